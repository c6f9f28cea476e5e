using System.Globalization;
using System.Numerics;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.Net;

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
        scenes.Register(Init, BuildInit);
        scenes.Register(Login, s => s.Add(new Node("Login") { new GameLogin() }));
        scenes.Register(Main, GameAssets.BuildMainScene);
        RestartScene.Register(scenes);
    }

    // The boot scene holds the services the start-up needs and that outlive it; each is added only when
    // an earlier boot has not left one running.
    private static void BuildInit(Scene scene)
    {
        var world = scene.World;
        if (!LoadingShutter.Instance.Exists()) scene.Add(ShellTemplates.BuildCurtain(world));
        if (!AnalyticsHub.Instance.Exists()) scene.Add(new Node("AnalyticsHub") { new AnalyticsHub() }).KeepAcrossScenes();
        if (!InternetVerifier.Instance.Exists()) scene.Add(new Node("InternetVerifier") { new ReachabilityChecker(), new InternetVerifier() });
        // The screens' pictures by image id (cards, chests) come through the resolver; it outlives the scene.
        if (SpriteAtlasResolver.Instance == null) scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        if (LoadingTelemetryController.Telemetry == null) scene.Add(new Node("LoadingTelemetry") { new LoadingTelemetryController() });
        GameServices.AddBootServices(scene);
        var updateNeeded = scene.Add(AppUpdateNeededWindow.Build(world));
        scene.Add(new Node("Init") { new InitScene { AppUpdateNeededWindow = updateNeeded.Find(AppUpdateNeededWindow.WindowName) } });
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
        ArgumentNullException.ThrowIfNull(scenes);
        return IsFirstSession(policyApproved, storedLoginUserId) && scenes.IsRegistered(TutorialRace) ? TutorialRace : Login;
    }

    /// <summary>
    /// A first session: the policy was never approved and no login user id is stored. The client
    /// library's "0" is its own mark for no user, so it counts as none.
    /// </summary>
    public static bool IsFirstSession(bool policyApproved, string? storedLoginUserId) =>
        !policyApproved && (string.IsNullOrEmpty(storedLoginUserId) || storedLoginUserId == "0");
}
