using System.Text.RegularExpressions;

namespace Korvel.Utils;

/// <summary>
/// Masks secrets in free log text before it leaves the device: the values of passwords, auth keys,
/// restore and access tokens and the client key, whether written as JSON ("password":"…"), as
/// key=value or key: value, and bearer tokens, all become "***".
/// </summary>
public static partial class SecretMask
{
    public const string Mask = "***";

    [GeneratedRegex("""(?<key>(?<q>"?)\b(?:password|passwd|authInt|auth|AuthKey|AuthUID|restore_?token|restoreToken|access_?token|accessToken|refresh_?token|token|ckey|secret)\b\k<q>\s*[:=]\s*)(?:"(?<value>(?:[^"\\]|\\.)*)"|(?<value>[^\s,;&}\]"]+))""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex KeyedSecret();

    [GeneratedRegex(@"\b(?<scheme>Bearer|Basic)\s+[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationValue();

    /// <summary><paramref name="text"/> with every secret value it names replaced by "***".</summary>
    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var masked = KeyedSecret().Replace(text, m =>
        {
            var value = m.Groups["value"];
            bool quoted = value.Index > 0 && text[value.Index - 1] == '"' && m.Value.EndsWith('"');
            return m.Groups["key"].Value + (quoted ? "\"" + Mask + "\"" : Mask);
        });
        return AuthorizationValue().Replace(masked, m => m.Groups["scheme"].Value + " " + Mask);
    }
}
