/*
 * Checks when a tier is open to a car and which note a closed one shows, passing the same band,
 * lock flag and points to TierRules.IsAvailable and TierRules.ConditionText. The notes are
 * compared as whole English sentences, so the strings are loaded first.
 */
using Game.Tests.Shell;
using Korvel.Quorv;
using Korvel;
using Korvel.Testing;

namespace Game.Tests.Race.Campaign;

[Collection(SharedStateCollection.Name)]
public sealed class TierRulesTests : ServicesTest
{
    private static QuorvTableTracksItem Tier(int min, int max, int locked) => new() { id = 1, stringID = "t", minCarPoints = min, maxCarPoints = max, locked = locked };

    /// <summary>
    /// Both ends of a band belong to it: 200 and 250 open 200-250, while 250 misses 251-400. The
    /// lock outranks the band, so its note is the same for a car inside or outside.
    /// </summary>
    [Theory]
    // band, lock flag, the car's points (-1 = no car), open, the note
    [InlineData(200, 250, 0, 250, true, "")]
    [InlineData(200, 250, 0, 200, true, "")]
    [InlineData(251, 400, 0, 250, false, "For cars with 251-400 RP")]
    [InlineData(0, 199, 0, 200, false, "For cars with 0-199 RP")]
    [InlineData(200, 250, 1, 250, false, "Not available for your car")]
    [InlineData(251, 400, 1, 250, false, "Not available for your car")]
    [InlineData(200, 250, 0, -1, false, "For cars with 200-250 RP")]
    public void A_tier_opens_to_a_car_in_its_band_and_a_closed_one_says_why(int min, int max, int locked, int points, bool open, string note)
    {
        GameSetup.LoadStrings("en");
        int? car = points < 0 ? null : points;
        Assert.Equal(open, TierRules.IsAvailable(Tier(min, max, locked), car));
        Assert.Equal(note, TierRules.ConditionText(Tier(min, max, locked), car));
    }
}
