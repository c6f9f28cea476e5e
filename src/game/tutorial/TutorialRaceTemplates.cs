using System.Numerics;
using Platform.Art;
using Platform.Audio;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>The first-start race's screens: the scripted race on the race view, its lesson dialog and hints, and the policy window.</summary>
public static class TutorialRaceTemplates
{
    /// <summary>The player's car in the first race, before the tutorial's own torque and ratios.</summary>
    public static readonly RaceCarStats TutorialCarStats = new()
    {
        Mass = 1050, Cx = 0.34f, CrossSect = 1.9f, WheelDiameter = 15, EngineTorque = 200f,
        Transmissions = [10, 7, 4, 3, 2.5, 2, 0, 0, 0, 0], NumTransmissions = 6,
        RPMMin = 800, RPMExtraMin = 4800, RPMExtraMax = 5800, RPMMax = 7000, RPMDamage = 6800,
        WarmingRPMMin = 3250, WarmingRPMMax = 4750, WarmingRPMSpeed = 4000,
    };

    // The first-start race's track.
    private const string Track = "city_strip";

    /// <summary>
    /// Starts decoding the first-start race's track pictures on worker threads, for a window that is about
    /// to show the race: its first frame then only uploads them.
    /// </summary>
    public static void DecodeTrackAhead() => RaceView.DecodeTrackAhead(Track);

    /// <summary>The race canvas's lessons sit above its HUD.</summary>
    public const int LessonsSortOrder = 20;

    /// <summary>Builds the scripted race in <paramref name="scene"/>: the view, both tutorial cars, the lessons and the hints.</summary>
    public static RaceTutorial BuildRace(Scene scene)
    {
        var world = scene.World;
        var race = new RaceSession(new RaceSimSettings { PhysicsTimeScale = TutorialCarDriver.PhysicsTimeScale });
        var parts = RaceView.Build(scene, new RaceViewSetup { TrackStringId = Track, PlayerCar = "hatch_civetta", PlayerColor = 3, RivalCar = "sedan_dash", RivalColor = 1, RivalWheels = 2 });
        var tutorial = new RaceTutorial { Parts = parts, Race = race };
        var playerCar = race.CreateCar();
        playerCar.SetPhysicsValues(TutorialCarStats, null, true);
        var rivalCar = race.CreateCar();
        rivalCar.SetPhysicsValues(TutorialCarStats, null, true);

        var controller = new TutorialCarController { EngineSound = new EngineSound() };
        var driver = new TutorialCarDriver(race, tutorial, new TutorialRaceView(parts, controller));
        controller.Driver = driver;
        var rival = new TutorialOpponentCarController { Driver = new TutorialOpponentDriver(race, rivalCar) };
        tutorial.PlayerContoller = controller;
        tutorial.OpponentController = rival;
        tutorial.PlayerCar = playerCar;

        parts.Controls.Throttle = held =>
        {
            if (held) driver.ThrottleOn();
            else driver.ThrottleOff();
        };
        parts.Controls.Nitro = held =>
        {
            if (held) driver.OnBtnUseNitroPressed();
            else driver.OnBtnUseNitroReleased();
        };
        parts.Controls.GearUp = driver.GearUp;
        parts.PlayerPanel.Node.SetActive(false);
        parts.RivalPanel?.Node.SetActive(false);

        var countdown = new Label { FontSize = Style.FontSize.Logo, Bold = true, Color = Style.Colors.TextOnDark, Alignment = TextAnchor.MiddleCenter, Wrap = false };
        var dialog = TutorialTemplates.BuildSpeechDialog(world, "LessonDialog", TutorialTemplates.CharacterNameKey(TutorialManager.DialogueCharacter.CharacterA));
        dialog.SetActive(false);
        var lessons = new Node("Lessons")
        {
            Components = [new Canvas { SortOrder = LessonsSortOrder }, RectTransform.Stretch()],
        };
        var host = new LessonHost(dialog.GetComponent<SimpleTextTutorialDialog>()!);
        tutorial.Lessons = new TutorialGraphRunner(TutorialAssets.RaceLessons(), host);
        tutorial.CountdownLabel = countdown;
        foreach (var (hint, target) in new[] { (TutorialHint.IndicatorThrottle, parts.Controls.ThrottleButton), (TutorialHint.IndicatorGearUp, parts.Root.FindDescendant("GearUp")), (TutorialHint.IndicatorNitro, parts.Controls.NitroButton) })
        {
            // A hint only points: taps go through it to the control it rings.
            var hole = TutorialTemplates.BuildHole(hint.ToString(), blocksInput: false);
            hole.GetComponent<TutorialHole>()!.Target = target;
            hole.SetActive(false);
            lessons.Add(hole);
            tutorial.Hints[hint] = hole;
        }
        // What the ringed control is for, while the race waits for it (the hold-nitro tip among them).
        var tipLabel = new Label { FontSize = Style.Tutorial.SpeechFont, Bold = true, Color = Style.Colors.TextOnDark, Alignment = TextAnchor.MiddleCenter, Wrap = true, AutoSize = true, MinFontSize = Style.Tutorial.SpeechFontMin };
        var tip = new Node("LessonTip")
        {
            // In the sky, clear of the cars, the controls it rings and the start's count.
            RectTransform.At(Anchor.Center, 0, 300, 1100, 120),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Tutorial.SpeechPanel, RaycastTarget = false },
            new Node("Label") { RectTransform.Stretch(30, 8, 30, 8), tipLabel },
        };
        tip.SetActive(false);
        lessons.Add(tip);
        tutorial.Tip = tip;
        tutorial.TipLabel = tipLabel;
        // The lesson's box over the hints, and the start's count over the box: nothing a lesson speaks of is under it.
        lessons.Add(dialog);
        lessons.Add(new Node("Countdown") { RectTransform.At(Anchor.Center, 0, 120, 600, 260), countdown });

        // Above the lessons' tap area, so it answers while a lesson is up too. Built in every build: the
        // configuration's debug flag, read while the game runs, decides whether it shows.
        var quit = BuildQuitTutorialRaceButton(world, () => tutorial.QuitTutorialRace());
        lessons.Add(quit);
        tutorial.DeveloperButton = quit;

        var root = new Node("RaceTutorial") { tutorial, controller, rival, new TutorialRacePresenter { Parts = parts, Race = race, Player = driver, Rival = rival.Driver }, controller.EngineSound! };
        scene.Add(root);
        scene.Add(lessons);
        return tutorial;
    }

    /// <summary>
    /// The first-start race's way out for developers: a button at the screen's upper left, a third of its width and a
    /// tenth of its height, 50 units from the left edge and a tenth of the height from the top; hidden until the race
    /// sees the debug flag.
    /// </summary>
    private static Node BuildQuitTutorialRaceButton(World world, Action quit)
    {
        var rect = new RectTransform { AnchorMin = new Vector2(0, 0.8f), AnchorMax = new Vector2(0.33f, 0.9f), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(50, 0) };
        var button = ShellTemplates.ArtButton(world, "QuitTutorialRace", rect, ArtCatalogue.ButtonOrange, string.Empty, quit);
        var caption = button.Find("Label")!;
        var label = caption.GetComponent<Label>()!;
        label.AutoSize = true;
        label.MinFontSize = Style.FontSize.Small;
        caption.Add(new LocalizedLabel("DEV_QUIT_TUTORIAL_RACE", label));
        button.SetActive(false);
        return button;
    }

    // The race's lessons all use the one speech dialog.
    private sealed class LessonHost : ITutorialStepHost
    {
        private readonly SimpleTextTutorialDialog mDialog;

        public LessonHost(SimpleTextTutorialDialog dialog) => mDialog = dialog;

        public void RunAction(string action)
        {
        }

        public void SetHighlight(TutorialGraphStep step, bool shown)
        {
        }

        public CustomTutorialDialogue? ShowDialog(TutorialGraphStep step)
        {
            mDialog.ShowCustomTextBlock(step.Dialog.ToArray());
            return mDialog;
        }

        public void Save(TutorialLine line, int step)
        {
        }
    }

    /// <summary>The policy window: the policy's summary, a button that opens it and one that accepts it.</summary>
    public static Node BuildPolicyWindow(World world)
    {
        var title = new Label { FontSize = Style.FontSize.DialogTitle, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = false, AutoSize = true, MinFontSize = Style.FontSize.DialogTitleMin };
        var text = new Label { FontSize = Style.Tutorial.PolicyFont, Alignment = TextAnchor.MiddleCenter, Color = Style.Colors.TextOnDark, Wrap = true, AutoSize = true, MinFontSize = Style.Tutorial.PolicyFontMin };
        var policy = new PolicyWindow { Text = text };
        var agree = ShellTemplates.ArtButton(world, "Agree", RectTransform.At(Anchor.Bottom, Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonGreen, "", policy.OnButtonAgreePressed);
        var read = ShellTemplates.ArtButton(world, "ReadPolicy", RectTransform.At(Anchor.Bottom, -Style.Dialog.ButtonPairOffset, Style.Dialog.ButtonBottom, Style.Dialog.ButtonWidth, Style.Dialog.ButtonHeight, new Vector2(0.5f, 0)), ArtCatalogue.ButtonBlue, "", policy.ShowPolicy);
        Bind(agree, "POLICY_WINDOW_AGREE");
        Bind(read, "POLICY_WINDOW_READ");
        var window = new Node("PolicyApprove")
        {
            RectTransform.Stretch(),
            new Canvas { SortOrder = LessonsSortOrder + 1 },
            new Node("Dim") { RectTransform.Stretch(), new Image { Color = Style.Colors.DimDialog } },
            new Node("Panel")
            {
                RectTransform.At(Anchor.Center, 0, 0, Style.Dialog.Width, Style.Dialog.Height),
                ShellTemplates.PanelImage(world, ArtCatalogue.PanelWindow, Style.Colors.PanelLight),
                new Node("Header")
                {
                    RectTransform.At(Anchor.Top, 0, -Style.Dialog.HeaderInset, Style.Dialog.HeaderWidth, Style.Dialog.HeaderHeight, new Vector2(0.5f, 1)),
                    ShellTemplates.HeaderImage(world, Style.Colors.HeaderInfo),
                    new Node("Title") { RectTransform.Stretch(60, 8, 60, 8), title, new LocalizedLabel("POLICY_WINDOW_TITLE", title) },
                },
                new Node("Text") { RectTransform.Stretch(Style.Dialog.TextSide, 200, Style.Dialog.TextSide, 170), text, new LocalizedLabel("POLICY_WINDOW_TEXT", text) },
                read,
                agree,
            },
            policy,
            new MessageResender(),
        };
        Platform.Animation.WindowAnimations.AddTo(window, "Panel");
        return window;
    }

    private static void Bind(Node button, string key)
    {
        var caption = button.Find("Label")!;
        caption.Add(new LocalizedLabel(key, caption.GetComponent<Label>()!));
    }
}
