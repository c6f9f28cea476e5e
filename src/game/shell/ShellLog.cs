using System.Diagnostics;
using Platform.Logging;

namespace Korvel.Utils;

/// <summary>
/// The shell's log lines, written to the engine's log so the log upload sees them; tests may point
/// <see cref="Sink"/> elsewhere to read them.
/// </summary>
internal static class ShellLog
{
    private static Action<TraceLevel, string> _sink = WriteToEngineLog;

    public static Action<TraceLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToEngineLog;
    }

    public static void Info(string message) => _sink(TraceLevel.Info, message);

    public static void Warning(string message) => _sink(TraceLevel.Warning, message);

    public static void Error(string message) => _sink(TraceLevel.Error, message);

    private static void WriteToEngineLog(TraceLevel level, string message)
    {
        var kind = level switch
        {
            TraceLevel.Error => LogKind.Error,
            TraceLevel.Warning => LogKind.Warning,
            _ => LogKind.Log,
        };
        EngineLog.Write(kind, message);
    }
}
