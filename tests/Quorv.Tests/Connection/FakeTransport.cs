using System.Collections.Concurrent;
using Korvel.Quorv;

namespace Quorv.Tests.Connection;

/// <summary>
/// A transport with no network: the test opens, closes and delivers from a worker thread, as a real transport
/// does, and reads what the client sent. As the KCP one does, it can report a live attempt's close inside
/// <see cref="Disconnect"/>.
/// </summary>
internal sealed class FakeTransport : Transport
{
    private volatile bool _started;
    private volatile bool _connected;

    public FakeTransport(bool reportsCloseOnDisconnect)
    {
        ReportsCloseOnDisconnect = reportsCloseOnDisconnect;
    }

    public bool ReportsCloseOnDisconnect { get; }

    public int ConnectCalls;
    public int DisconnectCalls;

    public ConcurrentQueue<QuorvObject> Sent { get; } = new();

    /// <summary>Called on the sending thread for each message, after it is recorded.</summary>
    public Action<FakeTransport, QuorvObject>? OnSent { get; set; }

    public override bool Started => _started;

    public override bool Connected => _connected;

    public override void Connect()
    {
        Interlocked.Increment(ref ConnectCalls);
        _started = true;
    }

    public override void Disconnect()
    {
        Interlocked.Increment(ref DisconnectCalls);
        var wasLive = _started;
        _started = false;
        _connected = false;
        if (ReportsCloseOnDisconnect && wasLive)
            ConnectionClosedHandler?.Invoke();
    }

    public override void SendMessage(QuorvObject message)
    {
        Sent.Enqueue(message);
        OnSent?.Invoke(this, message);
    }

    /// <summary>The handshake completes: the opened callback runs on a worker.</summary>
    public Task OpenFromWorker() => Task.Run(() =>
    {
        _connected = true;
        ConnectionOpenedHandler?.Invoke();
    });

    /// <summary>The link ends (or the attempt fails): the closed callback runs on a worker.</summary>
    public Task CloseFromWorker() => Task.Run(() =>
    {
        _started = false;
        _connected = false;
        ConnectionClosedHandler?.Invoke();
    });

    /// <summary>A message arrives: the received callback runs on a worker.</summary>
    public Task DeliverFromWorker(QuorvObject? envelope) => Task.Run(() => MessageReceivedHandler?.Invoke(envelope));

    /// <summary>Bytes arrive: decoded as the real transports do, then handed on.</summary>
    public Task DeliverBytesFromWorker(byte[] messagePack) => Task.Run(() => MessageReceivedHandler?.Invoke(DecodeEnvelope(messagePack)));

    public QuorvObject? TakeSent() => Sent.TryDequeue(out var message) ? message : null;
}

/// <summary>An integer store in memory.</summary>
internal sealed class MemoryPrefs : ISharedPrefs
{
    private readonly ConcurrentDictionary<string, int> _values = new();

    public void DeleteKey(string key) => _values.TryRemove(key, out _);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool Has(string key) => _values.ContainsKey(key);
}

/// <summary>Records what the library hands to the game's tracker, and on which thread.</summary>
internal sealed class EventTracker : IAnalyticsTracker
{
    public ConcurrentQueue<(string Type, IDictionary<string, object?> Properties, int Thread)> Events { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();

    public bool IsInitialized => true;

    public IEnumerable<string> Types => Events.Select(e => e.Type);

    public int Count(string type) => Events.Count(e => e.Type == type);

    public void SetUserId(string userId) { }
    public void SetUserProperty(string name, string value) { }
    public void SetUserProperty(string name, int value) { }
    public void SetUserProperty(string name, float value) { }
    public void SetUserProperty(string name, double value) { }
    public void SetUserProperty(string name, bool value) { }
    public void SetUserProperty<T>(string name, List<T> value) { }
    public void SetUserProperty(string name, IDictionary<string, object?> value) { }

    public void TrackEvent(string name, IDictionary<string, object?> properties) =>
        Events.Enqueue(((string)properties["event_type"]!, properties, Environment.CurrentManagedThreadId));

    public void TrackError(string name, Exception? failure) => Errors.Enqueue(name);

    public bool CheckErrorCodeTracking(string messageType, string errorCode) => true;
}
