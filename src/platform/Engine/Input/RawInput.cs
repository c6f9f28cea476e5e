using System.Numerics;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// What an input source reports for one frame: levels (pointer held, keys held, focus) and the characters
/// typed since the last frame. The engine works out presses and releases from the levels.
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
