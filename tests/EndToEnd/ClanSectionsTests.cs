/*
 * Exercises the sections of the clans window: creation with an emblem, the member list, the paged
 * rating, the search and the way back from the chat. Each test boots to the map, prepares players
 * or clans through the server's core, then works the client's panels and waits for
 * ClanWindowSection.ActivePanel or a list to show the result. The window opens on the rating for a
 * player without a clan and on the progress panel for a member, so a clan made on the server must
 * reach the client before the window is opened. The paging test also reads the server's log to see
 * which pages were asked for.
 */
using Dravo.Server.Attributes;
using Korvel;
using Korvel.Quorv;
using Platform.UI;

namespace EndToEnd;

/// <summary>The clan sections in the running game against the local server: founding a clan, its member list and a kick, the rating of many clans and the search.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class ClanSectionsTests : GameFlowTest
{
    public ClanSectionsTests()
        : base("clansections")
    {
    }

    private static ClansWindow OpenClans(ClientSession s)
    {
        // Returns once the loading sign is gone and some section is active. Which one it is
        // depends on the player's clan, so callers check that themselves.
        MainScreens.FeatureWindow(MapFeature.Clans)!.Open();
        var window = ClansWindow.Instance!;
        s.Until(() => !window.Preloader!.ActiveSelf && ClanWindowSection.ActivePanel != null, "a clan home section");
        return window;
    }

    /// <summary>
    /// Gives the first place of each season rating request in the order the server logged them. A
    /// matching line without minPlace would make the parse throw, so a changed request format fails
    /// loudly.
    /// </summary>
    private static int[] Asked(ClientSession s) => s.ServerLog
        .Where(line => line.Contains("<- leaderboard.get", StringComparison.Ordinal) && line.Contains("clan_points_season", StringComparison.Ordinal))
        .Select(line => int.Parse(System.Text.RegularExpressions.Regex.Match(line, "\"minPlace\":(\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    [Fact]
    public void A_clan_founded_with_an_emblem_lists_its_members_and_its_leader_kicks_one()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.Attributes.ApplyAsync(me,
        [
            new AttributeWrite(AttributeCatalog.Find("level")!, AttributeOperation.Set, 10),
            new AttributeWrite(AttributeCatalog.Find("hardMoney")!, AttributeOperation.Set, 500),
        ]), "a level and gems");
        // Level and gems were set on the server's side, and the client must know them before the
        // create form is used.
        model.Pers.Update(true);
        s.Until(() => model.Pers.PlayerData!.MoneyHard == 500, "the gems on the client");
        // The price comes from the game's settings, so the balance check below holds if it
        // changes, as long as 500 gems cover it.
        var price = model.Static.ClanCreatePriceHard;

        var window = OpenClans(s);
        Assert.Same(window.RatingPanel, ClanWindowSection.ActivePanel);
        window.RatingPanel!.CreateClanButton!.GetComponent<Button>()!.Click();
        var create = window.CreatePanel!;
        Assert.True(create.Node.ActiveSelf);

        // The emblem: icon 4 in frame 3 on the screens, 3 and 2 on the wire.
        create.OnEmblemClick();
        var emblem = ClanEmblemSettingsPanel.Instance!;
        // The list fills over time; indexing it before the full count is there could miss the
        // icon.
        s.Until(() => emblem.IconsListController!.Items.Count == model.Static.ClanEmblemIconsCount, "the icons");
        // List positions count from zero like the values on the wire, so index 3 is the icon shown
        // as 4, and index 2 below is the frame shown as 3.
        emblem.IconsListController!.Items[3].GetComponent<Button>()!.Click();
        emblem.ShowFrames();
        s.Until(() => emblem.FramesListController!.Items.Count == model.Static.ClanEmblemFramesCount, "the frames");
        emblem.FramesListController!.Items[2].GetComponent<Button>()!.Click();
        // Back from the emblem choice must lead to the form again, with the icon and frame kept
        // for the creation below.
        window.OnBackButtonPressed();
        Assert.True(create.Node.ActiveSelf);
        // The form's minimum level is awaited before the clan is sent, so the request does not go
        // out ahead of the server's value.
        s.Until(() => create.MinLevelLabel!.Text == model.Static.ClanMinLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), "the server's lowest minimum level");

        create.ClanNameLabel!.Text = "Dawn Patrol";
        create.ClanNoteLabel!.Text = "Early starts";
        create.OnCreateClanButtonPressed();
        s.Until(() => ClanWindowSection.ActivePanel == window.ProgressPanel && ClansWindow.PlayerClanData?.name == "Dawn Patrol", "the new clan's home");
        var clanId = s.Result(s.Server.Core.Clans.ClanOfAsync(me), "the player's clan");
        var stored = s.Result(s.Server.Core.Clans.GetAsync(clanId), "the clan")!;
        // The server holds the zero-based pair and the client, on the next line, the one-based
        // pair for the same emblem. Mixing the two would shift it by one.
        Assert.Equal((3, 2, me), (stored.IconId, stored.FrameId, stored.LeaderId));
        Assert.Equal((4, 3), (ClansWindow.PlayerClanEmblemIconId, ClansWindow.PlayerClanEmblemFrameId));
        Assert.Equal(500 - price, model.Pers.PlayerData!.MoneyHard);

        // A second racer joins; the window, shown again, lists both.
        var mate = s.Result(s.Server.Core.Accounts.CreateUserAsync(), "a clan mate").Id;
        s.Await(s.Server.Core.Attributes.ApplyAsync(mate, [new AttributeWrite(AttributeCatalog.Find("level")!, AttributeOperation.Set, 10)]), "his level");
        Assert.Equal("ok", s.Result(s.Server.Core.Clans.JoinAsync(mate, clanId, 20, 0), "his joining").Code);
        // The mate joined through the server's core, not through this window, so the window has to
        // be told to read the clan again.
        window.RequestClanData();
        s.Until(() => ClansWindow.PlayerClanUsers.Count == 2, "two members");
        ClanInfoPanel.Instance!.Show(null, 0);
        ClanInfoPanel.Instance.Node.Find("Buttons/Members")!.GetComponent<Button>()!.Click();
        var list = window.MembersPanel!.ListController!;
        s.Until(() => list.Data.Count == 2, "the member rows");
        // Inactive rows are passed over: only a row on show with the mate's id counts, and the
        // data can arrive before its row is laid out.
        s.Until(() => list.Items.OfType<ClanMembersListItem>().Any(r => r.Node.ActiveSelf && r.ItemData?.UserInfo.id == mate), "the mate's row");
        var mateRow = list.Items.OfType<ClanMembersListItem>().Single(r => r.Node.ActiveSelf && r.ItemData?.UserInfo.id == mate);
        var myRow = list.Items.OfType<ClanMembersListItem>().Single(r => r.Node.ActiveSelf && r.ItemData?.UserInfo.id == me);
        // The leader may remove the mate but is offered no kick button on his own row.
        Assert.True(mateRow.KickOutButton!.Node.ActiveSelf);
        Assert.False(myRow.KickOutButton!.Node.ActiveSelf);
        Assert.True(myRow.ClanLeaderIcon!.ActiveSelf);

        mateRow.KickOutButton.Click();
        var yesNo = DialogWindows.Instance!.YesNoWindow!;
        s.Until(() => yesNo.Node.ActiveInHierarchy, "the kick question");
        // The kick waits for this answer. The server is then polled until it gives the mate's clan
        // as 0, which means none.
        yesNo.OnYesPressed();
        s.Until(() => s.Result(s.Server.Core.Clans.ClanOfAsync(mate), "the mate's clan") == 0, "the mate out of the clan");
        s.Until(() => ClansWindow.PlayerClanUsers.Count == 1 && ClanWindowSection.ActivePanel == window.ProgressPanel, "the clan read again, back home");
    }

    [Fact]
    public void Two_hundred_clans_page_in_once_each_and_a_search_finds_one_by_name()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        // Seeded before the window opens, so the first page already has them. The returned list is
        // in rating order: index 0 is place 1.
        var clans = SeededClans.Seed(s, 200);

        var window = OpenClans(s);
        var panel = window.RatingPanel!;
        var list = panel.ListController!;
        s.Until(() => list.List.Count == 50 && list.ListScrollRect!.Node.ActiveSelf, "the first page");
        // A negative ListSizeLimit means the end is not known yet. The list grows 50, 100, 150,
        // 200; the fourth turn asks from place 201, gets nothing more and the limit becomes 200.
        // The bound of 20 turns keeps a list that never finds its end from looping on.
        for (var turn = 0; turn < 20 && list.ListSizeLimit < 0; turn++)
        {
            var count = list.List.Count;
            list.ScrollToIndex(count - 1, false);
            // The second condition is needed on the last turn, when the list no longer grows and
            // only the limit is set.
            s.Until(() => list.List.Count > count || list.ListSizeLimit >= 0, "the list growing past " + count);
        }
        Assert.Equal(200, list.ListSizeLimit);
        // Places 1 to 200 in sequence rule out a gap, a repeat or a page added out of order.
        Assert.Equal(Enumerable.Range(1, 200), list.List.Select(e => e.SafeGetValue("place", 0)));
        Assert.Equal(clans.Select(c => c.Name), list.List.Select(e => ((ClanInfo)e["info"]!).name));
        // Index 136 is place 137, the clan that the search for 0137 below must find.
        Assert.Equal(clans[136].Points, list.List[136].SafeGetValue("score", 0));
        // Pages meet at their edges: every first place is asked once, the next page's first place just past the last one's end.
        Assert.Equal([1, 51, 101, 151, 201], Asked(s));

        panel.SearchInput!.Text = "0137";
        panel.SearchButton!.Click();
        s.Until(() => list.ShowingSearch, "the search results");
        var found = Assert.Single(list.SearchResults);
        Assert.Equal((clans[136].ClanId, "Seeded clan 0137"), (((ClanInfo)found["info"]!).id, ((ClanInfo)found["info"]!).name));
        Assert.False(panel.SearchNotFoundSign!.ActiveSelf);

        // A new search is typed over the shown one and sent with Enter.
        panel.SearchInput.Text = "no such clan";
        panel.Search(panel.SearchInput.Text);
        // ShowingSearch stays true with no results, which tells a search that found nothing from
        // no search at all.
        s.Until(() => list.ShowingSearch && list.SearchResults.Count == 0 && panel.SearchNotFoundSign!.ActiveSelf, "nothing found");

        // The server takes searches by name only.
        string? code = null;
        // The true result covers only the sending; the refusal comes later through the callback.
        Assert.True(QuorvApi.Clan!.Search([new ClanSearchField(null) { name = "leaderID", value = 1 }], (c, _) => code = c));
        s.Until(() => code != null, "the refused search's answer");
        Assert.Equal("invalidData", code);
    }

    [Fact]
    public void A_search_and_the_text_that_found_it_stay_together_back_from_a_card_and_go_together_when_the_window_reopens()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        SeededClans.Seed(s, 60);
        var window = OpenClans(s);
        var panel = window.RatingPanel!;
        var list = panel.ListController!;
        s.Until(() => list.List.Count > 0 && list.ListScrollRect!.Node.ActiveSelf, "the rating");
        panel.SearchInput!.Text = "0037";
        panel.SearchButton!.Click();
        s.Until(() => list.ShowingSearch && list.SearchResults.Count == 1, "the clan found");

        // The card and back: the section is returned to with its search.
        list.Items.First(i => i.Node.ActiveSelf).GetComponent<Button>()!.Click();
        s.Until(() => ClanWindowSection.ActivePanel is ClanInfoPanel, "the clan's card");
        Main.EscapePressedHandler!();
        s.Until(() => ClanWindowSection.ActivePanel == panel, "the rating section again");
        // Text and results are compared together, since either one restored alone would leave the
        // field and the list at odds.
        Assert.Equal(("0037", true), (panel.SearchInput.Text, list.ShowingSearch));

        // Closed and opened again, the section is a home: the rating, and an empty field.
        window.Hide();
        // The window must be fully closed first, or OpenClans could be satisfied by the section
        // still showing.
        s.Until(() => !window.Node.ActiveSelf, "the window closed");
        window = OpenClans(s);
        s.Until(() => !list.ShowingSearch && list.List.Count > 0 && list.ListScrollRect!.Node.ActiveSelf, "the rating again");
        // Both the visible field and the panel's own search text must be empty. The panel and list
        // are the objects from the first opening, so this relies on the window being reused.
        Assert.Equal(("", ""), (panel.SearchInput.Text, panel.SearchText));
    }

    /// <summary>
    /// The chat is closed once by the back key and once by a direct Hide; both ways must leave the
    /// same state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clan_chat_opened_from_the_clan_home_closes_back_onto_the_clans_window_with_its_back_key(bool backKey)
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var me = model.Pers.PlayerData!.Id;
        s.Await(s.Server.Core.Attributes.ApplyAsync(me, [new AttributeWrite(AttributeCatalog.Find("level")!, AttributeOperation.Set, 10)]), "a level for the clans");
        Assert.Equal("ok", s.Result(s.Server.Core.Clans.CreateAsync(me, "Night Shift", "", 1, 1, 1, 0, 0), "a clan").Code);
        model.Pers.Update(true);
        // The clan was made on the server, and the client must hold its id and the level before
        // the window opens, so that it opens on the clan home.
        s.Until(() => QuorvApi.UserAttr!.UserAttributes.clanID > 0 && model.Pers.PlayerData!.Level == 10, "the clan and level on the client");
        var map = MapWindow.Instance!;
        // Opened through the map, which hides itself for the window and is expected back when the
        // window closes.
        map.ShowClansWindow();
        var window = ClansWindow.Instance!;
        s.Until(() => window.IsActive && !window.Preloader!.ActiveSelf && ClanWindowSection.ActivePanel == window.ProgressPanel && !map.Node.ActiveSelf, "the clan home over the map");
        // Kept to compare by reference after the chat closes: the chat takes over the back key and
        // must put this very handler back.
        var home = Main.EscapePressedHandler;

        window.ProgressPanel!.Node.Find("Chat")!.GetComponent<Button>()!.Click();
        var chat = ChatWindow.Instance!;
        s.Until(() => chat.IsActive && chat.ActiveController is ClanChatController, "the clan channel");
        if (backKey)
            Main.EscapePressedHandler!();
        else
            chat.Hide();
        s.Until(() => !chat.Node.ActiveSelf, "the chat closed");

        Assert.True(window.IsActive);
        // The map has to stay hidden here; closing the chat goes back one step, to the clans
        // window, and not all the way out.
        Assert.False(map.Node.ActiveSelf);
        Assert.Same(home, Main.EscapePressedHandler);
        // Pressing the restored handler shows that it still works: it closes the clans window and
        // brings up the map.
        Main.EscapePressedHandler!();
        s.Until(() => !window.Node.ActiveSelf && map.Node.ActiveSelf, "the clans window closed onto the map");
    }
}
