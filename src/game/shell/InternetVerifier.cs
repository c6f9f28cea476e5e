using System.Net.Http;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.Net;

namespace Korvel;

/// <summary>
/// The game's view of the network: wraps the reachability checker on its own object, logs and reports
/// each status change, and tells the checker what to verify, which is the configured game server. The
/// object lives for the whole run.
/// </summary>
public sealed class InternetVerifier : Component
{
    /// <summary>The file every tables base address serves; the server's answer is checked against its form.</summary>
    public const string VersionsFile = "version.json";

    /// <summary>The largest answer read from a probed address.</summary>
    public const long MaxProbeAnswerBytes = 256 * 1024;

    /// <summary>The verifier in use, or null.</summary>
    public static InternetVerifier? Instance => mInstance;

    private static InternetVerifier? mInstance;

    // The addresses the checker verifies now.
    private static string[]? mAddresses;

    // The check of the configured server; tests put a scripted one in its place.
    internal static Func<IReadOnlyList<string>, CancellationToken, Task<NetStatus>> ServerProbe { get; set; } = ProbeServerAsync;

    /// <summary>The reachability checker on the same object, or null.</summary>
    public ReachabilityChecker? Verifier { get; private set; }

    protected override void OnCreate()
    {
        Verifier = GetComponent<ReachabilityChecker>();
        if (Verifier != null) Verifier.StatusChanged += OnNetStatusChanged;
        Persistent.Replace(this, ref mInstance);
        AnalyticsHub.InternetStatus = () => GetStatus().ToString();
        SpriteAtlasResolver.NetworkStatus = () => (int)GetStatus();
    }

    protected override void OnDestroy()
    {
        if (Verifier != null) Verifier.StatusChanged -= OnNetStatusChanged;
        Persistent.Release(this, ref mInstance);
    }

    /// <summary>The checker's status; verified when there is no verifier or it has no checker.</summary>
    public static NetStatus GetStatus()
    {
        var checker = Instance is { IsAlive: true } verifier ? verifier.Verifier : null;
        return checker is { IsAlive: true } ? checker.Status : NetStatus.NetVerified;
    }

    /// <summary>Sets the checker's status to pending, which makes it verify again.</summary>
    public static void forceReverification()
    {
        if (Instance is { IsAlive: true, Verifier: { IsAlive: true } checker }) checker.Status = NetStatus.PendingVerification;
    }

    /// <summary>
    /// Points the checker at the server of the client configuration (its tables base addresses) and
    /// verifies from scratch: pending until the check ends. Without any address the status is Error.
    /// </summary>
    public static void SetServerAddresses(IEnumerable<string> tablesBaseAddresses)
    {
        ArgumentNullException.ThrowIfNull(tablesBaseAddresses);
        if (Instance is not { IsAlive: true, Verifier: { IsAlive: true } checker }) return;
        var addresses = tablesBaseAddresses.Where(a => !string.IsNullOrWhiteSpace(a)).ToArray();
        if (addresses.Length == 0)
        {
            ShellLog.Error("[InternetVerifier] no server address to verify");
            checker.Probe = null;
            mAddresses = null;
            checker.Status = NetStatus.Error;
            return;
        }
        // The same server again keeps the check already made or under way.
        if (checker.Probe != null && mAddresses != null && mAddresses.SequenceEqual(addresses, StringComparer.Ordinal)) return;
        mAddresses = addresses;
        var probe = ServerProbe;
        checker.Probe = token => probe(addresses, token);
        checker.Status = NetStatus.PendingVerification;
    }

    /// <summary>
    /// Asks each tables base address for its version list until one answers as the game server does.
    /// NetVerified: an answer of 2xx whose body is a JSON object with a "tables" list. Mismatch: something
    /// answered, but not that (an error page, a login portal, another server, a failed TLS handshake).
    /// Offline: nothing could be reached (no name, no route, refused, timed out). Error: an address that
    /// is not http(s), or a failure of the check itself. Of several failures the most telling is kept:
    /// Mismatch over Offline over Error.
    /// </summary>
    internal static async Task<NetStatus> ProbeServerAsync(IReadOnlyList<string> tablesBaseAddresses, CancellationToken token)
    {
        var worst = NetStatus.Error;
        foreach (var address in tablesBaseAddresses)
        {
            var status = await ProbeOneAsync(address, token).ConfigureAwait(false);
            if (status == NetStatus.NetVerified) return status;
            if (Rank(status) > Rank(worst)) worst = status;
        }
        return worst;
    }

    private static int Rank(NetStatus status) => status switch
    {
        NetStatus.Mismatch => 3,
        NetStatus.Offline => 2,
        _ => 1,
    };

    private static async Task<NetStatus> ProbeOneAsync(string baseAddress, CancellationToken token)
    {
        var text = baseAddress.Trim();
        if (!text.EndsWith('/')) text += "/";
        if (!Uri.TryCreate(text + VersionsFile, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return NetStatus.Error;
        using var client = HttpClientFactory.Create(timeout: null, maxResponseBytes: MaxProbeAnswerBytes);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return NetStatus.Mismatch;
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return IsVersionList(body) ? NetStatus.NetVerified : NetStatus.Mismatch;
        }
        catch (HttpRequestException e)
        {
            return e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.ProxyTunnelError => NetStatus.Offline,
                HttpRequestError.Unknown => e.InnerException is System.Net.Sockets.SocketException or IOException ? NetStatus.Offline : NetStatus.Error,
                _ => NetStatus.Mismatch,
            };
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return NetStatus.Offline;
        }
        catch (TaskCanceledException)
        {
            return NetStatus.Offline;
        }
    }

    private static bool IsVersionList(string body)
    {
        try
        {
            return QuorvObject.FromJSONString(body) is { } map && map.TryGetValue("tables", out var tables) && tables is System.Collections.IList;
        }
        catch (QuorvJSONException)
        {
            return false;
        }
    }

    private static void OnNetStatusChanged(NetStatus status)
    {
        ShellLog.Info("InternetVerifier netStatusChanged: " + status);
        AnalyticsHub.TrackEvent("NetStatusChanged");
    }
}
