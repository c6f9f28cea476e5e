using Korvel.Utils;
using System.Collections;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>One prefix-to-atlas entry of the resolver.</summary>
public sealed record SpritePrefixToAtlaspair(string prefix, string atlas);

/// <summary>
/// Finds a sprite's atlas from the sprite's name prefix, loads the atlas as an asset by key and hands the
/// sprite over; it also answers screen templates that ask for an atlas by name.
/// </summary>
public sealed class SpriteAtlasResolver : Component
{
    /// <summary>The reachability status at which a loaded atlas may be handed out (the reachability checker's "NetVerified").</summary>
    public const int NetVerified = 4;

    private static SpriteAtlasResolver? mInstance;
    private readonly List<Routine> mWaits = new();

    /// <summary>Tried in order; the first prefix that begins a sprite's name names its atlas.</summary>
    public List<SpritePrefixToAtlaspair?>? Prefixes { get; set; } = DefaultPrefixes();

    /// <summary>The asset catalogue has finished initialising (set by the boot sequence).</summary>
    public static bool CatalogueInitialized { get; set; }

    /// <summary>The reachability status; none set counts as verified.</summary>
    public static Func<int>? NetworkStatus { get; set; }

    public static SpriteAtlasResolver? Instance => mInstance.Exists() ? mInstance : null;

    /// <summary>The prefixes of the art pipeline's picture names, by the atlas each lives in.</summary>
    public static List<SpritePrefixToAtlaspair?> DefaultPrefixes() =>
    [
        new("button_", ArtCatalogue.AtlasUi), new("panel_", ArtCatalogue.AtlasUi),
        new("icon_", ArtCatalogue.AtlasIcons), new("league_", ArtCatalogue.AtlasIcons),
        new("frame_", ArtCatalogue.AtlasItems), new("chest_", ArtCatalogue.AtlasItems),
        new("Material_", ArtCatalogue.AtlasItems), new("Part_", ArtCatalogue.AtlasItems),
        new("ChestClosed", ArtCatalogue.AtlasItems), new("blueprint_", ArtCatalogue.AtlasItems), new("reward_", ArtCatalogue.AtlasItems),
        new(ArtCatalogue.ItemNitro, ArtCatalogue.AtlasItems), new(ArtCatalogue.ItemFuel, ArtCatalogue.AtlasItems),
        new("car_", ArtCatalogue.AtlasCars),
        // Race windows: the race choice's track previews.
        new("TrackPreview_", ArtCatalogue.AtlasItems),
        // The opening ceremony's opened chests.
        new("ChestOpened", ArtCatalogue.AtlasItems),
        // shop packs
        new("PackStarter", ArtCatalogue.AtlasItems),
        // achievements: the badges' medals
        new("badge_", ArtCatalogue.AtlasItems),
        // Profile: the big league icons.
        new("League", ArtCatalogue.AtlasIcons),
    ];

    protected override void OnCreate() => Persistent.Claim(this, ref mInstance);

    protected override void OnDestroy()
    {
        foreach (var r in mWaits) StopRoutine(r);
        mWaits.Clear();
        Persistent.Release(this, ref mInstance);
    }

    public static string? GetAtlasName(string sprite_name)
    {
        var prefixes = Instance?.Prefixes;
        if (prefixes == null || string.IsNullOrEmpty(sprite_name)) return null;
        foreach (var pair in prefixes)
        {
            if (pair == null || string.IsNullOrEmpty(pair.prefix)) continue;
            if (sprite_name.StartsWith(pair.prefix, StringComparison.Ordinal)) return pair.atlas;
        }
        return null;
    }

    /// <summary>Calls <paramref name="callback"/> exactly once with the sprite, or with null on any failure.</summary>
    public static void GetSprite(string sprite_name, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var resolver = Instance;
        var key = GetAtlasName(sprite_name);
        if (resolver == null || key == null)
        {
            callback(null);
            return;
        }
        resolver.World.Assets.LoadAsync<SpriteAtlas>(key).Then(atlas =>
        {
            if (atlas == null)
            {
                ShellLog.Warning("[SpriteAtlasResolver] Faled to load sprite atlas: " + key);
                callback(null);
                return;
            }
            callback(atlas.GetSprite(sprite_name));
        });
    }

    /// <summary>
    /// A screen template's request for an atlas by name: answered once the catalogue is ready and the
    /// network verified; an atlas that cannot be loaded is only logged.
    /// </summary>
    public static void RequestAtlas(string name, Action<SpriteAtlas> callback)
    {
        var resolver = Instance;
        if (resolver == null) return;
        ShellLog.Info("[SpriteAtlasResolver] OnSpriteAtlasRequested " + name);
        if (CatalogueInitialized) resolver.LoadRequestedSpriteAtlas(name, callback);
        else resolver.StartWait(name, callback, needNetwork: false);
    }

    private static bool NetworkVerified => (NetworkStatus?.Invoke() ?? NetVerified) == NetVerified;

    private void StartWait(string name, Action<SpriteAtlas> callback, bool needNetwork)
    {
        Routine? routine = null;
        routine = StartRoutine(WaitAndLoad(name, callback, needNetwork, () => { if (routine != null) mWaits.Remove(routine); }));
        if (routine.IsRunning) mWaits.Add(routine);
    }

    private IEnumerator WaitAndLoad(string name, Action<SpriteAtlas> callback, bool needNetwork, Action done)
    {
        while (!CatalogueInitialized) yield return null;
        while (needNetwork && !NetworkVerified) yield return null;
        done();
        LoadRequestedSpriteAtlas(name, callback);
    }

    private void LoadRequestedSpriteAtlas(string name, Action<SpriteAtlas> callback)
    {
        ShellLog.Info("[SpriteAtlasResolver] LoadRequestedSpriteAtlas " + name);
        World.Assets.LoadAsync<SpriteAtlas>(name).Then(atlas =>
        {
            if (!this.Exists()) return;
            if (atlas == null)
            {
                ShellLog.Warning("[SpriteAtlasResolver] Failed load atlas " + name);
                return;
            }
            if (NetworkVerified) callback(atlas);
            else StartWait(name, callback, needNetwork: true);
        });
    }
}

/// <summary>The art pipeline's atlases as assets: one <see cref="SpriteAtlas"/> per catalogue atlas, under its name as key.</summary>
public static class ArtAtlases
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, SpriteAtlas>> Known = new();

    /// <summary>Builds (or reads from the art cache) the named atlases and registers them with <paramref name="world"/>'s assets.</summary>
    public static void Register(World world, ArtLibrary library, params string[] atlasNames)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(library);
        var map = Known.GetOrCreateValue(world);
        foreach (var name in atlasNames.Length == 0 ? ArtCatalogue.AtlasNames : atlasNames)
        {
            var atlas = SpriteAtlas.FromArt(library.GetAtlas(name));
            map[name] = atlas;
            world.Assets.Register(name, atlas);
        }
    }

    /// <summary>
    /// Starts decoding, on worker threads, the pages of <paramref name="atlasName"/> that hold pictures of the
    /// given page groups (<see cref="ArtCatalogue.PageGroup"/>), so their first draw only uploads them.
    /// </summary>
    public static void DecodeAhead(World world, string atlasName, params string[] pageGroups)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!Known.TryGetValue(world, out var map) || !map.TryGetValue(atlasName, out var atlas)) return;
        foreach (var name in atlas.SpriteNames)
            if (Array.IndexOf(pageGroups, ArtCatalogue.PageGroup(atlasName, name)) >= 0)
                atlas.GetSprite(name)?.Texture.DecodeAhead();
    }

    /// <summary>Whether <paramref name="atlasName"/> was registered with <paramref name="world"/> through <see cref="Register"/>.</summary>
    public static bool IsRegistered(World world, string atlasName) =>
        Known.TryGetValue(world, out var map) && map.ContainsKey(atlasName);

    /// <summary>
    /// A sprite of an atlas registered through <see cref="Register"/>, at once, for building templates
    /// (screens that show data call <see cref="SpriteAtlasResolver.GetSprite"/>); null when absent.
    /// </summary>
    public static Sprite? Get(World world, string spriteName)
    {
        if (!Known.TryGetValue(world, out var map)) return null;
        foreach (var p in SpriteAtlasResolver.DefaultPrefixes())
            if (spriteName.StartsWith(p!.prefix, StringComparison.Ordinal))
                return map.TryGetValue(p.atlas, out var atlas) ? atlas.GetSprite(spriteName) : null;
        return null;
    }
}
