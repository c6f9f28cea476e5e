using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dravo.Server;

namespace Dravo.Bench;

/// <summary>One way of starting the game, and how long its starts took (milliseconds from process start, as the game reports).</summary>
public sealed record StartupFigure(string Name, IReadOnlyList<double> Starts)
{
    /// <summary>The middle start (the mean of the two middle ones for an even count).</summary>
    public double Median
    {
        get
        {
            var sorted = Starts.Order().ToArray();
            int mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }
}

/// <summary>The figures of one run: the bare window first, as the floor every other start is compared with.</summary>
public sealed record StartupFigures(IReadOnlyList<StartupFigure> All)
{
    public StartupFigure Floor => All[0];

    /// <summary>How many bare windows a start is worth: its median over the floor's.</summary>
    public double Ratio(StartupFigure figure) => figure.Median / Floor.Median;

    /// <summary>The figures as a table, one case a line: median, ratio to the floor, every start.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        int width = All.Max(f => f.Name.Length);
        text.AppendLine(CultureInfo.InvariantCulture, $"{"start".PadRight(width)}  {"median",9}  {"ratio",6}  starts (ms from process start)");
        foreach (var f in All)
            text.AppendLine(CultureInfo.InvariantCulture,
                $"{f.Name.PadRight(width)}  {f.Median,6:F0} ms  {Ratio(f),6:F2}  {string.Join(' ', f.Starts.Select(s => s.ToString("F0", CultureInfo.InvariantCulture)))}");
        return text.ToString();
    }
}

/// <summary>
/// Starts the desktop program the ways a player meets it and times each start to what he then sees: the bare
/// window (the widget gallery's first frame, the floor of starting the runtime and a window), a new player's
/// start to the first lesson of the first-start race, and a returning player's start to the main scene (a data
/// folder prepared once, the policy approved and an account stored), each with the built-in server and against a
/// server started apart. The starts take turns, case after case, so a change in the machine's load falls on
/// every case alike. Needs a display (run under xvfb-run). Dispose to stop the server and remove the folders.
/// </summary>
public sealed partial class StartupTimes : IAsyncDisposable
{
    /// <summary>Starts per case unless asked for more.</summary>
    public const int DefaultStarts = 5;

    // A start that has not reached its goal by then is hung, however busy the machine.
    private static readonly TimeSpan StartGuard = TimeSpan.FromMinutes(5);

    private readonly string _desktop;
    private readonly string _root;
    private readonly LocalServer _apart;
    private readonly List<Case> _cases;
    private int _newPlayers;

    private sealed record Case(string Name, Func<string[]> Arguments, Func<string> DataFolder, Regex Reached);

    private StartupTimes(string desktop, string root, LocalServer apart)
    {
        _desktop = desktop;
        _root = root;
        _apart = apart;
        var returningBuiltIn = Path.Combine(root, "returning-built-in");
        var returningApart = Path.Combine(root, "returning-apart");
        _cases =
        [
            new("bare window (widget gallery, first frame)", () => ["--scene", "Gallery", "--until-shown", "Background"], FreshFolder, Shown("Background")),
            new("new player to the first lesson, built-in server", () => ["--until-shown", "LessonDialog"], FreshFolder, Shown("LessonDialog")),
            new("new player to the first lesson, server apart", () => ["--server", _apart.WebSocketUrl, "--device", NewDevice(), "--until-shown", "LessonDialog"], FreshFolder, Shown("LessonDialog")),
            new("returning player to Main, built-in server", () => ["--until-ready"], () => returningBuiltIn, MainReady()),
            new("returning player to Main, server apart", () => ["--server", _apart.WebSocketUrl, "--device", "returning", "--until-ready"], () => returningApart, MainReady()),
        ];
    }

    /// <summary>The names of the cases, the floor first, in the order <see cref="Measure"/> gives them.</summary>
    public IReadOnlyList<string> CaseNames => _cases.Select(c => c.Name).ToList();

    /// <summary>
    /// Starts the server apart and prepares the returning players' folders: each is started once to the main
    /// scene (the policy approved beforehand), which stores its account. <paramref name="desktopDll"/> is the
    /// desktop program's Dravo.Desktop.dll.
    /// </summary>
    public static async Task<StartupTimes> PrepareAsync(string desktopDll)
    {
        if (!File.Exists(desktopDll))
            throw new FileNotFoundException("the desktop program is not built", desktopDll);
        var root = Directory.CreateTempSubdirectory("dravo-startup-").FullName;
        var apart = await LocalServer.StartAsync(new LocalServerOptions { DatabasePath = Path.Combine(root, "apart-server.db") });
        var times = new StartupTimes(desktopDll, root, apart);
        try
        {
            foreach (var returning in times._cases.Where(c => c.Name.StartsWith("returning", StringComparison.Ordinal)))
            {
                var dravo = Directory.CreateDirectory(Path.Combine(returning.DataFolder(), "dravo")).FullName;
                await File.WriteAllTextAsync(Path.Combine(dravo, "settings.json"), "{\"int\":{\"com.korvel.app.PolicyApproved\":1}}");
                times.Start(returning);
            }
        }
        catch
        {
            await times.DisposeAsync();
            throw;
        }
        return times;
    }

    /// <summary>
    /// Starts every case <paramref name="starts"/> times (after one start each that is not counted, so every case
    /// meets warm files) and gives each case's starts; <paramref name="progress"/> hears of each start.
    /// </summary>
    public StartupFigures Measure(int starts = DefaultStarts, Action<string>? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(starts, 1);
        foreach (var c in _cases)
            Start(c);
        var samples = _cases.Select(_ => new List<double>()).ToList();
        for (int round = 1; round <= starts; round++)
        {
            for (int i = 0; i < _cases.Count; i++)
            {
                var ms = Start(_cases[i]);
                samples[i].Add(ms);
                progress?.Invoke(string.Format(CultureInfo.InvariantCulture, "start {0}/{1}: {2}: {3:F0} ms", round, starts, _cases[i].Name, ms));
            }
        }
        return new StartupFigures(_cases.Select((c, i) => new StartupFigure(c.Name, samples[i])).ToList());
    }

    // One start of the case to its goal; the milliseconds from process start the program reports.
    private double Start(Case c)
    {
        var args = c.Arguments();
        var data = c.DataFolder();
        var home = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName;
        // One home for every start of the run, so each case meets the same warm caches (fonts, shaders).
        var output = ProgramRuns.Run("dotnet", [_desktop, .. args], data, StartGuard, environment: new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
        });
        var m = c.Reached.Match(output);
        if (!m.Success)
            throw new InvalidOperationException($"{c.Name}: no time reported:\n{ProgramRuns.Tail(output)}");
        if (data.StartsWith(Path.Combine(_root, "new-"), StringComparison.Ordinal)) TryDelete(data);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private string FreshFolder() => Directory.CreateDirectory(Path.Combine(_root, "new-" + Guid.NewGuid().ToString("N"))).FullName;

    // Each new player is a device the server has not seen.
    private string NewDevice() => "new-" + Interlocked.Increment(ref _newPlayers).ToString(CultureInfo.InvariantCulture);

    private static Regex Shown(string name) => new(Regex.Escape(name) + @" shown after (\d+) ms from process start");

    [GeneratedRegex(@"Main ready after (\d+) ms from process start")]
    private static partial Regex MainReady();

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _apart.DisposeAsync();
        TryDelete(_root);
    }
}
