/*
 * Checks the leaderboard module: page requests, reward claims and the offer of a place found in
 * the player's attributes. Start logs in and collects each offered reward in _rewards, leaving the
 * data requests open so that a test decides when the attributes arrive. A place is offered once
 * and its local copy set to 0; the same board can offer again only after the claim has been
 * answered.
 */
using Korvel.Quorv;

namespace Game.Tests.Model;

public sealed class RatingModuleTests : ModelTest
{
    private readonly List<QuorvObject?> _rewards = new();

    private void Start()
    {
        StartLoggedIn();
        Facade.RatingReward += r => _rewards.Add(r);
    }

    [Fact]
    public void APageRequestAsksForFiftyFromTheStartPlace()
    {
        Start();
        string? answered = null;
        // The caller gives the first place and the module adds the limit of 50, so this page
        // covers places 51 to 100.
        Facade.Rating.RequestRating("rating_delta_day", 51, true, (code, _) => answered = code);
        var sent = Assert.Single(Link.Pending("leaderboard.get"));
        Assert.Equal(("rating_delta_day", 51, 50, true),
            (sent.Data.SafeGetString("boardID", ""), sent.Data.SafeGetValue("minPlace", 0), sent.Data.SafeGetValue("limit", 0), sent.Data.SafeGetValue("getSelf", false)));
        Link.Answer(sent, "ok", new QuorvObject());
        Assert.Equal("ok", answered);
    }

    [Theory]
    [InlineData("ok", 1)]
    // a refused claim pays nothing, whatever map comes with it
    [InlineData("wrongState", 0)]
    [InlineData("error", 0)]
    public void AClaimedRewardOpensAsAChestOnlyWhenAccepted(string code, int opens)
    {
        Start();
        var opened = new List<QuorvObject?>();
        Facade.ChestOpen += opened.Add;
        // An empty board ID is dropped before sending, so the answer below belongs to the second
        // claim.
        Facade.Rating.ClaimReward("");
        Assert.Equal(0, Link.CountSent("lb.claimReward"));
        Facade.Rating.ClaimReward("rating_delta_day");
        Link.Answer("lb.claimReward", code, Q("{'reward':{'type':'chestContents','rewards':[]}}"));
        Assert.Equal(opens, opened.Count);
    }

    [Fact]
    public void APendingPlaceIsOfferedOnceAndClearedLocally()
    {
        Start();
        Facade.Rating.CheckPendingRewards();
        Assert.Empty(_rewards);

        // The check is armed: the first refresh that brings the attributes finds the place.
        AnswerAttributes("[{'key':'lbRatingDeltaDayPlace','val':3},{'key':'lbRatingDeltaWeekPlace','val':0}]");
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Link.Answer("car.get", "ok", Q("{'list':[]}"));
        Link.Answer("inventory.get", "ok", Q("{}"));
        Link.Answer("chest.get", "ok", Q("{'list':[]}"));
        // The day board's place 3 is offered, while the week board's 0 means there is nothing to
        // claim; hence a single reward.
        var reward = Assert.Single(_rewards)!;
        Assert.Equal(("rating_delta_day", 3), (reward.SafeGetString("boardID", ""), reward.SafeGetValue("place", 0)));
        Assert.True(reward.ContainsKey("chestID"));
        // The default of -1 shows that the key is still there and holds 0, not that it was
        // removed.
        Assert.Equal(0, Pers.PlayerData!.Raw.SafeGetValue("lbRatingDeltaDayPlace", -1));
        // The local place is now 0, so checking again finds nothing new.
        Facade.Rating.CheckPendingRewards();
        Assert.Single(_rewards);

        // A second refresh the server answered before the claim still carries the place: not offered again.
        Pers.Update(false);
        AnswerAttributes("[{'key':'lbRatingDeltaDayPlace','val':3}]");
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Assert.Single(_rewards);

        // Once the claim is answered, a later period's place is a reward of its own.
        Facade.Rating.ClaimReward("rating_delta_day");
        Link.Answer("lb.claimReward", "ok", Q("{'reward':{'type':'chestContents','rewards':[]}}"));
        Pers.Update(false);
        AnswerAttributes("[{'key':'lbRatingDeltaDayPlace','val':7}]");
        Link.Answer("user.info", "ok", Q("{'timeLeft':0,'vipTime':0}"));
        Assert.Equal(2, _rewards.Count);
        // The new offer carries the later place, 7, and not the 3 that was already claimed.
        Assert.Equal(7, _rewards[1]!.SafeGetValue("place", 0));
    }
}
