namespace Platform.Engine;

/// <summary>
/// What the game asks of the display while it runs: vertical sync, a target frame rate and whether the
/// screen may sleep. The window host applies a change at the start of its next frame; the headless host
/// has no display and ignores it. A desktop has no screen-sleep timer of the app's own, so that wish is
/// only kept.
/// </summary>
public static class DisplayPolicy
{
    private static int _version;

    /// <summary>Wait for the display's vertical sync; null leaves the host's own setting.</summary>
    public static bool? VSync { get; private set; }

    /// <summary>Frames per second to aim for; null leaves the host's own setting.</summary>
    public static int? TargetFrameRate { get; private set; }

    /// <summary>The game asked that the screen never sleeps.</summary>
    public static bool NeverSleep { get; private set; }

    /// <summary>Counts the changes, so a host applies each one once.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void Set(bool vSync, int targetFrameRate, bool neverSleep)
    {
        VSync = vSync;
        TargetFrameRate = Math.Max(0, targetFrameRate);
        NeverSleep = neverSleep;
        Interlocked.Increment(ref _version);
    }
}
