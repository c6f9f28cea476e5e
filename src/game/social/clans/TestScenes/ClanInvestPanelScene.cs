/*
 * One investment is traced from choosing amounts to the clan's new total. Two fixtures share the
 * work: clans answers the window's clan requests, and points holds the player's money, the season
 * limits and the thresholds, and records each purchase. Build sets the static sources and resets
 * the window's state before it builds the window. The expected numbers form a chain, in which the
 * clan goes from 450 to 3950 points and the player from 40 to 3540, so changing one starting value
 * means reworking the later checks.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The investment section in the clans window of a member whose clan has 450 points, over thresholds 100, 500
/// and 2000: 1200 coins owned with 9000 of the season's 10000 invested, 12 gems; the amounts are chosen, the
/// investment sent and answered, and the clan's new points come back.
/// </summary>
public sealed class ClanInvestPanelScene : TestScene
{
    public override string Name => nameof(ClanInvestPanel);

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        var gallery = GalleryData.FromShippedTables();
        GarageData.Source = gallery;
        var clans = new ClanFixture { Level = 10 };
        ClanServer.Source = clans;
        var points = new ClanPointsFixture(gallery)
        {
            ClanRewards = ClanPointsFixture.Rows(100, 500, 2000), SoftMoney = 1200, HardMoney = 12, MaxSoft = 10000, MaxHard = 100,
        };
        ClanPointsData.Source = points;
        ClansWindow.ResetState();
        scene.Add(new Node("SpriteAtlasResolver") { new SpriteAtlasResolver() });
        scene.Add(TestBackdrop.Build());
        scene.Add(new Node("Lookups") { GarageTemplates.BuildLookups(world) });
        var node = ClansTemplates.BuildClansWindow(world);
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        var window = node.GetComponent<ClansWindow>()!;
        ClanInvestPanel Panel() => window.InvestPanel!;
        Button Up(string row) => Panel().Node.Find(row + "/Up")!.GetComponent<Button>()!;
        string Number(long n) => NumberFormatter.FormatLargeInt(n);
        // Answers the three start-up requests by hand, because AnswerStartUp sends the same number
        // as own points and coins invested, and 0 for gems. Here 40 own points must go with 9000
        // coins.
        void AnswerClan(int clanPoints, int own, int soft, int hard)
        {
            clans.Last<Action<string>>("clan.login")("ok");
            clans.Last<Action<string, int, int, int>>("action clan.get")("ok", own, soft, hard);
            clans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 4, points: clanPoints), []);
        }

        AddStep("open the clans window", () => window.Show());
        AddStep("server answers: a member of a clan with 450 points", () => AnswerClan(450, 40, 9000, 0));
        AddStep("press Invest", () => window.ProgressPanel!.Node.Find("Invest")!.GetComponent<Button>()!.Click());
        // Three days and 50 seconds, given to each waiting request for the season's time.
        AddStep("server answers the season's time", () => points.TimeLeftRequests.ForEach(a => a("ok", 3 * 86400 + 50)));
        AddAssert("the investment shows with its chest panel", () => Panel().Node.ActiveSelf && Panel().ChestPanel!.Node.ActiveSelf && !window.ProgressPanel!.Node.ActiveSelf);
        AddAssert("level 1 (100) reached, level 2 (500) next", () =>
            Panel().PrevItem!.Node.ActiveSelf && Panel().PrevItem!.Points == 100 && Panel().NextItem!.Points == 500);
        AddLabelReads("the points read 450 / 500", () => Panel().PointsValueLabel, () => "450 / 500");
        // The season limit binds before the purse does: 10000 - 9000 leaves 1000, although 1200
        // coins are owned.
        AddStep("press coins + three times", () => { for (var i = 0; i < 3; i++) Up("Soft").Click(); });
        AddLabelReads("the coins stop at the season's 1 000 left", () => Panel().SoftValueLabel, () => Number(1000));
        // With 1000 coins the clan would have 1450 points, which moves the bar's range to
        // 500-2000: (1450 - 500) / 1500 is about 0.633. The present 450 lies below that range, so
        // its slider stands at 0 instead of going negative.
        AddAssert("level 2 (500) reached, level 3 (2000) next; the clan now sits at the start, after at 950 of 1500", () =>
            Panel().PrevItem!.Points == 500 && Panel().NextItem!.Points == 2000
            && Panel().PointsSlider!.Value == 0f && Math.Abs(Panel().NewPointsSlider!.Value - 950f / 1500) < 1e-4);
        AddStep("press gems + once", () => Up("Hard").Click());
        // The coins moved the total from 450 to 1450, one point each, so the 5 gems bring the
        // other 2500, or 500 apiece.
        AddLabelReads("1 000 coins and 5 gems buy 3 500 points", () => Panel().BuyValueLabel, () => Number(3500));
        // 450 + 3500 = 3950. No threshold lies above 2000, so the last one stays as the right-hand
        // number.
        AddLabelReads("past the last threshold the line ends in 2 000", () => Panel().PointsValueLabel, () => Number(3950) + " / " + Number(2000));
        AddStep("press Invest", () => Panel().BuyPointsButton!.Click());
        // The money leaves the fixture on sending, before any answer: 1200 - 1000 = 200 coins and
        // 12 - 5 = 7 gems.
        AddAssert("1 000 coins and 5 gems are sent and paid, every amount button waits", () =>
            points.Buys.Count == 1 && points.Buys[0].Soft == 1000 && points.Buys[0].Hard == 5 && points.SoftMoney == 200 && points.HardMoney == 7
            && !Panel().BuyPointsButton!.Interactable && Panel().AmountButtons.All(b => !b.Interactable));
        AddStep("press coins - while it is under way", () => Panel().Node.Find("Soft/Down")!.GetComponent<Button>()!.Click());
        AddAssert("the amount stays", () => Panel().SoftValue == 1000);
        AddStep("server answers ok", () => points.Buys[0].Answer("ok"));
        // The first action clan.get came from opening the window; the second is the re-read that
        // the ok answer sets off.
        AddAssert("the pop-up names the 3 500 points sent, the top bar pays, the amounts are 0 and the clan is read again", () =>
            points.PointsBought.SequenceEqual([3500]) && points.Decreases.SequenceEqual([(1000, 5)])
            && Panel().SoftValue == 0 && Panel().HardValue == 0 && clans.Of("action clan.get").Count() == 2);
        AddStep("server answers the clan's 3 950 points", () =>
        {
            // These values continue the first answer: 40 + 3500 own points, 9000 + 1000 coins and
            // 0 + 5 gems.
            clans.Last<Action<string, int, int, int>>("action clan.get")("ok", 3540, 10000, 5);
            clans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 4, points: 3950), []);
        });
        AddAssert("the clan home is back with chest level 3 reached and nothing left to invest for", () =>
            window.ProgressPanel!.Node.ActiveSelf && window.ProgressPanel!.ChestPanel!.ChestLevel == 3 && !window.ProgressPanel!.InvestButton!.Interactable);
        // Both numbers in the text are the minimum of 100; the player's 3540 points are not shown.
        AddAssert("the player's minimum is met", () =>
            window.ProgressPanel!.ChestPanel!.MinPointsForRewardLabel!.Text == string.Format(LocaleManager.GetString("CLAN_CHEST_MIN_INVEST_FULL"), Number(100), Number(100)));
        // Calls Show directly, since the home's Invest button is disabled by now.
        AddStep("open the investment again", () => Panel().Show(true));
        // The buttons were disabled for the purchase, so this shows that they do not stay locked.
        // 3950 is past 2000, hence a bar at exactly 1.
        AddAssert("its buttons work again and the clan's bar is full", () =>
            Panel().PointsSlider!.Value == 1f && Panel().BuyPointsButton!.Interactable && Panel().AmountButtons.All(b => b.Interactable));
    }
}
