using System.Net;
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Http;

/// <summary>The drawn pictures' cache keeps the most recently asked ones up to its byte cap.</summary>
public sealed class PictureCacheTests : IAsyncLifetime
{
    private readonly HttpClient _http = new() { Timeout = TestPatience.Of(10) };
    private readonly List<LocalServer> _servers = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _http.Dispose();
        foreach (var server in _servers)
            await server.DisposeAsync();
    }

    private async Task<LocalServer> StartAsync(long cacheBytes)
    {
        var (server, _) = await TestServers.StartAsync(o =>
        {
            o.EnableKcp = false;
            o.PictureCacheMaxBytes = cacheBytes;
        });
        _servers.Add(server);
        return server;
    }

    private Task<byte[]> GetAsync(LocalServer server, string id) => _http.GetByteArrayAsync(server.PicturesUrl + "avatars/" + id + ".jpg");

    [Fact]
    public async Task The_least_recently_asked_picture_goes_first_when_the_cap_is_reached()
    {
        // Pictures are drawn the same every time, so a first server tells the sizes the cap is made of.
        var sizing = await StartAsync(1 << 20);
        var sizes = new Dictionary<string, int>();
        foreach (var id in new[] { "a", "b", "c", "d" })
            sizes[id] = (await GetAsync(sizing, id)).Length;

        var server = await StartAsync(sizes["a"] + sizes["b"] + sizes["c"]);
        var pictures = server.Core.Pictures;
        foreach (var id in new[] { "a", "b", "c" })
            await GetAsync(server, id);
        Assert.Equal((3, (long)(sizes["a"] + sizes["b"] + sizes["c"])), pictures.Cached);

        // Asking for "a" again makes "b" the least recent, so "b" is what makes room for "d".
        var again = await GetAsync(server, "a");
        Assert.Equal(sizes["a"], again.Length);
        await GetAsync(server, "d");
        Assert.False(pictures.IsCached("avatars", "b"));
        Assert.True(pictures.IsCached("avatars", "a"));
        Assert.True(pictures.IsCached("avatars", "d"));
        Assert.True(pictures.Cached.Bytes <= sizes["a"] + sizes["b"] + sizes["c"]);

        // A picture that fell out is drawn again, byte for byte.
        Assert.Equal(await GetAsync(sizing, "b"), await GetAsync(server, "b"));
    }

    [Fact]
    public async Task Many_distinct_ids_leave_the_cache_within_its_cap_and_a_zero_cap_still_serves()
    {
        // The cap holds a handful of pictures, whatever size the drawn art gives them.
        var sizing = await StartAsync(1 << 20);
        var cap = 8 * (await GetAsync(sizing, "many_0")).Length;
        var server = await StartAsync(cap);
        for (var i = 0; i < 200; i++)
            await GetAsync(server, "many_" + i);
        var (count, bytes) = server.Core.Pictures.Cached;
        Assert.InRange(bytes, 1, cap);
        Assert.InRange(count, 1, 199);
        Assert.True(server.Core.Pictures.IsCached("avatars", "many_199"));
        Assert.False(server.Core.Pictures.IsCached("avatars", "many_0"));

        var uncached = await StartAsync(0);
        using var response = await _http.GetAsync(uncached.PicturesUrl + "frames/1.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal((0, 0L), uncached.Core.Pictures.Cached);
    }
}
