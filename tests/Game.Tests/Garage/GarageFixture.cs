/*
 * Gives the garage tests a world without a screen, a data source they can fill and a few builders.
 * The constructor points the static GarageData at this test's Data, and CleanUp takes it away
 * again, so the tests share one collection because of that static state. Widgets read cars,
 * blueprints and counts through that source, and car pictures come from the templates that
 * RegisterShopCar adds.
 */
using Game.Tests.Shell;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Garage;

/// <summary>A headless world with known strings and a small data set: two cars, a part, a material, a blueprint and a chest.</summary>
[Collection(SharedStateCollection.Name)]
public abstract class GarageTest : SharedStateTest
{
    /// <summary>
    /// Property initialisers run before this body, so Data already exists when it becomes the
    /// source.
    /// </summary>
    protected GarageTest()
    {
        LocaleManager.SetLocaleData("ITEM_NAME_Part_engine_3 = Sport engine\nITEM_NAME_Material_bolts_4 = Bolts\nITEM_NAME_chest_gold = Gold chest\n"
            + "ITEM_NAME_ChestNameKey = wrong\nITEM_TYPE_BLUEPRINT = Blueprint\nRARITY_NAME_4 = Epic\nCAR_MODEL_coupe_lynx = Lynx\nCAR_MODEL_hatch_civetta = Civetta\n", "en");
        GarageData.Source = Data;
    }

    /// <summary>
    /// Eight frames make a second, so a count of half a second takes four steps.
    /// </summary>
    protected HeadlessHost Host { get; } = new() { FrameTime = 0.125f };

    protected FakeGarageData Data { get; } = new();

    protected Scene Scene => Host.World.Scenes.Current;

    protected override void CleanUp()
    {
        GarageData.Reset();
        Host.Dispose();
    }

    /// <summary>
    /// The needed count goes into blueprints0, and the three stats add up to 210.
    /// </summary>
    protected static CarItem Car(int id, string stringId, int blueprintId, int needed, int color = 2) =>
        new(new QuorvTableCarsItem { id = id, stringID = stringId, blueprintID = blueprintId, blueprints0 = needed, color = color, speed = 80, accel = 70, handling = 60 });

    /// <summary>Registers a shop car template that counts its builds and carries a paintable picture.</summary>
    protected List<string> RegisterShopCar(string stringId)
    {
        // The list is returned empty and grows by one name with each build, so a test can count
        // builds after the call.
        var built = new List<string>();
        ShaderRegistry.Of(Host.World).Register(new Shader(GarageTemplates.PaintShaderName));
        // A test may register several cars, but the paint table is added only once.
        if (!CarColors.InstanceInitialized) Scene.Add(new Node("Paints") { new CarColors { Colors = CarColors.DefaultPaints() } });
        Host.World.Assets.RegisterTemplate(Korvel.Prefabs.GetShopCarName(stringId), () =>
        {
            built.Add(stringId);
            var image = new Platform.UI.Image { Material = new Material("CarPaint", new Shader(GarageTemplates.PaintShaderName)) };
            return new Node("Car_" + stringId) { new Node("Paint") { image }, new GarageCarStructure { CarImage = image } };
        });
        return built;
    }

    /// <summary>
    /// Ids that were not filled in give null, and a blueprint count that was not set gives 0.
    /// </summary>
    public sealed class FakeGarageData : IGarageData
    {
        public Dictionary<int, CarItem> Cars { get; } = new();
        public Dictionary<string, CarBlueprintItem> Blueprints { get; } = new();
        public Dictionary<int, ChestItem> Chests { get; } = new();
        public Dictionary<int, int> Held { get; } = new();

        public CarItem? GetCarByID(int carId) => Cars.GetValueOrDefault(carId);

        public CarBlueprintItem? GetBlueprint(string stringId) => Blueprints.GetValueOrDefault(stringId);

        public ChestItem? GetChest(int chestId) => Chests.GetValueOrDefault(chestId);

        public int GetBlueprintsCount(int blueprintId) => Held.GetValueOrDefault(blueprintId);
    }
}
