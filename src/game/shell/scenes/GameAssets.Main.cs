using System.Numerics;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

public static partial class GameAssets
{
    /// <summary>Sort orders of the main scene's canvases: the map or race, its overlay, the shared windows (the curtain is above all).</summary>
    public const int MainCanvasSortOrder = 0;
    public const int MapOverlaySortOrder = 100;
    public const int WindowsSortOrder = 200;

    static partial void RegisterMainScreens(World world)
    {
        world.Assets.RegisterTemplate(Prefabs.COMMON_WINDOWS, () => BuildCommonWindows(world));
        GarageTemplates.Register(world);
        world.Assets.RegisterTemplate(Prefabs.MAP_OVERLAY, () => new Node("MapOverlay") { RectTransform.Stretch(), EconomyTemplates.BuildTopPanel(world) });
        world.Assets.RegisterTemplate(Prefabs.MAP, () => BuildMap());
        world.Assets.RegisterTemplate(Prefabs.RACE, () => BuildRace(world));
    }

    /// <summary>
    /// The scene "Main": the camera, the canvas of the map or race, the map overlay's canvas, the shared
    /// windows' canvas, and the controller that fills them.
    /// </summary>
    public static void BuildMainScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Canvas main, overlay, windows;
        // The camera comes first: the controller takes it when it wakes.
        scene.Add(new Node("Main Camera") { new MainCamera() });
        scene.Add(new Node("MainCanvas") { (main = new Canvas { SortOrder = MainCanvasSortOrder }) });
        scene.Add(new Node("MapOverlayCanvas") { (overlay = new Canvas { SortOrder = MapOverlaySortOrder }) });
        scene.Add(new Node("WindowsCanvas") { (windows = new Canvas { SortOrder = WindowsSortOrder }) });
        scene.Add(new Node("Main") { new Main { MainCanvas = main, MapOverlayCanvas = overlay, WindowsCanvas = windows } });
    }

    // The shared windows of the map (top bar, shop, chests...) go here as they come; the queued dialogs are
    // not among them: they come with the login's "common" group and outlive the scene.
    private static Node BuildCommonWindows(World world) => new("CommonWindows")
    {
        RectTransform.Stretch(),
        GarageTemplates.BuildLookups(world),
        GarageTemplates.BuildLevelUpWindow(world),
        EconomyTemplates.BuildItemBoughtWindow(world),
        EconomyTemplates.BuildNoEnergyWindow(world),
        EconomyTemplates.BuildMoneyParticles(world),
        new MapRewardPopups(),
    };

    private static Node BuildMap()
    {
        var panel = new MainPlaceholderPanel();
        return new Node("Map")
        {
            RectTransform.Stretch(),
            new MessageResender(),
            new Image { Color = Style.Scenery.MapGround },
            new Node("Summary")
            {
                RectTransform.TopLeft(60, 140, 640, 250),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelOnMap },
                (panel.NameLabel = Widgets.Text("Name", RectTransform.TopLeft(40, 30, 560, 70), "", Style.FontSize.Title, plain: true)),
                (panel.LevelLabel = Widgets.Text("Level", RectTransform.TopLeft(40, 110, 560, 50), "", Style.FontSize.Large)),
                (panel.MoneyLabel = Widgets.Text("Money", RectTransform.TopLeft(40, 170, 560, 50), "", Style.FontSize.Large, color: Style.Colors.Currency)),
            },
            panel,
        };
    }

    private static Node BuildRace(World world)
    {
        var resender = new MessageResender();
        return new Node("Race")
        {
            RectTransform.Stretch(),
            resender,
            new RacePlaceholder(),
            new Image { Color = Style.Scenery.RoadBottom },
            Widgets.Text("Title", RectTransform.At(Anchor.Center, 0, 80, 900, 90), "RACE", Style.FontSize.Huge, TextAnchor.MiddleCenter),
            ShellTemplates.ArtButton(world, "Exit", RectTransform.At(Anchor.Bottom, 0, 80, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed, "EXIT",
                () => resender.ResendMessage(nameof(Main.OnClickRaceExit))),
        };
    }
}
