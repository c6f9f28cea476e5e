using System.Collections;
using System.Globalization;
using System.Net;

namespace Korvel.Framework;

/// <summary>
/// Which server addresses a configuration from outside may point the client at: encrypted ones (wss,
/// https), or plain ones on this machine (127.0.0.0/8, ::1, localhost), where the local server runs.
/// </summary>
internal static class ServerAddressPolicy
{
    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>Why a "quorv_config" map may not be used (its first refused address), or null when it may.</summary>
    public static string? FindRefusedAddress(IDictionary<string, object?> config)
    {
        return CheckList(config, "server_urls", "wss", "ws")
            ?? CheckList(config, "service_websocket", "wss", "ws")
            ?? CheckList(config, "tables_path", "https", "http")
            ?? (config.TryGetValue("log_reporter", out var reporter) && reporter is IDictionary<string, object?> map
                ? CheckList(map, "url", "https", "http")
                : null);
    }

    private static string? CheckList(IDictionary<string, object?> config, string key, string secureScheme, string plainScheme)
    {
        if (!config.TryGetValue(key, out var value) || value == null) return null;
        IEnumerable entries = value is string or not IEnumerable ? new[] { value } : (IEnumerable)value;
        foreach (var entry in entries)
        {
            var text = Convert.ToString(entry, CultureInfo.InvariantCulture) ?? string.Empty;
            // The client skips empty entries itself.
            if (text.Length == 0) continue;
            if (!IsAllowed(text, secureScheme, plainScheme)) return $"{key} holds \"{text}\"";
        }
        return null;
    }

    private static bool IsAllowed(string url, string secureScheme, string plainScheme)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return false;
        if (uri.Scheme == secureScheme) return true;
        return uri.Scheme == plainScheme && IsLoopbackHost(uri.Host);
    }
}
