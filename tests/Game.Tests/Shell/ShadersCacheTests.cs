/*
 * Checks how a material's shader gets replaced by the shader object that the world's
 * ShaderRegistry holds under the same name. Each test registers a shader, hands over a material
 * carrying a different shader object of that name, either to ShadersCache.RefreshShader or to a
 * refresher component in the scene, and compares by reference. The cache is static while each
 * registry comes from a test's own host, so the tests also pin down who reads the cache, who
 * bypasses it and who overwrites its entry.
 */
using Korvel;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

namespace Game.Tests.Shell;

// The cache lives for the process and is never emptied: every test uses shader names of its own.
public sealed class ShadersCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so a fresh GUID here keeps an entry left in the
    /// cache by one test from answering another.
    /// </summary>
    private readonly string _name = "Test/" + Guid.NewGuid().ToString("N");

    public void Dispose() => _host.Dispose();

    private ShaderRegistry Registry => ShaderRegistry.Of(_host.World);

    // What a delivered asset carries: a material whose shader is known only by its name.
    private Material Delivered(string? shaderName = null) => new("Delivered", new Shader(shaderName ?? _name));

    [Fact]
    public void Two_materials_whose_shaders_share_a_name_both_get_the_shader_found_for_the_first()
    {
        var first = new Shader(_name, "void main() {}");
        Registry.Register(first);
        var a = Delivered();
        ShadersCache.RefreshShader(a, Registry);

        // A lookup past the cache could now find this second shader, so b receiving the first one
        // shows that the name was answered from the cache.
        Registry.Register(new Shader(_name, "void main() { }"));
        var b = Delivered();
        ShadersCache.RefreshShader(b, Registry);

        Assert.Same(first, a.Shader);
        Assert.Same(first, b.Shader);
    }

    [Fact]
    public void A_name_the_registry_does_not_know_leaves_the_material_and_a_shader_registered_later_is_found()
    {
        var material = Delivered();
        var carried = material.Shader;
        ShadersCache.RefreshShader(material, Registry);
        Assert.Same(carried, material.Shader);
        // A failed lookup leaves no entry behind, which is why the next refresh asks the registry
        // again and finds the shader registered below.
        Assert.Null(ShadersCache.Get(_name));

        var registered = new Shader(_name);
        Registry.Register(registered);
        ShadersCache.RefreshShader(material, Registry);
        Assert.Same(registered, material.Shader);

        // A material without a shader, or none at all, is left alone.
        var bare = new Material("Bare");
        ShadersCache.RefreshShader(bare, Registry);
        ShadersCache.RefreshShader(null, Registry);
        Assert.Null(bare.Shader);
    }

    [Fact]
    public void The_template_material_is_rebound_when_created_and_an_images_material_each_time_it_is_enabled()
    {
        var registered = new Shader(_name);
        Registry.Register(registered);
        var templateMaterial = Delivered();
        var image = new Image { Material = Delivered() };
        var node = _host.World.Scenes.Current.Add(new Node("Car")
        {
            new RefreshShader { material = templateMaterial },
            new Node("Picture") { RectTransform.Stretch(), image, new RefreshImageShader() },
            new Node("NoMaterial") { new Image(), new RefreshImageShader() },
        });
        // No frame has been stepped: adding the nodes is enough to rebind both materials. The
        // NoMaterial node takes part only to show that its refresher copes with an image that has
        // no material.
        Assert.Same(registered, templateMaterial.Shader);
        Assert.Same(registered, image.Material!.Shader);

        // The image's material is replaced while it is off: switching it on again re-binds the new one.
        node.SetActive(false);
        image.Material = Delivered();
        node.SetActive(true);
        Assert.Same(registered, image.Material.Shader);
    }

    [Fact]
    public void The_particle_renderer_looks_its_shader_up_afresh_and_its_shader_becomes_the_cached_one()
    {
        var old = new Shader(_name);
        Registry.Register(old);
        ShadersCache.RefreshShader(Delivered(), Registry);
        // The cache already holds the old shader under this name, so only a lookup that goes to
        // the registry can return this one.
        var fresh = new Shader(_name);
        Registry.Register(fresh);

        var emitter = new ParticleEmitter { Material = Delivered(), PlayOnEnable = false };
        _host.World.Scenes.Current.Add(new Node("Reward") { RectTransform.Stretch(), emitter, new RefreshParticlesShader { ParticlesRenderer = emitter } });

        Assert.Same(fresh, emitter.Material!.Shader);
        // This refresh goes through the cache, so getting the fresh shader proves that the
        // particle refresher replaced the old entry.
        var later = Delivered();
        ShadersCache.RefreshShader(later, Registry);
        Assert.Same(fresh, later.Shader);
    }

    [Fact]
    public void The_label_takes_the_registrys_shader_past_the_cache_and_then_removes_its_refresher()
    {
        var cached = new Shader(_name);
        ShadersCache.Store(cached);
        var registered = new Shader(_name);
        Registry.Register(registered);
        var label = new Label { Material = Delivered() };
        var refresher = new TextLabelRefreshShader();
        var node = _host.World.Scenes.Current.Add(new Node("Title") { RectTransform.Stretch(), label, refresher });

        Assert.Same(registered, label.Material!.Shader);
        // Unlike the particle refresher, the label's one does not write back: the entry stored by
        // hand is still there.
        Assert.Same(cached, ShadersCache.Get(_name));
        Assert.False(refresher.IsAlive);
        Assert.Null(node.GetComponent<TextLabelRefreshShader>());
    }
}
