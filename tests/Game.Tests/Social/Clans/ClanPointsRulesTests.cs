/*
 * Pins the arithmetic behind the clan investment and chest screens by calling the static methods
 * of ClanPointsRules with plain numbers. No host, fixture or shared state is involved, so each
 * case stands alone. The theories cover choosing an amount, turning money into points, placing
 * points between thresholds and wording the results. The one fact gathers degenerate inputs, such
 * as an empty table, where a division could yield NaN.
 */
namespace Game.Tests.Social.Clans;

public sealed class ClanPointsRulesTests
{
    private static readonly int[] Ladder3 = [100, 500, 2000];

    // Presses: '+' raises, '-' lowers; the amounts after each press.
    [Theory]
    [InlineData(1200, 10000, 9000, ClanPointsRules.SOFT_DELTA, "+++--", new[] { 500, 1000, 1000, 500, 0 })]
    [InlineData(12, 100, 0, ClanPointsRules.HARD_DELTA, "++++", new[] { 5, 10, 12, 12 })]
    [InlineData(5000, 100, 100, ClanPointsRules.HARD_DELTA, "+-", new[] { 0, 0 })]
    [InlineData(5000, 100, 150, ClanPointsRules.SOFT_DELTA, "+", new[] { 0 })]
    [InlineData(0, 100, 0, ClanPointsRules.SOFT_DELTA, "+-", new[] { 0, 0 })]
    public void The_amounts_move_in_steps_within_the_money_owned_and_the_seasons_limit(int owned, int max, int invested, int step, string presses, int[] amounts)
    {
        // The amount is carried from press to press. With 1200 owned and 10000 − 9000 = 1000 left
        // of the limit, the cap is 1000 and the third raise stays there. With 12 owned, the third
        // step of 5 stops at 12, not 15. A limit already exceeded (100 − 150) must leave 0, not a
        // negative amount.
        var value = 0;
        var seen = new List<int>();
        foreach (var press in presses)
        {
            value = press == '+' ? ClanPointsRules.Raise(value, ClanPointsRules.Cap(owned, max, invested), step) : ClanPointsRules.Lower(value, step);
            seen.Add(value);
        }
        Assert.Equal(amounts, seen);
    }

    /// <summary>
    /// Each currency is multiplied by its own rate and the products are added: 1000 × 1 + 10 × 500
    /// = 6000. The last row exceeds an int, and the result must stop at int.MaxValue rather than
    /// wrap.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, 1, 500, 6000)]
    [InlineData(0, 0, 1, 500, 0)]
    [InlineData(100, 50, 1000, 10, 100500)]
    [InlineData(int.MaxValue, 100, 1000, 10, int.MaxValue)]
    public void The_amounts_buy_points_at_the_seasons_rates(int soft, int hard, int rateSoft, int rateHard, int points) =>
        Assert.Equal(points, ClanPointsRules.BuyAmount(soft, hard, rateSoft, rateHard));

    // prev and next are row indices (-1: none); the sliders are the clan's fill now and after the investment.
    [Theory]
    [InlineData(450, 550, 1, 2, 3, 0f, 50f / 1500)]
    [InlineData(50, 50, -1, 0, 1, 0.5f, 0.5f)]
    [InlineData(100, 100, 0, 1, 2, 0f, 0f)]
    [InlineData(1900, 2500, 2, -1, 4, 0f, 1f)]
    [InlineData(2100, 2500, 2, -1, 4, 1f, 1f)]
    public void The_thresholds_around_the_points_after_and_the_sliders_between_them(int clan, int after, int prev, int next, int level, float now, float then)
    {
        // Reaching a threshold counts as passing it, so 100 gives prev 0. The level is prev + 2: 1
        // below the first row, 4 past the third.
        var found = ClanPointsRules.Thresholds(Ladder3, after);
        Assert.Equal((prev, next, level), found);
        var p0 = prev < 0 ? 0 : Ladder3[prev];
        // Past the last threshold the next item keeps the last row: the way to it is done.
        var p1 = next < 0 ? Ladder3[^1] : Ladder3[next];
        // Both values are measured on the range around the points after: 450 lies below p0 = 500
        // and clamps to 0, while 550 gives 50 / 1500.
        Assert.Equal(now, ClanPointsRules.Fraction(clan, p0, p1), 4);
        Assert.Equal(then, ClanPointsRules.Fraction(after, p0, p1), 4);
    }

    [Fact]
    public void No_threshold_rows_and_equal_thresholds_give_numbers_not_NaN()
    {
        Assert.Equal((-1, -1, 1), ClanPointsRules.Thresholds([], 500));
        // With both ends equal the range has no length, so the fraction becomes a switch: 0 below
        // the threshold, 1 above it.
        Assert.Equal(1f, ClanPointsRules.Fraction(700, 500, 500));
        Assert.Equal(0f, ClanPointsRules.Fraction(400, 500, 500));
        Assert.Equal(0f, ClanPointsRules.ScrollPosition(0f, 0f));
        Assert.Equal(0f, ClanPointsRules.ScrollPosition(float.NaN, 3f));
        Assert.Equal((0, 0f, 0), ClanPointsRules.Ladder([], 500, 0.5f, 0.5f));
        Assert.Equal(0f, ClanPointsRules.LadderMax(0, 0.5f, 0.5f));
    }

    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(50, 0.25f, 0)]
    [InlineData(100, 0.5f, 1)]
    [InlineData(300, 1.0f, 1)]
    [InlineData(500, 1.5f, 2)]
    [InlineData(2000, 2.5f, 3)]
    [InlineData(3000, 2.75f, 3)]
    [InlineData(4000, 3f, 3)]
    public void The_ladder_places_the_points_and_counts_the_chest_level(int points, float position, int level)
    {
        // Half a unit lies before the first threshold, one between neighbours and half after the
        // last: 300 sits at 0.5 + 200 / 400 = 1.0. Past the top, the last half fills over another
        // 2000 points, so 3000 gives 2.75 and 4000 the end.
        var (count, c, top) = ClanPointsRules.Ladder(Ladder3, points, 0.5f, 0.5f);
        Assert.Equal((level, 2000), (count, top));
        Assert.Equal(position, c, 4);
        Assert.Equal(3f, ClanPointsRules.LadderMax(Ladder3.Length, 0.5f, 0.5f));
    }

    /// <summary>
    /// The shown points stop at the minimum (150 of 100 reads 100), and a minimum of 0 counts as
    /// met at once.
    /// </summary>
    [Theory]
    [InlineData(40, 100, "CLAN_CHEST_MIN_INVEST", 40)]
    [InlineData(100, 100, "CLAN_CHEST_MIN_INVEST_FULL", 100)]
    [InlineData(150, 100, "CLAN_CHEST_MIN_INVEST_FULL", 100)]
    [InlineData(0, 0, "CLAN_CHEST_MIN_INVEST_FULL", 0)]
    public void The_chest_panel_says_how_far_the_player_is_from_the_rewards_minimum(int points, int min, string key, int shown) =>
        Assert.Equal((key, shown, min), ClanPointsRules.MinInvest(points, min));

    /// <summary>
    /// Level 0 has no chest of its own and borrows the prefix of level 1.
    /// </summary>
    [Theory]
    [InlineData(0, "chest_clan1")]
    [InlineData(1, "chest_clan1")]
    [InlineData(3, "chest_clan3")]
    public void The_chest_shown_for_a_level_is_looked_up_by_its_prefix(int level, string prefix) =>
        Assert.Equal(prefix, ClanPointsRules.ChestPrefix(level));

    /// <summary>
    /// The leading spaces are part of the expected text, two for 100 but one for 1500, so trimming
    /// would break these cases.
    /// </summary>
    [Theory]
    [InlineData(1500, " 1 500")]
    [InlineData(100, "  100")]
    [InlineData(25000, " 25 000")]
    public void A_threshold_keeps_the_patterns_spaces(int points, string text) =>
        Assert.Equal(text, ClanPointsRules.ThresholdText(points));

    /// <summary>
    /// The fraction is cut off, not rounded (3.9 gives 3), and time already over reads 0.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 3)]
    [InlineData(0.2f, 0)]
    [InlineData(-1f, 0)]
    public void The_countdown_draws_whole_seconds(float left, int seconds) =>
        Assert.Equal(seconds, ClanPointsRules.WholeSeconds(left));
}
