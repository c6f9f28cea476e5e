namespace Platform.Engine;

/// <summary>
/// The app-wide frame pacing a game asks for at start: the target frame rate, vertical sync and whether
/// the screen may sleep. The window host applies the frame rate from the next frame on; the desktop has
/// no screen-sleep timer of its own, so <see cref="KeepScreenOn"/> is only kept.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Frames per second to aim for; 0 or less leaves the host's own choice.</summary>
    public static int TargetFrameRate { get; set; }

    /// <summary>Vertical sync: 1 waits for every display refresh, 0 does not wait.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Whether the screen is kept from sleeping while the game runs.</summary>
    public static bool KeepScreenOn { get; set; }
}
