using System.Diagnostics;

namespace Dravo.Bench;

/// <summary>Runs of the real programs (the desktop program, the build before it) for the benchmarks that start them.</summary>
internal static class ProgramRuns
{
    /// <summary>The folder of Dravo.sln above the benchmarks.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    /// <summary>
    /// Runs <paramref name="file"/> to its end and gives its output; its data folder (and, with
    /// <paramref name="ownHome"/>, its home) is <paramref name="dataFolder"/> when given. A run past
    /// <paramref name="limit"/> is killed; a failed one throws with the end of its output. <paramref name="environment"/>
    /// sets further variables of its own.
    /// </summary>
    public static string Run(string file, string[] args, string? dataFolder, TimeSpan limit, string? workingFolder = null, bool ownHome = false,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (dataFolder != null)
        {
            start.Environment["XDG_DATA_HOME"] = dataFolder;
            if (ownHome) start.Environment["HOME"] = dataFolder;
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} ran longer than {limit}");
        }
        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}:\n{Tail(text)}");
        return text;
    }

    /// <summary>The last few thousand characters of a run's output, for a message.</summary>
    public static string Tail(string text) => text[Math.Max(0, text.Length - 3000)..];
}
