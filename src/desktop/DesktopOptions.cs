using System.Globalization;

namespace Dravo.Desktop;

/// <summary>The desktop executable's command line.</summary>
internal sealed record DesktopOptions
{
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot is taken and the program exits; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? Scene { get; init; }

    public bool Profile { get; init; }

    /// <summary>The game server's WebSocket address; null with <see cref="UdpAddress"/> null starts the local server in-process.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The game server's UDP address (HOST:PORT), or null.</summary>
    public string? UdpAddress { get; init; }

    /// <summary>The window's size in pixels; null keeps the host's default (1280×720).</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool Help { get; init; }

    /// <summary>Exit as soon as the main scene is shown, printing how long that took from process start.</summary>
    public bool UntilReady { get; init; }

    public const string Usage =
        "usage: dravo [--scene NAME] [--server URL] [--udp HOST:PORT] [--screenshot PATH] [--frames N] [--size WxH] [--profile] [--until-ready]\n" +
        "  --scene NAME       start in the scene NAME (default Init, the game's start; Sample shows the engine sample)\n" +
        "  --server URL       play against the game server at URL (ws:// or wss://) instead of the built-in local server\n" +
        "  --udp HOST:PORT    the game server's UDP address\n" +
        "  --screenshot PATH  write the last frame as a PNG to PATH and exit (after --frames, default 60)\n" +
        "  --frames N         run N frames, then exit\n" +
        "  --size WxH         open the window at W×H pixels (default 1280x720)\n" +
        "  --profile          print per-frame update and draw time and allocations\n" +
        "  --until-ready      exit once the main scene is shown, printing the time from process start";

    /// <summary>Parses <paramref name="args"/>; on a bad command line returns null and a message.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--profile":
                    o = o with { Profile = true };
                    break;
                case "--until-ready":
                    o = o with { UntilReady = true };
                    break;
                case "--size":
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--size needs a value";
                        return null;
                    }
                    string size = args[++i];
                    var parts = size.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240 && w <= 7680 && h <= 4320)
                        o = o with { WindowSize = (w, h) };
                    else
                    {
                        error = $"--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, not \"{size}\"";
                        return null;
                    }
                    break;
                }
                case "--screenshot" or "--scene" or "--frames" or "--server" or "--udp":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{a} needs a value";
                        return null;
                    }
                    string value = args[++i];
                    if (a == "--screenshot") o = o with { ScreenshotPath = value };
                    else if (a == "--scene") o = o with { Scene = value };
                    else if (a == "--server") o = o with { ServerUrl = value };
                    else if (a == "--udp") o = o with { UdpAddress = value };
                    else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) o = o with { Frames = n };
                    else
                    {
                        error = $"--frames needs a positive whole number, not \"{value}\"";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown argument \"{a}\"";
                    return null;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = 60 };
        return o;
    }
}
