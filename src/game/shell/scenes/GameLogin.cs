using System.Globalization;
using System.Numerics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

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
