namespace Korvel.Quorv;

/// <summary>A request type whose identical pending requests may share one send, optionally narrowed by data entries.</summary>
public sealed class QuorvRequestDescriptor
{
    /// <summary>Describes the type, with data entries the request must also carry, or none.</summary>
    public QuorvRequestDescriptor(string messageType, QuorvObject? data = null)
    {
        MessageType = messageType ?? throw new ArgumentNullException(nameof(messageType));
        Data = data;
    }

    /// <summary>The request type.</summary>
    public string MessageType { get; }

    /// <summary>Entries every merged request's data must hold with the same values, or none.</summary>
    public QuorvObject? Data { get; }

    /// <summary>A descriptor of the type with no data.</summary>
    public static implicit operator QuorvRequestDescriptor(string messageType) => new(messageType);
}
