namespace Platform.Logging;

/// <summary>The kind of a log message; the names are the ones log records carry.</summary>
public enum LogKind
{
    /// <summary>An error.</summary>
    Error,
    /// <summary>A failed assertion.</summary>
    Assert,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An ordinary line at the information level.</summary>
    Log,
    /// <summary>An unhandled failure.</summary>
    Exception,
}
