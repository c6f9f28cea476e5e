/*
 * Exercises SimpleImageLoader and PictureAddressPolicy against a local PictureServer and a
 * headless engine host. A test starts loads, then calls StepUntil, which advances frames until the
 * callbacks have changed some local variable. Server request counts show whether loads shared a
 * download, came from the cache or went out again. The loader's cache and queue and the list of
 * allowed hosts are static, so the constructor and Dispose both reset them and the class belongs
 * to the collection for static state. Tests that need overlapping downloads set Hold before the
 * first load and let answers go with Release.
 */
using System.Diagnostics;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Quorv.Tests.Core;

[Collection(Connection.StaticStateCollection.Name)]
public sealed class SimpleImageLoaderTests : IDisposable
{
    // The server starts before the host: the host makes its engine context the thread's, and the
    // server's own awaits must not wait for frames.
    private readonly PictureServer _server = Task.Run(PictureServer.StartAsync).WaitAsync(PictureServer.Patience).GetAwaiter().GetResult();
    /// <summary>
    /// Field initialisers run in textual order, so this must stay below the server field.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public SimpleImageLoaderTests()
    {
        SimpleImageLoader.ResetForTests();
        // The one configured host serves the address tests; the downloads themselves go to
        // loopback, which the policy passes without configuration.
        PictureAddressPolicy.AllowedHosts = ["pictures.example.com"];
    }

    public void Dispose()
    {
        SimpleImageLoader.ResetForTests();
        PictureAddressPolicy.AllowedHosts = [];
        _host.Dispose();
        // Runs on the thread pool so that no continuation needs this thread, which is blocked in
        // Wait. The time limit keeps a stuck server from hanging the test run.
        Task.Run(() => _server.DisposeAsync().AsTask()).Wait(PictureServer.Patience);
    }

    private string Pic(string name) => _server.Url + "/pic/" + name;

    /// <summary>
    /// Callbacks arrive as the host steps, so sleeping alone would not bring them. The condition is
    /// checked after each step, and the short sleep gives the real network time to progress.
    /// Running out of Patience fails the test with the text in what.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < PictureServer.Patience)
        {
            _host.Step();
            if (condition()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("timed out waiting until " + what + $" (downloads running {SimpleImageLoader.LoadersCount}, requests {_server.RequestsOf("/pic/t")})");
    }

    [Fact]
    public void Two_loads_of_one_address_cost_one_download_and_both_get_the_texture_in_order()
    {
        var got = new List<(string Who, Texture? Texture)>();
        var first = SimpleImageLoader.Load(Pic("a"), t => got.Add(("first", t)));
        // Issued before any frame has run, so it joins the first load; it still gets a loader of
        // its own, because each caller must be able to cancel separately.
        var second = SimpleImageLoader.Load(Pic("a"), t => got.Add(("second", t)));
        Assert.NotNull(first);
        Assert.NotNull(second);
        StepUntil(() => got.Count == 2, "both callbacks ran");

        Assert.Equal(1, _server.RequestsOf("/pic/a"));
        Assert.Equal(["first", "second"], got.Select(g => g.Who));
        Assert.Same(got[0].Texture, got[1].Texture);
        Assert.Equal((2, 2), (got[0].Texture!.Width, got[0].Texture!.Height));
        // The count of running downloads is back to zero once both callbacks have run, so the
        // place is free for others.
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
    }

    [Fact]
    public void A_cached_texture_answers_before_the_call_returns_and_no_cache_downloads_again()
    {
        Texture? loaded = null;
        SimpleImageLoader.Load(Pic("c"), t => loaded = t, cache: true);
        StepUntil(() => loaded != null, "the first load ended");

        Texture? again = null;
        // A null return means there is nothing left to cancel: the callback has already run inside
        // the call, which is why no stepping comes before the next assertion.
        Assert.Null(SimpleImageLoader.Load(Pic("c"), t => again = t, cache: true));
        Assert.Same(loaded, again);
        Assert.Equal(1, _server.RequestsOf("/pic/c"));

        Texture? fresh = null;
        // With cache false the stored texture is passed over although this address is cached, so
        // the server sees a second request.
        Assert.NotNull(SimpleImageLoader.Load(Pic("c"), t => fresh = t, cache: false));
        StepUntil(() => fresh != null, "the uncached load ended");
        Assert.Equal(2, _server.RequestsOf("/pic/c"));
        Assert.Null(SimpleImageLoader.Load("   ", _ => Assert.Fail("a blank address never calls back")));
    }

    [Fact]
    public void At_most_three_downloads_run_at_once()
    {
        // Held answers keep the first three downloads running, so the fourth has no place to take.
        _server.Hold = true;
        int done = 0;
        for (int i = 0; i < 4; i++)
            SimpleImageLoader.Load(Pic("n" + i), _ => done++);
        StepUntil(() => _server.Running == 3, "three downloads reached the server");
        // Ten more frames give a fourth download every chance to start before the counts are
        // checked.
        _host.Step(10);
        Assert.Equal(3, _server.TotalRequests);
        Assert.Equal(3, SimpleImageLoader.LoadersCount);

        // One permit ends one download and frees one place. The fourth request then arrives and is
        // held as well, which leaves three waiting for the three permits released next.
        _server.Release();
        StepUntil(() => _server.TotalRequests == 4, "the fourth download started");
        _server.Release(3);
        StepUntil(() => done == 4, "every download ended");
        Assert.Equal(3, _server.MaxRunning);
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
    }

    [Fact]
    public void Cancelling_running_downloads_frees_their_places()
    {
        _server.Hold = true;
        // ToList matters here: Select is lazy, and without it no load would start before the
        // fourth one is asked for.
        var running = Enumerable.Range(0, 3).Select(i => SimpleImageLoader.Load(Pic("x" + i), _ => Assert.Fail("cancelled"), cache: false)!).ToList();
        Texture? fourth = null;
        SimpleImageLoader.Load(Pic("y"), t => fourth = t, cache: false);
        StepUntil(() => SimpleImageLoader.LoadersCount == 3 && _server.Running == 3, "three downloads ran");

        foreach (var loader in running) loader.Cancel();
        // Checked without a step in between, so Cancel must give the places back at once and not
        // on a later frame.
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
        StepUntil(() => _server.RequestsOf("/pic/y") == 1, "the waiting download started");
        // More permits than the one the fourth picture needs, so handlers of cancelled requests
        // that are still waiting cannot use up its share.
        _server.Release(10);
        StepUntil(() => fourth != null, "the fourth picture arrived");
    }

    [Fact]
    public void Cancelling_a_caching_primary_still_serves_its_followers()
    {
        var got = new List<string>();
        var primary = SimpleImageLoader.Load(Pic("p"), _ => got.Add("primary"), cache: true)!;
        SimpleImageLoader.Load(Pic("p"), t => got.Add("follower " + (t != null)));
        // Cancelling silences the primary's own callback but does not stop the download, because a
        // follower still waits for it.
        primary.Cancel();
        StepUntil(() => got.Count == 1, "the follower heard");
        // Extra frames would bring out a late primary callback or a second call to the follower.
        _host.Step(3);
        Assert.Equal(["follower True"], got);
    }

    [Fact]
    public void A_cancelled_follower_does_not_cancel_the_download_it_joined()
    {
        // The hold keeps the download open while one follower leaves and another joins, so a
        // single permit is enough to end it for both remaining callers.
        _server.Hold = true;
        var got = new List<string>();
        SimpleImageLoader.Load(Pic("f"), t => got.Add("primary " + (t != null)), cache: false);
        var follower = SimpleImageLoader.Load(Pic("f"), _ => got.Add("cancelled follower"), cache: false)!;
        StepUntil(() => _server.Running == 1, "the download reached the server");
        follower.Cancel();
        // A later request still joins the running download instead of starting its own.
        SimpleImageLoader.Load(Pic("f"), t => got.Add("late " + (t != null)), cache: false);
        _server.Release();
        StepUntil(() => got.Count == 2, "the primary and the late request heard");
        Assert.Equal(["primary True", "late True"], got);
        Assert.Equal(1, _server.RequestsOf("/pic/f"));
    }

    /// <summary>
    /// The two paths fail at different stages: a 404 status, and a successful answer whose bytes
    /// cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData("/missing")]
    [InlineData("/junk")]
    public void A_failed_download_calls_back_with_no_picture_and_the_next_request_tries_again(string path)
    {
        var got = new List<Texture?>();
        SimpleImageLoader.Load(_server.Url + path, got.Add);
        // Joins the first load, so one failed request answers both callers with null.
        SimpleImageLoader.Load(_server.Url + path, got.Add);
        StepUntil(() => got.Count == 2, "both callbacks ran");
        Assert.Equal([null, null], got);
        Assert.Equal(1, _server.RequestsOf(path));

        // A failure is not remembered, so the same address goes to the server again and its count
        // rises from 1 to 2.
        SimpleImageLoader.Load(_server.Url + path, got.Add);
        StepUntil(() => got.Count == 3, "the retry ended");
        Assert.Equal(2, _server.RequestsOf(path));
    }

    [Fact]
    public void A_failed_picture_hides_the_placeholder_and_leaves_the_image_as_it_was()
    {
        var image = new Image();
        var preloader = new Node("Spinner");
        _host.World.Scenes.Current.Add(new Node("Avatar") { image, preloader });
        Assert.NotNull(SimpleImageLoader.LoadSprite(_server.Url + "/missing", image, true, preloader));
        // The placeholder is visible as soon as LoadSprite returns, before any frame has run.
        Assert.True(preloader.ActiveSelf);
        StepUntil(() => !preloader.ActiveSelf, "the placeholder was hidden");
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Sprites_cache_their_textures_and_a_cached_sprite_is_applied_at_once()
    {
        Sprite? sprite = null;
        // Even with cache false, LoadSprite leaves the texture in the cache; the Load below proves
        // it by answering at once with the same texture.
        SimpleImageLoader.LoadSprite(Pic("s"), s => sprite = s, cache: false);
        StepUntil(() => sprite != null, "the sprite arrived");
        Assert.Equal(new Rect(0, 0, 2, 2), sprite!.Source);
        Texture? texture = null;
        Assert.Null(SimpleImageLoader.Load(Pic("s"), t => texture = t, cache: true));
        Assert.Same(sprite.Texture, texture);

        // Starts disabled to show that applying the sprite also enables the image.
        var image = new Image { Enabled = false };
        var preloader = new Node("Spinner");
        _host.World.Scenes.Current.Add(new Node("Avatar") { image, preloader });
        SimpleImageLoader.LoadSprite(Pic("t"), image, true, preloader, cache: true);
        // The sprite and the hidden spinner may land on different frames.
        StepUntil(() => image.Sprite != null && !preloader.ActiveSelf, "the image got its sprite");
        Assert.True(image.Enabled);
        Assert.False(preloader.ActiveSelf);
        var again = new Image();
        var spinner = new Node("Spinner2");
        _host.World.Scenes.Current.Add(new Node("Other") { again, spinner });
        // The sprite object itself is cached, not just its texture: both images end up with the
        // same instance, and the second spinner is hidden before the call returns.
        Assert.Null(SimpleImageLoader.LoadSprite(Pic("t"), again, true, spinner, cache: true));
        Assert.Same(image.Sprite, again.Sprite);
        Assert.False(spinner.ActiveSelf);
        Assert.Equal(1, _server.RequestsOf("/pic/t"));
    }

    [Theory]
    [InlineData("https://pictures.example.com/a.png", true)]
    [InlineData("https://PICTURES.example.com/a.png?x=1", true)]
    [InlineData("http://127.0.0.1:9/a.png", true)]
    [InlineData("http://127.201.3.4/a.png", true)]
    [InlineData("http://[::1]:8080/a.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("http://pictures.example.com/a.png", false)]
    [InlineData("https://evil.example.net/a.png", false)]
    [InlineData("https://pictures.example.com.evil.net/a.png", false)]
    [InlineData("https://user:pw@pictures.example.com/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/a.png", false)]
    [InlineData("http://10.0.0.1/a.png", false)]
    [InlineData("/relative/a.png", false)]
    public void Picture_addresses_pass_only_over_https_from_configured_hosts_or_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, PictureAddressPolicy.IsAllowed(url, out _, out _));
        // Stops here for allowed addresses, so the test sends no request to them.
        if (allowed) return;
        var got = new List<Texture?>();
        Assert.Null(SimpleImageLoader.Load(url, got.Add));
        Assert.Equal([null], got);                        // refused at once, with no request
        Assert.Equal(0, SimpleImageLoader.LoadersCount);
    }
}
