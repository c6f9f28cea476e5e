using System.Globalization;
using Korvel.Utils;
using Platform.Engine;
using Platform.Telemetry;

namespace Korvel;

/// <summary>
/// The loading-time telemetry: one persistent component that starts the telemetry library and records
/// every scene load as a span of the library's between-levels loading state, annotated with the scene
/// number. The shell's loading hooks (<see cref="ShellEntryPoints.StartLoadingScene"/> and
/// <see cref="ShellEntryPoints.StopLoadingScene"/>) record through it while it runs.
/// </summary>
public sealed class LoadingTelemetryController : Component
{
    /// <summary>The annotation that carries the scene number.</summary>
    public const string SceneAnnotation = "scene";

    // Recordings started through the by-number hooks, waiting for their stop, per scene number.
    private readonly Dictionary<int, Queue<TelemetryRecording>> mHookRecordings = new();
    private bool mOwnsTelemetry;
    private static LoadingTelemetryController? mRunning;

    /// <summary>The running telemetry library, or null.</summary>
    public static TelemetryClient? Telemetry { get; private set; }

    /// <summary>Makes the library; tests give one of their own.</summary>
    public static Func<TelemetryClient> TelemetryFactory { get; set; } = () => new TelemetryClient();

    protected override void Start()
    {
        if (Telemetry != null)
        {
            Node.Destroy();
            return;
        }
        Node.KeepAcrossScenes();
        var telemetry = TelemetryFactory();
        int result = telemetry.Start();
        ShellLog.Info(string.Format(CultureInfo.InvariantCulture, "[LoadingTelemetryController] Telemetry started, result code {0}", result));
        telemetry.RequestUploaded += OnRequestUploaded;
        Telemetry = telemetry;
        mOwnsTelemetry = true;
        mRunning = this;
        ShellEntryPoints.StartLoadingScene += OnStartLoadingSceneHook;
        ShellEntryPoints.StopLoadingScene += OnStopLoadingSceneHook;
    }

    protected override void OnDestroy()
    {
        if (!mOwnsTelemetry) return;
        ShellEntryPoints.StartLoadingScene -= OnStartLoadingSceneHook;
        ShellEntryPoints.StopLoadingScene -= OnStopLoadingSceneHook;
        if (Telemetry != null) Telemetry.RequestUploaded -= OnRequestUploaded;
        Telemetry = null;
        mOwnsTelemetry = false;
        if (mRunning == this) mRunning = null;
    }

    /// <summary>Starts recording the load of a scene by its number (Init 1 … Restart 5); null when the telemetry is not running.</summary>
    public static TelemetryRecording? StartLoadingScene(int sceneNumber) =>
        Telemetry?.StartRecording(TelemetryClient.InterLevelLoadingState, SceneAnnotation, sceneNumber);

    /// <summary>Starts recording the load of a scene by its build index, which records the index + 1.</summary>
    public static TelemetryRecording? StartLoadingSceneByBuildIndex(int buildIndex) => StartLoadingScene(buildIndex + 1);

    /// <summary>
    /// Starts recording the load of a scene by its name: the number of the loaded scene of that name, which
    /// is 0 when none is loaded (the usual case, since the scene is only now being loaded).
    /// </summary>
    public static TelemetryRecording? StartLoadingScene(string sceneName)
    {
        var loaded = mRunning is { IsAlive: true } running && running.World.Scenes.Current.Name == sceneName;
        return StartLoadingScene(loaded ? BootScenes.SceneNumber(sceneName) : 0);
    }

    /// <summary>Ends a recording; ignored for none or when the telemetry is not running.</summary>
    public static void StopLoadingScene(TelemetryRecording? recording)
    {
        if (recording == null) return;
        Telemetry?.StopRecording(recording);
    }

    private void OnStartLoadingSceneHook(int sceneNumber)
    {
        var recording = StartLoadingScene(sceneNumber);
        if (recording == null) return;
        if (!mHookRecordings.TryGetValue(sceneNumber, out var queue)) mHookRecordings[sceneNumber] = queue = new Queue<TelemetryRecording>();
        queue.Enqueue(recording);
    }

    private void OnStopLoadingSceneHook(int sceneNumber)
    {
        if (mHookRecordings.TryGetValue(sceneNumber, out var queue) && queue.TryDequeue(out var recording))
            StopLoadingScene(recording);
    }

    private static void OnRequestUploaded(string name) => ShellLog.Info("[LoadingTelemetryController] Uploaded telemetry request " + name);
}
