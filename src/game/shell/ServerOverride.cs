using System.Globalization;
using Korvel.Quorv;

namespace Korvel.Framework;

/// <summary>
/// Server addresses that replace the configured ones for one run: the desktop's --server and --udp
/// options, or the embedded local server. Only the parts that are set replace anything.
/// </summary>
public sealed record ServerOverride
{
    // The layout of our own game server below its origin.
    internal const string TablesPath = "/tables/dravo/";
    internal const string PicturesPath = "/dravo/dev_assets/assets/";
    internal const string LogBatchPath = "/api/v1/log/batch";
    internal const string SocialSignInPath = "/social/v1/signin";

    /// <summary>WebSocket addresses in place of "server_urls".</summary>
    public IReadOnlyList<string>? WebSocketUrls { get; init; }

    /// <summary>UDP "host:port" addresses in place of "server_udp_urls"; an empty list turns UDP off.</summary>
    public IReadOnlyList<string>? UdpAddresses { get; init; }

    /// <summary>Table-download bases (each ending in "/") in place of "tables_path".</summary>
    public IReadOnlyList<string>? TablesPaths { get; init; }

    /// <summary>The log upload address in place of "log_reporter"'s "url".</summary>
    public string? LogReporterUrl { get; init; }

    /// <summary>The client key in place of "client_key".</summary>
    public string? ClientKey { get; init; }

    /// <summary>The base of the picture folders ("avatars/", "frames/", "nameplates/" below it), ending in "/".</summary>
    public string? PicturesUrl { get; init; }

    /// <summary>The game server's social sign-in, which issues the social stand-in's access token.</summary>
    public string? SocialSignInUrl { get; init; }

    /// <summary>
    /// The override for the desktop options --server URL and --udp HOST:PORT; null when neither is given.
    /// A server address is a ws:// or wss:// URL of our game server: its tables, pictures and log upload
    /// are taken from the same origin, and without --udp the run uses no UDP. Throws
    /// <see cref="ArgumentException"/> for an address that cannot be used.
    /// </summary>
    public static ServerOverride? FromCommandLine(string? serverUrl, string? udpAddress)
    {
        if (string.IsNullOrWhiteSpace(serverUrl) && string.IsNullOrWhiteSpace(udpAddress)) return null;
        var result = new ServerOverride();
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (!Uri.TryCreate(serverUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss") || uri.Host.Length == 0)
                throw new ArgumentException($"--server needs a ws:// or wss:// address, not \"{serverUrl}\".", nameof(serverUrl));
            if (uri.Scheme == "ws" && !ServerAddressPolicy.IsLoopbackHost(uri.Host))
                Korvel.Utils.ShellLog.Warning("[AppConfig] --server " + uri + " is not encrypted");
            var origin = (uri.Scheme == "wss" ? "https://" : "http://") + uri.Authority;
            result = result with
            {
                WebSocketUrls = [uri.ToString()],
                UdpAddresses = [],
                TablesPaths = [origin + TablesPath],
                LogReporterUrl = origin + LogBatchPath,
                PicturesUrl = origin + PicturesPath,
                SocialSignInUrl = origin + SocialSignInPath,
            };
        }
        if (!string.IsNullOrWhiteSpace(udpAddress))
            result = result with { UdpAddresses = [ParseUdpAddress(udpAddress.Trim())] };
        return result;
    }

    /// <summary>Writes the parts that are set into a configuration map of the form <see cref="QuorvConfig.Init"/> reads.</summary>
    public void ApplyTo(QuorvObject config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (WebSocketUrls != null) config["server_urls"] = WebSocketUrls.Cast<object?>().ToList();
        if (UdpAddresses != null) config["server_udp_urls"] = UdpAddresses.Cast<object?>().ToList();
        if (TablesPaths != null) config["tables_path"] = TablesPaths.Cast<object?>().ToList();
        if (ClientKey != null) config["client_key"] = ClientKey;
        if (LogReporterUrl != null)
        {
            var reporter = config["log_reporter"] is IDictionary<string, object?> existing ? new QuorvObject(existing) : new QuorvObject();
            reporter["url"] = LogReporterUrl;
            config["log_reporter"] = reporter;
        }
    }

    private static string ParseUdpAddress(string text)
    {
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (host.Length == 0 || host.Any(char.IsWhiteSpace) || host.Contains('/')
            || !ushort.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port == 0)
            throw new ArgumentException($"--udp needs a host and a port from 1 to 65535, such as 127.0.0.1:9001, not \"{text}\".", "udpAddress");
        return host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }
}
