/*
 * Drives a headless client through one login and one request, then reports the result as an exit
 * code. Main parses the options, fills QuorvConfig, subscribes to the communicator's events and
 * starts it; RunUntil then steps the host until the callbacks have set Main's local flags. Exit
 * codes are 0 for the answer "ok", 1 for another answer, 2 for no login, 3 for no answer and 64
 * for bad usage.
 */
using System.Diagnostics;
using System.Globalization;
using Dravo.Server;
using Korvel.Quorv;
using Platform.Engine;

namespace Dravo.Probe;

/// <summary>
/// Connects to a game server, logs in as a new account of its own (registered on this run, kept nowhere) and
/// prints the round trip of one request: dotnet run --project tools/probe -- --server ws://127.0.0.1:PORT/wss_16000/
/// [--udp 127.0.0.1:PORT] [--key CLIENT_KEY] [--request vars.getAll] [--timeout 20] [--verbose].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? server = null;
        string? udp = null;
        var key = LocalServerOptions.DefaultClientKey;
        var request = "vars.getAll";
        var timeout = TimeSpan.FromSeconds(20);
        var verbose = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is not read again as an option: for "--udp
            // X" at i = 0 it returns args[1] and leaves i at 1.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--server": server = Next(); break;
                case "--udp": udp = Next(); break;
                case "--key": key = Next(); break;
                case "--request": request = Next(); break;
                case "--timeout": timeout = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--verbose": verbose = true; break;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return Usage();
            }
        }

        // The parsed uri serves only this check; the configuration receives the string as typed.
        if (server == null || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            return Usage();

        DebugLogger.IsEnabled = verbose;
        // The server finds a device's account again by the device, so each run is a device of its own: it
        // registers a new account, and its credentials stay in the run's memory.
        Platform.Device.AppEnvironment.DeviceUniqueIdentifier += "/probe-" + Guid.NewGuid().ToString("N");
        var config = new QuorvObject
        {
            ["client_key"] = key,
            ["server_urls"] = new List<object?> { server },
        };
        if (udp != null)
            config["server_udp_urls"] = new List<object?> { udp };
        QuorvConfig.Init(config);

        using var host = new HeadlessHost();
        var communicator = QuorvCommunicator.Instance;
        var loggedIn = false;
        var finalFailure = false;
        communicator.LoginSucceeded += () => loggedIn = true;
        // Only a failure with restore false ends the wait, and |= keeps that result if a later
        // failure reports true.
        communicator.ConnectionFailed += restore => finalFailure |= !restore;

        var clock = Stopwatch.StartNew();
        communicator.StartCommunicator(true);
        // RunUntil also returns true on a final failure, hence the second test of loggedIn.
        if (!RunUntil(host, () => loggedIn || finalFailure, clock, timeout) || !loggedIn)
        {
            Console.Error.WriteLine(finalFailure ? "connection failed" : "no login within " + timeout.TotalSeconds + " s");
            return 2;
        }

        var client = communicator.Client!;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "logged in as user {0} ({1}) over {2} in {3:0} ms",
            communicator.Auth.UserID, communicator.UserName, client.UdpClientConnected ? "udp" : "websocket", clock.Elapsed.TotalMilliseconds));

        string? code = null;
        var roundTrip = Stopwatch.StartNew();
        communicator.CreateRequest(request, null).Request((answer, _) =>
        {
            roundTrip.Stop();
            code = answer;
        });
        // The clock has been running since before login, so both waits share one timeout: after a
        // 5 s login, the default 20 s leaves 15 s here.
        if (!RunUntil(host, () => code != null, clock, timeout))
        {
            Console.Error.WriteLine("no answer to " + request);
            return 3;
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} -> {1} in {2:0.0} ms", request, code, roundTrip.Elapsed.TotalMilliseconds));
        QuorvCommunicator.DestroyInstance();
        return code == "ok" ? 0 : 1;
    }

    /// <summary>
    /// The condition is tested before the clock, so one already met succeeds even past the
    /// deadline. Time is checked only between steps, so a slow Step can overrun the timeout; the
    /// sleep keeps the loop from spinning a core.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition, Stopwatch clock, TimeSpan timeout)
    {
        while (!condition())
        {
            if (clock.Elapsed > timeout)
                return false;
            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: dravo-probe --server ws://HOST:PORT/PATH [--udp HOST:PORT] [--key CLIENT_KEY] [--request TYPE] [--timeout SECONDS] [--verbose]");
        return 64;
    }
}
