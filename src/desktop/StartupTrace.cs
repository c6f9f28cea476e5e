using System.Diagnostics;
using System.Globalization;

namespace Dravo.Desktop;

/// <summary>
/// Marks of where a start spends its time, from the process's start: printed to standard error when
/// DRAVO_STARTUP_TRACE is set, each log line of the run then stamped alike. Costs nothing otherwise.
/// </summary>
internal static class StartupTrace
{
    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DRAVO_STARTUP_TRACE"));

    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime : default;

    public static double SinceStartMs => (DateTime.Now - ProcessStart).TotalMilliseconds;

    public static void Mark(string what)
    {
        // The compiling this thread has waited for so far tells a slow phase that is mostly the JIT's.
        if (On) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[trace {SinceStartMs,7:F0} ms, thread {Environment.CurrentManagedThreadId}] {what} (jit here {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:F0} ms, {System.Runtime.JitInfo.GetCompiledMethodCount(true)} methods)"));
    }

    /// <summary>Stamps every engine log line with its moment, so the phases of the boot show between the marks.</summary>
    public static void StampLogLines()
    {
        if (!On) return;
        var plain = Platform.Logging.EngineLog.LineWriter;
        Platform.Logging.EngineLog.LineWriter = line => plain(string.Create(CultureInfo.InvariantCulture, $"[log {SinceStartMs,7:F0} ms, thread {Environment.CurrentManagedThreadId}] {line}"));
    }
}
