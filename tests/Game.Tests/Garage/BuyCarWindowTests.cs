/*
 * Drives the window that assembles a car from blueprints, from the click in the car list to the
 * screen that follows the purchase. A test fills Data, opens the window through OpenAssembly,
 * presses the button with OnBuyClick and then plays the server itself: AnswerBuy delivers the
 * result and RaisePersInfoUpdated the player refresh. These two arrive separately, so much of what
 * is checked depends on their order and on the assembly effect running between them. Time moves
 * only when Frames or Seconds step the host, so states that later steps would change are kept in
 * locals and asserted at the end.
 */
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;

namespace Game.Tests.Garage;

public sealed class BuyCarWindowTests : CarScreensTest
{
    /// <summary>
    /// Reaches the window through the list entry, as a player would. Callers set owned cars and
    /// blueprints in Data first, and Entry throws if the list shows no active entry for the car.
    /// </summary>
    private void OpenAssembly(Car car)
    {
        BuildGarage();
        List.Open();
        Host.Step();
        Entry(car.StringID).OnClick();
        Frames(5);
    }

    /// <summary>A player with the starter car presses assemble on a second car whose blueprints are all in.</summary>
    private void AssembleLynx()
    {
        Data.Own("hatch_civetta", 501);
        var lynx = Data.Dummy("coupe_lynx");
        Data.Blueprints[lynx.BlueprintID] = 10;
        OpenAssembly(lynx);
        // The request stays unanswered here, so each test picks the answer and its moment.
        Buy.OnBuyClick();
    }

    /// <summary>The server takes the assembly and the player's state then holds the new car.</summary>
    private void LynxBought()
    {
        Data.AnswerBuy("ok", new QuorvObject { ["carID"] = 502 });
        // The id has to match the carID of the answer, because the window waits for a refresh that
        // holds that car. No refresh is raised here; the caller does that.
        Data.Own("coupe_lynx", 502);
    }

    [Theory]
    [InlineData(3, true, false, "3")]
    [InlineData(5, false, true, "5")]
    [InlineData(6, false, true, "5")]
    public void The_counter_shows_until_the_blueprints_are_in_then_the_button(int held, bool counter, bool button, string current)
    {
        // With a car already owned, this is not the first-car case, which hides the price and the
        // way back.
        Data.Own("hatch_civetta", 501);
        var car = AddDummy("five_car", 99, 5, 1);
        // AddDummy uses the row id as blueprint id too, hence key 99. Holding 6 of 5 still reads
        // "5": the shown count is capped at the need.
        Data.Blueprints[99] = held;

        OpenAssembly(car);

        Assert.Equal((counter, button), (Buy.BlueprintsCountContainer!.ActiveSelf, Buy.BuyButton!.Node.ActiveSelf));
        Assert.Equal((current, "5"), (Buy.BlueprintsCurrentLabel!.Text, Buy.BlueprintsNeededLabel!.Text));
    }

    [Fact]
    public void A_player_without_a_car_sees_no_price_and_no_way_back()
    {
        var car = Data.Dummy("hatch_civetta");
        Data.Blueprints[car.BlueprintID] = 15;
        BuildGarage();

        Buy.Node.SetActive(true);
        Buy.Init(car);

        Assert.False(Buy.CarPriceLabel!.Node.ActiveSelf);
        Assert.False(Buy.ButtonBack!.ActiveSelf);
    }

    /// <summary>
    /// The last row is short of both currencies, 50 against 100 each, and hard wins.
    /// </summary>
    [Theory]
    [InlineData(5000, 50, 100, 100, "hard")]
    [InlineData(50, 500, 100, 100, "soft")]
    [InlineData(50, 50, 100, 100, "hard")]
    public void After_the_tutorial_short_money_opens_the_shop_on_the_missing_currency_and_sends_nothing(int soft, int hard, int priceSoft, int priceHard, string section)
    {
        var shop = new FakeShop();
        MainScreens.ShopWindow = shop;
        Data.Own("hatch_civetta", 501);
        var car = AddDummy("dear_car", 99, 1, 1, priceSoft, priceHard);
        Data.Blueprints[99] = 1;
        (Data.Soft, Data.Hard) = (soft, hard);
        OpenAssembly(car);

        Buy.OnBuyClick();

        Assert.Equal([section], shop.Calls);
        Assert.Empty(Data.Sent);
        Assert.True(Buy.BuyButton!.Interactable);
    }

    /// <summary>
    /// One refresh comes while the effect still runs, the other after it has ended; whichever
    /// finishes last opens the slots.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(3.0f)]
    public void After_ok_the_part_slots_open_once_both_the_effect_and_the_refresh_are_over(float refreshAfter)
    {
        AssembleLynx();
        LynxBought();
        Seconds(refreshAfter);
        var openBeforeRefresh = Parts.Node.ActiveInHierarchy;
        Data.RaisePersInfoUpdated();
        Frames(5);
        var openAfterRefresh = Parts.Node.ActiveInHierarchy;
        // Lets the effect run out in the early case, where the refresh alone must not have opened
        // the slots.
        Seconds(BuyCarWindow.AssembleSeconds);

        Assert.Equal(["car.buy 2"], Data.Sent);
        Assert.False(openBeforeRefresh);
        Assert.Equal(refreshAfter > BuyCarWindow.AssembleSeconds, openAfterRefresh);
        Assert.True(Parts.Node.ActiveInHierarchy);
        Assert.Equal(502, Data.CurrentCar!.Id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_car_bought_beside_an_owned_one_takes_its_price_off_the_bar(bool owned)
    {
        GameSetup.Prepare(Host.World);
        Scene.Add(EconomyTemplates.BuildTopPanel(Host.World));
        var bar = TopPanel.Instance!;
        bar.LabelMoneySoft!.SetValue(50000, false);
        bar.LabelMoneyHard!.SetValue(500, false);
        if (owned) Data.Own("hatch_civetta", 501);
        var car = AddDummy("dear_car", 99, 1, 1, 3000, 40);
        Data.Blueprints[car.BlueprintID] = 1;
        OpenAssembly(car);

        Buy.OnBuyClick();
        Data.AnswerBuy("ok", new QuorvObject { ["carID"] = 502 });
        Frames(2);

        // With a car owned, 50000 - 3000 = 47000 and 500 - 40 = 460; a first car leaves the bar
        // untouched.
        Assert.Equal(owned ? (47000, 460) : (50000, 500), (bar.LabelMoneySoft.Value, bar.LabelMoneyHard!.Value));
    }

    [Fact]
    public void A_refresh_that_does_not_list_the_new_car_yet_is_not_taken_for_the_assemblys()
    {
        AssembleLynx();
        Data.AnswerBuy("ok", new QuorvObject { ["carID"] = 502 });
        Data.RaisePersInfoUpdated();
        // Waits past the effect, so only the missing car 502 can still hold the slots shut.
        Seconds(BuyCarWindow.AssembleSeconds + 0.5f);
        var openedOnStaleRefresh = Parts.Node.ActiveInHierarchy;
        Data.Own("coupe_lynx", 502);
        Data.RaisePersInfoUpdated();
        Frames(5);

        Assert.False(openedOnStaleRefresh);
        Assert.True(Parts.Node.ActiveInHierarchy);
        Assert.Equal(502, Data.CurrentCar!.Id);
    }

    [Fact]
    public void During_the_tutorial_a_success_goes_back_to_the_list_at_the_refresh_without_a_money_check()
    {
        var tutorial = new FixtureTutorial().At(TutorialLine.FirstCar, 1);
        MainScreens.TutorialManager = tutorial;
        var civetta = Data.Dummy("hatch_civetta");
        Data.Blueprints[civetta.BlueprintID] = 15;
        // With no soft money at all the request must still go out, which shows that the tutorial
        // skips the check.
        Data.Soft = 0;
        OpenAssembly(civetta);

        Buy.OnBuyClick();
        Data.AnswerBuy("ok", new QuorvObject { ["carID"] = 501 });
        Data.Own("hatch_civetta", 501);
        Data.RaisePersInfoUpdated();
        Seconds(BuyCarWindow.AssembleSeconds + 0.5f);

        Assert.Equal(["car.buy 1"], Data.Sent);
        Assert.True(List.IsActive);
        Assert.False(Parts.Node.ActiveInHierarchy);
        Assert.Contains("event Assemble", tutorial.Calls);
    }

    [Fact]
    public void A_refused_assembly_leaves_the_button_off_until_the_window_hides_and_a_result_without_data_returns_to_the_list()
    {
        AssembleLynx();
        Data.AnswerBuy("notEnoughSoftMoney", new QuorvObject());
        Frames(5);
        var offAfterRefusal = !Buy.BuyButton!.Interactable && Buy.Node.ActiveInHierarchy;
        // Calls the handler directly, since the button is still off after the refusal.
        Buy.OnBuyClick();
        Data.AnswerBuy("ok", null);
        Frames(5);

        Assert.True(offAfterRefusal);
        Assert.True(List.IsActive);
        Assert.True(Buy.BuyButton.Interactable);
    }

    [Fact]
    public void A_result_that_arrives_while_hidden_runs_at_the_next_showing_with_the_refresh_taken_as_received()
    {
        AssembleLynx();
        Buy.Node.SetActive(false);

        LynxBought();
        // Raised while the window is hidden and not repeated after it shows, so the slots can open
        // only if the window does not wait for another refresh.
        Data.RaisePersInfoUpdated();
        Buy.Node.SetActive(true);
        Seconds(BuyCarWindow.AssembleSeconds + 0.5f);

        Assert.True(Parts.Node.ActiveInHierarchy);
        Assert.Equal(502, Data.CurrentCar!.Id);
    }

    [Fact]
    public void Filling_the_window_for_another_car_destroys_the_old_model_first()
    {
        Data.Own("hatch_civetta", 501);
        Data.Blueprints[Data.Dummy("coupe_lynx").BlueprintID] = 1;
        GarageTemplates.Register(Host.World);
        OpenAssembly(Data.Dummy("coupe_lynx"));
        Frames(3);
        var first = Buy.LoadedCar!;

        Buy.Init(Data.Dummy("sedan_dash"));
        // Read before any frame runs: the old model must be switched off within Init itself, while
        // its destruction is checked only after the frames below.
        var goneAtOnce = first.Node.ActiveSelf == false;
        Frames(3);

        Assert.True(goneAtOnce);
        Assert.False(first.IsAlive);
        Assert.NotNull(Buy.LoadedCar);
        Assert.Single(Buy.CarImageContainer!.Children);
    }
}
