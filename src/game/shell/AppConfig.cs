using System.Globalization;
using System.Text.RegularExpressions;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;

/// <summary>
/// The game's configuration facade: the built-in defaults of every remote key, the start of the remote
/// configuration with them, and typed settings from the values in effect (asset folders, picture
/// addresses, the kill switch, the debug flag, the server configuration and the WebSocket client).
/// </summary>
public static partial class AppConfig
{
    public const string PolicyApprovedKey = Korvel.Prefs.PolicyApproved;
    public const string DefaultWSImplementation = "WebSocketLibrary";

    private static readonly object mUpdateValuesLock = new();
    private static QuorvObject? mDefaultConfig;
    private static string? mAvatarsPath;
    private static string? mFramesPath;
    private static string? mNameplatesPath;
    private static string? mLeaguesPath;
    private static string mApplicationPlatform = "Android";
    private static string mApplicationVersion = string.Empty;
    private static ServerOverride? mServerOverride;

    /// <summary>The first configuration has been settled; never cleared for the life of the process.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The remote flag "debug".</summary>
    public static bool IsDebug { get; private set; }

    /// <summary>The locale folder address.</summary>
    public static string? LocalesPath { get; private set; }

    /// <summary>The asset-bundle folder address, without a trailing slash.</summary>
    public static string BundlesPath { get; private set; } = string.Empty;

    /// <summary>Fetched values were applied in the current initialisation of the remote configuration.</summary>
    public static bool Fetched => RemoteConfigManager.Fetched;

    /// <summary>The server addresses that replace the configured ones for this run, or null.</summary>
    public static ServerOverride? ServerOverride => mServerOverride;

    // Finds a "Cosmetics" table row by id (its type and picture name); the table set supplies it once loaded.
    internal static Func<int, CosmeticsPicture?>? CosmeticsLookup { get; set; }

    /// <summary>
    /// This run's server is still starting (the embedded local server): the start waits with the client's
    /// configuration until <see cref="SetServerOverride"/> names it, so the window and the first screen need
    /// not wait for it.
    /// </summary>
    public static bool ServerOverridePending { get; set; }

    /// <summary>
    /// Replaces the server configuration for this run (the desktop's --server and --udp, or the embedded
    /// local server); null goes back to the configured one. Takes effect for the next
    /// <see cref="GetQuorvConfig"/> and for the picture folders at once. Ends <see cref="ServerOverridePending"/>.
    /// </summary>
    public static void SetServerOverride(ServerOverride? value)
    {
        mServerOverride = value;
        ServerOverridePending = false;
        // A server that came up after the configuration was settled still gives the picture folders.
        if (IsInitialized) UpdateValues();
        if (value?.SocialSignInUrl != null)
            Platform.Social.SocialSdk.Shared.SignInUrl = value.SocialSignInUrl;
        if (value != null)
            ShellLog.Info("[AppConfig] Server override: " + string.Join(", ", value.WebSocketUrls ?? []) + " udp " + string.Join(", ", value.UdpAddresses ?? ["(configured)"]));
    }

    /// <summary>Starts or restarts the configuration; the settings reflect the values in effect at once.</summary>
    public static void Init()
    {
        ShellLog.Info("[AppConfig] Init");
        mApplicationPlatform = AppEnvironment.PlatformName == "IPhonePlayer" ? "iOS" : "Android";
        mApplicationVersion = AppEnvironment.Version;
        var policyApproved = World.Current?.Settings.GetInt(PolicyApprovedKey, 0) ?? 0;
        RemoteConfigManager.Reset(false);
        RemoteConfigManager.UpdateByMessageEnabled = policyApproved == 1;
        RemoteConfigManager.Init(GetDefaultConfig(), OnRemoteConfigInitialized, null);
        UpdateValues();
    }

    /// <summary>False until initialised; then the remote kill switch "disabled".</summary>
    public static bool GetDisabled() => IsInitialized && GetConfigValue("disabled", false);

    public static bool GetConfigValue(string key, bool default_value) => RemoteConfigManager.GetConfigValue(key, default_value);

    public static int GetConfigValue(string key, int default_value) => RemoteConfigManager.GetConfigValue(key, default_value);

    public static string? GetConfigValue(string key, string? default_value) => RemoteConfigManager.GetConfigValue(key, default_value);

    /// <summary>The built-in defaults of the remote keys; built on the first call, the same map afterwards.</summary>
    public static QuorvObject GetDefaultConfig()
    {
        if (mDefaultConfig != null) return mDefaultConfig;
        var assets = BuildSettings.ContentHost + "/dravo/dev_assets/assets/";
        mDefaultConfig = new QuorvObject
        {
            ["bundles_path"] = assets + "{platform}/{version}/",
            ["locales_path"] = assets + "{platform}/{version}/locale/",
            ["avatars_path"] = assets + "avatars/",
            ["frames_path"] = assets + "frames/",
            ["nameplates_path"] = assets + "nameplates/",
            ["leagues_path"] = assets + "leagues/",
            ["quorv_config"] = GetDefaultQuorvConfig().ToJSONString(),
        };
        return mDefaultConfig;
    }

    /// <summary>A new map of the built-in server configuration with the project's client key and the live project.</summary>
    public static QuorvObject GetDefaultQuorvConfig() =>
        new(Config.GetLiveQuorvConfig(BuildSettings.ClientKey, GetQuorvProjectName(false)));

    /// <summary>"dravo_dev" for debug, "dravo_live" otherwise; without a value <see cref="IsDebug"/> decides.</summary>
    public static string GetQuorvProjectName(bool? debug = null) => (debug ?? IsDebug) ? "dravo_dev" : "dravo_live";

    /// <summary>
    /// The client configuration for <see cref="QuorvConfig.Init"/>: the remote "quorv_config" when it is a JSON
    /// object whose addresses are encrypted or on this machine, else the built-in one; then this run's override.
    /// </summary>
    public static QuorvObject GetQuorvConfig()
    {
        var config = ReadRemoteQuorvConfig() ?? GetDefaultQuorvConfig();
        mServerOverride?.ApplyTo(config);
        return config;
    }

    /// <summary>The WebSocket client named by "quorv_ws_implementation".</summary>
    public static QuorvConfig.WebSocketImplementations GetQuorvWSImplementation()
    {
        var text = GetConfigValue("quorv_ws_implementation", DefaultWSImplementation) ?? string.Empty;
        var cleaned = NonWordRuns().Replace(text, string.Empty).ToLowerInvariant();
        return cleaned.StartsWith("client", StringComparison.Ordinal)
            ? QuorvConfig.WebSocketImplementations.ClientWebSocket
            : QuorvConfig.WebSocketImplementations.WebSocketLibrary;
    }

    /// <summary>The picture address of a "Cosmetics" row by its type; empty without such a row.</summary>
    public static string GetCosmeticsUrl(int cosmetics_id)
    {
        var row = CosmeticsLookup?.Invoke(cosmetics_id);
        if (row is not { } picture) return string.Empty;
        return picture.Type switch
        {
            "avatar" => PictureIn(mAvatarsPath, picture.ImageId + ".jpg"),
            "nameplate" => PictureIn(mNameplatesPath, picture.ImageId + ".jpg"),
            "frame" => PictureIn(mFramesPath, picture.ImageId + ".png"),
            _ => string.Empty,
        };
    }

    public static string GetAvatarUrl(int avatar_id, bool cosmetics)
    {
        if (avatar_id == 0) return PictureIn(mAvatarsPath, "0.jpg");
        if (cosmetics) return GetCosmeticsUrl(avatar_id);
        return PictureIn(mAvatarsPath, string.Format(CultureInfo.InvariantCulture, "{0}.jpg", avatar_id));
    }

    public static string GetFrameUrl(int frame_id) => frame_id == 0 ? PictureIn(mFramesPath, "0.png") : GetCosmeticsUrl(frame_id);

    public static string GetNameplateUrl(int nameplate_id) => GetCosmeticsUrl(nameplate_id);

    /// <summary>The picture address of a league's icon: the leagues folder + "League" + id + ".png".</summary>
    public static string GetLeagueIconUrl(int league_id) =>
        PictureIn(mLeaguesPath, string.Format(CultureInfo.InvariantCulture, "League{0}.png", league_id));

    public static string GetClanEmblemIconUrl(int id) =>
        PictureIn(mAvatarsPath?.Replace("avatars", "clanicons", StringComparison.Ordinal), string.Format(CultureInfo.InvariantCulture, "{0}.png", id));

    public static string GetClanEmblemFrameUrl(int id) =>
        PictureIn(mAvatarsPath?.Replace("avatars", "clanframes", StringComparison.Ordinal), string.Format(CultureInfo.InvariantCulture, "{0}.png", id));

    // A picture's address in its folder; before the configuration names the folder (a window's test scene, a
    // configuration without it) there is no address at all, which the loaders skip, rather than a bare file name.
    private static string PictureIn(string? folder, string file) => string.IsNullOrEmpty(folder) ? string.Empty : folder + file;

    private static QuorvObject? ReadRemoteQuorvConfig()
    {
        var text = GetConfigValue("quorv_config", (string?)null);
        if (string.IsNullOrEmpty(text)) return null;
        QuorvObject? parsed;
        try
        {
            parsed = QuorvObject.FromJSONString(text);
        }
        catch (QuorvJSONException)
        {
            ShellLog.Warning("[AppConfig] quorv_config is not valid JSON; using the built-in configuration");
            return null;
        }
        if (parsed == null) return null;
        var refused = ServerAddressPolicy.FindRefusedAddress(parsed);
        if (refused != null)
        {
            ShellLog.Warning("[AppConfig] quorv_config refused, " + refused + " (only wss/https or this machine's addresses are used); using the built-in configuration");
            return null;
        }
        return parsed;
    }

    private static void OnRemoteConfigInitialized(bool fetched)
    {
        if (fetched) ProcessFetchedConfig();
        UpdateValues();
        IsInitialized = true;
    }

    private static void UpdateValues()
    {
        lock (mUpdateValuesLock)
        {
            ShellLog.Info("[AppConfig] UpdateValues");
            LocalesPath = Expand(GetConfigValue("locales_path", (string?)null));
            BundlesPath = Expand(GetConfigValue("bundles_path", (string?)null)) ?? string.Empty;
            mAvatarsPath = Expand(GetConfigValue("avatars_path", (string?)null));
            mFramesPath = Expand(GetConfigValue("frames_path", (string?)null));
            mNameplatesPath = Expand(GetConfigValue("nameplates_path", (string?)null));
            mLeaguesPath = Expand(GetConfigValue("leagues_path", (string?)null));
            if (BundlesPath.EndsWith('/')) BundlesPath = BundlesPath[..^1];
            var pictures = mServerOverride?.PicturesUrl;
            if (pictures != null)
            {
                mAvatarsPath = pictures + "avatars/";
                mFramesPath = pictures + "frames/";
                mNameplatesPath = pictures + "nameplates/";
                mLeaguesPath = pictures + "leagues/";
            }
            IsDebug = GetConfigValue("debug", false);
        }
    }

    private static string? Expand(string? text) =>
        text?.Replace("{platform}", mApplicationPlatform, StringComparison.Ordinal).Replace("{version}", mApplicationVersion, StringComparison.Ordinal);

    private static void ProcessFetchedConfig()
    {
        var service = RemoteConfigManager.Service;
        var testName = service.GetValue("test_name");
        ShellLog.Info("TestName = " + testName);
        AnalyticsHub.SetUserProperty("testName", testName);
        foreach (var key in service.GetKeys("test_"))
        {
            var value = service.GetValue(key);
            ShellLog.Info("SM TestField " + key + ", value = " + value);
            AnalyticsHub.SetUserProperty(key, value);
        }
    }

    [GeneratedRegex(@"\W+", RegexOptions.CultureInvariant)]
    private static partial Regex NonWordRuns();

    /// <summary>Back to the state before the first start, for tests.</summary>
    internal static void ResetForTests()
    {
        IsInitialized = false;
        IsDebug = false;
        LocalesPath = null;
        BundlesPath = string.Empty;
        mDefaultConfig = null;
        mAvatarsPath = mFramesPath = mNameplatesPath = mLeaguesPath = null;
        mServerOverride = null;
        ServerOverridePending = false;
        CosmeticsLookup = null;
    }
}

/// <summary>What the configuration needs of a "Cosmetics" row: its type and its picture's file name.</summary>
internal readonly record struct CosmeticsPicture(string Type, string ImageId);
