/*
 * Checks that a material's shader reaches the draw calls of the graphic that holds it, and that a
 * world's registry finds shaders by name. Shaders are compared as objects, since different ones
 * may share a name.
 */
using Platform.Engine;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class MaterialTests
{
    private static readonly Texture Pixel = Texture.FromPixels("pixel", 1, 1, new byte[4]);

    [Fact]
    public void A_graphic_draws_with_its_materials_shader_and_only_that_graphic_does()
    {
        using var ui = new UiFixture();
        var glow = new Shader("UI/Glow", "void main() {}");
        var material = new Material("Glow", glow);
        ui.Add(new Node("Lit")
        {
            RectTransform.TopLeft(0, 0, 100, 100),
            new RawImage { Texture = Pixel, Material = material },
            new Node("Child") { RectTransform.TopLeft(0, 0, 50, 50), new Image() },
        });
        ui.Add(new Node("Unshaded") { RectTransform.TopLeft(200, 0, 100, 100), new Image { Material = new Material("Bare") } });
        ui.Step();

        var draws = ui.Renderer.Calls.Where(c => c.Kind is DrawCallKind.Texture or DrawCallKind.FillRect).ToList();
        // The calls come in tree order: the lit image, its child, then the unshaded one. The child
        // does not inherit the shader, and a material without a shader draws like none at all.
        Assert.Equal([glow, null, null], draws.Select(c => c.Shader));

        // Re-binding the shared material changes what the next frame draws with.
        var other = new Shader("UI/Glow");
        // The new shader has the same name as the old one, so only the Same check on the object
        // can show that the change arrived.
        material.Shader = other;
        ui.Step();
        Assert.Same(other, ui.Renderer.Calls.First(c => c.Kind == DrawCallKind.Texture).Shader);
    }

    [Fact]
    public void The_registry_finds_shaders_by_exact_name_and_a_later_registration_replaces_an_earlier()
    {
        using var host = new HeadlessHost();
        var registry = ShaderRegistry.Of(host.World);
        var first = new Shader("Race/Car");
        var second = new Shader("Race/Car");
        registry.Register(first);
        Assert.Same(first, registry.Find("Race/Car"));
        // Lookup is case-sensitive, and an unknown or null name gives null instead of throwing.
        Assert.Null(registry.Find("race/car"));
        Assert.Null(registry.Find(null));
        registry.Register(second);
        // Asking for the world's registry again must reach the same registrations, and the newer
        // of the two equal names wins.
        Assert.Same(second, ShaderRegistry.Of(host.World).Find("Race/Car"));
    }
}
