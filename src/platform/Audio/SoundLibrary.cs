namespace Platform.Audio;

/// <summary>
/// Sounds and music by key, rendered from their recipes on first use and kept in memory. Start-up costs
/// nothing; the first use of a sound pays its render (well under a millisecond for an effect, a few tens
/// of milliseconds for a music loop): an <see cref="AudioSource"/> asks for its sound when it is enabled,
/// a sound played by key alone on its first play. Main thread only.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>The rate every built-in recipe renders at.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PcmBuffer> _rendered = new(StringComparer.Ordinal);

    /// <summary>An empty library; <see cref="CreateDefault"/> gives one with the game's sounds and music.</summary>
    public SoundLibrary(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public static SoundLibrary CreateDefault(int sampleRate = DefaultSampleRate)
    {
        var library = new SoundLibrary(sampleRate);
        foreach (var recipe in EffectRecipes.All()) library.Register(recipe);
        foreach (var recipe in MusicRecipes.All()) library.Register(recipe);
        return library;
    }

    public int SampleRate { get; }

    public IEnumerable<string> Keys => _recipes.Keys;

    public int RenderedCount => _rendered.Count;

    /// <summary>Adds or replaces a recipe; a sound already rendered under that key is rendered again on next use.</summary>
    public void Register(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        _recipes[recipe.Key] = recipe;
        _rendered.Remove(recipe.Key);
    }

    public bool Contains(string key) => key != null && _recipes.ContainsKey(key);

    /// <summary>The recipe of <paramref name="key"/>; throws <see cref="KeyNotFoundException"/> for an unknown key.</summary>
    public SoundRecipe GetRecipe(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _recipes.TryGetValue(key, out var recipe) ? recipe : throw new KeyNotFoundException($"no sound \"{key}\" in the library");
    }

    /// <summary>The rendered sound of <paramref name="key"/>, rendering it now when this is its first use.</summary>
    public PcmBuffer Get(string key)
    {
        if (_rendered.TryGetValue(key ?? throw new ArgumentNullException(nameof(key)), out var buffer)) return buffer;
        var recipe = GetRecipe(key);
        buffer = recipe.Render(recipe.SampleRate ?? SampleRate);
        _rendered[key] = buffer;
        return buffer;
    }

    /// <summary>Renders every sound not yet rendered (for a loading screen that prefers to pay up front).</summary>
    public void RenderAll()
    {
        foreach (var key in _recipes.Keys.ToArray()) Get(key);
    }
}
