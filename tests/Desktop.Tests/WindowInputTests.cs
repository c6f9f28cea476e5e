using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Engine;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A test that opens a window in this process: it needs an X11 display of its own (run the tests under xvfb-run).</summary>
public sealed class X11WindowFactAttribute : FactAttribute
{
    public X11WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X11 display in this process: run the tests under xvfb-run -a";
    }
}

/// <summary>A table of cases that open a window in this process, skipped like <see cref="X11WindowFactAttribute"/>.</summary>
public sealed class X11WindowTheoryAttribute : TheoryAttribute
{
    public X11WindowTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X11 display in this process: run the tests under xvfb-run -a";
    }
}

// Other tests open windows of their own on the same display, which take the focus and the pointer.
[CollectionDefinition(nameof(OwnWindowCollection), DisableParallelization = true)]
public sealed class OwnWindowCollection
{
}

// The window's input as the X server delivers it: presses and releases made faster than the frames, through
// the test extension, which the server treats like a real device.
[Collection(nameof(OwnWindowCollection))]
public sealed class WindowInputTests : IDisposable
{
    private readonly RaylibHost _host = new() { Width = 400, Height = 300, AudioEnabled = false, VSync = false, Resizable = false };
    private readonly SynchronizationContext? _savedContext = SynchronizationContext.Current;
    private IntPtr _display;

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _host.Dispose();
        // Opening the window made this thread the engine's main thread; the test runner's thread goes back as it was.
        SynchronizationContext.SetSynchronizationContext(_savedContext);
    }

    [X11WindowFact]
    public void A_click_and_two_key_presses_between_two_frames_all_arrive()
    {
        _display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, _display);
        _host.Open();
        var input = _host.World.Input;

        // Both edges of the click reach the display before the next frame reads it.
        var (down, up) = (false, false);
        Arrives(() =>
        {
            (down, up) = (false, false);
            XTestFakeButtonEvent(_display, 1, true, 0);
            XTestFakeButtonEvent(_display, 1, false, 0);
        }, () =>
        {
            (down, up) = (down || input.PointerDown, up || input.PointerUp);
            return down && up;
        }, "the click");
        Assert.False(input.PointerHeld);

        var backspace = XKeysymToKeycode(_display, 0xFF08);
        var most = 0;
        Arrives(() =>
        {
            most = 0;
            // Apart by more than the window library's key-repeat guess (a release and press at one instant).
            for (var i = 0; i < 2; i++)
            {
                XTestFakeKeyEvent(_display, backspace, true, 40);
                XTestFakeKeyEvent(_display, backspace, false, 40);
            }
        }, () =>
        {
            most = Math.Max(most, input.KeyPressCount(Key.Backspace));
            return most == 2;
        }, "two presses of BackSpace in one frame");
    }

    // Makes the events while no frame runs, then runs frames until they are seen. The display is shared with
    // other tests' windows, which can take the focus: an attempt that lost it is made again.
    private void Arrives(Action inject, Func<bool> seen, string what)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            Raylib.SetWindowFocused();
            var position = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(_display, -1, (int)position.X + 200, (int)position.Y + 150, 0);
            XSync(_display, false);
            Frames(() => _host.World.Input.Focused && Raylib.IsCursorOnScreen(), TestPatience.Of(20), "the window to have the focus and the pointer");

            inject();
            XSync(_display, false);
            Thread.Sleep(300);
            var kept = true;
            if (Frames(() => { kept &= Raylib.IsWindowFocused(); return seen(); }, TestPatience.Of(3), null))
                return;
            Assert.False(kept, "never seen, though the window kept the focus: " + what);
        }
        Assert.Fail("the window kept losing the focus before " + what);
    }

    private bool Frames(Func<bool> done, TimeSpan patience, string? what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(_host.RunFrame(), "the window closed");
            if (done()) return true;
            if (clock.Elapsed > patience)
            {
                Assert.True(what == null, "timed out waiting for " + what);
                return false;
            }
        }
    }

    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
