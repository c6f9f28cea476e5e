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

    /// <summary>Run until the object of this name is shown and has settled, then end (take the screenshot, run the checks).</summary>
    public string? UntilShown { get; init; }

    /// <summary>Run the screen checks where the run ends, at each of the checked window sizes.</summary>
    public bool Check { get; init; }

    /// <summary>Another device of this machine: a second program started with another name is another player.</summary>
    public string? Device { get; init; }

    /// <summary>A scripted player races from the map until a race against a live rival reaches its results, then the run ends.</summary>
    public bool AutoDrive { get; init; }

    /// <summary>With <see cref="AutoDrive"/>: the run ends once this many races (bot or live) have reached their results.</summary>
    public int? AutoDriveRaces { get; init; }

    /// <summary>A file of timed steps (clicks, keys, waits, pictures, checks) played as a player would, then the run ends.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The level the built-in server's new accounts start at (a test run's seed); null: a new player's own.</summary>
    public int? StartLevel { get; init; }

    public const string Usage =
        "usage: dravo [--scene NAME] [--server URL] [--udp HOST:PORT] [--screenshot PATH] [--frames N] [--size WxH] [--profile] [--until-ready] [--until-shown NAME] [--check] [--autodrive [N]] [--script FILE] [--device NAME] [--start-level N]\n" +
        "  --scene NAME       start in the scene NAME: Init (the game's start, the default), a window's test scene\n" +
        "                     (its class name, e.g. MessageWindow; its steps run, then the screenshot is taken),\n" +
        "                     or a gallery of the engine's widgets (Gallery) and motion (MotionGallery); letter case does not matter\n" +
        "  --server URL       play against the game server at URL (ws:// or wss://) instead of the built-in local server\n" +
        "  --udp HOST:PORT    the game server's UDP address\n" +
        "  --screenshot PATH  write the last frame as a PNG to PATH and exit (after --frames, default 60)\n" +
        "  --frames N         run N frames, then exit\n" +
        "  --size WxH         open the window at W×H pixels (default 1280x720)\n" +
        "  --profile          print per-frame update and draw time and allocations\n" +
        "  --until-ready      exit once the main scene is shown, printing the time from process start\n" +
        "  --until-shown NAME run until the object NAME (e.g. NoConnectionPanel) is shown, printing the time from process\n" +
        "                     start, then end there (at once when only the time is wanted)\n" +
        "  --check            where the run ends, check every label at 1280x720, 1920x1080 and 800x600: its text fits,\n" +
        "                     is no raw locale key and stands out from what is drawn behind it (exit code 3 if not)\n" +
        "  --device NAME      play as device NAME of this machine: programs started with different names are\n" +
        "                     different players (the server tells players apart by their device)\n" +
        "  --autodrive [N]    a scripted player at the keyboard and mouse: drives a first start's lessons race and agrees to\n" +
        "                     the policy; taps the map's quick race (the first race at once, later ones on the wall clock's\n" +
        "                     next whole minute, so programs started together queue together), revs into the start window,\n" +
        "                     shifts at the markers, holds nitro from half distance, turns the free reward cards, taps the\n" +
        "                     pop-ups away, leaves a bot race's results for the map, and ends (exit code 0) once a race\n" +
        "                     against a live rival has shown its results, or the Nth race when N is given; after each race\n" +
        "                     it prints the memory and the race's allocations per frame; the player must have the map's\n" +
        "                     lessons behind him (a server started with --tutorial-done); with --screenshot PATH it also\n" +
        "                     writes PATH's name with \"-race1-start\", \"-race1-nitro\", \"-race1-finish\" (and so on) at those\n" +
        "                     moments and PATH at the end\n" +
        "  --start-level N    for test runs: the built-in server's new accounts start at level N (from 2 up to the\n" +
        "                     experience table's last; what a level opens, such as the clans, is reached without racing there)\n" +
        "  --script FILE      play the steps of FILE, one a line, through the window's input, then exit (exit code 1 when\n" +
        "                     a step fails, 3 when a check found faults); relative picture paths are from the current folder:\n" +
        ScriptFile.Help;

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
                case "--check":
                    o = o with { Check = true };
                    break;
                case "--autodrive":
                    o = o with { AutoDrive = true };
                    // An optional count of races after which the run ends, whoever the rivals were.
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int races))
                    {
                        if (races < 1)
                        {
                            error = "--autodrive takes a number of races from 1.";
                            return null;
                        }
                        o = o with { AutoDriveRaces = races };
                        i++;
                    }
                    break;
                case "--size":
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--size needs a window size such as 1920x1080.";
                        return null;
                    }
                    string size = args[++i];
                    var parts = size.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240 && w <= 7680 && h <= 4320)
                        o = o with { WindowSize = (w, h) };
                    else
                    {
                        error = $"--size needs a window size such as 1920x1080, from 320x240 to 7680x4320, not \"{size}\".";
                        return null;
                    }
                    break;
                }
                case "--start-level":
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1)
                    {
                        o = o with { StartLevel = level };
                        i++;
                        break;
                    }
                    error = "--start-level needs a level, a whole number from 1.";
                    return null;
                case "--screenshot" or "--scene" or "--frames" or "--server" or "--udp" or "--until-shown" or "--device" or "--script":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = MissingValue(a);
                        return null;
                    }
                    string value = args[++i];
                    if (a == "--screenshot") o = o with { ScreenshotPath = value };
                    else if (a == "--scene") o = o with { Scene = value };
                    else if (a == "--until-shown") o = o with { UntilShown = value };
                    else if (a == "--server") o = o with { ServerUrl = value };
                    else if (a == "--udp") o = o with { UdpAddress = value };
                    else if (a == "--device") o = o with { Device = value };
                    else if (a == "--script") o = o with { ScriptPath = value };
                    else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) o = o with { Frames = n };
                    else
                    {
                        error = $"--frames needs a positive whole number, not \"{value}\".";
                        return null;
                    }
                    break;
                default:
                    error = $"There is no option \"{a}\"; the list below shows those there are.";
                    return null;
            }
        }
        if (o.ScriptPath != null)
        {
            // A script says itself when it ends, what it pictures and where it checks.
            string? clash = o.AutoDrive ? "--autodrive" : o.UntilReady ? "--until-ready" : o.UntilShown != null ? "--until-shown" : o.Frames != null ? "--frames" : o.Check ? "--check" : o.ScreenshotPath != null ? "--screenshot" : null;
            if (clash != null)
            {
                error = $"--script goes without {clash}: the script's own steps wait, take pictures and check.";
                return null;
            }
        }
        if (o.StartLevel != null && (o.ServerUrl != null || o.UdpAddress != null))
        {
            error = "--start-level seeds the built-in server; a server started apart takes its own --start-level.";
            return null;
        }
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = 60 };
        return o;
    }

    private static string MissingValue(string option) => option switch
    {
        "--screenshot" => "--screenshot needs the path of the picture to write.",
        "--scene" => "--scene needs the name of a scene.",
        "--frames" => "--frames needs the number of frames to run.",
        "--server" => "--server needs the game server's address, such as ws://127.0.0.1:9000/.",
        "--udp" => "--udp needs the game server's UDP address, such as 127.0.0.1:9001.",
        "--device" => "--device needs a name for this program's device, such as a or b.",
        "--script" => "--script needs the path of a script file.",
        _ => option + " needs the name of an object, such as NoConnectionPanel.",
    };
}
