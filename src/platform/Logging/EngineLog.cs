namespace Platform.Logging;

/// <summary>
/// The engine's log: takes one line per call from any thread, hands it to the line writer and raises
/// <see cref="MessageReceived"/> on the calling thread.
/// </summary>
public static class EngineLog
{
    // The lines carry rich-text tags for in-game consoles; a terminal gets them as ANSI styles, a file or pipe
    // without them. Only what is printed changes: callbacks and uploads see the line as written.
    private static readonly Action<string> StandardError = line => ConsoleMarkup.WriteLine(Console.Error, line, ansi: !Console.IsErrorRedirected);
    private static Action<string> _lineWriter = StandardError;

    /// <summary>Raised on the thread that logs, with the message, its stack trace (often empty) and its kind.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>
    /// Where lines go; standard error (markup rendered for the console, <see cref="ConsoleMarkup"/>) unless a host
    /// or test replaced it. Null restores the default.
    /// </summary>
    public static Action<string> LineWriter
    {
        get => Volatile.Read(ref _lineWriter);
        set => Volatile.Write(ref _lineWriter, value ?? StandardError);
    }

    /// <summary>Whether plain log lines (<see cref="LogKind.Log"/>) written without a stack trace get the caller's one.</summary>
    public static bool LogLineStackTraces { get; set; }

    /// <summary>Writes a line at the information level.</summary>
    public static void Info(string line) => Write(LogKind.Log, line, string.Empty);

    /// <summary>Writes a message of the given kind with an optional stack trace.</summary>
    public static void Write(LogKind kind, string message, string stackTrace = "")
    {
        message ??= string.Empty;
        stackTrace ??= string.Empty;
        if (kind == LogKind.Log && stackTrace.Length == 0 && LogLineStackTraces)
            stackTrace = new System.Diagnostics.StackTrace(1, false).ToString().TrimEnd();
        var line = kind == LogKind.Log ? message : kind + ": " + message;
        if (stackTrace.Length > 0)
            line += Environment.NewLine + stackTrace;
        LineWriter(line);
        MessageReceived?.Invoke(message, stackTrace, kind);
    }
}
