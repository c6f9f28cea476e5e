/*
 * Builds the race screen's node tree and links its components to each other. Build creates the
 * components first, because the tree holds them and its buttons call their methods, and then hands
 * the nodes made along the way to the view and the controller. BuildResults and BuildWaitingWindow
 * each return a node for the tree and pass a second reference out for that linking. The small
 * helpers return the node they were given or made, so they can be used inside a collection
 * initializer. The results panel and the waiting window both start inactive.
 */
using System.Numerics;
using Korvel.Utils;
using Platform.Art;
using Platform.Audio;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The race screen's template (the asset "race"): the controller, both cars, the view and the waiting window.</summary>
public static class RaceScreen
{
    /// <summary>Builds the race screen; the game and its test scene both build it here.</summary>
    public static Node Build(World world)
    {
        // These objects must exist before the tree below: it adds them as children and passes
        // methods of ui and view as click handlers.
        var resender = new MessageResender();
        var ui = new RaceUI();
        var view = new RaceTrackView { Log = ShellLog.Info };
        var player = new PlayerCarController
        {
            EngineSound = new EngineSound { Enabled = false },
            ShiftSound = new AudioSource { Sound = Sounds.GearShift },
            NitroSound = new AudioSource { Sound = Sounds.Nitro, Loop = true },
        };
        var rival = new OpponentCarController();
        var updater = new RaceCarsUpdater();
        // The controller reaches the cars, the updater and the view only through these properties,
        // so a new part of the screen has to be linked here as well as added to the tree.
        ui.PlayerContoller = player;
        ui.OpponentController = rival;
        ui.CarsUpdater = updater;
        ui.View = view;
        Node track, giveUp;
        // The three sounds are the same objects the player's controller holds: it plays them
        // through its properties, while this child node gives them a place in the tree. They were
        // set just above, so they are not null here.
        var root = new Node("Race")
        {
            RectTransform.Stretch(),
            resender,
            new Image { Color = Style.Colors.Background },
            player,
            new Node("PlayerCarSounds") { player.EngineSound!, player.ShiftSound!, player.NitroSound! },
            rival,
            updater,
            view,
            ui,
            // The strip, the cars and the HUD are built here once the rival is known.
            (track = new Node("Track") { RectTransform.Stretch() }),
            (giveUp = KeyedButton(world, "GiveUp", RectTransform.At(Anchor.TopRight, -40, -40, 300, 110, new Vector2(1, 1)), ArtCatalogue.ButtonRed, "RACE_FLOW_GIVE_UP", ui.GiveUp)),
            BuildResults(world, view, out var results),
            BuildWaitingWindow(world, ui, out var waiting),
        };
        // These variables are assigned while the initializer runs, so the links can only be made
        // after it.
        view.TrackContainer = track;
        view.GiveUpButton = giveUp;
        view.ResultsPanel = results;
        ui.WaitingWindow = waiting;
        // Hidden only now, with the view already holding the node it has to show later.
        results.SetActive(false);
        return root;
    }

    /// <summary>
    /// Switches a node off and returns it, so a picture can be added to the tree hidden until
    /// something activates it.
    /// </summary>
    private static Node Hidden(Node node)
    {
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Passes out the node's label and returns the node, so one expression both places the text and
    /// keeps a reference to write to. No string key is involved; the node must hold a Label.
    /// </summary>
    private static Node Keyed(Node node, out Label label)
    {
        label = node.GetComponent<Label>()!;
        return node;
    }

    /// <summary>
    /// Writes the translated text at once and adds a LocalizedLabel that holds the key and the same
    /// label. Use it for fixed captions; texts filled in at run time go through Keyed.
    /// </summary>
    private static Node KeyedText(string name, RectTransform rect, string key, float size, TextAnchor anchor, Color? color = null)
    {
        var node = Widgets.Text(name, rect, LocaleManager.GetString(key), size, anchor, color);
        node.Add(new LocalizedLabel(key, node.GetComponent<Label>()!));
        return node;
    }

    /// <summary>
    /// The button's caption is on a child node named "Label", which ShellTemplates.ArtButton has to
    /// provide; the LocalizedLabel goes on that child, not on the button.
    /// </summary>
    private static Node KeyedButton(World world, string name, RectTransform rect, string sprite, string key, Action onClick)
    {
        var node = ShellTemplates.ArtButton(world, name, rect, sprite, LocaleManager.GetString(key), onClick);
        var label = node.Find("Label")!;
        label.Add(new LocalizedLabel(key, label.GetComponent<Label>()!));
        return node;
    }

    /// <summary>
    /// The panel comes back twice: as the return value for its place in the tree, and through
    /// results for Build, which hides it and gives it to the view.
    /// </summary>
    private static Node BuildResults(World world, RaceTrackView view, out Node results)
    {
        // Filled by the out arguments inside the initializer, so they can be read only after it.
        Label title, mine, theirs;
        results = new Node("Results")
        {
            RectTransform.Stretch(),
            new Image { Color = Style.Colors.Overlay },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, 1100, 640),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
                Keyed(Widgets.Text("Title", RectTransform.TopLeft(60, 50, 980, 110), "", Style.FontSize.Title, TextAnchor.MiddleCenter, Style.Colors.Text), out title),
                Keyed(Widgets.Text("PlayerTime", RectTransform.TopLeft(80, 200, 940, 70), "", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.Text, plain: true), out mine),
                Keyed(Widgets.Text("OpponentTime", RectTransform.TopLeft(80, 290, 940, 70), "", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.Text, plain: true), out theirs),
                KeyedButton(world, "Continue", RectTransform.At(Anchor.Bottom, 0, 50, 480, 140, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "RACE_FLOW_CONTINUE", view.OnContinue),
            },
        };
        // The title and both times are built empty; the view writes them through these references.
        view.ResultTitleLabel = title;
        view.ResultPlayerLabel = mine;
        view.ResultOpponentLabel = theirs;
        return results;
    }

    /// <summary>
    /// Returns the window's node, already inactive, and passes out the component that RaceUI talks
    /// to. Its exit button calls RaceUI.QuitRace directly.
    /// </summary>
    private static Node BuildWaitingWindow(World world, RaceUI ui, out WaitingForRivalWindow window)
    {
        Node exit;
        window = new WaitingForRivalWindow();
        // The sides are 740 apart and 600 wide, which leaves a gap of 140 for the "Versus" text,
        // 130 wide.
        var player = Side(world, "PlayerSide", -370, out var playerSide);
        var rival = Side(world, "OpponentSide", 370, out var rivalSide);
        var node = new Node(nameof(WaitingForRivalWindow))
        {
            RectTransform.Stretch(),
            new Image { Color = Style.Colors.Background },
            window,
            KeyedText("Title", RectTransform.At(Anchor.Top, 0, -40, 1300, 100), "RACE_FLOW_SEARCHING", Style.FontSize.Title, TextAnchor.MiddleCenter),
            player,
            KeyedText("Versus", RectTransform.At(Anchor.Center, 0, 30, 130, 120), "RACE_FLOW_VS", Style.FontSize.Huge, TextAnchor.MiddleCenter, Style.Colors.Accent),
            rival,
            (exit = KeyedButton(world, "Exit", RectTransform.At(Anchor.Bottom, 0, 40, 420, 120, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed, "RACE_FLOW_EXIT", ui.QuitRace)),
        };
        (window.PlayerAvatar, window.PlayerNameplate, window.PlayerFrame, window.PlayerNameLabel, window.PlayerCarInfoPanel, window.PlayerCarContainer) = playerSide;
        (window.OpponentAvatar, window.OpponentNameplate, window.OpponentFrame, window.OpponentNameLabel, window.OpponentCarInfoPanel, window.OpponentCarContainer) = rivalSide;
        // The window gets its own exit button's node too, besides the parts of both sides.
        window.ButtonExit = exit;
        node.SetActive(false);
        return node;
    }

    // One racer's side: the avatar in its frame, the name on its nameplate, the car's model in its paint, and the
    // car's name, rating points and grade. Each picture shows only once it has loaded.
    private static Node Side(World world, string name, float x, out (Image, Image, Image, Label, CarInfoPanel, CarsListItem) parts)
    {
        // The pictures and the nameplate are no raycast targets, so they take no touches.
        var avatar = new Image { Color = Style.Colors.NoTint, PreserveAspect = true, RaycastTarget = false };
        var frame = new Image { Color = Style.Colors.NoTint, PreserveAspect = true, RaycastTarget = false };
        // Sliced, so the corners keep their shape when the picture is stretched to 540 by 84.
        var nameplate = new Image { Color = Style.Colors.NoTint, Type = ImageType.Sliced, RaycastTarget = false };
        var car = GarageTemplates.BuildCarsListItem(world, "Car", RectTransform.TopLeft(60, 300, 480, 230), out var carItem);
        // The labels are made first and placed in the nodes below, since the CarInfoPanel needs
        // references to the same objects.
        var carName = CarsTemplates.Text(Style.FontSize.Title, Style.Colors.Text, TextAnchor.MiddleCenter, bold: true);
        var carPoints = CarsTemplates.Text(Style.FontSize.Large, Style.Colors.Accent, TextAnchor.MiddleLeft, bold: true);
        var stars = CarsTemplates.StarsBar(world, "Stars", RectTransform.TopLeft(40, 76, 260, 48), out var grade);
        var carInfo = new CarInfoPanel { CarNameLabel = carName, CarRPLabel = carPoints, CarStarsSlider = grade };
        var info = new Node("CarInfoPanel")
        {
            RectTransform.TopLeft(30, 540, 540, 136),
            new Node("Name") { RectTransform.TopLeft(0, 0, 540, 70), carName },
            stars,
            CarsTemplates.KeyedLabel("RPCaption", RectTransform.TopLeft(320, 72, 70, 56), "CARS_STATS_RP", Style.FontSize.Body, Style.Colors.TextDim, TextAnchor.MiddleLeft, bold: true),
            new Node("RP") { RectTransform.TopLeft(396, 72, 140, 56), carPoints },
            carInfo,
        };
        // The picture of 160 at 220, 24 lies centred in the frame of 180 at 210, 14, with 10 units
        // to spare on each side; both are centred in the width of 600.
        var node = new Node(name)
        {
            RectTransform.At(Anchor.Center, x, 30, 600, 700),
            ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
            Hidden(new Node("Avatar") { RectTransform.TopLeft(220, 24, 160, 160), avatar }),
            Hidden(new Node("Frame") { RectTransform.TopLeft(210, 14, 180, 180), frame }),
            Hidden(new Node("Nameplate") { RectTransform.TopLeft(30, 204, 540, 84), nameplate }),
            Keyed(Widgets.Text("Name", RectTransform.TopLeft(50, 206, 500, 80), "", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.Text, plain: true), out var driver),
            car,
            info,
        };
        // The order must match the unpacking in BuildWaitingWindow. The first three are all
        // Images, so the compiler would not notice a nameplate and a frame that changed places.
        parts = (avatar, nameplate, frame, driver, carInfo, carItem);
        return node;
    }
}
