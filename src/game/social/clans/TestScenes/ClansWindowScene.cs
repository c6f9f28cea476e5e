/*
 * Follows a player from having no clan to membership: start-up, rating, a clan's card, joining,
 * the clan home and his own card. The static server source is replaced and the window's state
 * reset before the window is built; after that each step either presses something or answers the
 * latest request of a type. Joining makes the window log in a second time, so the start-up answer
 * is given twice, first with no clan and then with the joined clan's record.
 */
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>
/// The clans window over the map for a player without a clan: the rating of three clans, a row opens that
/// clan's card, the player joins, and the window moves on to the clan home; it ends on the member's card.
/// </summary>
public sealed class ClansWindowScene : TestScene
{
    public override string Name => nameof(ClansWindow);

    /// <summary>
    /// Null until Build has run; it then holds the same server the steps answer through, for code
    /// outside the scene.
    /// </summary>
    public ClanFixture? Fixture { get; private set; }

    protected override void Build(Scene scene)
    {
        var world = scene.World;
        // Level 8 satisfies the minimum of 5 set by Night Riders, the clan joined below, but not
        // the 9 of Quarter Mile Club.
        var fixture = Fixture = new ClanFixture { Level = 8 };
        ClanServer.Source = fixture;
        ClansWindow.ResetState();
        scene.Add(TestBackdrop.Build());
        var node = ClansTemplates.BuildClansWindow(world);
        scene.Add(new Node("Windows") { new Canvas { SortOrder = 200 }, RectTransform.Stretch(), node });
        scene.Add(ShellTemplates.BuildDialogs(world));
        var window = node.GetComponent<ClansWindow>()!;
        // The number after the name is the member count: 12 for Night Riders is what the card
        // later shows as 12 / 20.
        var clans = new List<ClanInfo>
        {
            ClanFixture.Summary(11, "Midnight Drifters", 20, icon: 2, frame: 1),
            ClanFixture.Summary(12, "Night Riders", 12, minLevel: 5, icon: 4, frame: 3, note: "Race every evening. Be kind."),
            ClanFixture.Summary(13, "Quarter Mile Club", 3, minLevel: 9, icon: 6, frame: 5),
        };
        // Reads the static instance at each use, since the card is reached from several places and
        // outlives any one step.
        ClanInfoPanel Card() => ClanInfoPanel.Instance!;

        // Opens the window through the map's feature lookup instead of calling it directly, so the
        // lookup is exercised too.
        AddStep("the map's clans button", () => MainScreens.FeatureWindow(MapFeature.Clans)!.Open());
        AddAssert("the busy mark shows and the clan login is sent", () => window.Preloader!.ActiveSelf && fixture.Of("clan.login").Count() == 1);
        AddStep("server answers: not in a clan", () => fixture.AnswerStartUp(null));
        AddAssert("the rating shows, the busy mark has gone", () => window.RatingPanel!.Node.ActiveSelf && !window.Preloader!.ActiveSelf);
        // Being without a clan is expressed by a record with leader 0 and no name, not by a null
        // record, and the emblem ids then fall back to 1.
        AddAssert("no clan: the unset record gives emblem 1 and 1", () =>
            ClansWindow.PlayerClanData is { leaderID: 0, name: null } && ClansWindow.PlayerClanEmblemIconId == 1 && ClansWindow.PlayerClanEmblemFrameId == 1);
        // The rows of this rating come from the answer to clan.search, in the order of the list
        // above.
        AddStep("server answers three clans", () => fixture.Last<Action<string, List<ClanInfo>>>("clan.search")("ok", clans));
        AddAssert("three rows", () => window.RatingPanel!.Content!.Children.Count == 3);
        // Child 1 is the second row, Night Riders with id 12; the later checks of clan.info and
        // the join rely on that id.
        AddStep("press Night Riders", () => window.RatingPanel!.Content!.Children[1].GetComponent<Button>()!.Click());
        AddAssert("the card shows in place of the rating", () => Card().Node.ActiveSelf && !window.RatingPanel!.Node.ActiveSelf);
        AddLabelReads("the name reads Night Riders", () => Card().ClanNameLabel, () => "Night Riders");
        AddLabelReads("the members read 12 / 20", () => Card().ClanUsersCountLabel, () => "12 / 20");
        AddAssert("the visitor may join; the clan's members are asked for", () =>
            Card().Mode == ClanInfoPanel.CardMode.Visitor && Card().JoinButton!.Node.ActiveSelf && fixture.Of("clan.info").Last().Fields.SafeGetValue("id", 0) == 12);
        // The card sends two requests, one for the members and one for the record, and both are
        // answered. Lena has id 5, which the record names as leader.
        AddStep("server answers the members and the record", () =>
        {
            fixture.Last<Action<string, ClanInfo, List<UserInfo>>>("clan.info")("ok", clans[1], [new UserInfo(null) { id = 5, name = "Lena" }]);
            fixture.Last<Action<string, ClanData>>("action clan.data")("ok", ClanFixture.Record("Night Riders", 5, 12, minLevel: 5));
        });
        AddAssert("the card holds the members for its list", () => Card().UserInfos?.Count == 1 && Card().ClanData?.leaderID == 5);
        AddStep("press Join", () => Card().JoinButton!.Click());
        // The button stays disabled until the answer, so a second press cannot send a second join.
        AddAssert("the join is sent for clan 12, the button waits", () =>
            fixture.Of("action clan.join").Single().Fields.SafeGetValue("clanID", 0) == 12 && !Card().JoinButton!.Interactable);
        AddStep("server answers ok", () => fixture.Last<Action<string>>("action clan.join")("ok"));
        // An accepted join sets the server's clan to 12, closes the card and sends a second
        // clan.login, the one the next step answers.
        AddAssert("the player is in clan 12 and the clan is read again", () => fixture.ClanId == 12 && fixture.Of("clan.login").Count() == 2 && !Card().Node.ActiveSelf);
        // The record now counts 13 members, the earlier 12 plus the player.
        AddStep("server answers the new clan", () => fixture.AnswerStartUp(ClanFixture.Record("Night Riders", 5, 13, minLevel: 5, points: 48200, note: "Race every evening. Be kind.", icon: 4, frame: 3), points: 0));
        AddAssert("the clan home shows", () => window.ProgressPanel!.Node.ActiveSelf);
        AddLabelReads("the home names the clan", () => window.ProgressPanel!.ClanNameLabel, () => "Night Riders");
        AddStep("press Clan card", () => window.ProgressPanel!.Node.Find("ClanCard")!.GetComponent<Button>()!.Click());
        // The leader is still 5 and not the player, so his card is in Member mode and offers
        // leaving; the join button of the visitor's card must be gone.
        AddAssert("the member's card offers leaving", () =>
            Card().Mode == ClanInfoPanel.CardMode.Member && Card().Node.Find("Buttons/Leave")!.ActiveSelf && !Card().JoinButton!.Node.ActiveSelf);
        AddLabelReads("the points read 48 200", () => Card().ClanPointsLabel, () => NumberFormatter.FormatLargeInt(48200));
    }
}
