using System.Diagnostics;
using System.Globalization;
using Platform.Logging;

namespace Platform.Telemetry;

/// <summary>One recording in progress, as <see cref="TelemetryClient.StartRecording"/> handed it out.</summary>
public sealed class TelemetryRecording
{
    internal TelemetryRecording(int state, string annotationName, int annotationValue, long startTimestamp)
    {
        State = state;
        AnnotationName = annotationName;
        AnnotationValue = annotationValue;
        StartTimestamp = startTimestamp;
    }

    /// <summary>The recorded state (the loading state between levels is 5).</summary>
    public int State { get; }

    public string AnnotationName { get; }

    public int AnnotationValue { get; }

    internal long StartTimestamp { get; }

    /// <summary>Whether the recording has been stopped.</summary>
    public bool Stopped { get; internal set; }
}

/// <summary>A finished recording: its state, annotation and how long it ran.</summary>
public readonly record struct TelemetrySpan(int State, string AnnotationName, int AnnotationValue, TimeSpan Duration);

/// <summary>
/// Stands in for the phone's performance-telemetry library: recordings of named states with one integer
/// annotation, each finished one written to the engine log (the desktop's stand-in for an upload) and
/// kept in <see cref="Spans"/>. Main thread only.
/// </summary>
public sealed class TelemetryClient
{
    /// <summary>The state value of a load between two levels.</summary>
    public const int InterLevelLoadingState = 5;

    /// <summary>The result code of a successful start.</summary>
    public const int StartOk = 0;

    /// <summary>The result code of a second start.</summary>
    public const int AlreadyStarted = 1;

    private readonly List<TelemetrySpan> _spans = new();

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>Finished recordings, oldest first.</summary>
    public IReadOnlyList<TelemetrySpan> Spans => _spans;

    /// <summary>Raised with the request's name after each finished recording was sent.</summary>
    public event Action<string>? RequestUploaded;

    /// <summary>Starts the library; returns <see cref="StartOk"/>, or <see cref="AlreadyStarted"/> for a second call.</summary>
    public int Start()
    {
        if (Started) return AlreadyStarted;
        Started = true;
        return StartOk;
    }

    /// <summary>Starts a recording; null before <see cref="Start"/>.</summary>
    public TelemetryRecording? StartRecording(int state, string annotationName, int annotationValue)
    {
        ArgumentNullException.ThrowIfNull(annotationName);
        return Started ? new TelemetryRecording(state, annotationName, annotationValue, Stopwatch.GetTimestamp()) : null;
    }

    /// <summary>Ends a recording and sends it; a recording stopped before is ignored.</summary>
    public void StopRecording(TelemetryRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.Stopped) return;
        recording.Stopped = true;
        var span = new TelemetrySpan(recording.State, recording.AnnotationName, recording.AnnotationValue,
            Stopwatch.GetElapsedTime(recording.StartTimestamp));
        _spans.Add(span);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[Telemetry] state {0} {1}={2} {3:F1} ms",
            span.State, span.AnnotationName, span.AnnotationValue, span.Duration.TotalMilliseconds));
        RequestUploaded?.Invoke("LoadingTimeRecord");
    }
}
