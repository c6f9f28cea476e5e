/*
 * Measures a local server by sending it real client requests over WebSocket and KCP. There are two
 * ways in: the harness calls Setup and then times a login burst and a bare start and stop, while
 * RunOnceAsync starts its own server, registers accounts, bursts over each transport and runs the
 * steady load, printing as it goes. RegisterAsync supplies the credentials the later stages log in
 * with, so it has to come first. Client tasks report into shared counters and lists, and a link
 * that fails during a burst is counted while the others carry on.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dravo.Server;
using Dravo.Testing;
using Korvel.Quorv;

namespace Dravo.Bench;

/// <summary>
/// The local server under a burst of clients: N WebSocket links on loopback log in at once with stored
/// credentials (real PBKDF2 cost) and read all attributes, every step bounded by a timeout. The peer it is
/// measured against is the server's own start time. The single run also measures a steady load alone and beside
/// a flood of wrong-password logins, against a server whose login waits are off. A single run with printed numbers:
/// <c>dotnet run -c Release --project bench/Dravo.Bench -- server-load</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ServerLoadBench
{
    /// <summary>
    /// The single run cuts its steady-load groups from these accounts, so this must stay at or
    /// above SteadyClients + FloodLinks + LateLogins, now 160. With fewer, Take would quietly
    /// return smaller groups.
    /// </summary>
    private const int Connections = 200;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Used by the harness's login benchmark alone; RunOnceAsync and StartAndStop work on servers
    /// of their own.
    /// </summary>
    private LocalServer _server = null!;
    private List<(string Uid, string Password)> _accounts = null!;

    [GlobalSetup]
    public void Setup()
    {
        // KCP is off because the benchmark that uses this server connects over WebSocket only.
        _server = LocalServer.StartAsync(new LocalServerOptions { EnableKcp = false }).GetAwaiter().GetResult();
        _accounts = RegisterAsync(_server, Connections).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>200 links log in at once and read their attributes.</summary>
    [Benchmark]
    public async Task<int> LoginAndReadAttributes()
    {
        var result = await LoginBurstAsync(_server, _accounts);
        // A failed link may stop early and make the burst look faster, so any error voids the
        // measurement instead of being timed.
        if (result.Errors > 0)
            throw new InvalidOperationException($"{result.Errors} links failed: {result.FirstError}");
        return result.Latencies.Count;
    }

    /// <summary>Starting and stopping an empty server, for scale.</summary>
    [Benchmark(Baseline = true)]
    public async Task StartAndStop()
    {
        // Disposal happens as the method returns, which puts the stop inside the measured time as
        // well as the start.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
    }

    /// <summary>One run with its numbers printed: start time, registration burst and login burst.</summary>
    public static async Task<int> RunOnceAsync()
    {
        var start = Stopwatch.StartNew();
        // Default options here, unlike Setup, since the KCP burst further down needs the server's
        // UDP port.
        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
        var startMs = start.Elapsed.TotalMilliseconds;
        Console.WriteLine($"server start: {startMs:F0} ms (HTTP + WebSocket + KCP, memory database)");

        var register = Stopwatch.StartNew();
        var accounts = await RegisterAsync(server, Connections);
        Console.WriteLine($"{Connections} concurrent registrations: {register.Elapsed.TotalMilliseconds:F0} ms");

        var burst = await LoginBurstAsync(server, accounts);
        // The 0 stands in when no link succeeded, so the line still prints along with its error
        // count. A p of 1 gives the maximum.
        double Percentile(double p) => BenchFigures.Percentile(burst.Latencies, p, empty: 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Connections} concurrent links, login + attr.getAll: {burst.Total.TotalMilliseconds:F0} ms in all, " +
            $"per link p50 {Percentile(0.5):F0} ms, p95 {Percentile(0.95):F0} ms, max {Percentile(1):F0} ms, errors {burst.Errors}"));
        if (burst.Errors > 0)
            Console.WriteLine("first error: " + burst.FirstError);

        // Reuses the accounts of the WebSocket burst, whose links are closed by now, so the two
        // lines differ by transport and not by account.
        var kcp = await KcpLoginBurstAsync(server, accounts);
        double KcpPercentile(double p) => BenchFigures.Percentile(kcp.Latencies, p, empty: 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Connections} concurrent KCP links, login + attr.getAll: {kcp.Total.TotalMilliseconds:F0} ms in all, " +
            $"per link p50 {KcpPercentile(0.5):F0} ms, p95 {KcpPercentile(0.95):F0} ms, max {KcpPercentile(1):F0} ms, errors {kcp.Errors}"));
        if (kcp.Errors > 0)
            Console.WriteLine("first error: " + kcp.FirstError);

        var steadyOk = await SteadyLoadBesideFloodAsync(server, accounts);
        // Becomes the exit code of the process: 0 only when both bursts and the steady load ran
        // without errors.
        return burst.Errors == 0 && kcp.Errors == 0 && steadyOk ? 0 : 1;
    }

    private const int SteadyClients = 50;
    private const int FloodLinks = 100;
    private const int LateLogins = 10;
    private static readonly TimeSpan SteadyDuration = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Figures of one steady run. Latencies holds the attribute reads and Logins the late logins,
    /// both in milliseconds and successes only; FloodAttempts counts wrong logins that got the
    /// expected refusal. Elapsed covers the reading phase alone.
    /// </summary>
    private sealed record Steady(List<double> Latencies, List<double> Logins, int Errors, string? FirstError, int FloodAttempts, TimeSpan Elapsed)
    {
        /// <summary>
        /// Completed reads over all links together: 25,000 reads in 5 seconds give 5,000.
        /// </summary>
        public double PerSecond => Latencies.Count / Elapsed.TotalSeconds;
    }

    /// <summary>
    /// 50 logged-in links reading their attributes back to back, alone and then beside 100 links that send
    /// wrong-password logins for other accounts as fast as they are answered; the same again on a server whose
    /// login waits are switched off, as the peer that shows what the waits save.
    /// </summary>
    private static async Task<bool> SteadyLoadBesideFloodAsync(LocalServer server, List<(string Uid, string Password)> accounts)
    {
        // The three groups must not overlap: accounts 0 to 49 read, 50 to 149 are named by the
        // flood and 150 to 159 log in late. That way no wrong password is sent for an account that
        // has to log in correctly.
        var players = accounts.Take(SteadyClients).ToList();
        var targets = accounts.Skip(SteadyClients).Take(FloodLinks).ToList();
        var late = accounts.Skip(SteadyClients + FloodLinks).Take(LateLogins).ToList();
        // The quiet run goes first, before this server has seen any wrong password from the flood,
        // so it can serve as the reference for the next one.
        var alone = await SteadyLoadAsync(server, players, flood: null, late);
        var beside = await SteadyLoadAsync(server, players, targets, late);

        // The same accounts on a second server that answers every wrong password at once.
        await using var open = await LocalServer.StartAsync(new LocalServerOptions { EnableKcp = false, LoginFailuresBeforeDelay = int.MaxValue });
        // The new server needs accounts of its own, with its own ids and passwords. Exactly 160
        // are made, which is why the last group below needs no Take.
        var openAccounts = await RegisterAsync(open, SteadyClients + FloodLinks + LateLogins);
        var unthrottled = await SteadyLoadAsync(open, openAccounts.Take(SteadyClients).ToList(),
            openAccounts.Skip(SteadyClients).Take(FloodLinks).ToList(), openAccounts.Skip(SteadyClients + FloodLinks).ToList());

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{SteadyClients} links reading attributes for {SteadyDuration.TotalSeconds:F0} s each, beside {FloodLinks} links sending wrong logins:"));
        Console.WriteLine($"{"",-22}{"alone",14}{"with flood",14}{"flood, no waits",18}");
        // Prints one figure for the three runs side by side; the widths 22, 14, 14 and 18 match
        // the header line above and must change with it.
        void Row(string name, Func<Steady, double> figure, string format) => Console.WriteLine(
            $"{name,-22}{figure(alone).ToString(format, CultureInfo.InvariantCulture),14}{figure(beside).ToString(format, CultureInfo.InvariantCulture),14}" +
            $"{figure(unthrottled).ToString(format, CultureInfo.InvariantCulture),18}");
        Row("requests/s", r => r.PerSecond, "F0");
        Row("p50 ms", r => BenchFigures.Percentile(r.Latencies, 0.5, 0), "F2");
        Row("p99 ms", r => BenchFigures.Percentile(r.Latencies, 0.99, 0), "F2");
        Row("max ms", r => BenchFigures.Percentile(r.Latencies, 1, 0), "F2");
        Row("wrong logins answered", r => r.FloodAttempts, "F0");
        Row("late login p50 ms", r => BenchFigures.Percentile(r.Logins, 0.5, 0), "F1");
        Row("late login max ms", r => BenchFigures.Percentile(r.Logins, 1, 0), "F1");
        // The floor avoids a division by zero when the quiet run recorded no reads.
        var ratio = BenchFigures.Percentile(beside.Latencies, 0.99, 0) / Math.Max(1e-9, BenchFigures.Percentile(alone.Latencies, 0.99, 0));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 with the flood / alone: {ratio:F2}"));
        foreach (var run in new[] { alone, beside, unthrottled })
        {
            if (run.Errors > 0)
                Console.WriteLine($"{run.Errors} errors, first: {run.FirstError}");
        }
        // Errors of the run without waits are printed above but do not fail the whole, as that
        // server is only there for comparison.
        return alone.Errors == 0 && beside.Errors == 0;
    }

    /// <summary>
    /// Runs one steady load: the players log in, the flood (if any) starts, the players read for
    /// SteadyDuration, and the late logins begin partway through. Errors inside these loops are
    /// collected in the result, but a failure while connecting or logging in the players is thrown
    /// to the caller.
    /// </summary>
    private static async Task<Steady> SteadyLoadAsync(LocalServer server, List<(string Uid, string Password)> players,
        List<(string Uid, string Password)>? flood, List<(string Uid, string Password)> late)
    {
        var errors = 0;
        string? firstError = null;
        // Called from many tasks at once. The exchange stores a message only while firstError is
        // still null, so later failures raise the count but leave the first message alone.
        void Fail(Exception e)
        {
            Interlocked.Increment(ref errors);
            Interlocked.CompareExchange(ref firstError, e.Message, null);
        }

        // Logins finish before the clock starts, so their password hashing is not part of the read
        // latencies.
        var links = await Task.WhenAll(players.Select(async account =>
        {
            var link = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl, StepTimeout);
            Expect(await link.RequestAsync("user.login", LoginData(account.Uid, account.Password)), "ok");
            return link;
        }));
        // These links are connected but not logged in; without a flood the array is empty and the
        // flooding code below does nothing.
        var floodLinks = flood is null ? [] : await Task.WhenAll(flood.Select(_ => TestWebSocketClient.ConnectAsync(server.WebSocketUrl, StepTimeout)));

        using var stop = new CancellationTokenSource();
        var attempts = 0;
        // ToList matters here and in the other task queries: Select is lazy, and without it no
        // task would start until something enumerated the query. Each link waits for its answer
        // before sending again, so at most 100 wrong logins are pending at once.
        var flooding = floodLinks.Select((link, i) => Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // The prefix makes the password differ from the real one. Any answer but the
                    // expected refusal throws and ends this link's loop, and only refusals
                    // received are counted.
                    Expect(await link.RequestAsync("user.login", LoginData(flood![i].Uid, "wrong-" + flood[i].Password)), "loginDataWrong");
                    Interlocked.Increment(ref attempts);
                }
            }
            catch (Exception e)
            {
                // A held answer still on its way when the run ends is no fault.
                if (!stop.IsCancellationRequested)
                    Fail(e);
            }
        })).ToList();

        var latencies = new List<double>();
        var watch = Stopwatch.StartNew();
        var reading = links.Select(link => Task.Run(async () =>
        {
            // A list per link keeps the lock out of the timed loop; it is merged once at the end,
            // and also after a failure, so reads completed before an error still count.
            var mine = new List<double>();
            try
            {
                // Time is checked between requests, so the last read of each link may end a little
                // after the 5 seconds.
                while (watch.Elapsed < SteadyDuration)
                {
                    var started = Stopwatch.GetTimestamp();
                    Expect(await link.RequestAsync("attr.getAll", new QuorvObject()), "ok");
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
            lock (latencies)
                latencies.AddRange(mine);
        })).ToList();
        // Players who log in once the flood is well under way, one after another, each on a new link.
        var logins = new List<double>();
        var lateLogins = Task.Run(async () =>
        {
            // 0.6 of 5 seconds, so the first late login starts 3 seconds in.
            await Task.Delay(SteadyDuration * 0.6);
            foreach (var account in late)
            {
                // The try sits inside the loop so that one failed login does not cancel those
                // after it.
                try
                {
                    var started = Stopwatch.GetTimestamp();
                    await using var link = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl, StepTimeout);
                    Expect(await link.RequestAsync("user.login", LoginData(account.Uid, account.Password)), "ok");
                    // Covers connecting and logging in; the link is closed after the figure is
                    // taken. No lock is needed, as this one task adds to the list and it is read
                    // only after the task has been awaited.
                    logins.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
        });
        // Elapsed is read as soon as the readers are done and before waiting for the late logins,
        // which may take longer and would otherwise lower the requests per second.
        await Task.WhenAll(reading);
        var elapsed = watch.Elapsed;
        // The flood goes on until the last late login is in, so each of them meets it.
        await lateLogins;
        // Must come before the aborts: the flood loops ignore an exception only once stop is
        // cancelled, so aborting first could count the closed links as errors.
        stop.Cancel();
        // Flood links may sit on a held answer for up to the longest wait: close them rather than wait it out.
        foreach (var l in floodLinks) l.Abort();
        // After this no flood task can change attempts or errors, so the result below holds final
        // values.
        await Task.WhenAll(flooding);
        await Task.WhenAll(links.Select(l => l.DisposeAsync().AsTask()));
        return new Steady(latencies, logins, errors, firstError, attempts, elapsed);
    }

    private static QuorvObject LoginData(string uid, string password) => new()
    {
        ["login"] = uid,
        ["auth"] = password,
        ["version"] = 6,
        ["appInfo"] = "{}",
        ["ckey"] = LocalServerOptions.DefaultClientKey,
    };

    /// <summary>
    /// Registers count accounts at once, each on a short-lived link with its own device login, and
    /// returns the id and password the server gave them. Task.WhenAll keeps the order of its tasks,
    /// so entry i belongs to device i however the answers arrive. One failure fails the whole call,
    /// since later stages need the full set.
    /// </summary>
    private static async Task<List<(string, string)>> RegisterAsync(LocalServer server, int count)
    {
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            await using var link = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl, StepTimeout);
            var answer = await link.RequestAsync("auth.registerAndLogin", new QuorvObject
            {
                ["version"] = 6,
                ["appInfo"] = "{}",
                ["ckey"] = LocalServerOptions.DefaultClientKey,
                ["auths"] = new List<object?> { new QuorvObject { ["provider"] = "dvid", ["login"] = "bench-device-" + i } },
            });
            Expect(answer, "ok");
            // Besides the direct answer, waits for the separate user.login message before the link
            // is closed.
            await link.WaitForAsync(m => (string?)m["t"] == "user.login");
            var data = (QuorvObject)answer["data"]!;
            return ((string)data["uid"]!, (string)data["password"]!);
        });
        return (await Task.WhenAll(tasks)).ToList();
    }

    /// <summary>
    /// Total is the wall time of the whole burst; Latencies has one entry in milliseconds for each
    /// link that got through all its steps, in order of completion.
    /// </summary>
    private sealed record Burst(TimeSpan Total, List<double> Latencies, int Errors, string? FirstError);

    private static async Task<Burst> LoginBurstAsync(LocalServer server, List<(string Uid, string Password)> accounts)
    {
        var errors = 0;
        string? firstError = null;
        var latencies = new List<double>();
        var total = Stopwatch.StartNew();
        // Holds the clients back until every task exists, so that they start together. Each link's
        // watch starts after the gate and leaves out this wait.
        var gate = new TaskCompletionSource();
        var tasks = accounts.Select(async account =>
        {
            await gate.Task;
            var watch = Stopwatch.StartNew();
            try
            {
                await using var link = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl, StepTimeout);
                Expect(await link.RequestAsync("user.login", new QuorvObject
                {
                    ["login"] = account.Uid,
                    ["auth"] = account.Password,
                    ["version"] = 6,
                    ["appInfo"] = "{}",
                    ["ckey"] = LocalServerOptions.DefaultClientKey,
                }), "ok");
                var all = await link.RequestAsync("attr.getAll", new QuorvObject());
                Expect(all, "ok");
                // Checks that the full attribute list came back, so a short answer counts as an
                // error and not as a quick success.
                if (((List<object?>)((QuorvObject)all["data"]!)["data"]!).Count != 34)
                    throw new InvalidOperationException("attr.getAll did not give 34 attributes");
                lock (latencies)
                    latencies.Add(watch.Elapsed.TotalMilliseconds);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref errors);
                Interlocked.CompareExchange(ref firstError, e.Message, null);
            }
        }).ToList();
        gate.SetResult();
        await Task.WhenAll(tasks);
        return new Burst(total.Elapsed, latencies, errors, firstError);
    }

    /// <summary>
    /// The KCP counterpart of LoginBurstAsync with the same requests and checks. There is no gate:
    /// each client goes to the thread pool as soon as it is created, so the starts are spread by
    /// however fast the pool takes them up.
    /// </summary>
    private static async Task<Burst> KcpLoginBurstAsync(LocalServer server, List<(string Uid, string Password)> accounts)
    {
        var errors = 0;
        string? firstError = null;
        var latencies = new List<double>();
        var total = Stopwatch.StartNew();
        var tasks = accounts.Select(account => Task.Run(async () =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                await using var link = await TestKcpClient.ConnectAsync(server.UdpPort, StepTimeout, StepTimeout);
                Expect(await link.RequestAsync("user.login", new QuorvObject
                {
                    ["login"] = account.Uid,
                    ["auth"] = account.Password,
                    ["version"] = 6,
                    ["appInfo"] = "{}",
                    ["ckey"] = LocalServerOptions.DefaultClientKey,
                }), "ok");
                var all = await link.RequestAsync("attr.getAll", new QuorvObject());
                Expect(all, "ok");
                if (((List<object?>)((QuorvObject)all["data"]!)["data"]!).Count != 34)
                    throw new InvalidOperationException("attr.getAll did not give 34 attributes");
                lock (latencies)
                    latencies.Add(watch.Elapsed.TotalMilliseconds);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref errors);
                Interlocked.CompareExchange(ref firstError, e.Message, null);
            }
        })).ToList();
        await Task.WhenAll(tasks);
        return new Burst(total.Elapsed, latencies, errors, firstError);
    }

    /// <summary>
    /// Turns an answer with another code than expected into an exception, which the surrounding
    /// client task counts or passes on. The expected code need not be a success: the flood asks for
    /// loginDataWrong.
    /// </summary>
    private static void Expect(QuorvObject answer, string code)
    {
        if ((string?)answer["errorCode"] != code)
            throw new InvalidOperationException($"{answer["t"]} answered {answer["errorCode"]}");
    }
}
