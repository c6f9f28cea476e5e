using Platform.Engine;

namespace Platform.Device;

/// <summary>
/// The engine's own request for the device's advertising identifier (id, whether tracking is allowed,
/// error text). A desktop has no such identifier, so the answer is the empty id with tracking off;
/// tests put another answer in <see cref="Answer"/>.
/// </summary>
public static class AdvertisingIdentifier
{
    /// <summary>The answer every request receives.</summary>
    public static Func<(string Id, bool TrackingEnabled, string Error)> Answer { get; set; } = DesktopAnswer;

    /// <summary>Asks for the identifier; the callback runs once, on the main thread, in a later frame. Always true: the request is supported.</summary>
    public static bool RequestAsync(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var answer = Answer;
        MainThread.Post(() =>
        {
            var (id, tracking, error) = answer();
            callback(id ?? string.Empty, tracking, error ?? string.Empty);
        });
        return true;
    }

    /// <summary>Puts back the desktop's answer.</summary>
    public static void Reset() => Answer = DesktopAnswer;

    private static (string, bool, string) DesktopAnswer() => (string.Empty, false, "no advertising identifier on this device");
}
