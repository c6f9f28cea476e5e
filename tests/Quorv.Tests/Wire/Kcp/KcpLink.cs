using System.Collections.Concurrent;
using System.Net;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Kcp.Testing;
using Platform.Logging;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>
/// One client connection and the test server, stepped together on a fake clock from the test's thread: each
/// step advances the clock, ticks the connection and pumps the server. Records what the connection reports
/// and every log line.
/// </summary>
internal sealed class KcpLink : IDisposable
{
    public static readonly TimeSpan Patience = TestPatience.Of(10);

    private readonly ConcurrentQueue<string> _log = new();
    private readonly Action<string, string, LogKind> _listener;
    private int _authenticated;
    private int _disconnected;

    public KcpLink(LossyRelay? relay = null, Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        _listener = (message, _, _) => _log.Enqueue(message);
        EngineLog.MessageReceived += _listener;
        Server = new KcpTestServer(relay);
        Connection = new KcpConnection(Time, resolve)
        {
            OnAuthenticated = () => Interlocked.Increment(ref _authenticated),
            OnData = (data, channel, compressed) => Received.Add((data.ToArray(), channel, compressed)),
            OnDisconnected = () => Interlocked.Increment(ref _disconnected),
        };
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero));
    public KcpTestServer Server { get; }
    public KcpConnection Connection { get; }
    public List<(byte[] Data, KcpChannel Channel, bool Compressed)> Received { get; } = new();
    public int AuthenticatedCount => Volatile.Read(ref _authenticated);
    public int DisconnectedCount => Volatile.Read(ref _disconnected);

    /// <summary>The connection's own clock, in milliseconds since its socket connected.</summary>
    public uint Now => Connection.Now;

    /// <summary>Starts connecting with the transport's limits (or the given ones) and waits until the socket is open.</summary>
    public void Open(int timeout = 3000, int authenticationTimeout = 5000)
    {
        Connection.Connect("127.0.0.1", Server.Port, timeout, authenticationTimeout);
        // The state turns Connected a moment before the connection's clock starts: a step of the fake clock in
        // between would start that clock late and put every limit that much later.
        WaitReal(() => (Connection.State != KcpState.Disconnected && Connection.ClockRunning) || DisconnectedCount > 0);
        Assert.Equal(KcpState.Connected, Connection.State);
    }

    /// <summary>Opens and steps until the server's handshake has been taken.</summary>
    public void OpenAuthenticated(int timeout = 3000, int authenticationTimeout = 5000)
    {
        Open(timeout, authenticationTimeout);
        StepUntil(() => Connection.State == KcpState.Authenticated, 2000);
    }

    /// <summary>Advances the fake clock, ticks the connection, and pumps the server at the same time.</summary>
    public void Step(int ms = 10)
    {
        Time.Advance(TimeSpan.FromMilliseconds(ms));
        Connection.Tick();
        Server.Pump(Now);
    }

    /// <summary>Steps until the condition holds; fails after the given fake milliseconds.</summary>
    public void StepUntil(Func<bool> condition, int limitMs, int stepMs = 10)
    {
        for (var spent = 0; !condition(); spent += stepMs)
        {
            Assert.True(spent < limitMs, $"condition not met within {limitMs} ms of fake time");
            Step(stepMs);
        }
    }

    /// <summary>Steps for the given fake milliseconds.</summary>
    public void Run(int ms, int stepMs = 10)
    {
        for (var spent = 0; spent < ms; spent += stepMs)
            Step(stepMs);
    }

    public bool Logged(string text) => _log.Any(line => line.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => _log.Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits on the real clock, for work done by worker threads (resolution, socket connect).</summary>
    public static void WaitReal(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not met in time");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _listener;
        Connection.OnDisconnected = null;
        Connection.Disconnect();
        Server.Dispose();
    }
}
