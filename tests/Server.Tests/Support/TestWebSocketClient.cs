using System.Net.WebSockets;
using System.Threading.Channels;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Support;

/// <summary>
/// A minimal client of the server over <see cref="ClientWebSocket"/>: sends envelopes {"t", "data", "id"} and
/// collects every received envelope in order. Every wait has a timeout.
/// </summary>
public sealed class TestWebSocketClient : ITestClient
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<QuorvObject> _received = Channel.CreateUnbounded<QuorvObject>();
    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly QuorvMessageCompressor _compressor = new();
    private readonly List<QuorvObject> _backlog = new();
    private readonly CancellationTokenSource _stop = new();
    private byte[] _buffer = new byte[4096];
    private Task? _reader;
    private int _nextId;

    /// <summary>Frames that arrived deflated (0xAA 0xBB), counted.</summary>
    public int CompressedFramesReceived { get; private set; }

    /// <summary>How the server ended the link: a close status, or none when it was cut off.</summary>
    public WebSocketCloseStatus? CloseStatus { get; private set; }

    /// <summary>Completes when the link has ended, either way.</summary>
    public Task Closed => _reader ?? Task.CompletedTask;

    /// <summary>Connects; with a keep-alive interval the socket sends a keep-alive frame that often and nothing else of its own.</summary>
    public static async Task<TestWebSocketClient> ConnectAsync(string url, TimeSpan? keepAlive = null)
    {
        var client = new TestWebSocketClient();
        if (keepAlive is { } interval)
            client._socket.Options.KeepAliveInterval = interval;
        using var timeout = new CancellationTokenSource(Timeout);
        await client._socket.ConnectAsync(new Uri(url), timeout.Token);
        client._reader = Task.Run(client.ReadLoopAsync);
        return client;
    }

    /// <summary>Sends one request and gives its id; deflated (0xAA 0xBB) when asked.</summary>
    public async Task<int> SendAsync(string type, QuorvObject? data, bool compress = false)
    {
        var id = Interlocked.Increment(ref _nextId);
        var envelope = new QuorvObject { ["t"] = type };
        if (data is not null)
            envelope["data"] = data;
        envelope["id"] = id;
        await SendEnvelopeAsync(envelope, compress);
        return id;
    }

    public async Task SendEnvelopeAsync(QuorvObject envelope, bool compress = false)
    {
        var bytes = _writer.Serialize(ref _buffer, envelope).ToArray();
        if (compress)
            bytes = [0xAA, 0xBB, .. _compressor.Compress(bytes).AsSpan()];
        await SendRawAsync(bytes);
    }

    public async Task SendRawAsync(byte[] frame)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>Sends a request and waits for the message with its type and id.</summary>
    public async Task<QuorvObject> RequestAsync(string type, QuorvObject? data = null, bool compress = false)
    {
        var id = await SendAsync(type, data, compress);
        return await WaitForAsync(m => (string?)m["t"] == type && Id(m) == id);
    }

    /// <summary>The first received message that matches, earlier non-matching ones kept for later waits.</summary>
    public async Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match)
    {
        lock (_backlog)
        {
            var index = _backlog.FindIndex(m => match(m));
            if (index >= 0)
            {
                var found = _backlog[index];
                _backlog.RemoveAt(index);
                return found;
            }
        }
        using var timeout = new CancellationTokenSource(Timeout);
        while (true)
        {
            var message = await _received.Reader.ReadAsync(timeout.Token);
            if (match(message))
                return message;
            lock (_backlog)
                _backlog.Add(message);
        }
    }

    /// <summary>The next message in arrival order, whatever it is.</summary>
    public async Task<QuorvObject> NextAsync()
    {
        lock (_backlog)
        {
            if (_backlog.Count > 0)
            {
                var first = _backlog[0];
                _backlog.RemoveAt(0);
                return first;
            }
        }
        using var timeout = new CancellationTokenSource(Timeout);
        return await _received.Reader.ReadAsync(timeout.Token);
    }

    public static int Id(QuorvObject message) => Convert.ToInt32(message["id"], System.Globalization.CultureInfo.InvariantCulture);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 20];
        var count = 0;
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(count), _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseStatus = _socket.CloseStatus;
                    return;
                }
                count += result.Count;
                if (!result.EndOfMessage)
                    continue;
                var frame = new ArraySegment<byte>(buffer, 0, count);
                if (count >= 2 && buffer[0] == 0xAA && buffer[1] == 0xBB)
                {
                    CompressedFramesReceived++;
                    frame = _compressor.Decompress(frame.Slice(2));
                }
                if (MessagePackDeserializer.Parse(frame) is QuorvObject message)
                    _received.Writer.TryWrite(message);
                count = 0;
            }
        }
        catch (Exception)
        {
            // Cut off: no close status.
        }
        finally
        {
            _received.Writer.TryComplete();
        }
    }

    public async Task CloseAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Timeout);
            try
            {
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (Exception)
            {
                // Already gone.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        _stop.Cancel();
        if (_reader is not null)
            await _reader.WaitAsync(Timeout).ContinueWith(_ => { });
        _socket.Dispose();
    }
}
