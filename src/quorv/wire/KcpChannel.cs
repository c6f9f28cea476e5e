namespace Korvel.Quorv;

/// <summary>The first byte of every datagram of a KCP connection: how the rest is carried.</summary>
public enum KcpChannel : byte
{
    /// <summary>The body is one KCP packet: reliable and ordered.</summary>
    Reliable = 1,

    /// <summary>The body is the raw message, without KCP.</summary>
    Unreliable = 2,
}
