namespace Dravo.Server.Transports;

/// <summary>The limits every client link (WebSocket or KCP) keeps to; the server's options give their values.</summary>
internal sealed record LinkOptions
{
    /// <summary>The largest incoming message accepted, in bytes (encoded or inflated).</summary>
    public required int MaxMessageBytes { get; init; }

    /// <summary>Whether outgoing messages may be deflated for clients that announced they can inflate.</summary>
    public required bool CompressionEnabled { get; init; }

    /// <summary>Encoded size in bytes from which an outgoing message is deflated.</summary>
    public required int MinMessageBytesToCompress { get; init; }

    /// <summary>The most links open at once.</summary>
    public required int MaxLinks { get; init; }

    /// <summary>Time a link has to log in before it is closed, in milliseconds.</summary>
    public required int LoginTimeoutMilliseconds { get; init; }

    /// <summary>Silence after which a KCP client is dropped, in milliseconds.</summary>
    public required int KcpTimeoutMilliseconds { get; init; }

    /// <summary>Silence after which a WebSocket link is cut off, in milliseconds.</summary>
    public required int WebSocketIdleTimeoutMilliseconds { get; init; }

    /// <summary>Time a started WebSocket frame has to arrive whole, in milliseconds.</summary>
    public required int WebSocketFrameTimeoutMilliseconds { get; init; }

    /// <summary>Time the client has to answer the server's closing frame, in milliseconds.</summary>
    public required int WebSocketCloseTimeoutMilliseconds { get; init; }
}
