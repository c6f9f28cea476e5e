/*
 * Checks when the dialog controller asks the store for a review, which depends on the race count
 * saved at the last invitation and on whether this run has already invited.
 */
using Platform.Store;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class RateAppDialogControllerTests : ServicesTest
{
    private readonly StoreReview _store = new();

    public RateAppDialogControllerTests()
    {
        RateAppDialogController.Store = _store;
    }

    /// <summary>
    /// With 12 stored, 16 races are too few and 17 are enough, a gap of five. With nothing stored,
    /// 3 races qualify, and so does an unknown count, which is then saved as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(12, 16, false)]
    [InlineData(12, 17, true)]
    [InlineData(0, null, true)]
    public void InvitationFollowsTheRaceCountRule(int stored, int? races, bool invited)
    {
        // A stored value of 0 stands for an absent key.
        if (stored != 0) Host.World.Settings.SetInt(RateAppDialogController.RaceCountKey, stored);
        RateAppDialogController.RaceCount = () => races;
        StartHub();

        RateAppDialogController.ShowRateAppDialog();

        Assert.Equal(invited ? 1 : 0, _store.RequestCount);
        Assert.Equal(invited ? 1 : 0, EventsNamed(AnalyticsHub.EVENT_RATE_APP_RESPONSE).Count);
        Assert.Equal(invited ? races ?? 0 : stored, Host.World.Settings.GetInt(RateAppDialogController.RaceCountKey, -1));
    }

    [Fact]
    public void OnlyTheFirstQualifyingWinOfARunInvites()
    {
        var races = 1;
        RateAppDialogController.RaceCount = () => races;
        _ = Host;

        RateAppDialogController.ShowRateAppDialog();
        // Forty is far past the gap, so only the earlier invitation can hold this one back.
        races = 40;
        RateAppDialogController.ShowRateAppDialog();

        Assert.Equal(1, _store.RequestCount);
        Assert.Equal(1, Host.World.Settings.GetInt(RateAppDialogController.RaceCountKey));
    }
}
