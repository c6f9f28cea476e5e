namespace Korvel;

/// <summary>
/// The hooks the shell's windows call into the scene controllers with: the boot, main and restart scenes
/// set them when they start, and until then a press simply does nothing more than log.
/// </summary>
public static class ShellEntryPoints
{
    /// <summary>Restarts the game into the login flow (the main controller's restart); the flag asks for fresh configuration.</summary>
    public static Action<bool>? RestartApplication { get; set; }

    /// <summary>Whether a language change is being applied by the restart scene (the curtain then shows no phrases).</summary>
    public static Func<bool>? LocaleChanged { get; set; }

    /// <summary>Starts the loading-time record of a scene number.</summary>
    public static Action<int>? StartLoadingScene { get; set; }

    /// <summary>Stops the loading-time record of a scene number.</summary>
    public static Action<int>? StopLoadingScene { get; set; }
}
