namespace Platform.Kcp;

/// <summary>
/// Receives one datagram the engine wants sent. The span is only valid during the call: copy or send it
/// before returning.
/// </summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);
