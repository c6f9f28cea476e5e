/*
 * Pins the map rules with plain values: which features are locked, when the shop badge shows and
 * which car stands in for a quick race. The rules are called as static MapRules methods, so no
 * scene or player model is set up. The tutorial-state cases go through a helper that turns a state
 * name into a new fixture, while the other tests pass their values directly and share no changing
 * state.
 */
using Korvel;
using Korvel.Testing;

namespace Game.Tests.Map;

public sealed class MapRulesTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows name a state and the fixture is built
    /// here. Calls to At chain, so "raceOpen" carries both FirstCar at 3 and Race at 1. An unknown
    /// name throws, so a mistyped row fails instead of running as the null of "none".
    /// </summary>
    private static ITutorialManager? Tutorial(string state) => state switch
    {
        "none" => null,
        "loading" => new FixtureTutorial { Initialized = false },
        "start" => new FixtureTutorial(),
        "firstCarDone" => new FixtureTutorial().At(TutorialLine.FirstCar, 3),
        "raceOpen" => new FixtureTutorial().At(TutorialLine.FirstCar, 3).At(TutorialLine.Race, 1),
        "paintingOnly" => new FixtureTutorial().At(TutorialLine.FirstCar, 3).At(TutorialLine.Painting, 1),
        "shopOpen" => new FixtureTutorial().At(TutorialLine.Shop, 1),
        "firstFinish" => new FixtureTutorial().At(TutorialLine.FirstFinish, 1),
        "finished" => new FixtureTutorial { TutorialFinished = true },
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };

    // Which of garage, race, paint shop, shop, leaderboards, campaign are locked (1) for each tutorial state.
    [Theory]
    [InlineData("none", "000011")]
    [InlineData("loading", "000011")]
    [InlineData("start", "111111")]
    [InlineData("firstCarDone", "011111")]
    [InlineData("raceOpen", "000111")]
    [InlineData("paintingOnly", "011111")]
    [InlineData("shopOpen", "111011")]
    [InlineData("firstFinish", "111100")]
    [InlineData("finished", "000000")]
    public void Tutorial_lines_lock_their_features(string state, string expected)
    {
        // This order gives each digit of the expected string its meaning: "000111" leaves garage,
        // race and paint shop open and locks the rest. A feature added here needs a digit in every
        // row.
        MapFeature[] features = [MapFeature.Garage, MapFeature.Race, MapFeature.Painting, MapFeature.Shop, MapFeature.Leaderboards, MapFeature.Campaign];
        var tutorial = Tutorial(state);
        // The three numbers stay the same for every row, so only the tutorial can change the
        // result.
        var locks = string.Concat(features.Select(f => MapRules.IsLocked(f, tutorial, 10, 3, 7) ? '1' : '0'));
        Assert.Equal(expected, locks);
    }

    /// <summary>
    /// Each feature is tried one level below its threshold and exactly on it, so the threshold
    /// itself must count as open.
    /// </summary>
    [Theory]
    [InlineData(MapFeature.Clans, 2, true)]
    [InlineData(MapFeature.Clans, 3, false)]
    [InlineData(MapFeature.BlackMarket, 6, true)]
    [InlineData(MapFeature.BlackMarket, 7, false)]
    public void Clans_and_market_open_at_their_levels_whatever_the_tutorial(MapFeature feature, int level, bool locked)
    {
        // This fresh fixture is the "start" state, which locks all six features of the test above.
        Assert.Equal(locked, MapRules.IsLocked(feature, new FixtureTutorial(), level, 3, 7));
        Assert.Equal(locked, MapRules.IsLocked(feature, null, level, 3, 7));
    }

    /// <summary>
    /// Zero or less in hard, or zero in chest, is enough alone: 10 with 0 shows the badge. Null
    /// never counts as ready, and an unfinished tutorial hides the badge even when both are 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0, null, true)]
    [InlineData(true, -5, null, true)]
    [InlineData(true, 10, null, false)]
    [InlineData(true, 10, 0, true)]
    [InlineData(true, null, 0, true)]
    [InlineData(true, null, null, false)]
    [InlineData(false, 0, 0, false)]
    public void The_shop_badge_needs_the_tutorial_done_and_a_free_gift_ready(bool finished, int? hard, int? chest, bool shown) =>
        Assert.Equal(shown, MapRules.ShopBadge(finished, hard, chest));

    /// <summary>
    /// Each row holds the cars as (upgrade, points) pairs, the current car's index and the expected
    /// index, or -1 when no car qualifies. Any upgrade value above 0 rules a car out, even the 1 in
    /// the fourth row.
    /// </summary>
    public static TheoryData<(int, int)[], int, int> Substitutes => new()
    {
        // The current car (0) is upgrading; of 120, 150 and 150 points the first 150 wins.
        { [(60, 200), (0, 120), (0, 150), (0, 150)], 0, 2 },
        // A later car needs strictly more points; an upgrading car never counts.
        { [(60, 200), (0, 150), (30, 900), (0, 149)], 0, 1 },
        // The current car is skipped even when it has the most points; its place in the list does not matter.
        { [(0, 100), (0, 90), (60, 300)], 2, 0 },
        { [(60, 200), (30, 100), (1, 90)], 0, -1 },
        { [(60, 200)], 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Substitutes))]
    public void The_quick_race_takes_the_best_free_car((int, int)[] cars, int current, int expected) =>
        Assert.Equal(expected, MapRules.SubstituteCar(cars, current));
}
