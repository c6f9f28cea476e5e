using System.Runtime.InteropServices;

namespace Platform.Engine;

// The X server (Xvfb at least) now and then turns away a connection that a process makes just after it closed
// another: a window closed and the next one opened at once, as tests do. The window library then goes on without
// a display and the process dies in its first drawing call. A connection of our own, tried again until the server
// takes it and held while the window library makes its own, lets that one through.
internal static class X11DisplayGate
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// A connection to the server DISPLAY names, tried for up to <paramref name="patience"/>; <see cref="IntPtr.Zero"/>
    /// with <paramref name="refused"/> false where there is no X11 (not Linux, no DISPLAY, no X library), with it true
    /// when the server turned every try away. Hand it to <see cref="Release"/> once the window is open.
    /// </summary>
    public static IntPtr Hold(TimeSpan patience, out bool refused)
    {
        refused = false;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return IntPtr.Zero;
        try
        {
            var tried = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var display = XOpenDisplay(null);
                if (display != IntPtr.Zero)
                    return display;
                if (tried.Elapsed >= patience)
                {
                    refused = true;
                    return IntPtr.Zero;
                }
                Thread.Sleep(20);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Closes a connection <see cref="Hold"/> gave; nothing for <see cref="IntPtr.Zero"/>.</summary>
    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero)
            XCloseDisplay(display);
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
