using System.Runtime;

namespace Korvel;

/// <summary>
/// Keeps the garbage collector from running from a race's prestart to its finish: a collection started by
/// the loading's garbage would otherwise fall in the middle of the race, where a frame must not stall. The
/// race itself allocates next to nothing; should the process (a server started beside the window, say)
/// allocate past the hold's room anyway, the runtime collects as usual and the hold has simply ended.
/// </summary>
internal static class RaceCollectionHold
{
    // Far above what a race's frames and its server's replies allocate.
    private const long Room = 16L * 1024 * 1024;

    private static bool sHeld;

    /// <summary>Starts the hold (a collection now, in the prestart, clears the way); nothing when one is on.</summary>
    public static void Begin()
    {
        if (sHeld)
            return;
        try
        {
            sHeld = GC.TryStartNoGCRegion(Room);
        }
        catch (InvalidOperationException)
        {
            // Another hold of this process is on.
        }
        catch (ArgumentOutOfRangeException)
        {
            // A collector set up with less room than that: the race goes on without the hold.
        }
    }

    /// <summary>Ends the hold when it is still on.</summary>
    public static void End()
    {
        if (!sHeld)
            return;
        sHeld = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The room ran out and the runtime collected: the hold had already ended.
        }
    }
}
