using Platform.Engine;
using Platform.UI;

namespace Korvel;

public static partial class GameAssets
{
    /// <summary>The sprite atlas of the shared screen backgrounds.</summary>
    public const string COMMON_BACKGROUNDS_ATLAS = "AtlasCommonBackgrounds";

    /// <summary>The template of what every car view shares.</summary>
    public const string COMMON_CAR_RESOURCES = "CommonCarResources";

    // The groups the login scene preloads and that belong to no screen of their own. "common" is the
    // shared dialogs, instantiated once by the login and kept across scenes from then on.
    static partial void RegisterLoginGroups(World world)
    {
        world.Assets.RegisterTemplate(Prefabs.COMMON, () => ShellTemplates.BuildDialogs(world));
        world.Assets.RegisterTemplate(COMMON_CAR_RESOURCES, () => new Node(COMMON_CAR_RESOURCES));
        world.Assets.Register(COMMON_BACKGROUNDS_ATLAS, new SpriteAtlas(COMMON_BACKGROUNDS_ATLAS,
        [
            GradientSprite("background_sky", Style.Scenery.SkyTop, Style.Scenery.SkyBottom),
            GradientSprite("background_road", Style.Scenery.RoadTop, Style.Scenery.RoadBottom),
        ]));
        world.Assets.Register(Prefabs.MAP_ATLAS, new SpriteAtlas(Prefabs.MAP_ATLAS,
        [
            GradientSprite("map_ground", Style.Scenery.GroundTop, Style.Scenery.GroundBottom),
            GradientSprite("map_water", Style.Scenery.WaterTop, Style.Scenery.WaterBottom),
        ]));
    }

    private static Sprite GradientSprite(string name, Color top, Color bottom) =>
        new(ShellTemplates.Gradient(name, top, bottom), name: name);
}
