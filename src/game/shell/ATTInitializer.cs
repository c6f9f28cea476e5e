using Korvel.Utils;

namespace Korvel.Framework;

/// <summary>
/// The tracking-consent gate that start-up and the ad service wait for. The desktop build shows no
/// consent prompt, so the gate opens as soon as it is created.
/// </summary>
public sealed class ATTInitializer
{
    private static volatile bool _ready;

    /// <summary>Whether the consent gate has been passed; once true it stays true.</summary>
    public static bool Ready => _ready;

    /// <summary>Creates the gate, which on this platform is passed at once.</summary>
    public ATTInitializer()
    {
        ShellLog.Info("[ATTInit] Start");
        ShellLog.Info("[ATTInit] Consent prompt is not shown on this platform");
        SetReady();
    }

    /// <summary>Marks the gate as passed.</summary>
    public void SetReady()
    {
        ShellLog.Info("[ATTInit] SetReady");
        _ready = true;
    }
}
