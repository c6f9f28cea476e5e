namespace Korvel.Quorv;

/// <summary>A listener of every message the communicator raises: type, error code, data map, request id.</summary>
internal delegate void ApiMessageListener(string messageType, string errorCode, QuorvObject? data, int requestId);

/// <summary>
/// What the generated API needs of the communicator, kept behind one narrow adapter so that the modules
/// can be driven by a fake message stream; <see cref="Current"/> is the communicator unless a test swaps it.
/// </summary>
internal interface IApiConnection
{
    /// <summary>A communicator exists (asking never creates one).</summary>
    bool Exists { get; }

    /// <summary>The communicator's client is connected.</summary>
    bool Connected { get; }

    /// <summary>
    /// Creates a request of the type with the data through the API's request factory and sends it with the
    /// answer handler; false when no request could be created (then the handler is never called).
    /// </summary>
    bool Send(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer);

    /// <summary>Subscribes the listener to every message; the subscription is never removed.</summary>
    void Listen(ApiMessageListener listener);

    /// <summary>Lists a request type (with the data entries it must carry, or none) as mergeable.</summary>
    void AddMergeable(string messageType, QuorvObject? data);

    void AddConnectionSucceeded(Action handler);

    void RemoveConnectionSucceeded(Action handler);

    void AddPreDestroy(Action handler);

    void RemovePreDestroy(Action handler);
}

/// <summary>The adapter the generated API talks through.</summary>
internal static class ApiConnection
{
    private static IApiConnection _current = new CommunicatorConnection();

    /// <summary>The adapter in use; tests put a fake here.</summary>
    public static IApiConnection Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Puts the communicator's adapter back.</summary>
    public static void Reset() => Current = new CommunicatorConnection();
}
