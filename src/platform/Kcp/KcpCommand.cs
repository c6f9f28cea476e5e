namespace Platform.Kcp;

/// <summary>The command byte of a KCP segment.</summary>
public enum KcpCommand : byte
{
    /// <summary>Carries one fragment of a message.</summary>
    Push = 81,

    /// <summary>Acknowledges one pushed segment and echoes its timestamp.</summary>
    Ack = 82,

    /// <summary>Asks the peer to tell its receive window (sent while the peer's window reads 0).</summary>
    WindowAsk = 83,

    /// <summary>Tells the peer our receive window.</summary>
    WindowTell = 84,
}
