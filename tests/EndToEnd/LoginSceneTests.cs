/*
 * Takes clients through the login scene, an account collision and a restore code, and checks which
 * account each ends on and how often the main scene loads. UseDevice sets a new device id, and
 * replacing the communicator and both settings stores lets the same host act as a second device.
 * Prepare comes before the login scene loads, since it registers the scenes, waits for the
 * configuration and starts recording scene names in _loaded, which MainLoads counts. The device id
 * is static, so Dispose puts the earlier one back.
 */
using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Analytics;
using Platform.Device;
using Platform.Engine;

namespace EndToEnd;

/// <summary>The login scene, the account choice and the account restore against the local server.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class LoginSceneTests : GameFlowTest
{
    /// <summary>
    /// A field initialiser runs before the constructor and the test body, so this holds the id from
    /// before UseDevice changes it.
    /// </summary>
    private readonly string _previousDeviceId = AppEnvironment.DeviceUniqueIdentifier;
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _loaded = new();

    public LoginSceneTests()
        : base("login")
    {
        // The collision test compares a whole label, "Level 1" included, so the language is fixed
        // to English here.
        var strings = Path.Combine(AppContext.BaseDirectory, "assets", "strings", "en.txt");
        LocaleManager.SetLocaleData(File.ReadAllText(strings), "en");
    }

    public override void Dispose()
    {
        AppEnvironment.DeviceUniqueIdentifier = _previousDeviceId;
        base.Dispose();
    }

    private void Prepare(ClientSession s)
    {
        s.PointGameAtServer();
        var world = s.Host.World;
        BootScenes.Register(world.Scenes);
        GameAssets.Register(world);
        world.Scenes.Loaded += scene => _loaded.Add(scene.Name);
        world.Scenes.Current.Add(ShellTemplates.BuildCurtain(world));
        // The server address is set and the scenes are registered by now; the wait that follows
        // keeps callers from loading the login scene before the configuration is ready.
        AppConfig.Init();
        s.Until(() => AppConfig.IsInitialized, "the configuration");
    }

    /// <summary>
    /// The GUID makes every call a different device, even for a repeated name, so no earlier
    /// account can belong to it.
    /// </summary>
    private static void UseDevice(string name) => AppEnvironment.DeviceUniqueIdentifier = name + "-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Single throws when no binding or more than one has the id, so a wrong provider name fails at
    /// once.
    /// </summary>
    private static AuthBinding BindingOf(string provider) => AuthSubsystem.Bindings.Single(b => b.ProviderId == provider);

    /// <summary>
    /// Counted anew at each read, so a wait that polls it sees scenes loaded in the meantime.
    /// </summary>
    private int MainLoads => _loaded.Count(n => n == BootScenes.Main);

    [Fact]
    public void TheLoginSceneLogsInLoadsItsGroupsAndOpensOntoMainOnce()
    {
        using var s = ClientSession.Start(kcp: false);
        UseDevice("login");
        Prepare(s);
        var marks = new List<string>();
        ShellEntryPoints.StartLoadingScene = n => marks.Add("start " + n);
        ShellEntryPoints.StopLoadingScene = n => marks.Add("stop " + n);

        s.Host.World.Scenes.Load(BootScenes.Login);
        s.Until(() => MainLoads == 1 && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        // A second load of the main scene would come after the first, so the test goes on for 30
        // steps before it checks the list.
        s.Host.Step(30);

        Assert.Equal([BootScenes.Login, BootScenes.Main], _loaded);
        Assert.Equal(["start 4", "stop 4"], marks);
        s.Until(() => LoadingShutter.Instance!.Opened, "the curtain opening onto the map");
        Assert.True(s.Communicator.LoggedIn);
        Assert.Same(s.Host.World.Scenes.Persistent, DialogWindows.Instance!.Node.Scene);
    }

    [Fact]
    public void ALoginThatFindsThePlayerAlreadyLoggedInStillLoadsMainOnce()
    {
        using var s = ClientSession.Start(kcp: false);
        UseDevice("again");
        Prepare(s);
        // Logged in before the login scene wakes: the scene must not wait for a second login.
        s.StartAndLogIn();
        s.Host.World.Scenes.Load(BootScenes.Login);
        s.Until(() => MainLoads == 1, "the main scene");
        s.Host.Step(30);
        Assert.Equal([BootScenes.Login, BootScenes.Main], _loaded);
    }

    [Fact]
    public void ACollisionOffersTheOtherAccountAndSwitchingLogsIntoIt()
    {
        using var s = ClientSession.Start(kcp: false);
        var amazonId = "amzn-" + Guid.NewGuid().ToString("N");
        UseDevice("owner");
        // The value is discarded and only the getter's effect counts; it has to come before the
        // binding's fetcher is given the Amazon id.
        _ = s.Communicator;
        ((AmazonIdFetcher)BindingOf("amzn").Fetcher!).Value = amazonId;
        s.StartAndLogIn();
        // The bind must be finished at the server first, or the second device would bring an id
        // that no account owns and no collision would arise.
        s.Until(() => BindingOf("amzn").IsBindDone, "the first account's bind");
        var ownerId = s.Communicator.Auth.UserID;
        var ownerName = s.Communicator.UserName;

        // A second device whose Amazon id is the first account's.
        QuorvCommunicator.DestroyInstance();
        UseDevice("other");
        // Empty stores take away whatever the first account saved, so the second device cannot log
        // in with it.
        s.Host.World.ProtectedSettings = SettingsStore.InMemory();
        s.Host.World.Settings = SettingsStore.InMemory();
        Prepare(s);
        s.Host.World.Scenes.Current.Add(ShellTemplates.BuildDialogs(s.Host.World));
        // AuthSubsystem.Bindings is static and outlasts a single login, so it is cleared before
        // the same Amazon id is set again.
        s.Communicator.Auth.ClearAllBindings();
        ((AmazonIdFetcher)BindingOf("amzn").Fetcher!).Value = amazonId;
        AccountManager.InitInstance();
        // The facade of the running game, which the switch ends.
        s.Host.World.Scenes.Current.Add(new Node("Server") { new Server() });
        s.StartAndLogIn();
        var otherId = s.Communicator.Auth.UserID;
        // Shows that the second device got an account of its own; without that, the later match
        // with ownerId would prove no switch.
        Assert.NotEqual(ownerId, otherId);

        var window = DialogWindows.Instance!.SelectAccountWindow!;
        s.Until(() => window.Node.ActiveSelf, "the account choice");
        Assert.Equal(ownerName + " Level 1\nAmazon", window.LevelLabel!.Text);

        window.OnButtonReloginClick();
        s.Until(() => MainLoads == 1 && s.Communicator.LoggedIn, "the main scene of the other account");
        Assert.Equal(ownerId, s.Communicator.Auth.UserID);
        Assert.False(window.Node.ActiveSelf);
        // The first recorded scene is the login, so the switch went through it and not straight to
        // the main scene.
        Assert.Equal(BootScenes.Login, _loaded[0]);
        AccountManager.Instance?.Node.Destroy();
    }

    [Fact]
    public void ARestoreCodeSwitchesTheDeviceToItsAccountThroughTheLoginScene()
    {
        // A database file, as support's command line needs one, issuing the code while the server holds it open.
        var folder = Directory.CreateTempSubdirectory("dravo-restore-e2e-").FullName;
        try
        {
            RestoreThroughTheLoginScene(Path.Combine(folder, "server.db"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The session is disposed when this method returns, and so before the caller's finally block
    /// deletes the folder that holds the database.
    /// </summary>
    private void RestoreThroughTheLoginScene(string database)
    {
        using var s = ClientSession.Start(kcp: false, configure: o => o.DatabasePath = database);
        UseDevice("phone-a");
        s.StartAndLogIn();
        var first = s.Communicator.Auth.UserID;
        var firstName = s.Communicator.UserName;
        var code = s.Result(Dravo.Server.RestoreCodeTool.IssueAsync(database, first), "the restore code")!;

        QuorvCommunicator.DestroyInstance();
        UseDevice("phone-b");
        s.Host.World.ProtectedSettings = SettingsStore.InMemory();
        s.Host.World.Settings = SettingsStore.InMemory();
        Prepare(s);
        s.Host.World.Scenes.Load(BootScenes.Login);
        s.Until(() => MainLoads == 1, "the main scene of the second device");
        // The second device begins on its own account, so ending on the first one can only come
        // from the restore code.
        Assert.NotEqual(first, s.Communicator.Auth.UserID);

        var restoreNode = ShellTemplates.BuildRestoreAccountWindow(s.Host.World);
        s.Host.World.Scenes.Current.Add(new Node("Options") { new Platform.UI.Canvas(), restoreNode });
        // The window is activated under its canvas before its component is asked to open the code
        // entry.
        restoreNode.SetActive(true);
        var restore = restoreNode.GetComponent<RestoreAccountWindow>()!;
        restore.ShowEnterCodeWindow();
        var input = DialogWindows.Instance!.InputWindow!;
        input.Input!.Text = code;
        input.OnYesPressed();
        // Load 1 was the second device's own login, so the count has to reach 2. LoggedIn is
        // checked too, because the user id is read right after.
        s.Until(() => MainLoads == 2 && s.Communicator.LoggedIn, "the main scene of the restored account");
        Assert.Equal(first, s.Communicator.Auth.UserID);
        Assert.True(s.Communicator.Auth.AutomaticallyBindCollisions);
        // The game goes on as that account: its facade has the account's name and its player data.
        s.Until(() => Server.Instance?.Pers.PlayerData != null, "the restored account's player");
        Assert.Equal(firstName, Server.Instance!.UserName);
        Assert.Contains(s.ServerLog, l => l.Contains($"user {first} logged in over", StringComparison.Ordinal));

        // The code was used up by the claim.
        bool? again = null;
        s.Communicator.Auth.ClaimRestoreToken(code, ok => again = ok);
        // Null means that no answer has come yet, so the wait tells a refusal from a claim still
        // under way.
        s.Until(() => again != null, "the second claim");
        Assert.False(again);
    }
}
