using System.Globalization;
using System.Numerics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Korvel;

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
