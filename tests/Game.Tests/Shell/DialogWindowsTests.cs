/*
 * Tests the DialogWindows manager through its static Show methods, which pass requests to the one
 * live instance. A request shows at once if dialogs are allowed and none is open; otherwise it
 * waits in a queue, and closing or hiding the open dialog brings up the next within the same call,
 * so hardly a test steps the host. Active holds the queue back, while ForceShowOnce lets one
 * request past it. Callbacks get 1 for yes and 0 for no or close. Reward pop-ups go through
 * IRewardPopups, which FakePopups implements as a recorder.
 */
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

/// <summary>
/// Active, ForceShowOnce, Instance and RestartApplication are static, so these tests must not run
/// beside others that use them; xUnit runs the classes of one collection in turn.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class DialogWindowsTests : SharedStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly DialogWindows _manager;

    public DialogWindowsTests()
    {
        LocaleManager.SetLocaleData("BTN_YES = Yes\nBTN_CANCEL = Cancel\nNOT_ENOUGH_MONEY = Not enough money\nMESSAGE_WINDOW_TITLE = Notice", "en");
        var dialogs = ShellTemplates.BuildDialogs(_host.World);
        _host.World.Scenes.Current.Add(dialogs);
        _manager = dialogs.GetComponent<DialogWindows>()!;
    }

    protected override void CleanUp()
    {
        // The hook is static and would otherwise keep one test's delegate for the next.
        ShellEntryPoints.RestartApplication = null;
        _host.Dispose();
    }

    private MessageWindow Message => _manager.MessageWindow!;
    private YesNoWindow YesNo => _manager.YesNoWindow!;

    [Fact]
    public void Queued_messages_show_one_after_another_once_dialogs_are_allowed()
    {
        // While Active is false nothing opens and all three requests wait; setting it to true
        // opens the first by itself.
        DialogWindows.Active = false;
        var results = new List<(string, int)>();
        foreach (var text in new[] { "one", "two", "three" })
            DialogWindows.ShowMessageWindow("T", text, r => results.Add((text, r)));
        Assert.False(Message.Node.ActiveSelf);
        Assert.Equal(3, _manager.QueueCount);

        DialogWindows.Active = true;
        Assert.Equal("one", Message.MessageLabel!.Text);
        Message.OnClosePressed();
        Assert.Equal("two", Message.MessageLabel.Text);
        Assert.True(Message.Node.ActiveSelf);
        Message.OnClosePressed();
        Assert.Equal("three", Message.MessageLabel.Text);
        Message.OnClosePressed();
        Assert.False(Message.Node.ActiveSelf);
        Assert.Equal([("one", 0), ("two", 0), ("three", 0)], results);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_yes_no_request_waits_for_the_open_dialog_and_keeps_its_own_button_texts(bool yes, int expected)
    {
        DialogWindows.ShowMessageWindow("T", "first", null);
        int? result = null;
        DialogWindows.ShowYesNoWindow("Leave?", "Sure?", "Leave", "Stay", r => result = r);
        // The message is still open, so the request waits; hiding the message, without any button,
        // is enough to release it.
        Assert.False(YesNo.Node.ActiveSelf);
        Message.Hide();
        Assert.True(YesNo.Node.ActiveSelf);
        Assert.Equal("Leave", YesNo.YesLabel!.Text);
        Assert.Equal("Stay", YesNo.NoLabel!.Text);
        if (yes) YesNo.OnYesPressed(); else YesNo.OnNoPressed();
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Missing_button_texts_come_from_the_strings()
    {
        // Empty and null both count as missing: the yes caption falls back to BTN_YES, the no
        // caption to BTN_CANCEL.
        DialogWindows.ShowYesNoWindow("T", "x", "", null, null);
        Assert.Equal("Yes", YesNo.YesLabel!.Text);
        Assert.Equal("Cancel", YesNo.NoLabel!.Text);
    }

    [Fact]
    public void Missing_button_texts_and_titles_come_from_the_strings_and_a_header_is_never_empty()
    {
        DialogWindows.ShowMessageWindow("", "This clan name is already taken.", null);
        Assert.Equal("Notice", Message.TitleLabel!.Text);
        Message.Hide();
        DialogWindows.ShowNotEnoughMoneyWindow(null);
        Assert.Equal("Notice", Message.TitleLabel.Text);
        Message.Hide();
        DialogWindows.ShowYesNoWindow("", "x", "", null, null);
        Assert.Equal("Notice", YesNo.TitleLabel!.Text);
    }

    [Fact]
    public void Force_show_once_lets_one_message_through_while_dialogs_are_not_allowed()
    {
        DialogWindows.Active = false;
        // The flag is spent by the first message that shows, so the second one queues again while
        // Active is false.
        DialogWindows.ForceShowOnce = true;
        DialogWindows.ShowMessageWindow("T", "forced", null);
        Assert.True(Message.Node.ActiveSelf);
        Assert.False(DialogWindows.ForceShowOnce);
        Message.Hide();
        DialogWindows.ShowMessageWindow("T", "later", null);
        Assert.False(Message.Node.ActiveSelf);
        Assert.Equal(1, _manager.QueueCount);
    }

    [Fact]
    public void A_not_enough_money_request_over_an_open_dialog_stays_forced_and_shows_next_even_while_busy()
    {
        DialogWindows.ShowMessageWindow("T", "first", null);
        DialogWindows.ShowNotEnoughMoneyWindow(null);
        // The flag is not spent yet, because its request still waits behind the first message. It
        // is used when that one closes, which is why the text shows although Active has become
        // false.
        Assert.True(DialogWindows.ForceShowOnce);
        DialogWindows.Active = false;
        Message.Hide();
        Assert.True(Message.Node.ActiveSelf);
        Assert.Equal("Not enough money", Message.MessageLabel!.Text);
    }

    [Fact]
    public void A_request_whose_dialog_is_missing_answers_close_and_the_queue_goes_on()
    {
        // With no window to show, the request is answered 0 at once and must neither leave the
        // flag set nor hold the queue as if a dialog were open.
        _manager.MessageWindow = null;
        var results = new List<int>();
        DialogWindows.ShowMessageWindow("T", "lost", r => results.Add(r));
        Assert.Equal([0], results);
        Assert.False(DialogWindows.ForceShowOnce);
        DialogWindows.ShowYesNoWindow("T", "next", null, null, r => results.Add(r + 10));
        Assert.True(YesNo.Node.ActiveSelf);
    }

    [Fact]
    public void A_queued_text_input_request_comes_up_as_the_input_dialog()
    {
        DialogWindows.ShowMessageWindow("T", "first", null);
        string? typed = null;
        // The callback gets only a number; the typed text is read from the field inside it, so the
        // field must still hold the text at that moment.
        DialogWindows.ShowInputTextWindow("Name", "Your name", "Save", null, r => typed = r == 1 ? _manager.InputWindow!.Input!.Text : "cancelled");
        Assert.False(_manager.InputWindow!.Node.ActiveSelf);
        Message.Hide();
        var input = _manager.InputWindow;
        Assert.True(input.Node.ActiveSelf);
        Assert.False(YesNo.Node.ActiveSelf);
        Assert.Equal("Your name", ((Label)input.Input!.Placeholder!).Text);
        Assert.Equal("Save", input.YesLabel!.Text);
        input.Input.SetTextWithoutNotify("Mira");
        input.OnYesPressed();
        Assert.Equal("Mira", typed);
    }

    /// <summary>
    /// Records each pop-up as a line of its values and counts it as open until the test invokes
    /// Close. Close is null before the first pop-up and is replaced by each later one. Only the
    /// level-up version passes its callback on, with 1 and before closed; the others that take a
    /// callback ignore it.
    /// </summary>
    private sealed class FakePopups : IRewardPopups
    {
        public readonly List<string> Shown = new();
        public Action? Close;

        public void ShowLevelUp(int level, int chest_id, Action<int>? callback, Action closed) { Shown.Add($"level {level} {chest_id}"); Close = () => { callback?.Invoke(1); closed(); }; }
        public void ShowRatingReward(string leaderboard_id, int place, int chest_id, Action<int>? callback, Action closed) { Shown.Add($"rating {leaderboard_id} {place} {chest_id}"); Close = closed; }
        public void ShowClanReward(Action<int>? callback, Action closed) { Shown.Add("clan"); Close = closed; }
        public void ShowTaskFinished(object? node, Action<int>? callback, Action closed) { Shown.Add("task " + node); Close = closed; }
        public void ShowItemBought(string string_id, int amount, Action closed) { Shown.Add($"item {string_id} {amount}"); Close = closed; }
    }

    [Fact]
    public void A_level_up_pop_up_does_not_count_as_showing_so_a_message_shows_over_it()
    {
        var popups = new FakePopups();
        _manager.Popups = popups;
        DialogWindows.ShowLevelUpWindow(7, 3, null);
        Assert.Equal(["level 7 3"], popups.Shown);
        // Close was not invoked, so the level-up is still up; unlike the item and rating pop-ups
        // in the next test, it does not hold back the request after it.
        DialogWindows.ShowMessageWindow("T", "over it", null);
        Assert.True(Message.Node.ActiveSelf);
    }

    [Fact]
    public void Queued_pop_ups_keep_their_values_and_do_not_stall_the_queue_behind_them()
    {
        var popups = new FakePopups();
        _manager.Popups = popups;
        DialogWindows.Active = false;
        DialogWindows.ShowItemBoughtWindow("nitro", 3);
        DialogWindows.ShowRatingRewardWindow("weekly", 2, 5, null);
        DialogWindows.ShowMessageWindow("T", "after", null);
        DialogWindows.Active = true;
        Assert.Equal(["item nitro 3"], popups.Shown);
        // Closing moves the queue on inside this call, so the rating pop-up has already replaced
        // Close when it returns. The second Close below therefore ends the rating, and only then
        // does the message open.
        popups.Close!();
        Assert.Equal(["item nitro 3", "rating weekly 2 5"], popups.Shown);
        Assert.False(Message.Node.ActiveSelf);
        popups.Close!();
        Assert.True(Message.Node.ActiveSelf);
        Assert.Equal("after", Message.MessageLabel!.Text);
        Assert.Equal(0, _manager.QueueCount);
    }

    [Fact]
    public void Pop_ups_without_a_manager_are_ignored()
    {
        // Destroying the node clears Instance without a step; later requests are dropped, and
        // their callbacks are not even called with 0.
        _manager.Node.Destroy();
        DialogWindows.ShowLevelUpWindow(2, 1, _ => Assert.Fail("no manager, no call"));
        DialogWindows.ShowMessageWindow("T", "x", _ => Assert.Fail("no manager, no call"));
        Assert.Null(DialogWindows.Instance);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var second = new Node("Second") { new DialogWindows() };
        _host.World.Scenes.Current.Add(second);
        _host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(_manager, DialogWindows.Instance);
    }

    [Fact]
    public void The_disconnect_dialog_button_restarts_with_fresh_configuration()
    {
        bool? fresh = null;
        ShellEntryPoints.RestartApplication = f => fresh = f;
        DialogWindows.ShowDisconnectWindow();
        Assert.True(_manager.DisconnectWindow!.Node.ActiveSelf);
        _manager.DisconnectWindow.OnConnectPressed();
        Assert.True(fresh);
        // Shown directly: it never blocks the queue.
        DialogWindows.ShowMessageWindow("T", "x", null);
        Assert.True(Message.Node.ActiveSelf);
    }

    [Fact]
    public void The_disconnect_dialog_hides_itself_when_the_connection_comes_back()
    {
        var communicator = Korvel.Quorv.QuorvCommunicator.Instance;
        try
        {
            DialogWindows.ShowDisconnectWindow();
            var window = _manager.DisconnectWindow!;
            Assert.True(window.Node.ActiveSelf);
            // An event can be raised from outside its class only through its backing field, so
            // that field is read by name; after a rename GetField returns null and this test
            // breaks.
            var field = typeof(Korvel.Quorv.QuorvCommunicator).GetField("ConnectionSucceeded", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            ((Action?)field.GetValue(communicator))?.Invoke();
            Assert.False(window.Node.ActiveSelf);
            // Hidden, it no longer listens.
            var left = ((Action?)field.GetValue(communicator))?.GetInvocationList() ?? [];
            Assert.DoesNotContain(left, d => d.Target == window);
        }
        finally
        {
            // The communicator is shared through a static, so it is torn down even when an assert
            // fails.
            Korvel.Quorv.QuorvCommunicator.DestroyInstance();
        }
    }
}
