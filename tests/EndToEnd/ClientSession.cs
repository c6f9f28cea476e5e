using System.Collections.Concurrent;
using System.Diagnostics;
using Dravo.Server;
using Korvel.Quorv;
using Platform.Engine;

namespace EndToEnd;

// The client library keeps process-wide state (configuration, the one communicator); these tests run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientServerCollection
{
    public const string Name = "Client against the local server";
}

/// <summary>
/// The local server in-process on loopback, and the real client library against it on a headless engine whose
/// main thread is the test's own thread.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    // A guard against a hang only: each wait ends as soon as what it waits for has come.
    public static readonly TimeSpan Patience = TestPatience.Of(60);

    private ClientSession(LocalServer server, HeadlessHost host, ConcurrentQueue<string> serverLog)
    {
        ServerLog = serverLog;
        Server = server;
        Host = host;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public LocalServer Server { get; }
    public HeadlessHost Host { get; }
    public int MainThreadId { get; }
    public ConcurrentQueue<string> ServerLog { get; }
    public QuorvCommunicator Communicator => QuorvCommunicator.Instance;

    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Starts a server and points the client's configuration at it (a UDP address of its own choosing, or the server's).</summary>
    public static ClientSession Start(bool kcp = true, string? udpAddress = null, Action<LocalServerOptions>? configure = null)
    {
        QuorvCommunicator.DestroyInstance();
        SharedPrefs.Prefs = new MemoryPrefs();
        var log = new ConcurrentQueue<string>();
        // Started before the engine exists on this thread, so blocking here holds up no main thread.
        var options = new LocalServerOptions { PasswordIterations = 1000, EnableKcp = kcp, Log = log.Enqueue };
        configure?.Invoke(options);
        var server = LocalServer.StartAsync(options).GetAwaiter().GetResult();
        var host = new HeadlessHost();
        var session = new ClientSession(server, host, log);
        var config = new QuorvObject
        {
            ["client_key"] = LocalServerOptions.DefaultClientKey,
            ["server_urls"] = new List<object?> { server.WebSocketUrl },
            ["tables_path"] = new List<object?> { server.TablesUrl },
        };
        var udp = udpAddress ?? server.UdpAddress;
        if (udp.Length > 0)
            config["server_udp_urls"] = new List<object?> { udp };
        QuorvConfig.Init(config);
        QuorvConfig.CompressionEnabled = false;
        return session;
    }

    /// <summary>
    /// Points the game's configuration at this server over WebSocket (the way the desktop host points it at
    /// its built-in one), optionally with other table addresses.
    /// </summary>
    public void PointGameAtServer(string? tablesUrl = null) =>
        global::AppConfig.SetServerOverride(new Korvel.Framework.ServerOverride
        {
            WebSocketUrls = [Server.WebSocketUrl],
            UdpAddresses = [],
            TablesPaths = [tablesUrl ?? Server.TablesUrl],
            LogReporterUrl = Server.LogBatchUrl,
            PicturesUrl = Server.PicturesUrl,
            SocialSignInUrl = Server.SocialSignInUrl,
            ClientKey = LocalServerOptions.DefaultClientKey,
        });

    /// <summary>Runs frames (giving other threads real time) until the condition holds; fails after the patience.</summary>
    public void Until(Func<bool> condition, string what) => Until(condition, what, null);

    /// <summary>As <see cref="Until(Func{bool}, string)"/>; a time-out also says what <paramref name="state"/> reads then.</summary>
    public void Until(Func<bool> condition, string what, Func<string>? state)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                Assert.Fail("timed out waiting: " + what + (state != null ? " (" + state() + ")" : ""));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for a server task while the main thread keeps running.</summary>
    public void Await(Task task, string what)
    {
        Until(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a task's result while the main thread keeps running.</summary>
    public T Result<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void StartAndLogIn()
    {
        // The client counts itself logged in as soon as the answer is decoded; the game hears of it on the main thread.
        var loggedIn = false;
        Communicator.LoginSucceeded += () => loggedIn = true;
        Communicator.StartCommunicator(true);
        Until(() => loggedIn, "the login");
    }

    /// <summary>Sends a request and waits for its callback; gives (code, data, on the main thread).</summary>
    public (string Code, QuorvObject? Data, bool Main) RoundTrip(string type, QuorvObject? data = null)
    {
        (string, QuorvObject?, bool)? result = null;
        Communicator.CreateRequest(type, data).Request((code, answer) => result = (code, answer, OnMainThread));
        Until(() => result != null, "the answer to " + type);
        return result!.Value;
    }

    public void Dispose()
    {
        QuorvCommunicator.DestroyInstance();
        Host.Dispose();
        SharedPrefs.Prefs = new EngineSharedPrefs();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>An integer store in memory, shared by the runs of one test.</summary>
internal sealed class MemoryPrefs : ISharedPrefs
{
    private readonly ConcurrentDictionary<string, int> _values = new();

    public void DeleteKey(string key) => _values.TryRemove(key, out _);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;
}
