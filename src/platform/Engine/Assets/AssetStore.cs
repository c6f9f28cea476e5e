namespace Platform.Engine;

/// <summary>
/// Assets by key, loaded asynchronously: registered entries (templates, and sprites, atlases and fonts as
/// opaque objects for now) and text files below <see cref="TextRoot"/>. A load completes on the main thread
/// at a later frame's pump, with null on any failure (unknown or invalid key, missing file, wrong type).
/// An asset loaded once is handed out again without loading it twice.
/// </summary>
public sealed class AssetStore
{
    // Extensions tried, in order, when a text key names no file as it stands ("strings/en" → strings/en.txt).
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".ini"];

    private readonly World _world;
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<object?>> _inFlight = new(StringComparer.Ordinal);

    internal AssetStore(World world) => _world = world;

    /// <summary>The folder text assets are read from; null means there are no text assets.</summary>
    public string? TextRoot { get; set; }

    /// <summary>Registers a template: loading <paramref name="key"/> gives a <see cref="Template"/> that runs <paramref name="build"/>.</summary>
    public void RegisterTemplate(string key, Func<Node> build) => Register(key, new Template(key, build));

    /// <summary>Registers any asset object (a sprite, an atlas, a font) under <paramref name="key"/>.</summary>
    public void Register(string key, object asset)
    {
        if (!AssetKey.IsValid(key)) throw new ArgumentException($"not a valid asset key: \"{key}\"", nameof(key));
        ArgumentNullException.ThrowIfNull(asset);
        _registered[key] = asset;
        _loaded.Remove(key);
    }

    /// <summary>Starts loading <paramref name="key"/> as a <typeparamref name="T"/>. Main thread only.</summary>
    public AssetRequest<T> LoadAsync<T>(string key) where T : class
    {
        var request = new AssetRequest<T>(key ?? "");
        if (!AssetKey.IsValid(key))
        {
            World.Report(_world, new ArgumentException($"asset key refused: \"{key}\""), null, "asset load");
            Finish(request, null);
            return request;
        }
        if (_registered.TryGetValue(key, out var registered) || _loaded.TryGetValue(key, out registered))
        {
            Finish(request, registered as T);
            return request;
        }
        if (!_inFlight.TryGetValue(key, out var task))
        {
            task = LoadTextAsync(key);
            _inFlight[key] = task;
        }
        _ = AwaitAndFinish(request, key, task);
        return request;
    }

    /// <summary>Whether <paramref name="key"/> is registered or already loaded.</summary>
    public bool IsAvailable(string key) => _registered.ContainsKey(key) || _loaded.ContainsKey(key);

    private async Task AwaitAndFinish<T>(AssetRequest<T> request, string key, Task<object?> task) where T : class
    {
        object? asset = null;
        try { asset = await task.ConfigureAwait(false); }
        catch (Exception e) { World.Report(_world, e, null, $"loading asset \"{key}\""); }
        _world.Context.Post(_ =>
        {
            if (_inFlight.TryGetValue(key, out var t) && t == task) _inFlight.Remove(key);
            if (asset != null) _loaded[key] = asset;
            request.Complete(_world, asset as T);
        }, null);
    }

    private void Finish<T>(AssetRequest<T> request, T? asset) where T : class =>
        _world.Context.Post(_ => request.Complete(_world, asset), null);

    private Task<object?> LoadTextAsync(string key)
    {
        var root = TextRoot;
        if (root == null) return Task.FromResult<object?>(null);
        return Task.Run<object?>(() =>
        {
            var path = FindTextFile(root, key);
            return path == null ? null : new TextAsset(key, File.ReadAllText(path));
        });
    }

    private static string? FindTextFile(string root, string key)
    {
        var path = AssetKey.Resolve(root, key);
        if (path == null) return null;
        if (File.Exists(path)) return path;
        foreach (var ext in TextExtensions)
        {
            if (File.Exists(path + ext)) return path + ext;
        }
        return null;
    }
}
