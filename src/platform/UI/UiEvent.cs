using System.Collections;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// A list of callbacks a widget calls (a button's click, a toggle's change). Listeners can be added in an
/// initialiser (<c>new Button { OnClick = { Buy } }</c>) or later with <see cref="AddListener"/>. A listener
/// that throws is reported and the others still run.
/// </summary>
public sealed class UiEvent : IEnumerable<Action>
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void Add(Action listener) => AddListener(listener);

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Copy, so a listener may add or remove listeners (or destroy the widget) while we call them.
        var copy = _listeners.ToArray();
        foreach (var l in copy)
        {
            try { l(); }
            catch (Exception e) { World.Report(World.Current, e, null, "UI event listener"); }
        }
    }

    public IEnumerator<Action> GetEnumerator() => _listeners.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A <see cref="UiEvent"/> that passes a value (the new state of a toggle, slider, text field...).</summary>
public sealed class UiEvent<T> : IEnumerable<Action<T>>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void Add(Action<T> listener) => AddListener(listener);

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var copy = _listeners.ToArray();
        foreach (var l in copy)
        {
            try { l(value); }
            catch (Exception e) { World.Report(World.Current, e, null, "UI event listener"); }
        }
    }

    public IEnumerator<Action<T>> GetEnumerator() => _listeners.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
