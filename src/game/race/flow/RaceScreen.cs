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
        var strip = new RaceProgressStrip();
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
        ui.View = strip;
        var root = new Node("Race")
        {
            RectTransform.Stretch(),
            resender,
            new Image { Color = Style.Colors.Background },
            player,
            new Node("PlayerCarSounds") { player.EngineSound!, player.ShiftSound!, player.NitroSound! },
            rival,
            updater,
            strip,
            ui,
            Lane("PlayerLane", 160, strip, mine: true),
            Lane("OpponentLane", 400, strip, mine: false),
            (Keyed(Widgets.Text("Status", RectTransform.At(Anchor.Center, 0, -40, 1200, 110), "", Style.FontSize.Huge, TextAnchor.MiddleCenter, Style.Colors.Accent), out var status)),
            BuildControls(world, ui, player, out var controls),
            BuildResults(world, strip, out var results),
            BuildWaitingWindow(world, ui, out var waiting),
        };
        strip.StatusLabel = status;
        strip.Controls = controls;
        strip.ResultsPanel = results;
        ui.WaitingWindow = waiting;
        controls.SetActive(false);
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

    // One car's lane: its driver's name, its distance and a bar filled as far as it has come.
    private static Node Lane(string name, float top, RaceProgressStrip strip, bool mine)
    {
        Label nameLabel, distance;
        Image bar;
        var lane = new Node(name)
        {
            RectTransform.At(Anchor.Top, 0, -top, 1300, 200, new Vector2(0.5f, 1)),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
            Keyed(Widgets.Text("Name", RectTransform.TopLeft(40, 20, 760, 60), "", Style.FontSize.Large, plain: true), out nameLabel),
            Keyed(Widgets.Text("Distance", RectTransform.TopLeft(820, 20, 440, 60), "", Style.FontSize.Large, TextAnchor.MiddleRight), out distance),
            new Node("Track")
            {
                RectTransform.TopLeft(40, 110, 1220, 50),
                new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.PanelDark },
                new Node("Fill")
                {
                    RectTransform.Stretch(),
                    (bar = new Image { Type = ImageType.Filled, FillAmount = 0, Color = mine ? Style.Colors.Positive : Style.Colors.Negative }),
                },
            },
        };
        if (mine)
        {
            strip.PlayerNameLabel = nameLabel;
            strip.PlayerDistanceLabel = distance;
            strip.PlayerBar = bar;
        }
        else
        {
            strip.OpponentNameLabel = nameLabel;
            strip.OpponentDistanceLabel = distance;
            strip.OpponentBar = bar;
        }
        return lane;
    }

    private static Node BuildControls(World world, RaceUI ui, PlayerCarController player, out Node controls)
    {
        controls = new Node("Controls")
        {
            RectTransform.At(Anchor.Bottom, 0, 60, 1290, 150, new Vector2(0.5f, 0)),
            KeyedButton(world, "Gas", RectTransform.TopLeft(0, 0, 300, 150), ArtCatalogue.ButtonGreen, "RACE_FLOW_GAS",
                () => { if (player.Driver is { } d) { if (d.Throttle) d.ThrottleOff(); else d.ThrottleOn(); } }),
            KeyedButton(world, "GearUp", RectTransform.TopLeft(330, 0, 300, 150), ArtCatalogue.ButtonBlue, "RACE_FLOW_SHIFT", player.GearUp),
            KeyedButton(world, "Nitro", RectTransform.TopLeft(660, 0, 300, 150), ArtCatalogue.ButtonOrange, "RACE_FLOW_NITRO", player.OnBtnUseNitroPressed),
            KeyedButton(world, "GiveUp", RectTransform.TopLeft(990, 0, 300, 150), ArtCatalogue.ButtonRed, "RACE_FLOW_GIVE_UP", ui.GiveUp),
        };
        return controls;
    }

    private static Node BuildResults(World world, RaceProgressStrip strip, out Node results)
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
                KeyedButton(world, "Continue", RectTransform.At(Anchor.Bottom, 0, 50, 480, 140, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "RACE_FLOW_CONTINUE", strip.OnContinue),
            },
        };
        strip.ResultTitleLabel = title;
        strip.ResultPlayerLabel = mine;
        strip.ResultOpponentLabel = theirs;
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
