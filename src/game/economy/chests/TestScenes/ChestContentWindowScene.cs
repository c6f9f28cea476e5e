using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The reward cards the chest windows' base makes for the other screens, one per kind of reward id the clan
/// ladder and the tasks name, in a row on a panel over the map: each id gives the card of its kind, and an id
/// that names nothing gives none.
/// </summary>
public sealed class ChestContentWindowScene : TestScene
{
    public override string Name => nameof(ChestContentWindow);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var data = ChestsScenes.Prepare(scene);
        var part = data.Items.Parts.Values.First().StringID;
        var ids = new[] { "material_alloy_1", "matGrade3", "smartBlueprint", part, "nitro", "hardMoney", "softMoney", "cosmeticsGrade2", "chest_gold_1" };
        const int columns = 5;
        var row = new Node("Cards")
        {
            RectTransform.At(Anchor.Center, 0, 0, columns * 252, 2 * (GarageTemplates.CardHeight + 12)),
            new GridLayout
            {
                CellSize = GarageTemplates.CardSize, Spacing = new System.Numerics.Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount,
                ConstraintCount = columns, ChildAlignment = TextAnchor.UpperCenter,
            },
        };
        scene.Add(ChestsScenes.Canvas(new Node("Panel")
        {
            RectTransform.At(Anchor.Center, 0, 0, columns * 252 + 60, 2 * (GarageTemplates.CardHeight + 12) + 60),
            new Image { Sprite = BuiltinSprites.Rounded, Type = ImageType.Sliced, Color = Style.Colors.Panel },
            row,
        }));
        var made = new List<ItemCard?>();
        AddStep("make a card for each reward id", () =>
        {
            foreach (var id in ids)
            {
                var card = ChestContentWindow.CreateRewardCard(id, row);
                card?.SetCount(3);
                made.Add(card);
            }
        });
        AddAssert("each id gives the card of its kind", () => string.Join(", ", made.Select(c => c?.Node.Name["ItemCard_".Length..] ?? "none"))
            == "Material, RandomMaterial, RandomBlueprint, Part, Expendable, MoneyHard, MoneySoft, RandomCosmetics, Chest");
        AddUntilStep("every card shows its picture", () => made.All(c => c!.Image!.Enabled));
        AddAssert("an id that names nothing gives no card", () => ChestContentWindow.CreateRewardCard("bogus_1", null) == null);
    }
}
