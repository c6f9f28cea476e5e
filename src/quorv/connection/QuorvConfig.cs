using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Device;

namespace Korvel.Quorv;

/// <summary>
/// The process-wide configuration of the client library: client key, server address lists with the
/// index in use, compression, log upload address, app information, debug id and data folders.
/// </summary>
public static class QuorvConfig
{
    /// <summary>Which WebSocket client the WebSocket transport creates.</summary>
    public enum WebSocketImplementations
    {
        /// <summary>The WebSocket library with its own ping and connection timings.</summary>
        WebSocketLibrary = 0,

        /// <summary>The framework's own WebSocket client.</summary>
        ClientWebSocket = 1,
    }

    /// <summary>One UDP server address.</summary>
    public sealed record UdpAddress(string Host, ushort Port)
    {
        /// <inheritdoc />
        public override string ToString() => Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The WebSocket client the transport creates.</summary>
    public static WebSocketImplementations WebSocketImplementation { get; set; } = WebSocketImplementations.WebSocketLibrary;

    /// <summary>A new socket client of the configured <see cref="WebSocketImplementation"/>.</summary>
    internal static WebSocketWrapper CreateWebSocketClient(WebSocketTimings timings) =>
        WebSocketImplementation == WebSocketImplementations.ClientWebSocket
            ? new WebSocketClientWrapper(4096, 10240, timings)
            : new WebSocketLibraryWrapper(timings);

    /// <summary>The project client key, from "client_key".</summary>
    public static string? ClientKey { get; set; }

    /// <summary>JSON text describing the app, sent at login and registration.</summary>
    public static string? AppInfo { get; set; }

    /// <summary>The 16-character debug id of this device.</summary>
    public static string? DebugId { get; set; }

    /// <summary>WebSocket server addresses, used in turn.</summary>
    public static List<string> ServerWebSocketUrls { get; private set; } = new();

    /// <summary>UDP server addresses, used in turn.</summary>
    public static List<UdpAddress> ServerUdpUrls { get; private set; } = new();

    /// <summary>Whether outgoing messages may be deflated.</summary>
    public static bool CompressionEnabled { get; set; } = true;

    /// <summary>Serialised size in bytes from which an outgoing message is deflated.</summary>
    public static int MinMessageBytesToCompress { get; set; } = 13312;

    /// <summary>Optional extra fields copied into every login request.</summary>
    public static QuorvObject? LoginParameters { get; set; }

    /// <summary>The log upload address.</summary>
    public static string? LogReporterUrl { get; set; }

    /// <summary>The app's persistent data folder (holds the tables cache).</summary>
    public static string? PersistentDataPath { get; set; }

    /// <summary>The folder of files shipped with the app (built-in tables).</summary>
    public static string? StreamingAssetsPath { get; set; }

    private static int _serverWebSocketUrlIndex;
    private static int _serverUdpUrlIndex;

    /// <summary>Fills the configuration from the configuration map; absent keys take their defaults.</summary>
    public static void Init(IDictionary<string, object?> config)
    {
        ArgumentNullException.ThrowIfNull(config);

        ClientKey = QuorvObject.SafeGetString(config, "client_key", string.Empty);

        var webSocketUrls = new List<string>();
        if (config.TryGetValue("server_urls", out var urls) && urls is IList urlList and not IDictionary<string, object?>)
        {
            foreach (var url in urlList)
            {
                var text = ToText(url);
                if (text.Length > 0)
                    webSocketUrls.Add(text);
            }
        }

        if (webSocketUrls.Count == 0)
        {
            var single = QuorvObject.SafeGetString(config, "service_websocket", string.Empty);
            if (single.Length > 0)
                webSocketUrls.Add(single);
        }

        ServerWebSocketUrls = webSocketUrls;

        var udpUrls = new List<UdpAddress>();
        if (config.TryGetValue("server_udp_urls", out var udp) && udp is IList udpList and not IDictionary<string, object?>)
        {
            foreach (var entry in udpList)
            {
                var parsed = ParseUdpAddress(ToText(entry));
                if (parsed != null)
                    udpUrls.Add(parsed);
            }
        }

        if (udpUrls.Count == 0)
        {
            var host = QuorvObject.SafeGetString(config, "server_udp_address", string.Empty);
            var port = QuorvObject.SafeGetValue<ushort>(config, "server_udp_port", 0);
            if (port != 0 && host.Length > 0)
                udpUrls.Add(new UdpAddress(host, port));
        }

        ServerUdpUrls = udpUrls;

        TablesConfig.Init(config);

        if (config.TryGetValue("log_reporter", out var reporter) && reporter is IDictionary<string, object?> reporterMap)
        {
            LogReporterUrl = QuorvObject.SafeGetString(reporterMap, "url", string.Empty);
            CompressionEnabled = QuorvObject.SafeGetValue(reporterMap, "enabled", false);
            MinMessageBytesToCompress = QuorvObject.SafeGetValue(reporterMap, "min_size", 0);
        }

        _serverWebSocketUrlIndex = 0;

        PersistentDataPath = AppEnvironment.PersistentDataPath;
        StreamingAssetsPath = AppEnvironment.StreamingAssetsPath;

        var appInfo = new QuorvObject
        {
            ["identifier"] = AppEnvironment.PackageIdentifier,
            ["version"] = AppEnvironment.Version,
            ["platform"] = AppEnvironment.PlatformName,
            ["packageVersion"] = PackageInfo.VERSION,
        };
        AppInfo = appInfo.ToJSONString();
        DebugId = MakeDebugId(AppEnvironment.DeviceUniqueIdentifier, AppEnvironment.PackageIdentifier);
    }

    /// <summary>The WebSocket address in use, or null when there is none.</summary>
    public static string? GetWebSocketUrl()
    {
        var list = ServerWebSocketUrls;
        var index = GetValidIndex(list, _serverWebSocketUrlIndex, false);
        _serverWebSocketUrlIndex = index;
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Moves to the next WebSocket address, wrapping after the last.</summary>
    public static void NextWebSocketUrl()
    {
        _serverWebSocketUrlIndex = GetValidIndex(ServerWebSocketUrls, _serverWebSocketUrlIndex, true);
    }

    /// <summary>The UDP address in use, or null when there is none.</summary>
    public static UdpAddress? GetUdpAddress()
    {
        var list = ServerUdpUrls;
        var index = GetValidIndex(list, _serverUdpUrlIndex, false);
        // An index left past the end by a shorter list after a new configuration starts over at the first address.
        if (index >= list.Count)
            index = list.Count > 0 ? 0 : -1;
        _serverUdpUrlIndex = index;
        return index >= 0 ? list[index] : null;
    }

    /// <summary>Moves to the next UDP address; true when the index grew, false when it wrapped or there is at most one.</summary>
    public static bool NextUdpUrl()
    {
        var old = _serverUdpUrlIndex;
        _serverUdpUrlIndex = GetValidIndex(ServerUdpUrls, old, true);
        return _serverUdpUrlIndex > old;
    }

    /// <summary>True when the first UDP address has a host and a port.</summary>
    public static bool CheckUdpAvailable()
    {
        var list = ServerUdpUrls;
        return list.Count > 0 && !string.IsNullOrEmpty(list[0].Host) && list[0].Port != 0;
    }

    /// <summary>Settles an index into a list, moving it on when asked; -1 for an empty list.</summary>
    public static int GetValidIndex(IList? list, int index, bool move)
    {
        if (list == null || list.Count == 0)
            return -1;
        if (move)
            return index >= list.Count - 1 ? 0 : index + 1;
        return index < 0 ? 0 : index;
    }

    internal static int ServerWebSocketUrlIndex => _serverWebSocketUrlIndex;

    internal static int ServerUdpUrlIndex
    {
        get => _serverUdpUrlIndex;
        set => _serverUdpUrlIndex = value;
    }

    internal static UdpAddress? ParseUdpAddress(string text)
    {
        if (text.Length == 0)
            return null;
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
            text = text[(scheme + 3)..];
        var query = text.IndexOf('?');
        if (query >= 0)
            text = text[..query];
        var lastColon = text.LastIndexOf(':');
        if (lastColon < 0)
            return null;
        if (!ushort.TryParse(text.AsSpan(lastColon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port == 0)
            return null;
        return new UdpAddress(text[..lastColon], port);
    }

    internal static string MakeDebugId(string deviceId, string packageId)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(deviceId + packageId));
        return Convert.ToBase64String(digest)[..16];
    }

    private static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
