/*
 * Runs the game client's login against a server in the same process and checks which account a
 * device ends up with: newly registered, stored, restored by token, or tied to an outside id. A
 * second device is played by destroying the communicator, changing the device id and putting in
 * empty stores, all before the next login. The device id, the communicator, the bindings and the
 * social SDK are reached through statics, so each test sets them up in order and the changed
 * device id and SDK are put back afterwards.
 */
using Korvel.Quorv;
using Platform.Device;
using Platform.Engine;
using Platform.Social;

namespace EndToEnd;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they change
/// process-wide values such as the device id.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class AccountTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-auth-").FullName;
    /// <summary>
    /// Read when xUnit constructs the class for a test, before the test body can change the id.
    /// </summary>
    private readonly string _previousDeviceId = AppEnvironment.DeviceUniqueIdentifier;

    public void Dispose()
    {
        AppEnvironment.DeviceUniqueIdentifier = _previousDeviceId;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The random suffix makes a new device at each call, even for the same name, so the server
    /// cannot know it from an earlier test. A restart on the same device must therefore not call
    /// this again.
    /// </summary>
    private static void UseDevice(string name) => AppEnvironment.DeviceUniqueIdentifier = name + "-" + Guid.NewGuid().ToString("N");

    // A new start of the game on the same device: a new communicator over the same stores.
    private static void Restart(ClientSession s)
    {
        // Device id and stores stay as the test left them, so the login that follows works from
        // what was saved there.
        QuorvCommunicator.DestroyInstance();
        s.StartAndLogIn();
    }

    /// <summary>
    /// Single throws when a provider is missing or listed twice.
    /// </summary>
    private static AuthBinding BindingOf(string provider) => AuthSubsystem.Bindings.Single(b => b.ProviderId == provider);

    [Fact]
    public void AFirstStartRegistersIntoAnOwnerOnlyFileAndTheSecondLogsInWithTheStoredAccount()
    {
        using var s = ClientSession.Start(kcp: false);
        UseDevice("first");
        // The file store is put in place before the login, so the new account's id and key are
        // written to it.
        var store = SettingsStore.OpenProtected(_folder);
        s.Host.World.ProtectedSettings = store;
        s.StartAndLogIn();
        var userId = s.Communicator.Auth.UserID;
        Assert.True(userId > 0);
        Assert.True(s.Communicator.Auth.JustRegistered);
        var uid = store.GetString(QuorvPrefs.AUTH_UID);
        Assert.NotEqual("", uid);
        Assert.NotEqual("", store.GetString(QuorvPrefs.AUTH_KEY));
        Assert.True(File.Exists(store.FilePath));
        // The mode must be exactly read and write for the owner, 0600; any group or other bit
        // fails. GetUnixFileMode is not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath!));
        Assert.Contains(s.ServerLog, l => l.Contains($"user {userId} registered", StringComparison.Ordinal));

        // The next start reads the file afresh.
        s.Host.World.ProtectedSettings = SettingsStore.OpenProtected(_folder);
        // Had the credentials stayed only in memory, the store just opened would be empty and this
        // login would register a second account.
        Restart(s);
        Assert.Equal(userId, s.Communicator.Auth.UserID);
        Assert.False(s.Communicator.Auth.JustRegistered);
        Assert.Equal(uid, s.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        Assert.Contains(s.ServerLog, l => l.Contains($"user {userId} logged in over", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownStoredAccountLeadsToANewRegistration()
    {
        using var s = ClientSession.Start(kcp: false);
        UseDevice("unknown");
        var store = s.Host.World.ProtectedSettings;
        // Plants a uid and key the server never issued, so the login has to get past their
        // refusal.
        store.SetString(QuorvPrefs.AUTH_UID, "nobody-here");
        store.SetString(QuorvPrefs.AUTH_KEY, "whatever");
        s.StartAndLogIn();
        Assert.True(s.Communicator.Auth.UserID > 0);
        Assert.True(s.Communicator.Auth.JustRegistered);
        // The stale uid must be overwritten, or the next start would present it again.
        Assert.NotEqual("nobody-here", store.GetString(QuorvPrefs.AUTH_UID));
    }

    [Fact]
    public void ARestoreTokenOfTheFirstAccountSwitchesASecondDeviceToIt()
    {
        using var s = ClientSession.Start(kcp: false);
        UseDevice("phone-a");
        s.StartAndLogIn();
        var first = s.Communicator.Auth.UserID;
        var token = s.Server.Core.Accounts.CreateRestoreTokenAsync(first);
        var code = s.Result(token, "the restore token");

        // The second device: its own stores and device id.
        QuorvCommunicator.DestroyInstance();
        // Id and stores change together: with the first device's protected store still in place,
        // the login would find the first account's credentials.
        UseDevice("phone-b");
        s.Host.World.ProtectedSettings = SettingsStore.InMemory();
        s.Host.World.Settings = SettingsStore.InMemory();
        s.StartAndLogIn();
        var second = s.Communicator.Auth.UserID;
        // Without two different accounts the switch checked below would prove nothing.
        Assert.NotEqual(first, second);

        // Null means no answer yet, so the wait ends on a refusal as well as on a success.
        bool? claimed = null;
        s.Communicator.Auth.ClaimRestoreToken(code, ok => claimed = ok);
        s.Until(() => claimed != null, "the restore answer");
        Assert.True(claimed);
        // After the claim the saved login id reads "0", neither account's id; the switch itself is
        // checked after a restart.
        Assert.Equal("0", s.Host.World.Settings.GetString(QuorvPrefs.LOGIN_USER_ID));

        Restart(s);
        Assert.Equal(first, s.Communicator.Auth.UserID);

        // A token is used up by its claim.
        bool? again = null;
        s.Communicator.Auth.ClaimRestoreToken(code, ok => again = ok);
        s.Until(() => again != null, "the second restore answer");
        Assert.False(again);
    }

    [Fact]
    public void AnOutsideIdBoundToAnotherAccountIsReportedAsACollision()
    {
        using var s = ClientSession.Start(kcp: false);
        var amazonId = "amzn-" + Guid.NewGuid().ToString("N");
        UseDevice("owner");
        // The bindings belong to the communicator's login; make it first.
        _ = s.Communicator;
        ((AmazonIdFetcher)BindingOf("amzn").Fetcher!).Value = amazonId;
        s.StartAndLogIn();
        // The bind must be finished before the second device appears, or that device could take
        // the id first and no collision would come.
        s.Until(() => BindingOf("amzn").IsBindDone, "the first account's bind");
        var ownerName = s.Communicator.UserName;

        QuorvCommunicator.DestroyInstance();
        UseDevice("other");
        s.Host.World.ProtectedSettings = SettingsStore.InMemory();
        s.Host.World.Settings = SettingsStore.InMemory();
        var collisions = new List<(string Provider, string Name)>();
        // Subscribed on the new communicator and before its login, so a collision raised during
        // the login is not missed.
        s.Communicator.Auth.AccountBindingCollision += (binding, name) => collisions.Add((binding.ProviderId, name));
        s.Communicator.Auth.ClearAllBindings();
        ((AmazonIdFetcher)BindingOf("amzn").Fetcher!).Value = amazonId;
        s.StartAndLogIn();
        s.Until(() => collisions.Count > 0, "the collision");
        // The name reported is that of the account holding the id, read earlier while the first
        // device was logged in.
        Assert.Equal(("amzn", ownerName), Assert.Single(collisions));
        Assert.False(BindingOf("amzn").IsBindDone);
    }

    [Fact]
    public void TheSocialLoginsServerIssuedTokenBindsItsIdAndSwitchesASecondDeviceToThatAccount()
    {
        using var s = ClientSession.Start(kcp: false);
        // Kept outside the try so that the finally block can put it back whatever fails.
        var previousSdk = SocialSdk.Shared;
        try
        {
            // The player confirms the sign-in screen the login shows.
            SocialSdk.Shared = new SocialSdk { SignInUrl = s.Server.SocialSignInUrl, SignInScreen = (_, answer) => answer("Ann") };
            FacebookProvider.ResetForTests();
            UseDevice("social-a");
            _ = s.Communicator;
            var signedIn = false;
            FacebookProvider.Instance.Init(() => signedIn = true, () => Assert.Fail("the social login failed"));
            // The sign-in completes before the game login, so the social id and its token are
            // there to be bound.
            s.Until(() => signedIn, "the social login through the server's sign-in");
            s.StartAndLogIn();
            var owner = s.Communicator.Auth.UserID;
            // The server takes the bind only with the token it issued itself for that id.
            s.Until(() => BindingOf("fb").IsBindDone, "the social id's bind");

            QuorvCommunicator.DestroyInstance();
            UseDevice("social-b");
            s.Host.World.ProtectedSettings = SettingsStore.InMemory();
            s.Host.World.Settings = SettingsStore.InMemory();
            var collisions = new List<AuthBinding>();
            s.Communicator.Auth.AccountBindingCollision += (binding, _) => collisions.Add(binding);
            // Clears the first device's bindings, but the provider is not reset, so the second
            // device meets the same social id.
            s.Communicator.Auth.ClearAllBindings();
            s.StartAndLogIn();
            Assert.NotEqual(owner, s.Communicator.Auth.UserID);
            s.Until(() => collisions.Count > 0, "the social id's collision");

            string? code = null;
            Assert.Equal("fb", Assert.Single(collisions).ProviderId);
            // Resetting through the collided binding answers "ok"; the restart after it then logs
            // in as the owner instead of the account this device registered.
            collisions[0].ResetAuth(c => code = c);
            s.Until(() => code != null, "the reset answer");
            Assert.Equal("ok", code);
            Restart(s);
            Assert.Equal(owner, s.Communicator.Auth.UserID);
        }
        finally
        {
            // Both are static and would carry this test's sign-in into later tests, even after a
            // failed assertion.
            FacebookProvider.ResetForTests();
            SocialSdk.Shared = previousSdk;
        }
    }
}
