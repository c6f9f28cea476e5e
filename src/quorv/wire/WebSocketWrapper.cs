namespace Korvel.Quorv;

/// <summary>
/// One WebSocket link as the transport sees it: connect, send whole binary messages, ping, close; every
/// complete received message as one byte array, open and close through single callbacks.
/// </summary>
public abstract class WebSocketWrapper : IDisposable
{
    /// <summary>Largest received message; a bigger one closes the connection.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>Called once when the connection opened.</summary>
    public Action? OnConnectionOpened { get; set; }

    /// <summary>Called once when an opened or opening connection ended without the owner asking for it.</summary>
    public Action? OnConnectionClosed { get; set; }

    /// <summary>Called with the bytes of each complete received message.</summary>
    public Action<byte[]>? ProcessMessage { get; set; }

    /// <summary>Opens a connection to the address, closing any earlier one first; returns before it is open.</summary>
    public abstract void Connect(string? url);

    /// <summary>Closes the connection without calling <see cref="OnConnectionClosed"/>.</summary>
    public abstract void Disconnect();

    /// <summary>Sends the bytes as one binary message when connected; drops them otherwise.</summary>
    public abstract void SendRequest(byte[] data);

    /// <summary>Pings the server; the callback learns whether a pong came (false at once when not possible).</summary>
    public abstract void Ping(Action<bool> callback);

    /// <summary>True while the connection is open.</summary>
    public abstract bool IsConnected();

    /// <summary>Whether <see cref="Ping"/> can learn of a pong at all; the heartbeat runs only over one that can.</summary>
    public abstract bool CanPing { get; }

    /// <summary>True while the connection is open.</summary>
    public bool Connected() => IsConnected();

    /// <summary>Clears the three callbacks, then disconnects.</summary>
    public virtual void Dispose()
    {
        OnConnectionOpened = null;
        OnConnectionClosed = null;
        ProcessMessage = null;
        Disconnect();
        GC.SuppressFinalize(this);
    }
}
