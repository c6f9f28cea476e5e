using System.Numerics;
using Korvel;
using Platform.Engine;
using Platform.UI;

namespace Dravo.Desktop;

/// <summary>
/// The automation run's player (--autodrive): on the map it taps the quick race at the next whole multiple
/// of <see cref="SyncSeconds"/> of the wall clock (so programs started together queue together), in the
/// race it holds Space to rev into the start window, presses Up at the shift marker and holds N for nitro
/// from half distance, and on the reward pop-ups and the results it taps on, until a race against a live rival has
/// reached its results. It only writes the engine's input; the game hears keys and taps as from a player.
/// </summary>
internal sealed class AutoDriver
{
    /// <summary>Seconds of the wall clock on whose multiples the quick race is tapped.</summary>
    public const int SyncSeconds = 20;

    private readonly World mWorld;
    private Vector2? mTapAt;
    private int mWaitFrames;
    private int mCardTaps;
    private bool mTapped;
    private long mTapSlot = -1;
    private bool mStartSeen, mNitroSeen, mFinishSeen, mResultsSeen;

    private readonly int? mRaceLimit;
    private readonly RaceFrames mFrames = new();

    /// <summary>A driver that ends at a live rival's results, or after <paramref name="raceLimit"/> races when given.</summary>
    public AutoDriver(World world, int? raceLimit = null)
    {
        mWorld = world;
        mRaceLimit = raceLimit;
    }

    /// <summary>A race against a live rival (or the last of the races asked for) has reached its results.</summary>
    public bool Done { get; private set; }

    /// <summary>Called with each race's figures when its results show: its number and a line to print.</summary>
    public Action<int, string>? RaceReported { get; set; }

    /// <summary>Takes the bytes the main thread allocated in the frame just run, counted when it was a race's live frame.</summary>
    public void FrameDone(long allocated)
    {
        // From the start signal to the line: the countdown's set-up and the finish's results stay out.
        if (RaceState.RaceStarted && !RaceState.RaceFinishReached && mWorld.FindComponent<RaceUI>() is { IsAlive: true })
            mFrames.Add(allocated);
    }

    /// <summary>A moment of a race this frame ("race1-start", "race1-nitro", "race1-finish"), for a picture; else null.</summary>
    public string? Moment { get; private set; }

    /// <summary>Races driven to their results so far.</summary>
    public int Races { get; private set; }

    /// <summary>This frame's scripted input, on top of the window's.</summary>
    public void Script(RawInput input)
    {
        Moment = null;
        if (mTapAt is { } at)
        {
            // A tap is down for one frame and up the next, where it went down.
            input.Pointer = at;
            input.PointerHeld = false;
            input.PointerReleased = true;
            mTapAt = null;
            return;
        }
        if (mWaitFrames > 0)
        {
            mWaitFrames--;
            return;
        }
        // A reward pop-up waits for a tap anywhere on its dimmed background.
        if (mWorld.FindByName(nameof(ItemBoughtWindow)) is { ActiveInHierarchy: true } popup
            && popup.Find("Dim")?.GetComponent<RectTransform>() is { } dim)
        {
            var r = dim.ScreenRect;
            Tap(input, new Rect(r.X, r.Y, r.Width, r.Height * 0.1f));
            mWaitFrames = 30;
            return;
        }
        // A win deals the reward cards: the free one is turned (the others cost gems), then the button that takes it.
        if (mWorld.FindByName(nameof(SelectCardsWindow)) is { ActiveInHierarchy: true } cards)
        {
            var next = mCardTaps == 0 ? cards.Find("Cards/Card0") : null;
            mCardTaps++;
            var target = next is { ActiveInHierarchy: true } ? next : cards.Find("ButtonBack");
            if (target is { ActiveInHierarchy: true } && target.GetComponent<RectTransform>() is { } place)
                Tap(input, place.ScreenRect);
            mWaitFrames = 45;
            return;
        }
        mCardTaps = 0;
        // A pop-up a race's rewards bring (a finished task, a new level) waits for its button.
        foreach (var (window, button) in RewardPopups)
        {
            if (mWorld.FindByName(window) is { ActiveInHierarchy: true } shown
                && shown.FindDescendant(button) is { ActiveInHierarchy: true } take && take.GetComponent<RectTransform>() is { } place)
            {
                Tap(input, place.ScreenRect);
                mWaitFrames = 45;
                return;
            }
        }
        // The results window over the map ends a race that has left its view.
        if (mWorld.FindByName(nameof(RaceResultsWindow)) is { ActiveInHierarchy: true } resultsWindow)
        {
            LeaveResults(resultsWindow, "Panel/ButtonExit", input);
            return;
        }
        var ui = mWorld.FindComponent<RaceUI>();
        if (ui != null && ui.IsAlive)
            Race(ui, input);
        else
            Map(input);
    }

    private static readonly (string Window, string Button)[] RewardPopups = [(nameof(TaskFinishedWindow), "Ok"), (nameof(LevelUpWindow), "Claim")];

    // A race's results, in the race's view or over the map: counted once, then left by their button unless the run is done.
    private void LeaveResults(Node results, string button, RawInput input)
    {
        if (!mResultsSeen)
            CountRace();
        mResultsSeen = true;
        if (Done)
            return;
        if (results.Find(button)?.GetComponent<RectTransform>() is { } place)
        {
            Tap(input, place.ScreenRect);
            mWaitFrames = 60;
        }
    }

    private void CountRace()
    {
        Races++;
        RaceReported?.Invoke(Races, mFrames.Report(RaceState.OpponentIsBot));
        mFrames.Reset();
        if (!RaceState.OpponentIsBot || Races >= mRaceLimit)
            Done = true;
    }

    private void Map(RawInput input)
    {
        mStartSeen = mNitroSeen = mFinishSeen = mResultsSeen = false;
        if (Done || LoadingShutter.Instance is not { IsAlive: true, Opened: true })
            return;
        var button = mWorld.FindByName("QuickRace");
        if (button is not { ActiveInHierarchy: true } || button.GetComponent<RectTransform>() is not { } rect)
            return;
        long slot = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / SyncSeconds;
        if (mTapSlot < 0)
        {
            // The first slot is the next one to begin, never the one already under way.
            mTapSlot = slot + 1;
            return;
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
        mWaitFrames = 30;
    }

    private void Race(RaceUI ui, RawInput input)
    {
        mTapped = false;
        var view = ui.View as RaceTrackView;
        if (view?.ResultsPanel is { ActiveInHierarchy: true } results)
        {
            LeaveResults(results, "Panel/Continue", input);
            return;
        }
        if (RaceState.RaceStarted && !RaceState.RaceFinishReached)
        {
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

    private void See(ref bool seen, string moment)
    {
        if (seen)
            return;
        seen = true;
        Moment = "race" + (Races + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + moment;
    }

    private void Tap(RawInput input, Rect rect)
    {
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        input.Pointer = at;
        input.PointerHeld = true;
        input.PointerPressed = true;
        mTapAt = at;
    }
}
