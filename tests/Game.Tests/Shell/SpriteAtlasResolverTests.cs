/*
 * Follows a sprite name through SpriteAtlasResolver: a prefix picks the atlas key, the world's
 * assets supply the atlas, and the callback receives the sprite or null. Other tests cover atlases
 * asked for by the engine, which are held back until the catalogue and the network are ready. The
 * static entry points work through the resolver present in the scene, so a test adds one before
 * asking and then steps frames to let loading finish. That instance and the readiness flags are
 * process-wide, hence the shared-state collection.
 */
using Korvel;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class SpriteAtlasResolverTests : SharedStateTest
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// 4 × 4 pixels at four bytes each make the 64 bytes. The sprites share this texture because
    /// the tests tell them apart by name.
    /// </summary>
    private readonly Texture _texture = Texture.FromPixels("t", 4, 4, new byte[64]);

    protected override void CleanUp()
    {
        SpriteAtlasResolver.CatalogueInitialized = false;
        SpriteAtlasResolver.NetworkStatus = null;
        _host.Dispose();
    }

    /// <summary>
    /// Adding the node is what makes the resolver the current instance, without a frame being
    /// stepped. Entries may be null, so that a list with gaps can be tested.
    /// </summary>
    private SpriteAtlasResolver AddResolver(params SpritePrefixToAtlaspair?[] prefixes)
    {
        var resolver = new SpriteAtlasResolver { Prefixes = prefixes.ToList() };
        _host.World.Scenes.Current.Add(new Node("Resolver") { resolver });
        return resolver;
    }

    private void RegisterAtlas(string key, params string[] sprites) =>
        _host.World.Assets.Register(key, new SpriteAtlas(key, sprites.Select(s => new Sprite(_texture, name: s))));

    /// <summary>
    /// Returns the number of calls beside the sprite, since a null sprite alone could mean an
    /// answer of nothing or no answer at all.
    /// </summary>
    private (int Calls, Sprite? Sprite) Get(string name, int frames = 3)
    {
        int calls = 0;
        Sprite? got = null;
        SpriteAtlasResolver.GetSprite(name, s => { calls++; got = s; });
        _host.Step(frames);
        return (calls, got);
    }

    [Fact]
    public void Prefixes_are_tried_in_list_order_so_an_earlier_shorter_one_wins()
    {
        // The null entry and the empty prefix must be passed over: every name starts with an empty
        // string, so "never" would otherwise win. Then "chest" matches before the longer
        // "chest_gold" is looked at.
        AddResolver(null, new("", "never"), new("chest", "chests_small"), new("chest_gold", "chests_gold"));
        RegisterAtlas("chests_small", "chest_gold_big");
        RegisterAtlas("chests_gold", "chest_gold_big");
        // Both atlases hold a sprite of this name, so the sprite found below could not tell which
        // was used; the atlas name does.
        Assert.Equal("chests_small", SpriteAtlasResolver.GetAtlasName("chest_gold_big"));
        var (calls, sprite) = Get("chest_gold_big");
        Assert.Equal(1, calls);
        Assert.Equal("chest_gold_big", sprite!.Name);
    }

    [Theory]
    [InlineData("car_7")]
    [InlineData("")]
    public void No_matching_prefix_or_an_empty_name_calls_back_at_once_with_nothing(string name)
    {
        AddResolver(new SpritePrefixToAtlaspair("icon_", "icons"));
        int calls = 0;
        SpriteAtlasResolver.GetSprite(name, s => { calls++; Assert.Null(s); });
        // No frame is stepped, so the callback must have run inside GetSprite.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_resolver_the_callback_runs_at_once_with_nothing()
    {
        int calls = 0;
        SpriteAtlasResolver.GetSprite("icon_energy", s => { calls++; Assert.Null(s); });
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_atlas_that_cannot_load_calls_back_once_with_nothing_and_logs_the_key()
    {
        AddResolver(new SpritePrefixToAtlaspair("icon_", "missing_atlas"));
        var (calls, sprite) = Get("icon_energy");
        Assert.Equal(1, calls);
        Assert.Null(sprite);
        Assert.Contains("[SpriteAtlasResolver] Faled to load sprite atlas: missing_atlas", Warnings);
    }

    [Fact]
    public void A_sprite_the_atlas_lacks_comes_back_as_nothing()
    {
        AddResolver(new SpritePrefixToAtlaspair("icon_", "icons"));
        RegisterAtlas("icons", "icon_energy");
        // Finding this sprite first shows that the atlas loads, so the null on the next line is
        // due to the missing sprite.
        Assert.NotNull(Get("icon_energy").Sprite);
        Assert.Null(Get("icon_nothing").Sprite);
    }

    [Fact]
    public void An_engine_request_waits_for_the_catalogue_and_a_result_while_offline_waits_for_the_network()
    {
        AddResolver();
        RegisterAtlas("ui", "button_green");
        int status = 0;
        // The lambda reads the variable at each call, so assigning status later changes what the
        // resolver sees.
        SpriteAtlasResolver.NetworkStatus = () => status;
        var answers = new List<SpriteAtlas>();
        SpriteAtlasResolver.RequestAtlas("ui", answers.Add);
        _host.Step(5);
        Assert.Empty(answers);
        // This opens the first of two gates; the request still goes unanswered because the network
        // status has not reached NetVerified.
        SpriteAtlasResolver.CatalogueInitialized = true;
        _host.Step(5);
        Assert.Empty(answers);
        status = SpriteAtlasResolver.NetVerified;
        _host.Step(5);
        Assert.Single(answers);
        Assert.Contains(Log, l => l.Message == "[SpriteAtlasResolver] OnSpriteAtlasRequested ui");
        // One request and one answer, but two load lines: the load is started again instead of the
        // first run answering the request.
        Assert.Equal(2, Log.Count(l => l.Message == "[SpriteAtlasResolver] LoadRequestedSpriteAtlas ui"));
    }

    [Fact]
    public void A_second_resolver_destroys_itself()
    {
        var first = AddResolver();
        var second = AddResolver();
        // The newcomer goes as soon as it is added, and the resolver already in place stays the
        // current instance.
        Assert.False(second.IsAlive);
        Assert.Same(first, SpriteAtlasResolver.Instance);
    }

    [Fact]
    public void The_art_pipeline_atlas_gives_sprites_by_the_data_set_image_ids()
    {
        // A folder of its own gives each run an empty cache and keeps simultaneous runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "dravo-shell-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var library = new ArtLibrary(Path.Combine(folder, "cache"), Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            ArtAtlases.Register(_host.World, library, ArtCatalogue.AtlasItems);
            AddResolver(SpriteAtlasResolver.DefaultPrefixes().ToArray());
            // The name comes from the catalogue and the atlas from the default prefixes, so this
            // fails if the two stop agreeing.
            var (calls, sprite) = Get(ArtCatalogue.Part("engine", 3));
            Assert.Equal(1, calls);
            Assert.NotNull(sprite);
            Assert.Equal(160, sprite!.Size.X);
            Assert.NotNull(Get(ArtCatalogue.Chest(ArtCatalogue.ChestKinds[0])).Sprite);
            Assert.True(File.Exists(sprite.Texture.Path));
        }
        finally
        {
            // The library is disposed on leaving the try block, before this delete. The folder may
            // not exist if the set-up failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
