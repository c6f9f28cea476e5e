namespace Korvel.Quorv;

/// <summary>The first byte of every reliable KCP message: what its content is.</summary>
public enum KcpHeader : byte
{
    /// <summary>Never sent; ignored once authenticated.</summary>
    None = 0,

    /// <summary>Opens the connection; no content.</summary>
    Handshake = 1,

    /// <summary>Keeps the connection alive; no content.</summary>
    Ping = 2,

    /// <summary>One whole transport message of 1 to 1175 bytes.</summary>
    Data = 3,

    /// <summary>The sender is closing the connection; no content.</summary>
    Disconnect = 4,

    /// <summary>One numbered chunk of a message too long for one KCP message.</summary>
    Chunk = 5,

    /// <summary>One chunk of a message whose joined payload is deflated; only the server sends it.</summary>
    CompressedChunk = 6,

    /// <summary>Never sent; ignored once authenticated.</summary>
    Batch = 7,
}
