using Korvel.Quorv;

namespace Korvel;

/// <summary>What the race flow asks of the game around it: the race module, the analytics, the screen's windows.</summary>
public interface IRaceFlowHost
{
    /// <summary>The player's race count before this race.</summary>
    int RaceCount { get; }
    /// <summary>Whether a campaign mission is set.</summary>
    bool CampaignMission { get; }

    /// <summary>"matchmaking.add".</summary>
    void MatchmakingAdd();
    /// <summary>"raceBot.start", in the campaign or not.</summary>
    void StartBotRace(bool campaign);
    /// <summary>Leaves the queue ("matchmaking.remove" while queued) and any room.</summary>
    void Logout();
    /// <summary>Analytics "Matchmaking start".</summary>
    void TrackMatchmakingStart();
    /// <summary>Analytics "Matchmaking finish", ok or failed.</summary>
    void TrackMatchmakingFinish(bool ok);

    /// <summary>The rival is known: the waiting window shows him and, the first time, the track and cars load.</summary>
    void OpponentFound(bool loadTrack);
    /// <summary>A failure dialog with localised title and text keys; its closing returns to the map.</summary>
    void ShowFailure(string titleKey, string textKey);
    /// <summary>The connection-lost dialog.</summary>
    void ShowDisconnect();
    /// <summary>Back to the map at once.</summary>
    void Quit();
    /// <summary>The card pick; <paramref name="done"/> when it is closed.</summary>
    void ShowCards(Action done);
    /// <summary>The reward pop-ups one after another; <paramref name="done"/> after the last (at once for none).</summary>
    void ShowPrizes(IReadOnlyList<RacePrize> prizes, QuorvObject? chestContents, Action done);
    /// <summary>The results with the finish data.</summary>
    void ShowResults(QuorvObject finish);
}

/// <summary>Where a race screen's race is.</summary>
public enum RaceFlowPhase
{
    /// <summary>Asking for a bot or waiting in matchmaking.</summary>
    Choosing,
    /// <summary>The rival is known; the track and cars load.</summary>
    Loading,
    /// <summary>Prestart has come: the cars race.</summary>
    Racing,
    /// <summary>The player's car has crossed the line; the result is awaited.</summary>
    Finished,
    /// <summary>The ending windows are shown.</summary>
    Ending,
    /// <summary>The race is over for this screen: the map is on its way.</summary>
    Left,
}

/// <summary>
/// The race screen's flow without the engine: the race choice with the matchmaking fallback, the rival's
/// notice, the failures, the finish's bookkeeping and the ending in its order. The screen feeds it the
/// server's events and its clocks (real seconds for the matchmaking wait, scaled seconds for the rest).
/// </summary>
public sealed class RaceFlow
{
    /// <summary>Real seconds of matchmaking before the queue is left for a bot.</summary>
    public const float MATCHMAKING_TIMEOUT = 5f;

    /// <summary>Seconds between the result (or the replay's end) and the ending windows.</summary>
    public const float ENDING_DELAY = 1f;

    /// <summary>
    /// Seconds after the player's finish within which a slow result still leads to the results; only past
    /// them does the connection-lost dialog come.
    /// </summary>
    public const float RESULT_WAIT_TIME = 15f;

    private readonly IRaceFlowHost mHost;
    private double? mMatchmakingTimeoutAt;
    private bool mRemovalAsked;
    private bool mOpponentFound;
    private bool mTrackLoadAsked;
    private double? mFinishedAt;
    private double? mEndingDueAt;
    private bool mReplayRunning;

    public RaceFlow(IRaceFlowHost host) => mHost = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Where the race is.</summary>
    public RaceFlowPhase Phase { get; private set; } = RaceFlowPhase.Choosing;

    /// <summary>The kind of race asked for at the start.</summary>
    public RaceChoice Choice { get; private set; }

    /// <summary>Whether the race is against a bot (the choice's, or the matchmaking fallback's).</summary>
    public bool OpponentIsBot { get; private set; }

    /// <summary>The race count the card pick reads: the count before this race, taken when the rival is found.</summary>
    public int RaceCount { get; private set; }

    /// <summary>The server's result, once it has come.</summary>
    public QuorvObject? FinishData { get; private set; }

    /// <summary>The bookkeeping of the result, once it has come.</summary>
    public RaceFinishBooking? Booking { get; private set; }

    /// <summary>The start of the screen at the real clock <paramref name="realNow"/>: asks for the chosen race.</summary>
    public void Start(double realNow)
    {
        Choice = RaceFlowRules.Choose(mHost.RaceCount, mHost.CampaignMission);
        switch (Choice)
        {
            case RaceChoice.Bot:
                StartBot(false);
                break;
            case RaceChoice.Campaign:
                StartBot(true);
                break;
            default:
                mHost.MatchmakingAdd();
                mMatchmakingTimeoutAt = realNow + MATCHMAKING_TIMEOUT;
                mHost.TrackMatchmakingStart();
                break;
        }
    }

    /// <summary>The matchmaking wait, by the real clock; the queue is left once, and the bot race waits for the removal's "ok".</summary>
    public void UpdateRealTime(double realNow)
    {
        if (mMatchmakingTimeoutAt is not double at || realNow < at)
            return;
        mMatchmakingTimeoutAt = null;
        mRemovalAsked = true;
        mHost.Logout();
        mHost.TrackMatchmakingFinish(false);
    }

    /// <summary>"matchmaking.remove" answered "ok": the bot race starts, unless a rival was found meanwhile.</summary>
    public void OnMatchmakingRemoved()
    {
        if (!mRemovalAsked || mOpponentFound || Phase == RaceFlowPhase.Left)
            return;
        mRemovalAsked = false;
        StartBot(false);
    }

    /// <summary>The rival is known (a live rival or the bot); a second notice is ignored.</summary>
    public void OnOpponentFound(bool isBot)
    {
        if (mOpponentFound || Phase == RaceFlowPhase.Left)
            return;
        mOpponentFound = true;
        // A rival found while the removal was in flight is raced: the removal's answer must start no bot.
        mRemovalAsked = false;
        mMatchmakingTimeoutAt = null;
        OpponentIsBot = isBot;
        mHost.TrackMatchmakingFinish(true);
        RaceCount = mHost.RaceCount;
        Phase = RaceFlowPhase.Loading;
        bool load = !mTrackLoadAsked;
        mTrackLoadAsked = true;
        mHost.OpponentFound(load);
    }

    /// <summary>The server refused the race (matchmaking, the bot race's start or finish).</summary>
    public void OnRaceInitFailed(string? errorCode) =>
        Fail("RACE_INIT_FALIED", errorCode == "wrongCarForTrack" ? "RACE_INIT_WRONG_CAR_FOR_TRACK" : "RACE_INIT_FALIED");

    /// <summary>The room died or could not be reached.</summary>
    public void OnRoomDead()
    {
        // After the result the room has done its work; its end is no failure of this race.
        if (FinishData != null)
            return;
        Fail("RACE_INIT_FALIED", "RACE_ROOM_DEAD");
    }

    /// <summary>The track or a car could not be loaded: the race cannot be run.</summary>
    public void OnLoadFailed() => Fail("RACE_INIT_FALIED", "RACE_INIT_FALIED");

    /// <summary>No energy: before prestart the race ends at once (the main screen offers energy).</summary>
    public void OnNoEnergy()
    {
        if (Phase is RaceFlowPhase.Choosing or RaceFlowPhase.Loading)
            Leave();
    }

    /// <summary>Prestart: the cars arrive and race.</summary>
    public void OnPrestart()
    {
        if (Phase is RaceFlowPhase.Choosing or RaceFlowPhase.Loading)
            Phase = RaceFlowPhase.Racing;
    }

    /// <summary>The player's car crossed the line at the scaled clock <paramref name="now"/>.</summary>
    public void OnPlayerFinished(double now)
    {
        if (mFinishedAt != null || Phase == RaceFlowPhase.Left)
            return;
        mFinishedAt = now;
        if (Phase != RaceFlowPhase.Ending)
            Phase = RaceFlowPhase.Finished;
    }

    /// <summary>
    /// The server's result: booked (equal times broken in the data, the perfect-shift win, the contrariety)
    /// and, unless a replay is to run first, the ending follows <see cref="ENDING_DELAY"/> later.
    /// </summary>
    public RaceFinishBooking? OnRaceFinished(QuorvObject data, double now, bool replayNeeded, int shifts, int perfectShifts, float clientFinishTime, float fixedDeltaTime)
    {
        if (FinishData != null || Phase == RaceFlowPhase.Left)
            return null;
        FinishData = data;
        try
        {
            Booking = RaceFlowRules.Book(data, shifts, perfectShifts, clientFinishTime, fixedDeltaTime);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            // A result the bookkeeping cannot read still leads to the results.
            Booking = null;
        }
        mFinishedAt ??= now;
        if (Phase == RaceFlowPhase.Ending)
        {
            // The ending was due and waited for this slow result.
            ShowEnding();
        }
        else if (!replayNeeded && !mReplayRunning)
        {
            mEndingDueAt ??= now + ENDING_DELAY;
        }
        return Booking;
    }

    /// <summary>The replay starts: the ending waits for its end.</summary>
    public void OnReplayStarted() => mReplayRunning = true;

    /// <summary>The replay ended at <paramref name="now"/>: the ending follows <see cref="ENDING_DELAY"/> later.</summary>
    public void OnReplayFinished(double now)
    {
        mReplayRunning = false;
        mEndingDueAt ??= now + ENDING_DELAY;
    }

    /// <summary>The scaled clock: the ending when due; the connection-lost dialog once no result came <see cref="RESULT_WAIT_TIME"/> after the finish.</summary>
    public void Update(double now)
    {
        if (Phase == RaceFlowPhase.Left)
            return;
        if (mEndingDueAt is double due && now >= due && Phase != RaceFlowPhase.Ending)
        {
            mEndingDueAt = null;
            Phase = RaceFlowPhase.Ending;
            if (FinishData != null)
                ShowEnding();
        }
        if (FinishData == null && mFinishedAt is double finished && now - finished >= RESULT_WAIT_TIME)
        {
            Phase = RaceFlowPhase.Left;
            mHost.ShowDisconnect();
        }
    }

    /// <summary>The give-up control: ignored once the player's car has crossed the line.</summary>
    public bool GiveUp(bool finishReached)
    {
        if (finishReached || mFinishedAt != null || Phase is RaceFlowPhase.Ending or RaceFlowPhase.Left)
            return false;
        Leave();
        return true;
    }

    private void StartBot(bool campaign)
    {
        OpponentIsBot = true;
        mHost.StartBotRace(campaign);
    }

    private void Fail(string title, string text)
    {
        if (Phase == RaceFlowPhase.Left)
            return;
        Phase = RaceFlowPhase.Left;
        mMatchmakingTimeoutAt = null;
        mHost.ShowFailure(title, text);
    }

    private void Leave()
    {
        Phase = RaceFlowPhase.Left;
        mMatchmakingTimeoutAt = null;
        mHost.Quit();
    }

    private void ShowEnding()
    {
        var data = FinishData!;
        void Prizes() => mHost.ShowPrizes(RaceFlowRules.Prizes(data), RaceFlowRules.ChestContents(data), () => mHost.ShowResults(data));
        if (RaceFlowRules.ShowsCards(data))
            mHost.ShowCards(Prizes);
        else
            Prizes();
    }
}
