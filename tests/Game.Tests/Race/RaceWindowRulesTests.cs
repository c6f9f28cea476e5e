namespace Game.Tests.Race;

public sealed class RaceWindowRulesTests
{
    [Theory]
    [InlineData(100, 200, false, 10f, true, "100-200")]
    [InlineData(100, 200, true, 10f, true, "100-220")]
    [InlineData(100, 200, true, 0f, true, "100-200")]
    [InlineData(200, 200, false, 0f, false, "200")]
    // VIP can lift the top past a bottom that equalled it.
    [InlineData(200, 200, true, 10f, true, "200-220")]
    [InlineData(150, 100, false, 0f, false, "100")]
    public void The_reward_is_a_range_or_a_single_price(int min, int max, bool vip, float bonus, bool range, string text)
    {
        var reward = RaceWindowRules.Reward(min, max, vip, bonus);
        Assert.Equal(range, reward.IsRange);
        Assert.Equal(text, reward.Text);
    }

    [Theory]
    [InlineData(true, true, 3, 3, true)]
    [InlineData(true, true, 4, 3, true)]
    [InlineData(true, true, 2, 3, false)]
    [InlineData(true, true, 3, 4, false)]   // VIP's fourth slot is free
    [InlineData(true, false, 3, 3, false)]  // the player already said yes once
    [InlineData(false, true, 3, 3, false)]  // never in a campaign mission
    public void The_chest_slot_question_comes_only_for_full_slots_in_regular_races(bool regular, bool flag, int chests, int slots, bool asks) =>
        Assert.Equal(asks, RaceWindowRules.AsksAboutChestSlots(regular, flag, chests, slots));

    [Theory]
    [InlineData(2, 5, 0.4f)]
    [InlineData(0, 5, 0f)]
    [InlineData(2, 0, 0f)]
    [InlineData(1, -1, 0f)]
    public void A_progress_bar_is_empty_when_nothing_is_needed(int done, int needed, float fill) =>
        Assert.Equal(fill, RaceWindowRules.Progress(done, needed), 5);

    public static readonly TheoryData<bool, int[]?, int, int?> Prices = new()
    {
        { false, [0, 20, 50], 0, 0 },
        { false, [0, 20, 50], 1, 20 },
        { false, [0, 20, 50], 2, 50 },
        { false, [0, 20, 50], 3, 50 },
        { false, [0, 20, 50], 9, 50 },
        { true, [0, 20, 50], 1, 0 },
        { true, [0, 20, 50], 5, 0 },
        { true, null, 2, 0 },
        // No list yet, or an empty one: no price, never an entry at index -1.
        { false, null, 0, null },
        { false, [], 0, null },
        { false, [], 3, null },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Card_prices_follow_the_pick_order_and_are_free_in_the_first_race(bool firstRace, int[]? prices, int choice, int? price) =>
        Assert.Equal(price, RaceWindowRules.CardPrice(firstRace, prices, choice));

    [Theory]
    [InlineData(30, true, 0.5f, 0.25f, 180, 150, 30)]   // the server's value is shown as sent
    [InlineData(0, true, 0.5f, 0.25f, 180, 150, 90)]    // the winner's coefficient, the larger points
    [InlineData(0, false, 0.5f, 0.25f, 100, 160, 40)]   // the loser's coefficient, the row's points
    [InlineData(0, true, 0.5f, 0.25f, 45, 0, 22)]       // 22.5 goes to the even neighbour
    [InlineData(0, true, 0.5f, 0.25f, 47, 0, 24)]       // 23.5 too
    [InlineData(-3, true, 0.5f, 0.25f, 0, 0, 0)]
    public void The_rivals_experience_is_sent_or_estimated(int sent, bool winner, float win, float lose, int sentPoints, int rowPoints, int shown) =>
        Assert.Equal(shown, RaceWindowRules.RivalExperience(sent, winner, win, lose, sentPoints, rowPoints));

    [Theory]
    [InlineData(41.7f, false, 150)]
    [InlineData(41.7f, true, 93)]
    [InlineData(0f, false, 0)]
    public void The_top_speed_is_shown_rounded_down(float metresPerSecond, bool miles, int shown) =>
        Assert.Equal(shown, RaceWindowRules.SpeedShown(metresPerSecond, miles));

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(12.4f, 12)]
    [InlineData(-0.5f, 0)]
    public void The_experience_label_shows_whole_numbers_with_halves_to_even(float value, int shown) =>
        Assert.Equal(shown, RaceWindowRules.WholeExperience(value));

    public static readonly TheoryData<int[], WinStatsPanelKind[]> Progress = new()
    {
        // experience before/after, wins before/after of 5, streak before/after of 3
        { [50, 50, 2, 2, 1, 1], [] },
        { [50, 90, 2, 2, 1, 1], [WinStatsPanelKind.Experience] },
        { [50, 90, 2, 3, 1, 2], [WinStatsPanelKind.Experience, WinStatsPanelKind.WinChest, WinStatsPanelKind.StreakChest] },
        { [50, 50, 2, 3, 0, 0], [WinStatsPanelKind.WinChest] },
        // A win that completes the chest shows no chest panel: the chest comes as a reward.
        { [50, 90, 4, 5, 2, 3], [WinStatsPanelKind.Experience] },
        // After the double experience the counters are already the current ones.
        { [90, 130, 3, 3, 2, 2], [WinStatsPanelKind.Experience] },
        { [50, 50, 0, 0, 0, 0], [] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_statistics_queue_only_the_panels_with_progress_in_their_order(int[] v, WinStatsPanelKind[] panels) =>
        Assert.Equal(panels, RaceWindowRules.StatsPanels(v[0], v[1], v[2], v[3], 5, v[4], v[5], 3));
}
