namespace Korvel.Quorv;

public partial class UserAttributes
{
    private readonly QuorvApiModuleUserAttr? _owner;

    /// <summary>Creates the cache and subscribes it to the communicator's messages for "attr.changed".</summary>
    public UserAttributes()
        : this(null)
    {
    }

    internal UserAttributes(QuorvApiModuleUserAttr? owner)
    {
        _owner = owner;
        ApiConnection.Current.Listen(OnMessageReceived);
    }

    /// <summary>A change handler: the value before and the value stored now.</summary>
    public delegate void ValueChangedHandler<T>(T oldValue, T value);

    /// <summary>True once a full load has been applied; change events are raised only from then on.</summary>
    public bool Initialized { get; private set; }

    /// <summary>
    /// Applies a full load ("attr.getAll"): stores every known key's value, converted strictly, and then,
    /// when already initialised, raises one event per known key in list order. Raises for a value that
    /// does not convert; the records before it stay stored and no event is raised.
    /// </summary>
    internal void Update(List<UserAttribute>? list)
    {
        if (list == null)
            return;
        var events = Initialized ? new List<Action>() : null;
        foreach (var record in list)
        {
            if (record.key != null)
                ApplyLoaded(record.key, record.val, events);
        }

        Raise(events);
        Initialized = true;
    }

    private void OnMessageReceived(string messageType, string errorCode, QuorvObject? data, int requestId)
    {
        if (messageType != "attr.changed")
            return;
        if (data == null)
            throw new InvalidDataException("\"attr.changed\" carries no data map");
        if (ApiRead.List(data, "list") is not { } list)
            return;

        var events = Initialized ? new List<Action>() : null;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not QuorvObject entry)
                throw new InvalidDataException("element " + i + " of \"attr.changed\" is not a map");
            ApplyPushed(entry.SafeGetString("key", string.Empty), entry, events);
        }

        Raise(events);
    }

    private static void Raise(List<Action>? events)
    {
        if (events == null)
            return;
        foreach (var raise in events)
            raise();
    }

    // A sending attribute's value is "confirmed" once the server has it: loaded, pushed, or answered "ok".
    // Only a confirmed value short-cuts a repeated set to an immediate "ok"; an unconfirmed one (never sent,
    // refused, failed or still on its way) is sent again, so a retry after a failure really reaches the server.
    private void SetSending<T>(ref T field, SendState state, string key, T val, bool send, QuorvApiModuleUserAttr.SetCallback? callback)
    {
        if (!EqualityComparer<T>.Default.Equals(field, val))
        {
            field = val;
            state.Changed();
            if (send)
                Send(state, key, val, callback);
            return;
        }

        if (send && !state.Confirmed)
        {
            Send(state, key, val, callback);
            return;
        }

        callback?.Invoke("ok", key, val);
    }

    private void Send(SendState state, string key, object? val, QuorvApiModuleUserAttr.SetCallback? callback)
    {
        var module = _owner ?? QuorvApi.UserAttr;
        var generation = state.Generation;
        module?.Set(key, val, (errorCode, answerKey, answerVal) =>
        {
            if (state.Generation == generation)
                state.Confirmed = errorCode == "ok";
            callback?.Invoke(errorCode, answerKey, answerVal);
        });
    }

    /// <summary>Whether the server holds a sending attribute's stored value.</summary>
    private sealed class SendState
    {
        /// <summary>Counts stores, so an answer for an older value does not speak for a newer one.</summary>
        public int Generation;

        public bool Confirmed;

        public void Changed()
        {
            Generation++;
            Confirmed = false;
        }

        public void Confirm()
        {
            Generation++;
            Confirmed = true;
        }
    }
}
