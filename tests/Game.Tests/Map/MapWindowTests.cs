/*
 * Drives the map screen headless: a test builds the map and dialogs into a scene through Build,
 * registers fake windows with the static MainScreens, clicks real buttons and steps frames until
 * the zoom or animation has run. The fakes only record that they were opened, so the asserts read
 * their counters together with the map's own nodes. Fixture data is normally set before Build,
 * because the panels take their first state from it. MainScreens outlives a test, which is why
 * CleanUp empties it and why the class sits in the shared-state collection.
 */
using Game.Tests.Shell;
using Korvel;
using Korvel.Testing;
using Korvel.Utils;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Map;

/// <summary>The map built as the game builds it, over a fixture player, driven headless.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class MapWindowTests : SharedStateTest
{
    /// <summary>
    /// Frame length decides how far a zoom gets: three frames (0.15 s) leave it running, while a
    /// single 0.3 s frame finishes it. Changing this value shifts the step counts used by the
    /// tests.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };
    private readonly FixtureMapData _data = new() { Level = 10 };
    private readonly FixtureTutorial _tutorial = new() { TutorialFinished = true };
    /// <summary>
    /// Null until Build has run; a test that builds its own map leaves it unset and uses a local
    /// variable.
    /// </summary>
    private MapWindow _map = null!;

    protected override void CleanUp()
    {
        MainScreens.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Needs the fixtures to hold their starting values already. The frames are stepped before
    /// MapWindow.Instance is read, so the components have had a chance to start and set it.
    /// </summary>
    private void Build()
    {
        LocaleManager.SetLocaleData("MAP_GARAGE = Garage", "en");
        _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), MapTemplates.Build(_host.World, _data, _tutorial) });
        _host.World.Scenes.Current.Add(ShellTemplates.BuildDialogs(_host.World));
        _host.Step(2);
        _map = MapWindow.Instance!;
    }

    /// <summary>
    /// IsActive is derived from the counter, so after the first Open the window counts as active
    /// for the rest of the test.
    /// </summary>
    private sealed class FakeWindow : Component, IMapFeatureWindow
    {
        public int Opened;
        public bool IsActive => Opened > 0;
        public void Open() => Opened++;
    }

    /// <summary>
    /// Puts the fake in the live scene and in MainScreens, where the map finds the window for a
    /// feature. A feature that is not registered has no window to open.
    /// </summary>
    private FakeWindow Register(MapFeature feature)
    {
        var window = _host.World.Scenes.Current.Add(new Node(feature.ToString() + "Window")).Add(new FakeWindow());
        MainScreens.SetFeatureWindow(feature, window);
        return window;
    }

    /// <summary>
    /// The shop is tapped one frame into the garage zoom. Its count stays 0 after ten more frames,
    /// so the tap is discarded and not queued.
    /// </summary>
    [Fact]
    public void A_second_tap_during_the_zoom_is_dropped_with_its_window()
    {
        Build();
        var garage = Register(MapFeature.Garage);
        var shop = Register(MapFeature.Shop);

        _map.ButtonGarage!.Button!.Click();
        _host.Step();
        _map.ButtonShop!.Button!.Click();
        _host.Step(10);

        Assert.Equal(1, garage.Opened);
        Assert.Equal(0, shop.Opened);
        Assert.False(_map.ZoomInProgress);
        // The map gives way only to windows that take its place; the garage leaves it up.
        Assert.True(_map.Node.ActiveSelf);
        // The same button works once the zoom is over, which shows that the running zoom blocked
        // it and not a lock on the shop.
        _map.ButtonShop.Button.Click();
        _host.Step(10);
        Assert.Equal(1, shop.Opened);
    }

    /// <summary>
    /// Covers a zoom with no intermediate frame: one 0.3 s step must open the window and also
    /// restore the position and scale, or the map would come back enlarged. Leaderboards take the
    /// map's place, so the map node ends inactive.
    /// </summary>
    [Fact]
    public void A_zoom_whose_second_frame_is_late_ends_in_that_frame_and_puts_the_map_back()
    {
        Build();
        var board = Register(MapFeature.Leaderboards);
        var rect = _map.ContentScrollRect!.GetComponent<RectTransform>()!;
        var start = (rect.AnchoredPosition, rect.Scale);

        _map.ButtonLeaderboards!.Button!.Click();
        // The click alone moves nothing; growth starts with the next frame.
        Assert.Equal(start, (rect.AnchoredPosition, rect.Scale));
        _host.FrameTime = 0.3f;
        _host.Step();

        Assert.Equal(1, board.Opened);
        Assert.Equal(start, (rect.AnchoredPosition, rect.Scale));
        Assert.False(_map.Node.ActiveSelf);
    }

    /// <summary>
    /// Stops at 0.15 s, in the middle of the zoom. The range excludes both the resting scale of 1
    /// and a scale of 2, and scrolling must be off so that a drag cannot compete with the zoom.
    /// </summary>
    [Fact]
    public void A_zoom_grows_the_map_toward_the_button_until_it_opens()
    {
        Build();
        Register(MapFeature.Race);
        var rect = _map.ContentScrollRect!.GetComponent<RectTransform>()!;

        _map.ButtonRace!.Button!.Click();
        _host.Step(3);

        Assert.True(_map.ZoomInProgress);
        Assert.InRange(rect.Scale.X, 1.1f, 1.99f);
        Assert.False(_map.ContentScrollRect.Enabled);
    }

    /// <summary>
    /// Garage is deliberately not registered. The tap must end quietly: no message dialog appears,
    /// and the map must not hide itself with nothing to replace it.
    /// </summary>
    [Fact]
    public void A_feature_without_its_window_opens_nothing_and_leaves_the_map_up()
    {
        Build();
        _map.ButtonGarage!.Button!.Click();
        _host.Step(10);

        Assert.False(DialogWindows.Instance!.MessageWindow!.Node.ActiveInHierarchy);
        Assert.True(_map.Node.ActiveSelf);
    }

    /// <summary>
    /// Keeps the section names in call order, so one list comparison shows both which section
    /// opened and that it opened once.
    /// </summary>
    private sealed class FakeShop : IShopWindow
    {
        public readonly List<string> Sections = new();
        public void ShowHard() => Sections.Add("hard");
        public void ShowSoft() => Sections.Add("soft");
        public void ShowVip() => Sections.Add("vip");
    }

    [Theory]
    // With the top bar the advert takes its VIP button's path: an open profile-side window closes first, and
    // the card pick on screen keeps the shop shut; without the bar the shop opens straight away.
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void The_vip_advert_opens_the_shop_on_its_vip_section(bool topBar, bool blocked, bool opens)
    {
        Build();
        var shop = new FakeShop();
        MainScreens.ShopWindow = shop;
        var side = _host.World.Scenes.Current.Add(new Node("Profile"));
        if (topBar)
        {
            _host.World.Scenes.Current.Add(EconomyTemplates.BuildTopPanel(_host.World));
            // TopPanel.Instance is read only after a frame has run with the panel in the scene.
            _host.Step();
            TopPanel.Instance!.ProfileWindow = side;
        }
        if (blocked)
            _host.World.Scenes.Current.Add(RaceWindowTemplates.BuildSelectCardsWindow(_host.World)).SetActive(true);

        var advert = ChestsListPanel.Instance!.ChestsListVIPSlot!;
        Assert.True(advert.ActiveInHierarchy, "fixture: no chests and no VIP time show the advert");
        advert.GetComponent<Button>()!.Click();
        _host.Step();

        Assert.Equal(opens ? ["vip"] : [], shop.Sections);
        // The side window closes only in the first row (bar present, nothing blocking). In the
        // blocked row it stays open, so the card pick stops the tap before anything is closed;
        // without the bar nothing touches it.
        Assert.Equal(!topBar || blocked, side.ActiveSelf);
        Assert.False(DialogWindows.Instance!.MessageWindow!.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// One SetActionFlag call has to reach three badges on three different panels.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_top_bars_action_flag_lights_the_maps_two_tasks_badges_with_its_own(bool on)
    {
        Build();
        _host.World.Scenes.Current.Add(EconomyTemplates.BuildTopPanel(_host.World));
        _host.Step();
        var bar = TopPanel.Instance!;
        var badges = new[] { bar.AvatarActionAvailableIndicator!, MapLeftPanel.Instance!.NewTasksIndicator!, MapBottomPanel.Instance!.NewTasksIndicator! };
        // Starting from the opposite state means a badge that the call misses fails the assert
        // instead of matching by luck.
        foreach (var badge in badges)
            badge.SetActive(!on);

        bar.SetActionFlag(on);

        Assert.All(badges, badge => Assert.Equal(on, badge.ActiveSelf));
    }

    /// <summary>
    /// ShowClansWindow is called directly as well, bypassing the button, so the level test has to
    /// exist in the method and not only in the button's lock.
    /// </summary>
    [Fact]
    public void A_locked_feature_does_not_react_and_clans_check_the_level_again()
    {
        _data.Level = 2;
        Build();
        var clans = Register(MapFeature.Clans);

        _map.ButtonClans!.Button!.Click();
        _map.ShowClansWindow();
        _host.Step(10);

        Assert.True(_map.ButtonClans.IsLocked);
        Assert.True(_map.ButtonClans.LockedLevelPanel!.ActiveSelf);
        Assert.Equal(0, clans.Opened);
        // Level 2 is locked and level 3 is open, which pins the threshold exactly. The buttons are
        // refreshed after the change and before the lock is read again.
        _data.Level = 3;
        _map.RefreshMapButtons();
        Assert.False(_map.ButtonClans.IsLocked);
    }

    /// <summary>
    /// Until the tutorial is initialised, its lines do not lock the garage, although leaderboards
    /// are locked already. Build is not used because the map needs this test's own tutorial object.
    /// </summary>
    [Fact]
    public void The_refresh_after_the_tutorial_loads_applies_its_lines()
    {
        var tutorial = new FixtureTutorial { Initialized = false };
        _host.World.Scenes.Current.Add(new Node("Canvas") { new Canvas(), MapTemplates.Build(_host.World, _data, tutorial) });
        _host.Step();
        var map = MapWindow.Instance!;
        Assert.False(map.ButtonGarage!.IsLocked);
        Assert.True(map.ButtonLeaderboards!.IsLocked);

        // No frame is stepped after this call, so the new locks must be in place when it returns.
        tutorial.CompleteInitialization();

        Assert.True(map.ButtonGarage.IsLocked);
        Assert.True(map.ButtonRace!.IsLocked);
    }

    /// <summary>
    /// The tutorial is set to the first-car line before Build, so that the race button starts
    /// locked and has something to unlock.
    /// </summary>
    [Fact]
    public void The_unlock_centres_the_map_shows_the_effect_until_the_next_refresh_and_keeps_scrolling_off()
    {
        _tutorial.TutorialFinished = false;
        _tutorial.At(TutorialLine.FirstCar, 3);
        Build();
        Assert.True(_map.ButtonRace!.IsLocked);

        // Both rectangles are taken before the animation, as the reference for what moved.
        var viewport = _map.ContentScrollRect!.Viewport!.ScreenRect;
        var before = _map.ButtonRace.ZoomPointTransform!.ScreenRect;
        _map.AnimateUnlock(_map.ButtonRace);
        _host.RunSeconds(2);

        // The city moved under the screen's middle as far as its edges allow, and still covers the whole screen.
        var city = _map.ContentScrollRect.Content!.ScreenRect;
        var after = _map.ButtonRace.ZoomPointTransform.ScreenRect;
        // Compares the horizontal distance between centres before and after. With a viewport
        // centre of 50, a point going from 85 to 60 passes (10 < 35). Exact centring is not
        // demanded, because the city's edges may stop the move.
        Assert.True(Math.Abs(after.X + after.Width / 2 - (viewport.X + viewport.Width / 2)) < Math.Abs(before.X + before.Width / 2 - (viewport.X + viewport.Width / 2)));
        // The half-unit slack on the four sides absorbs float rounding; a larger gap would show
        // empty space beside the city.
        Assert.True(city.X <= viewport.X + 0.5f && city.Y <= viewport.Y + 0.5f && city.X + city.Width >= viewport.X + viewport.Width - 0.5f && city.Y + city.Height >= viewport.Y + viewport.Height - 0.5f, $"{city} does not cover {viewport}");
        Assert.Equal(viewport, _map.ContentScrollRect.Viewport.ScreenRect);
        Assert.False(_map.ButtonRace.IsLocked);
        Assert.True(_map.ButtonRace.JustUnlockedIndicator!.ActiveSelf);
        Assert.False(_map.ContentScrollRect!.Enabled);
        // The filter keeps only the Set calls and the opening of the hole, so the list proves the
        // order: the screen is locked, released, and only then is the hole shown.
        Assert.Equal(["SetScreenLock True", "SetScreenLock False", "ShowMapHole True"], _tutorial.Calls.Where(c => c.StartsWith("Set", StringComparison.Ordinal) || c == "ShowMapHole True"));
        _map.RefreshMapButtons();
        Assert.False(_map.ButtonRace.JustUnlockedIndicator.ActiveSelf);
        Assert.True(_map.ContentScrollRect.Enabled);
    }

    // Chests held, VIP time -> which of the four slots show, and whether the VIP advert does.
    [Theory]
    [InlineData(3, 0f, "1110", true)]
    [InlineData(4, 0f, "1111", false)]
    [InlineData(2, 3600f, "1111", false)]
    [InlineData(0, 0f, "1110", true)]
    [InlineData(6, 0f, "1111", false)]
    public void The_vip_slot_follows_the_chests_and_the_vip_time(int chests, float vip, string shown, bool advert)
    {
        // Chests and VIP time go in before Build, so the panel's first fill already sees them. Ids
        // start at 1.
        for (int i = 0; i < chests; i++)
            _data.ChestList.Add(FixtureMapData.Chest(i + 1, "chest_wood_1", 60));
        _data.VipTimeLeft = vip;
        Build();
        var panel = ChestsListPanel.Instance!;

        // One digit per slot, in order: three chests and no VIP time give 1110, with the advert in
        // place of the fourth slot. A fourth chest or running VIP time gives 1111 and hides the
        // advert.
        Assert.Equal(shown, string.Concat(panel.ChestsItems.Select(i => i.Node.ActiveSelf ? '1' : '0')));
        Assert.Equal(advert, panel.ChestsListVIPSlot!.ActiveSelf);
        // Six chests still fill only four slots; the surplus is not shown.
        Assert.Equal(Math.Min(chests, 4), panel.ChestsItems.Count(i => !i.IsEmpty));
    }

    /// <summary>
    /// The 120 passed to the fixture is in minutes, hence 02:00:00, while TimeLeft counts in
    /// seconds. The opening indicator is lit only while TimeLeft is above zero.
    /// </summary>
    [Fact]
    public void A_chest_timer_shows_the_whole_unlock_time_then_counts_and_holds_its_last_text_until_the_chest_opens()
    {
        var chest = FixtureMapData.Chest(1, "chest_gold_11", 120);
        _data.ChestList.Add(chest);
        Build();
        var slot = ChestsListPanel.Instance!.ChestsItems[0];
        Assert.Equal("02:00:00", slot.TimerText!.Text);
        Assert.False(slot.OpeningIndicator!.ActiveSelf);

        chest.TimeLeft = 2;
        _host.Step();
        Assert.Equal("00:00:02", slot.TimerText.Text);
        Assert.True(slot.OpeningIndicator.ActiveSelf);
        // Time has run out but the chest is not open yet: the label keeps 00:00:02 and the panel
        // stays up, so the player never sees a zero timer or a gap.
        chest.TimeLeft = 0;
        _host.Step();
        Assert.Equal("00:00:02", slot.TimerText.Text);
        Assert.True(slot.TimerPanel!.ActiveSelf);
        Assert.False(slot.OpeningIndicator.ActiveSelf);

        // The change from timer to unlocked view follows IsOpen, not the timer reaching zero.
        chest.IsOpen = true;
        ChestsListPanel.Instance.UpdateChests();
        _host.Step();
        Assert.False(slot.TimerPanel.ActiveSelf);
        Assert.True(slot.UnlockedContainer!.ActiveSelf);
        Assert.False(slot.LockedContainer!.ActiveSelf);
    }

    /// <summary>
    /// IsShown is set by the test and Show leaves it alone, so the ceremony can be on screen
    /// without any prizes.
    /// </summary>
    private sealed class Ceremony : Component, IChestOpenWindow
    {
        public bool IsShown { get; set; }
        public void Show(ChestItem chest, Korvel.Quorv.QuorvObject prizes) { }
    }

    [Fact]
    public void Chest_taps_an_empty_slot_and_an_open_chest_under_a_shown_ceremony_do_nothing()
    {
        _data.ChestList.Add(FixtureMapData.Chest(1, "chest_gold_11", 120, open: true));
        Build();
        var ceremony = _host.World.Scenes.Current.Add(new Node("Ceremony")).Add(new Ceremony { IsShown = true });
        MainScreens.ChestOpenWindow = ceremony;

        // Slot 1 is empty and slot 0 holds the open chest; both taps must leave the dialogs and
        // the map as they were.
        ChestsListPanel.Instance!.ChestsItems[1].ShowChestWindow();
        ChestsListPanel.Instance.ChestsItems[0].ShowChestWindow();
        _host.Step(5);

        Assert.False(DialogWindows.Instance!.MessageWindow!.Node.ActiveInHierarchy);
        Assert.True(_map.Node.ActiveSelf);
    }
}
