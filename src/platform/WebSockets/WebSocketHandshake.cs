/*
 * Builds the client's HTTP upgrade request and checks the server's answer, working on strings and
 * bytes without doing any I/O. The order is NewKey, BuildRequest, then FindHeadEnd on the received
 * bytes until it gives an index, then ValidateResponse on the head up to that index. No state is
 * kept between calls, so the caller must hold the key and subprotocol list and pass the same ones
 * to BuildRequest and ValidateResponse.
 */
using System.Security.Cryptography;
using System.Text;

namespace Platform.WebSockets;

/// <summary>The client's half of the opening handshake (RFC 6455 section 4.1).</summary>
internal static class WebSocketHandshake
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The response head may not grow past this; a server sending more is not a WebSocket server.</summary>
    public const int MaxResponseHeadBytes = 8192;

    public static string NewKey()
    {
        // 16 bytes encode to 24 Base64 characters. A fresh random key ties the server's answer to
        // this one request.
        Span<byte> nonce = stackalloc byte[16];
        RandomNumberGenerator.Fill(nonce);
        return Convert.ToBase64String(nonce);
    }

    public static string ExpectedAccept(string key)
    {
        // The hash covers the key's Base64 text as sent, not the 16 bytes it decodes to.
        var hash = SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid));
        return Convert.ToBase64String(hash);
    }

    public static byte[] BuildRequest(Uri uri, string key, IReadOnlyList<string> subprotocols)
    {
        var target = string.IsNullOrEmpty(uri.PathAndQuery) ? "/" : uri.PathAndQuery;
        var sb = new StringBuilder(256);
        sb.Append("GET ").Append(target).Append(" HTTP/1.1\r\n");
        // Authority includes the port only when it isn't the scheme's default.
        sb.Append("Host: ").Append(uri.Authority).Append("\r\n");
        sb.Append("Upgrade: websocket\r\n");
        sb.Append("Connection: Upgrade\r\n");
        sb.Append("Sec-WebSocket-Key: ").Append(key).Append("\r\n");
        sb.Append("Sec-WebSocket-Version: 13\r\n");
        if (subprotocols.Count > 0)
            sb.Append("Sec-WebSocket-Protocol: ").Append(string.Join(", ", subprotocols)).Append("\r\n");
        sb.Append("\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>Index just past the blank line that ends the response head, or -1 when not there yet.</summary>
    public static int FindHeadEnd(ReadOnlySpan<byte> data)
    {
        int i = data.IndexOf("\r\n\r\n"u8);
        // A match at 120 returns 124. Bytes from there on are not part of the head and may already
        // be frame data.
        return i < 0 ? -1 : i + 4;
    }

    /// <summary>Checks the server's answer; returns the subprotocol it chose, or null. Throws on any fault.</summary>
    public static string? ValidateResponse(ReadOnlySpan<byte> head, string key, IReadOnlyList<string> subprotocols)
    {
        // Latin-1 maps each byte to one character, so decoding can't fail on odd header bytes.
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        // The limit of 3 keeps a reason phrase with spaces in one piece; the phrase may also be
        // absent.
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal))
            throw new WebSocketProtocolException("Handshake failed: not an HTTP response");
        if (status[1] != "101")
            throw new WebSocketProtocolException("Handshake failed: server answered " + lines[0]);

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            // The blank line ending the head leaves empty strings after the split.
            if (line.Length == 0)
                continue;
            int colon = line.IndexOf(':');
            if (colon <= 0)
                throw new WebSocketProtocolException("Handshake failed: malformed header line");
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // Repeated headers are joined, so "keep-alive" and "Upgrade" in two Connection lines
            // become "keep-alive, Upgrade", which HasToken can search.
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        if (!headers.TryGetValue("Upgrade", out var upgrade) || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase))
            throw new WebSocketProtocolException("Handshake failed: missing Upgrade: websocket");
        if (!headers.TryGetValue("Connection", out var connection) || !HasToken(connection, "upgrade"))
            throw new WebSocketProtocolException("Handshake failed: missing Connection: Upgrade");
        // Base64 is case-sensitive, so this comparison is exact, unlike the two above.
        if (!headers.TryGetValue("Sec-WebSocket-Accept", out var accept) || accept != ExpectedAccept(key))
            throw new WebSocketProtocolException("Handshake failed: wrong Sec-WebSocket-Accept");
        // We offer no extensions, so a server that turns one on would send frames we cannot read.
        if (headers.TryGetValue("Sec-WebSocket-Extensions", out var extensions) && extensions.Length > 0)
            throw new WebSocketProtocolException("Handshake failed: server chose an extension that was not offered");

        if (headers.TryGetValue("Sec-WebSocket-Protocol", out var chosen) && chosen.Length > 0)
        {
            foreach (var offered in subprotocols)
            {
                if (offered.Equals(chosen, StringComparison.Ordinal))
                    return chosen;
            }
            throw new WebSocketProtocolException("Handshake failed: server chose a subprotocol that was not offered");
        }
        // A server may choose none even when some were offered; that is accepted as null.
        return null;
    }

    private static bool HasToken(string list, string token)
    {
        foreach (var part in list.Split(','))
        {
            // Whole items are compared, so "upgrade-x" does not count as "upgrade".
            if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
