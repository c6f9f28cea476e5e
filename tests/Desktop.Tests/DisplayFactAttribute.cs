namespace Desktop.Tests;

/// <summary>A test that needs a display: it runs with DISPLAY set or xvfb-run on the path, and is skipped otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.How == DisplayKind.None)
            Skip = "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

/// <summary>
/// A test that interrupts a program it starts, as Ctrl+C does. A process started from one that ignores SIGINT (a
/// shell's background job) inherits that and cannot hear it, so where this test process ignores it the test is
/// skipped rather than failed.
/// </summary>
public sealed class InterruptibleDisplayFactAttribute : FactAttribute
{
    public InterruptibleDisplayFactAttribute()
    {
        if (Display.How == DisplayKind.None)
            Skip = "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)";
        else if (InterruptIgnored())
            Skip = "this test process ignores SIGINT (started as a background job), and the programs it starts inherit that";
    }

    // The kernel's mask of ignored signals, one bit per signal from SIGINT's bit 1.
    private static bool InterruptIgnored()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
            }
        }
        catch (IOException)
        {
        }
        return false;
    }
}

/// <summary>A table of cases that need a display, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.How == DisplayKind.None)
            Skip = "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

public enum DisplayKind { None, Direct, Xvfb }

public static class Display
{
    public static DisplayKind How { get; } = Find();

    private static DisplayKind Find()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return DisplayKind.Direct;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return DisplayKind.Xvfb;
        }
        return DisplayKind.None;
    }
}
