/*
 * Runs the race screen from loading to results, answering each request through a callback.
 * LoadTrack builds the strip and waits for the cars, Attach hands their drivers to the presenter,
 * and the Play methods start timelines whose events release the stored callbacks. When there is no
 * strip, the timelines report finished at once, so the caller's sequence goes on. During a replay
 * the presenter is switched off and Update moves the strip, wheels and camera itself, from the
 * flash until the motion is done.
 */
using System.Globalization;
using System.Numerics;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Art.Recipes;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race screen's view: builds the strip, both cars and the HUD once the rival is known, drives them through
/// <see cref="RaceViewPresenter"/>, plays the screen's timelines ("Show", "Finish", "Replay") and the cars'
/// arrival, and shows the results as a panel.
/// </summary>
public sealed class RaceTrackView : Component, IRaceView
{
    /// <summary>
    /// Set only while a load is pending; PollLoad reports through it once and clears it.
    /// </summary>
    private Action<bool>? mLoaded;
    /// <summary>
    /// The timeline callbacks are one-shot: the event takes and clears them, so a repeated event
    /// does nothing. A new request before the event replaces the one waiting.
    /// </summary>
    private Action? mShowFinished;
    private Action? mFinishFinished;
    private Action? mReplayFinished;
    /// <summary>
    /// Asked at the flash rather than when the replay is requested, so it gives the gap as known by
    /// then.
    /// </summary>
    private Func<float>? mGapAtFlash;
    /// <summary>
    /// Not null only while the replay is moving; Update and EndReplayMotion use it as their switch.
    /// </summary>
    private FinishReplay? mReplay;
    private double mReplayClock;
    /// <summary>
    /// The camera as it stood at the flash, put back by EndReplayMotion; meaningful only while
    /// mReplay is set.
    /// </summary>
    private float mSavedCameraSize;
    private float mSavedCameraX;
    private Action? mExit;

    /// <summary>Where the strip is built (behind the screen's windows).</summary>
    public Node? TrackContainer { get; set; }
    /// <summary>The give-up control, shown while the player can still give up.</summary>
    public Node? GiveUpButton { get; set; }
    /// <summary>
    /// The panel and its labels are optional: ShowResults skips those not set.
    /// </summary>
    public Node? ResultsPanel { get; set; }
    public Label? ResultTitleLabel { get; set; }
    public Label? ResultPlayerLabel { get; set; }
    public Label? ResultOpponentLabel { get; set; }
    /// <summary>The race the view reads; the game's own unless a test gives another.</summary>
    public IRaceProgress Race { get; set; } = GameRaceProgress.Instance;
    /// <summary>Where diagnostic lines go.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The built strip and HUD, once the track is asked for.</summary>
    public RaceViewParts? Parts { get; private set; }
    /// <summary>The part that moves the strip each frame.</summary>
    public RaceViewPresenter? Presenter { get; private set; }
    /// <summary>The replay under way, if any.</summary>
    public FinishReplay? Replay => mReplay;

    /// <inheritdoc/>
    public IPlayerCarView CarView => (IPlayerCarView?)Presenter ?? NoPlayerCarView.Instance;

    /// <inheritdoc/>
    public void LoadTrack(RaceViewSetup setup, Action<bool> loaded)
    {
        ArgumentNullException.ThrowIfNull(setup);
        // Refuses a second call once a strip is built, a missing container, and a track without a
        // key or a recipe. The caller then hears false before this method returns, and nothing is
        // built.
        if (Parts != null || TrackContainer == null
            || RaceAssetKeys.Background(setup.TrackStringId) == null || !RaceRecipes.TrackIds.Contains(setup.TrackStringId))
        {
            Log?.Invoke("[RaceTrackView] no background for the track \"" + setup.TrackStringId + "\"");
            loaded(false);
            return;
        }
        var parts = RaceView.BuildInto(TrackContainer, setup);
        Parts = parts;
        parts.Player.Log = Log;
        if (parts.Rival != null)
            parts.Rival.Log = Log;
        // The presenter receives Race here, so another source must be set before LoadTrack; a
        // later change would reach only the replay.
        Presenter = parts.Root.Add(new RaceViewPresenter { Parts = parts, Race = Race });
        var screen = parts.ScreenAnimator;
        // Subscribed once per strip; the handlers look up the current callback when the event
        // comes, so each Play request need only fill its slot.
        screen.On("OnShowFinished", () => Take(ref mShowFinished)?.Invoke());
        screen.On("OnFinishFinished", () => Take(ref mFinishFinished)?.Invoke());
        screen.On("OnReplayFlash", ReplayFlash);
        screen.On("OnReplayFinished", ReplayFinished);
        mLoaded = loaded;
        // Polled at once in case the cars are already settled, so the callback can run inside
        // LoadTrack. Otherwise Update polls each frame.
        PollLoad();
    }

    /// <inheritdoc/>
    public void ShowRacers(RacerCard player, RacerCard opponent)
    {
        Parts?.PlayerPanel.Show(player);
        Parts?.RivalPanel?.Show(opponent);
    }

    /// <inheritdoc/>
    public void Attach(PlayerCarDriver player, OpponentCarDriver opponent)
    {
        // Call this after the load has reported success: before that a car's CarStructure may
        // still be null, and its trails would be skipped without notice.
        if (Parts == null || Presenter == null)
            return;
        Presenter.Player = player;
        Presenter.Rival = opponent;
        Presenter.Bind();
        // The rival's trails lie on the player's road.
        Parts.Rival?.CarStructure?.InitTrails(Parts.Background.TrailsTarget);
        Parts.Player.CarStructure?.InitTrails(Parts.Background.TrailsTarget);
    }

    /// <inheritdoc/>
    public void PlayArrival(Action playerArrived, Action opponentArrived)
    {
        Arrive(Parts?.Player, playerArrived);
        Arrive(Parts?.Rival, opponentArrived);
    }

    /// <summary>
    /// Reports the arrival in each case: through the animation's event when the model has an
    /// animator, or at once when there is no car, model or animator.
    /// </summary>
    private static void Arrive(RaceCar? car, Action arrived)
    {
        if (car?.CarStructure is { Animator: not null } s)
        {
            // Set before the animation starts, so its closing event finds the callback.
            s.PrestartAnimationFinished = arrived;
            car.StartPrestartAnimation();
        }
        else
        {
            // RaceCar adds its model inactive, so without an arrival it has to be shown here.
            car?.ShowModel();
            arrived();
        }
    }

    /// <inheritdoc/>
    public void PlayShow(Action finished)
    {
        if (Parts == null)
        {
            finished();
            return;
        }
        mShowFinished = finished;
        Play("Show");
    }

    /// <inheritdoc/>
    public void PlayFinish(bool waitingForRival, Action finished)
    {
        // Done before the check for a strip, so giving up is closed off even when there is no
        // timeline to play.
        GiveUpButton?.SetActive(false);
        if (Parts == null)
        {
            finished();
            return;
        }
        Parts.ShiftMarkers.ShowShiftNow(false);
        // Set both ways, so a marker left from before is also hidden when nobody is awaited.
        Parts.Root.Find("Overlays/WaitingRival")?.SetActive(waitingForRival);
        mFinishFinished = finished;
        Play("Finish");
    }

    /// <inheritdoc/>
    public void HideWaitingMarker() => Parts?.Root.Find("Overlays/WaitingRival")?.SetActive(false);

    /// <inheritdoc/>
    public void PlayReplay(Func<float> gapAtFlash, Action finished)
    {
        if (Parts == null || Presenter == null)
        {
            finished();
            return;
        }
        HideWaitingMarker();
        mGapAtFlash = gapAtFlash;
        mReplayFinished = finished;
        // Nothing moves until the flash hides the jump back.
        Presenter.Enabled = false;
        Play("Replay");
    }

    // The flash: both cars are put where they stood as the player crossed, the camera closes in from further out.
    private void ReplayFlash()
    {
        var parts = Parts;
        // A flash without a requested replay is ignored.
        if (parts == null || mReplayFinished == null)
            return;
        float gap = mGapAtFlash?.Invoke() ?? 0f;
        PlaceCar(parts.Player, 0f);
        // The gap is measured from the player, who stands at his start place; one that is NaN or
        // infinite puts the rival at his own start place.
        if (parts.Rival != null)
            PlaceCar(parts.Rival, float.IsFinite(gap) ? gap : 0f);
        mReplay = new FinishReplay(Race.FinishSpeed, Race.DistanceLimit);
        parts.Background.ShiftDistance = mReplay.ShiftDistance;
        // The camera must be saved before the lines below overwrite it, or the end of the replay
        // would restore the replay's own view.
        mSavedCameraSize = parts.Camera.OrthographicSize;
        mSavedCameraX = parts.Camera.X;
        parts.Camera.OrthographicSize = mReplay.CameraSize;
        parts.Camera.X = FinishReplay.REPLAY_CAMERA_X;
        // The clock starts at the flash, so the first step in Update covers only the time since
        // then, not the timeline's lead-in.
        mReplayClock = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Places a car by its gap in scene units from its own start x, negative for behind, keeping
    /// its height. The body is levelled because the lean from the finish would otherwise stay while
    /// the presenter is off.
    /// </summary>
    private static void PlaceCar(RaceCar car, float gap)
    {
        if (car.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(car.StartX + gap * RaceCamera.UnitsPerSceneUnit, rect.AnchoredPosition.Y);
        if (car.CarStructure?.BodyContainer?.GetComponent<RectTransform>() is { } body)
            body.Rotation = 0f;
    }

    private void ReplayFinished()
    {
        // The camera is restored before the presenter resumes and before the caller is told, so
        // both find the view as it was at the flash. Does nothing if Update has already ended the
        // motion.
        EndReplayMotion();
        if (Presenter != null)
            Presenter.Enabled = true;
        Take(ref mReplayFinished)?.Invoke();
    }

    private void EndReplayMotion()
    {
        if (mReplay == null || Parts == null)
            return;
        // Cleared so that a second call returns early and cannot set the camera back again after
        // others have moved it.
        mReplay = null;
        Parts.Camera.OrthographicSize = mSavedCameraSize;
        Parts.Camera.X = mSavedCameraX;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        PollLoad();
        var replay = mReplay;
        var parts = Parts;
        if (replay == null || parts == null)
            return;
        // Real time: the replay takes as long whatever the time scale.
        double now = Time.RealtimeSinceStartup;
        replay.Advance((float)(now - mReplayClock));
        mReplayClock = now;
        parts.Background.ShiftDistance = replay.ShiftDistance;
        // The strip's shift stands in for the distance driven, so the wheels match the road; the
        // zero means no wheelspin lead.
        parts.Player.RotateWheels(replay.ShiftDistance, 0f);
        parts.Rival?.RotateWheels(replay.ShiftDistance, 0f);
        parts.Camera.OrthographicSize = replay.CameraSize;
        // Only the motion and camera end here. The presenter stays off and the caller waits until
        // the timeline sends its own finish event.
        if (replay.Done)
            EndReplayMotion();
    }

    private void PollLoad()
    {
        var parts = Parts;
        if (mLoaded == null || parts == null)
            return;
        // One failed car settles the load without waiting for the other, and failure wins over
        // success. A race without a rival needs only the player's car.
        bool failed = parts.Player.LoadFailed || parts.Rival?.LoadFailed == true;
        bool done = parts.Player.Initialized && (parts.Rival == null || parts.Rival.Initialized);
        if (failed || done)
            Take(ref mLoaded)?.Invoke(!failed);
    }

    /// <inheritdoc/>
    public void ShowResults(QuorvObject finish, Action exit)
    {
        mExit = exit;
        GiveUpButton?.SetActive(false);
        // The race is over: its controls make way for the results.
        Parts?.Root.Find("Hud")?.SetActive(false);
        // A missing result reads as a loss, and a missing time or rival entry as 0, which TimeLine
        // shows as no time.
        bool win = finish.SafeGetValue("isWin", false);
        SetText(ResultTitleLabel, LocaleManager.GetString(win ? "RACE_FLOW_WIN" : "RACE_FLOW_LOSE"));
        var other = finish.TryGetValue("other", out var o) ? o as QuorvObject : null;
        SetText(ResultPlayerLabel, TimeLine(Player.Name, finish.SafeGetValue("time", 0)));
        SetText(ResultOpponentLabel, TimeLine(RaceState.OpponentName ?? string.Empty, other?.SafeGetValue("time", 0) ?? 0));
        ResultsPanel?.SetActive(true);
    }

    /// <summary>The results' continue control.</summary>
    public void OnContinue() => mExit?.Invoke();

    /// <summary>
    /// Callers check Parts first. The animator is enabled before the state is played, in case it
    /// was switched off.
    /// </summary>
    private void Play(string state)
    {
        var screen = Parts!.ScreenAnimator;
        screen.Enabled = true;
        screen.Play(state);
    }

    /// <summary>
    /// Empties the slot before the caller invokes the value, so a callback that starts the same
    /// timeline again keeps the new callback it stored.
    /// </summary>
    private static T? Take<T>(ref T? slot) where T : class
    {
        var value = slot;
        slot = null;
        return value;
    }

    /// <summary>
    /// Milliseconds become seconds with three decimals and a point in any culture: 83456 gives
    /// "83.456". Zero or less means no time was set.
    /// </summary>
    private static string TimeLine(string name, int millis) =>
        name + "  " + (millis > 0
            ? LocaleManager.FormatString("RACE_FLOW_TIME", (millis / 1000.0).ToString("F3", CultureInfo.InvariantCulture))
            : LocaleManager.GetString("RACE_FLOW_NO_TIME"));

    private static void SetText(Label? label, string text)
    {
        // Writes only on a change, so an unchanged label is left untouched.
        if (label != null && label.Text != text)
            label.Text = text;
    }
}
