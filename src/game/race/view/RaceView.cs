using System.Numerics;
using Platform.Animation;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>What a race view is built for: the track's background and the two cars' models, paints and wheels.</summary>
public sealed record RaceViewSetup
{
    /// <summary>The track's string id (the tracks table's "stringID").</summary>
    public string TrackStringId { get; init; } = "city_strip";
    /// <summary>The player's car string id.</summary>
    public string PlayerCar { get; init; } = "hatch_civetta";
    /// <summary>The player's paint, by colour id.</summary>
    public int PlayerColor { get; init; } = 1;
    /// <summary>The rival's car string id; none races alone.</summary>
    public string? RivalCar { get; init; }
    /// <summary>The rival's paint, by colour id (below 1 keeps the model's own).</summary>
    public int RivalColor { get; init; } = 2;
    /// <summary>The rival's wheel set.</summary>
    public int RivalWheels { get; init; } = 1;
    /// <summary>The paint table of the race scene.</summary>
    public CarColor[] Paints { get; init; } = CarColors.DefaultPaints();
}

/// <summary>The parts of a built race view the race flow plugs into.</summary>
public sealed record RaceViewParts(
    Node Root, RaceCamera Camera, ParallaxBackground Background, RaceCar Player, RaceCar? Rival, SpeedBlur SpeedBlur,
    Tachometer Tachometer, RaceShiftMarkers ShiftMarkers, RaceUserInfoPanel PlayerPanel, RaceUserInfoPanel? RivalPanel,
    RaceHudControls Controls, Animator ScreenAnimator);

/// <summary>The race screen's strip and HUD.</summary>
public static class RaceView
{
    /// <summary>How far the strip's lanes sit above the screen's bottom, canvas units.</summary>
    public const float PlayerLaneY = 60f;
    /// <summary>The rival's lane, further back.</summary>
    public const float RivalLaneY = 165f;

    /// <summary>
    /// Builds the view under a new canvas in <paramref name="scene"/>: background layers, both cars (loading their
    /// models), the speed blur and the HUD. The caller drives it with <see cref="RaceViewPresenter"/>.
    /// </summary>
    public static RaceViewParts Build(Scene scene, RaceViewSetup setup)
    {
        var world = scene.World;
        RaceModels.Register(world);
        string track = RaceAssetKeys.Background(setup.TrackStringId) != null && RaceRecipes.TrackIds.Contains(setup.TrackStringId)
            ? setup.TrackStringId : "city_strip";

        ParallaxBackgroundLayer Layer(string name, int layer, float coef, float y, float h, out Node node)
        {
            var sprite = RaceModels.Drawn(RaceRecipes.BackgroundLayer(track, layer));
            var l = new ParallaxBackgroundLayer { SpeedCoef = coef, Width = RaceRecipes.TileWidth };
            node = new Node(name) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(-RaceRecipes.TileWidth, y), SizeDelta = new(RaceRecipes.TileWidth, h) }, l };
            for (int i = 0; i < 6; i++)
                node.Add(new Node("Tile" + i) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(i * RaceRecipes.TileWidth, 0), SizeDelta = new(RaceRecipes.TileWidth, h) }, new Image { Sprite = sprite, RaycastTarget = false } });
            return l;
        }

        var far = Layer("Far", 1, 6f, 330f, 320f, out var farNode);
        var near = Layer("Near", 2, 30f, 300f, 300f, out var nearNode);
        var road = Layer("Road", 3, RaceCamera.UnitsPerSceneUnit, 40f, 290f, out var roadNode);
        var camera = new RaceCamera();
        var background = new ParallaxBackground { Layers = [far, near, road], TrailsTarget = roadNode };

        RaceCar Car(string name, float y, out Node node) =>
            (RaceCar)(node = new Node(name) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f, 0f), AnchoredPosition = new(760f, y), SizeDelta = RaceModels.ModelSize }, new RaceCar { Animations = RaceModels.ArriveAnimations() } }).GetComponent<RaceCar>()!;

        var rival = setup.RivalCar != null ? Car("RivalCar", RivalLaneY, out var rivalNode) : null;
        var player = Car("PlayerCar", PlayerLaneY, out var playerNode);
        var blur = new SpeedBlur { Color = Style.Race.Streak };
        var sky = RaceModels.Drawn(RaceRecipes.BackgroundLayer(track, 0));

        var strip = new Node("Strip")
        {
            Components = [new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.4f, 0.2f), AnchoredPosition = new(768f, 216f), SizeDelta = new(1920, 1080) }, camera],
            Children = [new Node("Background") { Components = [RectTransform.Stretch(), background], Children = [farNode, nearNode, roadNode] }],
        };
        if (rival != null)
            strip.Add(rival.Node);
        strip.Add(playerNode);

        var hud = RaceHud.Build(world, setup.RivalCar != null, out var tacho, out var markers, out var controls);
        var root = scene.Add(new Node("RaceView")
        {
            Components = [new Canvas { SortOrder = 0 }, new CarColors { Colors = setup.Paints }],
            Children =
            [
                new Node("Sky") { RectTransform.Stretch(), new Image { Sprite = sky, RaycastTarget = false } },
                strip,
                new Node("SpeedBlur") { RectTransform.Stretch(), blur },
                hud,
            ],
        });
        background.SetCamera(camera);
        var screen = root.Add(new Animator { Controller = ScreenAnimations(), Enabled = false });
        var playerPanel = RaceHud.Panel(world, playerNode, "PlayerPanel");
        var rivalPanel = rival != null ? RaceHud.Panel(world, rival.Node, "RivalPanel") : null;
        player.Init(setup.PlayerCar, setup.PlayerColor, 0);
        rival?.Init(setup.RivalCar!, setup.RivalColor, setup.RivalWheels);
        return new RaceViewParts(root, camera, background, player, rival, blur, tacho, markers, playerPanel, rivalPanel, controls, screen);
    }

    /// <summary>The screen's timelines: "Show" brings the HUD in, "Finish" takes it out, "Replay" zooms in on the line.</summary>
    public static AnimatorController ScreenAnimations()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 0.1f));
        c.AddState("Show", new AnimationClip("Show", 0.4f).Animate("Hud", AnimatedProperty.Alpha, (0, 0), (0.4f, 1)));
        c.AddState("Finish", new AnimationClip("Finish", 0.6f).Animate("Hud", AnimatedProperty.Alpha, (0, 1), (0.6f, 0.25f)));
        c.AddState("Replay", new AnimationClip("Replay", 2f).Animate("Strip", AnimatedProperty.Scale, (0, 1), (1f, 1.25f), (2f, 1)));
        return c;
    }
}
