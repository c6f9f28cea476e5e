using System.Numerics;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Social;
using Platform.UI;

namespace EndToEnd;

/// <summary>The map's social bonus through the game's own sign-in screen, against the local server's sign-in.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class SocialSignInTests : GameFlowTest
{
    private readonly SocialSdk _previousSdk = SocialSdk.Shared;

    public SocialSignInTests()
        : base("social")
    {
        NewProcessSdk();
    }

    public override void Dispose()
    {
        FacebookProvider.ResetForTests();
        SocialSdk.Shared = _previousSdk;
        base.Dispose();
    }

    // A program start has an SDK and a provider of its own; the account lives on in the settings.
    private static void NewProcessSdk(ClientSession? s = null)
    {
        FacebookProvider.ResetForTests();
        SocialSdk.Shared = new SocialSdk { SignInUrl = s?.Server.SocialSignInUrl };
    }

    // A player's tap at the middle of what the player sees of a screen object: it reaches whatever is on top there.
    private static void TapOn(ClientSession s, Node target)
    {
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        s.Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Host.Step(2);
    }

    // Shown, and what a tap at the middle of the node reaches is the node or inside it.
    private static bool OnTop(ClientSession s, Node node)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<RectTransform>() is not { } rect)
            return false;
        var r = rect.ScreenRect;
        for (var n = UiSystem.Of(s.Host.World).Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node; n != null; n = n.Parent)
        {
            if (n == node)
                return true;
        }
        return false;
    }

    private static SocialSignInWindow SignInWindow => DialogWindows.Instance!.SocialSignInWindow!;

    private static Node Bonus => MapWindow.Instance!.ButtonFacebook!;

    private static int ServerHeard(ClientSession s, string type, string part) =>
        s.ServerLog.Count(line => line.Contains("] <- " + type + " ", StringComparison.Ordinal) && line.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void The_maps_bonus_signs_in_on_the_games_screen_under_the_name_given_there_and_a_cancel_signs_in_nothing()
    {
        using var s = ClientSession.Start(kcp: false);
        NewProcessSdk(s);
        MapHubTests.BootToMap(s);
        var userId = Server.Instance!.UserID;
        var anonymous = Korvel.Utils.LocaleManager.GetString("ANONYM_NAME") + userId;
        s.Until(() => Player.Name == anonymous && OnTop(s, Bonus), "the map offering its social bonus");

        // The bonus opens the sign-in over the map, naming this computer's account; cancelling it signs in nothing.
        TapOn(s, Bonus);
        s.Until(() => OnTop(s, SignInWindow.Node.Find("Panel/Cancel")!), "the sign-in screen on top");
        var account = s.Host.World.Settings.GetString(SocialSdk.AccountIdKey);
        Assert.Matches("^[1-9][0-9]{15}$", account);
        Assert.Contains(account[..4] + " " + account[4..8], SignInWindow.AccountLabel!.Text, StringComparison.Ordinal);
        // Continue with no name typed waits for one.
        TapOn(s, SignInWindow.Node.Find("Panel/Confirm")!);
        Assert.True(SignInWindow.Waiting);
        TapOn(s, SignInWindow.Node.Find("Panel/Cancel")!);
        s.Until(() => !SignInWindow.Node.ActiveSelf && OnTop(s, Bonus), "the screen gone and the bonus offered again");
        Assert.False(SocialSdk.Shared.IsLoggedIn);
        Assert.Equal(anonymous, Player.Name);

        // The second time the player gives a name and continues: the game takes the profile under that name.
        TapOn(s, Bonus);
        s.Until(() => OnTop(s, SignInWindow.Node.Find("Panel/Name")!), "the sign-in screen again");
        TapOn(s, SignInWindow.Node.Find("Panel/Name")!);
        s.Host.Input.Type("Marta");
        s.Host.Step(2);
        TapOn(s, SignInWindow.Node.Find("Panel/Confirm")!);
        s.Until(() => FacebookProvider.InstanceInitialized && Player.Name == "Marta", "the social profile's name on the player");
        Assert.False(SignInWindow.Node.ActiveSelf);
        Assert.Equal((account, "Marta"), (FacebookProvider.Instance.PlayerProfile!.Id, FacebookProvider.Instance.PlayerProfile.FirstName));
        s.Until(() => s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name") == "Marta", "the name on the server");
        s.Until(() => !Bonus.ActiveSelf, "the bonus taken off the map");
    }

    [Fact]
    public void A_start_after_the_sign_in_signs_in_again_without_the_screen_and_sends_the_name_once()
    {
        using var s = ClientSession.Start(kcp: false);
        NewProcessSdk(s);
        MapHubTests.BootToMap(s);
        var userId = Server.Instance!.UserID;
        s.Until(() => OnTop(s, Bonus), "the social bonus");
        TapOn(s, Bonus);
        s.Until(() => SignInWindow.Waiting, "the sign-in screen");
        TapOn(s, SignInWindow.Node.Find("Panel/Name")!);
        s.Host.Input.Type("Marta");
        s.Host.Step(2);
        TapOn(s, SignInWindow.Node.Find("Panel/Confirm")!);
        s.Until(() => s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name") == "Marta"
            && s.Result(s.Server.Core.Attributes.GetAllAsync(userId), "the stored attributes")["facebook"] is string { Length: > 0 }
            && s.Communicator.Requests.Count == 0, "the signed-in profile on the server");

        // The game starts again on the same settings: a new process has none of the first one's objects.
        Server.Instance?.Node.Destroy();
        QuorvApi.Dispose();
        QuorvCommunicator.DestroyInstance();
        MainScreens.Clear();
        Player.Name = "";
        NewProcessSdk(s);
        s.Host.Step();
        var names = ServerHeard(s, "action.run", "\"actionID\":\"user.setName\"");
        var flags = ServerHeard(s, "attr.set", "nameIsUserDefined");
        MapHubTests.BootToMap(s);

        // The kept login is signed in again with no screen (a screen would wait for an answer no one gives).
        s.Until(() => FacebookProvider.InstanceInitialized && Player.Name == "Marta", "the profile back, signed in");
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        s.Until(() => quiet.Elapsed > TimeSpan.FromSeconds(2) && s.Communicator.Requests.Count == 0, "a quiet while after the start");
        Assert.False(SignInWindow.Node.ActiveSelf);
        Assert.Equal(1, ServerHeard(s, "action.run", "\"actionID\":\"user.setName\"") - names);
        Assert.Equal(1, ServerHeard(s, "attr.set", "nameIsUserDefined") - flags);
        Assert.Equal("Marta", s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name"));
    }
}
