using System.Collections;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The first-start race itself: sets the scripted race up, pauses it behind each lesson dialog, counts the start
/// down, runs the slow-motion replay of the finish and the closing dialog, then hands over to the scene.
/// </summary>
public sealed class RaceTutorial : Component, ITutorialRace
{
    public const string EventTutorialRace = "Tutorial Race";
    /// <summary>How long the replay of the finish lasts, real seconds.</summary>
    public const float ReplayDuration = 1.833333f;
    /// <summary>How long the finish animation lasts before the replay, real seconds.</summary>
    public const float FinishAnimationDuration = 0.6f;
    /// <summary>The start countdown, real seconds of it running.</summary>
    public const float CountdownDuration = 3f;

    /// <summary>The race's own lessons: the greeting at its start and the goodbye at its end.</summary>
    public const string LESSON_HELLO = TutorialManager.EVENT_SHOW_HELLO;
    public const string LESSON_FINISH = "Finish";

    private static bool sPaused;
    private bool mCountdownRunning;
    private float mCountdownLeft = -1f;
    private bool mCountdownDone;
    private bool mFinishing;
    private readonly HashSet<TutorialHint> mWantedHints = new();
    private TutorialHint? mLastTip;

    /// <summary>The race is paused for a lesson; the tutorial cars freeze while it is set.</summary>
    public static bool TutorialPaused { get => sPaused; set => sPaused = value; }

    /// <summary>Pausing also mutes the player's engine and pauses its car's effects.</summary>
    public static bool MuteEngineOnPause { get; set; } = true;

    /// <summary>The live race object.</summary>
    public static RaceTutorial? Instance { get; private set; }

    public TutorialCarController? PlayerContoller { get; set; }
    public TutorialOpponentCarController? OpponentController { get; set; }
    public RaceViewParts? Parts { get; set; }
    public RaceSession? Race { get; set; }
    public RaceCarData? PlayerCar { get; set; }
    public Label? CountdownLabel { get; set; }
    public Dictionary<TutorialHint, Node> Hints { get; } = new();

    /// <summary>The line that says what a hint asks, shown with the hint while no lesson is read.</summary>
    public Node? Tip { get; set; }
    public Label? TipLabel { get; set; }

    /// <summary>The locale key of each hint's line.</summary>
    public static readonly IReadOnlyDictionary<TutorialHint, string> TipKeys = new Dictionary<TutorialHint, string>
    {
        [TutorialHint.IndicatorThrottle] = "TUTORIAL_RACE_TIP_THROTTLE",
        [TutorialHint.IndicatorGearUp] = "TUTORIAL_RACE_TIP_GEAR",
        [TutorialHint.IndicatorNitro] = "TUTORIAL_RACE_TIP_NITRO",
        [TutorialHint.TipHoldNitro] = "TUTORIAL_RACE_TIP_NITRO",
    };

    /// <summary>The lessons' graphs and their dialog.</summary>
    public TutorialGraphRunner? Lessons { get; set; }

    /// <summary>The order of what happened, for tests: "pause", "unpause", events and "quit".</summary>
    public List<string> Journal { get; } = new();

    /// <summary>The developers' quit button, shown while the debug flag is set.</summary>
    public Node? DeveloperButton { get; set; }

    /// <summary>The configuration's debug flag; a test gives its own.</summary>
    public Func<bool> DebugFlag { get; set; } = () => AppConfig.IsDebug;

    /// <summary>The remote configuration has been fetched; a test gives its own.</summary>
    public Func<bool> ConfigFetched { get; set; } = () => AppConfig.Fetched;

    /// <summary>Where the race ends: the scene's quit by default.</summary>
    public Action? Quit { get; set; }

    bool ITutorialRace.TutorialPaused => sPaused;

    bool ITutorialRace.LessonShown => CustomTutorialDialogue.IsShown;

    protected override void OnCreate()
    {
        Instance = this;
        sPaused = false;
        MuteEngineOnPause = true;
        DisplayPolicy.Set(vSync: false, targetFrameRate: 60, neverSleep: true);
        SimpleTextTutorialDialog.TextShown += OnTextShown;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        SimpleTextTutorialDialog.TextShown -= OnTextShown;
        sPaused = false;
    }

    private void OnTextShown(string key) => AnalyticsHub.TrackEvent(EventTutorialRace, new Dictionary<string, object?> { ["text"] = key });

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        mWantedHints.Clear();
        ShowHints();
        if (PlayerContoller?.Driver is { } player && PlayerCar != null)
            player.InitRace(PlayerCar);
        Parts?.Rival?.Node.SetActive(false);
        if (LoadingShutter.Instance.Exists())
            LoadingShutter.Instance!.PlayOpen(null);
        yield return null;
        if (Race != null)
            Race.OpponentIsBot = true;
        Parts?.Player.Node.SetActive(false);
        ShowTutorial(LESSON_HELLO, true, () => StartRoutine(SetUpRival()));
        if (ConfigFetched())
            AnalyticsHub.Companion.LogEvent(Platform.Analytics.CompanionAnalytics.EventTutorialBegin);
    }

    private IEnumerator SetUpRival()
    {
        Parts?.Rival?.Node.SetActive(true);
        Parts?.Player.Node.SetActive(true);
        while (Parts != null && !(Parts.Player.Initialized && (Parts.Rival?.Initialized ?? true)))
            yield return null;
        var player = PlayerContoller?.Driver;
        player?.PrestartRace();
        if (Parts is { } parts)
        {
            parts.Tachometer.Init(player!);
            parts.Tachometer.ShowWhellsWarmingUI(true);
            parts.Player.CarStructure!.PrestartAnimationFinished = () => player?.OnCarPrestartAnimationFinished();
            parts.Player.StartPrestartAnimation();
            parts.Rival?.StartPrestartAnimation();
        }
        else
        {
            player?.OnCarPrestartAnimationFinished();
        }
    }

    protected override void Update()
    {
        if (DeveloperButton is { } button && button.ActiveSelf != DebugFlag())
            button.SetActive(!button.ActiveSelf);
        Lessons?.Tick(Time.DeltaTime);
        ShowHints();
        if (mCountdownRunning && !sPaused && mCountdownLeft > 0f)
        {
            mCountdownLeft -= Time.UnscaledDeltaTime;
            if (CountdownLabel != null)
                CountdownLabel.Text = mCountdownLeft > 0f ? ((int)MathF.Ceiling(mCountdownLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            if (mCountdownLeft <= 0f)
                OnRacePrestartAnimationFinished();
        }
    }

    // A hint and its line are shown while they are wanted and no lesson is read: a lesson's box is never dimmed
    // or covered by the hint of an earlier one, and what it points at is never left under a dim.
    private void ShowHints()
    {
        bool reading = CustomTutorialDialogue.IsShown;
        TutorialHint? tip = null;
        foreach (var (hint, node) in Hints)
        {
            bool on = !reading && mWantedHints.Contains(hint);
            if (node.ActiveSelf != on)
                node.SetActive(on);
        }
        if (!reading)
            foreach (var hint in TipOrder)
                if (mWantedHints.Contains(hint))
                {
                    tip = hint;
                    break;
                }
        if (Tip != null && Tip.ActiveSelf != (tip != null))
            Tip.SetActive(tip != null);
        if (tip is { } shown && shown != mLastTip && TipLabel != null)
            TipLabel.Text = LocaleManager.GetString(TipKeys[shown]);
        mLastTip = tip;
    }

    // The latest of the race's asks first.
    private static readonly TutorialHint[] TipOrder = [TutorialHint.TipHoldNitro, TutorialHint.IndicatorNitro, TutorialHint.IndicatorGearUp, TutorialHint.IndicatorThrottle];

    /// <summary>The end of the start countdown: both cars start.</summary>
    public void OnRacePrestartAnimationFinished()
    {
        mCountdownRunning = false;
        mCountdownDone = true;
        if (CountdownLabel != null)
            CountdownLabel.Text = "";
        PlayerContoller?.Driver?.StartRace();
        OpponentController?.Driver?.StartRace();
    }

    /// <summary>Pauses the race, raises <paramref name="eventName"/> on the lessons' bus, waits for its dialog to come and go, then unpauses when asked and runs <paramref name="then"/>.</summary>
    public static void ShowTutorial(string eventName, bool unpause, Action? then)
    {
        var race = Instance;
        if (race == null)
            return;
        SetTutorialPaused(true);
        race.Journal.Add(eventName);
        race.Lessons?.Raise(eventName);
        race.StartRoutine(race.DialogWait(unpause, then));
    }

    private IEnumerator DialogWait(bool unpause, Action? then)
    {
        while (!CustomTutorialDialogue.IsShown)
            yield return null;
        while (CustomTutorialDialogue.IsShown)
            yield return null;
        if (unpause)
            SetTutorialPaused(false);
        then?.Invoke();
    }

    /// <summary>Pauses or resumes the race, muting the player's engine while paused when <see cref="MuteEngineOnPause"/> says so.</summary>
    public static void SetTutorialPaused(bool value)
    {
        sPaused = value;
        var race = Instance;
        race?.Journal.Add(value ? "pause" : "unpause");
        if (!MuteEngineOnPause || race == null)
            return;
        if (race.PlayerContoller?.EngineSound is { } engine)
            engine.Enabled = !value;
        race.Parts?.Player.CarStructure?.PauseParticles(value);
    }

    void ITutorialRace.ShowTutorial(string eventName, Action closed) => ShowTutorial(eventName, false, closed);

    void ITutorialRace.SetTutorialPaused(bool paused) => SetTutorialPaused(paused);

    void ITutorialRace.SetHint(TutorialHint hint, bool shown)
    {
        if (shown)
            mWantedHints.Add(hint);
        else
            mWantedHints.Remove(hint);
        ShowHints();
    }

    /// <summary>The hints the race wants shown now (each shows while no lesson is read).</summary>
    public IReadOnlyCollection<TutorialHint> WantedHints => mWantedHints;

    void ITutorialRace.SetCountdownRunning(bool running)
    {
        // The start is counted down once: the race never starts a second time.
        if (mCountdownDone)
            return;
        mCountdownRunning = running;
        if (running && mCountdownLeft < 0f)
            mCountdownLeft = CountdownDuration;
    }

    /// <summary>The player crossed the line: the finish plays, then the replay and the closing dialog.</summary>
    public void ReplayAndFinalize()
    {
        if (mFinishing)
            return;
        mFinishing = true;
        // Past the line nothing is left to press: no ring stays on the controls, nor behind the windows after.
        mWantedHints.Clear();
        ShowHints();
        Parts?.ScreenAnimator.Play("Finish");
        StartRoutine(Replay());
    }

    private IEnumerator Replay()
    {
        yield return Wait.RealSeconds(FinishAnimationDuration);
        Parts?.ScreenAnimator.Play("Replay");
        var camera = Parts?.Camera;
        float size = camera?.OrthographicSize ?? 0f;
        float elapsed = 0f;
        // Real time: the replay lasts as long whatever the frame rate or the time scale.
        while (elapsed < ReplayDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / ReplayDuration, 0f, 1f);
            float eased = t * t * (3f - 2f * t);
            if (camera != null)
                camera.OrthographicSize = 5.85f + (4.5f - 5.85f) * eased;
            yield return null;
        }
        if (camera != null)
            camera.OrthographicSize = size;
        OnRaceReplayAnimationFinished();
    }

    /// <summary>The end of the replay: the closing dialog over the still running cars, and the race's end after it.</summary>
    public void OnRaceReplayAnimationFinished()
    {
        MuteEngineOnPause = false;
        ShowTutorial(LESSON_FINISH, false, QuitTutorialRace);
        // The closing lesson does not stop the cars.
        sPaused = false;
        Journal.Add("unpause");
        StartRoutine(FadeEngine());
    }

    private IEnumerator FadeEngine()
    {
        while (PlayerContoller?.EngineSound is { } engine && engine.MasterVolume > 0f)
        {
            engine.MasterVolume = MathF.Max(0f, engine.MasterVolume - 0.3f * Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>Ends the race: the engine goes silent and the scene shows the policy window, or without a scene the login loads.</summary>
    public void QuitTutorialRace()
    {
        Journal.Add("quit");
        if (PlayerContoller?.EngineSound is { } engine)
            engine.Enabled = false;
        if (Quit != null)
        {
            Quit();
            return;
        }
        if (TutorialRaceScene.Instance is { } scene)
            scene.QuitRace();
        else
            BootScenes.LoadBehindCurtain(World, BootScenes.Login);
    }
}
