using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// The C library's heap, where the window's libraries keep pixels (textures, decoded pictures, glyphs): memory
/// they free stays with the process until the heap is trimmed, so a screen's art that has gone would go on
/// counting against the player's memory.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which a block gets pages of its own.
    private const int MmapThreshold = -3;

    // A picture's pixels (a decoded file, a texture's copy in the driver) are far larger than this.
    private const int OwnPagesFrom = 128 * 1024;

    /// <summary>
    /// Gives every large block pages of its own, which go back to the system when the block is freed. By
    /// default glibc raises that bound to the largest block freed so far, so after the first screen's art has
    /// come and gone every later picture lands in the heap, and a heap whose pictures come and go in a
    /// different order each time only grows. Once, before the window opens; glibc on Linux only.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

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

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
