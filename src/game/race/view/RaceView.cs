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
    /// <summary>Where both cars stand on the strip at the start, canvas units from its left.</summary>
    public const float CarX = 760f;
    /// <summary>The strip's width at zoom 1, canvas units.</summary>
    public const float StripWidth = 1920f;
    /// <summary>The point the camera zooms about: the strip's pivot, canvas units from the screen's left.</summary>
    public const float StripPivotX = 768f;

    /// <summary>
    /// Builds the view under a new canvas in <paramref name="scene"/>: background layers, both cars (loading their
    /// models), the speed blur and the HUD. The caller drives it with <see cref="RaceViewPresenter"/>.
    /// </summary>
    public static RaceViewParts Build(Scene scene, RaceViewSetup setup)
    {
        var root = scene.Add(new Node("RaceView") { new Canvas { SortOrder = 0 } });
        return BuildInto(root, setup);
    }

    // A track the data set names but the art does not draw races on the city strip.
    private static string TrackOf(string? trackStringId) =>
        trackStringId != null && RaceAssetKeys.Background(trackStringId) != null && RaceRecipes.TrackIds.Contains(trackStringId) ? trackStringId : "city_strip";

    /// <summary>
    /// Starts decoding, on worker threads, the track pictures a view of <paramref name="trackStringId"/> draws
    /// in its first frame (the sky and the three strips), for a view about to be built: its first frame then
    /// only uploads them. The pictures are drawn first where the art cache lacks them.
    /// </summary>
    public static void DecodeTrackAhead(string? trackStringId)
    {
        string track = TrackOf(trackStringId);
        for (int layer = 0; layer < RaceRecipes.Layers.Count; layer++)
            RaceModels.Drawn(RaceRecipes.BackgroundLayer(track, layer)).Texture.DecodeAhead();
    }

    /// <summary>
    /// Builds the view into <paramref name="root"/> (an object already in a world, under a canvas): the race
    /// screen builds it so once the rival is known. The scene's paint table is used when there is one.
    /// </summary>
    public static RaceViewParts BuildInto(Node root, RaceViewSetup setup)
    {
        var world = root.World ?? throw new InvalidOperationException("The race view is built into an object of a world.");
        RaceModels.Register(world);
        string track = TrackOf(setup.TrackStringId);

        ParallaxBackgroundLayer Layer(string name, int layer, float coef, float y, float h, out Node node)
        {
            var sprite = RaceModels.Drawn(RaceRecipes.BackgroundLayer(track, layer));
            var l = new ParallaxBackgroundLayer { SpeedCoef = coef, Width = RaceRecipes.TileWidth };
            // Enough tiles either side that the strip stays covered while the camera backs off to keep the rival in.
            node = new Node(name) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(-2 * RaceRecipes.TileWidth, y), SizeDelta = new(RaceRecipes.TileWidth, h) }, l };
            for (int i = 0; i < 8; i++)
                node.Add(new Node("Tile" + i) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(i * RaceRecipes.TileWidth, 0), SizeDelta = new(RaceRecipes.TileWidth, h) }, new Image { Sprite = sprite, RaycastTarget = false } });
            return l;
        }

        var far = Layer("Far", 1, 6f, 330f, 320f, out var farNode);
        var near = Layer("Near", 2, 30f, 300f, 300f, out var nearNode);
        var road = Layer("Road", 3, RaceCamera.UnitsPerSceneUnit, 40f, 290f, out var roadNode);
        var camera = new RaceCamera();
        var background = new ParallaxBackground { Layers = [far, near, road], TrailsTarget = roadNode };

        RaceCar Car(string name, float y, out Node node) =>
            (RaceCar)(node = new Node(name) { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f, 0f), AnchoredPosition = new(CarX, y), SizeDelta = RaceModels.ModelSize }, new RaceCar { Animations = RaceModels.ArriveAnimations() } }).GetComponent<RaceCar>()!;

        var rival = setup.RivalCar != null ? Car("RivalCar", RivalLaneY, out var rivalNode) : null;
        var player = Car("PlayerCar", PlayerLaneY, out var playerNode);
        var blur = new SpeedBlur { Color = Style.Race.Streak };
        var sky = RaceModels.Drawn(RaceRecipes.BackgroundLayer(track, 0));

        var strip = new Node("Strip")
        {
            Components = [new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(StripPivotX / StripWidth, 0.2f), AnchoredPosition = new(StripPivotX, 216f), SizeDelta = new(StripWidth, 1080) }, camera],
            Children =
            [
                new Node("Background")
                {
                    Components = [RectTransform.Stretch(), background],
                    Children =
                    [
                        farNode, nearNode,
                        // The ground under the road, seen when the camera backs off.
                        new Node("Ground") { new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(-3 * RaceRecipes.TileWidth, -1500f), SizeDelta = new(10 * RaceRecipes.TileWidth, 1560f) }, new Image { Color = Style.Race.Ground, RaycastTarget = false } },
                        roadNode,
                    ],
                },
            ],
        };
        if (rival != null)
            strip.Add(rival.Node);
        strip.Add(playerNode);

        var hud = RaceHud.Build(world, setup.RivalCar != null, out var tacho, out var markers, out var controls);
        if (root.GetComponent<RectTransform>() == null)
            root.Add(RectTransform.Stretch());
        // The paint table is one per scene; a second one would take the other's object with it.
        if (!CarColors.InstanceInitialized)
            root.Add(new CarColors { Colors = setup.Paints });
        root.Add(new Node("Sky") { RectTransform.Stretch(), new Image { Sprite = sky, RaycastTarget = false } });
        root.Add(strip);
        root.Add(new Node("SpeedBlur") { RectTransform.Stretch(), blur });
        root.Add(hud);
        root.Add(Overlays());
        background.SetCamera(camera);
        var screen = root.Add(new Animator { Controller = ScreenAnimations(), Enabled = false });
        player.Init(setup.PlayerCar, setup.PlayerColor, 0);
        rival?.Init(setup.RivalCar!, setup.RivalColor, setup.RivalWheels);
        // Loading a car clears its object, so the panels go on after.
        var playerPanel = RaceHud.Panel(world, playerNode, "PlayerPanel");
        var rivalPanel = rival != null ? RaceHud.Panel(world, rival.Node, "RivalPanel") : null;
        root.Add(PanelsLayout(root, playerNode, playerPanel, rival?.Node, rivalPanel));
        return new RaceViewParts(root, camera, background, player, rival, blur, tacho, markers, playerPanel, rivalPanel, controls, screen);
    }

    // The panels keep off the HUD's gauge and controls, the verdicts and the countdown, and off each other.
    private static RacePanelsLayout PanelsLayout(Node root, Node playerCar, RaceUserInfoPanel playerPanel, Node? rivalCar, RaceUserInfoPanel? rivalPanel)
    {
        var layout = new RacePanelsLayout
        {
            PlayerCar = playerCar.GetComponent<RectTransform>(),
            PlayerPanel = playerPanel.Node.GetComponent<RectTransform>(),
            RivalCar = rivalCar?.GetComponent<RectTransform>(),
            RivalPanel = rivalPanel?.Node.GetComponent<RectTransform>(),
        };
        foreach (var path in new[] { "Hud/Tachometer", "Hud/GearUp", "Hud/GearDown", "Hud/Nitro", "Hud/Throttle", "Overlays/WaitingRival" })
            if (root.Find(path)?.GetComponent<RectTransform>() is { } rect) layout.Keep.Add(rect);
        foreach (var group in new[] { "Overlays/Countdown", "Hud/ShiftMarkers" })
            foreach (var child in root.Find(group)?.Children ?? [])
                if (child.GetComponent<RectTransform>() is { } rect) layout.Keep.Add(rect);
        return layout;
    }

    /// <summary>Real seconds into "Show" at which the start signal is given (its end event).</summary>
    public const float SHOW_SIGNAL_TIME = 3.4f;
    /// <summary>Seconds into "Replay" of its flash, when the cars are put back before the line.</summary>
    public const float REPLAY_FLASH_TIME = 0.25f;

    /// <summary>
    /// The screen's timelines: "Show" brings the HUD in and counts down to the start signal (its event
    /// "OnShowFinished"); "Finish" dims the HUD (its end "OnFinishFinished"); "Replay" flashes white (its flash
    /// "OnReplayFlash"), shows the replay's badge while the finish is played again, and ends with "OnReplayFinished".
    /// </summary>
    public static AnimatorController ScreenAnimations()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 0.1f));
        c.AddState("Show", new AnimationClip("Show", SHOW_SIGNAL_TIME + 0.8f)
            .Animate("Hud", AnimatedProperty.Alpha, (0, 0), (0.4f, 1))
            .Active("Overlays/Countdown/Three", (0, false), (0.4f, true), (1.4f, false))
            .Active("Overlays/Countdown/Two", (0, false), (1.4f, true), (2.4f, false))
            .Active("Overlays/Countdown/One", (0, false), (2.4f, true), (SHOW_SIGNAL_TIME, false))
            .Active("Overlays/Countdown/Go", (0, false), (SHOW_SIGNAL_TIME, true), (SHOW_SIGNAL_TIME + 0.8f, false))
            .Event(SHOW_SIGNAL_TIME, "OnShowFinished"));
        c.AddState("Finish", new AnimationClip("Finish", 0.6f)
            .Animate("Hud", AnimatedProperty.Alpha, (0, 1), (0.6f, 0.25f))
            .Event(0.6f, "OnFinishFinished"));
        float end = REPLAY_FLASH_TIME + FinishReplay.REPLAY_ANIMATION_TIME + 0.3f;
        c.AddState("Replay", new AnimationClip("Replay", end)
            .Animate("Overlays/ReplayFlash", AnimatedProperty.Alpha, (0, 0), (REPLAY_FLASH_TIME, 1), (REPLAY_FLASH_TIME + 0.35f, 0))
            .Active("Overlays/ReplayBadge", (0, false), (REPLAY_FLASH_TIME, true), (end, false))
            .Event(REPLAY_FLASH_TIME, "OnReplayFlash")
            .Event(end, "OnReplayFinished"));
        return c;
    }

    // The countdown, the waiting-for-rival marker and the replay's flash and badge, over the strip and HUD.
    private static Node Overlays()
    {
        Node Plate(string name, RectTransform rect, Node label) => new(name)
        {
            rect,
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark, RaycastTarget = false },
            label,
        };
        Node Digit(string digit) => Plate(digit switch { "3" => "Three", "2" => "Two", _ => "One" }, RectTransform.At(Anchor.Center, 0, 120, 220, 220),
            Widgets.Text("Label", RectTransform.Stretch(), digit, Style.Race.CountdownFont, TextAnchor.MiddleCenter, Style.Colors.Accent, plain: true));
        var countdown = new Node("Countdown") { RectTransform.Stretch(), Digit("3"), Digit("2"), Digit("1"),
            Plate("Go", RectTransform.At(Anchor.Center, 0, 120, 520, 220), Keyed("RACE_FLOW_GO", Style.Race.CountdownFont, Style.Race.MarkerGood)) };
        foreach (var n in countdown.Children)
            n.Active = false;
        var waiting = Plate("WaitingRival", RectTransform.At(Anchor.Top, 0, -300, 1100, 100), Keyed("RACE_FLOW_WAITING_RIVAL", Style.FontSize.Title, Style.Colors.Text));
        waiting.Active = false;
        var badge = Plate("ReplayBadge", RectTransform.At(Anchor.TopLeft, 40, -40, 320, 100, new Vector2(0, 1)), Keyed("RACE_REPLAY", Style.FontSize.Title, Style.Colors.Accent));
        badge.Active = false;
        return new Node("Overlays")
        {
            RectTransform.Stretch(),
            countdown,
            waiting,
            new Node("ReplayFlash") { RectTransform.Stretch(), new AlphaGroup { Alpha = 0f }, new Image { Color = Style.Colors.NoTint, RaycastTarget = false } },
            badge,
        };
    }

    private static Node Keyed(string key, float size, Color colour)
    {
        var node = Widgets.Text("Label", RectTransform.Stretch(), Korvel.Utils.LocaleManager.GetString(key), size, TextAnchor.MiddleCenter, colour);
        node.Add(new LocalizedLabel(key, node.GetComponent<Label>()!));
        return node;
    }
}
