namespace Korvel.Quorv;

/// <summary>What the game supplies to receive the client library's analytics.</summary>
public interface IAnalyticsTracker
{
    /// <summary>Whether the tracker's analytics service is ready for events.</summary>
    bool IsInitialized { get; }

    /// <summary>Sets the user id of the analytics service.</summary>
    void SetUserId(string userId);

    /// <summary>Sets a text user property.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>Sets an integer user property.</summary>
    void SetUserProperty(string name, int value);

    /// <summary>Sets a float user property.</summary>
    void SetUserProperty(string name, float value);

    /// <summary>Sets a double user property.</summary>
    void SetUserProperty(string name, double value);

    /// <summary>Sets a flag user property.</summary>
    void SetUserProperty(string name, bool value);

    /// <summary>Sets a list user property.</summary>
    void SetUserProperty<T>(string name, List<T> value);

    /// <summary>Sets a map user property.</summary>
    void SetUserProperty(string name, IDictionary<string, object?> value);

    /// <summary>Sends an event with its properties.</summary>
    void TrackEvent(string name, IDictionary<string, object?> properties);

    /// <summary>Reports a named failure.</summary>
    void TrackError(string name, Exception? failure);

    /// <summary>Whether an answer of this type with this error code is worth an event.</summary>
    bool CheckErrorCodeTracking(string messageType, string errorCode);
}
