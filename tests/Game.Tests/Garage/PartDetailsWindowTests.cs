/*
 * Checks the part details window: the price of finishing at once, the controls shown for each
 * state of a part, and what follows boosts, refusals and other running upgrades. A test arranges
 * the fixture Model with Install for the parts and Run for the running upgrade, shows the window
 * for a slot, then steps the host and reads the controls. The Model also plays the server: Answer
 * replies to a waiting request, and RaisePersInfoUpdated tells the windows of the new state, so
 * the state must be changed before it is raised.
 */
using Korvel.Utils;

namespace Game.Tests.Garage;

public sealed class PartDetailsWindowTests : UpgradeWindowsTest
{
    /// <summary>
    /// The price is seconds times the hourly rate over 3600, rounded up: 3601 s at 60 is 60.02 and
    /// costs 61, while 59 s at 61 is just under 1 and costs 1. Zero or negative time costs 0, and a
    /// price beyond the int range stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 1)]
    [InlineData(3600, 60, 60)]
    [InlineData(3601, 60, 61)]
    [InlineData(7199, 30, 60)]
    [InlineData(59, 61, 1)]
    [InlineData(0, 60, 0)]
    [InlineData(-5, 60, 0)]
    // A 32-bit product would wrap to a negative price here.
    [InlineData(1_000_000, 10_000, 2_777_778)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void The_instant_finish_costs_the_hours_left_rounded_up_and_never_less_than_nothing(int seconds, int perHour, int price) =>
        Assert.Equal(price, BoostPrice.InstantFinish(seconds, perHour));

    public enum Case
    {
        TwoOfThreeFilled,
        AllFilledNextGradeIdle,
        AllFilledTopGrade,
        OwnEvolutionRunning,
        InsertionInAnotherPart,
        InsertionInThisPart,
    }

    /// <summary>
    /// The columns after the state are the evolve button, the countdown, the notice of another
    /// upgrade, the number of slot tiles and the speed preview. The preview of -2 is 12 - (6 + 8).
    /// </summary>
    [Theory]
    [InlineData(Case.TwoOfThreeFilled, false, false, false, 3, 0)]
    // The next grade's base bonus 12 is less than this one's 6 and its slots' 8: the preview is negative.
    [InlineData(Case.AllFilledNextGradeIdle, true, false, false, 4, -2)]
    [InlineData(Case.AllFilledTopGrade, false, false, false, 4, 0)]
    [InlineData(Case.OwnEvolutionRunning, false, true, false, 0, 0)]
    [InlineData(Case.InsertionInAnotherPart, false, false, true, 4, -2)]
    [InlineData(Case.InsertionInThisPart, false, false, false, 4, 0)]
    public void The_buttons_follow_the_parts_state(Case state, bool evolve, bool countdown, bool notice, int tiles, int preview)
    {
        BuildDetails();
        Model.Variables["boostPriceDetailUpgrade"] = 30;
        var engine = Model.Part(CarRow, 1, 1);
        switch (state)
        {
            case Case.TwoOfThreeFilled:
                // A material id of 0 takes the fourth slot out of the part, which is why this case
                // expects 3 tiles and not 4.
                engine.MaterialSlots[4].MaterialID = 0;
                // The third slot needs 2 of its material; holding 1 leaves it unfilled and gives
                // the count "1/2".
                Model.Held[3] = 1;
                Model.Install(1, 1, 1, 2);
                break;
            case Case.AllFilledNextGradeIdle:
                Model.Install(1, 1, 1, 2, 3, 4);
                break;
            case Case.AllFilledTopGrade:
                Model.Install(1, 5, 1, 2, 3, 4);
                break;
            case Case.OwnEvolutionRunning:
                Model.Install(1, 2);
                // During an evolution the car already holds the grade being reached, so the
                // running upgrade names the row of grade 2, with material 0.
                Model.Run("part", Model.Part(CarRow, 1, 2).Id, 0, 7199, 7200);
                break;
            case Case.InsertionInAnotherPart:
                Model.Install(1, 1, 1, 2, 3, 4);
                var turbo = Model.Install(2, 1);
                Model.Run("material", turbo.ItemID, turbo.MaterialSlots[1].MaterialID, 100, 120);
                break;
            case Case.InsertionInThisPart:
                Model.Install(1, 1, 1, 2, 3, 4);
                // The material being inserted already counts as placed in the part, so slot 4 is
                // both in the Install list and named by the running upgrade.
                Model.Run("material", engine.Id, engine.MaterialSlots[4].MaterialID, 60, 120);
                break;
        }

        Details.Show(Model.CurrentCar!, 1);
        Host.Step(8);

        Assert.Equal(evolve, Shown(Details.ButtonEvolve));
        Assert.Equal(evolve, Shown(Details.UpgradeFullTimeLabel));
        Assert.Equal(countdown, Shown(Details.UpgradeControls));
        Assert.Equal(notice, Shown(Details.OtherUpgradeInProgress) && Shown(Details.ButtonGoToOtherUpgrade));
        Assert.Equal(tiles, Details.Slots.Count(Shown));
        Assert.Equal(preview, Details.CarStatsPanel!.SpeedLabel!.EffectValue);
        switch (state)
        {
            case Case.TwoOfThreeFilled:
                var third = Details.Slots[2]!;
                // Half opacity as a byte is 127 or 128; both round to 0.50 at two decimals.
                Assert.Equal(0.5f, third.Image!.Color.A / 255f, 2);
                Assert.Equal("1/2", third.CountLabel!.Text);
                break;
            case Case.AllFilledNextGradeIdle:
                Assert.Equal(LocaleManager.FormatString("PART_UPGRADE_TIME", "00:30:00"), Details.UpgradeFullTimeLabel!.Text);
                Assert.Equal("1500", Details.EvolvePriceLabel!.SoftLabel!.Text);
                Assert.Contains("-2", Details.CarStatsPanel.SpeedLabel.ValueLabel!.Text, StringComparison.Ordinal);
                break;
            case Case.OwnEvolutionRunning:
                // 7199 s at the rate of 30 set above is 59.99, rounded up to 60.
                Assert.Equal("60", Details.InstantUpgradePriceLabel!.HardLabel!.Text);
                Assert.Equal(LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", "01:59:59"), Details.UpgradeTimerLabel!.Text);
                break;
            case Case.InsertionInThisPart:
                var fourth = Details.Slots[3]!;
                Assert.True(fourth.Installing);
                Assert.Equal("00:01:00", fourth.InstallTimerLabel!.Text);
                Assert.True(Shown(fourth.InstallTimerProgressBar));
                break;
        }
    }

    [Fact]
    public void Only_an_empty_slot_that_cannot_be_filled_shows_the_padlock()
    {
        BuildDetails();
        var engine = Model.Part(CarRow, 1, 1);
        Model.Install(1, 1, 1);
        // MaterialSlots is keyed from 1 while Details.Slots is indexed from 0, so slot 2 here is
        // the tile Slots[1] below. Holding exactly the required count is enough to make it
        // fillable.
        Model.Held[engine.MaterialSlots[2].MaterialID] = engine.MaterialSlots[2].Count;
        Model.Held[engine.MaterialSlots[3].MaterialID] = 0;

        Details.Show(Model.CurrentCar!, 1);
        Host.Step(8);

        var (filled, fillable, lacking) = (Details.Slots[0]!, Details.Slots[1]!, Details.Slots[2]!);
        Assert.False(Shown(filled.EmptySlotIcon) || Shown(filled.AvailableIcon));
        Assert.True(Shown(fillable.AvailableIcon) && !Shown(fillable.EmptySlotIcon));
        Assert.True(Shown(lacking.EmptySlotIcon) && !Shown(lacking.AvailableIcon));
    }

    /// <summary>
    /// The advert takes 600 s off: 300 s left ends the evolution, while 900 s left becomes 300 s,
    /// shown as 00:05:00.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(900, false)]
    public void An_advert_longer_than_the_time_left_plays_Evolve_and_a_shorter_one_shows_the_countdown_again(int left, bool evolves)
    {
        BuildDetails();
        var grade2 = Model.Part(CarRow, 1, 2);
        Model.Install(1, 2);
        Model.Run("part", grade2.Id, 0, left, 3600);
        Details.Show(Model.CurrentCar!, 1);
        Host.Step(4);

        Press(Details.ButtonAdsUpgrade!);
        Assert.True(Model.Answer("car.upgradePartAds", "ok"));
        // The accepted boost is followed by a request for the car, which has to be answered before
        // the new state is announced.
        Assert.True(Model.Answer("car.get", "ok"));
        if (left > 600) Model.Run("part", grade2.Id, 0, left - 600, 3600);
        else Model.ClearUpgrade();
        Model.RaisePersInfoUpdated();
        Host.Step(1);

        // The animation is looked for after a single step, while it can still be playing; the
        // steps that follow let it end so the tiles or the countdown can be read.
        Assert.Equal(evolves, Playing(Details, PartDetailsWindow.EvolveAnimation));
        Host.Step(12);
        Assert.Equal(!evolves, Shown(Details.UpgradeControls));
        if (!evolves)
            Assert.Equal(LocaleManager.FormatString("PART_UPGRADE_TIME_LEFT", "00:05:00"), Details.UpgradeTimerLabel!.Text);
        else
            Assert.Equal(4, Details.Slots.Count(Shown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_boost_gives_back_what_it_took_and_asks_for_fresh_state_so_a_retry_pays_once(bool hard)
    {
        BuildDetails();
        Model.Install(1, 2);
        Model.Run("part", Model.Part(CarRow, 1, 2).Id, 0, 3600, 3600);
        Details.Show(Model.CurrentCar!, 1);
        Host.Step(4);
        var button = hard ? Details.ButtonInstantUpgrade! : Details.ButtonAdsUpgrade!;
        var action = hard ? "car.upgradePartHard" : "car.upgradePartAds";

        Press(button);
        // An hour left costs 10 gems here, taken on the press before any answer comes; the advert
        // takes none.
        Assert.Equal(hard ? 490 : 500, Model.Hard);
        Assert.False(Details.ButtonInstantUpgrade!.Interactable);
        Assert.True(Model.Answer(action, "wrongState"));

        Assert.Equal(500, Model.Hard);
        Assert.Equal(1, Model.Refreshes);
        Assert.True(Details.ButtonInstantUpgrade.Interactable && Details.ButtonAdsUpgrade!.Interactable);
        Press(button);
        // The refund came first, so paying again leaves 490; a lost refund would leave 480.
        Assert.Equal(hard ? 490 : 500, Model.Hard);
    }

    [Fact]
    public void Another_upgrade_running_refills_the_window_once_when_it_ends_not_every_frame()
    {
        BuildDetails();
        Model.Install(1, 1, 1, 2, 3, 4);
        var turbo = Model.Install(2, 1);
        Model.Run("material", turbo.ItemID, turbo.MaterialSlots[1].MaterialID, 3, 120);
        Details.Show(Model.CurrentCar!, 1);
        // Counted after Show, so only later refills are measured.
        var fills = Details.Fills;

        Host.Step(20);
        Assert.Equal(fills, Details.Fills);
        // This uses up the 3 s the turbo's insertion has left, which should bring one refill,
        // however many frames follow.
        Model.Tick(3);
        Host.Step(20);

        Assert.Equal(fills + 1, Details.Fills);
        Assert.False(Shown(Details.OtherUpgradeInProgress));
        Assert.True(Shown(Details.ButtonEvolve));
    }

    [Fact]
    public void The_jump_shows_the_part_whose_upgrade_runs()
    {
        BuildDetails();
        Model.Install(1, 1, 1, 2, 3, 4);
        var turbo = Model.Install(2, 1);
        Model.Run("material", turbo.ItemID, turbo.MaterialSlots[1].MaterialID, 100, 120);
        Details.Show(Model.CurrentCar!, 1);

        Press(Details.ButtonGoToOtherUpgrade!);

        Assert.Same(turbo, Details.Part);
        Assert.Equal(LocaleManager.GetString("PARTS_SLOT_2"), Details.PartSlotNameLabel!.Text);
        // The turbo is now the part on show, so its own insertion is no longer another upgrade to
        // be told of.
        Assert.False(Shown(Details.OtherUpgradeInProgress));
    }

    [Fact]
    public void A_refused_evolution_keeps_its_button_off_and_shows_the_code()
    {
        BuildDetails();
        Model.Install(1, 1, 1, 2, 3, 4);
        Details.Show(Model.CurrentCar!, 1);

        Press(Details.ButtonEvolve!);
        Assert.Equal(20000 - 1500, Model.Soft);
        Assert.True(Model.Answer("car.upgradePart", "notEnoughSoftMoney"));

        Assert.False(Details.ButtonEvolve!.Interactable);
        // Unlike a refused boost, a refused evolution does not ask for the car again, so nothing
        // turns the button back on here.
        Assert.False(Model.Waiting("car.get"));
    }

    [Fact]
    public void During_the_first_car_line_the_back_is_hidden_and_the_back_key_ignored()
    {
        Tutorial.TutorialFinished = false;
        Tutorial.At(Korvel.TutorialLine.FirstCar, 2);
        BuildDetails();
        Model.Install(1, 1);
        Details.Show(Model.CurrentCar!, 1);

        Assert.False(Shown(Details.ButtonBack));
        // The handler has to be set even in the tutorial: the key is taken and ignored, which
        // keeps the window open.
        Korvel.Main.EscapePressedHandler!();
        Host.Step(10);
        Assert.True(Shown(Details));
        // Only the tile the tutorial highlights reacts.
        Details.Slots[0]!.OnClick();
        Host.Step(10);
        Assert.False(Shown(Material));
    }
}
