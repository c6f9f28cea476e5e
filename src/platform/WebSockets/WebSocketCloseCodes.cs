namespace Platform.WebSockets;

/// <summary>The close status codes this client sends or reports itself (RFC 6455, section 7.4.1).</summary>
public static class WebSocketCloseCodes
{
    /// <summary>Normal closure.</summary>
    public const ushort Normal = 1000;
    /// <summary>The endpoint is going away.</summary>
    public const ushort GoingAway = 1001;
    /// <summary>The peer broke the protocol.</summary>
    public const ushort ProtocolError = 1002;
    /// <summary>The close frame carried no status code; never sent on the wire.</summary>
    public const ushort NoStatus = 1005;
    /// <summary>The connection ended without a close frame; never sent on the wire.</summary>
    public const ushort Abnormal = 1006;
    /// <summary>A text message was not valid UTF-8.</summary>
    public const ushort InvalidPayload = 1007;
    /// <summary>A message was larger than the client accepts.</summary>
    public const ushort MessageTooBig = 1009;

    /// <summary>Whether a code may travel in a close frame (either direction).</summary>
    public static bool IsValidOnWire(int code) =>
        code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999;
}
