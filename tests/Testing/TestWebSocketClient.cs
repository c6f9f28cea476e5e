using System.Net.WebSockets;
using Korvel.Quorv;

namespace Dravo.Testing;

/// <summary>
/// A minimal client of the server over <see cref="ClientWebSocket"/>: sends envelopes {"t", "data", "id"} and
/// collects every received envelope in order. Every wait has a timeout.
/// </summary>
public sealed class TestWebSocketClient : ITestClient
{
    /// <summary>How long a wait gives its answer unless the client was given its own patience.</summary>
    // A guard against a hang only: each wait ends as soon as its envelope has come.
    public static readonly TimeSpan Timeout = TestPatience.Of(30);

    private readonly ClientWebSocket _socket = new();
    private readonly EnvelopeInbox _inbox;
    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly QuorvMessageCompressor _compressor = new();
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

    private TestWebSocketClient(TimeSpan patience) => _inbox = new EnvelopeInbox(patience);

    /// <summary>How long each send, connect and wait of this client may take.</summary>
    public TimeSpan Patience => _inbox.Patience;

    /// <summary>Connects; with a keep-alive interval the socket sends a keep-alive frame that often and nothing else of its own.</summary>
    public static async Task<TestWebSocketClient> ConnectAsync(string url, TimeSpan? patience = null, TimeSpan? keepAlive = null)
    {
        var client = new TestWebSocketClient(patience ?? Timeout);
        if (keepAlive is { } interval)
            client._socket.Options.KeepAliveInterval = interval;
        using var timeout = new CancellationTokenSource(client.Patience);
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
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>Sends a request and waits for the message with its type and id.</summary>
    public async Task<QuorvObject> RequestAsync(string type, QuorvObject? data = null, bool compress = false)
    {
        var id = await SendAsync(type, data, compress);
        return await _inbox.AnswerAsync(type, id);
    }

    /// <summary>The first received message that matches, earlier non-matching ones kept for later waits.</summary>
    public Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match) => _inbox.WaitForAsync(match);

    /// <summary>The next message in arrival order, whatever it is.</summary>
    public Task<QuorvObject> NextAsync() => _inbox.NextAsync();

    public static int Id(QuorvObject message) => EnvelopeInbox.Id(message);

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
                    _inbox.Add(message);
                count = 0;
            }
        }
        catch (Exception)
        {
            // Cut off: no close status.
        }
        finally
        {
            _inbox.Complete();
        }
    }

    public async Task CloseAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Patience);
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

    /// <summary>Cuts the link without a closing handshake; a wait on it ends at once.</summary>
    public void Abort() => _socket.Abort();

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        _stop.Cancel();
        if (_reader is not null)
            await _reader.WaitAsync(Patience).ContinueWith(_ => { });
        _socket.Dispose();
    }
}
