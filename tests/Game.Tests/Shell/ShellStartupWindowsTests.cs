/*
 * Presses the buttons of the policy window and the update window in a headless scene and checks
 * which address would be opened, or what is shown when none can be. SystemBrowser.Launcher is
 * replaced by a delegate that only records the address, so no browser starts. The launcher and the
 * locale strings are process-wide, hence the shared-state collection and base class. Strings have
 * to be loaded before a window is built or pressed, since its texts and the policy address come
 * from them.
 */
using Korvel;
using Korvel.Framework;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

/// <summary>The policy window's and the update windows' buttons, and what they may open.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ShellStartupWindowsTests : SharedStateTest
{
    private readonly List<Uri> _opened = new();

    /// <summary>
    /// xUnit makes a new instance for each theory row, so the list starts empty and Assert.Single
    /// counts that row's launches alone.
    /// </summary>
    public ShellStartupWindowsTests() => SystemBrowser.Launcher = _opened.Add;

    protected override void CleanUp() => SystemBrowser.Launcher = null!;

    [Theory]
    [InlineData("https://www.korvel.example/privacy/pt", "https://www.korvel.example/privacy/pt")]
    [InlineData("HTTPS://www.korvel.example/privacy", "https://www.korvel.example/privacy")]
    [InlineData("http://www.korvel.example/privacy", null)]      // not https: the fixed page instead
    [InlineData("https:privacy", null)]                          // no host
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData(null, null)]                                     // no key in the strings
    public void ThePolicyButtonOpensOnlyAnHttpsPolicyAddressElseTheTermsPage(string? policyUrl, string? expected)
    {
        // The null row loads a table holding only another key, so the lookup of POLICY_URL misses
        // instead of finding an empty value.
        LocaleManager.SetLocaleData(policyUrl == null ? "OTHER = x" : "POLICY_URL = " + policyUrl);
        using var host = new HeadlessHost();
        var window = new PolicyWindow();
        host.World.Scenes.Current.Add(new Node("Policy") { window });

        window.ShowPolicy();

        var uri = Assert.Single(_opened);
        Assert.Equal(expected ?? BuildSettings.TermsPageUrl, uri.AbsoluteUri);
    }

    [Fact]
    public void WithoutABrowserThePolicyWindowSaysWhereThePolicyIs()
    {
        Assert.True(GameSetup.LoadStrings("en"));
        // The launcher fails as a system without an opener would. The checks after the click are
        // reached only if the window handles the exception itself.
        SystemBrowser.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        using var host = new HeadlessHost();
        var window = host.World.Scenes.Current.Add(Korvel.TutorialRaceTemplates.BuildPolicyWindow(host.World));
        host.Step();
        var policy = window.GetComponent<PolicyWindow>()!;

        window.Find("Panel/ReadPolicy")!.GetComponent<Button>()!.Click();

        var address = PolicyWindow.PolicyAddress(LocaleManager.GetString(PolicyWindow.PolicyUrlKey));
        Assert.Equal(LocaleManager.FormatString("POLICY_NO_BROWSER", address), policy.Text!.Text);
        // The equality above would still hold if the translated text had lost its placeholder;
        // this line makes sure the player really sees the address.
        Assert.Contains(address, policy.Text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AgreeingForwardsTheApprovalToTheListenerWhenThereIsAForwarder()
    {
        using var host = new HeadlessHost();
        var listener = new ApprovalListener();
        var forwarded = new PolicyWindow();
        var alone = new PolicyWindow();
        host.World.Scenes.Current.Add(new Node("Race") { listener });
        host.World.Scenes.Current.Add(new Node("Policy") { forwarded, new MessageResender { listener = listener } });
        // This window has no MessageResender beside it: pressing its button must neither throw nor
        // reach the listener, so the one approval comes from the other window.
        host.World.Scenes.Current.Add(new Node("LonePolicy") { alone });

        forwarded.OnButtonAgreePressed();
        alone.OnButtonAgreePressed();

        Assert.Equal(1, listener.Approvals);
    }

    [Fact]
    public void TheUpdateWindowsButtonOpensTheStorePage()
    {
        LocaleManager.SetLocaleData("BTN_UPDATE = Update\nUPDATE_NEEDED_TITLE = Update needed\nUPDATE_NEEDED_TEXT = Please update");
        using var host = new HeadlessHost();
        var canvas = host.World.Scenes.Current.Add(AppUpdateNeededWindow.Build(host.World));
        var window = canvas.Find(AppUpdateNeededWindow.WindowName)!;
        // The window is built switched off, so it has to be activated before its button is
        // pressed.
        Assert.False(window.ActiveSelf);
        window.SetActive(true);
        host.Step();

        Assert.Equal("Please update", window.FindComponent<NewVersionWindow>()!.MessageLabel!.Text);
        var button = window.Find("Panel/Update")!;
        Assert.Equal("Update", button.Find("Label")!.GetComponent<Label>()!.Text);
        button.GetComponent<Button>()!.Click();

        Assert.Equal(BuildSettings.StorePageUrl, Assert.Single(_opened).AbsoluteUri);
    }

    private sealed class ApprovalListener : Component
    {
        public int Approvals { get; private set; }

        /// <summary>
        /// The resender finds this method by its name given as text, so renaming it breaks the
        /// forwarding without a compile error.
        /// </summary>
        public void OnClickPolicyApproved() => Approvals++;
    }
}
