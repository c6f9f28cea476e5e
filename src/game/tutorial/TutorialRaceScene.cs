using System.Collections;
using Korvel.Framework;
using Korvel.Utils;
using Platform.Engine;
using Platform.Net;

namespace Korvel;

/// <summary>
/// The controller of the scene "TutorialRace": builds the scripted race, then shows the privacy-policy window,
/// and once the policy is approved loads the login scene when the network is verified.
/// </summary>
public sealed class TutorialRaceScene : Component
{
    public const string EventFailedToLoadRace = "Failed to load RaceTutorial";
    public const string EventPolicyShown = "Policy shown";
    public const string EventPolicyApproved = "Policy approved";

    private Routine? mLoadLoginSceneCoroutine;

    /// <summary>The live scene controller, or null.</summary>
    public static TutorialRaceScene? Instance { get; private set; }

    /// <summary>The curtain; the shared one when none is given.</summary>
    public LoadingShutter? shutter { get; set; }

    /// <summary>The race object, once built.</summary>
    public RaceTutorial? mRace { get; set; }

    /// <summary>The policy window's forwarder, once shown.</summary>
    public MessageResender? mPolicyWindow { get; set; }

    /// <summary>Builds the race; a test gives its own.</summary>
    public Func<Scene, RaceTutorial?> BuildRace { get; set; } = TutorialRaceTemplates.BuildRace;

    /// <summary>A load of the login scene is under way.</summary>
    public bool LoadingLoginScene => mLoadLoginSceneCoroutine is { IsRunning: true };

    /// <summary>Registers the scene with the engine.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootScenes.TutorialRace, s => s.Add(new Node(BootScenes.TutorialRace) { new TutorialRaceScene() }));
    }

    protected override void OnCreate()
    {
        Instance = this;
        mRace?.Node.SetActive(false);
        mPolicyWindow?.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Start()
    {
        if (!shutter.Exists())
            shutter = LoadingShutter.Instance;
        LoadRaceTutorial();
    }

    /// <summary>Shows the race, building it when there is none; a race that cannot be built ends at the no-connection panel.</summary>
    public void LoadRaceTutorial()
    {
        if (mRace.Exists())
        {
            mRace!.Node.SetActive(true);
            return;
        }
        try
        {
            mRace = BuildRace(Node.Scene ?? World.Scenes.Current);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            ShellLog.Error("[TutorialRaceScene] " + e.Message);
            mRace = null;
        }
        if (mRace == null)
        {
            ShellLog.Error("[TutorialRaceScene] Failed to load RaceTutorial");
            if (shutter.Exists())
                shutter!.ShowNoConnection();
            AnalyticsHub.TrackEvent(EventFailedToLoadRace);
        }
    }

    /// <summary>The race has ended: it goes and the policy window comes.</summary>
    public void QuitRace()
    {
        if (mRace.Exists())
            mRace!.Node.Destroy();
        mRace = null;
        ShowPolicy();
    }

    /// <summary>Shows the policy window with this controller listening to its buttons.</summary>
    public void ShowPolicy()
    {
        if (!mPolicyWindow.Exists())
        {
            var window = (Node.Scene ?? World.Scenes.Current).Add(TutorialRaceTemplates.BuildPolicyWindow(World));
            mPolicyWindow = window.GetComponent<MessageResender>();
            if (mPolicyWindow == null)
            {
                ShellLog.Error("[TutorialRaceScene] Failed to load PolicyApprove");
                return;
            }
        }
        mPolicyWindow!.listener = this;
        mPolicyWindow.Node.SetActive(true);
        AnalyticsHub.TrackEvent(EventPolicyShown);
    }

    /// <summary>The policy window's agree button: stores the approval once and goes on to the login.</summary>
    public void OnClickPolicyApproved()
    {
        ShellLog.Info("[StartSene] OnClickPolicyApproved");
        var settings = World.Settings;
        if (settings.GetInt(Prefs.PolicyApproved, 0) == 1)
            return;
        settings.SetInt(Prefs.PolicyApproved, 1);
        try
        {
            settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShellLog.Warning("[TutorialRaceScene] could not save the settings: " + e.Message);
        }
        if (NotificationsController.Initialized)
            NotificationsController.Push?.ProvidePrivacyConsent(true);
        RemoteConfigManager.UpdateByMessageEnabled = true;
        AnalyticsHub.TrackEvent(EventPolicyApproved);
        if (shutter.Exists())
            shutter!.PlayClose(LoadLoginScene);
        else
            LoadLoginScene();
    }

    /// <summary>Goes on to the login once the policy is approved.</summary>
    public void LoadLoginScene()
    {
        ShellLog.Info("[StartSene] LoadLoginScene");
        if (World.Settings.GetInt(Prefs.PolicyApproved, 0) == 1)
            DoLoadLoginScene();
        else
            ShellLog.Info("[StartSene] Waiting for policy approved");
    }

    /// <summary>Starts the login scene's load unless one is already under way.</summary>
    public void DoLoadLoginScene()
    {
        ShellLog.Info("[StartSene] DoLoadLoginScene");
        if (LoadingLoginScene)
            return;
        mLoadLoginSceneCoroutine = StartRoutine(LoadLoginSceneCoroutine());
    }

    private IEnumerator LoadLoginSceneCoroutine()
    {
        while (InternetVerifier.GetStatus() == NetStatus.PendingVerification)
            yield return null;
        if (InternetVerifier.GetStatus() != NetStatus.NetVerified)
        {
            if (shutter.Exists())
                shutter!.ShowNoConnection();
            yield break;
        }
        ShellLog.Info("[StartSene] LoadLoginSceneCoroutine - internet connection verified");
        BootScenes.LoadBehindCurtain(World, BootScenes.Login);
    }
}
