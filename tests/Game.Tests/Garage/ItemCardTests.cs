/*
 * Tests the card that shows an item, and the static lookups for grade colours, rarity records and
 * card templates. NewCard wires a card with nodes for its labels and panels; SetItem then fills it
 * from a model item or a raw table row, and the texts, colours and panels are read back. Names
 * come from the base class's locale strings, cars and held counts from its Data, so Data is filled
 * before SetItem. The lookups find their tables through components in the scene and have a
 * fallback for when there is none.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class ItemCardTests : GarageTest
{
    /// <summary>
    /// The random icon is optional because grade zero behaves differently without it.
    /// </summary>
    private ItemCard NewCard(bool randomIcon = true, string format = ItemCard.DefaultCountFormat)
    {
        var card = new ItemCard
        {
            Image = new Image(),
            RarityImage = new Image(),
            NameLabel = new Label(),
            CarNameLabel = new Label(),
            CountLabel = new Label(),
            CountRichLabel = new Label(),
            NeededCountLabel = new Label(),
            CountValueFormat = format,
        };
        // The panel holds both count labels, so hiding it hides the plain and the rich text
        // together.
        var count = new Node("Count") { card.CountLabel };
        card.CountPanel = new Node("CountPanel") { count, new Node("Rich") { card.CountRichLabel } };
        card.NeededCountPanel = new Node("Needed") { card.NeededCountLabel };
        var wrapperNode = new Node("Preview") { (card.CarImageWrapper = new CarImageWrapper()) };
        var node = new Node("Card")
        {
            new Node("Image") { card.Image },
            new Node("Rarity") { card.RarityImage },
            new Node("Name") { card.NameLabel },
            new Node("CarName") { card.CarNameLabel },
            card.CountPanel,
            card.NeededCountPanel,
            wrapperNode,
            card,
        };
        if (randomIcon) node.Add(card.RandomRarityIcon = new Node("Random"));
        Scene.Add(node);
        return card;
    }

    /// <summary>
    /// Text and panel follow different rules. The text is empty for 0 and 1 and formatted
    /// otherwise, while the panel needs a count above one, so -3 writes "x-3" into a panel that
    /// stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "", false)]
    [InlineData(2, "x2", true)]
    [InlineData(-3, "x-3", false)]
    [InlineData(12, "x12", true)]
    public void A_count_shows_as_formatted_and_its_panel_only_above_one(int count, string text, bool panelShown)
    {
        var card = NewCard();
        card.SetCount(count);
        Assert.Equal((count, text, text, panelShown), (card.Count, card.CountLabel!.Text, card.CountRichLabel!.Text, card.CountPanel!.ActiveSelf));
    }

    /// <summary>
    /// FormatCount writes the replacement format back to the card, so later calls use it too. A
    /// count of 1 still gives an empty text, whatever the format.
    /// </summary>
    [Fact]
    public void An_empty_count_format_becomes_the_plain_number_for_good()
    {
        var card = NewCard(format: "");
        Assert.Equal("12", card.FormatCount(12));
        Assert.Equal("{0}", card.CountValueFormat);
        Assert.Equal("", card.FormatCount(1));
    }

    /// <summary>
    /// The chest's own grade 3 is ignored, so the frame keeps the fourth colour from SetGrade(4).
    /// The name is looked up by nameID and not by stringID, and the car name and count of the
    /// earlier content are cleared.
    /// </summary>
    [Fact]
    public void A_chest_keeps_the_grade_frame_shown_before_and_names_itself_by_its_name_id()
    {
        var card = NewCard();
        Host.World.Scenes.Current.Add(new Node("Grades") { new GradesProperties { Colors = [Color.FromHex("#111111"), Color.FromHex("#222222"), Color.FromHex("#333333"), Color.FromHex("#444444")] } });
        card.SetGrade(4);
        card.SetCarName("left over");
        card.SetCount(5);
        card.SetItem(new ChestItem(new QuorvTableChestsItem { id = 43, stringID = "chest_gold_11", imageID = "Gold", nameID = "chest_gold", grade = 3 }));

        Assert.Equal(Color.FromHex("#444444"), card.RarityImage!.Color);
        Assert.Equal(("Gold chest", "", ""), (card.NameLabel!.Text, card.CarNameLabel!.Text, card.CountLabel!.Text));
    }

    /// <summary>
    /// The blueprint leads through CarID 2 to the car, which supplies the name Lynx, the preview
    /// and the needed 10. The 3 comes from Held, which is keyed by the blueprint's id.
    /// </summary>
    [Fact]
    public void A_blueprint_shows_the_held_over_the_needed_count_its_cars_name_and_preview_at_grade_one()
    {
        Data.Cars[2] = Car(2, "coupe_lynx", blueprintId: 2, needed: 10, color: 5);
        Data.Held[2] = 3;
        RegisterShopCar("coupe_lynx");
        var card = NewCard();
        card.SetGrade(5);
        card.SetItem(new CarBlueprintItem(new QuorvTableBlueprintsItem { id = 2, stringID = "blueprint_coupe_lynx" }) { CarID = 2 });

        Assert.Equal(("Blueprint", "Lynx", "3/10"), (card.NameLabel!.Text, card.CarNameLabel!.Text, card.NeededCountLabel!.Text));
        Assert.True(card.NeededCountPanel!.ActiveSelf);
        Assert.Equal(Color.White, card.RarityImage!.Color);
        Assert.Equal(1, card.CarImageWrapper!.LoadsStarted);

        // Filled again with another kind, the card no longer shows the blueprint's progress.
        card.SetItem(new CarMaterialItem(new QuorvTableMaterialsItem { id = 13, stringID = "material_bolts_4", imageID = "Material_bolts_4", grade = 4 }));
        Assert.Equal(("Bolts", "Epic", ""), (card.NameLabel.Text, card.CarNameLabel.Text, card.NeededCountLabel.Text));
        Assert.False(card.NeededCountPanel.ActiveSelf);
    }

    /// <summary>
    /// A part takes its name from imageID and its second line from the car with its carID; a
    /// material shows its rarity there. Data.Blueprints is empty here, so the blueprint row finds
    /// no wrapper: the name falls back to the text key, no progress is shown and the frame stays as
    /// it was.
    /// </summary>
    [Fact]
    public void Raw_rows_fill_as_the_model_items_do_and_a_blueprint_row_without_its_wrapper_keeps_the_grade()
    {
        Data.Cars[1] = Car(1, "hatch_civetta", blueprintId: 1, needed: 15);
        var card = NewCard();
        card.SetItem(new QuorvTablePartsItem { id = 113, stringID = "part_hatch_civetta_engine_3", imageID = "Part_engine_3", carID = 1, grade = 3 });
        Assert.Equal(("Sport engine", "Civetta"), (card.NameLabel!.Text, card.CarNameLabel!.Text));

        card.SetItem(new QuorvTableMaterialsItem { id = 13, stringID = "material_bolts_4", imageID = "Material_bolts_4", grade = 4 });
        Assert.Equal(("Bolts", "Epic"), (card.NameLabel.Text, card.CarNameLabel.Text));

        card.SetGrade(2);
        var before = card.RarityImage!.Color;
        card.SetItem(new QuorvTableBlueprintsItem { id = 9, stringID = "blueprint_unknown" });
        Assert.Equal(("ITEM_NAME_blueprint_unknown", before, ""), (card.NameLabel.Text, card.RarityImage.Color, card.NeededCountLabel!.Text));
    }

    /// <summary>
    /// Icon and frame exclude each other. A card with the icon hides its frame for grade 0, and one
    /// without it treats 0 like grade 1 and takes the first colour.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void Grade_zero_shows_the_random_icon_when_the_card_has_one_and_else_the_first_grades_frame(bool withIcon, bool iconShown, bool frameShown)
    {
        Scene.Add(new Node("Grades") { new GradesProperties { Colors = [Color.FromHex("#9DA3AE"), Color.FromHex("#4CC76A")] } });
        var card = NewCard(randomIcon: withIcon);
        card.SetGrade(0);
        Assert.Equal(iconShown, card.RandomRarityIcon?.ActiveSelf ?? false);
        Assert.Equal(frameShown, card.RarityImage!.Node.ActiveSelf);
        if (frameShown) Assert.Equal(Color.FromHex("#9DA3AE"), card.RarityImage.Color);
    }

    /// <summary>
    /// Clearing is partial: the name stays, so a caller that wants an empty card has to clear it
    /// with SetText itself.
    /// </summary>
    [Fact]
    public void A_card_without_an_item_clears_only_its_second_line_and_count()
    {
        var card = NewCard();
        card.SetText("kept");
        card.SetCarName("gone");
        card.SetCount(4);
        // SetItem has several overloads, and the cast gives null the type that selects one.
        card.SetItem((TableItem?)null);
        Assert.Equal(("kept", "", ""), (card.NameLabel!.Text, card.CarNameLabel!.Text, card.CountLabel!.Text));
    }

    /// <summary>
    /// Data holds no car 77, so the lookup gives null. The name of the car before must not remain,
    /// and no load may start.
    /// </summary>
    [Fact]
    public void A_card_with_a_missing_car_leaves_the_second_line_empty_and_starts_no_preview()
    {
        var card = NewCard();
        card.SetCarName("old");
        card.SetCarID(77);
        Assert.Equal("", card.CarNameLabel!.Text);
        Assert.Equal(0, card.CarImageWrapper!.LoadsStarted);
    }
}

public sealed class CardLookupsTests : GarageTest
{
    /// <summary>
    /// Grades count from 1, so grade 3 reads the third colour. Grades below 1 use the first one,
    /// and grade 4 lies past a table of three and gives white instead of failing.
    /// </summary>
    [Theory]
    [InlineData(-2, "#111111")]
    [InlineData(0, "#111111")]
    [InlineData(1, "#111111")]
    [InlineData(3, "#333333")]
    [InlineData(4, "#FFFFFF")]
    public void A_grade_colour_clamps_below_one_and_is_white_past_the_table(int grade, string colour)
    {
        Scene.Add(new Node("Grades") { new GradesProperties { Colors = [Color.FromHex("#111111"), Color.FromHex("#222222"), Color.FromHex("#333333")] } });
        Assert.Equal(Color.FromHex(colour), GradesProperties.GetGradeColor(grade));
    }

    /// <summary>
    /// Two cases end the same way: no table in the scene at all, and a table that has no colours.
    /// </summary>
    [Fact]
    public void Without_grade_colours_every_grade_is_white()
    {
        Assert.Equal(Color.White, GradesProperties.GetGradeColor(2));
        Scene.Add(new Node("Grades") { new GradesProperties() });
        Assert.Equal(Color.White, GradesProperties.GetGradeColor(2));
    }

    /// <summary>
    /// The null entry in the table must be stepped over. A missing grade gives a usable record
    /// instead of null, and it is one shared instance, so callers must not treat it as their own.
    /// </summary>
    [Fact]
    public void A_grade_without_a_record_gives_the_one_default_record()
    {
        Scene.Add(new Node("Rarities") { new RarityProperties { Items = [null, new RarityPropertiesItem(2, "Uncommon", Color.Black)] } });
        Assert.Equal("Uncommon", RarityProperties.GetRarityProperties(2).Name);
        var missing = RarityProperties.GetRarityProperties(7);
        Assert.Equal(new RarityPropertiesItem(0, "", Color.White), missing);
        Assert.Same(RarityProperties.GetDefaultItem(), missing);
    }

    [Fact]
    public void A_task_prize_without_its_own_template_is_the_reward_card_and_a_second_lookup_object_removes_itself()
    {
        // With no PrizePrefabs in the scene the lookup gives null and does not throw.
        Assert.Null(PrizePrefabs.InstantiateItemCard(ItemType.ClanPoints));
        Node Template(string name) => new Node(name) { new ItemCard() };
        var lookups = Scene.Add(new Node("Prizes")
        {
            new PrizePrefabs
            {
                // The list holds a null entry and two cards for ClanPoints; the null is skipped
                // and the first match wins.
                Cards = [null, new(ItemType.ClanPoints, new Template("a", () => Template("Reward"))), new(ItemType.ClanPoints, new Template("b", () => Template("Second")))],
                TaskPrizeCards = [new(ItemType.Chest, new Template("c", () => Template("TaskChest")))],
            },
        });
        var second = Scene.Add(new Node("Again") { new PrizePrefabs() });

        Assert.Equal("Reward", PrizePrefabs.InstantiateTaskPrizeCard(ItemType.ClanPoints)!.Node.Name);
        Assert.Equal("TaskChest", PrizePrefabs.InstantiateTaskPrizeCard(ItemType.Chest)!.Node.Name);
        // The fallback runs one way only: a task prize may use a reward card, but a reward does
        // not use the task's chest card.
        Assert.Null(PrizePrefabs.InstantiateItemCard(ItemType.Chest));
        // Three templates were handed in and three inactive children are kept, the second
        // ClanPoints card included although no lookup returned it.
        Assert.Equal(3, lookups.Children.Count(c => !c.ActiveSelf));
        // The first lookup object stays in charge, and the later one takes its own node out of the
        // scene.
        Assert.False(second.IsAlive);
    }
}
