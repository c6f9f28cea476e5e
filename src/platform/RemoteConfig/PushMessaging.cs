namespace Platform.RemoteConfig;

/// <summary>One push message: its text data items in the order they were sent.</summary>
public sealed class PushMessage
{
    public PushMessage(IEnumerable<KeyValuePair<string, string>>? data)
    {
        Data = data?.ToList();
    }

    /// <summary>The message's data items; null for a message without data.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Data { get; }
}

/// <summary>The push messaging service as its subscribers see it.</summary>
public interface IPushMessaging
{
    /// <summary>Raised for each delivered message, on the thread that delivers it.</summary>
    event Action<PushMessage>? MessageReceived;
}

/// <summary>
/// Stands in for the phone's push messaging service. Nothing pushes to a desktop, so messages arrive only
/// through <see cref="Deliver"/>: the developer tools, or <see cref="MarkRemoteConfigStale"/> after
/// remote-config.json was edited.
/// </summary>
public sealed class PushMessagingService : IPushMessaging
{
    /// <summary>The data item that tells the game its remote configuration is out of date.</summary>
    public const string ConfigStateKey = "CONFIG_STATE";

    public const string ConfigStateStale = "STALE";

    /// <summary>The process's push service.</summary>
    public static PushMessagingService Default { get; } = new();

    /// <inheritdoc />
    public event Action<PushMessage>? MessageReceived;

    /// <summary>Delivers a message to every subscriber on the calling thread.</summary>
    public void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        MessageReceived?.Invoke(message);
    }

    /// <summary>Tells the game that the remote configuration changed and should be fetched again.</summary>
    public void MarkRemoteConfigStale() =>
        Deliver(new PushMessage([new KeyValuePair<string, string>(ConfigStateKey, ConfigStateStale)]));
}
