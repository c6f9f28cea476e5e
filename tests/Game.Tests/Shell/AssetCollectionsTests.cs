/*
 * Tests sprite and font lookup by name and the loader that puts a template's node into a
 * container. Each test adds the components to the current scene of its own HeadlessHost and steps
 * it, so that the components have run before the checks look at them.
 */
using Korvel;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class AssetCollectionsTests : SharedStateTest
{
    private readonly HeadlessHost _host = new();
    private readonly Texture _texture = Texture.FromPixels("t", 2, 2, new byte[16]);

    protected override void CleanUp() => _host.Dispose();

    [Fact]
    public void Sprites_are_found_by_exact_name_skipping_empty_entries()
    {
        var a = new Sprite(_texture, name: "icon_a");
        // The null entry and the second sprite of the same name are there so that the lookup must
        // pass over a gap and return the first match.
        var collection = new SpritesCollection { Items = [null, a, new Sprite(_texture, name: "icon_a")] };
        var image = new Image();
        _host.World.Scenes.Current.Add(new Node("C") { collection });
        _host.World.Scenes.Current.Add(new Node("Pic") { RectTransform.Stretch(), image, new RefreshImage { SpriteName = "icon_a" } });
        _host.Step();
        Assert.Same(a, collection.GetItemByName("icon_a"));
        Assert.Null(collection.GetItemByName("ICON_A"));
        Assert.Same(a, image.Sprite);
    }

    [Fact]
    public void A_newer_font_collection_replaces_the_older_one()
    {
        var older = new FontsCollection { Fonts = [] };
        _host.World.Scenes.Current.Add(new Node("Old") { older });
        var newer = new FontsCollection { Fonts = [Fonts.Bold] };
        _host.World.Scenes.Current.Add(new Node("New") { newer });
        _host.Step();
        Assert.False(older.IsAlive);
        Assert.True(FontsCollection.Initialized);
        Assert.Same(Fonts.Bold, FontsCollection.GetFontByName(Fonts.Bold.Name));
        // With the newer collection gone and the older one already dead, the lookup must answer
        // null for a name it found a moment ago.
        newer.Destroy();
        _host.Step();
        Assert.Null(FontsCollection.GetFontByName(Fonts.Bold.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_template_loader_fills_its_container_when_the_template_comes_and_removes_itself_either_way(bool registered)
    {
        // Unregistered, the key yields no node, and the loader must still be gone after the three
        // steps.
        if (registered) _host.World.Assets.RegisterTemplate("screens/offer", () => new Node("Offer"));
        var container = new Node("Slot");
        var loader = new AssetTemplateLoader { AssetKey = "screens/offer", Container = container };
        _host.World.Scenes.Current.Add(new Node("Host") { loader, container });
        _host.Step(3);
        Assert.Equal(registered, container.Find("Offer") != null);
        Assert.False(loader.IsAlive);
    }
}
