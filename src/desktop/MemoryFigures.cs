using System.Globalization;

namespace Dravo.Desktop;

/// <summary>The process's memory as the kernel counts it (peak and current resident set) beside the managed heap, for the run's own report lines.</summary>
internal static class MemoryFigures
{
    /// <summary>"peak RSS 240 MB, RSS 231 MB, managed heap 18 MB"; the resident figures only where the system tells them.</summary>
    public static string Describe()
    {
        var managed = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
        var (peak, now) = Resident();
        var inv = CultureInfo.InvariantCulture;
        return peak > 0
            ? string.Format(inv, "peak RSS {0:F0} MB, RSS {1:F0} MB, managed heap {2:F0} MB", peak / 1024.0, now / 1024.0, managed)
            : string.Format(inv, "managed heap {0:F0} MB", managed);
    }

    // VmHWM and VmRSS of /proc/self/status, in KB; zero where there is no such file.
    private static (long PeakKb, long NowKb) Resident()
    {
        long peak = 0, now = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (peak, now);
    }

    private static long Kilobytes(string line) =>
        long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
}
