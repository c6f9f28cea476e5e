/*
 * Drives the results window from the server's answer to the controls that end or repeat the race.
 * FillResults picks the player's panel by the outcome, fills both panels with the client's own
 * numbers standing in for missing ones, then sets the buttons. A restart passes the energy check
 * and the chest question before DoRestart locks the buttons and calls the context after a pause.
 * Doubling runs from advert to request to answer, which awards the experience and starts the
 * count-up that Update plays. The context must be set before the window is enabled, because
 * OnEnable subscribes through it.
 */
using System.Globalization;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

/// <summary>
/// The last window of a race: winner and loser side by side (time, top speed, 0-100 time, experience), the
/// energy and consumables, and the controls to race again, leave, leave the campaign or double the race's
/// experience after a rewarded advert.
/// </summary>
public sealed class RaceResultsWindow : Component
{
    /// <summary>
    /// Seconds the shown experience takes to count up to its double.
    /// </summary>
    public const float DOUBLE_EXP_DURATION = 1f;

    /// <summary>The double-experience offer is open; a race opens it once, a watched advert closes it.</summary>
    public static bool CanDoubleExp { get; set; }

    /// <summary>
    /// Read once per fill, so both panels show the same unit.
    /// </summary>
    private bool mConvertToMiles;
    /// <summary>
    /// The number on the player's panel. It is also the amount awarded when doubling, and Update
    /// overwrites it during the count-up.
    /// </summary>
    private int mPlayerExperience;
    private RaceResultWindowUserPanel? mPlayerResultsPanel;
    private bool mWin;
    private bool mFilled;
    /// <summary>
    /// mExpTime is the seconds elapsed in the count-up; a negative value means none is running.
    /// </summary>
    private float mExpFrom, mExpTo, mExpTime = -1;

    /// <summary>
    /// The default has no race screen, so values taken from one stay at their fallbacks until a
    /// real context is set.
    /// </summary>
    public IRaceResultsContext Context { get; set; } = new GameRaceResultsContext(null);

    public RaceResultWindowUserPanel? WinnerPanel { get; set; }
    public RaceResultWindowUserPanel? LoserPanel { get; set; }
    public Label? EnergyCurrentLabel { get; set; }
    public Label? EnergyMaxLabel { get; set; }
    public Node? EnergyDecreaseAnimation { get; set; }
    public Button? ButtonRestart { get; set; }
    public Button? ButtonExit { get; set; }
    public Button? ButtonCampaignExit { get; set; }
    public Button? ButtonDoubleExp { get; set; }
    public Node? DoubleExpDonePanel { get; set; }
    public Node? ConsumablesPanel { get; set; }
    public Label? NitroAmountLabel { get; set; }
    public Label? FuelAmountLabel { get; set; }

    /// <summary>The exit and campaign-exit controls' action: back to the map.</summary>
    public Action? Exit { get; set; }

    /// <summary>The experience of the race as shown.</summary>
    public int PlayerExperience => mPlayerExperience;

    /// <summary>The panel that shows the player, once filled.</summary>
    public RaceResultWindowUserPanel? PlayerPanel => mPlayerResultsPanel;

    /// <summary>
    /// Listening starts before the refresh is asked for, so the update it brings finds the handler
    /// in place.
    /// </summary>
    protected override void OnEnable()
    {
        AnalyticsHub.CurrentWindowName = Node.Name;
        Context.ListenToPlayer(UpdateConsumables);
        Context.RefreshPlayer();
        RefreshButtons();
    }

    protected override void OnDisable() => Context.ListenToPlayer(null);

    /// <summary>
    /// Repeats the detach from OnDisable; with no handler attached it changes nothing.
    /// </summary>
    protected override void OnDestroy() => Context.ListenToPlayer(null);

    /// <summary>Fills both panels from the server's result (nothing for none).</summary>
    public void FillResults(QuorvObject? data)
    {
        // Without a result the window stays as it was and Filled does not change.
        if (data == null)
            return;
        mConvertToMiles = Context.ConvertToMiles;
        // A result without "isWin" counts as a loss, which puts the player in the loser's panel.
        mWin = data.SafeGetValue("isWin", false);
        var mine = mWin ? WinnerPanel : LoserPanel;
        var theirs = mWin ? LoserPanel : WinnerPanel;
        if (mine != null)
            FillPlayerPanel(mine, data);
        // If "other" is missing or is not a map, the rival's panel is still filled, from local
        // values.
        if (theirs != null)
            FillOpponentPanel(theirs, data.TryGetValue("other", out var o) ? o as QuorvObject : null);
        mFilled = true;
        UpdateConsumables();
        // Hides the mark that an earlier restart may have left showing.
        RaceResultWindowUserPanel.Show(EnergyDecreaseAnimation, false);
        // Needs mWin, set above, to choose between the ordinary controls and the campaign exit.
        // Unless a mission was won, it also re-enables the buttons DoRestart disabled.
        RefreshButtons();
        DialogWindows.Active = true;
    }

    private void FillPlayerPanel(RaceResultWindowUserPanel panel, QuorvObject data)
    {
        mPlayerResultsPanel = panel;
        mPlayerExperience = Int(data, "exp");
        var local = Context.PlayerLocal;
        // The server sends milliseconds: 83456 becomes 83.456 s. Zero, missing and unreadable
        // values all come out as 0 and give way to the local time.
        float time = Int(data, "time") * 0.001f;
        if (time <= 0)
            time = local.Time;
        float to100 = Int(data, "timeTo100kph") * 0.001f;
        if (to100 <= 0)
            to100 = local.To100;
        // Unlike the times, a speed of 0 that was sent is kept; only a missing or null entry falls
        // back to the local one.
        float speed = data.TryGetValue("maxSpeed", out var s) && s != null ? Float(s) : local.MaxSpeed;

        SetText(panel.UserNameLabel, Context.PlayerName);
        RaceResultWindowUserPanel.ShowSprite(panel.UserAvatar, Context.PlayerAvatar);
        RaceResultWindowUserPanel.ShowSprite(panel.UserNameplate, Context.PlayerNameplate);
        RaceResultWindowUserPanel.ShowSprite(panel.UserFrame, Context.PlayerFrame);
        panel.CarInfo?.SetCar(Context.PlayerCar);
        SetText(panel.TimeLabel, LocaleManager.FormatString("RACE_RESULTS_TIME", time.ToString("F3", CultureInfo.InvariantCulture)));
        SetText(panel.TimeTo100Label, LocaleManager.FormatString("RACE_RESULTS_TIME", to100.ToString("F2", CultureInfo.InvariantCulture)));
        SetSpeed(panel, speed);
        SetExperience(panel, mPlayerExperience);
        RaceResultWindowUserPanel.Show(panel.NitroUsedIcon, Context.PlayerNitroUsed);
        RaceResultWindowUserPanel.Show(panel.FuelUsedIcon, Context.PlayerFuelUsed);
    }

    private void FillOpponentPanel(RaceResultWindowUserPanel panel, QuorvObject? result)
    {
        bool campaign = Context.CampaignMission;
        SetText(panel.UserNameLabel, Context.RivalName);
        RaceResultWindowUserPanel.ShowSprite(panel.UserAvatar, Context.RivalAvatar);
        RaceResultWindowUserPanel.ShowSprite(panel.UserNameplate, Context.RivalNameplate);
        RaceResultWindowUserPanel.ShowSprite(panel.UserFrame, Context.RivalFrame);
        var row = Context.RivalCar;
        // The row from the car table goes in first and the rival's own map second, so what the map
        // carries is applied last.
        panel.CarInfo?.SetCar(row);
        var carParams = Context.RivalCarParams;
        int sentPoints = 0;
        if (carParams != null)
        {
            panel.CarInfo?.SetCarParams(carParams);
            sentPoints = carParams.SafeGetValue("awesomePoints", 0);
        }
        var local = Context.RivalLocal;
        float time = result == null ? 0 : Int(result, "time") * 0.001f;
        if (time <= 0)
            time = local.Time;
        // A rival with neither a server time nor a local one gets the "not reached" text instead
        // of 0.000.
        SetText(panel.TimeLabel, time > 0
            ? LocaleManager.FormatString("RACE_RESULTS_TIME", time.ToString("F3", CultureInfo.InvariantCulture))
            : LocaleManager.GetString("RACE_RESULTS_NOT_REACHED"));
        // The rival's speed is taken from the local race alone; the server's result is not
        // consulted for it.
        SetSpeed(panel, local.MaxSpeed);
        float to100 = result == null ? 0 : Int(result, "timeTo100kph") * 0.001f;
        if (to100 <= 0)
            to100 = local.To100;
        SetText(panel.TimeTo100Label, to100 > 0
            ? LocaleManager.FormatString("RACE_RESULTS_TIME", to100.ToString("F2", CultureInfo.InvariantCulture))
            : LocaleManager.GetString("RACE_RESULTS_NOT_REACHED"));
        // With no server value, a losing rival, a coefficient of 0.25, 310 sent points and 300 in
        // the row, this gives 0.25 * 310 = 77.5, rounded to the even 78.
        int exp = RaceWindowRules.RivalExperience(result == null ? 0 : Int(result, "exp"), panel == WinnerPanel,
            Context.ExpCoefWin, Context.ExpCoefLose, sentPoints, row?.AwesomePoints ?? 0);
        SetExperience(panel, exp);
        // In a campaign mission both icons show for the rival, whatever it used.
        RaceResultWindowUserPanel.Show(panel.NitroUsedIcon, Context.RivalNitroUsed || campaign);
        RaceResultWindowUserPanel.Show(panel.FuelUsedIcon, Context.RivalHasFuel || campaign);
    }

    /// <summary>
    /// 50 m/s shows as 180 km/h, or as 111 mph because 111.8 is rounded down.
    /// </summary>
    private void SetSpeed(RaceResultWindowUserPanel panel, float speed)
    {
        SetText(panel.MaxSpeedLabel, RaceWindowRules.SpeedShown(speed, mConvertToMiles).ToString("F0", CultureInfo.InvariantCulture));
        SetText(panel.MaxSpeedUnitsLabel, LocaleManager.GetString(mConvertToMiles ? "RACE_RESULTS_SPEED_UNITS_MILES" : "RACE_RESULTS_SPEED_UNITS_KM"));
    }

    private static void SetExperience(RaceResultWindowUserPanel panel, int exp) =>
        SetText(panel.ExperienceLabel, LocaleManager.FormatString("RACE_RESULTS_EXP", exp.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The energy and, outside a campaign mission, the consumables left.</summary>
    public void UpdateConsumables()
    {
        // Also runs as the player-update handler, so the numbers are read from the context again
        // each time.
        SetText(EnergyCurrentLabel, Context.Energy.ToString(CultureInfo.InvariantCulture));
        SetText(EnergyMaxLabel, Context.MaxEnergy.ToString(CultureInfo.InvariantCulture));
        bool campaign = Context.CampaignMission;
        RaceResultWindowUserPanel.Show(ConsumablesPanel, !campaign);
        if (campaign)
            return;
        SetText(NitroAmountLabel, "x" + Context.NitroAmount.ToString(CultureInfo.InvariantCulture));
        SetText(FuelAmountLabel, "x" + Context.FuelAmount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A won campaign mission leaves the campaign exit in place of restart and exit; a lost one
    /// keeps the ordinary pair.
    /// </summary>
    public void RefreshButtons()
    {
        bool wonMission = Context.CampaignMission && mWin;
        RaceResultWindowUserPanel.Show(ConsumablesPanel, !wonMission);
        if (ButtonRestart != null)
        {
            // Restart also stays hidden until the first-finish lesson is done.
            ButtonRestart.Node.SetActive(Context.FirstFinishTutorialDone && !wonMission);
            ButtonRestart.Interactable = !wonMission;
        }
        if (ButtonExit != null)
        {
            ButtonExit.Node.SetActive(!wonMission);
            ButtonExit.Interactable = !wonMission;
        }
        ButtonCampaignExit?.Node.SetActive(wonMission);
        // The offer and its "done" panel share one place, so they are switched as opposites.
        ButtonDoubleExp?.Node.SetActive(CanDoubleExp);
        RaceResultWindowUserPanel.Show(DoubleExpDonePanel, !CanDoubleExp);
    }

    /// <summary>The restart control: another race when there is energy, asking first when every chest slot is taken.</summary>
    public void OnButtonRestartClick()
    {
        if (Context.Energy <= 0)
        {
            Context.NotEnoughEnergy();
            return;
        }
        // The race mode plays no part here: after a campaign mission the question is asked too.
        if (RaceWindowRules.AsksAboutChestSlots(true, Main.CheckChestSlotsBeforeRace, Context.Chests, Context.ChestSlots))
        {
            // Only answer 1 goes on. It also clears the flag, so later restarts skip the question
            // while the flag stays false.
            DialogWindows.ShowYesNoWindow(string.Empty, LocaleManager.GetString("MESSAGE_NO_CHEST_SLOTS"), null, null, answer =>
            {
                if (answer != 1)
                    return;
                Main.CheckChestSlotsBeforeRace = false;
                DoRestart();
            });
            return;
        }
        DoRestart();
    }

    private void DoRestart()
    {
        // Both buttons go off for the pause before the restart, so a second click can neither
        // start another one nor leave.
        if (ButtonRestart != null)
            ButtonRestart.Interactable = false;
        if (ButtonExit != null)
            ButtonExit.Interactable = false;
        // Shows the cost ahead of the real change: 5 becomes 4 on the label, while the stored
        // energy is not touched here.
        SetText(EnergyCurrentLabel, (Context.Energy - 1).ToString(CultureInfo.InvariantCulture));
        RaceResultWindowUserPanel.Show(EnergyDecreaseAnimation, true);
        StartRoutine(WaitAndRestartRace());
    }

    private System.Collections.IEnumerator WaitAndRestartRace()
    {
        yield return Wait.Seconds(0.5f);
        Context.Restart();
    }

    public void OnButtonExitClick() => Exit?.Invoke();

    public void ShowShopConsumables() => Context.ShowShopConsumables();

    /// <summary>The double-experience control: an advert, then "race.doubleXP"; at most once per race.</summary>
    public void OnBtnDoubleExpPressed()
    {
        if (!CanDoubleExp)
            return;
        Context.ShowRewardedVideo(success =>
        {
            // A second callback of the same advert must not send a second request.
            if (!success || !CanDoubleExp)
                return;
            // Cleared before the request goes out, because the answer may come at once and its
            // RefreshButtons must already see the offer closed.
            CanDoubleExp = false;
            Context.DoubleExperience(OnDoubleExpResponse);
            AnalyticsHub.TrackRaceDoubleExp();
        });
    }

    private void OnDoubleExpResponse(string code)
    {
        // The answer can arrive after the window has been destroyed.
        if (!this.Exists())
            return;
        if (code != "ok" || mPlayerResultsPanel == null || mPlayerExperience <= 0)
        {
            // The offer closed with the advert: the button stays hidden.
            RefreshButtons();
            return;
        }
        // Taken before the award, so that ShowStats has the old total to grow from.
        var before = Context.Progress;
        // Awards the race's experience a second time. This must come before the count-up, which
        // changes mPlayerExperience.
        Context.AwardExperience(mPlayerExperience);
        ButtonDoubleExp?.Node.SetActive(false);
        RaceResultWindowUserPanel.Show(DoubleExpDonePanel, true);
        mExpFrom = mPlayerExperience;
        mExpTo = mPlayerExperience * 2f;
        mExpTime = 0;
        var after = Context.Progress;
        // The current win counters are passed as the previous ones, so no chest progress counts as
        // growth and the experience alone does.
        Context.ShowStats(before.Experience, after.Victories, after.Streak);
    }

    protected override void Update()
    {
        if (mExpTime < 0 || mPlayerResultsPanel == null)
            return;
        mExpTime = Math.Min(DOUBLE_EXP_DURATION, mExpTime + Time.DeltaTime);
        // From 120 to 240, a quarter of a second gives 120 + 120 * 0.25 = 150. The clamp above
        // makes the last step land exactly on 240.
        mPlayerExperience = (int)MathF.Round(mExpFrom + (mExpTo - mExpFrom) * (mExpTime / DOUBLE_EXP_DURATION));
        SetExperience(mPlayerResultsPanel, mPlayerExperience);
        if (mExpTime >= DOUBLE_EXP_DURATION)
            mExpTime = -1;
    }

    /// <summary>Whether the results have been filled.</summary>
    public bool Filled => mFilled;

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    /// <summary>
    /// Missing, null, unreadable and too large values all give 0, which the callers treat as "not
    /// sent".
    /// </summary>
    private static int Int(QuorvObject map, string key)
    {
        if (!map.TryGetValue(key, out var value) || value == null)
            return 0;
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static float Float(object value)
    {
        try
        {
            return Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }
}
