/*
 * Drives the account choice window, the collision handler and the restore window in a test scene
 * and checks them by what they show and by the analytics events they leave. Prepare loads a fixed
 * set of texts and adds an analytics hub and the dialogs to the current scene, so a test calls it
 * before it reads Window or opens the restore window. The communicator and the Escape handler are
 * static and outlive a test, so CleanUp drops both.
 */
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Shell;

/// <summary>The account choice, the collision handler that offers it, and the restore window's code dialog.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class AccountWindowsTests : ServicesTest
{
    /// <summary>
    /// The adid text is blank and there is no entry for amzn. The label test depends on both,
    /// because a blank text and a missing key give different labels.
    /// </summary>
    private const string Strings =
        "BTN_YES = Yes\nBTN_CANCEL = Cancel\nSELECT_ACCOUNT_WINDOW_LEVEL = Level %level%\nAUTH_PROVIDER_fb = Facebook\n" +
        "AUTH_PROVIDER_adid = \nRESTORE_CODE_WINDOW_TITLE = Restore account\nRESTORE_CODE_WINDOW_PLACEHOLDER = Your code\n" +
        "RESTORE_CODE_WINDOW_BTN_OK = Restore";

    private DialogWindows _dialogs = null!;

    private SelectAccountWindow Window => _dialogs.SelectAccountWindow!;

    /// <summary>
    /// Window fails until this has run, because _dialogs is still null. Pass curtain when the test
    /// presses Relogin and needs the reset to wait for the curtain to close.
    /// </summary>
    private void Prepare(bool curtain = false)
    {
        // Removes a communicator left by an earlier test; the failed reset below relies on there
        // being none.
        QuorvCommunicator.DestroyInstance();
        LocaleManager.SetLocaleData(Strings, "en");
        var world = Host.World;
        // Events sent before a hub has started are dropped, so the hub goes in ahead of the
        // windows that report to it.
        world.Scenes.Current.Add(new Node("Analytics") { new AnalyticsHub() });
        if (curtain) world.Scenes.Current.Add(ShellTemplates.BuildCurtain(world));
        _dialogs = world.Scenes.Current.Add(ShellTemplates.BuildDialogs(world)).GetComponent<DialogWindows>()!;
    }

    protected override void CleanUp()
    {
        QuorvCommunicator.DestroyInstance();
        Main.EscapePressedHandler = null;
    }

    /// <summary>
    /// An empty name leaves no leading space: fb, 3 and "" give "Level 3" with "Facebook" on the
    /// next line.
    /// </summary>
    [Theory]
    [InlineData("fb", 12, "Marta", "Marta Level 12\nFacebook")]
    [InlineData("fb", 3, "", "Level 3\nFacebook")]
    [InlineData("adid", 7, "Bob", "Bob Level 7")]               // an empty provider text adds no line
    [InlineData("amzn", 0, "Bob", "Bob Level 0\nAUTH_PROVIDER_amzn")] // a missing key reads as itself
    public void TheLabelNamesTheOtherAccountItsLevelAndTheProvider(string provider, int level, string name, string expected)
    {
        Prepare();
        Assert.Equal(expected, SelectAccountWindow.LabelText(provider, level, name));
    }

    [Fact]
    public void ShowingTheChoiceFillsTheLabelAndReportsIt()
    {
        Prepare();
        Assert.False(Window.Node.ActiveSelf);
        Window.Show(new FacebookBinding(), 12, "<b>Marta</b>");

        Assert.True(Window.Node.ActiveSelf);
        // A player's name may contain tags. They must come through unchanged, with the label
        // marked as plain text.
        Assert.Equal("<b>Marta</b> Level 12\nFacebook", Window.LevelLabel!.Text);
        Assert.True(Window.LevelLabel.PlainText);
        var shown = Assert.Single(EventsNamed("[SelectAccountWindow] Shown"));
        Assert.Equal(12, shown.GetProperty("properties").GetProperty("level").GetInt32());
    }

    /// <summary>
    /// No frame is stepped between the presses, so the first Relogin is still waiting and
    /// Processing stays true. The second Relogin and the Cancel must then leave no event and no
    /// change in the window.
    /// </summary>
    [Fact]
    public void ASecondPressWhileTheFirstIsHandledDoesNothing()
    {
        Prepare(curtain: true);
        Window.Show(new FacebookBinding(), 5, "Marta");
        // The closed curtain calls back on the next frame, so the reset is still to come here.
        Window.OnButtonReloginClick();
        Window.OnButtonReloginClick();
        Window.OnButtonCancelClick();
        Assert.True(Window.Processing);
        Assert.True(Window.Node.ActiveSelf);
        Assert.Single(EventsNamed("[SelectAccountWindow] Relogin clicked"));
        Assert.Empty(EventsNamed("[SelectAccountWindow] Cancel clicked"));
    }

    [Fact]
    public void KeepingTheAccountClosesTheWindowOnce()
    {
        Prepare();
        Window.Show(new FacebookBinding(), 5, "Marta");
        Window.OnButtonCancelClick();
        // This press reaches a window that is already hidden and must not add a second event.
        Window.OnButtonCancelClick();
        Assert.False(Window.Node.ActiveSelf);
        Assert.Single(EventsNamed("[SelectAccountWindow] Cancel clicked"));
    }

    [Fact]
    public void AFailedResetAfterTheCurtainClosedShowsItsPanelAndTheWindowWorksAgain()
    {
        Prepare(curtain: true);
        var curtain = LoadingShutter.Instance!;
        // The curtain is opened first and given 60 frames to finish, so the closed state checked
        // later comes from the Relogin press and not from how the curtain started.
        curtain.PlayOpen(null);
        Host.Step(60);
        Assert.True(curtain.Opened);
        Window.Show(new FacebookBinding(), 5, "Marta");

        // With no communicator the reset answers "error".
        Window.OnButtonReloginClick();
        Host.Step(60);

        Assert.False(curtain.Opened);
        Assert.True(curtain.NoConnectionPanel!.ActiveSelf);
        Assert.False(Window.Processing);
        Assert.Contains(Log, l => l.Message == "[SelectAccountWindow] ResetAuth failed");
        // Proves that the failure really released the window: a press ignored as still processing
        // would leave the count at 1.
        Window.OnButtonReloginClick();
        Assert.Equal(2, EventsNamed("[SelectAccountWindow] Relogin clicked").Count);
    }

    /// <summary>
    /// The choice opens when the code is "ok" and the key is "level". The value may be a number or
    /// a numeric text, so 14 and "9" both pass. The other rows fail on the code, on the key or on
    /// both, and the window stays hidden.
    /// </summary>
    [Theory]
    [InlineData("ok", "level", 14, true)]
    [InlineData("ok", "level", "9", true)]
    [InlineData("ok", "nickname", 14, false)]
    [InlineData("noSuchUser", "level", 14, false)]
    [InlineData("error", "", null, false)]
    public void ACollisionOffersTheChoiceOnlyForAnOkLevelAnswer(string code, string key, object? value, bool shown)
    {
        Prepare();
        var manager = new AccountManager();
        var asked = new List<(string Provider, string Key)>();
        // Replaces the lookup with one that answers inside the call, so the window can be checked
        // straight away without stepping frames.
        manager.GetUserAttribute = (provider, login, k, callback) =>
        {
            asked.Add((provider, k));
            callback(code, "Marta", key, value);
        };
        Host.World.Scenes.Current.Add(new Node("AccountManager") { manager });

        manager.OnAccountBindingCollision(new FacebookBinding(), "Marta");

        // One lookup is made whatever the answer is, for the level under the provider's short
        // name.
        Assert.Equal([("fb", "level")], asked);
        Assert.Equal(shown, Window.Node.ActiveSelf);
        if (shown) Assert.StartsWith("Marta Level " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), Window.LevelLabel!.Text);
        Assert.Contains(Log, l => l.Message == "[AccountManager] OnAccountBindingCollision fb - Marta");
        // An account manager is kept across scenes, so the test removes its own.
        manager.Node.Destroy();
    }

    [Fact]
    public void OnlyOneAccountManagerLivesAndItKeepsAcrossScenes()
    {
        Prepare();
        Host.World.Scenes.Register("Next", _ => { });
        AccountManager.InitInstance();
        var first = AccountManager.Instance;
        // This call and the manager added by hand below are both surplus. After the scene change
        // and one step, the persistent scene must hold the first manager alone.
        AccountManager.InitInstance();
        Host.World.Scenes.Current.Add(new Node("AccountManager") { new AccountManager() });
        Host.World.Scenes.Load("Next");
        Host.Step();
        var all = new List<AccountManager>();
        Host.World.Scenes.Persistent.FindComponents(all);
        Assert.Same(first, Assert.Single(all));
        first!.Node.Destroy();
    }

    /// <summary>
    /// Call Prepare first, because the code dialog this window opens is one of the shared dialogs.
    /// The window is switched on explicitly, since its hold on the Escape handler depends on being
    /// shown.
    /// </summary>
    private RestoreAccountWindow OpenRestore()
    {
        var node = ShellTemplates.BuildRestoreAccountWindow(Host.World);
        Host.World.Scenes.Current.Add(new Node("Options") { new Platform.UI.Canvas(), node });
        node.SetActive(true);
        return node.GetComponent<RestoreAccountWindow>()!;
    }

    /// <summary>
    /// A result of 1 presses Yes and 0 presses No. A claim needs both a confirmation and a code
    /// that is not empty, so the first two rows send nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "CODE-1", 0)]   // closed with the other button
    [InlineData(1, "", 0)]         // confirmed with no code
    [InlineData(1, "kQ3v-Zp8_Lw2xR7tY1uB9nM4cH6dF0aS", 1)] // as long as the server's codes, past the field's usual cut
    public void TheRestoreDialogClaimsOnlyAConfirmedCode(int result, string typed, int requests)
    {
        Prepare();
        // Prepare destroyed the communicator, so reading Instance here makes the one whose
        // requests are counted below.
        var communicator = QuorvCommunicator.Instance;
        var restore = OpenRestore();
        Assert.Same(restore, RestoreAccountWindow.Instance);
        Assert.False(restore.Locker!.ActiveSelf);

        restore.ShowEnterCodeWindow();
        var input = _dialogs.InputWindow!;
        Assert.True(restore.Locker.ActiveSelf);
        Assert.True(input.Node.ActiveSelf);
        Assert.Equal("Restore account", input.TitleLabel!.Text);
        Assert.Equal("Your code", ((Platform.UI.Label)input.Input!.Placeholder!).Text);
        Assert.Equal("Restore", input.YesLabel!.Text);
        Assert.Equal("Cancel", input.NoLabel!.Text);

        input.Input.Text = typed;
        if (result == 1) input.OnYesPressed();
        else input.OnNoPressed();

        var claims = communicator.Requests.Where(r => r.MessageType == "auth.restore").ToList();
        Assert.Equal(requests, claims.Count);
        if (requests == 1) Assert.Equal(typed, claims[0].Data!.SafeGetString("token", ""));
        // The last row's code has 32 characters and was sent whole above, so the limit was wider
        // while this dialog was open. It must read 24 again afterwards, because other dialogs
        // share the input window.
        Assert.Equal(24, input.Input.CharacterLimit);
        // Locked while the claim is under way, usable again at once when there is nothing to claim.
        Assert.Equal(requests == 1, restore.Locker.ActiveSelf);
    }

    [Fact]
    public void TheBackKeySlotHoldsTheRestoreWindowOnlyWhileItIsShown()
    {
        Prepare();
        var restore = OpenRestore();
        Assert.NotNull(Main.EscapePressedHandler);
        // Calls the handler directly, as the back key would, then allows 30 frames for the window
        // to close and give up the slot.
        Main.EscapePressedHandler!();
        Host.Step(30);
        Assert.False(restore.Node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);

        // Another handler takes the slot while the window is shown. Hiding the window must leave
        // that handler in place, so the window may clear the slot only if its own handler is still
        // there.
        Action other = () => { };
        restore.Node.SetActive(true);
        Main.EscapePressedHandler = other;
        restore.Node.SetActive(false);
        Assert.Same(other, Main.EscapePressedHandler);
    }
}
