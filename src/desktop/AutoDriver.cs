using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.UI;

namespace Dravo.Desktop;

/// <summary>
/// The automation run's player (--autodrive). On a first start it drives the lessons' race, tapping each lesson
/// on, and agrees to the privacy policy. On the map it taps the quick race at the next whole multiple of
/// <see cref="SyncSeconds"/> of the wall clock (so programs started together queue together), racing anyway when
/// it is told every chest slot is full; in the race it
/// holds Space to rev into the start window, presses Up at the shift marker and holds N for nitro from half
/// distance; after the line it turns the free reward cards and closes the pick, taps the reward pop-ups and the
/// finished tasks' pop-ups away and leaves a bot race's results for the map. It is done once a race against a live rival has shown its
/// results, or the last of the races asked for is over. Each race is reported (its live-frame allocations, beside
/// the memory figures then) once the player is back on the map, so its results, reward cards and pop-ups count
/// in its own figures rather than the next race's; a live rival's race is reported at its results.
/// It only writes the engine's input; the game hears keys and taps as from a player.
/// </summary>
internal sealed class AutoDriver
{
    /// <summary>Seconds of the wall clock on whose multiples the quick race is tapped.</summary>
    public const int SyncSeconds = 60;

    // Frames left alone after a tap, for the window it opens or closes to come or go.
    private const int AfterTap = 30;

    // Frames between two taps on a lesson of the first-start race: each tap shows the whole line or the next.
    private const int LessonTapFrames = 24;

    private readonly World mWorld;
    private Vector2? mTapAt;
    private int mWaitFrames;
    private int mFrame;
    private bool mTapped;
    private long mTapSlot = -1;
    private bool mStartSeen, mNitroSeen, mFinishSeen, mResultsSeen, mRaceLive;

    private readonly int? mRaceLimit;

    // A bot race's figures, reported once the player is back on the map.
    private string? mUnreported;
    private readonly RaceFrames mFrames = new();

    /// <summary>A driver that ends at a live rival's results, or after <paramref name="raceLimit"/> races when given.</summary>
    public AutoDriver(World world, int? raceLimit = null)
    {
        mWorld = world;
        mRaceLimit = raceLimit;
    }

    /// <summary>A race against a live rival has shown its results, or the last of the races asked for is over.</summary>
    public bool Done { get; private set; }

    /// <summary>The run ended at a live rival's results (else at the last of the races asked for).</summary>
    public bool LiveRivalMet { get; private set; }

    /// <summary>Called with each race's figures once it is over (see the class): its number and a line to print.</summary>
    public Action<int, string>? RaceReported { get; set; }

    /// <summary>
    /// Takes the bytes the main thread allocated in the frame just run, counted when it was a race's live frame;
    /// what the scripted input itself allocated is counted apart.
    /// </summary>
    public void FrameDone(long allocated)
    {
        long own = mScriptBytes;
        mScriptBytes = 0;
        allocated = Math.Max(0, allocated - own);
        // From the start signal to the line: the countdown's set-up and the finish's results stay out.
        if (RaceState.RaceStarted && !RaceState.RaceFinishReached && mWorld.FindComponent<RaceUI>() is { IsAlive: true })
        {
            mFrames.Add(allocated, own);
            if (TraceAbove is { } limit && allocated > limit)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"dravo: race {Races + 1}, live frame {mFrames.Frames}: {allocated} B\n{FrameTrace.Describe()}"));
        }
    }

    /// <summary>
    /// With DRAVO_FRAME_TRACE set (to a number of bytes, or empty for <see cref="RaceFrames.SpikeBytes"/>), each live
    /// race frame that allocates more is printed with the work that allocated in it; null when it is not set.
    /// </summary>
    public static long? TraceAbove { get; } = Environment.GetEnvironmentVariable("DRAVO_FRAME_TRACE") is { } text
        ? long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bytes) ? bytes : RaceFrames.SpikeBytes
        : null;

    /// <summary>A moment of a race this frame ("race1-start", "race1-nitro", "race1-finish"), for a picture; else null.</summary>
    public string? Moment { get; private set; }

    /// <summary>Races driven to their results so far.</summary>
    public int Races { get; private set; }

    // What this frame's scripted input allocated: the player's own searches of the screen, which a player at
    // the keyboard does not cost the game, so a frame's figure leaves them out.
    private long mScriptBytes;

    /// <summary>This frame's scripted input, on top of the window's.</summary>
    public void Script(RawInput input)
    {
        int traced = FrameTrace.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ScriptFrame(input);
        mScriptBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        FrameTrace.End(traced, "scripted player's input (left out)");
    }

    private void ScriptFrame(RawInput input)
    {
        Moment = null;
        mFrame++;
        if (mTapAt is { } at)
        {
            // A tap is down for one frame and up the next, where it went down.
            input.Pointer = at;
            input.PointerHeld = false;
            input.PointerReleased = true;
            mTapAt = null;
            return;
        }
        if (Done)
            return;
        if (mWaitFrames > 0)
        {
            mWaitFrames--;
            return;
        }
        if (RaceTutorial.Instance is { IsAlive: true } lessons)
        {
            FirstStartRace(lessons, input);
            return;
        }
        // The privacy policy after the first-start race.
        if (TapOn(input, "Agree"))
            return;
        // A reward pop-up waits for a tap anywhere on its dimmed background.
        if (Find(nameof(ItemBoughtWindow)) is { } popup && popup.Find("Dim")?.GetComponent<RectTransform>() is { } dim)
        {
            var r = dim.ScreenRect;
            Tap(input, new Rect(r.X, r.Y, r.Width, r.Height * 0.1f));
            return;
        }
        // A task done in the race shows its reward over the results; its OK collects it.
        if (Find(nameof(TaskFinishedWindow)) is { } task && task.FindDescendant("Ok")?.GetComponent<RectTransform>() is { } ok)
        {
            Tap(input, ok.ScreenRect);
            return;
        }
        // A quick race with every chest slot full asks whether to race anyway: the scripted player races.
        if (Find(nameof(YesNoWindow)) is { } question && question.GetComponent<YesNoWindow>()?.MessageLabel?.Text == Korvel.Utils.LocaleManager.GetString("MESSAGE_NO_CHEST_SLOTS")
            && question.FindDescendant("Yes")?.GetComponent<RectTransform>() is { } yes)
        {
            Tap(input, yes.ScreenRect);
            return;
        }
        if (Find(nameof(SelectCardsWindow)) is { } pick)
        {
            PickCards(pick, input);
            return;
        }
        if (Find(nameof(RaceResultsWindow)) != null)
        {
            Results(input);
            return;
        }
        var ui = mWorld.FindComponent<RaceUI>();
        if (ui != null && ui.IsAlive)
            Race(ui, input);
        else
            Map(input);
    }

    private void FirstStartRace(RaceTutorial lessons, RawInput input)
    {
        var dialog = Find("LessonDialog");
        RaceHands.DriveLessons(lessons, input, mFrame, dialog != null);
        if (dialog != null && mFrame % LessonTapFrames == 0 && dialog.GetComponent<RectTransform>() is { } rect)
            Tap(input, rect.ScreenRect, wait: 0);
    }

    private void Map(RawInput input)
    {
        mStartSeen = mNitroSeen = mFinishSeen = mResultsSeen = mRaceLive = false;
        if (LoadingShutter.Instance is not { IsAlive: true, Opened: true })
            return;
        if (mUnreported is { } figures)
        {
            mUnreported = null;
            RaceReported?.Invoke(Races, figures);
            if (Races >= mRaceLimit)
            {
                Done = true;
                return;
            }
        }
        var button = mWorld.FindByName("QuickRace");
        if (button is not { ActiveInHierarchy: true } || button.GetComponent<RectTransform>() is not { } rect)
            return;
        long slot = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / SyncSeconds;
        if (mTapSlot < 0)
        {
            // A player's first race is against a bot whatever the queue holds, so it goes at once. Later ones wait
            // for the next slot to begin after the return to the map, never the one under way: a slot is longer
            // than a race and its results, so two players whose last races ended apart meet at the next one.
            bool firstRace = global::Server.Instance?.Pers.PlayerData is { RaceCount: 0 };
            mTapSlot = firstRace ? slot : slot + 1;
        }
        if (slot < mTapSlot)
        {
            // A window the race button left the player in (a chest won, an offer) is closed with the back
            // key while the next slot comes: a race that started leaves the map before then.
            if (mTapped && slot == mTapSlot - 1 && DateTimeOffset.UtcNow.ToUnixTimeSeconds() % SyncSeconds >= SyncSeconds / 2)
            {
                mTapped = false;
                input.AddKeyPress(Key.Escape);
                mWaitFrames = 30;
            }
            return;
        }
        mTapSlot = slot + 1;
        Tap(input, rect.ScreenRect);
        mTapped = true;
    }

    private void Race(RaceUI ui, RawInput input)
    {
        mTapSlot = -1;
        mTapped = false;
        if (RaceState.RaceStarted && !RaceState.RaceFinishReached)
        {
            // Read while the race runs: the flags are cleared for the next race soon after the line.
            mRaceLive = !RaceState.OpponentIsBot;
            if (RaceState.PassedDistance > 8)
                See(ref mStartSeen, "start");
            if (ui.PlayerContoller?.Driver?.CarParams is { Nitro: true } && RaceState.PassedDistance > RaceState.DistanceLimit * 0.6)
                See(ref mNitroSeen, "nitro");
        }
        else if (RaceState.RaceStarted)
        {
            See(ref mFinishSeen, "finish");
        }
        RaceHands.Drive(ui, input);
    }

    // The winner's reward cards: every free one turned (a first race turns all three), then the pick closed.
    private void PickCards(Node pick, RawInput input)
    {
        var window = pick.GetComponent<SelectCardsWindow>();
        var free = window?.Items.FirstOrDefault(i => !i.IsOpened && i.CurrentPrice == 0 && i.Node.ActiveInHierarchy);
        if (free?.GetComponent<RectTransform>() is { } card)
            Tap(input, card.ScreenRect);
        else if (window?.ButtonBack is { ActiveInHierarchy: true } done && done.GetComponent<RectTransform>() is { } button)
            Tap(input, button.ScreenRect);
    }

    // The race's results: the end of the run after a live rival, else back to the map for the next race.
    private void Results(RawInput input)
    {
        if (!mResultsSeen)
        {
            Races++;
            var figures = mFrames.Report(!mRaceLive);
            mFrames.Reset();
            if (mRaceLive)
            {
                RaceReported?.Invoke(Races, figures);
                LiveRivalMet = true;
                Done = true;
            }
            else
            {
                mUnreported = figures;
            }
        }
        mResultsSeen = true;
        if (Done)
            return;
        TapOn(input, nameof(RaceResultsWindow) + "/Panel/ButtonExit");
    }

    private bool TapOn(RawInput input, string path)
    {
        if (Find(path) is not { } node || node.GetComponent<RectTransform>() is not { } rect)
            return false;
        Tap(input, rect.ScreenRect);
        return true;
    }

    private Node? Find(string path) => ShownObjects.Find(mWorld, path);

    private void See(ref bool seen, string moment)
    {
        if (seen)
            return;
        seen = true;
        Moment = "race" + (Races + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + moment;
    }

    private void Tap(RawInput input, Rect rect, int wait = AfterTap)
    {
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        input.Pointer = at;
        input.PointerHeld = true;
        input.PointerPressed = true;
        mTapAt = at;
        mWaitFrames = wait;
    }
}
