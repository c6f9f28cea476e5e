/*
 * Plays two scenarios in a booted game session, where each test starts its own session, boots to
 * the map and then works the windows through their handlers and buttons. Actions finish over
 * several steps, so after each one the test waits with Until for the model, the window or the
 * server to reach the expected state. Money is compared with what Attribute reads from the server,
 * usually taken just before the action so that the difference shows its effect. BotRace supplies
 * the wins for the task scenario, and the advert SDK caught by the constructor's factory serves
 * the bonus scenario.
 */
using Dravo.Server.Races;
using Korvel;
using Korvel.Quorv;
using Platform.Ads;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// Daily tasks, the daily bonus and achievements in the running game against the local server: a task done by
/// racing pops up through the reward queue and its wait is skipped for gems, the day's bonus and its advert
/// bonus are taken from the tasks window, and the races earn an achievement badge.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class TasksTests : GameFlowTest
{
    /// <summary>
    /// Filled when AdsController calls the factory, so it stays null until then; the advert wait
    /// therefore uses a null-conditional read.
    /// </summary>
    private MediationSdk? mAds;

    public TasksTests()
        : base("tasks")
    {
        AdsController.ResetForTests();
        // Keeps the created SDK so that a test can close its advert, with a countdown short enough
        // to run out within the half second the test waits.
        AdsController.SdkFactory = world => mAds = new MediationSdk(world) { CountdownSeconds = 0.2f };
    }

    public override void Dispose()
    {
        AdsController.ResetForTests();
        // The factory is static and the constructor's one captures this test object, so a plain
        // one replaces it before later tests run.
        AdsController.SdkFactory = world => new MediationSdk(world);
        base.Dispose();
    }

    /// <summary>
    /// Asks the server's core directly, so the value doesn't depend on whether the client's model
    /// has been refreshed. The key also names the wait.
    /// </summary>
    private static int Attribute(ClientSession s, int userId, string key) =>
        s.Result(s.Server.Core.GameActions.QueryAsync(userId, p => p.GetInt(key)), key);

    /// <summary>One bot race driven by the server's own bot driver; gives whether the player won.</summary>
    private static bool BotRace(ClientSession s)
    {
        var model = Server.Instance!;
        var race = model.Race;
        QuorvObject? bot = null;
        QuorvObject? finish = null;
        // The delegates are held in variables so that the finally block removes the same instances
        // it added.
        Action<QuorvObject?> found = d => bot = d;
        Action<QuorvObject?> finished = d => finish = d;
        model.RaceOpponentFound += found;
        model.RaceFinished += finished;
        try
        {
            // Started only after both handlers are attached, so neither event can be missed.
            race.StartBotRace(false);
            s.Until(() => bot != null, "the bot");
            // The simulation takes its time scale and nitro from the live race and inventory, to
            // match the race being finished.
            var options = new RaceReplayOptions
            {
                Settings = new RaceSimSettings { PhysicsTimeScale = race.PhysicsTimeScale },
                HasNitro = model.Pers.Inventory.NitroAmount > 0,
            };
            var log = BotDriver.Drive(model.Pers.CurrentCar!, options, 70).Cast<QuorvObject>().Select(m => new _RaceLog(m)).ToList();
            race.FinishBotRace(log);
            s.Until(() => finish != null, "the race's finish");
            LastFinish = finish;
            // A finish without an isWin value counts as a loss.
            return finish!.SafeGetValue("isWin", false);
        }
        finally
        {
            // The model lives on across several races in one test, so handlers left behind would
            // keep firing for later ones.
            model.RaceOpponentFound -= found;
            model.RaceFinished -= finished;
        }
    }

    /// <summary>
    /// The latest race's finish, kept for the assertion message, which is built even when the race
    /// was won; the loop runs at least once, so it is set by then.
    /// </summary>
    private static QuorvObject? LastFinish;

    private static TasksWindow OpenFromMap(ClientSession s)
    {
        MapBottomPanel.Instance!.OnButtonTasksPressed();
        var window = TasksWindow.Instance!;
        s.Until(() => window.IsActive, "the tasks window");
        return window;
    }

    [Fact]
    public void A_task_done_by_racing_pops_up_its_coins_come_with_ok_its_wait_is_skipped_for_gems_and_the_races_earn_a_badge()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        s.Until(() => model.Logic.DailyTasksNodes[0]?.id == 301, "the first task: win three races");
        // Two wins are already in, as a player's earlier races would have brought them; the last comes from a race here.
        Assert.Equal(1, s.Result(s.Server.Core.Logic.CountAsync(id, "winRaces", 2), "two wins counted"));
        // The wins were added on the server's side, so the client must ask again to see them.
        model.Logic.Update(true);

        var window = OpenFromMap(s);
        // The same slot object is checked again after the window has been closed and reopened.
        var slot = window.TasksPanel!.GetComponent<TasksPanel>()!.Items[0];
        s.Until(() => slot.ProgressLabel!.Text == "2 / 3", "the slot at two wins of three");
        // The task's day counts down on the card, not "Ends in" with nothing after it.
        s.Until(() => slot.LogicNode!.timeleft > 0
                      && slot.TimerLabel!.Text == Korvel.Utils.LocaleManager.FormatString("TASK_TIMER", Korvel.Utils.TimeFormatter.SecondsToHHMMSS(slot.LogicNode.timeleft)),
            "the slot counting down its day");
        // The slice drops the name's prefix, so a card named ItemCard_MoneySoft with count 600
        // reads "MoneySoft 600". Joining the children makes an extra card fail too.
        Assert.Equal("MoneySoft 600", string.Join(", ", slot.CardContainer!.Children.Select(c => c.Name["ItemCard_".Length..] + " " + c.GetComponent<ItemCard>()!.Count)));
        window.Hide();
        s.Until(() => !window.Node.ActiveSelf, "the tasks window closed");

        var races = 0;
        var won = false;
        // Two of three wins are in, so the first win completes the task. Losses are retried up to
        // six races and still add to the count checked on the badge.
        while (!won && races < 6)
        {
            won = BotRace(s);
            races++;
        }
        Assert.True(won, "no race of six was won: " + string.Join(",", LastFinish!.Select(p => p.Key + "=" + (p.Value is QuorvObject o ? "{" + string.Join(",", o.Select(q => q.Key + "=" + q.Value)) + "}" : p.Value))));

        var popup = TaskFinishedWindow.Instance!;
        s.Until(() => popup.Node.ActiveInHierarchy, "the task-finished pop-up");
        Assert.Equal(301, popup.LogicNode!.id);
        // Read before OK is pressed: the server's total is expected to hold the reward already,
        // and the model has to catch up with it.
        var coins = Attribute(s, id, "softMoney");
        popup.OnButtonOkClick();
        s.Until(() => !popup.Node.ActiveSelf && model.Pers.PlayerData!.MoneySoft == coins, "the pop-up closed and the coins in the model");

        // The tree waits for its next task; the skip is paid on the server and the next task comes.
        window = OpenFromMap(s);
        s.Until(() => slot.IsWaiting && slot.DisabledPanel!.ActiveSelf, "the slot waiting");
        var gems = Attribute(s, id, "hardMoney");
        slot.Node.Find("DisabledPanel/Skip")!.GetComponent<Button>()!.Click();
        s.Until(() => Attribute(s, id, "hardMoney") == gems - model.Static.SkipTaskPriceHard, "the skip paid on the server");
        model.Logic.Update(true);
        s.Until(() => !slot.IsWaiting && slot.LogicNode?.id == 303, "the next task: take part in five races");
        window.Hide();
        s.Until(() => !window.Node.ActiveSelf, "the tasks window closed");

        // Every race counted towards the racer's badge; the first win earned the winner's.
        Assert.True(AchievementsWindow.Open());
        var achievements = AchievementsWindow.Instance!;
        s.Until(() => achievements.Items.Count == 2 && achievements.SelectedItem != null, "two badges and the first selected");
        // The loop stops at the first win, so the winner's count is 1 whatever the losses: two
        // losses and a win give 3 and 1, and the label "3/10". The two wins counted by hand don't
        // appear here.
        Assert.Equal([("badge_racer", races), ("badge_winner", 1)], achievements.Items.Select(i => (i.Badge!.stringID!, i.Badge.count)));
        Assert.Equal($"{races}/10", achievements.SelectedItemProgressLabel!.Text);
    }

    [Fact]
    public void The_days_bonus_and_its_advert_bonus_are_taken_from_the_tasks_window()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        s.Until(() => model.Logic.DailyBonusNode?.Id == 101 && model.Logic.DailyBonusAdNode?.Id == 201, "the first day's bonus and the advert bonus");

        var window = TasksWindow.Instance!;
        // Chosen before opening, so the window comes up on the daily bonus panel.
        window.CurrentPanelIsTasks = false;
        window.Open();
        var panel = window.DailyBonusPanel!.GetComponent<DailyBonusPanel>()!;
        var day = panel.Items[0];
        s.Until(() => window.DailyBonusPanel.ActiveSelf && day.IsCurrent && day.TakeButton!.Interactable, "day 1 to take");
        var coins = Attribute(s, id, "softMoney");
        day.TakeButton!.Click();
        // The node moves on to 102 at once, while the day 1 item stays on show as waiting.
        s.Until(() => model.Logic.DailyBonusNode?.Id == 102, "the bonus waiting for day 2");
        s.Until(() => day.IsWaiting && day.TimerLabel!.Node.ActiveSelf && day.UnavailablePanel!.ActiveSelf, "day 1 waiting with its countdown");
        Assert.Equal(coins + 500, Attribute(s, id, "softMoney"));

        var gems = Attribute(s, id, "hardMoney");
        s.Until(() => AdsController.RewardedVideoIsReady && panel.AdsItem!.ActiveSelf && panel.ShowAdsButton!.IsInteractable(), "the advert offer");
        panel.ShowAdsButton!.Click();
        s.Until(() => mAds?.View != null, "the advert");
        // Half a second outlasts the 0.2 second countdown set in the constructor before the advert
        // is closed.
        s.Host.RunSeconds(0.5);
        mAds!.View!.Close();
        s.Until(() => !panel.AdsItem!.ActiveSelf, "the advert offer gone");
        s.Until(() => Attribute(s, id, "hardMoney") == gems + 5, "the advert bonus's gems on the server");
        model.Logic.Update(true);
        s.Until(() => model.Logic.DailyBonusAdNode?.Id == 202, "the advert bonus waiting");
        // With both nodes moved on to their waiting successors, 102 and 202, nothing is left to
        // take.
        Assert.False(model.Logic.CheckHasDailyBonus());
    }
}
