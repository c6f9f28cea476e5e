/*
 * Turns the command line into server options, then either hands over to the restore-code tool or
 * runs a local server until a signal arrives. Parsing finishes before anything starts, so a bad
 * argument exits with code 2 and no server. In server mode, the signal handlers and the main flow
 * share one completion source: a handler completes it, and the main flow, waiting on it, then
 * stops the server and returns 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Dravo.Server.Accounts;

namespace Dravo.Server;

/// <summary>Runs the local game server until Ctrl+C, or issues a restore code for an account and exits.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServerOptions
        {
            DatabasePath = Path.Combine(DataFolder(), "server.db"),
            Log = Console.WriteLine,
        };
        string? restoreCodeFor = null;
        // A flag that takes a value advances the index past it, so with "--port 8080" the next
        // turn starts after 8080. Repeated flags apply in order: the last of "--db" and "--memory"
        // wins, while "--moderator" and "--debug-account" accumulate.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following argument; a trailing "--port" fails it and falls
                // through to the usage text.
                case "--port" when i + 1 < args.Length:
                    options.HttpPort = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--udp-port" when i + 1 < args.Length:
                    options.UdpPort = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--db" when i + 1 < args.Length:
                    options.DatabasePath = args[++i];
                    break;
                case "--memory":
                    options.DatabasePath = null;
                    break;
                case "--moderator" when i + 1 < args.Length:
                    options.ChatModerators.Add(int.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--debug-account" when i + 1 < args.Length:
                    options.DebugAccounts.Add(int.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--start-level" when i + 1 < args.Length:
                    options.StartLevel = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--tutorial-done":
                    options.TutorialDone = true;
                    break;
                case "--restore-code" when i + 1 < args.Length:
                    restoreCodeFor = args[++i];
                    break;
                case "--quiet":
                    // Silences only the server's log callback; the start and stop lines below
                    // still go to the console.
                    options.Log = null;
                    break;
                default:
                    Console.Error.WriteLine("usage: Dravo.Server [--port N] [--udp-port N] [--db FILE | --memory] [--moderator USERID]... [--debug-account USERID]... [--start-level N] [--tutorial-done] [--quiet]");
                    Console.Error.WriteLine("       Dravo.Server [--db FILE] --restore-code USERID");
                    return 2;
            }
        }

        // Checked after the whole loop, so a "--db" given after "--restore-code" still counts. The
        // tool's result becomes the exit code.
        if (restoreCodeFor is not null)
            return await RestoreCodeTool.RunAsync(options.DatabasePath, restoreCodeFor, Console.Out, Console.Error).ConfigureAwait(false);

        var stop = new TaskCompletionSource();
        // Ctrl+C and a service manager's SIGTERM both end in a clean stop: links closed, database closed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the stop
            // below could run.
            context.Cancel = true;
            // A second signal finds the task already completed and is ignored, where SetResult
            // would throw.
            stop.TrySetResult();
        }

        await using var server = await LocalServer.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Dravo.Server listening on 127.0.0.1");
        Console.WriteLine($"  websocket  {server.WebSocketUrl}");
        Console.WriteLine($"  udp (kcp)  {(server.UdpPort == 0 ? "off" : server.UdpAddress)}");
        Console.WriteLine($"  tables     {server.TablesUrl}");
        Console.WriteLine($"  pictures   {server.PicturesUrl}");
        Console.WriteLine($"  logs       {server.LogBatchUrl}");
        Console.WriteLine($"  database   {options.DatabasePath ?? "(memory)"}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping...");
        await server.StopAsync().ConfigureAwait(false);
        Console.WriteLine("Stopped.");
        return 0;
    }

    private static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset: with home /home/u the result is
        // /home/u/.local/share/dravo.
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "dravo");
    }
}
