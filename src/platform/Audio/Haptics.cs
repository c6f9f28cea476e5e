namespace Platform.Audio;

/// <summary>The impulse presets of a phone's haptic engine.</summary>
public enum HapticImpact
{
    Light,
    Medium,
    Heavy,
}

/// <summary>
/// Haptic feedback. A desktop has no vibration motor, so this does nothing but remember the last impulse
/// asked for (for tests); it never throws, as the callers expect of a haptics library.
/// </summary>
public sealed class Haptics
{
    /// <summary>False: nothing vibrates on this platform.</summary>
    public bool IsSupported => false;

    /// <summary>Impulses asked for so far.</summary>
    public int ImpactCount { get; private set; }

    public HapticImpact? LastImpact { get; private set; }

    /// <summary>Plays an impulse of the given strength (a medium one on a gear change, a heavy one for a problem report).</summary>
    public void Impact(HapticImpact impact)
    {
        ImpactCount++;
        LastImpact = impact;
    }
}
