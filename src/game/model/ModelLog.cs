/*
 * Passes informational and error lines to two separately replaceable delegates, which by default
 * write to the engine log.
 */
using Platform.Logging;

namespace Korvel;

/// <summary>The game model's log lines; tests may point <see cref="Sink"/> elsewhere to read them.</summary>
internal static class ModelLog
{
    private static Action<string> _sink = line => EngineLog.Write(LogKind.Log, line);
    private static Action<string> _errorSink = line => EngineLog.Write(LogKind.Error, line);

    public static Action<string> Sink
    {
        get => _sink;
        // Null restores the engine writer, so Info can invoke the field without a check.
        set => _sink = value ?? (line => EngineLog.Write(LogKind.Log, line));
    }

    public static Action<string> ErrorSink
    {
        get => _errorSink;
        set => _errorSink = value ?? (line => EngineLog.Write(LogKind.Error, line));
    }

    public static void Info(string line) => _sink(line);

    /// <summary>
    /// Replacing Sink alone does not capture these lines; ErrorSink must be set too.
    /// </summary>
    public static void Error(string line) => _errorSink(line);
}
