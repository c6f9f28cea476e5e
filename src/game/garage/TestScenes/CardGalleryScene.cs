/*
 * Lays out two picture galleries as test scenes: one of reward cards by kind and grade, one of
 * cars in two paints each. Each Build sets the shared garage data source and registers the
 * templates first, then puts the lookups and an empty grid into the scene, and only then fills the
 * grid with cells. The cells get their content in a later step, and the steps after it wait for
 * the pictures before checking them. In the card gallery, Fill picks a data row or a fixed reward
 * picture for each card.
 */
using System.Numerics;
using Korvel.Utils;
using Platform.Art;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>Every kind of item card at every grade, filled from the data set as the reward screens fill them.</summary>
public sealed class CardGalleryScene : TestScene
{
    public const float GridScale = GarageTemplates.CardSmallestScale;

    public override string Name => "CardGallery";

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        // Set before any card is filled: ItemCard looks up cars and blueprint counts through this
        // shared source, not through the local variable.
        GarageData.Source = data;
        GarageTemplates.Register(world);
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        var grid = new Node("Cards")
        {
            new RectTransform
            {
                AnchorMin = Anchor.Center, AnchorMax = Anchor.Center, Pivot = new Vector2(0.5f, 0.5f),
                SizeDelta = new Vector2(12 * 252, 5 * 312), Scale = new Vector2(GridScale, GridScale),
            },
            new GridLayout { CellSize = GarageTemplates.CardSize, Spacing = new Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 12 },
        };
        // Added before the cards are made, because PrizePrefabs hands out null until its component
        // exists in the scene.
        scene.Add(new Node("CardGallery")
        {
            new Canvas { SortOrder = 10 },
            new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Colors.Background } },
            GarageTemplates.BuildLookups(world),
            grid,
        });
        var cards = new List<(ItemType Type, int Grade, ItemCard Card)>();
        // Grades are the outer loop and the grid has twelve columns, one for each ItemType, so
        // each row is one grade and each column one kind.
        for (var grade = 1; grade <= 5; grade++)
            foreach (var type in Enum.GetValues<ItemType>())
            {
                var node = grid.Add(PrizePrefabs.InstantiateItemCard(type)!.Node);
                // The checks below find their cards by this name, for example Blueprint_1, so the
                // format and the names there must change together.
                node.Name = $"{type}_{grade}";
                cards.Add((type, grade, node.GetComponent<ItemCard>()!));
            }

        AddStep("fill every card", () =>
        {
            foreach (var (type, grade, card) in cards) Fill(data, card, type, grade);
        });
        // Sprites are handed over through a callback, and ItemCard switches its image on when it
        // receives one that is not null, hence a wait and not a single check.
        AddUntilStep("every card shows its picture", () => cards.All(c => c.Card.Image!.Enabled));
        AddLabelReads("the blueprint of a car that needs 10 reads 3/10", () => Card("Blueprint_1").NeededCountLabel, () => "3/10");
        AddLabelReads("a material of grade 4 names its rarity", () => Card("Material_4").CarNameLabel, () => LocaleManager.GetString("RARITY_NAME_4"));
        // Fill gives the random kinds grade 0 on the first row, so the card named with grade 1 is
        // the one to look at.
        AddAssert("a random reward of grade 0 shows the random frame", () => Card("RandomMaterial_1").RandomRarityIcon!.ActiveSelf && !Card("RandomMaterial_1").RarityImage!.Node.ActiveSelf);

        ItemCard Card(string name) => grid.FindChild(name)!.GetComponent<ItemCard>()!;
    }

    private static void Fill(GalleryData data, ItemCard card, ItemType type, int grade)
    {
        switch (type)
        {
            case ItemType.Material:
                // The index varies the picture along the column: grades 1 to 5 take entries 1, 2,
                // 3, 0 and 1 of their own grade. ElementAt throws when a grade has too few
                // materials.
                card.SetItem(data.Materials.Values.Where(m => m.Grade == grade).ElementAt(grade % 4));
                // Must follow SetItem, which resets the count to 0. The counts run from 2 to 6, as
                // a card shows no count for 0 or 1.
                card.SetCount(grade + 1);
                return;
            case ItemType.Part:
                card.SetItem(data.Parts.Values.Where(p => p.Grade == grade).ElementAt(grade));
                return;
            case ItemType.Blueprint:
                // Grades 1 to 5 take blueprints 2, 3, 5, 7 and 9. The check for 3/10 depends on
                // the choice for grade 1.
                card.SetItem(data.Blueprints[grade == 1 ? 2 : grade * 2 - 1]);
                // SetItem frames a blueprint as grade 1, so the row's grade has to be set after
                // it.
                card.SetGrade(grade);
                return;
            case ItemType.Expendable:
                // The remainder keeps the index inside the table even when it holds fewer than
                // five expendables; an empty table would divide by zero.
                card.SetItem(data.Expendables.Values.ElementAt(grade % data.Expendables.Count));
                card.SetGrade(grade);
                card.SetCount(grade * 2);
                return;
            case ItemType.Chest:
                card.SetItem(data.Chests.Values.Where(c => c.Grade == grade).ElementAt(grade % 5));
                // SetItem leaves the frame of a chest untouched, so without this call the card
                // would keep its template's look.
                card.SetGrade(grade);
                return;
        }
        // The kinds left have no data row to pass to SetItem, so their picture, name and count are
        // set one by one. In the grade test further down, "grade == 1" applies to all three random
        // kinds, not just the last: RandomMaterial gets 0 on the first row and 3 on the third.
        var (sprite, key, count) = type switch
        {
            ItemType.MoneyHard => (ArtCatalogue.RewardHardMoney, "ITEM_NAME_hardMoney", grade * 10),
            ItemType.MoneySoft => (ArtCatalogue.RewardSoftMoney, "ITEM_NAME_softMoney", grade * 500),
            ItemType.VipDays => (ArtCatalogue.RewardVipDays, "ITEM_NAME_vipDays", grade),
            ItemType.ClanPoints => (ArtCatalogue.RewardClanPoints, "ITEM_NAME_clanPoints", grade * 5),
            ItemType.RandomMaterial => (ArtCatalogue.RewardRandomMaterial, "ITEM_NAME_randomMaterial", grade),
            ItemType.RandomBlueprint => (ArtCatalogue.RewardRandomBlueprint, "ITEM_NAME_randomBlueprint", grade),
            _ => (ArtCatalogue.RewardRandomCosmetics, "ITEM_NAME_randomCosmetics", 1),
        };
        card.SetCarName(string.Empty);
        card.SetItemSprite(sprite);
        card.SetText(LocaleManager.GetString(key));
        // The random rewards show their random frame on the first row and a drawn grade on the others.
        card.SetGrade(type is ItemType.RandomMaterial or ItemType.RandomBlueprint or ItemType.RandomCosmetics && grade == 1 ? 0 : grade);
        // A count of 1 leaves the label empty and its panel hidden, as on the random cosmetics
        // cards and on the first row of VIP days.
        card.SetCount(count);
    }
}

/// <summary>The shop picture of every car of the data set, in its own paint and in another.</summary>
public sealed class CarGalleryScene : TestScene
{
    public override string Name => "CardGallery.Cars";

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = GalleryData.FromShippedTables();
        GarageData.Source = data;
        GarageTemplates.Register(world);
        // Each column takes 380 + 10 and each row 190 + 10, so the grid's size fits four columns
        // by five rows: twenty pictures, or ten cars in two paints.
        var grid = new Node("Cars")
        {
            RectTransform.At(Anchor.Center, 0, 0, 4 * 390, 5 * 200, new Vector2(0.5f, 0.5f)),
            new GridLayout { CellSize = new Vector2(380, 190), Spacing = new Vector2(10, 10), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 },
        };
        scene.Add(new Node("CardGallery.Cars")
        {
            new Canvas { SortOrder = 10 },
            new Node("Background") { RectTransform.Stretch(), new Image { Color = Style.Colors.PanelLight } },
            GarageTemplates.BuildLookups(world),
            grid,
        });
        var pictures = new List<(CarItem Car, int Color, CarImageWrapper Wrapper)>();
        // The second paint lies four places further on, wrapping within 1 to 8: paint 1 gives 5, 5
        // gives 1 and 8 gives 4. For a car paint in that range it always differs from the first.
        foreach (var car in data.Cars.Values.OrderBy(c => c.Id))
            foreach (var color in new[] { car.ColorID, (car.ColorID + 3) % 8 + 1 })
            {
                var cell = grid.Add(new Node($"{car.StringID}_{color}") { new RectTransform() });
                // The wrapper is kept with its car and paint, so that the step below can start all
                // the pictures together.
                cell.Add(GarageTemplates.BuildCarImageWrapper(world, "Picture", RectTransform.Stretch(0, 44, 0, 0), out var wrapper));
                var label = new Label { FontSize = Style.FontSize.Small, Bold = true, Color = Style.Colors.Text, Alignment = TextAnchor.MiddleCenter };
                cell.Add(new Node("Name") { RectTransform.Stretch(0, 0, 0, 146), label, new LocalizedLabel("CAR_MODEL_" + car.StringID, label) });
                pictures.Add((car, color, wrapper));
            }

        AddStep("show every car in two paints", () =>
        {
            foreach (var (car, color, wrapper) in pictures) wrapper.Init(car.StringID, color);
        });
        // A picture counts as arrived once its preloader is hidden and the container holds exactly
        // one child.
        AddUntilStep("every car has its picture", () => pictures.All(p => p.Wrapper.CarImagePreloader is { ActiveSelf: false } && p.Wrapper.CarImageContainer!.Children.Count == 1));
        // Reads the first child without a check, so it has to come after the wait above. The
        // expected tint is worked out from the hue, saturation and brightness of the paint passed
        // to Init, which covers the second paint as well as the car's own.
        AddAssert("each picture is tinted with its paint", () => pictures.All(p =>
            p.Wrapper.CarImageContainer!.Children[0].GetComponent<GarageCarStructure>()!.CarImage!.Color
            == Color.FromHsv(CarColors.GetColor(p.Color).GarageHue, CarColors.GetColor(p.Color).GarageSaturation, CarColors.GetColor(p.Color).GarageBrightness)));
    }
}
