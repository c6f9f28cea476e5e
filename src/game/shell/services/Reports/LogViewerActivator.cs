using Platform.Engine;
using Platform.Logging;

/// <summary>Switches the in-game log viewer off at start, and on or off on request.</summary>
public sealed class LogViewerActivator : Component
{
    private LogViewer? mLogViewer;

    /// <summary>Switches the log viewer found at start on or off; nothing without one.</summary>
    public void SetLogViewerEnabled(bool enabled)
    {
        if (mLogViewer.Exists()) mLogViewer!.Enabled = enabled;
    }

    protected override void Start()
    {
        mLogViewer = World.FindComponent<LogViewer>();
        SetLogViewerEnabled(false);
    }
}
