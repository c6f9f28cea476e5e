using System.Runtime.InteropServices;

namespace Dravo.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and a session manager's SIGTERM end the program as closing its window does: the frame loop
/// stops at the end of its frame, the settings are saved and the built-in server is stopped. A second signal
/// while that is under way ends the program at once, for a shutdown that hangs.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration mInterrupt;
    private readonly PosixSignalRegistration mTerminate;
    private volatile string? mReceived;

    public StopSignals()
    {
        mInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        mTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>The name of the signal that asked the program to stop, or null.</summary>
    public string? Received => mReceived;

    private void OnSignal(PosixSignalContext context)
    {
        if (mReceived != null)
            return;
        mReceived = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        // The frame loop ends the program itself; the runtime's own handling would leave the window running.
        context.Cancel = true;
    }

    public void Dispose()
    {
        mInterrupt.Dispose();
        mTerminate.Dispose();
    }
}
