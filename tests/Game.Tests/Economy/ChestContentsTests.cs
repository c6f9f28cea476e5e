/*
 * Checks what a chest is said to contain, before it is opened. The tests call the static helpers
 * of ChestContentWindow and ChestInfoWindow directly, and also build the windows and read the
 * cards they create. The scene, the gallery tables, the player data and the helpers Row and Cards
 * come from the ChestTest base. A Row string reads id, count and probability, so "nitro:1:50" is
 * one nitro at 50 percent, and Cards turns a container back into text such as "Expendable 1".
 * Player level, clan membership and owned cars are set on Data before the window or helper that
 * reads them is called.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Economy;

/// <summary>The reward-card factories, the merged contents, the money ranges and the guaranteed and possible lists.</summary>
public sealed class ChestContentsTests : ChestTest
{
    /// <summary>
    /// A new empty container per call, so that its children are exactly the cards the tested
    /// factory made.
    /// </summary>
    private Node List() => Scene.Add(new Node("List") { RectTransform.Stretch() });

    /// <summary>
    /// The grade column is -1 where no grade is checked. The lowest grade differs by prefix:
    /// matGrade starts at 1, so matGrade0 gives no card, while cosmeticsGrade0 is valid. A
    /// smartBlueprint id may carry any ending, but material, part and blueprint ids must name a
    /// known row.
    /// </summary>
    [Theory]
    [InlineData("material_alloy_1", "Material", -1)]
    [InlineData("material_unknown", null, -1)]
    [InlineData("matGrade3", "RandomMaterial", 3)]
    [InlineData("matGrade0", null, -1)]
    [InlineData("matGrade", null, -1)]
    [InlineData("matGradeX", null, -1)]
    [InlineData("smartBlueprint", "RandomBlueprint", -1)]
    [InlineData("smartBlueprintAnything", "RandomBlueprint", -1)]
    [InlineData("part_hatch_civetta_engine_1", "Part", -1)]
    [InlineData("part_unknown", null, -1)]
    [InlineData("blueprint_coupe_lynx", "Blueprint", -1)]
    [InlineData("blueprint_unknown", null, -1)]
    [InlineData("nitro", "Expendable", -1)]
    [InlineData("fuel", "Expendable", -1)]
    [InlineData("hardMoney", "MoneyHard", -1)]
    [InlineData("softMoney", "MoneySoft", -1)]
    [InlineData("cosmeticsGrade0", "RandomCosmetics", 0)]
    [InlineData("cosmeticsGrade2", "RandomCosmetics", 2)]
    [InlineData("cosmeticsGrade-1", null, -1)]
    [InlineData("chest_gold_1", "Chest", -1)]
    [InlineData("energy", null, -1)]
    [InlineData("", null, -1)]
    public void A_reward_id_gives_the_card_of_its_prefix_or_none(string id, string? kind, int grade)
    {
        var list = List();
        var card = ChestContentWindow.CreateRewardCard(id, list);
        // An unknown id must leave no half-built node in the list as well as return null.
        if (kind == null)
        {
            Assert.Null(card);
            Assert.Empty(list.Children);
            return;
        }

        Assert.NotNull(card);
        Assert.Equal("ItemCard_" + kind, card.Node.Name);
        Assert.Same(list, card.Node.Parent);
        Assert.True(card.Node.ActiveSelf);
        // The factory leaves the count at 0, so filling it in is up to the caller.
        Assert.Equal(0, card.Count);
        // Grade 0 has no colour to compare and is marked by the random-rarity icon instead.
        if (grade == 0)
            Assert.True(card.RandomRarityIcon!.ActiveSelf);
        else if (grade > 0)
            Assert.Equal(GradesProperties.GetGradeColor(grade), card.RarityImage!.Color);
    }

    [Fact]
    public void A_part_id_fills_its_card_with_that_part()
    {
        var part = Gallery.Parts.Values.First();
        var card = ChestContentWindow.CreateRewardCard(part.StringID, List())!;
        Assert.Equal(GradesProperties.GetGradeColor(part.Grade), card.RarityImage!.Color);
    }

    /// <summary>
    /// Here the row is found by numeric id instead of by string. Singular and plural material both
    /// work, an id without a row gives null, and so does the type part.
    /// </summary>
    [Theory]
    [InlineData("material", 2, "Material")]
    [InlineData("materials", 2, "Material")]
    [InlineData("blueprint", 2, "Blueprint")]
    [InlineData("material", 9999, null)]
    [InlineData("blueprint", 9999, null)]
    [InlineData("part", 1, null)]
    public void A_market_offer_gives_a_card_of_the_row_it_names(string type, int id, string? kind)
    {
        var card = ChestContentWindow.CreateRewardCard(type, id, List());
        Assert.Equal(kind == null ? null : "ItemCard_" + kind, card?.Node.Name);
    }

    /// <summary>
    /// The rich form shrinks to the minimum when the maximum is not above it, so 400 and 300 read
    /// "400". The plain form writes both numbers as they are.
    /// </summary>
    [Theory]
    [InlineData(300, 300, "300", "300-300")]
    [InlineData(100, 300, "100-300", "100-300")]
    [InlineData(400, 300, "400", "400-300")]
    public void A_money_range_reads_one_number_when_rich_only_when_it_is_no_range(int min, int max, string rich, string plain)
    {
        Assert.Equal(rich, ChestContentWindow.RangeText(min, max));
        Assert.Equal(plain, ChestContentWindow.PlainRangeText(min, max));
    }

    /// <summary>
    /// Both labels are in the tree either way, but only one pair of fields is filled: the rich
    /// labels or the plain ones. That choice decides which range format the window uses.
    /// </summary>
    private ChestContentWindow ContentWindow(bool rich)
    {
        var window = new ChestContentWindow();
        var soft = new Label();
        var hard = new Label();
        var node = new Node("Content")
        {
            RectTransform.Stretch(),
            new Node("SoftIcon"),
            new Node("Soft") { soft },
            new Node("HardIcon"),
            new Node("Hard") { hard },
            new Node("Clan") { new Node("Points") { new Label() } },
            new Node("List") { RectTransform.Stretch() },
        };
        window.ChestContentSoftMoneyIcon = node.Find("SoftIcon");
        window.ChestContentHardMoneyIcon = node.Find("HardIcon");
        if (rich)
        {
            window.ChestContentSoftMoneyLabel = soft;
            window.ChestContentHardMoneyLabel = hard;
        }
        else
        {
            window.ChestContentSoftMoney = soft;
            window.ChestContentHardMoney = hard;
        }

        window.ChestContentClanPointsBlock = node.Find("Clan");
        window.ChestContentClanPointsLabel = node.Find("Clan/Points")!.GetComponent<Label>();
        window.ChestContentsList = node.Find("List");
        // The component is added only after its fields are set, and the tree joins the scene last,
        // so the window does not start with missing references.
        node.Add(window);
        Scene.Add(node);
        return window;
    }

    /// <summary>
    /// A chest row without contents, so these tests see only the money and clan fields.
    /// </summary>
    private static ChestItem Money(int softMin, int softMax, int hardMin, int hardMax, int clanPoints) => new(new QuorvTableChestsItem
    {
        id = 5, stringID = "chest_wood_1", softMoneyMin = softMin, softMoneyMax = softMax, hardMoneyMin = hardMin, hardMoneyMax = hardMax, clanPoints = clanPoints,
    });

    /// <summary>
    /// The soft range of 300 to 300 tells the two formats apart, while 8 to 16 is a true range and
    /// reads the same in both.
    /// </summary>
    [Theory]
    [InlineData(true, "300", "8-16")]
    [InlineData(false, "300-300", "8-16")]
    public void The_window_shows_each_range_in_the_form_of_the_label_it_has(bool rich, string soft, string hard)
    {
        var window = ContentWindow(rich);
        window.SetChest(Money(300, 300, 8, 16, 0));
        var labels = rich ? (window.ChestContentSoftMoneyLabel!, window.ChestContentHardMoneyLabel!) : (window.ChestContentSoftMoney!, window.ChestContentHardMoney!);
        Assert.Equal((soft, hard), (labels.Item1.Text, labels.Item2.Text));
        Assert.True(labels.Item1.Node.ActiveSelf && window.ChestContentSoftMoneyIcon!.ActiveSelf);
    }

    /// <summary>
    /// The minimum alone decides: a soft range of 0 to 500 stays hidden. The clan block needs both
    /// membership and points above 0, yet its label is filled in even while the block is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, 25, false)]
    [InlineData(true, 25, true)]
    [InlineData(true, 0, false)]
    public void Soft_minimum_0_hides_the_soft_money_and_clan_points_show_only_to_a_clan_member(bool inClan, int clanPoints, bool shown)
    {
        Data.InClan = inClan;
        var window = ContentWindow(rich: true);
        window.SetChest(Money(0, 500, 0, 0, clanPoints));
        Assert.False(window.ChestContentSoftMoneyLabel!.Node.ActiveSelf);
        Assert.False(window.ChestContentSoftMoneyIcon!.ActiveSelf);
        Assert.False(window.ChestContentHardMoneyIcon!.ActiveSelf);
        Assert.Equal(shown, window.ChestContentClanPointsBlock!.ActiveSelf);
        Assert.Equal(clanPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), window.ChestContentClanPointsLabel!.Text);
    }

    [Fact]
    public void The_same_content_listed_twice_is_one_card_with_the_counts_added_at_its_first_place()
    {
        var window = ContentWindow(rich: true);
        // The two alloy entries add up to 2 + 3 = 5 and stand where the first one stood. The
        // energy entry has no card and is skipped without an error.
        window.SetChest(Row("material_alloy_1:2:100", "nitro:1:50", "material_alloy_1:3:40", "energy:1:100"));
        Assert.Equal("Material 5, Expendable 1", Cards(window.ChestContentsList!));

        // A second chest replaces the cards of the first.
        window.SetChest(Row("fuel:2:100"));
        // The step lets the cards of the first chest go before the list is read again.
        Host.Step();
        Assert.Equal("Expendable 2", Cards(window.ChestContentsList!));
    }

    /// <summary>
    /// The counts are added on a copy: the merged entry holds 2 + 3 = 5, while the row's own first
    /// item still says 2. Adding in place would raise the counts each time the same row was shown.
    /// </summary>
    [Fact]
    public void A_merged_copy_carries_no_probability_and_leaves_the_row_alone()
    {
        var row = Row("nitro:2:60", "nitro:3:30");
        var merged = ChestContentWindow.Merge(row.ContentItems);
        Assert.Equal(("nitro", 5, 0), (merged[0].StringID, merged[0].Count, merged[0].Probability));
        Assert.Equal(2, row.ContentItems[0].Count);
    }

    /// <summary>
    /// Probability 100 is guaranteed and less is possible, but a named blueprint counts as possible
    /// even at 100. A smart blueprint below 100 is in neither list. It brings the potential cars
    /// instead, unless a named blueprint stands beside it. Without the guaranteed list, the nitro
    /// at 100 is dropped and the cars are shown even beside a named blueprint. Two nitro entries at
    /// 100 become one, while the one at 40 stays separate.
    /// </summary>
    [Theory]
    [InlineData("material_alloy_1:1:100 part_hatch_civetta_engine_1:1:50 blueprint_coupe_lynx:5:100", true, "material_alloy_1", "part_hatch_civetta_engine_1 blueprint_coupe_lynx", false)]
    [InlineData("smartBlueprint:2:100 nitro:1:100", true, "smartBlueprint nitro", "", true)]
    [InlineData("smartBlueprint:2:30 blueprint_coupe_lynx:5:100", true, "", "blueprint_coupe_lynx", false)]
    [InlineData("smartBlueprint:2:30 fuel:1:20", true, "", "fuel", true)]
    [InlineData("blueprint_coupe_lynx:5:100 nitro:1:100", false, "", "blueprint_coupe_lynx", true)]
    [InlineData("nitro:1:100 nitro:2:40 nitro:4:100", true, "nitro", "nitro", false)]
    public void Contents_split_into_guaranteed_and_possible_and_bring_the_potential_cars(string contents, bool withGuaranteed, string guaranteed, string uncertain, bool cars)
    {
        var row = Row(contents.Split(' '));
        var split = ChestInfoWindow.Split(row.ContentItems, withGuaranteed);
        Assert.Equal(guaranteed, string.Join(" ", split.Guaranteed.Select(i => i.StringID)));
        Assert.Equal(uncertain, string.Join(" ", split.Uncertain.Select(i => i.StringID)));
        Assert.Equal(cars, split.ShowsPotentialCars);
    }

    [Fact]
    public void The_potential_cars_are_the_heaviest_two_the_player_lacks_at_his_level()
    {
        Data.Level = 4;
        var cars = Gallery.Cars.Values.OrderBy(c => c.Id).Take(6).ToList();
        // This local function hides the inherited Row helper within the test and adds director
        // rows, not chest contents.
        void Row(int id, int level, CarItem car, int weight) =>
            Data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = id, level = level, carID = car.Id, weight = weight });
        Row(1, 4, cars[0], 5);
        Row(2, 4, cars[1], 9);
        Row(3, 4, cars[2], 1);
        Row(4, 3, cars[3], 50); // another level
        Row(5, 4, cars[4], 70); // owned
        Row(6, 4, cars[5], 0); // no weight
        Data.OwnedCars.Add(cars[4].Id);

        // At level 4 the candidates weigh 5, 9 and 1, so the cars with 9 and 5 remain, heaviest
        // first. The rows with 50 and 70 would win if level or ownership were ignored.
        Assert.Equal([cars[1].Id, cars[0].Id], ChestInfoWindow.GetPotentialCars().Select(c => c.Item!.Id));
    }

    [Fact]
    public void A_car_whose_blueprints_the_player_already_holds_is_no_potential_car()
    {
        var car = Gallery.Cars.Values.First(c => c.BlueprintsNeededCount > 0);
        // May be null when no car in the tables needs so few blueprints. Its row is then left out
        // and the unknown car below is the only one to be filtered.
        var enough = Gallery.Cars.Values.FirstOrDefault(c => c.BlueprintsNeededCount <= Korvel.Testing.GalleryData.HeldBlueprints);
        Data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 1, level = 1, carID = car.Id, weight = 1 });
        if (enough != null)
            Data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 2, level = 1, carID = enough.Id, weight = 99 });
        // No car has this id. Its high weight would put it first if rows without a car were not
        // skipped.
        Data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 3, level = 1, carID = 9999, weight = 99 });

        Assert.Equal([car.Id], ChestInfoWindow.GetPotentialCars().Select(c => c.Item!.Id));
    }

    [Fact]
    public void The_info_window_lists_the_potential_cars_blueprints_before_the_possible_contents()
    {
        Scene.Add(ChestsTemplates.BuildChestInfoWindow(Host.World));
        // The car must need more blueprints than the player holds, or it would be filtered out and
        // the list would start with the nitro.
        var car = Gallery.Cars.Values.First(c => c.BlueprintsNeededCount > Korvel.Testing.GalleryData.HeldBlueprints);
        Data.Director.Add(new QuorvTableSmartBlueprintDirectorItem { id = 1, level = 1, carID = car.Id, weight = 1 });
        var window = ChestInfoWindow.Instance!;

        window.Show(Row("smartBlueprint:2:100", "nitro:1:40"));

        Assert.True(window.Node.ActiveSelf);
        Assert.Equal("RandomBlueprint 2", Cards(window.GuaranteedContainer!));
        // The potential car's blueprint is shown with a count of 0, and the nitro at 40 percent
        // follows it.
        Assert.Equal("Blueprint 0, Expendable 1", Cards(window.UncertainContainer!));
    }
}
