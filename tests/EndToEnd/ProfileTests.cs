/*
 * Takes the player's profile, experience, name and cosmetics through the game's windows and checks
 * them against the server's stored data. The tests prepare a player by calling the server's core
 * directly, act through window methods and list items, and then poll until the model, the window
 * or the store shows the result. Choices show in the client before the server holds them, so the
 * two sides are checked separately. The long test also replaces the model and the link to prove
 * that the choices survive a new start, while the last one skips the game's windows and writes
 * over a raw connection.
 */
using Dravo.Server.Actions;
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>The profile and cosmetics windows in the running game against the local server.</summary>
[Collection(ClientServerCollection.Name)]
public sealed class ProfileTests : GameFlowTest
{
    public ProfileTests()
        : base("profile")
    {
    }

    /// <summary>
    /// Asks for more than the scene's name, because the scene can be current before the app has
    /// started and the player's data has arrived. The patterns are false on null, so it can be
    /// polled while the instances do not exist yet.
    /// </summary>
    private static void WaitForMain(ClientSession s) =>
        s.Until(() => s.Host.World.Scenes.Current.Name == BootScenes.Main && Main.Instance is { AppStarted: true }
                      && Server.Instance?.Pers.PlayerData is { Initialized: true }, "the map with the player");

    /// <summary>
    /// Reads the server's store directly, without the client's copy. The value comes back boxed, so
    /// the polling callers compare it with Equals: == between objects would compare references.
    /// </summary>
    private static object Attribute(ClientSession s, int userId, string key) =>
        s.Result(s.Server.Core.Attributes.GetAllAsync(userId), "the stored attributes")[key];

    /// <summary>
    /// Returns right after the confirmation, before the server has answered; the caller waits for
    /// whichever outcome it expects.
    /// </summary>
    private static void Rename(ClientSession s, PlayerProfileWindow window, string typed)
    {
        window.OnNameFieldClick();
        var input = DialogWindows.Instance!.InputWindow!;
        s.Until(() => input.Node.ActiveInHierarchy, "the rename dialog");
        input.Input!.Text = typed;
        input.OnYesPressed();
    }

    [Fact]
    public void The_profiles_buttons_open_the_achievements_and_the_daily_tasks()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        TopPanel.Instance!.OnPlayerProfileButtonClick();
        var profile = PlayerProfileWindow.Instance!;
        s.Until(() => profile.Node.ActiveInHierarchy, "the profile");
        Assert.True(profile.AchievementsButton!.ActiveSelf && profile.TasksButton!.ActiveSelf);

        profile.ShowAchievementsWindow();
        s.Until(() => AchievementsWindow.Instance is { Node.ActiveInHierarchy: true }, "the achievements");
        AchievementsWindow.Instance!.Hide();
        s.Until(() => !AchievementsWindow.Instance!.Node.ActiveInHierarchy, "the achievements closed");

        TopPanel.Instance!.OnPlayerProfileButtonClick();
        s.Until(() => profile.Node.ActiveInHierarchy, "the profile again");
        profile.ShowTasksWindow();
        s.Until(() => TasksWindow.Instance is { Node.ActiveInHierarchy: true, CurrentPanelIsTasks: true }, "the daily tasks");
    }

    [Fact]
    public void The_profile_shows_the_experience_past_the_levels_start_before_and_after_a_level_up()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        var id = model.Pers.PlayerData!.Id;
        var profile = PlayerProfileWindow.Instance!;
        // Opens the profile, waits for the formatted experience text and closes the window again,
        // so the next call starts from a closed profile and not from a text left on show.
        void Reads(int experience, int span, string what)
        {
            TopPanel.Instance!.OnPlayerProfileButtonClick();
            var expected = Korvel.Utils.LocaleManager.FormatString("PROFILE_EXPERIENCE", experience.ToString(), span.ToString());
            s.Until(() => profile.Node.ActiveInHierarchy && profile.ExperienceLabel!.Text == expected, what);
            profile.Hide();
            s.Until(() => !profile.Node.ActiveInHierarchy, "the profile closed");
        }

        // Level 1 starts at 0 and level 2 at 100; a level-1 win gives 10 and a level-2 win 14.
        Reads(0, 100, "a new player's experience");
        // Ten wins at level 1 give 10 × 10 = 100, which is where level 2 starts; the eleventh
        // counts as a level-2 win and adds 14, making 114.
        for (var i = 0; i < 11; i++)
            s.Result(s.Server.Core.GameActions.FinishRaceAsync(id, new RaceOutcome(1, true, 12_500, 170f)), "a won race");
        s.Until(() => model.Pers.PlayerData!.Level == 2 && model.Pers.PlayerData.Experience == 114, "level 2 with 114 experience in all");
        // The label counts from the level's start: 114 - 100 = 14, out of the 140 that level 2
        // spans.
        Reads(14, 140, "the experience past level 2's start");
    }

    [Fact]
    public void A_rename_an_avatar_and_a_frame_chosen_in_the_windows_are_on_the_badge_after_a_restart()
    {
        using var s = ClientSession.Start(kcp: false);
        MapHubTests.BootToMap(s);
        var userId = s.Communicator.Auth.UserID;
        // Avatar 3 and frame 102 get four parts each and avatar 5 gets two, which leaves it short
        // for the click further down. The returned 0 merely satisfies the query's need for a
        // result.
        s.Await(s.Server.Core.GameActions.QueryAsync(userId, p =>
        {
            p.AddStock(StockKind.Cosmetics, 3, 4);
            p.AddStock(StockKind.Cosmetics, 102, 4);
            p.AddStock(StockKind.Cosmetics, 5, 2);
            return 0;
        }), "the parts of avatar 3 and frame 102");
        var pers = Server.Instance!.Pers;
        pers.Update(true);
        // The parts were added in one query before the refresh was asked for, so frame 102's entry
        // serves as the sign for all three.
        s.Until(() => pers.Inventory.Cosmetics.ContainsKey(102), "the parts in the inventory");

        // The first start names the player itself ("ANONYM_NAME" and the id); the profile opens once that name is on the server.
        var anonymous = Korvel.Utils.LocaleManager.GetString("ANONYM_NAME") + userId;
        s.Until(() => Player.Name == anonymous && s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name") == anonymous, "the first name settled");
        var before = Player.Name;
        TopPanel.Instance!.OnPlayerProfileButtonClick();
        var profile = PlayerProfileWindow.Instance!;
        s.Until(() => profile.Node.ActiveInHierarchy, "the profile");
        Assert.Equal(before, profile.UserNameLabel!.Text);

        // A name the server refuses (blank once its spaces are dropped) leaves the old one, here and on the server.
        Rename(s, profile, "   ");
        s.Until(() => Player.Name == before && profile.UserNameLabel!.Text == before, "the old name back");
        Assert.Equal(before, s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name"));

        Rename(s, profile, "Rally Rita");
        s.Until(() => s.Result(s.Server.Core.Accounts.GetUserNameAsync(userId), "the stored name") == "Rally Rita", "the new name on the server");
        Assert.Equal("Rally Rita", profile.UserNameLabel!.Text);
        // The mark is an attribute apart from the name, so seeing the new name stored does not
        // show that this is stored too.
        s.Until(() => Equals(Attribute(s, userId, "nameIsUserDefined"), 1), "the name marked as the player's own");
        s.Until(() => !DialogWindows.Instance!.InputWindow!.Node.ActiveInHierarchy, "the dialog gone");

        profile.ShowPlayerStyleWindow();
        var cosmetics = PersCosmeticsWindow.Instance!;
        s.Until(() => cosmetics.Node.ActiveInHierarchy && cosmetics.AvatarsList!.Items.Count > 1, "the cosmetics window with its avatars");
        // Avatar 5 lacks parts: only previewed.
        cosmetics.AvatarsList!.Items.First(i => i.ItemId == 5).OnClick();
        cosmetics.AvatarsList.Items.First(i => i.ItemId == 3).OnClick();
        // The model takes the avatar within the click, with no frame run; the server's copy is
        // waited for further down, together with the frame's.
        Assert.Equal(3, pers.PlayerData!.AvatarID);
        // Switching the toggle opens the frames tab, whose list may still be empty at that moment,
        // hence the wait before an item is picked.
        cosmetics.Node.Find("Panel/TabFrames")!.GetComponent<Toggle>()!.IsOn = true;
        s.Until(() => cosmetics.FramesList!.Items.Count > 0, "the frame list");
        cosmetics.FramesList!.Items.First(i => i.ItemId == 102).OnClick();
        s.Until(() => Equals(Attribute(s, userId, "avatarID"), 3) && Equals(Attribute(s, userId, "frameID"), 102), "the choices on the server");
        Assert.True(cosmetics.FramesList.Items.First(i => i.ItemId == 102).Selected);

        // A new start of the game: a new link that logs in again, and the boot onto the map.
        Server.Instance?.Node.Destroy();
        QuorvCommunicator.DestroyInstance();
        s.Host.World.Scenes.Load(BootScenes.Init);
        // The scene being left is Main as well: without first seeing it go, WaitForMain's check of
        // the scene's name could pass on the old one.
        s.Until(() => s.Host.World.Scenes.Current.Name != BootScenes.Main, "the new start");
        WaitForMain(s);
        var data = Server.Instance!.Pers.PlayerData!;
        Assert.Equal((3, 102), (data.AvatarID, data.FrameID));
        Assert.Equal("Rally Rita", Player.Name);
        var avatarUrl = AppConfig.GetAvatarUrl(3, true);
        // A loaded sprite carries its URL as its name, so comparing the two tells which picture
        // has arrived.
        s.Until(() => Player.AvatarSprite?.Name == avatarUrl, "the chosen avatar loaded");

        var badgeNode = ProfileTemplates.BuildUserBadge(s.Host.World, "Badge", RectTransform.At(Anchor.Center, 0, 0, 300, 380), null, out var badge);
        s.Host.World.Scenes.Current.Add(new Node("BadgeCanvas") { new Canvas { SortOrder = 900 }, badgeNode });
        // The info has the player's own id but an outdated name, avatar and frame. The checks
        // below pass only if the badge prefers the player's current choices to the values it is
        // handed.
        badge.SetUserInfo(new QuorvObject { ["id"] = userId, ["name"] = "stale", ["avatarID"] = 1, ["frameID"] = 0 });
        Assert.Equal("Rally Rita", badge.LabelUserName!.Text);
        // The avatar was loaded before the badge was built, so the very same sprite object is
        // expected at once; the frame's picture may still be loading and is waited for.
        Assert.Same(Player.AvatarSprite, badge.UserAvatar!.Sprite);
        var frameUrl = AppConfig.GetCosmeticsUrl(102);
        s.Until(() => badge.UserFrame!.Sprite?.Name == frameUrl && badge.UserFrame.Node.ActiveSelf, "the chosen frame on the badge");
    }

    [Fact]
    public void A_raw_write_of_an_uncollected_avatar_is_refused()
    {
        // This session is not booted to the map: it supplies the server and the waiting, while the
        // raw player has an account and a connection of its own.
        using var s = ClientSession.Start(kcp: false);
        using var raw = s.Result(RawPlayer.RegisterAsync(s.Server.WebSocketUrl), "a raw player");
        var refused = s.Result(raw.RequestAsync("attr.set", new QuorvObject { ["key"] = "avatarID", ["val"] = 5 }), "the write");
        Assert.Equal("accessDenied", RawPlayer.Code(refused));
        // The same request and key with another value: avatar 1 is accepted where 5 was refused,
        // so the refusal depends on the avatar and not on the attribute being closed to clients.
        var free = s.Result(raw.RequestAsync("attr.set", new QuorvObject { ["key"] = "avatarID", ["val"] = 1 }), "the free avatar");
        Assert.Equal("ok", RawPlayer.Code(free));
        // Read from the store, so the accepted write is proved by its effect as well as by its
        // answer.
        Assert.Equal(1, Attribute(s, raw.UserId, "avatarID"));
    }
}
