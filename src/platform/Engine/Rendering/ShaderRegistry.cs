namespace Platform.Engine;

/// <summary>
/// The shaders a world has by name: the ones the game registers at boot. Materials that arrive carrying
/// only a shader's name are re-bound to the shader found here.
/// </summary>
public sealed class ShaderRegistry : IWorldSystem
{
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    private ShaderRegistry() { }

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static ShaderRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem(static _ => new ShaderRegistry());
    }

    /// <summary>Registers <paramref name="shader"/> under its name, replacing one registered before.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaders[shader.Name] = shader;
    }

    /// <summary>The shader registered under <paramref name="name"/> (ordinal), or null.</summary>
    public Shader? Find(string? name) => name != null && _shaders.TryGetValue(name, out var s) ? s : null;

    void IWorldSystem.BeforeUpdates() { }

    void IWorldSystem.Draw(IRenderer renderer) { }
}
