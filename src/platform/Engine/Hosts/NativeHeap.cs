using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// The C library's heap, where the window's libraries keep pixels (textures, decoded pictures, glyphs): memory
/// they free stays with the process until the heap is trimmed, so a screen's art that has gone would go on
/// counting against the player's memory.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Gives the heap's free pages back to the system where the C library can (glibc on Linux).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: nothing to trim this way.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
