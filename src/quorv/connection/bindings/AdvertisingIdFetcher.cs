using System.Text.RegularExpressions;

namespace Korvel.Quorv;

/// <summary>The device's advertising id, asked of the platform once and kept; an id of only zeros counts as none.</summary>
public sealed partial class AdvertisingIdFetcher : AuthIdFetcher
{
    /// <summary>How long the platform may take to answer, in milliseconds.</summary>
    public const int TimeoutMilliseconds = 1000;

    /// <summary>True when the id is not empty and holds a word character other than the digit 0.</summary>
    public static bool IsValid(string? id) => !string.IsNullOrEmpty(id) && MeaningfulCharacter().IsMatch(id);

    /// <summary>Calls back at once with a kept id; otherwise asks the platform and calls back on the thread it answers on.</summary>
    public override void Fetch(bool waitForInitialization, Action<string> callback, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!string.IsNullOrEmpty(Value))
        {
            callback(Value);
            return;
        }

        Korvel.Utils.AdvertisingIdFetcher.RequestAdvertisingId(id =>
        {
            Value = IsValid(id) ? id : string.Empty;
            callback(Value);
        }, TimeoutMilliseconds);
    }

    [GeneratedRegex(@"[^0\W]")]
    private static partial Regex MeaningfulCharacter();
}
