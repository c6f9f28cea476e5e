namespace Platform.WebSockets;

/// <summary>A failure of the connection or of an event handler.</summary>
public sealed class WebSocketErrorEventArgs : EventArgs
{
    /// <summary>Creates the event data.</summary>
    public WebSocketErrorEventArgs(string message, Exception? exception)
    {
        Message = message;
        Exception = exception;
    }

    /// <summary>A short description of what went wrong.</summary>
    public string Message { get; }

    /// <summary>The underlying failure, when there is one.</summary>
    public Exception? Exception { get; }
}
