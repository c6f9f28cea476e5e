namespace Platform.Engine;

/// <summary>
/// What a graphic draws with beyond its texture and colour: the shader. Materials are shared by reference,
/// so re-binding one material's shader changes every graphic that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name, Shader? shader = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Shader = shader;
    }

    public string Name { get; }

    /// <summary>The shader the renderer resolves when drawing; null draws with the default pipeline.</summary>
    public Shader? Shader { get; set; }

    private Dictionary<string, float>? _floats;
    private Dictionary<string, object>? _textures;

    /// <summary>A named float the shader reads ("_Hue"); 0 when never set.</summary>
    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => (_floats ??= new(StringComparer.Ordinal))[name] = value;

    public bool HasFloat(string name) => _floats?.ContainsKey(name) ?? false;

    /// <summary>A named texture the shader samples ("_MaskTex"): a texture or a sprite; null when never set.</summary>
    public object? GetTexture(string name) => _textures != null && _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, object? texture)
    {
        if (texture == null) _textures?.Remove(name);
        else (_textures ??= new(StringComparer.Ordinal))[name] = texture;
    }

    public override string ToString() => Shader == null ? Name : $"{Name} ({Shader.Name})";
}
