/*
 * Shows a running race as two fill bars with distance labels, a status line, the car controls and
 * a results panel. Update polls RaceState each frame for the distances, and runs the callback that
 * PlayShow stored once the start sequence's time is up. ShowResults swaps the controls for the
 * panel and keeps the exit callback for OnContinue. The labels, bars and nodes are set from
 * outside and may be null; a missing one is skipped.
 */
using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>
/// The race view drawn with the least the race needs until the full track view comes: both cars' distances
/// as two bars, the start sequence as a countdown, the car controls, and the results as a panel.
/// </summary>
public sealed class RaceProgressStrip : Component, IRaceView
{
    /// <summary>Seconds of the start sequence before the start signal.</summary>
    public const float SHOW_TIME = 3f;

    /// <summary>
    /// Non-null only while a start sequence is running.
    /// </summary>
    private Action? mShowFinished;
    private double mShowEndsAt;
    private Action? mExit;
    /// <summary>
    /// The LocaleManager version the status was last written in; a different version makes Update
    /// write it again.
    /// </summary>
    private int mShownStrings = -1;
    private string mStatusKey = string.Empty;

    public Label? PlayerNameLabel { get; set; }
    public Label? OpponentNameLabel { get; set; }
    public Label? PlayerDistanceLabel { get; set; }
    public Label? OpponentDistanceLabel { get; set; }
    public Image? PlayerBar { get; set; }
    public Image? OpponentBar { get; set; }
    public Label? StatusLabel { get; set; }
    public Node? Controls { get; set; }
    public Node? ResultsPanel { get; set; }
    public Label? ResultTitleLabel { get; set; }
    public Label? ResultPlayerLabel { get; set; }
    public Label? ResultOpponentLabel { get; set; }

    /// <inheritdoc/>
    public void LoadTrack(string trackStringId, Action<bool> loaded) => loaded(!string.IsNullOrEmpty(trackStringId));

    /// <inheritdoc/>
    public void ShowRacers(string playerName, string opponentName)
    {
        SetText(PlayerNameLabel, playerName);
        SetText(OpponentNameLabel, opponentName);
    }

    /// <inheritdoc/>
    public void PlayShow(Action finished)
    {
        // A second call before the end replaces the callback and starts the wait afresh.
        mShowFinished = finished;
        mShowEndsAt = Time.Time + SHOW_TIME;
        Status("RACE_FLOW_GET_READY");
        Controls?.SetActive(true);
    }

    /// <inheritdoc/>
    public void PlayFinish(bool waitingForRival) => Status(waitingForRival ? "RACE_FLOW_WAITING_RIVAL" : "RACE_FLOW_FINISH");

    /// <inheritdoc/>
    public void ShowResults(QuorvObject finish, Action exit)
    {
        mExit = exit;
        Controls?.SetActive(false);
        bool win = finish.SafeGetValue("isWin", false);
        SetText(ResultTitleLabel, LocaleManager.GetString(win ? "RACE_FLOW_WIN" : "RACE_FLOW_LOSE"));
        // The rival's time sits in the nested "other" map; without it the time is 0, which
        // TimeLine shows as no time.
        var other = finish.TryGetValue("other", out var o) ? o as QuorvObject : null;
        SetText(ResultPlayerLabel, TimeLine(Player.Name, finish.SafeGetValue("time", 0)));
        SetText(ResultOpponentLabel, TimeLine(RaceState.OpponentName ?? string.Empty, other?.SafeGetValue("time", 0) ?? 0));
        ResultsPanel?.SetActive(true);
    }

    /// <summary>The results' continue control.</summary>
    public void OnContinue() => mExit?.Invoke();

    protected override void Update()
    {
        // The fallback keeps the divisor above zero until a distance is set: 100.5 of 402 fills a
        // quarter of the bar.
        float limit = RaceState.DistanceLimit > 0 ? RaceState.DistanceLimit : 402f;
        double mine = RaceState.PassedDistance, theirs = RaceState.OpponentDistance;
        if (PlayerBar != null) PlayerBar.FillAmount = (float)Math.Clamp(mine / limit, 0, 1);
        if (OpponentBar != null) OpponentBar.FillAmount = (float)Math.Clamp(theirs / limit, 0, 1);
        SetText(PlayerDistanceLabel, Metres(mine));
        SetText(OpponentDistanceLabel, Metres(theirs));
        if (mShowFinished != null && Time.Time >= mShowEndsAt)
        {
            // Cleared before the call, so it fires once and a PlayShow made inside the callback is
            // kept.
            var finished = mShowFinished;
            mShowFinished = null;
            Status("RACE_FLOW_GO");
            finished();
        }
        if (LocaleManager.Version != mShownStrings && mStatusKey.Length > 0)
            Status(mStatusKey);
    }

    private void Status(string key)
    {
        mStatusKey = key;
        mShownStrings = LocaleManager.Version;
        SetText(StatusLabel, LocaleManager.GetString(key));
    }

    /// <summary>
    /// One decimal and a point in every language: 123.46 is shown as 123.5.
    /// </summary>
    private static string Metres(double distance) =>
        LocaleManager.FormatString("RACE_FLOW_DISTANCE", distance.ToString("F1", CultureInfo.InvariantCulture));

    /// <summary>
    /// Milliseconds become seconds with three decimals, so 12345 gives 12.345; zero or less gives
    /// the no-time text.
    /// </summary>
    private static string TimeLine(string name, int millis) =>
        name + "  " + (millis > 0
            ? LocaleManager.FormatString("RACE_FLOW_TIME", (millis / 1000.0).ToString("F3", CultureInfo.InvariantCulture))
            : LocaleManager.GetString("RACE_FLOW_NO_TIME"));

    /// <summary>
    /// Update calls this every frame, so the label is written only when its text differs.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text)
            label.Text = text;
    }
}
