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
/// measured against is the server's own start time. A single run with printed numbers:
/// <c>dotnet run -c Release --project bench/Dravo.Bench -- server-load</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ServerLoadBench
{
    private const int Connections = 200;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);

    private LocalServer _server = null!;
    private List<(string Uid, string Password)> _accounts = null!;

    [GlobalSetup]
    public void Setup()
    {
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
        if (result.Errors > 0)
            throw new InvalidOperationException($"{result.Errors} links failed: {result.FirstError}");
        return result.Latencies.Count;
    }

    /// <summary>Starting and stopping an empty server, for scale.</summary>
    [Benchmark(Baseline = true)]
    public async Task StartAndStop()
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
    }

    /// <summary>One run with its numbers printed: start time, registration burst and login burst.</summary>
    public static async Task<int> RunOnceAsync()
    {
        var start = Stopwatch.StartNew();
        await using var server = await LocalServer.StartAsync(new LocalServerOptions());
        var startMs = start.Elapsed.TotalMilliseconds;
        Console.WriteLine($"server start: {startMs:F0} ms (HTTP + WebSocket + KCP, memory database)");

        var register = Stopwatch.StartNew();
        var accounts = await RegisterAsync(server, Connections);
        Console.WriteLine($"{Connections} concurrent registrations: {register.Elapsed.TotalMilliseconds:F0} ms");

        var burst = await LoginBurstAsync(server, accounts);
        double Percentile(double p) => BenchFigures.Percentile(burst.Latencies, p, empty: 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Connections} concurrent links, login + attr.getAll: {burst.Total.TotalMilliseconds:F0} ms in all, " +
            $"per link p50 {Percentile(0.5):F0} ms, p95 {Percentile(0.95):F0} ms, max {Percentile(1):F0} ms, errors {burst.Errors}"));
        if (burst.Errors > 0)
            Console.WriteLine("first error: " + burst.FirstError);

        var kcp = await KcpLoginBurstAsync(server, accounts);
        double KcpPercentile(double p) => BenchFigures.Percentile(kcp.Latencies, p, empty: 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Connections} concurrent KCP links, login + attr.getAll: {kcp.Total.TotalMilliseconds:F0} ms in all, " +
            $"per link p50 {KcpPercentile(0.5):F0} ms, p95 {KcpPercentile(0.95):F0} ms, max {KcpPercentile(1):F0} ms, errors {kcp.Errors}"));
        if (kcp.Errors > 0)
            Console.WriteLine("first error: " + kcp.FirstError);
        return burst.Errors == 0 && kcp.Errors == 0 ? 0 : 1;
    }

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
            await link.WaitForAsync(m => (string?)m["t"] == "user.login");
            var data = (QuorvObject)answer["data"]!;
            return ((string)data["uid"]!, (string)data["password"]!);
        });
        return (await Task.WhenAll(tasks)).ToList();
    }

    private sealed record Burst(TimeSpan Total, List<double> Latencies, int Errors, string? FirstError);

    private static async Task<Burst> LoginBurstAsync(LocalServer server, List<(string Uid, string Password)> accounts)
    {
        var errors = 0;
        string? firstError = null;
        var latencies = new List<double>();
        var total = Stopwatch.StartNew();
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

    private static void Expect(QuorvObject answer, string code)
    {
        if ((string?)answer["errorCode"] != code)
            throw new InvalidOperationException($"{answer["t"]} answered {answer["errorCode"]}");
    }
}
