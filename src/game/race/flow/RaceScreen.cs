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
        ui.PlayerContoller = player;
        ui.OpponentController = rival;
        ui.CarsUpdater = updater;
        ui.View = view;
        Node track, giveUp;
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
        view.TrackContainer = track;
        view.GiveUpButton = giveUp;
        view.ResultsPanel = results;
        ui.WaitingWindow = waiting;
        results.SetActive(false);
        return root;
    }

    private static Node Hidden(Node node)
    {
        node.SetActive(false);
        return node;
    }

    private static Node Keyed(Node node, out Label label)
    {
        label = node.GetComponent<Label>()!;
        return node;
    }

    private static Node KeyedText(string name, RectTransform rect, string key, float size, TextAnchor anchor, Color? color = null)
    {
        var node = Widgets.Text(name, rect, LocaleManager.GetString(key), size, anchor, color);
        node.Add(new LocalizedLabel(key, node.GetComponent<Label>()!));
        return node;
    }

    private static Node KeyedButton(World world, string name, RectTransform rect, string sprite, string key, Action onClick)
    {
        var node = ShellTemplates.ArtButton(world, name, rect, sprite, LocaleManager.GetString(key), onClick);
        var label = node.Find("Label")!;
        label.Add(new LocalizedLabel(key, label.GetComponent<Label>()!));
        return node;
    }

    private static Node BuildResults(World world, RaceTrackView view, out Node results)
    {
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
        view.ResultTitleLabel = title;
        view.ResultPlayerLabel = mine;
        view.ResultOpponentLabel = theirs;
        return results;
    }

    private static Node BuildWaitingWindow(World world, RaceUI ui, out WaitingForRivalWindow window)
    {
        Label playerName, playerCar, rivalName, rivalCar;
        Image avatar;
        Node exit;
        window = new WaitingForRivalWindow();
        var node = new Node(nameof(WaitingForRivalWindow))
        {
            RectTransform.Stretch(),
            new Image { Color = Style.Colors.Background },
            window,
            KeyedText("Title", RectTransform.At(Anchor.Top, 0, -60, 1300, 100), "RACE_FLOW_SEARCHING", Style.FontSize.Title, TextAnchor.MiddleCenter),
            Side("PlayerSide", -370, world, out playerName, out playerCar, out _),
            KeyedText("Versus", RectTransform.At(Anchor.Center, 0, 0, 130, 120), "RACE_FLOW_VS", Style.FontSize.Huge, TextAnchor.MiddleCenter, Style.Colors.Accent),
            Side("OpponentSide", 370, world, out rivalName, out rivalCar, out avatar),
            (exit = KeyedButton(world, "Exit", RectTransform.At(Anchor.Bottom, 0, 60, 420, 130, new Vector2(0.5f, 0)), ArtCatalogue.ButtonRed, "RACE_FLOW_EXIT", ui.QuitRace)),
        };
        window.PlayerNameLabel = playerName;
        window.PlayerCarLabel = playerCar;
        window.OpponentNameLabel = rivalName;
        window.OpponentCarLabel = rivalCar;
        window.OpponentAvatar = avatar;
        window.ButtonExit = exit;
        node.SetActive(false);
        return node;
    }

    private static Node Side(string name, float x, World world, out Label driver, out Label car, out Image avatar) => new Node(name)
    {
        RectTransform.At(Anchor.Center, x, 0, 600, 520),
        ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.Panel),
        // Shown only once a picture has loaded.
        Hidden(new Node("Avatar")
        {
            RectTransform.At(Anchor.Top, 0, -40, 200, 200, new Vector2(0.5f, 1)),
            (avatar = new Image { Color = Style.Colors.NoTint }),
        }),
        Keyed(Widgets.Text("Name", RectTransform.TopLeft(30, 270, 540, 80), "", Style.FontSize.Large, TextAnchor.MiddleCenter, Style.Colors.Text, plain: true), out driver),
        Keyed(Widgets.Text("Car", RectTransform.TopLeft(30, 370, 540, 70), "", Style.FontSize.Body, TextAnchor.MiddleCenter, Style.Colors.Text), out car),
    };
}
