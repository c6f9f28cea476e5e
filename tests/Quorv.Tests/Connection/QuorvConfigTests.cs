/*
 * Checks how QuorvConfig.Init turns a map of settings into process-wide static state: address
 * lists, rotation indexes, compression settings, the app info text and the debug id. The Init
 * tests build their input with Config and List, call Init, then read the statics back, often after
 * a second Init to see what is replaced and what survives. Index settling and debug id hashing are
 * also called directly, with no Init before them. Since the statics outlive a test, a test that
 * relies on a starting index or flag assigns it first, and the class joins the collection that
 * switches parallel running off.
 */
using Korvel.Quorv;
using Platform.Device;

namespace Quorv.Tests.Connection;

[Collection(StaticStateCollection.Name)]
public sealed class QuorvConfigTests
{
    private static QuorvObject Config(params (string Key, object? Value)[] entries)
    {
        var map = new QuorvObject();
        foreach (var (key, value) in entries)
            map[key] = value;
        return map;
    }

    /// <summary>
    /// Builds the same List&lt;object?&gt; type that the JSON reader yields for an array, so Init
    /// meets what it would meet in parsed settings.
    /// </summary>
    private static List<object?> List(params object?[] items) => new(items);

    [Fact]
    public void WebSocketAddressesComeFromTheListElseTheSingleAddress()
    {
        // The empty entry is dropped, and the one usable entry in the list beats
        // service_websocket.
        QuorvConfig.Init(Config(("server_urls", List("", "wss://a")), ("service_websocket", "wss://b")));
        Assert.Equal(new[] { "wss://a" }, QuorvConfig.ServerWebSocketUrls);

        // An empty list counts as no list, so the single address takes its place.
        QuorvConfig.Init(Config(("server_urls", List()), ("service_websocket", "wss://b")));
        Assert.Equal(new[] { "wss://b" }, QuorvConfig.ServerWebSocketUrls);

        // A bare string under server_urls is not taken as one address, and with no
        // service_websocket to fall back on the result is empty.
        QuorvConfig.Init(Config(("server_urls", "wss://not-a-list")));
        Assert.Empty(QuorvConfig.ServerWebSocketUrls);

        // A map is enumerable like a list of its entries, but it is not a list of addresses.
        QuorvConfig.Init(Config(("server_urls", new QuorvObject { ["a"] = "wss://a" }), ("server_udp_urls", new QuorvObject { ["h"] = "h:1" })));
        Assert.Empty(QuorvConfig.ServerWebSocketUrls);
        Assert.Empty(QuorvConfig.ServerUdpUrls);
        Assert.Null(QuorvConfig.GetWebSocketUrl());
    }

    /// <summary>
    /// The scheme and the query are cut off and the last colon splits host from port, so
    /// "a:b:16666" gives host "a:b". A missing or non-numeric port, or one of 0, -5 or 70000, makes
    /// the entry unusable. A null host in a row marks an entry that must be skipped without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("scheme://h:16666?x=1", "h", 16666)]
    [InlineData("a:b:16666", "a:b", 16666)]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("h:0", null, 0)]
    [InlineData("h", null, 0)]
    [InlineData("h:70000", null, 0)]
    [InlineData("h:x", null, 0)]
    [InlineData("h:-5", null, 0)]
    public void UdpEntriesAreParsedOrSkipped(string entry, string? host, int port)
    {
        QuorvConfig.Init(Config(("server_udp_urls", List(entry))));
        if (host == null)
        {
            Assert.Empty(QuorvConfig.ServerUdpUrls);
            return;
        }

        var address = Assert.Single(QuorvConfig.ServerUdpUrls);
        Assert.Equal(host, address.Host);
        Assert.Equal(port, address.Port);
    }

    [Fact]
    public void SingleUdpAddressNeedsBothHostAndPort()
    {
        QuorvConfig.Init(Config(("server_udp_address", "h")));
        Assert.Empty(QuorvConfig.ServerUdpUrls);
        Assert.False(QuorvConfig.CheckUdpAvailable());

        QuorvConfig.Init(Config(("server_udp_address", "h"), ("server_udp_port", 7000)));
        // The expected address is a new object, so this relies on UdpAddress comparing by value.
        Assert.Equal(new QuorvConfig.UdpAddress("h", 7000), Assert.Single(QuorvConfig.ServerUdpUrls));
        Assert.True(QuorvConfig.CheckUdpAvailable());
    }

    [Fact]
    public void CompressionIsReadFromTheLogReporterMap()
    {
        // Starting values that differ from false and 0 show that Init without a log_reporter map
        // leaves both settings alone.
        QuorvConfig.CompressionEnabled = true;
        QuorvConfig.MinMessageBytesToCompress = 13312;
        QuorvConfig.Init(Config());
        Assert.True(QuorvConfig.CompressionEnabled);
        Assert.Equal(13312, QuorvConfig.MinMessageBytesToCompress);

        // Once the map is present its missing keys count too: no "enabled" gives false and no
        // "min_size" gives 0, overwriting the values set above.
        QuorvConfig.Init(Config(("log_reporter", new QuorvObject { ["url"] = "http://logs" })));
        Assert.Equal("http://logs", QuorvConfig.LogReporterUrl);
        Assert.False(QuorvConfig.CompressionEnabled);
        Assert.Equal(0, QuorvConfig.MinMessageBytesToCompress);

        QuorvConfig.Init(Config(("log_reporter", new QuorvObject { ["enabled"] = true, ["min_size"] = 100 })));
        Assert.True(QuorvConfig.CompressionEnabled);
        Assert.Equal(100, QuorvConfig.MinMessageBytesToCompress);
    }

    [Fact]
    public void AnotherInitResetsTheWebSocketIndexButNotTheUdpIndex()
    {
        var config = Config(("server_urls", List("ws://a", "ws://b")), ("server_udp_urls", List("a:1", "b:2", "c:3")));
        QuorvConfig.Init(config);
        // Init does not reset this index, so a value left by another test would otherwise decide
        // the outcome.
        QuorvConfig.ServerUdpUrlIndex = 0;
        QuorvConfig.NextWebSocketUrl();
        Assert.True(QuorvConfig.NextUdpUrl());
        Assert.Equal("ws://b", QuorvConfig.GetWebSocketUrl());

        QuorvConfig.Init(config);
        Assert.Equal("ws://a", QuorvConfig.GetWebSocketUrl());
        Assert.Equal("b", QuorvConfig.GetUdpAddress()!.Host);
    }

    [Fact]
    public void NextUdpUrlReportsWhetherTheIndexGrew()
    {
        // With one entry the next index wraps from 0 to 0, which is no growth, so the result is
        // false.
        QuorvConfig.Init(Config(("server_udp_urls", List("a:1"))));
        QuorvConfig.ServerUdpUrlIndex = 0;
        Assert.False(QuorvConfig.NextUdpUrl());
        Assert.Equal(0, QuorvConfig.ServerUdpUrlIndex);

        QuorvConfig.Init(Config(("server_udp_urls", List("a:1", "b:2", "c:3"))));
        // From 1 the index grows to 2 and the call returns true; the next step wraps to 0 and
        // returns false, which tells a caller that the end of the list was passed.
        QuorvConfig.ServerUdpUrlIndex = 1;
        Assert.True(QuorvConfig.NextUdpUrl());
        Assert.Equal(2, QuorvConfig.ServerUdpUrlIndex);
        Assert.False(QuorvConfig.NextUdpUrl());
        Assert.Equal(0, QuorvConfig.ServerUdpUrlIndex);
    }

    [Fact]
    public void AShorterUdpListCannotLeaveTheIndexPastItsEnd()
    {
        QuorvConfig.Init(Config(("server_udp_urls", List("a:1", "b:2", "c:3"))));
        // Index 2 fits the three entries but not the single one that follows, so GetUdpAddress has
        // to settle the index before it reads the list.
        QuorvConfig.ServerUdpUrlIndex = 2;
        QuorvConfig.Init(Config(("server_udp_urls", List("x:9"))));
        Assert.Equal("x", QuorvConfig.GetUdpAddress()!.Host);
        Assert.False(QuorvConfig.NextUdpUrl());
        Assert.Equal("x", QuorvConfig.GetUdpAddress()!.Host);
    }

    [Fact]
    public void CheckUdpAvailableLooksAtTheFirstEntryOnly()
    {
        QuorvConfig.Init(Config(("server_udp_urls", List("a:1", "b:2"))));
        Assert.True(QuorvConfig.CheckUdpAvailable());
        // Put straight into the live list: the entry in front has no host, so the answer is false
        // although "a:1" and "b:2" still stand behind it.
        QuorvConfig.ServerUdpUrls.Insert(0, new QuorvConfig.UdpAddress("", 5));
        Assert.False(QuorvConfig.CheckUdpAvailable());
    }

    /// <summary>
    /// With move the index steps first: 0 becomes 1, and 2 becomes 3, past the last index 2, so it
    /// restarts at 0. An index far outside also restarts at 0 rather than wrapping by remainder: 7
    /// gives 0, not 8 % 3 = 2. Without move, -5 is pulled to 0 and 2 stays.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(2, true, 0)]
    [InlineData(7, true, 0)]
    [InlineData(-5, false, 0)]
    [InlineData(2, false, 2)]
    public void GetValidIndexSettlesAnIndex(int index, bool move, int expected)
    {
        Assert.Equal(expected, QuorvConfig.GetValidIndex(new[] { "a", "b", "c" }, index, move));
        // An empty or null list has no valid index, so the result is -1 whatever the other
        // arguments; callers must test for it before indexing.
        Assert.Equal(-1, QuorvConfig.GetValidIndex(Array.Empty<string>(), index, move));
        Assert.Equal(-1, QuorvConfig.GetValidIndex(null, index, move));
    }

    [Fact]
    public void AppInfoAndDebugIdDescribeTheApp()
    {
        QuorvConfig.Init(Config(("client_key", "k")));
        Assert.Equal("k", QuorvConfig.ClientKey);
        var info = QuorvObject.FromJSONString(QuorvConfig.AppInfo!)!;
        // Compares the keys as a sequence, so their order in the text is fixed too.
        Assert.Equal(new[] { "identifier", "version", "platform", "packageVersion" }, info.Keys);
        Assert.Equal(PackageInfo.VERSION, info["packageVersion"]);
        Assert.Equal(AppEnvironment.PackageIdentifier, info["identifier"]);
        Assert.Equal(16, QuorvConfig.DebugId!.Length);
    }

    /// <summary>
    /// The two arguments are joined before hashing, "ab" and "c" giving "abc". Sixteen Base64
    /// characters stand for the first 12 of the digest's 16 bytes.
    /// </summary>
    [Fact]
    public void DebugIdIsTheStartOfTheDigestsBase64()
    {
        // MD5("abc") is 900150983cd24fb0d6963f7d28e17f72; its Base64 starts with "kAFQmDzST7DWlj99".
        Assert.Equal("kAFQmDzST7DWlj99", QuorvConfig.MakeDebugId("ab", "c"));
    }
}
