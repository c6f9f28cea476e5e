using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// This frame's input as components read it: the mouse as the single touch, keys, typed text, and the
/// back key (Escape).
/// </summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private readonly bool[] _previousKeys = new bool[RawInput.KeySlots];
    private bool _previousPointer;
    private string? _typedText;

    public Vector2 PointerPosition => _raw.Pointer;

    /// <summary>The touch is held down.</summary>
    public bool PointerHeld => _raw.PointerHeld;

    /// <summary>The touch went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The touch was lifted this frame.</summary>
    public bool PointerUp { get; private set; }

    public float Wheel => _raw.Wheel;

    public bool IsKeyHeld(Key key) => _raw.IsKeyHeld(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key)
    {
        int i = (int)key;
        return (uint)i < RawInput.KeySlots && _raw.Keys[i] && !_previousKeys[i];
    }

    /// <summary>The key was released this frame.</summary>
    public bool WasKeyReleased(Key key)
    {
        int i = (int)key;
        return (uint)i < RawInput.KeySlots && !_raw.Keys[i] && _previousKeys[i];
    }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => WasKeyPressed(Key.Escape);

    /// <summary>Characters typed this frame (empty when none).</summary>
    public string TypedText => _typedText ??= _raw.Typed.Length == 0 ? string.Empty : _raw.Typed.ToString();

    public bool Focused => _raw.Focused;

    public bool Minimised => _raw.Minimised;

    /// <summary>The game counts as paused while its window is minimised or unfocused.</summary>
    public bool Paused => _raw.Minimised || !_raw.Focused;

    internal void Read(IInputSource? source)
    {
        Array.Copy(_raw.Keys, _previousKeys, RawInput.KeySlots);
        _previousPointer = _raw.PointerHeld;
        _raw.Typed.Clear();
        _raw.Wheel = 0;
        _typedText = null;
        source?.Read(_raw);
        PointerDown = _raw.PointerHeld && !_previousPointer;
        PointerUp = !_raw.PointerHeld && _previousPointer;
    }
}
