/*
 * Checks the screen that shows a car's parts as tiles, one per slot, and the ways into and out of
 * it. A test fills the fixture Data with an owned car and, where an upgrade runs, a record under
 * the same car id, then builds the garage and activates the Parts node to bring up the tiles. The
 * tiles follow the record as frames pass, and taps, the back button and the back key move between
 * Parts, the car list and the part change, with the tutorial able to hold the player in place.
 */
using Korvel;
using Korvel.Testing;

namespace Game.Tests.Garage;

public sealed class PartsWindowTests : CarScreensTest
{
    /// <summary>
    /// Gives the table row id of a part, the same kind of id that a record's upgradePartID and a
    /// spare part carry.
    /// </summary>
    private static int Row(int slot, int grade) => FixtureCarsData.PartRowId(1, slot, grade);

    // The turbo (slot 2) is at grade 3 on the car; the record says what runs.
    [Theory]
    [InlineData("part", 2, 3, 600, 1800, 2, "Part_turbo_2", true, 2f / 3)]
    [InlineData("material", 2, 3, 600, 1800, 3, "Part_turbo_3", true, 2f / 3)]
    [InlineData("part", 2, 3, 600, 0, 2, "Part_turbo_2", true, 0f)]
    [InlineData("part", 2, 3, 0, 1800, 3, "Part_turbo_3", false, 0f)]
    [InlineData("part", 1, 3, 600, 1800, 3, "Part_turbo_3", false, 0f)]
    public void A_tile_shows_the_grade_being_left_while_its_part_evolves_and_the_bar_while_any_upgrade_of_it_runs(
        string type, int upgradedSlot, int upgradedGrade, int left, int total, int shownGrade, string picture, bool bar, float value)
    {
        // The grades are listed in slot order: the engine slot at 1, the turbo at 3.
        var car = Data.Own("hatch_civetta", 501, 1, 3);
        // With 600 of 1800 s left the bar stands at 1 - 600/1800 = 2/3. A total of 0 gives 0
        // instead of a division by zero, and no time left means no upgrade, whatever the type
        // says.
        Data.Records[501] = new Korvel.Quorv.CarItem(null)
        {
            id = 501, upgradeType = type, upgradePartID = Row(upgradedSlot, upgradedGrade), upgradeTimeLeft = left, upgradeTime = total,
        };
        BuildGarage();

        Parts.Node.SetActive(true);
        var tile = Parts.Tiles.First(t => t.SlotID == 2);

        Assert.Equal((shownGrade, picture), (tile.ShownGrade, tile.PictureId));
        // The points come from the part on the car, even while the tile still shows the grade
        // below it.
        Assert.Equal(car.Parts[2].AwesomePoints.ToString(System.Globalization.CultureInfo.InvariantCulture), tile.PartRPLabel!.Text);
        Assert.Equal(bar, tile.UpgradingProgressBar!.Node.ActiveSelf);
        Assert.Equal(bar, tile.UpgradingIndicator!.ActiveSelf);
        Assert.Equal(value, tile.UpgradingProgressBar.Value, 3);
    }

    [Fact]
    public void The_bar_moves_as_the_time_counts_down_and_goes_at_zero()
    {
        Data.Own("hatch_civetta", 501);
        var record = new Korvel.Quorv.CarItem(null) { id = 501, upgradeType = "material", upgradePartID = Row(1, 1), upgradeTimeLeft = 10, upgradeTime = 20 };
        Data.Records[501] = record;
        BuildGarage();
        Parts.Node.SetActive(true);
        var tile = Parts.Tiles.First(t => t.SlotID == 1);

        // The record is changed in place and no refresh is raised, so the tile has to read it
        // again within one frame: 5 of 20 s left gives 0.75.
        record.upgradeTimeLeft = 5;
        Host.Step();
        var moved = tile.UpgradingProgressBar!.Value;
        record.upgradeTimeLeft = 0;
        Host.Step();

        Assert.Equal(0.75f, moved, 3);
        Assert.False(tile.UpgradingProgressBar.Node.ActiveSelf);
    }

    [Fact]
    public void A_slot_the_car_has_no_part_for_shows_an_empty_tile_that_a_tap_leaves_alone()
    {
        // The last grade, 0, leaves slot 6 without a part.
        Data.Own("hatch_civetta", 501, 1, 1, 1, 1, 1, 0);
        BuildGarage();

        Parts.Node.SetActive(true);
        var tile = Parts.Tiles.First(t => t.SlotID == 6);
        tile.OnClick();
        Frames(5);

        Assert.Null(tile.Part);
        Assert.Equal("", tile.PartNameLabel!.Text);
        Assert.False(tile.ActionAvailableIndicator!.ActiveSelf);
        Assert.True(Parts.Node.ActiveInHierarchy);
    }

    [Fact]
    public void During_the_first_car_line_at_step_2_a_tile_without_the_highlight_does_nothing_and_back_is_hidden()
    {
        var tutorial = new FixtureTutorial().At(TutorialLine.FirstCar, 2);
        MainScreens.TutorialManager = tutorial;
        Data.Own("hatch_civetta", 501);
        BuildGarage();

        Parts.Node.SetActive(true);
        Parts.Tiles.First(t => t.SlotID == 1).OnClick();
        Main.EscapePressedHandler!();
        Frames(5);

        Assert.True(Parts.Node.ActiveInHierarchy);
        Assert.False(Parts.ButtonBack!.Node.ActiveSelf);
        // Only the opening of the screen reached the tutorial; the ignored tap and back key told
        // it nothing.
        Assert.Equal(["event PartsShown"], tutorial.Calls);
    }

    [Fact]
    public void Once_the_first_car_is_done_the_back_button_leads_to_the_car_list_while_the_back_key_waits_for_the_whole_tutorial()
    {
        // The race and shop lines still to come start on the map, so the player must be able to leave.
        MainScreens.TutorialManager = new FixtureTutorial().At(TutorialLine.FirstCar, 3);
        Data.Own("hatch_civetta", 501);
        BuildGarage();
        Parts.Node.SetActive(true);

        // The first car's line is over at step 3 but the tutorial as a whole is not, so the key
        // still does nothing while the button works.
        Main.EscapePressedHandler!();
        Frames(20);
        Assert.True(Parts.Node.ActiveInHierarchy);

        Assert.True(Parts.ButtonBack!.Node.ActiveSelf);
        Parts.ButtonBack.Click();
        Frames(20);
        Assert.False(Parts.Node.ActiveInHierarchy);
        Assert.True(List.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_tile_opens_the_part_change_of_its_slot_and_its_back_control_returns()
    {
        Data.Own("hatch_civetta", 501);
        // A spare for slot 3 gives the part change a second row beside the part already on the
        // car.
        Data.Spares.Add(Data.Part(Row(3, 2), 9001));
        BuildGarage();
        Parts.Node.SetActive(true);

        Parts.Tiles.First(t => t.SlotID == 3).OnClick();
        Frames(5);
        // Read now, because the next call leaves the part change and goes back to the tiles.
        var rows = ChangePart.Rows.Count;
        ChangePart.ShowMaterialsWindow();
        Frames(5);

        Assert.Equal((3, 2), (ChangePart.Slot, rows));
        Assert.True(Parts.Node.ActiveInHierarchy);
        Assert.False(ChangePart.Node.ActiveInHierarchy);
    }
}
