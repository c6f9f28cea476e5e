using Raylib_cs;

namespace Platform.Engine;

// Reads the window's mouse, keyboard and focus state once per frame. Levels alone lose what happens
// between two frames, so key presses come from the window library's own queue, and on X11 the left
// button comes from the display's raw button events (see X11ButtonEvents).
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private X11ButtonEvents? _buttons;
    private bool _buttonsTried;
    private bool _held;

    /// <summary>Runs after the window's state is read each frame: a scripted player's keys and pointer on top of the real ones.</summary>
    public Action<RawInput>? Script { get; set; }

    public void Read(RawInput input)
    {
        input.Pointer = Raylib.GetMousePosition();
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Focused = Raylib.IsWindowFocused();
        input.Minimised = Raylib.IsWindowMinimized();
        ReadButton(input);
        foreach (var key in AllKeys) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        // Every press since the last frame, in order; two quick presses of one key both show here.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Enum.IsDefined((Key)code)) input.AddKeyPress((Key)code);
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x20 || ch == 0x7F) continue;
            if (ch <= 0xFFFF) input.Typed.Append((char)ch);
            else input.Typed.Append(char.ConvertFromUtf32(ch));
        }
        Script?.Invoke(input);
    }

    private void ReadButton(RawInput input)
    {
        if (!_buttonsTried)
        {
            _buttonsTried = true;
            _buttons = X11ButtonEvents.TryOpen();
        }
        if (_buttons == null)
        {
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
            return;
        }
        // The raw events are the whole display's: a press counts when it is over this window while it has
        // the focus; a release always ends a press this window took.
        bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        bool pressed = false, released = false;
        foreach (var down in _buttons.Drain())
        {
            if (down && !_held && ours)
            {
                _held = true;
                pressed = true;
            }
            else if (!down && _held)
            {
                _held = false;
                released = true;
            }
        }
        input.PointerHeld = _held;
        input.PointerPressed = pressed;
        input.PointerReleased = released;
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }
}
