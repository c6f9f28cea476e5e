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
    private readonly List<Key> _keyPresses = new();
    private bool _keyPressesRead;

    public Vector2 PointerPosition => _raw.Pointer;

    /// <summary>The touch is held down.</summary>
    public bool PointerHeld => _raw.PointerHeld;

    /// <summary>The touch went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The touch was lifted this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>
    /// Both <see cref="PointerDown"/> and <see cref="PointerUp"/> this frame, and the touch was held at the
    /// last frame: it was lifted before it went down again, so the lift comes first.
    /// </summary>
    public bool PointerUpFirst { get; private set; }

    public float Wheel => _raw.Wheel;

    public bool IsKeyHeld(Key key) => _raw.IsKeyHeld(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => KeyPressCount(key) > 0;

    /// <summary>How many times the key went down this frame: quick presses between two frames each count.</summary>
    public int KeyPressCount(Key key)
    {
        int count = 0;
        var presses = KeyPresses;
        for (int k = 0; k < presses.Count; k++)
        {
            if (presses[k] == key) count++;
        }
        return count;
    }

    /// <summary>Every key press of this frame in the order the keys went down, a key once per press.</summary>
    public IReadOnlyList<Key> KeyPresses
    {
        get
        {
            if (_keyPressesRead) return _keyPresses;
            _keyPressesRead = true;
            _keyPresses.AddRange(_raw.KeyPresses);
            // A source that reports levels only still gives the presses its levels show.
            for (int i = 1; i < RawInput.KeySlots; i++)
            {
                if (_raw.Keys[i] && !_previousKeys[i] && !_raw.KeyPresses.Contains((Key)i)) _keyPresses.Add((Key)i);
            }
            return _keyPresses;
        }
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
        _raw.ClearEvents();
        _typedText = null;
        _keyPresses.Clear();
        _keyPressesRead = false;
        source?.Read(_raw);
        bool held = _raw.PointerHeld;
        PointerDown = (held && !_previousPointer) || _raw.PointerPressed;
        PointerUp = (!held && _previousPointer) || _raw.PointerReleased;
        PointerUpFirst = PointerDown && PointerUp && _previousPointer;
    }
}
