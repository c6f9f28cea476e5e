using Platform.Engine;

namespace Korvel;

/// <summary>
/// The shaders re-bound so far, by name, shared by every component that re-binds a material's shader.
/// Materials from delivered asset groups carry only their shader's name; the first one re-bound under a
/// name decides the shader every later material of that name gets. Never emptied. Main thread only.
/// </summary>
public static class ShadersCache
{
    private static Dictionary<string, Shader>? mShadersCache;

    private static Dictionary<string, Shader> Cache => mShadersCache ??= new(StringComparer.Ordinal);

    /// <summary>
    /// Re-binds <paramref name="material"/>'s shader: the cached shader of its name when there is one,
    /// otherwise the one <paramref name="registry"/> finds by that name, which is cached for the next
    /// material. A name the registry does not know leaves the material as it is and caches nothing, so a
    /// shader registered later is still found.
    /// </summary>
    public static void RefreshShader(Material? material, ShaderRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var name = material?.Shader?.Name;
        if (name == null) return;
        if (Cache.TryGetValue(name, out var cached))
        {
            material!.Shader = cached;
            return;
        }
        var found = registry.Find(name);
        if (found == null) return;
        material!.Shader = found;
        Cache[name] = found;
    }

    /// <summary>Caches <paramref name="shader"/> under its name, replacing the one cached before.</summary>
    public static void Store(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Cache[shader.Name] = shader;
    }

    /// <summary>The shader cached under <paramref name="name"/>, or null.</summary>
    public static Shader? Get(string name) => Cache.TryGetValue(name, out var s) ? s : null;
}
