using System.Diagnostics;

namespace Korvel.Utils;

/// <summary>
/// The shell's log lines. They go to <see cref="Trace"/> until start-up points <see cref="Sink"/> at the
/// engine's log, so every shell class logs through this one place.
/// </summary>
internal static class ShellLog
{
    private static Action<TraceLevel, string> _sink = WriteToTrace;

    public static Action<TraceLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToTrace;
    }

    public static void Info(string message) => _sink(TraceLevel.Info, message);

    public static void Warning(string message) => _sink(TraceLevel.Warning, message);

    public static void Error(string message) => _sink(TraceLevel.Error, message);

    private static void WriteToTrace(TraceLevel level, string message)
    {
        switch (level)
        {
            case TraceLevel.Error:
                Trace.TraceError(message);
                break;
            case TraceLevel.Warning:
                Trace.TraceWarning(message);
                break;
            default:
                Trace.TraceInformation(message);
                break;
        }
    }
}
