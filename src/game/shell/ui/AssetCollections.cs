using Platform.Engine;
using Platform.UI;

namespace Korvel;

/// <summary>An editor-filled array of assets looked up by their names.</summary>
public abstract class ResourcesCollection<T> : Component where T : class
{
    public T?[] Items { get; set; } = [];

    protected abstract string NameOf(T item);

    /// <summary>The first non-empty entry whose name equals <paramref name="name"/> (ordinal), or null.</summary>
    public T? GetItemByName(string name)
    {
        foreach (var item in Items)
            if (item != null && string.Equals(NameOf(item), name, StringComparison.Ordinal)) return item;
        return null;
    }
}

/// <summary>The sprites of a template by name; the last one created is <see cref="Instance"/>.</summary>
public sealed class SpritesCollection : ResourcesCollection<Sprite>
{
    public static SpritesCollection? Instance { get; private set; }

    public SpritesCollection() => Instance = this;

    protected override string NameOf(Sprite item) => item.Name;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The shaders of a template by name; the last one created is <see cref="Instance"/>.</summary>
public sealed class ShadersCollection : ResourcesCollection<Shader>
{
    public static ShadersCollection? Instance { get; private set; }

    public ShadersCollection() => Instance = this;

    protected override string NameOf(Shader item) => item.Name;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The fonts by name, kept across scene loads; a newer collection replaces the older one.</summary>
public sealed class FontsCollection : Component
{
    private static FontsCollection? mInstance;

    public Font?[]? Fonts { get; set; }

    public static bool Initialized => mInstance.Exists() && mInstance!.Fonts != null;

    protected override void OnCreate() => Persistent.Replace(this, ref mInstance)?.Destroy();

    protected override void OnDestroy() => Persistent.Release(this, ref mInstance);

    public static Font? GetFontByName(string name)
    {
        if (!mInstance.Exists() || mInstance!.Fonts == null) return null;
        foreach (var f in mInstance.Fonts)
            if (f != null && string.Equals(f.Name, name, StringComparison.Ordinal)) return f;
        return null;
    }
}

/// <summary>Gives its label the named font from <see cref="FontsCollection"/> when the label has none.</summary>
public sealed class RefreshFont : Component
{
    public string FontName { get; set; } = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null && label.Font == null && !string.IsNullOrEmpty(FontName))
        {
            var font = FontsCollection.GetFontByName(FontName);
            if (font != null) label.Font = font;
        }
    }
}

/// <summary>Gives its image the named sprite from <see cref="SpritesCollection.Instance"/> (none when absent).</summary>
public sealed class RefreshImage : Component
{
    public string SpriteName { get; set; } = "";

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = SpritesCollection.Instance?.GetItemByName(SpriteName);
    }
}

/// <summary>Loads one screen template by key into a container, then removes itself.</summary>
public sealed class AssetTemplateLoader : Component
{
    public string AssetKey { get; set; } = "";
    public Node? Container { get; set; }

    protected override void Start()
    {
        World.Assets.LoadAsync<Template>(AssetKey).Then(template =>
        {
            if (template != null && Container.Exists()) Container!.Add(template.Instantiate());
            if (this.Exists()) Destroy();
        });
    }
}
