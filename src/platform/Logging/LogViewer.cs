using Platform.Engine;

namespace Platform.Logging;

/// <summary>One entry the log viewer collected.</summary>
public sealed record LogViewerEntry(LogKind Kind, string Message, string StackTrace);

/// <summary>
/// The in-game log viewer: collects the engine log's messages (from any thread) from the moment it is
/// created, keeping the latest <see cref="Capacity"/>. Switching the component off hides the viewer;
/// it keeps collecting, so a problem report still has the lines from before.
/// </summary>
public sealed class LogViewer : Component
{
    private readonly object _lock = new();
    private readonly Queue<LogViewerEntry> _entries = new();
    private bool _subscribed;

    /// <summary>The most entries kept; older ones go first.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>The collected entries, oldest first.</summary>
    public IReadOnlyList<LogViewerEntry> Entries
    {
        get
        {
            lock (_lock) return _entries.ToArray();
        }
    }

    protected override void OnCreate()
    {
        if (_subscribed) return;
        EngineLog.MessageReceived += OnMessage;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        EngineLog.MessageReceived -= OnMessage;
        _subscribed = false;
    }

    private void OnMessage(string message, string stackTrace, LogKind kind)
    {
        lock (_lock)
        {
            _entries.Enqueue(new LogViewerEntry(kind, message, stackTrace));
            while (_entries.Count > Math.Max(1, Capacity)) _entries.Dequeue();
        }
    }
}
