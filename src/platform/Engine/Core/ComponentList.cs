namespace Platform.Engine;

// The world's update list. Removal leaves a hole that the frame loop skips and Compact closes later, so
// components can be enabled, disabled or destroyed while the list is being walked, without copying it.
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[64];
    private int _holes;

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.UpdateSlot = Count;
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.UpdateSlot;
        if (slot < 0) return;
        _items[slot] = null;
        c.UpdateSlot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.UpdateSlot = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
