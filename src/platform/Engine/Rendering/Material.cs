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

    public override string ToString() => Shader == null ? Name : $"{Name} ({Shader.Name})";
}
