using Platform.Engine;

namespace Korvel.Testing;

/// <summary>Gives the car screens a scene's fixture while the scene lives, and the live model again after it.</summary>
public sealed class CarsDataScope : Component
{
    public CarsDataScope(ICarsData data) => Data = data;

    public ICarsData Data { get; }

    protected override void OnCreate() => CarsData.Source = Data;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(CarsData.Source, Data)) CarsData.Reset();
    }

    /// <summary>The scene's own set-up: the fixture, the lookups, the picture resolver and the garage, as the game builds it.</summary>
    public static void Build(Scene scene, FixtureCarsData data)
    {
        var world = scene.World;
        CarsData.Source = data;
        GarageData.Source = GalleryData.FromShippedTables();
        GarageTemplates.Register(world);
        scene.Add(new Node("CarsData") { new CarsDataScope(data) });
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(ShellTemplates.BuildDialogs(world));
        scene.Add(new Node("Windows")
        {
            new Platform.UI.Canvas { SortOrder = 10 },
            GarageTemplates.BuildLookups(world),
            CarsTemplates.BuildGarage(world),
        });
    }
}
