/*
 * Builds the live server settings as a nested map, joining host and base-address constants from
 * BuildSettings with the caller's client key and project name. Each call returns a new map, so
 * changing one result leaves later ones untouched.
 */
using Korvel.Quorv;

namespace Korvel.Framework;

/// <summary>The built-in server-platform configuration that the remote defaults carry.</summary>
public static class Config
{
    public const int LiveUdpPort = 16666;
    /// <summary>
    /// Joined straight onto a bare host name, so it must keep its leading slash.
    /// </summary>
    private const string WebSocketPath = "/wss_16000/";

    /// <summary>The live configuration map read by <see cref="QuorvConfig.Init"/>, for a client key and a project name.</summary>
    public static QuorvObject GetLiveQuorvConfig(string clientKey, string projectName)
    {
        ArgumentNullException.ThrowIfNull(clientKey);
        // A null would concatenate as empty text and give table paths without a project; an empty
        // name still passes.
        ArgumentNullException.ThrowIfNull(projectName);
        // Table bases are joined without a separator: project "demo" appends "demo/" to each.
        return new QuorvObject
        {
            ["client_key"] = clientKey,
            ["server_urls"] = new List<object?>
            {
                "wss://" + BuildSettings.LiveServer1Host + WebSocketPath,
                "wss://" + BuildSettings.LiveServer1ProxyHost + WebSocketPath,
                "wss://" + BuildSettings.LiveServer2Host + WebSocketPath,
                "wss://" + BuildSettings.LiveServer2ProxyHost + WebSocketPath,
            },
            ["server_udp_urls"] = new List<object?> { BuildSettings.LiveServer1Host + ":" + LiveUdpPort },
            ["tables_path"] = new List<object?>
            {
                BuildSettings.TablesStaticBase + projectName + "/",
                BuildSettings.TablesNoProxyBase + projectName + "/",
                BuildSettings.TablesMakerBase + projectName + "/",
            },
            ["log_reporter"] = new QuorvObject { ["url"] = BuildSettings.LogHost + "/api/v1/log/batch" },
        };
    }
}
