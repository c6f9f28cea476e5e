/*
 * Follows clan points from investment to reward, with the client's windows on one side and the
 * server's stored state on the other. Both tests start from FoundClan, which leaves the player
 * leading a new clan with 500 gems and 1000 coins. The first invests through the panel's buttons
 * and checks the preview, the chest level and the balances. The second moves the server's clock
 * past the season's end, restarts the client and claims the reward. The clan classes keep static
 * state, which Dispose resets after each test.
 */
using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>Clan points in the running game against the local server: investing into the clan, and the season's reward.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class ClanPointsTests : GameFlowTest
{
    public ClanPointsTests()
        : base("clanpoints")
    {
    }

    public override void Dispose()
    {
        // This state is static and would otherwise reach the next test. It is cleared before the
        // base class takes down the rest.
        ClansWindow.ResetState();
        ClanPointsData.Reset();
        ClanServer.Reset();
        base.Dispose();
    }

    // The player with money enough, leading a clan of his own; the model has read both.
    private static void FoundClan(ClientSession s)
    {
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.Attributes.ApplyAsync(me,
        [
            new AttributeWrite(AttributeCatalog.Find("hardMoney")!, AttributeOperation.Set, 1000),
            new AttributeWrite(AttributeCatalog.Find("softMoney")!, AttributeOperation.Set, 1000),
        ]), "the money");
        // Sent as a plain action without the create form, so the model is told to read the player
        // again afterwards.
        var (code, _, _) = s.RoundTrip("action.run", new QuorvObject
        {
            ["actionID"] = "clan.create", ["name"] = "Torque Club", ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5,
        });
        Assert.Equal("ok", code);
        model.Pers.Update(true);
        // Waiting for exactly 500 also fixes the clan's price: 1000 - 500 gems, with the coins
        // untouched. Later balances count from these two numbers.
        s.Until(() => model.Pers.PlayerData!.MoneyHard == 500 && model.Pers.PlayerData.MoneySoft == 1000, "the money after the clan's price");
    }

    private static void Press(Node node, string path) => node.Find(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Investing_soft_and_hard_money_moves_the_bars_and_raises_the_clan_chest_level()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        FoundClan(s);
        var model = Server.Instance!;
        MainScreens.FeatureWindow(MapFeature.Clans)!.Open();
        var window = ClansWindow.Instance!;
        var home = window.ProgressPanel!;
        // The ladder's 8 items must be there first; the last of them is the chest level the second
        // investment reaches.
        s.Until(() => home.Node.ActiveInHierarchy && home.Items is { Count: 8 }, "the clan home with its ladder");
        Assert.Equal(0, home.ChestPanel!.ChestLevel);
        Assert.True(home.InvestButton!.Interactable);

        // 10 gems at 10 points each: the clan's 100 points reach the first threshold.
        Press(home.Node, "Invest");
        var invest = window.InvestPanel!;
        s.Until(() => invest.Node.ActiveInHierarchy, "the investment section");
        // One press adds 5 gems, worth 50 points, and 50 of the first threshold's 100 gives the
        // 0.5 checked below.
        Press(invest.Node, "Hard/Up");
        // 50 points: halfway to the first threshold after, the clan's own bar still empty.
        Assert.Equal((0f, 0.5f), (invest.PointsSlider!.Value, invest.NewPointsSlider!.Value));
        Press(invest.Node, "Hard/Up");
        Assert.Equal((10, 100), (invest.HardValue, invest.BuyAmount));
        // 100 points reach level 1: the preview moves on to the way from 100 to level 2's 500.
        Assert.Equal((100, 500, 0f), (invest.PrevItem!.Points, invest.NextItem!.Points, invest.NewPointsSlider.Value));
        invest.BuyPointsButton!.Click();
        // Checked with no wait in between, so the click itself must turn the button off before the
        // server has answered.
        Assert.False(invest.BuyPointsButton.Interactable);
        s.Until(() => home.Node.ActiveInHierarchy && home.ChestPanel.ChestLevel == 1 && ClansWindow.PlayerClanPointsHard == 10, "the clan home at chest level 1");
        // 500 gems after founding, less the 10 invested.
        Assert.Equal(490, model.Pers.PlayerData!.MoneyHard);

        // The season's 100 coins at 1000 points each take the clan past the last threshold.
        Press(home.Node, "Invest");
        s.Until(() => invest.Node.ActiveInHierarchy && invest.BuyPointsButton.Interactable, "the investment section again");
        for (var i = 0; i < 3; i++)
            Press(invest.Node, "Soft/Up");
        // Three presses bring the amount to 100 coins, and 100 at 1000 points each make 100,000.
        Assert.Equal((100, 100_000), (invest.SoftValue, invest.BuyAmount));
        invest.BuyPointsButton.Click();
        s.Until(() => home.Node.ActiveInHierarchy && home.ChestPanel.ChestLevel == 8, "the clan home at chest level 8");
        // With the last chest level reached there is nothing further to invest towards, so the
        // button is off.
        Assert.False(home.InvestButton.Interactable);
        // 100 points from gems and 100,000 from coins. The same sum is read from the server below,
        // so client and server must agree.
        Assert.Equal(100_100, ClansWindow.PlayerClanData!.points);
        Assert.Equal(900, model.Pers.PlayerData!.MoneySoft);
        var clanId = s.Result(s.Server.Core.Clans.ClanOfAsync(model.Pers.PlayerData.Id), "the clan");
        Assert.Equal(100_100, s.Result(s.Server.Core.Clans.GetAsync(clanId), "the clan's points")!.Points);
    }

    [Fact]
    public void A_season_ended_on_the_servers_clock_pops_its_reward_up_opens_the_chest_and_pays_once()
    {
        // The server runs on a clock that only the test moves, so six days can pass at once and
        // the season's end does not depend on the real date.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
        using var s = ClientSession.Start(kcp: false, configure: o => o.TimeProvider = clock);
        MapHubTests.BootToMap(s);
        FoundClan(s);
        // One gem gives the clan points in the season before it ends, and the reward below rests
        // on them.
        var (code, _, _) = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "clan.buyPoints", ["softMoney"] = 0, ["hardMoney"] = 1 });
        Assert.Equal("ok", code);
        Assert.False(ClanRewardWindow.Instance!.Node.ActiveInHierarchy);

        clock.Advance(TimeSpan.FromDays(6));
        // Settling has to follow the clock's advance, since it works on the season that has ended
        // by then.
        s.Await(s.Server.Core.ClanSeason.SettleAsync(), "the season settled");
        // The map asks for the reward each time it comes up: a restart brings it up again.
        ShellEntryPoints.RestartApplication!(false);
        // Instance is read afresh on each poll because the restart may replace the window; the
        // local is taken only once the pop-up is up.
        s.Until(() => ClanRewardWindow.Instance is { Node.ActiveInHierarchy: true }, "the clan reward pop-up");
        var window = ClanRewardWindow.Instance!;
        Assert.Equal(Korvel.Utils.LocaleManager.GetString("CLAN_REWARD_WINDOW_NOTE"), window.MessageLabel!.Text);

        window.Node.Find("Panel/Claim")!.GetComponent<Button>()!.Click();
        s.Until(() => ChestOpenWindow.Instance is { IsShown: true } && !window.Node.ActiveInHierarchy, "the clan chest's ceremony");

        // A second claim, sent past the window, must be refused: this is what shows that the
        // reward is paid once.
        var (again, data, _) = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "clan.reward" });
        Assert.Equal("noReward", again);
        var (_, points, _) = s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "clan.get" });
        // The default is true, so an answer lacking the field fails instead of passing as no
        // reward.
        Assert.False(points!.SafeGetValue("hasReward", true));
        Assert.NotNull(data);
    }
}
