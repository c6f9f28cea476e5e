/*
 * Drives the clan home, the investment panel and the season reward pop-up through a headless host,
 * with fixtures in place of the server and the player's money. The constructor installs the
 * fixtures in static sources, and CleanUp takes them out again. OpenAsMember builds the window and
 * answers its start-up requests; OpenInvest goes on from there to the investment panel. The
 * fixtures record each request with its callback, so a test can check the state while an answer is
 * pending, then give the answer and check again. The reward tests build their own window instead
 * and hand it the points fixture directly.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Quorv;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social.Clans;

/// <summary>The clan point screens built as the game builds them, over fixtures that answer when told.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class ClanPointsScreensTests : SharedStateTest
{
    /// <summary>
    /// The two chest texts differ only by the word Done, and the three day forms serve different
    /// counts. The reward test compares its message with the note text here.
    /// </summary>
    private const string Strings =
        "CLAN_PROGRESS_ITEM_LEVEL_FORMAT = Level {0}\nCLAN_CHEST_MIN_INVEST = {0} of {1}\nCLAN_CHEST_MIN_INVEST_FULL = Done {0} of {1}\n" +
        "CLAN_REWARD_WINDOW_NOTE = Season over\nLEADERBOARDS_FORMAT_DAYS_1 = {0} day\nLEADERBOARDS_FORMAT_DAYS_2 = {0} days\nLEADERBOARDS_FORMAT_DAYS_5 = {0} days\n";

    private readonly HeadlessHost mHost = new() { FrameTime = 0.25f };
    private readonly GalleryData mGallery = GalleryData.FromShippedTables();
    private readonly ClanFixture mClans = new() { Level = 10 };
    private readonly ClanPointsFixture mPoints;
    private ClansWindow? mWindow;

    /// <summary>
    /// The strings, the data sources and the reset window state are in place before a test builds
    /// any screen. Three short thresholds replace the shipped ones, so that expected slider
    /// positions can be worked out by hand.
    /// </summary>
    public ClanPointsScreensTests()
    {
        LocaleManager.SetLocaleData(Strings, "en");
        GarageData.Source = mGallery;
        GameSetup.Prepare(mHost.World);
        mPoints = new ClanPointsFixture(mGallery) { ClanRewards = ClanPointsFixture.Rows(100, 500, 2000) };
        ClanServer.Source = mClans;
        ClanPointsData.Source = mPoints;
        ClansWindow.ResetState();
    }

    /// <summary>
    /// These members are static and outlive the test object, so whatever is left set here would
    /// leak into the next test of the collection.
    /// </summary>
    protected override void CleanUp()
    {
        ClansWindow.ResetState();
        ClanPointsData.Reset();
        ClanServer.Reset();
        GarageData.Reset();
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        mHost.Dispose();
    }

    private ClansWindow Window => mWindow!;

    // The window open on a member's home, with the clan's and the player's points of the season.
    private void OpenAsMember(int clanPoints, int own = 0, int soft = 0, int hard = 0)
    {
        // The lookups join the scene before the window is built, and one frame runs before Show,
        // so the window is shown only once it is part of a running scene.
        var scene = mHost.World.Scenes.Current;
        scene.Add(new Node("Lookups") { GarageTemplates.BuildLookups(mHost.World) });
        var node = ClansTemplates.BuildClansWindow(mHost.World);
        scene.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), node });
        mWindow = node.GetComponent<ClansWindow>()!;
        mHost.Step();
        Window.Show();
        mHost.Step();
        // Last returns the newest callback recorded under that name, so the order matters: the
        // clan itself is asked for only after the points have been answered. Answering out of
        // order would look for a request that has not been sent.
        mClans.Last<Action<string>>("clan.login")("ok");
        mClans.Last<Action<string, int, int, int>>("action clan.get")("ok", own, soft, hard);
        mClans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 3, points: clanPoints), []);
        mHost.Step();
    }

    private ClanInvestPanel OpenInvest()
    {
        Window.ProgressPanel!.OpenInvest();
        mHost.Step();
        return Window.InvestPanel!;
    }

    [Theory]
    [InlineData("limitReached")]
    [InlineData("notEnoughHardMoney")]
    public void A_refused_investment_puts_the_money_back_and_lets_the_player_try_again(string code)
    {
        mPoints.SoftMoney = 1200;
        mPoints.HardMoney = 12;
        OpenAsMember(450);
        var invest = OpenInvest();
        invest.IncSoft();
        invest.IncHard();
        invest.OnBuyClick();
        // The money is taken when the request is sent, not when it is accepted: 1200 − 500 and 12
        // − 5.
        Assert.Equal((700, 7), (mPoints.SoftMoney, mPoints.HardMoney));
        Assert.True(invest.InFlight);

        // Single also proves that the click sent exactly one purchase.
        mPoints.Buys.Single().Answer(code);
        Assert.Equal((1200, 12, false), (mPoints.SoftMoney, mPoints.HardMoney, invest.InFlight));
        Assert.True(invest.BuyPointsButton!.Interactable);
        Assert.All(invest.AmountButtons, b => Assert.True(b.Interactable));
        // The chosen amounts survive the refusal, so the player can press buy again without
        // choosing anew.
        Assert.Equal((500, 5), (invest.SoftValue, invest.HardValue));
        Assert.Empty(mPoints.PointsBought);
        Assert.Empty(mPoints.Decreases);
        // The one points request is that of the start-up; a refusal must not read the points
        // again.
        Assert.Single(mClans.Of("action clan.get"));
    }

    [Fact]
    public void Nothing_is_sent_for_nothing_chosen_or_for_money_the_player_no_longer_has()
    {
        mPoints.SoftMoney = 1200;
        OpenAsMember(450);
        var invest = OpenInvest();
        invest.OnBuyClick();
        Assert.Empty(mPoints.Buys);
        Assert.False(invest.BuyPointsButton!.Interactable);

        invest.Refresh();
        invest.IncSoft();
        // The choice of 500 was valid when made. Buying checks it again against the money held
        // now, and as 500 is more than 100, nothing is sent or taken.
        mPoints.SoftMoney = 100;
        invest.OnBuyClick();
        Assert.Empty(mPoints.Buys);
        Assert.Equal(100, mPoints.SoftMoney);
        Assert.False(invest.InFlight);
    }

    [Fact]
    public void The_pop_up_names_the_amount_sent_even_when_the_choice_changed_before_the_answer()
    {
        mPoints.SoftMoney = 5000;
        OpenAsMember(0);
        var invest = OpenInvest();
        invest.IncSoft();
        invest.OnBuyClick();
        // While the answer is awaited the amount buttons are held.
        Assert.False(invest.AmountButtons[1].Interactable);
        // The click on a held button is ignored, so the choice stays at 500 and equals the amount
        // that was sent.
        invest.AmountButtons[1].Click();
        Assert.Equal(500, invest.SoftValue);

        mPoints.Buys.Single().Answer("ok");
        // The pop-up and the recorded decrease come only with the accepted answer, and both carry
        // the amount of the request.
        Assert.Equal([500], mPoints.PointsBought);
        Assert.Equal([(500, 0)], mPoints.Decreases);
    }

    [Fact]
    public void An_empty_threshold_table_gives_an_empty_ladder_and_numbers_not_NaN()
    {
        // Replaced before the window opens, because the home makes its ladder from this table when
        // the clan's answer arrives.
        mPoints.ClanRewards = [];
        OpenAsMember(300, own: 40);
        var home = Window.ProgressPanel!;
        Assert.Empty(home.Items!);
        Assert.Equal((0f, 0f), (home.PointsSlider!.MaxValue, home.PointsSlider.Value));
        Assert.False(float.IsNaN(home.ContentScrollRect!.VerticalNormalizedPosition));
        Assert.Equal(0, home.ChestPanel!.ChestLevel);
        Assert.False(home.InvestButton!.Interactable);

        // The home's own button is disabled here. The helper calls the method directly, so the
        // panel has to cope with an empty table too.
        var invest = OpenInvest();
        Assert.False(invest.PrevItem!.Node.ActiveSelf);
        Assert.False(float.IsNaN(invest.PointsSlider!.Value) || float.IsNaN(invest.NewPointsSlider!.Value));
    }

    [Fact]
    public void The_ladder_is_made_once_and_later_points_only_move_the_slider_the_alphas_and_the_level()
    {
        OpenAsMember(300);
        var home = Window.ProgressPanel!;
        // The copy keeps the item objects themselves, to be compared after the second answer. They
        // run from the highest threshold down; at 300 points only the last, 100, is reached and
        // fully opaque.
        var items = home.Items!.ToList();
        Assert.Equal([2000, 500, 100], items.Select(i => i.Points));
        Assert.Equal([0.5f, 0.5f, 1f], items.Select(i => i.Alpha));
        // 300 lies halfway from 100 to 500: 0.5 + 200 / 400 = 1.0 on a ladder of length 3, with
        // one chest level reached.
        Assert.Equal((1.0f, 3f, 1), (home.PointsSlider!.Value, home.PointsSlider.MaxValue, home.ChestPanel!.ChestLevel));
        Assert.Equal(string.Empty, ClanLabel(home, 0));

        // A new request records new callbacks, which Last then finds; the start-up's callbacks are
        // not answered twice.
        Window.RequestClanData();
        mClans.Last<Action<string, int, int, int>>("action clan.get")("ok", 0, 0, 0);
        mClans.Last<Action<string, ClanData, List<UserInfo>>>("clan.get")("ok", ClanFixture.Record("Night Riders", 7001, 3, points: 500), []);
        Assert.Equal(items, home.Items);
        // Counts the active items in the container as well, since a second set could be added
        // there while the list still held the first.
        Assert.Equal(3, Window.ProgressPanel!.ItemsContainer!.Children.Count(c => c.ActiveSelf && c.GetComponent<ClanProgressItem>() != null));
        Assert.Equal([0.5f, 1f, 1f], items.Select(i => i.Alpha));
        // 500 is the second threshold, so the slider stands exactly on its mark, 0.5 + 1, and the
        // level becomes 2.
        Assert.Equal((1.5f, 2), (home.PointsSlider.Value, home.ChestPanel.ChestLevel));
    }

    [Fact]
    public void Every_threshold_of_the_shipped_table_keeps_its_reward_card_inside_its_own_row_and_the_ladder_scrolls()
    {
        // A fresh fixture still holds the rows of the shipped tables, unlike mPoints, whose rows
        // the constructor replaced.
        mPoints.ClanRewards = new ClanPointsFixture(mGallery).ClanRewards;
        OpenAsMember(0);
        // The screen rectangles are read below, so the layout has to be worked out first.
        UiSystem.Of(mHost.World).RebuildLayout();
        var home = Window.ProgressPanel!;
        var rows = home.Items!.Select(i => i.Node.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(8, rows.Count);
        foreach (var (item, row) in home.Items!.Zip(rows))
        {
            var card = Assert.Single(item.RewardContainer!.Children).GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(card.X >= row.X && card.Right <= row.Right && card.Y >= row.Y && card.Bottom <= row.Bottom,
                $"{item.Node.Name}: its card {card} reaches out of its row {row}");
        }
        // Neighbours overlap when the smaller bottom lies below the larger top. Half a unit is
        // allowed for rounding, and the test works whichever of the two rows is higher.
        for (var i = 1; i < rows.Count; i++)
            Assert.True(Math.Min(rows[i - 1].Bottom, rows[i].Bottom) - Math.Max(rows[i - 1].Y, rows[i].Y) <= 0.5f, $"rows {i - 1} and {i} overlap");
        var scroll = home.ContentScrollRect!;
        var view = scroll.Viewport!.ScreenRect;
        Assert.True(scroll.Content!.ScreenRect.Height > view.Height, "the ladder fits its well and has nothing to scroll");
        // A clan at 0 points is at the foot of the ladder, and the view opens there.
        Assert.True(rows[^1].Y >= view.Y - 0.5f && rows[^1].Bottom <= view.Bottom + 0.5f, $"level 1 {rows[^1]} is out of the view {view}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1500)]
    [InlineData(4000)]
    [InlineData(30000)]
    public void The_ladder_opens_with_a_whole_threshold_at_its_top_edge(int clanPoints)
    {
        mPoints.ClanRewards = new ClanPointsFixture(mGallery).ClanRewards;
        OpenAsMember(clanPoints);
        UiSystem.Of(mHost.World).RebuildLayout();
        var home = Window.ProgressPanel!;
        var view = home.ContentScrollRect!.Viewport!.ScreenRect;
        // A row counts as cut when it starts more than 1 above the view's top edge and ends more
        // than 1 below it. Rows wholly scrolled out, or off by a rounding error, do not count.
        var cut = home.Items!.Select(i => i.Node.GetComponent<RectTransform>()!.ScreenRect)
            .Where(r => r.Y < view.Y - 1 && r.Bottom > view.Y + 1).ToList();
        Assert.True(cut.Count == 0, $"a threshold {string.Join(", ", cut)} is cut by the view's top edge {view}");
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1700, "1 700", true)]
    [InlineData(30000, "30 000", true)]
    public void The_home_shows_the_clan_points_from_the_answer_after_their_caption_and_no_lone_caption_at_0(int clanPoints, string shown, bool caption)
    {
        // The label groups its digits with a space, and at 0 both the number and its caption
        // disappear.
        OpenAsMember(clanPoints);
        var home = Window.ProgressPanel!;
        Assert.Equal(shown, home.PointsValueLabel!.Text);
        Assert.Equal(caption, home.PointsCaption!.ActiveSelf);
    }

    // The points label of the home for a points value: empty at 0 and below.
    private static string ClanLabel(ClanProgressPanel home, int points)
    {
        // This changes the panel itself, so the caller needs a new answer before it checks the
        // points again.
        home.SetPoints(points);
        return home.PointsValueLabel!.Text;
    }

    [Theory]
    [InlineData("ok", true, 1)]
    [InlineData("ok", false, 0)]
    [InlineData("noReward", true, 0)]
    public void A_claim_opens_the_ceremony_only_for_an_accepted_chest_the_data_knows(string code, bool knownChest, int ceremonies)
    {
        var node = ClanRewardTemplates.BuildClanRewardWindow(mHost.World);
        mHost.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), node });
        var window = node.GetComponent<ClanRewardWindow>()!;
        window.Data = mPoints;
        mHost.Step();
        var results = new List<int>();
        window.Show(results.Add);
        Assert.Equal("Season over", window.MessageLabel!.Text);
        window.ClaimReward();
        // The pop-up closes and reports 0 through its callback while the claim is still
        // unanswered. The answer below therefore reaches a window that is already hidden.
        mHost.RunUntil(() => !node.ActiveSelf, 200);
        Assert.Equal([0], results);

        // The ceremony needs both an accepted code and a chest id found in the data; 987654 stands
        // for an id the data does not have.
        mPoints.Claims.Single()(code, new ChestContentsReward(new QuorvObject
        {
            ["type"] = "chestContents", ["id"] = knownChest ? mPoints.ClanChestId : 987654, ["rewards"] = new List<object?>(), ["softMoney"] = 10, ["hardMoney"] = 0,
        }));
        Assert.Equal(ceremonies, mPoints.Opened.Count);
    }

    [Fact]
    public void Without_the_server_the_claim_button_only_closes_the_pop_up()
    {
        var node = ClanRewardTemplates.BuildClanRewardWindow(mHost.World);
        mHost.World.Scenes.Current.Add(new Node("Windows") { new Canvas(), RectTransform.Stretch(), node });
        var window = node.GetComponent<ClanRewardWindow>()!;
        // Set before the frame and Show, so the window finds no server from the start.
        mPoints.Available = false;
        window.Data = mPoints;
        mHost.Step();
        // The callback is optional: closing must work with null as well.
        window.Show(null);
        window.ClaimReward();
        mHost.RunUntil(() => !node.ActiveSelf, 200);
        Assert.False(node.ActiveSelf);
        Assert.Empty(mPoints.Claims);
    }
}
