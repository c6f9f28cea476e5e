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
