using Platform.Engine;
using Platform.Particles;
using Platform.UI;

namespace Korvel
{
    /// <summary>Re-binds a template's material to the shared shader of its shader's name when created.</summary>
    public sealed class RefreshShader : Component
    {
        public Material? material { get; set; }

        protected override void OnCreate() => ShadersCache.RefreshShader(material, ShaderRegistry.Of(World));
    }

    /// <summary>Re-binds the shader of its image's material each time it is enabled; nothing when the image has no material.</summary>
    public sealed class RefreshImageShader : Component
    {
        protected override void OnEnable()
        {
            var image = GetComponent<Image>();
            if (image?.Material != null) ShadersCache.RefreshShader(image.Material, ShaderRegistry.Of(World));
        }
    }

    /// <summary>
    /// Gives a particle renderer's material the shader the registry has under its shader's name, looked up
    /// afresh, and caches it for the materials re-bound after it.
    /// </summary>
    public sealed class RefreshParticlesShader : Component
    {
        public ParticleEmitter? ParticlesRenderer { get; set; }

        protected override void OnCreate()
        {
            var material = ParticlesRenderer.Exists() ? ParticlesRenderer!.Material : null;
            if (material?.Shader == null) return;
            var found = ShaderRegistry.Of(World).Find(material.Shader.Name);
            if (found == null) return;
            material.Shader = found;
            ShadersCache.Store(found);
        }
    }
}

/// <summary>
/// Gives its label's material the registry's shader of the same name (not through the shared cache), then
/// removes itself.
/// </summary>
public sealed class TextLabelRefreshShader : Component
{
    protected override void OnEnable()
    {
        var material = GetComponent<Label>()?.Material;
        if (material?.Shader != null)
        {
            var found = ShaderRegistry.Of(World).Find(material.Shader.Name);
            if (found != null) material.Shader = found;
        }
        Destroy();
    }
}
