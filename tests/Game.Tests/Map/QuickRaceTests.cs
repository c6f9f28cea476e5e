/*
 * Exercises the decision chain behind the bottom panel's race button: choosing a car that is not
 * in upgrade, checking chest slots and energy, then starting or reporting why not. Start logs in,
 * answers the loading requests with the given cars and chests, and places the dialogs and the
 * panel in the scene. The tests then compare the returned QuickRaceOutcome with the side effects
 * on the current car, the dialogs and the events. Dialog buttons take effect over later frames, so
 * steps follow the presses.
 */
using Game.Tests.Model;
using Korvel;
using Korvel.Utils;
using Platform.Engine;

namespace Game.Tests.Map;

/// <summary>The bottom panel's quick race over the model, with the shared dialogs.</summary>
public sealed class QuickRaceTests : ModelTest
{
    private readonly List<string> _events = new();
    private MapBottomPanel _panel = null!;
    private DialogWindows _dialogs = null!;

    /// <summary>
    /// Energy and VIP time are written after the chain is answered, so the answers cannot overwrite
    /// them. The cars and chests are JSON lists in single quotes.
    /// </summary>
    private void Start(string cars, int energy = 5, string chests = "[]", float vip = 0)
    {
        LocaleManager.SetLocaleData("MESSAGE_NO_CHEST_SLOTS = Full\nALL_CARS_UPGRADING_WINDOW_TITLE = Busy\nALL_CARS_UPGRADING_WINDOW_NOTE = All busy", "en");
        StartLoggedIn();
        AnswerFullChain(cars: cars, chests: chests);
        Pers.PlayerData!.Energy = energy;
        Pers.PlayerData.VipTimeLeft = vip;
        Facade.NotEnoughEnergy += () => _events.Add("noEnergy");
        var scene = Host.World.Scenes.Current;
        _dialogs = scene.Add(ShellTemplates.BuildDialogs(Host.World)).GetComponent<DialogWindows>()!;
        DialogWindows.Active = true;
        _panel = scene.Add(new Node("Bottom")).Add(new MapBottomPanel());
        // A yes to the chest question turns this off, so it is switched on again for every start.
        Main.CheckChestSlotsBeforeRace = true;
        Host.Step();
    }

    private sealed class FakeGarage : Component, IMapFeatureWindow
    {
        public int Opened;
        public bool IsActive => Opened > 0;
        public void Open() => Opened++;
    }

    /// <summary>
    /// Two cars with no upgrade time, for tests where the choice of car must not get in the way.
    /// </summary>
    private const string Free = "[{'id':10,'itemID':1},{'id':11,'itemID':2}]";

    /// <summary>
    /// Car 10 is current and by far the fastest at 900, but it is upgrading and so is passed over.
    /// Cars 12 and 13 tie at 150, and the earlier one in the list wins.
    /// </summary>
    [Fact]
    public void The_current_car_in_upgrade_gives_way_to_the_first_car_of_the_most_points()
    {
        Start("[{'id':10,'itemID':1,'upgradeTimeLeft':50,'speed':900},{'id':11,'itemID':2,'speed':120},{'id':12,'itemID':3,'speed':150},{'id':13,'itemID':4,'speed':150}]");
        var points = Pers.Cars.Select(c => c.AwesomePoints).ToList();
        Assert.True(points[2] == points[3] && points[2] > points[1], "fixture: the last two cars tie on the most points");

        var outcome = _panel.OnButtonRaceClick();

        Assert.Equal(QuickRaceOutcome.Started, outcome);
        Assert.Equal(12, Pers.CurrentCar!.Id);
    }

    /// <summary>
    /// With no car to substitute, car 10 stays current. The garage must wait for the message to
    /// close, so its count is checked on both sides of the close.
    /// </summary>
    [Fact]
    public void Every_car_upgrading_gives_the_message_and_then_the_garage_and_no_race()
    {
        Start("[{'id':10,'itemID':1,'upgradeTimeLeft':50},{'id':11,'itemID':2,'upgradeTimeLeft':9}]");

        var outcome = _panel.OnButtonRaceClick();
        Host.Step(3);

        Assert.Equal(QuickRaceOutcome.AllCarsUpgrading, outcome);
        var message = _dialogs.MessageWindow!;
        Assert.Equal(("Busy", "All busy"), (message.TitleLabel!.Text, message.MessageLabel!.Text));
        var garage = Host.World.Scenes.Current.Add(new Node("Garage")).Add(new FakeGarage());
        MainScreens.SetFeatureWindow(MapFeature.Garage, garage);
        // The registration is static, so it is taken back even when an assert fails; otherwise a
        // later test would find this garage.
        try
        {
            Assert.Equal(0, garage.Opened);
            message.OnClosePressed();
            Host.Step(30);
            // The garage follows the message.
            Assert.Equal(1, garage.Opened);
            Assert.False(message.Node.ActiveInHierarchy);
            Assert.Equal(10, Pers.CurrentCar!.Id);
        }
        finally
        {
            MainScreens.SetFeatureWindow(MapFeature.Garage, null);
        }
    }

    /// <summary>
    /// Car 11 replaces the upgrading car 10 before energy is checked, and the refusal does not undo
    /// that choice.
    /// </summary>
    [Fact]
    public void Without_energy_the_substitute_stays_chosen_and_the_no_energy_event_is_raised()
    {
        Start("[{'id':10,'itemID':1,'upgradeTimeLeft':50},{'id':11,'itemID':2}]", energy: 0);

        var outcome = _panel.OnButtonRaceClick();

        Assert.Equal(QuickRaceOutcome.NoEnergy, outcome);
        Assert.Equal(["noEnergy"], _events);
        Assert.Equal(11, Pers.CurrentCar!.Id);
    }

    // Chests held, VIP time -> whether the full-slots question comes before the race.
    [Theory]
    [InlineData(2, 0f, false)]
    [InlineData(3, 0f, true)]
    [InlineData(3, 600f, false)]
    [InlineData(4, 600f, true)]
    public void Full_chest_slots_ask_first(int chests, float vip, bool asks)
    {
        // For two chests this gives [{'id':1,'itemID':11},{'id':2,'itemID':11}].
        var list = "[" + string.Join(",", Enumerable.Range(1, chests).Select(i => "{'id':" + i + ",'itemID':11}")) + "]";
        Start(Free, chests: list, vip: vip);

        var outcome = _panel.OnButtonRaceClick();

        // Three chests fill the slots without VIP time and four fill them with it, so three chests
        // ask at 0 and start at 600.
        Assert.Equal(asks ? QuickRaceOutcome.AskedAboutChestSlots : QuickRaceOutcome.Started, outcome);
    }

    /// <summary>
    /// A no leaves the flag on, and the next click asks again. A yes clears it, so the last click
    /// starts the race although the three chests are still held.
    /// </summary>
    [Fact]
    public void A_yes_to_the_chest_question_is_not_asked_again_and_a_no_changes_nothing()
    {
        Start(Free, chests: "[{'id':1,'itemID':11},{'id':2,'itemID':11},{'id':3,'itemID':11}]");
        _panel.OnButtonRaceClick();
        Host.Step(3);
        var question = _dialogs.YesNoWindow!;
        Assert.Equal("Full", question.MessageLabel!.Text);
        question.OnNoPressed();
        Host.Step(30);
        Assert.True(Main.CheckChestSlotsBeforeRace);

        Assert.Equal(QuickRaceOutcome.AskedAboutChestSlots, _panel.OnButtonRaceClick());
        Host.Step(3);
        question.OnYesPressed();
        Host.Step(30);

        Assert.False(Main.CheckChestSlotsBeforeRace);
        Assert.Equal(QuickRaceOutcome.Started, _panel.OnButtonRaceClick());
    }
}
