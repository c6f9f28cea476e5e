using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;

namespace EndToEnd;

/// <summary>
/// The clans window and the clan card in the running game against the local server, with a second player on
/// a raw link: clans founded, joined, edited, left, a member removed and clans disbanded, each right checked by the server.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class ClansTests : GameFlowTest
{
    public ClansTests()
        : base("clans")
    {
    }

    public override void Dispose()
    {
        ClansWindow.ResetState();
        base.Dispose();
    }

    private static void Set(ClientSession s, int userId, string key, int value) =>
        s.Await(s.Server.Core.Attributes.ApplyAsync(userId, [new AttributeWrite(AttributeCatalog.Find(key)!, AttributeOperation.Set, value)]), key);

    private static T Wait<T>(ClientSession s, Task<T> task, string what) => s.Result(task, what);

    /// <summary>Boots the game to the map with the player at <paramref name="level"/> and some gems.</summary>
    private static int BootAtLevel(ClientSession s, int level)
    {
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        Set(s, me, "level", level);
        Set(s, me, "hardMoney", 2000);
        model.Pers.Update(true);
        s.Until(() => QuorvApi.UserAttr?.UserAttributes?.level == level, "the level read again");
        return me;
    }

    /// <summary>A second player, registered on a raw link, at level 10 with gems, who founds a clan when named.</summary>
    private static (RawPlayer Player, int ClanId) Founder(ClientSession s, string? clanName)
    {
        var other = Wait(s, RawPlayer.RegisterAsync(s.Server.WebSocketUrl), "the second player");
        Set(s, other.UserId, "level", 10);
        Set(s, other.UserId, "hardMoney", 2000);
        if (clanName == null)
            return (other, 0);
        var created = Wait(s, other.RunAsync("clan.create", new QuorvObject
        {
            ["name"] = clanName, ["note"] = "Fast and friendly", ["iconID"] = 2, ["frameID"] = 1, ["minLevel"] = 5,
        }), "the clan founded");
        Assert.Equal("ok", RawPlayer.Code(created));
        return (other, RawPlayer.Int(RawPlayer.Data(created), "clanID"));
    }

    private static string Run(RawPlayer player, ClientSession s, string action, QuorvObject? data = null) =>
        RawPlayer.Code(Wait(s, player.RunAsync(action, data), action));

    private static ClansWindow OpenFromTheMap(ClientSession s)
    {
        MapWindow.Instance!.ShowClansWindow();
        s.Until(() => ClansWindow.Instance is { IsActive: true } w && !w.Preloader!.ActiveSelf, "the clans window with its clan data");
        return ClansWindow.Instance!;
    }

    private static void PressYes(ClientSession s)
    {
        s.Until(() => DialogWindows.Instance?.YesNoWindow?.Node.ActiveInHierarchy == true, "the question");
        DialogWindows.Instance!.YesNoWindow!.OnYesPressed();
    }

    // The clan's row in the rating, its card with the clan's members and record, the join button, and the clan home.
    private static ClanInfoPanel JoinThroughTheCard(ClientSession s, ClansWindow window, int clanId, int leaderId)
    {
        var rating = window.RatingPanel!;
        // The window's own reading of the clan settles first: its answer picks the home section, which would close a card opened before it.
        s.Until(() => !window.Preloader!.ActiveSelf && rating.Node.ActiveSelf && RowOf(rating, clanId) != null, "the rating with the clan");
        var row = RowOf(rating, clanId)!;
        ClickRow(rating, clanId);
        var card = ClanInfoPanel.Instance!;
        s.Until(() => card.UserInfos != null && card.ClanData?.leaderID == leaderId, "the clan's members and record");
        Assert.Equal(ClanInfoPanel.CardMode.Visitor, card.Mode);
        Assert.Equal(row.ClanInfo!.name, card.ClanNameLabel!.Text);
        card.JoinButton!.Click();
        s.Until(() => window.ProgressPanel!.Node.ActiveSelf && ClansWindow.PlayerClanUsers.Count == 2, "the clan home of the new member");
        return card;
    }

    // The clan's row in the rating list, once its page has come and the row is laid out.
    private static ClansRatingListItem? RowOf(ClansRatingPanel rating, int clanId, int? minLevel = null) =>
        rating.ListController?.Items.OfType<ClansRatingListItem>()
            .FirstOrDefault(r => r.Node.ActiveSelf && r.ClanInfo?.id == clanId && (minLevel == null || r.ClanInfo.minLevel == minLevel));

    private static void ClickRow(ClansRatingPanel rating, int clanId) =>
        RowOf(rating, clanId)!.GetComponent<Platform.UI.Button>()!.Click();

    private static int ClanOf(ClientSession s, int userId) => Wait(s, s.Server.Core.Clans.ClanOfAsync(userId), "the player's clan on the server");

    [Fact]
    public void A_player_joins_through_the_card_sees_the_leaders_edit_cannot_edit_himself_leaves_and_is_removed()
    {
        using var s = ClientSession.Start(kcp: false);
        var me = BootAtLevel(s, 6);
        var founded = Founder(s, "Drift Kings");
        using var leader = founded.Player;
        var clanId = founded.ClanId;

        // Without a clan the window opens on the rating; the founded clan's row opens its card.
        var window = OpenFromTheMap(s);
        Assert.Equal(1, ClansWindow.PlayerClanEmblemIconId);
        var card = JoinThroughTheCard(s, window, clanId, leader.UserId);
        Assert.Equal(clanId, QuorvApi.UserAttr!.UserAttributes!.clanID);
        Assert.Equal(clanId, ClanOf(s, me));

        // A member's note never leaves the card; sent anyway, the server refuses it.
        window.ProgressPanel!.OpenClanCard();
        Assert.Equal(ClanInfoPanel.CardMode.Member, card.Mode);
        var before = s.ServerLog.Count(l => l.Contains("clan.setInfo", StringComparison.Ordinal));
        card.OnClanNoteInputFieldEndEdit("Taken over");
        string? refused = null;
        QuorvApi.Action!.ClanSetInfo("Taken over", 0, 0, 5, code => refused = code);
        s.Until(() => refused != null, "the server's answer to the member's edit");
        Assert.Equal("accessDenied", refused);
        Assert.Equal(before + 1, s.ServerLog.Count(l => l.Contains("<- action.run", StringComparison.Ordinal) && l.Contains("clan.setInfo", StringComparison.Ordinal)));
        Assert.Equal("Fast and friendly", Wait(s, s.Server.Core.Clans.GetAsync(clanId), "the clan")!.Note);

        // The leader's edit reaches the member's window on its next reading.
        Assert.Equal("ok", Run(leader, s, "clan.setInfo", new QuorvObject { ["note"] = "Fridays at nine", ["iconID"] = 5, ["frameID"] = 3, ["minLevel"] = 6 }));
        window.RequestClanData();
        s.Until(() => ClansWindow.PlayerClanData?.note == "Fridays at nine", "the edited clan");
        Assert.Equal((6, 4), (ClansWindow.PlayerClanEmblemIconId, ClansWindow.PlayerClanEmblemFrameId));

        // Leaving: asked, then the server lets the member go and the rating comes back.
        window.ProgressPanel.OpenClanCard();
        card.OnLeaveButtonClick();
        PressYes(s);
        s.Until(() => window.RatingPanel!.Node.ActiveSelf && QuorvApi.UserAttr!.UserAttributes!.clanID == 0, "the rating after leaving");
        Assert.Equal(0, ClanOf(s, me));

        // Joined again and removed by the leader: the message, and the window reads the clan again.
        Assert.Equal("ok", Run(leader, s, "clan.setInfo", new QuorvObject { ["note"] = "Fridays at nine", ["iconID"] = 5, ["frameID"] = 3, ["minLevel"] = 5 }));
        JoinThroughTheCard(s, window, clanId, leader.UserId);
        Assert.Equal("ok", Run(leader, s, "clan.kick", new QuorvObject { ["userID"] = me }));
        s.Until(() => DialogWindows.Instance?.MessageWindow?.MessageLabel?.Text == LocaleManager.GetString("CLAN_DIALOG_REMOVED_TEXT"), "the removal's message");
        s.Until(() => window.RatingPanel!.Node.ActiveSelf, "the rating again");
        Assert.Equal(0, QuorvApi.UserAttr!.UserAttributes!.clanID);
    }

    [Fact]
    public void A_leader_edits_his_clan_from_the_card_and_disbands_it_once_alone()
    {
        using var s = ClientSession.Start(kcp: false);
        var me = BootAtLevel(s, 8);
        string? founded = null;
        var clanId = 0;
        QuorvApi.Action!.ClanCreate("Torque Family", "Weekly meet-ups", 1, 2, 5, (code, id) => (founded, clanId) = (code, id));
        s.Until(() => founded != null, "the clan founded");
        Assert.Equal("ok", founded);
        QuorvApi.UserAttr!.UserAttributes!.SetClanID(clanId);

        var window = OpenFromTheMap(s);
        s.Until(() => window.ProgressPanel!.Node.ActiveSelf, "the clan home of the leader");
        window.ProgressPanel!.OpenClanCard();
        var card = ClanInfoPanel.Instance!;
        Assert.Equal(ClanInfoPanel.CardMode.Leader, card.Mode);

        // The note goes at once; the minimum level when the card closes.
        card.OnClanNoteInputFieldEndEdit("Sundays too");
        s.Until(() => ClansWindow.PlayerClanData?.note == "Sundays too", "the note taken");
        card.IncMinLevel();
        card.IncMinLevel();
        Main.EscapePressedHandler!();
        s.Until(() => ClansWindow.PlayerClanData?.minLevel == 7, "the minimum level taken");
        var row = Wait(s, s.Server.Core.Clans.GetAsync(clanId), "the clan")!;
        Assert.Equal(("Sundays too", 7, 1, 2), (row.Note, row.MinLevel, row.IconId, row.FrameId));
        Assert.True(window.ProgressPanel.Node.ActiveSelf);

        // The emblem choice of the leader is sent with the rest of the clan as it stands.
        ClansWindow.PlayerClanEmblemIconId = 7;
        s.Until(() => ClansWindow.PlayerClanData?.iconID == 6, "the emblem taken");
        var edited = Wait(s, s.Server.Core.Clans.GetAsync(clanId), "the clan")!;
        Assert.Equal(("Sundays too", 7, 6, 2), (edited.Note, edited.MinLevel, edited.IconId, edited.FrameId));

        // With a second member the clan cannot be disbanded: only the message, nothing sent.
        using var member = Founder(s, null).Player;
        Set(s, member.UserId, "level", 7);
        Assert.Equal("ok", Run(member, s, "clan.join", new QuorvObject { ["clanID"] = clanId }));
        window.RequestClanData();
        s.Until(() => ClansWindow.PlayerClanUsers.Count == 2, "the second member");
        window.ProgressPanel.OpenClanCard();
        card.OnDestroyClanClick();
        s.Until(() => DialogWindows.Instance?.MessageWindow?.MessageLabel?.Text == LocaleManager.GetString("CLAN_DIALOG_DESTROY_FULL_TEXT"), "the message");
        DialogWindows.Instance!.MessageWindow!.OnClosePressed();
        Assert.DoesNotContain(s.ServerLog, l => l.Contains("clan.destroy", StringComparison.Ordinal));

        // Alone again, the leader is asked and the clan goes.
        Assert.Equal("ok", Run(member, s, "clan.leave"));
        window.RequestClanData();
        s.Until(() => ClansWindow.PlayerClanUsers.Count == 1, "the member gone");
        window.ProgressPanel.OpenClanCard();
        card.OnDestroyClanClick();
        PressYes(s);
        s.Until(() => window.RatingPanel!.Node.ActiveSelf && QuorvApi.UserAttr.UserAttributes.clanID == 0, "the rating after disbanding");
        Assert.Null(Wait(s, s.Server.Core.Clans.GetAsync(clanId), "the clan"));
        Assert.Equal(0, ClanOf(s, me));
    }

    [Fact]
    public void A_join_the_card_lets_through_is_still_refused_by_the_server_with_its_reason()
    {
        using var s = ClientSession.Start(kcp: false);
        var me = BootAtLevel(s, 6);
        var founded = Founder(s, "Closed Circle");
        using var leader = founded.Player;
        var clanId = founded.ClanId;
        Assert.Equal("ok", Run(leader, s, "clan.setInfo", new QuorvObject { ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 8 }));
        var window = OpenFromTheMap(s);
        var rating = window.RatingPanel!;
        s.Until(() => RowOf(rating, clanId) != null, "the rating with the clan");
        ClickRow(rating, clanId);
        var card = ClanInfoPanel.Instance!;

        // Below the clan's minimum level the card says so and sends nothing; the server would refuse it too.
        card.JoinButton!.Click();
        s.Until(() => DialogWindows.Instance?.MessageWindow?.MessageLabel?.Text == LocaleManager.GetString("CLAN_JOIN_LEVEL_TOO_LOW_ERROR_MESSAGE"), "the level message");
        DialogWindows.Instance!.MessageWindow!.OnClosePressed();
        Assert.DoesNotContain(s.ServerLog, l => l.Contains("clan.join", StringComparison.Ordinal));
        Assert.Equal("levelTooLow", s.RoundTrip("action.run", new QuorvObject { ["actionID"] = "clan.join", ["clanID"] = clanId }).Code);

        // A closed clan is left to the server, which refuses; the card shows why and keeps the button off.
        Assert.Equal("ok", Run(leader, s, "clan.setInfo", new QuorvObject { ["note"] = "", ["iconID"] = 0, ["frameID"] = 0, ["minLevel"] = 5 }));
        s.Await(s.Server.Core.Clans.SetClosedAsync(clanId, true), "the clan closed");
        window.RefreshContent();
        s.Until(() => rating.Node.ActiveSelf && RowOf(rating, clanId, 5) != null, "the rating again");
        ClickRow(rating, clanId);
        card.JoinButton!.Click();
        s.Until(() => DialogWindows.Instance?.MessageWindow?.MessageLabel?.Text == LocaleManager.GetString("CLAN_JOIN_CLAN_CLOSED_ERROR_MESSAGE"), "the closed message");
        Assert.False(card.JoinButton.Interactable);
        Assert.Equal(0, ClanOf(s, me));
        Assert.Equal(0, QuorvApi.UserAttr!.UserAttributes!.clanID);
    }
}
