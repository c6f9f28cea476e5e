namespace Platform.Kcp;

/// <summary>The negative results of <see cref="KcpEngine"/> calls. Zero or more means success.</summary>
public static class KcpError
{
    /// <summary>No whole message is waiting to be received.</summary>
    public const int NoMessage = -1;

    /// <summary>The message needs more fragments than a peer can be relied on to reassemble.</summary>
    public const int MessageTooLarge = -2;

    /// <summary>The destination is smaller than the next message; the message stays queued.</summary>
    public const int BufferTooSmall = -3;

    /// <summary>The datagram ends inside a segment header.</summary>
    public const int Truncated = -10;

    /// <summary>A segment belongs to another conversation.</summary>
    public const int ConversationMismatch = -11;

    /// <summary>A segment's length field reaches past the end of the datagram.</summary>
    public const int LengthBeyondData = -12;

    /// <summary>A segment carries a command byte this protocol does not define.</summary>
    public const int UnknownCommand = -13;
}
