using System.Net;

namespace Korvel.Quorv;

/// <summary>
/// Which picture addresses may be fetched. Addresses come from other players (photos, emblems), so only
/// https addresses on the configured picture hosts pass, plus the local server on loopback.
/// </summary>
public static class PictureAddressPolicy
{
    private static volatile string[] _hosts = [];

    /// <summary>The picture hosts from configuration (host names, compared without letter case).</summary>
    public static IReadOnlyList<string> AllowedHosts
    {
        get => _hosts;
        set => _hosts = (value ?? []).Where(h => !string.IsNullOrWhiteSpace(h)).Select(h => h.Trim().ToLowerInvariant()).ToArray();
    }

    /// <summary>Whether <paramref name="url"/> may be fetched; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsAllowed(string? url, out Uri? uri, out string? reason)
    {
        uri = null;
        reason = null;
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var parsed) || !string.IsNullOrEmpty(parsed.UserInfo))
        {
            reason = "not an allowed picture address";
            return false;
        }
        bool http = parsed.Scheme == Uri.UriSchemeHttp, https = parsed.Scheme == Uri.UriSchemeHttps;
        if (IsLoopback(parsed) && (http || https))
        {
            uri = parsed;
            return true;
        }
        if (!https)
        {
            reason = "picture addresses must use https";
            return false;
        }
        var host = parsed.IdnHost.ToLowerInvariant();
        if (!_hosts.Contains(host))
        {
            reason = "picture host " + host + " is not configured";
            return false;
        }
        uri = parsed;
        return true;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback && uri.HostNameType != UriHostNameType.Dns) return true;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
