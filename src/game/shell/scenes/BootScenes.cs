using System.Globalization;
using System.Numerics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

/// <summary>The scene names of the start-up flow and the scene numbers the loading-time marks use.</summary>
public static class BootScenes
{
    public const string Init = "Init";
    public const string TutorialRace = "TutorialRace";
    public const string Login = "Login";
    public const string Main = "Main";
    public const string Restart = "Restart";

    /// <summary>The scene is one of the game's own flow, which needs a game server.</summary>
    public static bool IsGameScene(string name) => name is Init or TutorialRace or Login or Main or Restart;

    /// <summary>Registers the start-up scenes with the engine.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Init, s => s.Add(new Node("Init") { new InitScene() }));
        scenes.Register(Login, s => s.Add(new Node("Login") { new GameLogin() }));
        scenes.Register(Main, s => s.Add(new Node("Main") { new Main(), new MainPlaceholderPanel() }));
    }

    /// <summary>
    /// Loads a scene behind the curtain; a scene that cannot load leaves the curtain closed on its
    /// no-connection panel, whose button restarts, rather than a screen that never comes.
    /// </summary>
    public static void LoadBehindCurtain(World world, string name)
    {
        int number = SceneNumber(name);
        ShellEntryPoints.StartLoadingScene?.Invoke(number);
        var curtain = LoadingShutter.Instance;
        if (curtain != null && curtain.IsAlive)
            curtain.LoadSceneOrShowNoConnection(name, () => ShellEntryPoints.StopLoadingScene?.Invoke(number));
        else
            world.Scenes.LoadAsync(name).Completed += _ => ShellEntryPoints.StopLoadingScene?.Invoke(number);
    }

    /// <summary>The scene's number in the loading-time records; 0 for a scene outside the start-up flow.</summary>
    public static int SceneNumber(string name) => name switch
    {
        Init => 1,
        TutorialRace => 2,
        Login => 3,
        Main => 4,
        Restart => 5,
        _ => 0,
    };

    /// <summary>
    /// The scene a start goes to after the boot scene: the login when the policy was approved or a login is
    /// stored, else the first-start race. While that scene is not built a first-time player logs in too.
    /// </summary>
    public static string NextAfterInit(SceneManager scenes, bool policyApproved, string? storedLoginUserId)
    {
        bool firstTime = !policyApproved && (string.IsNullOrEmpty(storedLoginUserId) || storedLoginUserId == "0");
        return firstTime && scenes.IsRegistered(TutorialRace) ? TutorialRace : Login;
    }
}

/// <summary>The boot scene's controller: starts the configuration, waits for it, configures the client library and moves on to the login.</summary>
public sealed class InitScene : Component
{
    private bool _started;
    private bool _left;

    /// <summary>The scene this start moved on to, once it has.</summary>
    public string? NextScene { get; private set; }

    protected override void Start()
    {
        ShellLog.Info("[InitScene] Start");
        if (LoadingShutter.Instance is not { IsAlive: true })
            World.Scenes.Current.Add(ShellTemplates.BuildCurtain(World));
        AppConfig.Init();
        _started = true;
    }

    protected override void Update()
    {
        if (!_started || _left || !AppConfig.IsInitialized) return;
        if (AppConfig.GetDisabled())
        {
            ShellLog.Warning("[InitScene] The game is disabled by the remote configuration");
            _left = true;
            return;
        }
        QuorvConfig.Init(AppConfig.GetQuorvConfig());
        _left = true;
        bool policyApproved = World.Settings.GetInt(AppConfig.PolicyApprovedKey, 0) != 0;
        NextScene = BootScenes.NextAfterInit(World.Scenes, policyApproved, World.Settings.GetString(QuorvPrefs.LOGIN_USER_ID, ""));
        if (NextScene == BootScenes.Login)
        {
            ShellLog.Info("[InitScene] LoadLoginScene");
            World.Settings.SetInt(AppConfig.PolicyApprovedKey, 1);
        }
        else
        {
            ShellLog.Info("[InitScene] LoadFirstSessionScene");
        }
        BootScenes.LoadBehindCurtain(World, NextScene);
    }
}

/// <summary>
/// The login scene's controller: makes sure the server facade exists, starts the communicator, and loads
/// "Main" once, when the player is logged in and the server tables are loaded, in whichever order they come.
/// </summary>
public sealed class GameLogin : Component
{
    private bool _loggedIn;
    private bool _mainLoading;
    private QuorvCommunicator? _communicator;

    /// <summary>How many times this controller has asked for "Main"; at most once.</summary>
    public int MainLoads { get; private set; }

    protected override void Start()
    {
        ShellLog.Info("[GameLogin] Start");
        if (Server.Instance == null)
        {
            var node = new Node("Server") { new Server() };
            World.Scenes.Current.Add(node);
            node.KeepAcrossScenes();
        }
        QuorvConfig.WebSocketImplementation = AppConfig.GetQuorvWSImplementation();
        RemoteConfigManager.UpdateByMessageEnabled = true;
        _communicator = QuorvCommunicator.Instance;
        _communicator.LoginSucceeded += OnLogin;
        if (_communicator.LoggedIn) _loggedIn = true;
        else _communicator.StartCommunicator(true);
    }

    private void OnLogin()
    {
        ShellLog.Info("[GameLogin] OnLogin");
        _loggedIn = true;
    }

    protected override void Update()
    {
        if (_mainLoading || !_loggedIn) return;
        if (QuorvApi.Tables is not { Loaded: true }) return;
        _mainLoading = true;
        MainLoads++;
        ShellLog.Info("[GameLogin] LoadMainScene");
        BootScenes.LoadBehindCurtain(World, BootScenes.Main);
    }

    protected override void OnDestroy()
    {
        if (_communicator != null) _communicator.LoginSucceeded -= OnLogin;
    }
}

/// <summary>The main scene's controller. The map hub is not built yet: the scene opens onto an empty map with the player's summary.</summary>
public sealed class Main : Component
{
    protected override void Start()
    {
        ShellLog.Info("[Main] Start");
        if (LoadingShutter.Instance is { IsAlive: true } curtain) curtain.PlayOpen(null);
    }
}

/// <summary>A plain panel with the player's name, level and money from the model.</summary>
public sealed class MainPlaceholderPanel : Component, IDrawable
{
    /// <summary>The panel's text lines as last drawn.</summary>
    public string Summary
    {
        get
        {
            var data = Server.Instance?.Pers.PlayerData;
            var name = QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance.UserName : "";
            if (data == null) return name;
            return string.Format(CultureInfo.InvariantCulture, "{0}\nLevel {1}\nMoney {2}", name, data.Level, data.MoneySoft);
        }
    }

    public void Draw(IRenderer r)
    {
        r.FillRect(new Rect(0, 0, r.Width, r.Height), new Color(48, 70, 58));
        float w = r.Width * 0.3f, h = r.Height * 0.22f;
        r.FillRect(new Rect(r.Width * 0.03f, r.Height * 0.04f, w, h), new Color(24, 28, 36));
        var lines = Summary.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            r.DrawText(lines[i], new Vector2(r.Width * 0.05f, r.Height * (0.06f + 0.06f * i)), r.Height * 0.045f, Color.White);
    }
}
