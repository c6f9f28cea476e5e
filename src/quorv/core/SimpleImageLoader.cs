using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Net;
using Platform.UI;

namespace Korvel.Quorv;

/// <summary>
/// Downloads pictures by URL into textures and sprites, with process-wide caches, at most three
/// downloads at a time, and one download for concurrent requests of one URL. Main thread only.
/// </summary>
public sealed class SimpleImageLoader
{
    /// <summary>The most downloads running at a time.</summary>
    public const int MAX_LOADERS_COUNT = 3;

    /// <summary>The pivot of every sprite made here: the centre.</summary>
    public static readonly Vector2 SPRITE_PIVOT = new(0.5f, 0.5f);

    private const string HostObjectName = "[SimpleImageLoader]";

    private static Dictionary<string, Texture>? _cache;
    private static Dictionary<string, Sprite>? _spritesCache;
    private static Dictionary<string, SimpleImageLoader>? _activeLoaders;
    private static int _loadersCount;
    private static Node? _host;

    private Action<Texture?>? _callback;
    private bool _useCache;
    private List<SimpleImageLoader>? _parasiteLoaders;
    private SimpleImageLoader? _primary;
    private SimpleImageLoaderComponent? _component;
    private CancellationTokenSource? _cancellation;
    private bool _counted;
    private bool _destroyed;

    private SimpleImageLoader() { }

    /// <summary>The requested URL.</summary>
    public string Url { get; set; } = "";

    /// <summary>Downloads running now.</summary>
    public static int LoadersCount => _loadersCount;

    /// <summary>
    /// Loads the texture at <paramref name="url"/> and calls <paramref name="callback"/> with it, or with
    /// null when the download fails or the address is refused. Returns the request, or null when it was
    /// settled at once (cached, refused, or a blank URL, which never calls back).
    /// </summary>
    public static SimpleImageLoader? Load(string url, Action<Texture?>? callback, bool cache = true)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        _cache ??= new Dictionary<string, Texture>(StringComparer.Ordinal);
        _activeLoaders ??= new Dictionary<string, SimpleImageLoader>(StringComparer.Ordinal);
        if (cache && _cache.TryGetValue(url, out var cached))
        {
            callback?.Invoke(cached);
            return null;
        }
        if (!PictureAddressPolicy.IsAllowed(url, out var uri, out var reason))
        {
            DebugLogger.LogError("[SimpleImageLoader] Error loading image: " + url + " - " + reason);
            callback?.Invoke(null);
            return null;
        }
        var loader = new SimpleImageLoader { _useCache = cache, Url = url, _callback = callback };
        if (_activeLoaders.TryGetValue(url, out var primary))
        {
            loader._primary = primary;
            (primary._parasiteLoaders ??= []).Add(loader);
            return loader;
        }
        _activeLoaders[url] = loader;
        loader._component = HostObject().Add(new SimpleImageLoaderComponent());
        loader._component.StartRoutine(loader.Download(uri!));
        return loader;
    }

    /// <summary>Loads the picture as a sprite covering the whole texture; the texture is always cached.</summary>
    public static SimpleImageLoader? LoadSprite(string url, Action<Sprite?>? callback, bool cache = true)
    {
        _spritesCache ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (cache && !string.IsNullOrWhiteSpace(url) && _spritesCache.TryGetValue(url, out var cachedSprite))
        {
            callback?.Invoke(cachedSprite);
            return null;
        }
        return Load(url, texture =>
        {
            if (texture == null)
            {
                callback?.Invoke(null);
                return;
            }
            if (!(cache && _spritesCache.TryGetValue(url, out var sprite)))
            {
                sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), name: url);
                if (cache) _spritesCache[url] = sprite;
            }
            callback?.Invoke(sprite);
        }, true);
    }

    /// <summary>
    /// Loads the picture into <paramref name="image"/> (switched on when <paramref name="activate"/>),
    /// showing <paramref name="preloader"/> while the download runs and hiding it when it ends either way.
    /// </summary>
    public static SimpleImageLoader? LoadSprite(string url, Image? image, bool activate, Node? preloader, bool cache = true)
    {
        _spritesCache ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        void Apply(Sprite? sprite)
        {
            if (sprite != null && image.Exists())
            {
                image!.Sprite = sprite;
                if (activate) image.Enabled = true;
            }
            if (preloader.Exists()) preloader!.SetActive(false);
        }
        if (cache && !string.IsNullOrWhiteSpace(url) && _spritesCache.TryGetValue(url, out var cached))
        {
            Apply(cached);
            return null;
        }
        // The spinner shows before the download starts, so an answer that comes at once still hides it.
        if (preloader.Exists()) preloader!.SetActive(true);
        var loader = LoadSprite(url, sprite =>
        {
            Apply(sprite);
            if (cache && sprite != null) _spritesCache[url] = sprite;
        }, false);
        if (loader == null && preloader.Exists()) preloader!.SetActive(false);
        return loader;
    }

    /// <summary>The caller no longer wants the result. A download that fills the cache or serves others goes on.</summary>
    public void Cancel()
    {
        _callback = null;
        if (_primary != null)
        {
            // A follower only leaves the primary's list: the primary's download is someone else's.
            _primary._parasiteLoaders?.Remove(this);
            _primary = null;
            return;
        }
        if (_useCache) return;
        if (_parasiteLoaders is { Count: > 0 }) return;
        Destroy();
    }

    /// <summary>Forgets the caches, the running downloads and the host object; for tests.</summary>
    internal static void ResetForTests()
    {
        if (_activeLoaders != null)
            foreach (var loader in _activeLoaders.Values.ToList()) loader.Destroy();
        _cache = null;
        _spritesCache = null;
        _activeLoaders = null;
        _loadersCount = 0;
        _host = null;
    }

    private static Node HostObject()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        if (!_host.Exists() || _host!.World != world)
        {
            _host = new Node(HostObjectName);
            world.Scenes.Persistent.Add(_host);
        }
        return _host;
    }

    private IEnumerator Download(Uri uri)
    {
        while (_loadersCount >= MAX_LOADERS_COUNT)
            yield return null;
        _loadersCount++;
        _counted = true;
        _cancellation = new CancellationTokenSource();
        var request = PictureDownloader.GetAsync(uri, _cancellation.Token);
        while (!request.IsCompleted)
            yield return null;
        var result = request.Result;
        if (result.Texture is { } texture)
        {
            if (_useCache) (_cache ??= new Dictionary<string, Texture>(StringComparer.Ordinal))[Url] = texture;
            Deliver(texture);
        }
        else
        {
            DebugLogger.LogError("[SimpleImageLoader] Error loading image: " + Url + " - " + result.Error);
            Deliver(null);
        }
        Destroy();
    }

    private void Deliver(Texture? texture)
    {
        var callback = _callback;
        _callback = null;
        var followers = _parasiteLoaders;
        _parasiteLoaders = null;
        callback?.Invoke(texture);
        if (followers == null) return;
        foreach (var follower in followers)
        {
            var c = follower._callback;
            follower._callback = null;
            follower._primary = null;
            c?.Invoke(texture);
        }
    }

    private void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_activeLoaders != null && _activeLoaders.TryGetValue(Url, out var active) && active == this)
            _activeLoaders.Remove(Url);
        if (_counted)
        {
            _counted = false;
            _loadersCount--;
        }
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
        if (_component != null)
        {
            var component = _component;
            _component = null;
            component.Dispose();
        }
    }
}
