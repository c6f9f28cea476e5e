/*
 * Drives the chest window through its buttons and the fixture's events, then checks what it shows
 * and which requests it sends. Show builds the screen, hands it a chest, opens it and runs one
 * frame. The fixture stands in for the server: requests collect in Data.Requests, and a test
 * raises the answers itself. Anything that depends on time or animation therefore needs further
 * host steps before it is checked.
 */
using System.Diagnostics;
using Korvel;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Economy;

/// <summary>The owned-chest window: its controls by the chest's state, the progress steps, the unlock, the skip and the open.</summary>
public sealed class ChestWindowTests : ChestTest
{
    /// <summary>
    /// The owned chest's id, which the requests carry, as in "chest.unlock 7". Row gives the table
    /// entry id 90, so sending the wrong one of the two would show.
    /// </summary>
    private const int Id = 7;

    /// <summary>
    /// The top panel is added as well because the paid skip lowers its hard money counter. The
    /// window is taken from MainScreens, so this also checks that adding the template registers it.
    /// </summary>
    private ChestWindow Build()
    {
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        Scene.Add(ChestsTemplates.BuildChestWindow(Host.World));
        return Assert.IsType<ChestWindow>(MainScreens.ChestWindow);
    }

    // An hour's chest, as the table gives it.
    private static Chest Owned(int timeLeft, bool open) => FixtureChestsData.Owned(Id, Row("nitro:1:100"), timeLeft, open);

    private ChestWindow Show(Chest chest)
    {
        var window = Build();
        window.SetChest(chest);
        window.Open();
        Host.Step();
        return window;
    }

    private static bool Shown(Button? button) => button!.Node.ActiveSelf;

    /// <summary>
    /// A time left of -1 means the unlock has not begun. With 0 left, not open and another chest
    /// busy, both the skip and the busy sign show; a running timer shows no control at all unless
    /// the data reports a chest being opened.
    /// </summary>
    [Theory]
    [InlineData(false, -1, false, "Unlock")]
    [InlineData(false, 0, true, "Skip, busy")]
    [InlineData(false, 900, true, "Skip")]
    [InlineData(false, 900, false, "")]
    [InlineData(true, 0, true, "Open, busy")]
    [InlineData(true, 0, false, "Open")]
    public void The_controls_follow_the_chest_and_whether_another_chest_is_busy(bool open, int timeLeft, bool busy, string controls)
    {
        Data.IsOpeningChest = busy;
        var window = Show(Owned(timeLeft, open));
        var shown = new List<string>();
        if (Shown(window.ButtonUnlock)) shown.Add("Unlock");
        if (Shown(window.ButtonOpen)) shown.Add("Open");
        if (Shown(window.ButtonSkipTimer)) shown.Add("Skip");
        if (window.AnotherChestProcessingIndicator!.ActiveSelf) shown.Add("busy");
        Assert.Equal(controls, string.Join(", ", shown));
        // Hidden buttons are checked too: visibility alone follows the state, and no button may be
        // left disabled.
        Assert.True(window.ButtonUnlock!.Interactable && window.ButtonOpen!.Interactable && window.ButtonSkipTimer!.Interactable);
    }

    /// <summary>
    /// With 900 of 3600 seconds left, 2700 are gone, which is 7.5 tenths and so step 8. One second
    /// gone already gives step 1, while step 0 needs the full time left.
    /// </summary>
    [Theory]
    [InlineData(900, 3600, 8)]
    [InlineData(3600, 3600, 0)]
    [InlineData(3599, 3600, 1)]
    [InlineData(360, 3600, 9)]
    [InlineData(1, 3600, 10)]
    public void The_progress_step_is_the_tenths_of_the_time_gone_rounded_up(int timeLeft, int unlockTime, int step) =>
        Assert.Equal(step, ChestWindow.ProgressStep(timeLeft, unlockTime));

    [Fact]
    public void The_countdown_moves_the_label_the_price_and_the_progress_as_the_timer_runs()
    {
        Data.IsOpeningChest = true;
        var chest = Owned(900, false);
        var window = Show(chest);
        Assert.Equal("Unlock8", window.OpeningAnimator!.CurrentStateName);
        Assert.Equal("00:15:00", window.ChestUnlockTimeLabel!.Text);
        Assert.Equal("5", window.SkipTimerPriceLabel!.HardLabel!.Text);

        // The window holds this same chest object, so the next frame must pick up the change
        // without another SetChest. 3300 of 3600 seconds gone is 9.17 tenths, hence step 10. The
        // prices here fit one hard coin per 180 seconds, rounded up: 900 gives 5 and 300 gives 2.
        chest.TimeLeft = 300;
        Host.Step();

        Assert.Equal("Unlock10", window.OpeningAnimator.CurrentStateName);
        Assert.Equal(10, window.OpeningProgressState);
        Assert.Equal("00:05:00", window.ChestUnlockTimeLabel.Text);
        Assert.Equal("2", window.SkipTimerPriceLabel.HardLabel.Text);
    }

    /// <summary>
    /// Row's unlockTime of 60 is in minutes, so the label reads one hour.
    /// </summary>
    [Fact]
    public void A_locked_chest_shows_its_whole_unlock_time_and_an_open_one_none()
    {
        var window = Show(Owned(-1, false));
        Assert.Equal("01:00:00", window.ChestUnlockTimeLabel!.Text);
        Assert.Equal(20, window.ShownSkipPrice);
        // No frame is stepped after this call, so SetChest itself has to clear the label.
        window.SetChest(Owned(0, true));
        Assert.Equal(string.Empty, window.ChestUnlockTimeLabel.Text);
    }

    [Fact]
    public void Unlock_asks_the_server_once_and_the_button_waits_for_the_next_refresh()
    {
        var window = Show(Owned(-1, false));
        window.ButtonUnlock!.Click();
        Assert.Equal(["chest.unlock 7"], Data.Requests);
        Assert.False(window.ButtonUnlock.Interactable);

        Data.RaiseInfoUpdated();
        Assert.True(window.ButtonUnlock.Interactable);
    }

    /// <summary>
    /// Skipping 1800 seconds costs 10 and the player has 3. The button must stay usable and no skip
    /// listener may remain, or a later skip event would act on a refused purchase.
    /// </summary>
    [Fact]
    public void A_skip_the_player_cannot_pay_sends_nothing_and_raises_the_shortfall()
    {
        Data.IsOpeningChest = true;
        Data.HardMoney = 3;
        var window = Show(Owned(1800, false));

        window.ButtonSkipTimer!.Click();

        Assert.Empty(Data.Requests);
        Assert.True(window.ButtonSkipTimer.Interactable);
        Assert.Equal(1, Data.NotEnoughMoney);
        Assert.False(Data.ListensForSkip);
    }

    [Fact]
    public void A_paid_skip_lowers_the_bar_and_once_the_server_agrees_the_chest_opens_after_its_animation()
    {
        Data.IsOpeningChest = true;
        var window = Show(Owned(1800, false));
        TopPanel.Instance!.LabelMoneyHard!.SetValue(100, false);

        window.ButtonSkipTimer!.Click();

        Assert.Equal(["chest.unlockHard 7"], Data.Requests);
        Assert.False(window.ButtonSkipTimer.Interactable);
        Assert.Equal((90, 90), (Data.HardMoney, TopPanel.Instance.LabelMoneyHard.Value));

        // Plays the server's consent. The animation starts at once, but the open request must wait
        // for it to end.
        Data.RaiseUnlockTimerSkipped();
        Assert.False(Data.ListensForSkip);
        Assert.Equal(ChestWindow.OpenState, window.Node.GetComponent<Platform.Animation.Animator>()!.CurrentStateName);
        Assert.DoesNotContain("chest.open 7", Data.Requests);
        StepUntil(() => Data.Requests.Contains("chest.open 7"), "the open after the animation");
        // Twenty more frames give a repeated open request the chance to appear before the count is
        // checked.
        Host.Step(20);
        Assert.Single(Data.Requests, r => r == "chest.open 7");
    }

    [Fact]
    public void A_hidden_window_stops_listening_for_refreshes_and_the_skip()
    {
        Data.IsOpeningChest = true;
        var window = Show(Owned(1800, false));
        window.ButtonSkipTimer!.Click();
        // Confirms that both subscriptions exist first; otherwise the check after hiding could
        // pass without proving anything.
        Assert.True(Data.ListensForInfo && Data.ListensForSkip);

        window.Node.SetActive(false);

        Assert.False(Data.ListensForInfo || Data.ListensForSkip);
    }

    [Fact]
    public void A_press_with_no_chest_only_logs()
    {
        var window = Build();
        // The handlers are called directly on a window that was never given a chest. Each must log
        // its own error, in this order, and send no request.
        window.OnBtnUnlockClick();
        window.OnBtnSkipClick();
        window.OnBtnOpenClick();
        Assert.Empty(Data.Requests);
        Assert.Equal(
            ["[ChestWindow] OnBtnUnlockClick - chest is undefined", "[ChestWindow] OnBtnSkipClick - chest is undefined", "[ChestWindow] OnBtnOpenClick - chest is undefined"],
            Log.Where(l => l.Level == TraceLevel.Error).Select(l => l.Message));
    }
}
