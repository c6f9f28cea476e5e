namespace Korvel.Framework;

/// <summary>
/// The build's settings for the outside services: host names, the project's client key and the analytics
/// project key. Each holds the build's value as its default; a host (or a test) may set another before
/// start-up. Code reads the keys from here, never from a literal of its own.
/// </summary>
public static class BuildSettings
{
    /// <summary>The maker's content-delivery origin (HTTPS, no trailing slash).</summary>
    public static string ContentHost { get; set; } = "https://cdn.dravo.korvel.example";

    /// <summary>The first and second live game servers and the proxies in front of them (host names).</summary>
    public static string LiveServer1Host { get; set; } = "game1.quorv.korvel.example";

    public static string LiveServer1ProxyHost { get; set; } = "proxy1.quorv.korvel.example";

    public static string LiveServer2Host { get; set; } = "game2.quorv.korvel.example";

    public static string LiveServer2ProxyHost { get; set; } = "proxy2.quorv.korvel.example";

    /// <summary>Table-download bases (HTTPS, ending in "/"): the platform's static-content host, the same without proxy, the maker's copy.</summary>
    public static string TablesStaticBase { get; set; } = "https://static.quorv.korvel.example/tables/";

    public static string TablesNoProxyBase { get; set; } = "https://direct.quorv.korvel.example/tables/";

    public static string TablesMakerBase { get; set; } = "https://www.korvel.example/quorv/tables/";

    /// <summary>The platform's log-collection origin (HTTPS, no trailing slash).</summary>
    public static string LogHost { get; set; } = "https://logs.quorv.korvel.example";

    /// <summary>The project's client key: "client-" and 12 letters and digits. The local server accepts this one.</summary>
    public static string ClientKey { get; set; } = "client-dravo0local1";

    /// <summary>The publisher's terms-and-conditions page (HTTPS), opened when the strings give no policy address.</summary>
    public static string TermsPageUrl { get; set; } = "https://www.korvel.example/legal/terms/";

    /// <summary>The game's page in the app store (HTTPS), opened by the update windows.</summary>
    public static string StorePageUrl { get; set; } = "https://store.korvel.example/apps/com.korvel.dravo";

    /// <summary>The analytics service's project key: 32 lower-case hexadecimal characters.</summary>
    public static string AnalyticsProjectKey { get; set; } = "5d1c0a7e93b24f6a8e0d4c2b71f9a386";
}
