using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Input for the headless host, driven by a test: move the pointer, press and release it, tap, hold and
/// tap keys, type text, and minimise or unfocus the window. Changes take effect on the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[RawInput.KeySlots];
    private readonly List<Key> _releaseAfterFrame = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _releasePointerAfterFrame;
    private float _wheel;

    public bool Focused { get; set; } = true;

    public bool Minimised { get; set; }

    public void MoveTo(float x, float y) => _pointer = new Vector2(x, y);

    public void PointerPress() => _pointerHeld = true;

    public void PointerRelease() => _pointerHeld = false;

    /// <summary>Down at <paramref name="x"/>,<paramref name="y"/> on the next frame, up on the frame after.</summary>
    public void Tap(float x, float y)
    {
        MoveTo(x, y);
        _pointerHeld = true;
        _releasePointerAfterFrame = true;
    }

    public void KeyPress(Key key) => _keys[(int)key] = true;

    public void KeyRelease(Key key) => _keys[(int)key] = false;

    /// <summary>Down on the next frame, up on the frame after.</summary>
    public void TapKey(Key key)
    {
        _keys[(int)key] = true;
        _releaseAfterFrame.Add(key);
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
