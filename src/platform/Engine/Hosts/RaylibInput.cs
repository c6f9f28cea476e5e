using Raylib_cs;

namespace Platform.Engine;

// Reads the window's mouse, keyboard and focus state once per frame. Levels alone lose what happens
// between two frames, so presses come from the window library's own queues and edge flags too.
internal sealed class RaylibInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Read(RawInput input)
    {
        input.Pointer = Raylib.GetMousePosition();
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.Wheel = Raylib.GetMouseWheelMove();
        input.Focused = Raylib.IsWindowFocused();
        input.Minimised = Raylib.IsWindowMinimized();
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
    }
}
