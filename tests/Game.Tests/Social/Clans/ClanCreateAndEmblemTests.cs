/*
 * Runs the creation panel and the emblem settings inside the clan window, and one emblem list item
 * on its own. A creation takes 10 gems when its request goes out and gives them back if the server
 * refuses. Sections holds the player's money and the creation and attribute requests, while the
 * window's login and the clan edits are read through Server. The tests answer a request by
 * invoking its stored callback, so the state between sending and answering can be checked too.
 */
using Game.Tests.Shell;
using Korvel.Quorv;
using Korvel.Testing;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Social.Clans;

[Collection(SharedStateCollection.Name)]
public sealed class ClanCreateAndEmblemTests : ClanSectionsTest
{
    private ClanCreatePanel Create => Window.CreatePanel!;
    private ClanEmblemSettingsPanel Emblem => ClanEmblemSettingsPanel.Instance!;

    private void OpenCreation()
    {
        Open();
        Window.RatingPanel!.CreateClanButton!.GetComponent<Button>()!.Click();
        Steps();
    }

    /// <summary>
    /// Types the name into the label and presses the button, so the creation panel must already be
    /// open.
    /// </summary>
    private void Found(string name)
    {
        Create.ClanNameLabel!.Text = name;
        Create.CreateClanButton!.Click();
    }

    /// <summary>
    /// A name needs 5 to 30 characters and may not be blank: 4 and 31 are refused, 5 and 30 pass. "
    /// Abcde  " counts as 9 and is sent with its spaces.
    /// </summary>
    [Theory]
    [InlineData("Abcd", false)]
    [InlineData("abcdefghijabcdefghijabcdefghijk", false)]
    [InlineData("     ", false)]
    [InlineData("Abcde", true)]
    [InlineData("abcdefghijabcdefghijabcdefghij", true)]
    [InlineData("  Abcde  ", true)]
    public void A_name_out_of_bounds_is_refused_before_anything_is_paid(string name, bool sent)
    {
        OpenCreation();
        Found(name);

        var request = Sections.Of("action clan.create").SingleOrDefault();
        Assert.Equal(sent, request != null);
        // The price of 10 leaves the 50 gems as the request is sent, before any answer.
        Assert.Equal(sent ? 40 : 50, Sections.MoneyHard);
        Assert.Equal(!sent, Message.Node.ActiveInHierarchy);
        // The default of -1 tells a missing icon or frame from the real value 0; for the level, 0
        // would mean missing and 3 is expected.
        if (request != null)
            Assert.Equal((name, 0, 0, 3), (request.Fields.SafeGetString("name", ""), request.Fields.SafeGetValue("iconID", -1), request.Fields.SafeGetValue("frameID", -1), request.Fields.SafeGetValue("minLevel", 0)));
    }

    [Fact]
    public void A_player_short_of_gems_gets_the_not_enough_money_path_and_no_request()
    {
        // One gem short of the price of 10.
        Sections.MoneyHard = 9;
        OpenCreation();
        Found("Night Owls");

        Assert.Equal(1, Sections.NotEnoughMoney);
        Assert.Empty(Sections.Of("action clan.create"));
        Assert.True(Create.CreateClanButton!.Interactable);
    }

    /// <summary>
    /// A null text means the gems come back without any message.
    /// </summary>
    [Theory]
    [InlineData("nameTaken", "name taken")]
    [InlineData("nameTooShort", "name error")]
    [InlineData("notEnoughHardMoney", null)]
    [InlineData("invalidData", null)]
    public void A_refused_creation_gives_the_gems_back_and_explains_only_name_refusals(string code, string? text)
    {
        OpenCreation();
        Found("Night Owls");
        // The button is off while the answer is pending, so a second press cannot pay again.
        Assert.False(Create.CreateClanButton!.Interactable);

        Sections.Last<Action<string, int>>("action clan.create")(code, 0);

        Assert.Equal(50, Sections.MoneyHard);
        Assert.True(Create.CreateClanButton.Interactable);
        Assert.Equal(text != null, Message.Node.ActiveInHierarchy);
        if (text != null) Assert.Equal(text, Message.MessageLabel!.Text);
    }

    [Fact]
    public void A_founded_clan_reads_the_attributes_then_closes_the_creation_and_starts_the_window_again()
    {
        OpenCreation();
        Found("Night Owls");
        Sections.Last<Action<string, int>>("action clan.create")("ok", 77);

        Assert.Equal(10, Sections.ShownMoneySpent);
        // The "ok" alone does not restart the window: there is still one login until the
        // attributes have been read.
        Assert.Single(Server.Of("clan.login"));
        Sections.Last<Action>("attr.getAll")();

        Assert.False(Create.Node.ActiveSelf);
        Assert.Equal(2, Server.Of("clan.login").Count());
    }

    [Theory]
    // leads a clan whose icon is picture 5 (else has none, picture 1) | icon tapped | icon afterwards | "clan.setInfo" sent
    [InlineData(false, 4, 4, 0)]
    [InlineData(false, 1, 1, 0)] // the one already shown
    [InlineData(true, 2, 2, 1)]
    [InlineData(true, 5, 5, 0)]
    public void Choosing_an_icon_keeps_it_and_only_the_leader_tells_the_server(bool leader, int tapped, int after, int sent)
    {
        // The record counts icons from 0, so iconID 4 is picture 5. The leader's id, 7001, is the
        // player's.
        if (leader) Open(new ClanData(null) { name = "Owls", leaderID = 7001, iconID = 4, minLevel = 3, users = [] }, []);
        else Open();
        Emblem.Show(true);
        Steps(3);

        // Pictures count from 1 and the list from 0, so picture 2 is Items[1].
        Emblem.IconsListController!.Items[tapped - 1].GetComponent<Button>()!.Click();
        var requests = Server.Of("action clan.setInfo").ToList();
        Assert.Equal(sent, requests.Count);
        if (sent > 0)
        {
            // The server gets the number counted from 0: tapping picture 2 sends 1.
            Assert.Equal(tapped - 1, requests[0].Fields.SafeGetValue("iconID", -1));
            Server.Last<Action<string>>("action clan.setInfo")("ok");
        }

        Assert.Equal(after, ClansWindow.PlayerClanEmblemIconId);
        Assert.True(Emblem.IconsListController.Items[tapped - 1].Selected);
        // Exactly one item may be selected, so the earlier choice must have lost its mark.
        Assert.Single(Emblem.IconsListController.Items, i => i.Selected);
    }

    [Fact]
    public void The_lists_hold_the_counts_as_they_stood_on_their_first_frame()
    {
        Sections.ClanEmblemIconsCount = 12;
        Sections.ClanEmblemFramesCount = 5;
        Open();
        Emblem.Show(true);
        // Each list is shown and stepped in turn, so that both have been filled before the counts
        // are changed.
        Emblem.ShowFrames();
        Steps(3);
        Emblem.ShowIcons();
        Steps(3);
        Assert.Equal(Enumerable.Range(1, 12), Emblem.IconsListController!.Items.Select(i => i.ItemId));
        Assert.Equal(Enumerable.Range(1, 5), Emblem.FramesListController!.Items.Select(i => i.ItemId));

        // Raising the count to 20 after the list was filled must not matter: reopened, it still
        // holds 12 items.
        Sections.ClanEmblemIconsCount = 20;
        Window.OnBackButtonPressed();
        Emblem.Show(true);
        Steps(3);
        Assert.Equal(12, Emblem.IconsListController.Items.Count);
    }

    [Fact]
    public void An_emblem_is_not_the_cosmetic_of_its_number()
    {
        // Avatar 2 needs four parts and the player holds two: as a cosmetic it reads 2/4 and is locked.
        var pictures = new FixtureProfile();
        // Guards the premise: if the fixture's cosmetic 2 needed two parts or fewer, the item
        // would not be locked as a cosmetic and the test would prove nothing.
        Assert.True(pictures.Cosmetic(2) is { parts: > 2 });
        var amount = new Label();
        var locked = new Node("Locked");
        var available = new Node("Available");
        var item = new ClanEmblemIconsListItem { Context = pictures, ItemImage = new Image(), LabelAmount = amount, IconLocked = locked, IconAvailable = available };
        Host.World.Scenes.Current.Add(new Node("Item") { new RectTransform(), item.ItemImage, amount, locked, available, item });
        item.SetItem(2);
        // Selecting and deselecting runs the item's state changes both ways, after which it must
        // still read as available.
        item.SetSelected(true);
        item.SetSelected(false);

        Assert.Equal("", amount.Text);
        Assert.True(available.ActiveSelf);
        Assert.False(locked.ActiveSelf);
        Assert.Contains("clanicons/2", pictures.Requested.Last(), StringComparison.Ordinal);
    }
}
