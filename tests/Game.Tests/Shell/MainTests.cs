/*
 * Drives the main scene from login to map and race, and checks how it reacts to model events,
 * connection losses, the back key, failed screen loads and timed work. Open does the common setup:
 * it logs in, builds the objects that outlive a scene, registers assets and scenes, answers the
 * player data and loads the main scene. Tests then raise Facade events or Link signals, step the
 * host, and read the dialogs, the sent requests or the analytics events. The fakes at the end fill
 * the static MainScreens slots and the popup slot. Those slots must be set before the event that
 * uses them, and are cleared around each test.
 */
using Game.Tests.Model;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Device;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

/// <summary>The main scene's controller on a headless engine over the fake connection, with the real scene and screen templates.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class MainTests : ModelTest
{
    private readonly FakePopups _popups = new();

    /// <summary>
    /// The screen slots, the back key handler and the player's name are static and could carry over
    /// from an earlier test. The name starts as "before", so a name test can pass only if opening
    /// the scene really sets it.
    /// </summary>
    public MainTests()
    {
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        Player.Name = "before";
    }

    /// <summary>
    /// Clears what a test may have put into static slots, including the restart callback and the
    /// advertising id answer, so that the next test does not inherit them.
    /// </summary>
    protected override void CleanUp()
    {
        MainScreens.Clear();
        Main.EscapePressedHandler = null;
        ShellEntryPoints.RestartApplication = null;
        AdvertisingIdentifier.Reset();
    }

    /// <summary>
    /// Valid only after Open has built the curtain.
    /// </summary>
    private LoadingShutter Curtain => LoadingShutter.Instance!;

    private DialogWindows Dialogs => DialogWindows.Instance!;

    // With energy, so that a race screen stays open instead of going back for want of it.
    private const string NamedByPlayer = "[{'key':'softMoney','val':100},{'key':'nameIsUserDefined','val':1},{'key':'energy','val':5}]";

    /// <summary>Logs in, builds the curtain and the analytics hub, and loads "Main"; with the player ready the refresh chain is answered first.</summary>
    private Main Open(bool playerReady = true, string attributes = NamedByPlayer, Action<World>? assets = null, bool runToMap = true)
    {
        // The order matters: the login comes first, and the hub is kept across scenes because
        // loading the main scene below would otherwise take it away.
        StartLoggedIn();
        StartHub().Node.KeepAcrossScenes();
        Host.World.Scenes.Current.Add(ShellTemplates.BuildCurtain(Host.World));
        // The queued dialogs come with the login's shared group and outlive its scene.
        Host.World.Scenes.Current.Add(ShellTemplates.BuildDialogs(Host.World)).KeepAcrossScenes();
        GameAssets.Register(Host.World);
        // Runs after the regular registration, so a test can replace a real screen under the same
        // key with something that cannot be loaded.
        assets?.Invoke(Host.World);
        BootScenes.Register(Host.World.Scenes);
        // An almost empty scene is enough here; tests recognise a restart by the name of the
        // current scene.
        Host.World.Scenes.Register(BootScenes.Restart, scene => scene.Add(new Node("Restart")));
        // Answered before the main scene loads, so that the scene finds the player ready. Without
        // it the scene comes up but the app does not count as started.
        if (playerReady)
            AnswerChain(attributes);
        Host.World.Scenes.Load(BootScenes.Main);
        var main = Main.Instance!;
        // Tests that break a screen or look at the moment before the map pass false, since the map
        // may not appear or would already be there.
        if (runToMap)
            Host.RunUntil(() => main.MapUI != null && DialogWindows.Instance != null, 100);
        Host.Step(2);
        // Swaps the reward popups for the recording fake. This has to wait until the dialogs
        // exist.
        if (DialogWindows.Instance != null)
            Dialogs.Popups = _popups;
        return main;
    }

    private void AnswerChain(string attributes) => AnswerFullChain(attributes: attributes);

    /// <summary>
    /// The first name has exactly 20 characters and is kept; the one with 21 and the empty one give
    /// way to the anonymous name. The default attributes mark the name as chosen by the player, so
    /// no rename is sent in any of the three cases.
    /// </summary>
    [Theory]
    [InlineData("a2345678901234567890", true)]
    [InlineData("a23456789012345678901", false)]
    [InlineData("", false)]
    public void TheServersUserNameIsTakenOverOnlyUpToTwentyCharacters(string userName, bool kept)
    {
        Link.UserName = userName;
        Open();

        Assert.Equal(kept ? userName : LocaleManager.GetString("ANONYM_NAME") + "7", Player.Name);
        Assert.Equal(0, Link.CountSent("user.setName"));
    }

    [Fact]
    public void APlayerWhoDidNotChooseTheNameIsNamedAnonymouslyAndTheServerIsTold()
    {
        // The attributes leave out nameIsUserDefined, which is what makes the scene pick a name
        // and send it.
        Open(attributes: "[{'key':'softMoney','val':100}]");

        Assert.Equal(LocaleManager.GetString("ANONYM_NAME") + "7", Player.Name);
        var sent = Link.Requests.Single(r => r.Name == "user.setName");
        Assert.Equal(Player.Name, sent.Data.SafeGetString("name"));
    }

    /// <summary>
    /// The type must be chestContents, otherwise nothing opens. An id without a row, such as 999,
    /// or no id at all leads to row 1, and if that is absent too the event is dropped.
    /// </summary>
    public static TheoryData<string, bool, int?> ChestEvents => new()
    {
        // data, whether the chests table has a row 1, the row the ceremony opens (null: none)
        { "{'type':'chestContents','id':12}", false, 12 },
        { "{'type':'chestContents','id':999}", true, 1 },
        { "{'type':'chestContents','id':999}", false, null },
        { "{'type':'chestContents'}", true, 1 },
        { "{'type':'other','id':12}", true, null },
        { "{'id':12}", true, null },
    };

    [Theory]
    [MemberData(nameof(ChestEvents))]
    public void AChestEventOpensTheCeremonyOnItsRowOrRowOne(string data, bool rowOne, int? expected)
    {
        Open();
        var window = new FakeChestWindow();
        MainScreens.ChestOpenWindow = window;
        // Row 1 is the same object as row 11, so the identity check below recognises it.
        if (rowOne)
            Static.Chests[1] = Static.Chests[11];

        var map = Q(data);
        // Calls the handler that the open scene attached to the model, as an event from the server
        // would.
        Facade.ChestOpen!(map);

        if (expected == null)
        {
            Assert.Empty(window.Opened);
            return;
        }
        var (row, prizes) = Assert.Single(window.Opened);
        Assert.Same(Static.Chests[expected.Value], row);
        // The event data is handed on as the very same object, not as a copy.
        Assert.Same(map, prizes);
    }

    [Fact]
    public void WithoutTheCeremonyWindowAChestEventDoesNothing()
    {
        Open();
        // The chest data is valid but no window is registered; the call must neither throw nor
        // show a popup instead.
        Facade.ChestOpen!(Q("{'type':'chestContents','id':12}"));
        Assert.Empty(_popups.Shown);
    }

    /// <summary>
    /// A missing level counts as 0 and still shows the dialog. With no reward, a reward of another
    /// type, or a plain number where an object is expected, nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("{'level':4,'reward':{'type':'chestContents','id':13}}", "level 4 13", 13)]
    [InlineData("{'reward':{'type':'chestContents','id':13}}", "level 0 13", 13)]
    [InlineData("{'level':4}", null, 0)]
    [InlineData("{'level':4,'reward':{'type':'softMoney','id':13}}", null, 0)]
    [InlineData("{'level':4,'reward':13}", null, 0)]
    public void ALevelUpWithAChestShowsTheDialogAndThenTheCeremony(string data, string? shown, int chest)
    {
        Open();
        var window = new FakeChestWindow();
        MainScreens.ChestOpenWindow = window;

        Facade.LevelUp!(Q(data));

        if (shown == null)
        {
            Assert.Empty(_popups.Shown);
            return;
        }
        Assert.Equal([shown], _popups.Shown);
        // The ceremony must wait: it opens only once the level dialog reports that it is closed.
        Assert.Empty(window.Opened);
        _popups.Close!();
        Assert.Same(Static.Chests[chest], Assert.Single(window.Opened).Row);
    }

    /// <summary>
    /// Both a non-zero chest and a non-empty board are required. When either is missing, neither
    /// the dialog nor the analytics event appears, so the two stay in step.
    /// </summary>
    [Theory]
    [InlineData("{'chestID':13,'boardID':'week','place':3}", "rating week 3 13")]
    [InlineData("{'chestID':0,'boardID':'week','place':3}", null)]
    [InlineData("{'boardID':'week','place':3}", null)]
    [InlineData("{'chestID':13,'place':3}", null)]
    [InlineData("{'chestID':13,'boardID':'','place':3}", null)]
    public void ARatingRewardNeedsAChestAndABoard(string data, string? shown)
    {
        Open();
        Facade.RatingReward!(Q(data));

        if (shown == null)
        {
            Assert.Empty(_popups.Shown);
            Assert.Empty(EventsNamed("Leaderboard Reward"));
            return;
        }
        Assert.Equal([shown], _popups.Shown);
        var properties = Assert.Single(EventsNamed("Leaderboard Reward")).GetProperty("properties");
        Assert.Equal("week", properties.GetProperty("boardID").GetString());
        Assert.Equal(3, properties.GetProperty("place").GetInt32());
    }

    /// <summary>
    /// The price decides when there is one: notEnoughSoftMoney with a hard price opens the hard
    /// section. Without a price the code decides, and the general notEnoughMoney leads to hard.
    /// </summary>
    [Theory]
    [InlineData("notEnoughSoftMoney", null, "soft")]
    [InlineData("notEnoughHardMoney", null, "hard")]
    [InlineData("notEnoughMoney", null, "hard")]
    [InlineData("notEnoughMoney", "soft", "soft")]
    [InlineData("notEnoughSoftMoney", "hard", "hard")]
    public void NotEnoughMoneyOpensTheShopOnTheMissingCurrencyAfterTheDialog(string code, string? price, string section)
    {
        Open();
        var shop = new FakeShop();
        MainScreens.ShopWindow = shop;
        Price? p = price switch
        {
            "soft" => new Price { SoftValue = 50 },
            "hard" => new Price { HardValue = 5 },
            _ => null,
        };

        Facade.NotEnoughMoney!(code, p);

        Assert.Single(EventsNamed("Not Enough Money"));
        Assert.True(Dialogs.MessageWindow!.Node.ActiveSelf);
        // The message comes first and the shop stays closed until the player dismisses it; hiding
        // the message is what opens the section.
        Assert.Empty(shop.Opened);
        Dialogs.MessageWindow.Hide(0);
        Assert.Equal([section], shop.Opened);
    }

    [Fact]
    public void NoticesAndMessagesOfTheModelReachTheDialogs()
    {
        Open();
        var clans = new FakeClans { IsActive = true };
        MainScreens.ClansWindow = clans;

        Facade.MoneyAdded!(Q("{'name':'softMoney','value':250}"));
        // The dialogs are queued, so this one is closed before the next event is raised.
        _popups.Close!();
        Facade.ShopItemBought!(Q("{'amount':3}"));
        _popups.Close!();
        Facade.ClanRemoved!();

        // The second notice carries no name, only an amount, which leaves two spaces in the
        // recorded text.
        Assert.Equal(["bought softMoney 250", "bought  3"], _popups.Shown);
        Assert.Equal(LocaleManager.GetString("CLAN_DIALOG_REMOVED_TEXT"), Dialogs.MessageWindow!.MessageLabel!.Text);
        // The clans window is marked active, and losing the clan refreshes it once besides showing
        // the message.
        Assert.Equal(1, clans.Refreshes);
    }

    /// <summary>
    /// Ignored keeps the main scene with the disconnect window hidden, Dialog keeps it with that
    /// window shown, and Restart moves to the restart scene.
    /// </summary>
    public enum Loss
    {
        Ignored,
        Dialog,
        Restart,
    }

    /// <summary>
    /// A loss is ignored if the connection will restore itself, no race is on and the tutorial is
    /// finished. Otherwise it shows the dialog when the map is up and restarts when it is not. In
    /// the rows that return from the background the loss restarts even with the map shown, as the
    /// fifth row does in the middle of a race.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, true, Loss.Ignored)]
    [InlineData(true, true, true, false, true, Loss.Dialog)]
    [InlineData(true, false, false, false, true, Loss.Dialog)]
    [InlineData(false, false, true, false, true, Loss.Dialog)]
    [InlineData(true, true, true, true, true, Loss.Restart)]
    [InlineData(false, false, true, true, true, Loss.Restart)]
    [InlineData(false, false, true, false, false, Loss.Restart)]
    [InlineData(true, false, false, false, false, Loss.Restart)]
    [InlineData(true, false, true, false, false, Loss.Ignored)]
    public void AConnectionLossIsIgnoredShownOrRestarted(bool willRestore, bool inRace, bool tutorialFinished, bool backFromBackground, bool mapShown, Loss expected)
    {
        // Set before Open, because the scene looks for the tutorial while it starts.
        MainScreens.TutorialManager = new FakeTutorial { Initialized = true, TutorialFinished = tutorialFinished };
        // Leaving the player data unanswered is how a test gets a scene whose map is not shown.
        var main = Open(playerReady: mapShown);
        Assert.Equal(mapShown, main.AppStarted);
        if (inRace)
        {
            main.LoadRace(false);
            Assert.True(Host.RunUntil(() => main.InRace, 100));
        }
        if (backFromBackground)
        {
            // A step follows each change of focus, so that the scene sees both the loss and the
            // return.
            Host.Input.Focused = false;
            Host.Step();
            Host.Input.Focused = true;
            Host.Step();
        }

        Link.ConnectionFailed(willRestore);
        // The result is not checked here. In the cases without a restart the wait runs to its
        // limit, which also rules out a late one.
        Host.RunUntil(() => Host.World.Scenes.Current.Name == BootScenes.Restart, 200);

        Assert.Equal(expected == Loss.Restart ? BootScenes.Restart : BootScenes.Main, Host.World.Scenes.Current.Name);
        if (expected != Loss.Restart)
            Assert.Equal(expected == Loss.Dialog, Dialogs.DisconnectWindow!.Node.ActiveSelf);
    }

    /// <summary>
    /// A loss straight after the background would restart, as the table above shows. A successful
    /// connection in between cancels that, so the same loss leads to the dialog.
    /// </summary>
    [Fact]
    public void AConnectionThatSucceedsAgainAfterTheBackgroundTurnsTheNextLossIntoTheDialog()
    {
        var main = Open();
        Host.Input.Focused = false;
        Host.Step();
        Host.Input.Focused = true;
        Host.Step();
        Link.ConnectionSucceeded();

        Link.ConnectionFailed(false);
        // Leaves time for a restart that must not happen; the unchanged instance below shows that
        // the main scene was not loaded again.
        Host.Step(30);

        Assert.Equal(BootScenes.Main, Host.World.Scenes.Current.Name);
        Assert.True(Dialogs.DisconnectWindow!.Node.ActiveSelf);
        Assert.Same(main, Main.Instance);
    }

    [Fact]
    public void TheConnectionLostDialogsButtonRestartsThroughTheRestartScene()
    {
        Open();
        Link.ConnectionFailed(false);
        Host.Step();
        Dialogs.DisconnectWindow!.ButtonConnect!.Click();
        // Its restart starts the configuration again; the scene change is what matters here.
        Host.RunUntil(() => Host.World.Scenes.Current.Name == BootScenes.Restart, 200);
        Assert.Equal(BootScenes.Restart, Host.World.Scenes.Current.Name);
    }

    /// <summary>
    /// Both windows write the one static handler when they are enabled, so the second overwrites
    /// the first. The second clears the slot as it closes, and the next press finds no handler: the
    /// counts stay at 0 and 1.
    /// </summary>
    [Fact]
    public void TheBackKeyRunsOnlyTheLaterWindowsHandlerAndLeavesTheSlotEmpty()
    {
        Open();
        var canvas = Host.World.Find("WindowsCanvas")!;
        var first = new BackKeyWindow();
        var second = new BackKeyWindow();
        canvas.Add(new Node("First") { first });
        canvas.Add(new Node("Second") { second });

        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal((0, 1), (first.Backs, second.Backs));
        Assert.False(second.Node.ActiveSelf);
        Assert.Null(Main.EscapePressedHandler);

        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal((0, 1), (first.Backs, second.Backs));
    }

    /// <summary>
    /// These windows use TakeBackKey and ReleaseBackKey, which remember who held the key before.
    /// The first press closes the upper window, the second reaches the lower one, and after that
    /// the slot is empty.
    /// </summary>
    [Fact]
    public void AWindowOpenedOverAnotherHandsTheBackKeyBackToItAndAClosedOneGetsNothingBack()
    {
        Open();
        var canvas = Host.World.Find("WindowsCanvas")!;
        var under = new OverlayWindow();
        var over = new OverlayWindow();
        canvas.Add(new Node("Under") { under });
        canvas.Add(new Node("Over") { over });

        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal((0, 1), (under.Backs, over.Backs));
        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal((1, 1), (under.Backs, over.Backs));
        Assert.Null(Main.EscapePressedHandler);

        // Closed from under the one over it, a window is not given the key back.
        under.Node.SetActive(true);
        over.Node.SetActive(true);
        under.Node.SetActive(false);
        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        // The upper window gets the press, going from 1 to 2. The lower one was closed while
        // covered, so it stays at 1 and the slot ends up empty.
        Assert.Equal((1, 2), (under.Backs, over.Backs));
        Assert.Null(Main.EscapePressedHandler);
    }

    /// <summary>
    /// The open list takes the first press and the window's count stays at 0; only the second press
    /// reaches the window.
    /// </summary>
    [Fact]
    public void TheBackKeyOverAWindowsOpenDropDownListClosesTheListAndLeavesTheWindow()
    {
        Open();
        var window = new OverlayWindow();
        var node = Host.World.Find("WindowsCanvas")!.Add(new Node("Window") { RectTransform.Stretch(), window });
        var dropdown = node.Add(Widgets.Dropdown("Language", RectTransform.TopLeft(100, 100, 400, 60), ["English", "Русский"])).GetComponent<Dropdown>()!;
        Host.Step();
        dropdown.Show();
        Host.Step();

        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, window.Backs);
        Host.Input.TapKey(Key.Escape);
        Host.Step(2);
        Assert.Equal(1, window.Backs);
    }

    [Fact]
    public void ABackKeyPressShorterThanAFrameStillGoesBack()
    {
        Open();
        var window = new BackKeyWindow();
        Host.World.Find("WindowsCanvas")!.Add(new Node("Window") { window });

        // The key goes down and up within a single frame, so code that only looked at whether it
        // is held at the time of the step would miss it.
        Host.Input.QuickKey(Key.Escape);
        Host.Step();

        Assert.Equal(1, window.Backs);
        Assert.Null(Main.EscapePressedHandler);
    }

    [Fact]
    public void EscapeInAFocusedTextFieldCancelsTheFieldWithoutGoingBack()
    {
        Open();
        var window = new BackKeyWindow();
        var field = Widgets.TextField("Field", RectTransform.At(Anchor.Center, 0, 0, 600, 100), "");
        Host.World.Find("WindowsCanvas")!.Add(new Node("Window") { RectTransform.Stretch(), window, field });
        var input = field.GetComponent<TextInput>()!;
        var cancels = 0;
        input.OnCancel.Add(_ => cancels++);
        // The field has to be selected, because the focused field is what takes the key ahead of
        // the window.
        UiSystem.Of(Host.World).Select(input);
        Host.Step();

        Host.Input.TapKey(Key.Escape);
        Host.Step(2);

        Assert.Equal(1, cancels);
        Assert.Equal(0, window.Backs);
        // The window's handler is still in place, so a later press could still close it.
        Assert.NotNull(Main.EscapePressedHandler);
    }

    /// <summary>
    /// Names which of the two causes, the tutorial or the map, comes first. Inside this class the
    /// name hides System.IO.Path.
    /// </summary>
    public enum Path
    {
        NoTutorial,
        TutorialLoadingWhenTheMapIsReady,
        TutorialDoneBeforeTheMapIsReady,
    }

    /// <summary>
    /// Activation can be triggered by the map being ready or by the tutorial completing, and the
    /// load must count once either way. A second activation would show up as a second clan.get
    /// request.
    /// </summary>
    [Theory]
    [InlineData(Path.NoTutorial)]
    [InlineData(Path.TutorialLoadingWhenTheMapIsReady)]
    [InlineData(Path.TutorialDoneBeforeTheMapIsReady)]
    public void EachMapLoadIsActivatedOnceWhicheverCauseComesFirst(Path path)
    {
        var tutorial = path == Path.NoTutorial ? null : new FakeTutorial();
        MainScreens.TutorialManager = tutorial;
        Main main;
        if (path == Path.TutorialDoneBeforeTheMapIsReady)
        {
            main = Open(runToMap: false);
            // The map load has begun (the map canvas is off) but the map is not there yet.
            Host.RunUntil(() => main.MainCanvas!.Enabled == false, 20);
            Assert.Null(main.MapUI);
            // The scene has subscribed to the tutorial by now, so completing it will reach a
            // handler.
            Assert.True(tutorial!.Waiting);
            tutorial.Complete();
            // Completing the tutorial activates the load at once, with the map still missing. When
            // the map arrives later the count must stay at 1.
            Assert.Equal(1, main.Activations);
            Assert.True(Curtain.Opened);
            Host.RunUntil(() => main.MapUI != null, 50);
            Host.Step(5);
        }
        else
        {
            main = Open();
            Assert.True(Curtain.Opened);
            if (tutorial != null)
            {
                // The curtain is already open although the tutorial has not completed. Its late
                // completion must not activate the load again.
                Assert.True(tutorial.Waiting);
                tutorial.Complete();
                Host.Step(5);
            }
        }

        Assert.Equal(1, main.Activations);
        Assert.True(Curtain.Opened);
        Assert.True(main.MainCanvas!.Enabled);
        Assert.Equal(1, Link.CountSent("clan.get"));
        Assert.Single(EventsNamed("App started"));
    }

    [Fact]
    public void AReturnFromARaceIsANewLoadActivatedAgainWithTheAppStartedSentOnce()
    {
        var main = Open();
        // The argument is what ends up in RaceState.Training, checked below.
        main.LoadRace(true);
        Assert.True(Host.RunUntil(() => main.InRace, 100));
        Assert.True(RaceState.Training);
        Assert.Null(main.MapUI);
        Assert.True(Curtain.Opened);

        Host.World.Find("MainCanvas/Race/WaitingForRivalWindow/Exit")!.GetComponent<Button>()!.Click();
        // The count belongs to the same scene instance: one activation for the first map and one
        // for the map loaded after the race.
        Assert.True(Host.RunUntil(() => main.Activations == 2, 200));

        Assert.False(main.InRace);
        Assert.NotNull(main.MapUI);
        // The clan is asked for at both activations, whereas the start event belongs to the
        // session and stays single.
        Assert.Equal(2, Link.CountSent("clan.get"));
        Assert.Single(EventsNamed("App started"));
        // The windows canvas still has one child, so the return did not add a second set of
        // windows.
        Assert.Single(Host.World.Scenes.Current.Roots.Single(r => r.Name == "WindowsCanvas").Children);
    }

    [Fact]
    public void AClanRewardFoundAtActivationShowsTheClanRewardDialog()
    {
        Open();
        // Answers the request that activation has just sent; the reward flag in the reply is what
        // raises the dialog.
        Link.Answer("clan.get", "ok", Q("{'clanPoints':0,'clanPointsSoft':0,'clanPointsHard':0,'hasReward':true}"));
        Assert.Equal(["clan"], _popups.Shown);
    }

    /// <summary>
    /// The three keys are screens needed to reach the map. Whichever fails, the curtain stays shut
    /// with its panel shown, and the event names the screen.
    /// </summary>
    [Theory]
    [InlineData("commonwindows")]
    [InlineData("mapoverlay")]
    [InlineData("map")]
    public void AScreenThatDoesNotLoadLeavesTheNoConnectionPanelAndIsReported(string key)
    {
        MainScreens.TutorialManager = new FakeTutorial();
        // A bare object is registered under the key, so the load finds something that is no
        // screen. The run to the map is skipped because it could not finish.
        var main = Open(assets: world => world.Assets.Register(key, new object()), runToMap: false);
        Host.Step(20);
        ((FakeTutorial)MainScreens.TutorialManager!).Complete();
        // The tutorial's completion would normally activate the load; after a failed screen it
        // must not.
        Host.Step(5);

        Assert.Equal(0, main.Activations);
        Assert.False(Curtain.Opened);
        Assert.True(Curtain.NoConnectionPanel!.ActiveSelf);
        var failed = Assert.Single(EventsNamed("Failed to load bundle"));
        Assert.Equal(key, failed.GetProperty("properties").GetProperty("name").GetString());
    }

    [Fact]
    public void ARaceScreenThatDoesNotLoadLeavesTheNoConnectionPanel()
    {
        // Only the race screen is broken, so Open still reaches the map and the failure appears
        // when the race is loaded.
        var main = Open(assets: world => world.Assets.Register("race", new object()));
        main.LoadRace(false);
        Assert.True(Host.RunUntil(() => Curtain.NoConnectionPanel!.ActiveSelf, 300));

        Assert.False(main.InRace);
        Assert.False(Curtain.Opened);
        Assert.True(Curtain.NoConnectionPanel!.ActiveSelf);
        Assert.Equal("race", Assert.Single(EventsNamed("Failed to load bundle")).GetProperty("properties").GetProperty("name").GetString());
    }

    [Fact]
    public void TheAdvertisingIdIsAskedForAfterFourSecondsAndSentWhenThereIsOne()
    {
        // Replaces the device's answer with a fixed id, tracking allowed and no error text.
        AdvertisingIdentifier.Answer = () => ("ad-42", true, "");
        Open();
        bool AdvertisingIdSent() => Link.Requests.Any(r => r.Name == "attr.set" && r.Data.SafeGetString("key") == "advertisingID");
        // The two waits, 3.8 and then 0.4 seconds, fall on either side of the four-second mark.
        Host.RunSeconds(3.8);
        Assert.False(AdvertisingIdSent());

        Host.RunSeconds(0.4);

        var sent = Link.Requests.Single(r => r.Name == "attr.set" && r.Data.SafeGetString("key") == "advertisingID");
        Assert.Equal("ad-42", sent.Data.SafeGetString("val"));
        // The id goes to the analytics user properties as well as to the server.
        Assert.Equal("ad-42", UserProperties("Advertising ID").Single().GetProperty("value").GetString());
        // The advertising id opens the account by itself, so the log line only says that one came.
        Assert.Contains(Log, l => l.Message == "Advertising Id: ***  tracking_enabled: True  error:");
        Assert.DoesNotContain(Log, l => l.Message.Contains("ad-42", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit lies between 1 and 2 finished races. Reading the setting with a default of 0 makes
    /// "not written" and "off" count the same.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void NotificationsAreEnabledOnceThePlayerHasRacedMoreThanOnce(int races, bool enabled)
    {
        Open(attributes: "[{'key':'nameIsUserDefined','val':1},{'key':'raceCount','val':" + races + "}]");
        Assert.Equal(enabled ? 1 : 0, Host.World.Settings.GetInt(NotificationsController.NotificationsEnabledKey, 0));
    }

    /// <summary>
    /// Takes the back key while it is enabled and releases it when disabled. Closing itself in
    /// OnBack therefore also gives the key up, through OnDisable.
    /// </summary>
    private sealed class OverlayWindow : Component
    {
        public int Backs { get; private set; }

        protected override void OnEnable() => Main.TakeBackKey(OnBack);

        protected override void OnDisable() => Main.ReleaseBackKey(OnBack);

        private void OnBack()
        {
            Backs++;
            Node.SetActive(false);
        }
    }

    /// <summary>
    /// Uses the single handler slot directly, without remembering the previous owner, so a window
    /// enabled later simply replaces it.
    /// </summary>
    private sealed class BackKeyWindow : Component
    {
        public int Backs { get; private set; }

        protected override void OnEnable() => Main.EscapePressedHandler = OnBack;

        protected override void OnDisable()
        {
            // Delegates are equal when target and method match, so a window clears the slot only
            // if it still holds it and leaves another window's handler alone.
            if (Main.EscapePressedHandler == (Action)OnBack)
                Main.EscapePressedHandler = null;
        }

        private void OnBack()
        {
            Backs++;
            // The slot is emptied before the node is switched off, so OnDisable then finds nothing
            // of its own to clear.
            if (Main.EscapePressedHandler == (Action)OnBack)
                Main.EscapePressedHandler = null;
            Node.SetActive(false);
        }
    }

    private sealed class FakeTutorial : ITutorialManager
    {
        public bool Initialized { get; set; }
        public bool TutorialFinished { get; set; } = true;
        public Node? TutorialCanvas { get; set; }
        /// <summary>
        /// True while something is subscribed, which lets a test check that the scene is really
        /// waiting before it completes the tutorial.
        /// </summary>
        public bool Waiting => InitializationCompleted != null;

        public event Action? InitializationCompleted;

        public void LoadState() { }

        public void Complete()
        {
            // Set before the event is raised, so that handlers already see the tutorial as
            // initialized.
            Initialized = true;
            InitializationCompleted?.Invoke();
        }
    }

    private sealed class FakeChestWindow : IChestOpenWindow
    {
        /// <summary>
        /// Keeps both references as they were passed, so the tests can compare them by identity.
        /// </summary>
        public List<(global::ChestItem Row, QuorvObject Prizes)> Opened { get; } = new();

        public void Show(global::ChestItem chest, QuorvObject prizes) => Opened.Add((chest, prizes));
    }

    private sealed class FakeShop : IShopWindow
    {
        public List<string> Opened { get; } = new();

        public void ShowHard() => Opened.Add("hard");

        public void ShowSoft() => Opened.Add("soft");

        public void ShowVip() => Opened.Add("vip");
    }

    private sealed class FakeClans : IClansWindow
    {
        public bool IsActive { get; set; }
        public int Refreshes { get; private set; }

        public void RefreshContent() => Refreshes++;
    }

    /// <summary>
    /// Records each popup as one line of text and stays open until the test calls Close. Only the
    /// latest popup can be closed, since showing another replaces the action.
    /// </summary>
    private sealed class FakePopups : IRewardPopups
    {
        public List<string> Shown { get; } = new();
        public Action? Close { get; private set; }

        public void ShowLevelUp(int level, int chest_id, Action<int>? callback, Action closed)
        {
            Shown.Add($"level {level} {chest_id}");
            // Closing runs the optional callback with 1 first and then reports the popup as
            // closed, which is what lets the work that follows the dialog start.
            Close = () => { callback?.Invoke(1); closed(); };
        }

        public void ShowRatingReward(string leaderboard_id, int place, int chest_id, Action<int>? callback, Action closed)
        {
            Shown.Add($"rating {leaderboard_id} {place} {chest_id}");
            Close = () => { callback?.Invoke(1); closed(); };
        }

        public void ShowClanReward(Action<int>? callback, Action closed)
        {
            Shown.Add("clan");
            Close = () => { callback?.Invoke(1); closed(); };
        }

        public void ShowTaskFinished(object? node, Action<int>? callback, Action closed)
        {
            Shown.Add("task");
            Close = () => { callback?.Invoke(1); closed(); };
        }

        public void ShowItemBought(string string_id, int amount, Action closed)
        {
            Shown.Add($"bought {string_id} {amount}");
            // This popup has no callback, so closing it only reports that it is closed.
            Close = closed;
        }
    }
}
