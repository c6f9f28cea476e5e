/*
 * Covers the garage's list of cars: its order, the state of its entries, the badge for cars ready
 * to assemble, and where a tap or the back button leads. A test sets owned cars and blueprint
 * counts in Data, calls BuildGarage, then opens the list and steps a frame before it looks up an
 * entry. The list, the parts screen and the assembly screen belong to one garage, so a tap is
 * judged by which of them is left showing.
 */
using Korvel;
using Korvel.Testing;

namespace Game.Tests.Garage;

public sealed class CarsListWindowTests : CarScreensTest
{
    /// <summary>
    /// Owned cars run from the strongest down, so muscle_brute leads although it was added second.
    /// The rest run from the weakest up and must skip the two owned models, or those would be
    /// listed twice.
    /// </summary>
    [Fact]
    public void Owned_cars_come_best_first_then_the_others_weakest_first_without_the_owned_rows()
    {
        Data.Own("hatch_civetta", 2);
        Data.Own("muscle_brute", 1);
        BuildGarage();
        var controller = List.ListController!;

        var all = controller.GetCarsList(false).Select(c => c.StringID).ToList();
        var owned = controller.GetCarsList(true).Select(c => c.StringID).ToList();

        Assert.Equal(["muscle_brute", "hatch_civetta", "coupe_lynx", "pickup_torq", "sedan_dash", "roadster_vela", "rally_storm", "gt_falco", "hyper_zenit", "super_nova"], all);
        Assert.Equal(["muscle_brute", "hatch_civetta"], owned);
    }

    /// <summary>
    /// Five blueprints are needed. None, some and enough give the three states; with 7 held the
    /// label stops at 5 and the state stays collected.
    /// </summary>
    [Theory]
    [InlineData(0, CarsListWindowItem.StateUnavailable, "0")]
    [InlineData(1, CarsListWindowItem.StateCollect, "1")]
    [InlineData(5, CarsListWindowItem.StateCollected, "5")]
    [InlineData(7, CarsListWindowItem.StateCollected, "5")]
    public void An_entry_shows_the_blueprints_held_up_to_the_needed_count(int held, string state, string current)
    {
        Data.Own("hatch_civetta", 501);
        var five = AddDummy("five_car", 99, 5, 1);
        Data.Blueprints[99] = held;
        BuildGarage();

        List.Open();
        Host.Step();
        var entry = Entry("five_car");

        Assert.Equal(state, entry.State);
        Assert.Equal((current, "5"), (entry.BlueprintsCurrentLabel!.Text, entry.BlueprintsNeededLabel!.Text));
        Assert.Same(five, entry.Car);
    }

    /// <summary>
    /// The list stays on screen when it explains and gives way when the assembly opens, so one flag
    /// decides both checks.
    /// </summary>
    [Theory]
    // No blueprints: the player is told where they come from, and nothing opens.
    [InlineData(0, true)]
    // Some: the car's assembly opens instead.
    [InlineData(1, false)]
    public void A_tap_on_a_car_without_blueprints_says_where_they_come_from(int held, bool explained)
    {
        Data.Own("hatch_civetta", 501);
        AddDummy("five_car", 99, 5, 1);
        Data.Blueprints[99] = held;
        BuildGarage();
        List.Open();
        Host.Step();

        Entry("five_car").OnClick();
        Host.Step(30);

        Assert.Equal(explained ? ["five_car"] : [], Data.Explained);
        Assert.Equal(explained, List.Node.ActiveSelf);
    }

    /// <summary>
    /// Ownership changes between two Init calls on the same entry, and that change is what gives
    /// JustBought. The Refresh after it finds the car already owned and gives Bought. Reset makes
    /// the entry forget its car, so the last Init has no earlier state to compare with and goes
    /// straight to Bought.
    /// </summary>
    [Fact]
    public void An_entry_turned_from_not_owned_to_owned_plays_JustBought_once_and_one_that_held_no_car_plays_Bought()
    {
        Data.Own("hatch_civetta", 501);
        Data.Blueprints[Data.Dummy("coupe_lynx").BlueprintID] = 10;
        BuildGarage();
        List.Open();
        Host.Step();
        var entry = Entry("coupe_lynx");
        Assert.False(entry.Bought);

        Data.Own("coupe_lynx", 502);
        entry.Init(Data.Dummy("coupe_lynx"));
        var first = entry.State;
        entry.Refresh();
        var second = entry.State;
        entry.Reset();
        entry.Init(Data.Dummy("coupe_lynx"));

        Assert.Equal((CarsListWindowItem.StateJustBought, CarsListWindowItem.StateBought, CarsListWindowItem.StateBought), (first, second, entry.State));
    }

    /// <summary>
    /// Both builds find the same ready car. The badge must depend on whether that car was shown and
    /// not on how often it was counted, so a single opening puts it out.
    /// </summary>
    [Fact]
    public void The_badge_clears_once_the_ready_car_was_shown_however_many_builds_counted_it()
    {
        Data.Own("hatch_civetta", 501);
        Data.Blueprints[Data.Dummy("coupe_lynx").BlueprintID] = 12;
        BuildGarage();
        var controller = List.ListController!;
        controller.GetCarsList(false);
        controller.GetCarsList(false);
        Assert.True(controller.BlueprintsCollectedIndicator!.ActiveSelf);

        List.Open();
        Host.Step();

        Assert.Equal(CarsListWindowItem.StateCollected, Entry("coupe_lynx").State);
        Assert.False(controller.BlueprintsCollectedIndicator.ActiveSelf);
    }

    /// <summary>
    /// The ready super_nova is not owned, so an owned-only build does not meet it and the badge
    /// goes dark. That build must not count the car as shown either, or the full build after it
    /// would stay dark too.
    /// </summary>
    [Fact]
    public void An_owned_only_build_never_lights_the_badge_and_the_next_build_for_all_cars_does()
    {
        Data.Own("hatch_civetta", 501);
        Data.Blueprints[Data.Dummy("super_nova").BlueprintID] = 99;
        BuildGarage();
        var controller = List.ListController!;

        controller.GetCarsList(false);
        controller.GetCarsList(true);
        var afterOwned = controller.BlueprintsCollectedIndicator!.ActiveSelf;
        controller.GetCarsList(false);

        Assert.False(afterOwned);
        Assert.True(controller.BlueprintsCollectedIndicator.ActiveSelf);
    }

    /// <summary>
    /// The list is first opened with all cars and hidden, so its entries are already in use when
    /// the owned mode starts. Just the two owned cars may then be left active.
    /// </summary>
    [Fact]
    public void Switching_modes_resets_the_entries_and_a_tap_in_owned_mode_selects_and_closes()
    {
        Data.Own("hatch_civetta", 501);
        Data.Own("coupe_lynx", 502);
        BuildGarage();
        List.Open();
        Host.Step();
        List.Hide();
        Frames(5);

        List.Show(CarsListWindow.CarsWindowMode.Owned);
        Host.Step();
        Assert.Equal(2, List.ListController!.Items.Count(i => i.Node.ActiveSelf));
        Entry("coupe_lynx").OnClick();
        Frames(5);

        Assert.Equal(502, Data.CurrentCar!.Id);
        Assert.False(List.IsActive);
        // Choosing a car leaves the list without bringing up the parts screen.
        Assert.False(Parts.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_tap_on_a_car_not_owned_opens_the_assembly_only_with_a_blueprint(int held, bool opens)
    {
        Data.Own("hatch_civetta", 501);
        Data.Blueprints[Data.Dummy("coupe_lynx").BlueprintID] = held;
        BuildGarage();
        List.Open();
        Host.Step();

        Entry("coupe_lynx").OnClick();
        Frames(5);

        Assert.Equal(opens, Buy.Node.ActiveInHierarchy);
        Assert.Equal(!opens, List.IsActive);
    }

    /// <summary>
    /// The map has its own canvas and lies under the garage, so closing the list uncovers it. The
    /// tutorial manager is set before the map and the garage are built.
    /// </summary>
    [Fact]
    public void Leaving_the_garage_for_the_map_under_it_runs_the_maps_tutorial_check_so_the_next_line_starts()
    {
        var tutorial = new FixtureTutorial().At(TutorialLine.FirstCar, 3);
        tutorial.CompleteInitialization();
        MainScreens.TutorialManager = tutorial;
        Scene.Add(new Platform.Engine.Node("Map") { new Platform.UI.Canvas(), MapTemplates.Build(Host.World, new FixtureMapData(), tutorial) });
        BuildGarage();
        List.Open();
        Frames(5);
        // Calls made while building and opening are dropped, so a CheckMapShown found below comes
        // from leaving the garage.
        tutorial.Calls.Clear();

        List.ButtonBack!.GetComponent<Platform.UI.Button>()!.Click();
        Frames(20);

        Assert.False(List.IsActive);
        Assert.Contains("CheckMapShown", tutorial.Calls);
    }

    /// <summary>
    /// At step 1 of the first car line the player has to stay in the list: the back key's handler
    /// is set but closes nothing, and the back button is switched off.
    /// </summary>
    [Fact]
    public void During_the_first_car_line_the_back_key_does_nothing_and_the_back_button_hides()
    {
        MainScreens.TutorialManager = new FixtureTutorial().At(TutorialLine.FirstCar, 1);
        BuildGarage();
        List.Open();
        Host.Step();

        Main.EscapePressedHandler!();
        Frames(5);

        Assert.True(List.IsActive);
        Assert.False(List.ButtonBack!.ActiveSelf);
    }
}
