using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Input for the headless host, driven by a test: move the pointer, press and release it, tap, hold and
/// tap keys, type text, and minimise or unfocus the window. Changes take effect on the next frame; presses
/// and releases made between two frames all reach it, as a quick player's would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[RawInput.KeySlots];
    private readonly List<Key> _releaseAfterFrame = new();
    private readonly List<Key> _keyPresses = new();
    private bool _pointerPressed;
    private bool _pointerReleased;
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _releasePointerAfterFrame;
    private float _wheel;

    public bool Focused { get; set; } = true;

    public bool Minimised { get; set; }

    public void MoveTo(float x, float y) => _pointer = new Vector2(x, y);

    public void PointerPress()
    {
        _pointerHeld = true;
        _pointerPressed = true;
    }

    public void PointerRelease()
    {
        _pointerHeld = false;
        _pointerReleased = true;
    }

    /// <summary>Down and up again at <paramref name="x"/>,<paramref name="y"/> before the next frame: a click shorter than a frame.</summary>
    public void QuickClick(float x, float y)
    {
        MoveTo(x, y);
        PointerPress();
        PointerRelease();
    }

    /// <summary>Down at <paramref name="x"/>,<paramref name="y"/> on the next frame, up on the frame after.</summary>
    public void Tap(float x, float y)
    {
        MoveTo(x, y);
        PointerPress();
        _releasePointerAfterFrame = true;
    }

    public void KeyPress(Key key)
    {
        _keys[(int)key] = true;
        _keyPresses.Add(key);
    }

    public void KeyRelease(Key key) => _keys[(int)key] = false;

    /// <summary>Down on the next frame, up on the frame after.</summary>
    public void TapKey(Key key)
    {
        KeyPress(key);
        _releaseAfterFrame.Add(key);
    }

    /// <summary>Presses and releases <paramref name="key"/> <paramref name="times"/> times before the next frame.</summary>
    public void QuickKey(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            KeyPress(key);
            KeyRelease(key);
        }
    }

    /// <summary>Types <paramref name="text"/> on the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    public void Scroll(float wheel) => _wheel += wheel;

    void IInputSource.Read(RawInput input)
    {
        input.Pointer = _pointer;
        input.PointerHeld = _pointerHeld;
        input.Wheel = _wheel;
        input.Focused = Focused;
        input.Minimised = Minimised;
        for (int i = 0; i < _keys.Length; i++) input.Keys[i] = _keys[i];
        input.Typed.Append(_typed);
        input.PointerPressed = _pointerPressed;
        input.PointerReleased = _pointerReleased;
        foreach (var k in _keyPresses) input.AddKeyPress(k);

        _pointerPressed = _pointerReleased = false;
        _keyPresses.Clear();
        _wheel = 0;
        _typed.Clear();
        if (_releasePointerAfterFrame)
        {
            _pointerHeld = false;
            _releasePointerAfterFrame = false;
        }
        foreach (var k in _releaseAfterFrame) _keys[(int)k] = false;
        _releaseAfterFrame.Clear();
    }
}
