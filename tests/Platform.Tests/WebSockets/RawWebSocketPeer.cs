/*
 * Plays the server side of a WebSocket connection at byte level, so tests control each handshake
 * line and frame. A test constructs the peer, starts a client on Url, then calls AcceptAsync or
 * AcceptAndUpgradeAsync before sending or reading anything, because those calls set the stream.
 * Outgoing bytes are built by GoodResponse and Frame and written by SendRawAsync, while
 * ReadFrameAsync parses what the client sends. One cancellation source bounds the network
 * operations and is cancelled on disposal.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Tests.WebSockets;

/// <summary>
/// A hand-driven server on 127.0.0.1 that speaks frames byte by byte, for what a well-behaved server never
/// sends: bad handshake answers, masked or reserved-bit frames, stalls mid-frame, interleaved pings.
/// </summary>
internal sealed class RawWebSocketPeer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// The countdown starts when the peer is constructed and covers its whole life, not each
    /// operation separately.
    /// </summary>
    private readonly CancellationTokenSource _cts = new(TestPatience.Of(20));
    private TcpClient? _connection;
    private NetworkStream? _stream;

    public RawWebSocketPeer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    /// <summary>
    /// The listener is already bound in the constructor, so the port is known before a client is
    /// accepted.
    /// </summary>
    public string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/raw";

    /// <summary>The client's upgrade request, as text, once accepted.</summary>
    public string Request { get; private set; } = "";

    private CancellationToken Token => _cts.Token;

    /// <summary>Accepts one connection and reads its request, answering nothing yet.</summary>
    public async Task AcceptAsync()
    {
        // Later reads and writes use the newest connection. A test may accept again on the same
        // listener, and Request is then replaced as well.
        _connection = await _listener.AcceptTcpClientAsync(Token);
        _stream = _connection.GetStream();
        var head = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, so frame bytes that
        // follow the request stay in the stream for ReadFrameAsync.
        while (!EndsWithBlankLine(head))
        {
            if (await _stream.ReadAsync(one, Token) == 0)
                throw new EndOfStreamException("the client closed during its request");
            head.Add(one[0]);
        }
        Request = Encoding.ASCII.GetString(head.ToArray());
    }

    public string? RequestHeader(string name)
    {
        foreach (var line in Request.Split("\r\n"))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    /// <summary>
    /// The proof of the handshake: SHA-1 over the key's text joined to the protocol's fixed GUID,
    /// in Base64. The key is hashed as sent, not decoded first.
    /// </summary>
    public static string AcceptFor(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>The correct 101 answer, for tests to send as is or spoil.</summary>
    public string GoodResponse() =>
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Accept: " + AcceptFor(RequestHeader("Sec-WebSocket-Key")!) + "\r\n\r\n";

    public async Task AcceptAndUpgradeAsync()
    {
        await AcceptAsync();
        await SendTextAsync(GoodResponse());
    }

    public Task SendTextAsync(string text) => SendRawAsync(Encoding.ASCII.GetBytes(text));

    public async Task SendRawAsync(byte[] bytes)
    {
        await _stream!.WriteAsync(bytes, Token);
        await _stream.FlushAsync(Token);
    }

    /// <summary>An unmasked server frame; first byte given whole so tests can set any bit.</summary>
    public static byte[] Frame(byte firstByte, byte[] payload, bool mask = false)
    {
        // The first byte carries the final flag in its top bit, the reserved bits below it and the
        // opcode in the low four. 0x89 is therefore a final ping, and 0x09 the same ping marked as
        // a fragment.
        var frame = new List<byte> { firstByte };
        byte maskBit = mask ? (byte)0x80 : (byte)0;
        if (payload.Length < 126)
        {
            frame.Add((byte)(maskBit | payload.Length));
        }
        else if (payload.Length <= ushort.MaxValue)
        {
            // Marker 126 announces a 16-bit big-endian length. A payload of 1000 bytes (0x03E8)
            // gives 126, 0x03, 0xE8, and the cast to byte drops the high part.
            frame.Add((byte)(maskBit | 126));
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        else
        {
            frame.Add((byte)(maskBit | 127));
            var length = new byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)payload.Length);
            frame.AddRange(length);
        }
        if (mask)
        {
            // The key goes in front of the payload, and byte i is XORed with key[i % 4], so a
            // receiver can undo it with the same operation.
            byte[] key = [1, 2, 3, 4];
            frame.AddRange(key);
            frame.AddRange(payload.Select((b, i) => (byte)(b ^ key[i % 4])));
        }
        else
        {
            frame.AddRange(payload);
        }
        return frame.ToArray();
    }

    public sealed record ReceivedFrame(bool Fin, int Opcode, bool Masked, byte[] MaskKey, byte[] Payload)
    {
        /// <summary>
        /// The close code is the first two payload bytes, big-endian: 0x03 0xE8 is 1000. Both close
        /// properties need a payload of at least two bytes and throw on an empty one.
        /// </summary>
        public int CloseCode => BinaryPrimitives.ReadUInt16BigEndian(Payload);
        public string CloseReason => Encoding.UTF8.GetString(Payload, 2, Payload.Length - 2);
    }

    /// <summary>Reads one frame from the client and unmasks it.</summary>
    public async Task<ReceivedFrame> ReadFrameAsync()
    {
        var head = await ReadExactAsync(2);
        // The low seven bits are the length itself up to 125. The values 126 and 127 mean that the
        // real length follows in 2 or 8 bytes, which must be read before the mask key.
        long length = head[1] & 0x7F;
        if (length == 126)
            length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactAsync(2));
        else if (length == 127)
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(await ReadExactAsync(8));
        bool masked = (head[1] & 0x80) != 0;
        var key = masked ? await ReadExactAsync(4) : new byte[4];
        var payload = await ReadExactAsync((int)length);
        for (int i = 0; i < payload.Length; i++)
            payload[i] ^= key[i % 4];
        // Masked and MaskKey are kept beside the unmasked payload, so tests can check the masking
        // itself.
        return new ReceivedFrame((head[0] & 0x80) != 0, head[0] & 0x0F, masked, key, payload);
    }

    /// <summary>
    /// Waits until the full count has arrived, however TCP split it, and throws
    /// EndOfStreamException if the client closes earlier.
    /// </summary>
    private async Task<byte[]> ReadExactAsync(int count)
    {
        var bytes = new byte[count];
        await _stream!.ReadExactlyAsync(bytes, Token);
        return bytes;
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private int _disposed;

    public ValueTask DisposeAsync()
    {
        // Only the first call does the work. Tests may hang up explicitly and then dispose again
        // through await using.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return ValueTask.CompletedTask;
        // Cancelling first ends pending accepts, reads and writes before the connection and the
        // listener go away.
        _cts.Cancel();
        _connection?.Dispose();
        _listener.Stop();
        _cts.Dispose();
        return ValueTask.CompletedTask;
    }
}
