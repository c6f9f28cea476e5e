using System.Text;

namespace Platform.WebSockets;

/// <summary>One complete received message, joined from all its fragments.</summary>
public sealed class WebSocketMessageEventArgs : EventArgs
{
    private string? _text;

    /// <summary>Creates the event data; the array becomes the receiver's.</summary>
    public WebSocketMessageEventArgs(byte[] rawData, bool isText)
    {
        RawData = rawData;
        IsText = isText;
    }

    /// <summary>The message's bytes, exactly its length; a fresh array the handler may keep.</summary>
    public byte[] RawData { get; }

    /// <summary>True for a text message (already checked to be valid UTF-8), false for binary.</summary>
    public bool IsText { get; }

    /// <summary>The bytes decoded as UTF-8 (for binary messages too, should a caller want that).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(RawData);
}
