/*
 * Checks loading by key through World.Assets: text files under a root directory, registered
 * objects and templates. A load is only a request at first and completes while the host steps
 * frames, so tests go through Load, which runs frames until it is done. Keys are relative paths
 * with forward slashes, and one that is malformed or leaves the root yields null. xUnit makes a
 * new instance for each test, so host and temporary root are fresh each time.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class AssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("dravo-assets-").FullName;

    public AssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "strings"));
        File.WriteAllText(Path.Combine(_root, "strings", "en.txt"), "HELLO=Hello");
        // Lies beside the root, where "../secret" would lead. Because the file exists, a null
        // result shows that the key was refused and not merely that nothing was found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "outside");
        _host.World.Assets.TextRoot = _root;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private T? Load<T>(string key) where T : class
    {
        var request = _host.World.Assets.LoadAsync<T>(key);
        // A request is never complete on return, even for a cached asset or a bad key, so callers
        // meet the same order of events in all these cases.
        Assert.False(request.IsDone);
        Assert.True(_host.RunUntil(() => request.IsDone, maxFrames: 10_000));
        return request.Asset;
    }

    [Fact]
    public void A_text_asset_loads_by_key_on_a_later_frame_and_is_handed_out_again_without_a_second_load()
    {
        var first = Load<TextAsset>("strings/en");
        Assert.Equal("HELLO=Hello", first!.Text);
        Assert.True(_host.World.Assets.IsAvailable("strings/en"));
        Assert.Same(first, Load<TextAsset>("strings/en"));
    }

    [Theory]
    [InlineData("strings/fr")]
    [InlineData("../secret")]
    [InlineData("strings/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("strings\\en")]
    [InlineData("C:secret")]
    [InlineData("strings//en")]
    [InlineData("./strings/en")]
    [InlineData("strings/en/")]
    [InlineData("")]
    public void Missing_and_unsafe_keys_give_null(string key)
    {
        // The outcome under test is the null result, whether or not a key also raises an error.
        _host.World.Error += _ => { };
        Assert.Null(Load<TextAsset>(key));
    }

    [Fact]
    public void Key_checks_keep_paths_inside_the_root()
    {
        Assert.True(AssetKey.IsValid("strings/en"));
        Assert.False(AssetKey.IsValid("a/../b"));
        Assert.False(AssetKey.IsValid("a\0b"));
        Assert.Null(AssetKey.Resolve(_root, ".."));
        // Resolve only joins the path; the ".txt" ending is not part of its result.
        Assert.Equal(Path.Combine(_root, "strings", "en"), AssetKey.Resolve(_root, "strings/en"));
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_each_time()
    {
        int built = 0;
        _host.World.Assets.RegisterTemplate("race", () => { built++; return new Node("Race") { new Node("Hud") }; });

        var template = Load<Template>("race")!;
        var a = template.Instantiate();
        var b = template.Instantiate();

        Assert.NotSame(a, b);
        // The factory ran once per Instantiate call; loading the template did not run it.
        Assert.Equal(2, built);
        Assert.NotNull(a.Find("Hud"));
        Assert.Null(a.Scene);
    }

    [Fact]
    public void A_registered_entry_of_another_type_gives_null()
    {
        _host.World.Assets.Register("AtlasMap", new object());
        // The entry exists but is not a TextAsset, so the caller gets null and no cast exception;
        // asking for object then finds it.
        Assert.Null(Load<TextAsset>("AtlasMap"));
        Assert.NotNull(Load<object>("AtlasMap"));
    }

    [Fact]
    public void Await_and_then_give_the_asset_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        string? awaited = null;
        string? calledBack = null;
        int thread = -1;

        async Task Flow()
        {
            var text = await _host.World.Assets.LoadAsync<TextAsset>("strings/en");
            awaited = text?.Text;
            thread = Environment.CurrentManagedThreadId;
        }

        // Flow runs up to its await and returns a pending task. The frames stepped by RunUntil let
        // it go on; blocking on the task here would leave nothing to step them.
        var flow = Flow();
        _host.World.Assets.LoadAsync<TextAsset>("strings/en").Then(t => calledBack = t?.Text);
        Assert.True(_host.RunUntil(() => flow.IsCompleted && calledBack != null));

        Assert.Equal("HELLO=Hello", awaited);
        Assert.Equal("HELLO=Hello", calledBack);
        Assert.Equal(mainThread, thread);
    }
}
