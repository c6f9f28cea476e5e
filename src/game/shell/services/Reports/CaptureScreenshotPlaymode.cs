using Korvel.Utils;
using Platform.Engine;

/// <summary>A development tool; in the game it only says where screenshots are taken.</summary>
public sealed class CaptureScreenshotPlaymode : Component
{
    protected override void Start() => ShellLog.Info("Use the Inspector to take a screenshot");
}
