using System.Numerics;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// What an input source reports for one frame: levels (pointer held, keys held, focus), and what happened
/// since the last frame in between: pointer presses and releases, key presses and the characters typed.
/// The engine works out presses and releases from the levels too, so a source that only reports levels
/// still works, but a press and release that both fall between two frames only show as events.
/// </summary>
public sealed class RawInput
{
    internal const int KeySlots = 512;

    internal readonly bool[] Keys = new bool[KeySlots];

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Whether the pointer (the mouse's left button, the single touch) is held down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel { get; set; }

    public bool Focused { get; set; } = true;

    public bool Minimised { get; set; }

    /// <summary>Characters typed this frame, in order; the engine empties it before each read.</summary>
    public StringBuilder Typed { get; } = new();

    /// <summary>The pointer went down since the last frame, even when it is up again by now.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer was lifted since the last frame, even when it is down again by now.</summary>
    public bool PointerReleased { get; set; }

    // Keys that went down since the last frame, in order, a key once per press.
    internal readonly List<Key> KeyPresses = new();

    /// <summary>Reports that <paramref name="key"/> went down since the last frame; call once per press.</summary>
    public void AddKeyPress(Key key)
    {
        if ((uint)(int)key < KeySlots && key != Key.None) KeyPresses.Add(key);
    }

    // Emptied by the engine before each read: events belong to one frame only.
    internal void ClearEvents()
    {
        Typed.Clear();
        Wheel = 0;
        PointerPressed = false;
        PointerReleased = false;
        KeyPresses.Clear();
    }

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) Keys[i] = held;
    }

    public bool IsKeyHeld(Key key)
    {
        int i = (int)key;
        return (uint)i < KeySlots && Keys[i];
    }
}

/// <summary>Where the engine's input comes from: the window, or a script in headless tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="input"/> with this frame's state; called once per frame before the updates.</summary>
    void Read(RawInput input);
}
