using System.Collections.Concurrent;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Engine;
using Platform.Logging;

namespace Quorv.Tests.Connection;

/// <summary>
/// A headless engine whose main thread is the test's own, a communicator whose client runs over fake
/// transports, a fake clock for every wait, an in-memory flag store and a recording tracker.
/// </summary>
internal sealed class CommunicatorHarness : IDisposable
{
    public const string ClientKey = "test-client-key";

    private readonly Action<string, string, LogKind> _onLog;

    public CommunicatorHarness(bool udp = true)
    {
        QuorvCommunicator.DestroyInstance();
        Analytics.Reset();
        Host = new HeadlessHost();
        MainThreadId = Environment.CurrentManagedThreadId;
        SharedPrefs.Prefs = Prefs;
        var config = new QuorvObject
        {
            ["client_key"] = ClientKey,
            ["server_urls"] = new List<object?> { "ws://127.0.0.1:9/" },
        };
        if (udp)
            config["server_udp_urls"] = new List<object?> { "127.0.0.1:9" };
        QuorvConfig.Init(config);
        QuorvConfig.DebugId = null;
        QuorvConfig.CompressionEnabled = false;
        Analytics.SetTracker(Tracker);
        _onLog = (message, _, _) => Log.Enqueue(message);
        EngineLog.MessageReceived += _onLog;

        Communicator = QuorvCommunicator.Instance;
        Communicator.Time = Time;
        // No device id by default, so registrations offer nothing unless a test gives one.
        Communicator.Auth.DeviceIds.DeviceUniqueIdentifier = () => DeviceIdFetcher.NoDeviceId;
        Communicator.Random = new Random(7);
        Communicator.ClientFactory = () => new QuorvClient(Time)
        {
            KcpTransportFactory = () => Kcp = new FakeTransport(reportsCloseOnDisconnect: true),
            WebSocketTransportFactory = () =>
            {
                var transport = new FakeTransport(reportsCloseOnDisconnect: false);
                WebSockets.Add(transport);
                return transport;
            },
        };
    }

    public HeadlessHost Host { get; }
    public int MainThreadId { get; }
    public FakeTimeProvider Time { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public EventTracker Tracker { get; } = new();
    public ConcurrentQueue<string> Log { get; } = new();
    public QuorvCommunicator Communicator { get; }
    public QuorvClient Client => Communicator.Client!;
    public FakeTransport? Kcp { get; private set; }
    public List<FakeTransport> WebSockets { get; } = new();
    public FakeTransport WebSocket => WebSockets[^1];

    public bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void StoreAccount(string uid = "u-1", string password = "p-1")
    {
        Host.World.ProtectedSettings.SetString(QuorvPrefs.AUTH_UID, uid);
        Host.World.ProtectedSettings.SetString(QuorvPrefs.AUTH_KEY, password);
    }

    /// <summary>Runs frames until the task is done; fails instead of hanging.</summary>
    public void Await(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, 20_000), "the worker did not finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the condition holds; fails instead of hanging.</summary>
    public void Until(Func<bool> condition, string what) => Assert.True(Host.RunUntil(condition, 20_000), what);

    /// <summary>Moves the fake clock on, then runs frames until the condition holds.</summary>
    public void After(TimeSpan time, Func<bool> condition, string what)
    {
        Time.Advance(time);
        Until(condition, what);
    }

    /// <summary>Starts with automatic login over WebSocket (UDP skipped) and opens the connection.</summary>
    public FakeTransport StartOverWebSocket(bool login = true)
    {
        Prefs.SetInt(QuorvPrefs.SKIP_UDP, 1);
        Communicator.StartCommunicator(login);
        var transport = WebSocket;
        Await(transport.OpenFromWorker());
        return transport;
    }

    /// <summary>Answers the pending login request "ok" and waits until the communicator is logged in.</summary>
    public void AnswerLogin(FakeTransport transport, string code = "ok")
    {
        var login = TakeSent(transport, "user.login");
        Answer(transport, login, code, new QuorvObject { ["id"] = 42, ["name"] = "Ann", ["connectionID"] = "c-7" });
    }

    /// <summary>Connected and logged in over WebSocket with a stored account.</summary>
    public FakeTransport LoggedIn()
    {
        StoreAccount();
        var transport = StartOverWebSocket();
        AnswerLogin(transport);
        Assert.True(Communicator.LoggedIn);
        return transport;
    }

    /// <summary>Runs frames until a message was sent, then takes it; it must be of the type.</summary>
    public QuorvObject NextSent(FakeTransport transport, string type)
    {
        Until(() => !transport.Sent.IsEmpty, "a " + type + " message");
        return TakeSent(transport, type);
    }

    /// <summary>The next sent message, which must be of the type.</summary>
    public QuorvObject TakeSent(FakeTransport transport, string type)
    {
        var message = transport.TakeSent();
        Assert.NotNull(message);
        Assert.Equal(type, message!["t"]);
        return message;
    }

    public static int IdOf(QuorvObject message) => (int)message["id"]!;

    public void Answer(FakeTransport transport, QuorvObject request, string code, QuorvObject? data = null) =>
        Deliver(transport, (string)request["t"]!, code, IdOf(request), data);

    public void Deliver(FakeTransport transport, string type, string code, int id, QuorvObject? data = null)
    {
        var envelope = new QuorvObject { ["t"] = type, ["errorCode"] = code, ["id"] = id };
        if (data != null)
            envelope["data"] = data;
        Await(transport.DeliverFromWorker(envelope));
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _onLog;
        QuorvCommunicator.DestroyInstance();
        Host.Dispose();
        SharedPrefs.Prefs = new EngineSharedPrefs();
        Analytics.Reset();
    }
}
