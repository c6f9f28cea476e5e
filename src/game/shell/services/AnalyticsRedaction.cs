using System.Collections;
using Korvel.Quorv;

namespace Korvel.Analytics;

/// <summary>
/// Keeps secrets out of analytics: a copy of the properties with every password, restore token, social
/// access token and account credential written as "***", in nested maps and lists too, and inside texts
/// that hold a JSON object (such as an answer's data).
/// </summary>
internal static class AnalyticsRedaction
{
    public const string Mask = "***";

    private const int MaxDepth = 16;

    // Passwords ("auth", "authInt", "password"), the restore token ("token"), social access tokens and
    // the account's login uid that registration hands out.
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "auth", "authInt", "password", "token", "restoreToken", "restore_token", "accessToken", "access_token", "uid", "loginInt",
    };

    public static bool IsSecretKey(string key) => SecretKeys.Contains(key);

    /// <summary>A copy of the map that is safe to send; the caller's map is left as it is.</summary>
    public static QuorvObject Redact(IDictionary<string, object?> properties) => RedactMap(properties, 0);

    private static QuorvObject RedactMap(IDictionary<string, object?> map, int depth)
    {
        var copy = new QuorvObject();
        foreach (var (key, value) in map)
            copy[key] = IsSecretKey(key) && value != null ? Mask : RedactValue(value, depth + 1);
        return copy;
    }

    private static object? RedactValue(object? value, int depth)
    {
        if (depth > MaxDepth) return Mask;
        return value switch
        {
            IDictionary<string, object?> map => RedactMap(map, depth),
            string text => RedactJsonText(text, depth),
            byte[] => value,
            IList list => list.Cast<object?>().Select(v => RedactValue(v, depth + 1)).ToList(),
            _ => value,
        };
    }

    // An answer's data reaches analytics as JSON text; a secret inside it is still a secret.
    private static string RedactJsonText(string text, int depth)
    {
        var trimmed = text.AsSpan().TrimStart();
        if (trimmed.Length == 0 || (trimmed[0] != '{' && trimmed[0] != '[')) return text;
        if (!SecretKeys.Any(k => text.Contains(k, StringComparison.OrdinalIgnoreCase))) return text;
        try
        {
            var parsed = QuorvObject.FromJSONString("{\"v\":" + text + "}");
            if (parsed == null) return Mask;
            return QuorvObject.ConvertToJSONString(RedactValue(parsed["v"], depth));
        }
        catch (QuorvJSONException)
        {
            // Text that names a secret but cannot be read is not sent as it stands.
            return Mask;
        }
    }
}
