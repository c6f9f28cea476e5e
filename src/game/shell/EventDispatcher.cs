namespace Korvel.Framework;

/// <summary>
/// The process-wide bus of typed events. Listeners are called for the exact run-time type of an
/// event only, in the order they registered, and stay registered for the life of the process. Used on
/// the main thread only, so it takes no lock.
/// </summary>
public static class EventDispatcher
{
    private sealed record Listener(Delegate Callback, Action<IEvent> Invoke);

    private static Dictionary<Type, List<Listener>>? _listeners;

    /// <summary>Registers <paramref name="callback"/> for events of type <typeparamref name="T"/>; a callback already registered is not added again.</summary>
    public static void AddListener<T>(Action<T> callback) where T : IEvent
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners ??= new Dictionary<Type, List<Listener>>();
        if (!_listeners.TryGetValue(typeof(T), out var list))
            _listeners[typeof(T)] = list = [];
        // Delegates are equal when they call the same operation on the same target.
        if (list.Exists(listener => listener.Callback.Equals(callback)))
            return;
        list.Add(new Listener(callback, e => callback((T)e)));
    }

    /// <summary>
    /// Sends <paramref name="e"/> to the listeners of its run-time type. A failing listener ends the
    /// dispatch and its failure reaches the caller; listeners added meanwhile wait for the next event.
    /// </summary>
    public static void Dispatch(IEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_listeners is null || !_listeners.TryGetValue(e.GetType(), out var list))
            return;
        foreach (var listener in list.ToArray())
            listener.Invoke(e);
    }

    /// <summary>The callbacks registered for <paramref name="eventType"/>, in registration order, or null when there are none.</summary>
    public static IReadOnlyList<Delegate>? GetListeners(Type eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (_listeners is null || !_listeners.TryGetValue(eventType, out var list))
            return null;
        return list.ConvertAll(listener => listener.Callback);
    }
}
