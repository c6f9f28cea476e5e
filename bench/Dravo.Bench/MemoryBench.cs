using System.Globalization;
using System.Text.RegularExpressions;
using Dravo.Server;

namespace Dravo.Bench;

/// <summary>
/// The real program's memory and per-frame garbage, beside the floor, in one run: the bare window
/// (<c>--scene Gallery --frames 1</c>, the floor), a returning player's start to the main scene with the built-in
/// server and against a server started apart, the idle map's allocations per frame, and five bot races the
/// scripted player drives itself against the server started apart, with the peak RSS after each and the live
/// frames' allocations. The returning player is made once by playing the whole-game script on a fresh folder.
/// Each figure comes from the program's own report lines (the kernel's peak resident set, the main thread's
/// allocated bytes). Needs a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Dravo.Bench -- memory</c>.
/// It ends with the start-up benchmark's table (<see cref="StartupTimes"/>, also <c>--filter '*StartupBench*'</c>)
/// on the same build, whose ratios to the bare window are the start-up figures.
/// </summary>
public static partial class MemoryBench
{
    private const int Starts = 3;
    private const int IdleFrames = 1300;
    private const int Races = 5;

    public static int Run()
    {
        var root = ProgramRuns.RepositoryRoot();
        var desktop = Build(root);
        var work = Directory.CreateTempSubdirectory("dravo-bench-memory-").FullName;
        try
        {
            Console.WriteLine("// making a returning player: the whole-game script on a fresh folder");
            var player = Path.Combine(work, "player");
            RunGame(desktop, player, ["--script", Path.Combine(root, "scripts", "whole-game.txt"), "--start-level", "7"], TimeSpan.FromMinutes(20), work);

            var floor = Median(Enumerable.Range(0, Starts).Select(i => PeakAt(RunGame(desktop, Fresh(work, "floor" + i), ["--scene", "Gallery", "--frames", "1", "--profile"], TimeSpan.FromMinutes(2)), "the end")));
            var builtIn = Median(Enumerable.Range(0, Starts).Select(i => PeakAt(RunGame(desktop, Copy(player, work, "builtin" + i), ["--until-ready"], TimeSpan.FromMinutes(2)), "Main")));

            // The server started apart keeps the returning player's database.
            var database = Path.Combine(player, "dravo", "local-server.db");
            var server = StartServer(database);
            string[] apartArgs = ["--server", server.WebSocketUrl, "--udp", server.UdpAddress];
            var apart = Median(Enumerable.Range(0, Starts).Select(i => PeakAt(RunGame(desktop, Copy(player, work, "apart" + i), ["--until-ready", .. apartArgs], TimeSpan.FromMinutes(2)), "Main")));

            string idle, drive;
            try
            {
                idle = RunGame(desktop, Copy(player, work, "idle"), ["--until-ready", "--frames", IdleFrames.ToString(CultureInfo.InvariantCulture), "--profile", .. apartArgs], TimeSpan.FromMinutes(3));
                drive = RunGame(desktop, Copy(player, work, "drive"), ["--autodrive", Races.ToString(CultureInfo.InvariantCulture), .. apartArgs], TimeSpan.FromMinutes(20));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            var idleAlloc = ProfileAlloc().Matches(idle) is { Count: > 0 } found ? found[^1] : throw new InvalidOperationException("the idle run printed no frame profile:\n" + Tail(idle));

            var mainBeforeRaces = PeakAt(drive, "Main", required: false);
            var races = RaceLine().Matches(drive).Select(m => (Peak: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Figures: m.Groups[3].Value)).ToList();
            if (races.Count < Races)
                throw new InvalidOperationException($"only {races.Count} of {Races} races reached their results:\n" + Tail(drive));

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine($"// memory (peak RSS, medians of {Starts} starts)");
            Console.WriteLine(string.Format(inv, "floor (bare window, one frame)      {0,6:F0} MB", floor));
            Console.WriteLine(string.Format(inv, "Main, built-in server               {0,6:F0} MB  floor + {1:F0} MB", builtIn, builtIn - floor));
            Console.WriteLine(string.Format(inv, "Main, server started apart          {0,6:F0} MB  floor + {1:F0} MB (aim: at most floor + 70 MB)", apart, apart - floor));
            for (var i = 0; i < races.Count; i++)
                Console.WriteLine(string.Format(inv, "after bot race {0}, server apart       {1,6:F0} MB  Main + {2:F0} MB; {3}", i + 1, races[i].Peak, races[i].Peak - apart, races[i].Figures));
            Console.WriteLine(string.Format(inv, "growth from race 1 to race {0}          {1,6:F0} MB (aim: at most 10 MB; after the last at most Main + 40 MB)", races.Count, races[^1].Peak - races[0].Peak));
            if (!double.IsNaN(mainBeforeRaces))
                Console.WriteLine(string.Format(inv, "Main in the racing run              {0,6:F0} MB", mainBeforeRaces));
            Console.WriteLine($"idle map, last {Platform.Engine.FrameProfiler.Capacity} frames      {idleAlloc.Groups[1].Value} B/frame on average, max {idleAlloc.Groups[2].Value} B (aim: 0 B)");
            Console.WriteLine("(bot race lines: aims 0 B on the steady frames, none above 16 KB, no gen-1 or gen-2 collection)");

            PrintStartup(desktop);
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // The start-up benchmark's cases on the same build, for their ratios to the bare window.
    private static void PrintStartup(string desktop)
    {
        Console.WriteLine();
        Console.WriteLine($"// start-up: the start-up benchmark's cases, {StartupTimes.DefaultStarts} starts each taking turns");
        var times = StartupTimes.PrepareAsync(desktop).GetAwaiter().GetResult();
        try
        {
            var figures = times.Measure(StartupTimes.DefaultStarts);
            Console.Write(figures.Table());
            Console.WriteLine("(aims: a returning player to Main at most 1.30, a new player to the first lesson at most 1.35)");
        }
        finally
        {
            times.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string Build(string root)
    {
        ProgramRuns.Run("dotnet", ["build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "desktop")], null, TimeSpan.FromMinutes(10));
        var desktop = Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "Dravo.Desktop.dll");
        return File.Exists(desktop) ? desktop : throw new InvalidOperationException("the desktop build is missing: " + desktop);
    }

    private static LocalServer StartServer(string database) =>
        LocalServer.StartAsync(new LocalServerOptions { DatabasePath = database }).GetAwaiter().GetResult();

    private static string Fresh(string work, string name) => Directory.CreateDirectory(Path.Combine(work, name)).FullName;

    // Each start gets a copy of the returning player's folder, so no start sees another's leftovers.
    private static string Copy(string player, string work, string name)
    {
        var target = Fresh(work, name);
        foreach (var file in Directory.GetFiles(player, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(player, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    private static string RunGame(string desktop, string dataFolder, string[] args, TimeSpan limit, string? workingFolder = null) =>
        ProgramRuns.Run("dotnet", [desktop, .. args], dataFolder, limit, workingFolder, ownHome: true);

    private static double PeakAt(string output, string moment, bool required = true)
    {
        var m = MemoryLine().Matches(output).FirstOrDefault(x => x.Groups[1].Value == moment);
        if (m != null)
            return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return required ? throw new InvalidOperationException($"the program printed no memory at {moment}:\n" + Tail(output)) : double.NaN;
    }

    private static double Median(IEnumerable<double> values) => BenchFigures.Percentile(values, 0.5);

    private static string Tail(string text) => ProgramRuns.Tail(text);

    [GeneratedRegex(@"dravo: memory at (Main|the end): peak RSS (\d+) MB")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"dravo: after race (\d+): peak RSS (\d+) MB[^;]*; (.*)")]
    private static partial Regex RaceLine();

    [GeneratedRegex(@"alloc +avg (\d+) B/frame +max (\d+) B")]
    private static partial Regex ProfileAlloc();
}
