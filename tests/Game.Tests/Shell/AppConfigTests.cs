/*
 * Checks how the application settings are put together from built-in defaults, a fetched remote
 * configuration and an optional server override. The constructor installs a fake remote service; a
 * test then sets remote values on it, calls StartAndSettle to run AppConfig.Init and move time on
 * until the result is in, and reads back addresses, flags and server lists. Remote values have to
 * be set before StartAndSettle, because the fetch runs inside it. The settings are static, so
 * tests that change the client key or the sign-in address undo that themselves.
 */
using System.Diagnostics;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Device;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class AppConfigTests : ServicesTest
{
    private readonly FakeRemoteConfigService _service;

    public AppConfigTests()
    {
        // The fake runs on the test's clock, so a fetch delay passes when the test advances time
        // and not in real waiting.
        _service = new FakeRemoteConfigService(Time);
        RemoteConfigManager.Service = _service;
    }

    /// <summary>
    /// Built from the content host in the settings, so the expected addresses follow whatever host
    /// is configured.
    /// </summary>
    private string Assets => BuildSettings.ContentHost + "/dravo/dev_assets/assets/";

    /// <summary>
    /// Works for a failed fetch as well: IsInitialized turns true either way, and Fetched tells
    /// whether remote values arrived.
    /// </summary>
    private void StartAndSettle()
    {
        _ = Host;
        AppConfig.Init();
        Assert.True(AdvanceUntil(() => AppConfig.IsInitialized) >= 0, "the configuration never settled");
    }

    /// <summary>
    /// An entry that is not text, or a missing list, throws here, so a wrong shape cannot pass as
    /// an empty list.
    /// </summary>
    private static List<string> Texts(object? list) => ((System.Collections.IList)list!).Cast<object?>().Select(v => (string)v!).ToList();

    [Fact]
    public void FirstStartWithoutAFetchUsesTheBuiltInConfiguration()
    {
        _service.FetchSucceeds = false;
        StartAndSettle();

        Assert.False(AppConfig.Fetched);
        Assert.Equal(Assets + "Android/" + AppEnvironment.Version, AppConfig.BundlesPath);
        Assert.Equal(Assets + "Android/" + AppEnvironment.Version + "/locale/", AppConfig.LocalesPath);
        Assert.False(AppConfig.IsDebug);

        var config = AppConfig.GetQuorvConfig();
        Assert.Equal(BuildSettings.ClientKey, config["client_key"]);
        Assert.Matches("^client-[A-Za-z0-9]{12}$", (string)config["client_key"]!);
        var servers = Texts(config["server_urls"]);
        Assert.Equal(4, servers.Count);
        Assert.All(servers, url => Assert.Matches("^wss://[^/]+/wss_16000/$", url));
        // The order is part of the check: each live server is followed directly by its own proxy.
        Assert.Equal(
            [BuildSettings.LiveServer1Host, BuildSettings.LiveServer1ProxyHost, BuildSettings.LiveServer2Host, BuildSettings.LiveServer2ProxyHost],
            servers.Select(u => new Uri(u).Host));
        // UDP has a single address, on the first live server, where the WebSocket list has four.
        Assert.Equal([BuildSettings.LiveServer1Host + ":16666"], Texts(config["server_udp_urls"]));
        var tables = Texts(config["tables_path"]);
        Assert.Equal(3, tables.Count);
        Assert.All(tables, t => Assert.EndsWith("/dravo_live/", t));
        Assert.Equal(BuildSettings.LogHost + "/api/v1/log/batch", ((IDictionary<string, object?>)config["log_reporter"]!)["url"]);
    }

    [Fact]
    public void BuiltInKeysComeFromTheSettings()
    {
        var previous = BuildSettings.ClientKey;
        try
        {
            // The key has to change before the defaults map is first asked for, because that map
            // is built once and then reused. The finally block puts the old key back even when a
            // check fails.
            BuildSettings.ClientKey = "client-abcdefabcdef";
            Assert.Equal("client-abcdefabcdef", AppConfig.GetDefaultQuorvConfig()["client_key"]);
            Assert.Contains("client-abcdefabcdef", (string)AppConfig.GetDefaultConfig()["quorv_config"]!);
        }
        finally
        {
            BuildSettings.ClientKey = previous;
        }
    }

    [Fact]
    public void DefaultsMapIsBuiltOnceAndProjectNamesFollowTheDebugFlag()
    {
        Assert.Same(AppConfig.GetDefaultConfig(), AppConfig.GetDefaultConfig());
        Assert.Equal("dravo_dev", AppConfig.GetQuorvProjectName(true));
        Assert.Equal("dravo_live", AppConfig.GetQuorvProjectName(false));
        // Without an argument the name follows the configured debug flag, which is false here
        // because nothing was loaded.
        Assert.Equal("dravo_live", AppConfig.GetQuorvProjectName());
    }

    [Fact]
    public void FetchedValuesReachTheSettingsAndBundlesPathLosesOneSlash()
    {
        // The platform and version are filled in, and of the two slashes at the end one is
        // removed, so the path still ends in a slash.
        _service.Remote["bundles_path"] = "https://cdn.example/b/{platform}/{version}//";
        _service.Remote["debug"] = "1";
        _service.Remote["avatars_path"] = "https://cdn.example/pics/avatars/";
        StartAndSettle();

        Assert.True(AppConfig.Fetched);
        Assert.True(AppConfig.IsDebug);
        Assert.Equal("https://cdn.example/b/Android/" + AppEnvironment.Version + "/", AppConfig.BundlesPath);
        // There is no remote setting for the emblem folders here. They are derived from
        // avatars_path, with clanicons or clanframes in place of avatars.
        Assert.Equal("https://cdn.example/pics/clanicons/3.png", AppConfig.GetClanEmblemIconUrl(3));
        Assert.Equal("https://cdn.example/pics/clanframes/4.png", AppConfig.GetClanEmblemFrameUrl(4));
        Assert.Equal("dravo_dev", AppConfig.GetQuorvProjectName());
    }

    [Fact]
    public void KillSwitchReadsFalseUntilTheConfigurationIsSettled()
    {
        _service.FetchTime = TimeSpan.FromMilliseconds(500);
        _service.Remote["disabled"] = "true";
        _ = Host;
        AppConfig.Init();
        // At 100 ms the 500 ms fetch is still running, so the remote "true" must not show yet.
        Advance(100);
        Assert.False(AppConfig.GetDisabled());

        Assert.True(AdvanceUntil(() => AppConfig.IsInitialized) >= 0);
        Assert.True(AppConfig.GetDisabled());
    }

    /// <summary>
    /// Three spellings choose the ClientWebSocket client. Another name, an empty value or no value
    /// at all falls back to the library.
    /// </summary>
    [Theory]
    [InlineData("ClientWebSocket", QuorvConfig.WebSocketImplementations.ClientWebSocket)]
    [InlineData("Client-WebSocket", QuorvConfig.WebSocketImplementations.ClientWebSocket)]
    [InlineData("client_ws", QuorvConfig.WebSocketImplementations.ClientWebSocket)]
    [InlineData("ws-library", QuorvConfig.WebSocketImplementations.WebSocketLibrary)]
    [InlineData("", QuorvConfig.WebSocketImplementations.WebSocketLibrary)]
    [InlineData(null, QuorvConfig.WebSocketImplementations.WebSocketLibrary)]
    public void WebSocketClientChoice(string? remote, QuorvConfig.WebSocketImplementations expected)
    {
        // Null stands for a key that is absent from the remote configuration, which is a different
        // case from an empty value.
        if (remote != null) _service.Remote["quorv_ws_implementation"] = remote;
        StartAndSettle();
        Assert.Equal(expected, AppConfig.GetQuorvWSImplementation());
    }

    [Fact]
    public void PictureAddresses()
    {
        StartAndSettle();
        AppConfig.CosmeticsLookup = id => id switch
        {
            17 => new CosmeticsPicture("avatar", "ava_fox"),
            18 => new CosmeticsPicture("frame", "gold"),
            19 => new CosmeticsPicture("nameplate", "neon"),
            20 => new CosmeticsPicture("sticker", "x"),
            _ => null,
        };

        // Id 0 has no entry in the lookup and still gets the default picture "0" for avatars and
        // frames. For nameplates, id 0 means no picture and gives an empty address.
        Assert.Equal(Assets + "avatars/0.jpg", AppConfig.GetAvatarUrl(0, true));
        // The last argument chooses the file name for id 17: false uses the number itself, true
        // uses the name from the lookup, here ava_fox.
        Assert.Equal(Assets + "avatars/17.jpg", AppConfig.GetAvatarUrl(17, false));
        Assert.Equal(Assets + "avatars/ava_fox.jpg", AppConfig.GetAvatarUrl(17, true));
        Assert.Equal(Assets + "frames/0.png", AppConfig.GetFrameUrl(0));
        Assert.Equal(Assets + "frames/gold.png", AppConfig.GetFrameUrl(18));
        Assert.Equal(Assets + "nameplates/neon.jpg", AppConfig.GetNameplateUrl(19));
        Assert.Equal("", AppConfig.GetNameplateUrl(0));
        // A picture of a kind without a folder and an id the lookup does not know both give an
        // empty address instead of an exception.
        Assert.Equal("", AppConfig.GetCosmeticsUrl(20));
        Assert.Equal("", AppConfig.GetCosmeticsUrl(99));
        Assert.Equal(Assets + "clanicons/3.png", AppConfig.GetClanEmblemIconUrl(3));

        AppConfig.CosmeticsLookup = null;
        Assert.Equal("", AppConfig.GetAvatarUrl(17, true));
    }

    [Fact]
    public void Before_the_configuration_names_the_picture_folders_there_is_no_picture_address()
    {
        // A window's test scene shows the top bar with no configuration: its avatar is no bare "0.jpg" for the loader to refuse.
        AppConfig.CosmeticsLookup = id => new CosmeticsPicture(id == 18 ? "frame" : "avatar", "ava_fox");

        // The lookup does know pictures for 17 and 18, so the empty results come from the missing
        // folders and not from a missing picture.
        string[] addresses = [AppConfig.GetAvatarUrl(0, true), AppConfig.GetAvatarUrl(17, false), AppConfig.GetAvatarUrl(17, true), AppConfig.GetFrameUrl(0),
            AppConfig.GetFrameUrl(18), AppConfig.GetLeagueIconUrl(2), AppConfig.GetClanEmblemIconUrl(3), AppConfig.GetClanEmblemFrameUrl(4)];
        Assert.All(addresses, url => Assert.Equal("", url));
    }

    [Fact]
    public void FetchSetsTheTestUserProperties()
    {
        _service.Remote["test_name"] = "blue";
        _service.Remote["test_shop"] = "b";
        StartAndSettle();

        // The value of test_name is stored under two property names, while test_shop is stored
        // just under its own.
        Assert.Equal("blue", UserProperties("testName").Single().GetProperty("value").GetString());
        Assert.Equal("blue", UserProperties("test_name").Single().GetProperty("value").GetString());
        Assert.Equal("b", UserProperties("test_shop").Single().GetProperty("value").GetString());
    }

    [Theory]
    [InlineData("""{"server_urls":["wss://game.example/wss_16000/"],"tables_path":["https://t.example/p/"]}""", true)]
    [InlineData("""{"server_urls":["ws://127.0.0.1:5100/wss_16000/"],"tables_path":["http://127.0.0.1:5100/tables/dravo/"],"log_reporter":{"url":"http://127.0.0.1:5100/api/v1/log/batch"}}""", true)]
    [InlineData("""{"server_urls":["ws://127.4.5.6:1/","ws://[::1]:2/","ws://LocalHost:3/"]}""", true)]
    [InlineData("""{"server_urls":["wss://game.example/","ws://game.example/"]}""", false)]
    [InlineData("""{"server_urls":["wss://game.example/"],"tables_path":["http://t.example/p/"]}""", false)]
    [InlineData("""{"service_websocket":"ws://10.0.0.2/"}""", false)]
    [InlineData("""{"server_urls":["wss://game.example/"],"log_reporter":{"url":"http://logs.example/batch"}}""", false)]
    [InlineData("""{"server_urls":["ws://128.0.0.1/"]}""", false)]
    [InlineData("""{"server_urls":["ws://localhost.evil.example/"]}""", false)]
    [InlineData("""{"server_urls":["not a url"]}""", false)]
    public void RemoteServerConfigurationIsTakenOnlyWithSafeAddresses(string remote, bool accepted)
    {
        _service.Remote["quorv_config"] = remote;
        StartAndSettle();

        var config = AppConfig.GetQuorvConfig();
        if (accepted)
        {
            // Compared as whole JSON, so an accepted configuration must come through with nothing
            // added from the built-in one.
            Assert.Equal(QuorvObject.FromJSONString(remote)!.ToJSONString(), config.ToJSONString());
            Assert.Empty(Warnings);
        }
        else
        {
            // A refused configuration is replaced as a whole: its good addresses are not kept, and
            // a warning says why the built-in servers are in use.
            Assert.Equal(AppConfig.GetDefaultQuorvConfig().ToJSONString(), config.ToJSONString());
            Assert.Contains(Warnings, w => w.StartsWith("[AppConfig] quorv_config refused", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON that is a list where an object is needed, and an
    /// empty value.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void UnreadableRemoteServerConfigurationFallsBackToTheBuiltInOne(string remote)
    {
        _service.Remote["quorv_config"] = remote;
        StartAndSettle();
        Assert.Equal(AppConfig.GetDefaultQuorvConfig().ToJSONString(), AppConfig.GetQuorvConfig().ToJSONString());
    }

    [Fact]
    public void CommandLineServerOverridesTheConfiguredServersForTheRun()
    {
        _service.Remote["quorv_config"] = """{"client_key":"client-remote000001","server_urls":["wss://remote.example/"],"server_udp_urls":["remote.example:1"]}""";
        AppConfig.SetServerOverride(ServerOverride.FromCommandLine("ws://127.0.0.1:5100/wss_16000/", "127.0.0.1:5200"));
        StartAndSettle();

        var config = AppConfig.GetQuorvConfig();
        // The client key still comes from the remote configuration, because the override replaces
        // addresses only.
        Assert.Equal("client-remote000001", config["client_key"]);
        Assert.Equal(["ws://127.0.0.1:5100/wss_16000/"], Texts(config["server_urls"]));
        Assert.Equal(["127.0.0.1:5200"], Texts(config["server_udp_urls"]));
        Assert.Equal(["http://127.0.0.1:5100/tables/dravo/"], Texts(config["tables_path"]));
        Assert.Equal("http://127.0.0.1:5100/api/v1/log/batch", ((IDictionary<string, object?>)config["log_reporter"]!)["url"]);
        Assert.Equal("http://127.0.0.1:5100/dravo/dev_assets/assets/avatars/17.jpg", AppConfig.GetAvatarUrl(17, false));
        // The social stand-in gets its token from the same server's sign-in.
        Assert.Equal("http://127.0.0.1:5100/social/v1/signin", Platform.Social.SocialSdk.Shared.SignInUrl);
        // The sign-in address sits on a shared object that outlives this test, so it is cleared by
        // hand.
        Platform.Social.SocialSdk.Shared.SignInUrl = null;

        QuorvConfig.Init(config);
        Assert.Equal("ws://127.0.0.1:5100/wss_16000/", QuorvConfig.GetWebSocketUrl());
        Assert.Equal(new QuorvConfig.UdpAddress("127.0.0.1", 5200), QuorvConfig.GetUdpAddress());

        AppConfig.SetServerOverride(null);
        // The remote servers are back without another fetch, so the override is applied when the
        // configuration is read and does not change the stored values.
        Assert.Equal(["wss://remote.example/"], Texts(AppConfig.GetQuorvConfig()["server_urls"]));
    }

    [Fact]
    public void ServerWithoutUdpTurnsUdpOffAndUdpAloneKeepsTheRest()
    {
        _service.FetchSucceeds = false;
        StartAndSettle();

        AppConfig.SetServerOverride(ServerOverride.FromCommandLine("wss://lan.example:7000/wss_16000/", null));
        var serverOnly = AppConfig.GetQuorvConfig();
        // A server given without a UDP address empties the UDP list. Keeping the built-in entry
        // would pair the chosen server with another server's UDP port.
        Assert.Empty(Texts(serverOnly["server_udp_urls"]));
        // An encrypted server address gives encrypted table addresses: wss becomes https, and port
        // 7000 is kept.
        Assert.Equal(["https://lan.example:7000/tables/dravo/"], Texts(serverOnly["tables_path"]));

        AppConfig.SetServerOverride(ServerOverride.FromCommandLine(null, "[::1]:16666"));
        var udpOnly = AppConfig.GetQuorvConfig();
        // The brackets around the IPv6 host are dropped, so the port is whatever follows the last
        // colon.
        Assert.Equal(["::1:16666"], Texts(udpOnly["server_udp_urls"]));
        Assert.Equal(Texts(AppConfig.GetDefaultQuorvConfig()["server_urls"]), Texts(udpOnly["server_urls"]));

        // A blank address counts as not given, and with neither address there is no override at
        // all.
        Assert.Null(ServerOverride.FromCommandLine(null, " "));
    }

    [Fact]
    public void EmbeddedServerOverrideReplacesOnlyWhatItSets()
    {
        _service.FetchSucceeds = false;
        StartAndSettle();
        AppConfig.SetServerOverride(new ServerOverride
        {
            WebSocketUrls = ["ws://127.0.0.1:40001/wss_16000/"],
            UdpAddresses = ["127.0.0.1:40002"],
        });

        var config = AppConfig.GetQuorvConfig();
        Assert.Equal(["ws://127.0.0.1:40001/wss_16000/"], Texts(config["server_urls"]));
        Assert.Equal(["127.0.0.1:40002"], Texts(config["server_udp_urls"]));
        // An override built directly derives nothing from its server address, so the tables stay
        // on the built-in hosts, unlike one made from the command line.
        Assert.Equal(Texts(AppConfig.GetDefaultQuorvConfig()["tables_path"]), Texts(config["tables_path"]));
    }

    /// <summary>
    /// The server rows have a wrong scheme, no scheme and no host. The UDP rows have no port, a
    /// port outside 1 to 65535 (0 and 70000), no host, and a host with a space in it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5100/", null)]
    [InlineData("127.0.0.1:5100", null)]
    [InlineData("wss://", null)]
    [InlineData(null, "localhost")]
    [InlineData(null, "localhost:0")]
    [InlineData(null, "localhost:70000")]
    [InlineData(null, ":16666")]
    [InlineData(null, "bad host:16666")]
    public void UnusableCommandLineAddressesAreRefusedClearly(string? server, string? udp)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOverride.FromCommandLine(server, udp));
        // Each row sets one address, so the message has to begin with the option that was wrong.
        Assert.StartsWith(server != null ? "--server" : "--udp", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PlainServerAddressOffThisMachineIsUsedWithAWarning()
    {
        // This address is on a local network but not on this machine. From the remote
        // configuration such an address is refused; given on the command line it is used, with a
        // warning in the log.
        var o = ServerOverride.FromCommandLine("ws://192.168.1.20:5100/wss_16000/", null);
        Assert.Equal(["ws://192.168.1.20:5100/wss_16000/"], o!.WebSocketUrls!);
        Assert.Contains(Log, l => l.Level == TraceLevel.Warning && l.Message.Contains("not encrypted"));
    }
}
