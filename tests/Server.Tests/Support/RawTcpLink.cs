using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dravo.Server.Tests.Support;

/// <summary>
/// A bare TCP connection to the server's HTTP port for clients that misbehave on purpose: half-sent
/// headers, stalled frames, unanswered closing frames. Frames it sends are masked as a client's must be.
/// </summary>
public sealed class RawTcpLink : IAsyncDisposable
{
    private readonly TcpClient _client = new();
    private NetworkStream _stream = null!;

    public static async Task<RawTcpLink> ConnectAsync(int port)
    {
        var link = new RawTcpLink();
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);
        await link._client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
        link._stream = link._client.GetStream();
        return link;
    }

    public async Task SendAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);
        await _stream.WriteAsync(bytes, timeout.Token);
    }

    public Task SendTextAsync(string text) => SendAsync(Encoding.ASCII.GetBytes(text));

    /// <summary>The upgrade request of a WebSocket client, ready to send.</summary>
    public static string UpgradeRequest(string path) =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";

    /// <summary>Sends the upgrade request and reads the response head; gives its status code.</summary>
    public async Task<(int Status, string Head)> UpgradeAsync(string path)
    {
        await SendTextAsync(UpgradeRequest(path));
        return await ReadHeadAsync();
    }

    /// <summary>Reads up to the blank line that ends a response head, one byte at a time so nothing after it is taken.</summary>
    public async Task<(int Status, string Head)> ReadHeadAsync()
    {
        var head = new StringBuilder();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await _stream.ReadAsync(one, timeout.Token) == 0)
                throw new EndOfStreamException($"closed after {head}");
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }

    /// <summary>Exactly the given number of bytes.</summary>
    public async Task<byte[]> ReadExactlyAsync(int count)
    {
        var bytes = new byte[count];
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);
        await _stream.ReadExactlyAsync(bytes, timeout.Token);
        return bytes;
    }

    /// <summary>Everything the server sends until it closes the connection; fails when it has not closed within the test timeout.</summary>
    public async Task<byte[]> ReadUntilClosedAsync()
    {
        using var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TestWebSocketClient.Timeout);
        try
        {
            int n;
            while ((n = await _stream.ReadAsync(buffer, timeout.Token)) > 0)
                received.Write(buffer, 0, n);
        }
        catch (IOException)
        {
            // A reset is a close too.
        }
        return received.ToArray();
    }

    /// <summary>One masked client frame (FIN set) with its true length, or the announced one when given.</summary>
    public static byte[] Frame(byte opcode, byte[] payload, long? announced = null)
    {
        var length = announced ?? payload.Length;
        var frame = new List<byte> { (byte)(0x80 | opcode) };
        if (length < 126)
            frame.Add((byte)(0x80 | length));
        else if (length <= ushort.MaxValue)
        {
            frame.Add(0x80 | 126);
            frame.Add((byte)(length >> 8));
            frame.Add((byte)length);
        }
        else
        {
            frame.Add(0x80 | 127);
            for (var shift = 56; shift >= 0; shift -= 8)
                frame.Add((byte)(length >> shift));
        }
        byte[] mask = [0x12, 0x34, 0x56, 0x78];
        frame.AddRange(mask);
        for (var i = 0; i < payload.Length; i++)
            frame.Add((byte)(payload[i] ^ mask[i % 4]));
        return frame.ToArray();
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
