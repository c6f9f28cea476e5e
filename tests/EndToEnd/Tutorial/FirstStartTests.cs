using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The tutorial against the local server: a first start through the scripted race and the policy into the login
/// and the map, and a new account led through its first-car line until the server holds the line's last step.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class FirstStartTests : GameFlowTest
{
    public FirstStartTests()
        : base("tutorial")
    {
    }

    private static List<string> Boot(ClientSession s)
    {
        s.PointGameAtServer();
        var world = s.Host.World;
        var loaded = new List<string>();
        BootScenes.Register(world.Scenes);
        GameAssets.Register(world);
        TutorialInstall.Register(world);
        world.Scenes.Loaded += scene => loaded.Add(scene.Name);
        world.Scenes.Load(BootScenes.Init);
        return loaded;
    }

    // The map asks for the player's pictures as it shows; a download still running when the test ends would be
    // counted against the next test's.
    private static void LetPicturesArrive(ClientSession s) => s.Until(() => SimpleImageLoader.LoadersCount == 0, "the pictures the map asked for");

    // A player's tap at the middle of what the player sees of a screen object: it reaches whatever is on top there.
    private static void TapOn(ClientSession s, Node target)
    {
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        s.Host.Input.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Host.Step(2);
    }

    // What the dialog queue holds, for a wait that times out.
    private static string DialogState()
    {
        var dialogs = DialogWindows.Instance;
        var current = typeof(DialogWindows).GetField("mCurrentWindow", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(dialogs) as Component;
        return $"queue {dialogs?.QueueCount}, active {DialogWindows.Active}, showing {(current.Exists() ? current!.Node.Name + (current.Node.ActiveSelf ? " (on)" : " (off)") : "nothing")}, pop-up {(ItemBoughtWindow.Instance is { } w ? w.Node.ActiveSelf + "/" + w.IsActiveAndEnabled : "none")}";
    }

    // The reward pop-ups seen so far, and how many of them a wait below has already taken. A grant given with a
    // lesson's dialog may bring its pop-up while the lesson is read, and a tap meant for the lesson then closes it.
    private static int sPopupsSeen;
    private static int sPopupsTaken;
    private static bool sPopupOn;

    private static bool WatchPopup()
    {
        var on = ItemBoughtWindow.Instance is { IsActiveAndEnabled: true };
        if (on && !sPopupOn)
            sPopupsSeen++;
        sPopupOn = on;
        return on;
    }

    // Waits for the reward pop-up and taps it away, as often as it takes (it holds its card a moment); gives the
    // pop-ups seen since the last wait, counting one already tapped away while a lesson was read.
    private static int CloseRewardPopup(ClientSession s)
    {
        s.Until(() => WatchPopup() || sPopupsSeen > sPopupsTaken, "the reward pop-up", () => DialogState());
        s.Until(() =>
        {
            if (WatchPopup())
            {
                // Beside the card, on the pop-up's dim: the card itself takes no tap.
                s.Host.Input.Tap(s.Host.World.ScreenWidth * 0.05f, s.Host.World.ScreenHeight * 0.9f);
                s.Host.Step(2);
            }
            return !WatchPopup();
        }, "the reward pop-up tapped away");
        var seen = sPopupsSeen - sPopupsTaken;
        sPopupsTaken = sPopupsSeen;
        return seen;
    }

    // The speech panel is where a player taps to read on.
    private static void Tap(ClientSession s, SimpleTextTutorialDialog dialog) => TapOn(s, dialog.Node.Find("Panel")!);

    // What a tap at the middle of the object would reach is the object or one of its own.
    private static bool OnTop(World world, Node target)
    {
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        for (var n = UiSystem.Of(world).Raycast(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Node; n != null; n = n.Parent)
        {
            if (n == target)
                return true;
        }
        return false;
    }

    // Reads a dialog as a player does, a tap every few frames, until it has closed and answered its step.
    private static void ReadThrough(ClientSession s, SimpleTextTutorialDialog dialog, string what)
    {
        s.Until(() => dialog.Node.ActiveInHierarchy && dialog.buttonResult == -1, what);
        // Over everything the player has open (the curtain may still be lifting off the map).
        s.Until(() => OnTop(s.Host.World, dialog.Node), what + " on top of the screen");
        var frame = 0;
        s.Until(() =>
        {
            WatchPopup();
            if (++frame % 8 == 0 && dialog.Node.ActiveSelf && dialog.buttonResult == -1)
                Tap(s, dialog);
            return dialog.buttonResult == 0 && !dialog.Node.ActiveSelf;
        }, what + " read to its end");
    }

    // One frame of a player in the first-start race: reads each lesson, and presses what the hints ring.
    private sealed class RacePlayer
    {
        private int mFrame;

        public void Frame(ClientSession s)
        {
            var world = s.Host.World;
            var race = RaceTutorial.Instance;
            var driver = race?.PlayerContoller?.Driver;
            if (race == null || driver == null)
                return;
            var lesson = world.FindByName("LessonDialog")?.GetComponent<SimpleTextTutorialDialog>();
            if (lesson is { Node.ActiveSelf: true })
            {
                if (++mFrame % 8 == 0 && lesson.buttonResult == -1)
                    Tap(s, lesson);
                return;
            }
            bool Rung(TutorialHint hint) => race.Hints.TryGetValue(hint, out var node) && node.ActiveSelf;
            if (Rung(TutorialHint.IndicatorThrottle))
                driver.ThrottleOn();
            if (Rung(TutorialHint.IndicatorGearUp) || (driver.GearLessonDone && !RaceTutorial.TutorialPaused))
                driver.GearUp();
            if (Rung(TutorialHint.IndicatorNitro))
                driver.OnBtnUseNitroPressed();
        }
    }

    [Fact]
    public void A_fresh_settings_folder_races_its_lessons_approves_the_policy_and_reaches_the_map_through_the_login()
    {
        using var s = ClientSession.Start(kcp: false);
        var world = s.Host.World;
        var loaded = Boot(s);
        var lines = new List<string>();
        void Heard(string key) => lines.Add(key);
        SimpleTextTutorialDialog.TextShown += Heard;
        try
        {
            s.Until(() => RaceTutorial.Instance != null, "the first-start race");
            var journal = RaceTutorial.Instance!.Journal;
            var player = new RacePlayer();
            s.Until(() =>
            {
                player.Frame(s);
                return TutorialRaceScene.Instance?.mPolicyWindow is { Node.ActiveInHierarchy: true };
            }, "the policy window after the race");

            Assert.Null(RaceTutorial.Instance);
            Assert.Equal(["ShowHello", "Warming", "Gear", "Nitro", "Finish", "quit"], journal.Where(e => e is not ("pause" or "unpause")));
            // Every lesson's every line, in the race's order.
            Assert.Equal(TutorialAssets.RaceLessons().SelectMany(g => g.Steps).SelectMany(step => step.Dialog), lines);
            Assert.Equal([BootScenes.Init, BootScenes.TutorialRace], loaded);
            Assert.Equal(0, world.Settings.GetInt(Prefs.PolicyApproved, 0));

            TutorialRaceScene.Instance!.mPolicyWindow!.GetComponent<PolicyWindow>()!.OnButtonAgreePressed();
            s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
            s.Until(() => MapWindow.Instance is { IsActiveAndEnabled: true }, "the map");
        }
        finally
        {
            SimpleTextTutorialDialog.TextShown -= Heard;
        }

        LetPicturesArrive(s);
        Assert.Equal([BootScenes.Init, BootScenes.TutorialRace, BootScenes.Login, BootScenes.Main], loaded);
        Assert.Equal(1, world.Settings.GetInt(Prefs.PolicyApproved, 0));
        Assert.True(Server.Instance!.LoggedIn);
    }

    [Fact]
    public void A_new_account_is_led_from_the_garage_button_through_its_car_and_a_material_until_the_server_holds_the_first_car_line_done()
    {
        using var s = ClientSession.Start(kcp: false);
        s.Host.World.Settings.SetInt(Prefs.PolicyApproved, 1);
        var loaded = Boot(s);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Until(() => LoadingShutter.Instance!.Opened && MapWindow.Instance is { IsActiveAndEnabled: true }, "the map");
        var model = Server.Instance!;
        var userId = model.Pers.PlayerData!.Id;
        var manager = TutorialManager.Instance!;
        var max = manager.DialogueCharacterWindows.Find(w => w.Character == TutorialManager.DialogueCharacter.CharacterA)!.Window!;

        ReadThrough(s, max, "the greeting");
        var map = MapWindow.Instance!;
        s.Until(() => manager.MapHole is { Node.ActiveInHierarchy: true } hole && hole.Target == map.ButtonGarage!.Node, "the garage button ringed");
        s.Until(() => !map.ButtonGarage!.IsLocked && !manager.ScreenLock!.ActiveSelf, "the garage unlocked");
        // A player update while the tutorial points at the garage leaves it open.
        model.Pers.Update(true);
        s.Until(() => !model.Pers.FullRefreshUnderWay, "a refresh of the player");
        Assert.False(map.ButtonGarage!.IsLocked);
        s.Until(() => OnTop(s.Host.World, map.ButtonGarage.Node), "the ringed garage button taking the tap");
        TapOn(s, map.ButtonGarage.Node);
        s.Until(() => CarsListWindow.Instance is { IsActive: true }, "the car list");
        var list = CarsListWindow.Instance!;

        ReadThrough(s, max, "the blueprints' lesson");
        s.Until(() => MapHubTests.Requested(s, "tutorial.giveBlueprints") == 1 && manager.TutorialLineFirstCar.Step == TutorialManager.LINE_FIRST_CAR_GIVE_BLUEPRINTS, "the free blueprints");
        var car = model.Pers.CurrentCar!;
        // The blueprints come as a reward pop-up over the car list; the player taps it away first.
        Assert.True(CloseRewardPopup(s) > 0, "no reward pop-up came for the blueprints");
        // The top bar shows over the car list, and keeps its windows shut while the first car is being made.
        var bar = TopPanel.Instance!;
        foreach (var button in new[] { "Strip/Options", "Strip/Avatar" })
        {
            Assert.True(OnTop(s.Host.World, bar.Node.Find(button)!), button + " is not on top over the car list");
            TapOn(s, bar.Node.Find(button)!);
        }
        s.Host.Step(10);
        Assert.False(bar.OptionsWindow!.ActiveInHierarchy, "the options opened during the first-car lesson");
        Assert.False(bar.ProfileWindow!.ActiveInHierarchy, "the profile opened during the first-car lesson");
        TapOn(s, list.ListController!.Items.OfType<CarsListWindowItem>().First(i => i.Node.ActiveSelf && i.Car?.StringID == car.StringID).Node);
        var parts = list.PartsWindow!;
        s.Until(() => parts.Node.ActiveInHierarchy, "the car's part slots");

        ReadThrough(s, max, "the parts' lesson");
        s.Until(() => manager.PartHole is { Node.ActiveInHierarchy: true, Target: not null }, "a part ringed");
        s.Until(() => OnTop(s.Host.World, manager.PartHole!.Target!), "the ringed part taking the tap");
        TapOn(s, manager.PartHole!.Target!);
        var details = PartDetailsWindow.Instance!;
        s.Until(() => details.Node.ActiveInHierarchy, "the part's details");

        // The free material comes as a reward pop-up over the part's details; the line goes on once the player has closed it.
        s.Until(() => MapHubTests.Requested(s, "tutorial.giveMaterial") == 1 && manager.TutorialLineFirstCar.Step == TutorialManager.LINE_FIRST_CAR_GIVE_MATERIALS, "the free material");
        Assert.True(CloseRewardPopup(s) > 0, "no reward pop-up came for the material");
        ReadThrough(s, max, "the material's lesson");
        s.Until(() => manager.MaterialHole is { Node.ActiveInHierarchy: true, Target: not null }, "a material slot ringed");
        s.Until(() => OnTop(s.Host.World, manager.MaterialHole!.Target!), "the ringed material slot taking the tap");
        TapOn(s, manager.MaterialHole!.Target!);
        var install = details.SetMaterialWindow!;
        s.Until(() => install.Node.ActiveInHierarchy && install.ButtonInstall is { Interactable: true }, "the material's install");
        TapOn(s, install.ButtonInstall!.Node);

        const string done = "{\"TutorialLine_FirstCar\":3,\"TutorialLine_Painting\":0,\"TutorialLine_Race\":0,\"TutorialLine_Shop\":0,\"TutorialLine_FirstFinish\":0}";
        // Read back from the server's own storage, until the install's write has come.
        string Stored() => (string)s.Result(s.Server.Core.Attributes.GetAllAsync(userId), "the server's attributes")["tutorial"];
        s.Until(() => Stored() == done, "the first-car line stored as done");
        Assert.True(manager.TutorialLineFirstCar.SelfFinished);
        LetPicturesArrive(s);
    }

    [Fact]
    public void A_player_past_the_tutorial_who_never_painted_is_taught_in_the_paint_shop_and_charged_for_nothing_on_either_side()
    {
        using var s = ClientSession.Start(kcp: false);
        s.Host.World.Settings.SetInt(Prefs.PolicyApproved, 1);
        // A returning player who followed the tutorial: every line stored done but the painting lesson, which the
        // tutorial's path passes by, and his account's keys on this device.
        const string followed = "{\"TutorialLine_FirstCar\":3,\"TutorialLine_Painting\":0,\"TutorialLine_Race\":1,\"TutorialLine_Shop\":1,\"TutorialLine_FirstFinish\":1}";
        var (userId, _) = s.Result(s.Server.Core.Accounts.CreateUserAsync(), "the account");
        var keys = s.Result(s.Server.Core.Accounts.IssueCredentialAsync(userId), "the account's keys");
        s.Host.World.ProtectedSettings.SetString(QuorvPrefs.AUTH_UID, keys.Uid);
        s.Host.World.ProtectedSettings.SetString(QuorvPrefs.AUTH_KEY, keys.Password);
        s.Await(s.Server.Core.Attributes.ApplyAsync(userId,
        [
            new Dravo.Server.Attributes.AttributeWrite(Dravo.Server.Attributes.AttributeCatalog.Find("tutorial")!, Dravo.Server.Attributes.AttributeOperation.Set, followed),
            new Dravo.Server.Attributes.AttributeWrite(Dravo.Server.Attributes.AttributeCatalog.Find("softMoney")!, Dravo.Server.Attributes.AttributeOperation.Set, 5000),
        ]), "the stored state");
        var loaded = Boot(s);
        s.Until(() => loaded.Contains(BootScenes.Main) && Server.Instance?.Pers.PlayerData != null, "the main scene with the player");
        s.Until(() => LoadingShutter.Instance!.Opened && MapWindow.Instance is { IsActiveAndEnabled: true }, "the map");
        var model = Server.Instance!;
        Assert.Equal(userId, model.Pers.PlayerData!.Id);
        var manager = TutorialManager.Instance!;
        s.Until(() => TutorialManager.TutorialFinished && model.Pers.CurrentCar != null, "the tutorial's state and the car");
        Assert.False(manager.TutorialLinePainting.SelfFinished);
        var bar = TopPanel.Instance!;
        s.Until(() => bar.LabelMoneySoft!.Value == 5000, "the bar at the player's money");
        (int Soft, int Color, string Tutorial) Held() => s.Result(s.Server.Core.GameActions.QueryAsync(userId,
            p => (p.GetInt("softMoney"), p.Cars().Single().ColorId, p.GetText("tutorial"))), "the server's state");

        var map = MapWindow.Instance!;
        s.Until(() => !map.ButtonPainting!.IsLocked && OnTop(s.Host.World, map.ButtonPainting.Node), "the paint shop's button");
        TapOn(s, map.ButtonPainting!.Node);
        s.Until(() => CarStylingWindow.IsActive && CarStylingWindow.Instance!.LoadedCarInstance != null, "the paint shop with the car");
        var shop = CarStylingWindow.Instance!;
        Assert.False(shop.PaidMode);
        var speaker = manager.DialogueCharacterWindows.Find(w => w.Character == TutorialManager.DialogueCharacter.CharacterB)!.Window!;
        ReadThrough(s, speaker, "the painting lesson");
        // The lesson holds the top bar's windows until its repaint is bought. The paint shop covers the bar, so its
        // avatar is pressed the way the bar's button does it.
        Assert.False(OnTop(s.Host.World, bar.Node.Find("Strip/Avatar")!));
        bar.OnPlayerProfileButtonClick();
        s.Host.Step(10);
        Assert.False(bar.ProfileWindow!.ActiveInHierarchy, "the profile opened during the painting lesson");
        Assert.False(shop.CarPriceLabel!.Node.ActiveInHierarchy);

        TapOn(s, shop.ColorButtons[2].Node);
        s.Until(() => shop.BuyButton!.ActiveInHierarchy, "the buy button");
        TapOn(s, shop.BuyButton!);
        s.Until(() => MapHubTests.Requested(s, "car.setColorID") == 1 && manager.TutorialLinePainting.SelfFinished, "the lesson's repaint");
        ReadThrough(s, speaker, "the lesson's goodbye");
        s.Until(() => Held().Color == 3, "the new colour on the server");
        var held = Held();
        Assert.Equal(5000, held.Soft);
        Assert.Equal(1, QuorvObject.FromJSONString(held.Tutorial)!.SafeGetValue("TutorialLine_Painting", 0));
        s.Host.RunSeconds(3);
        Assert.Equal(5000, bar.LabelMoneySoft!.Value);

        // The next repaint is a paid one, on the bar and on the server alike, and the bar's windows open again.
        Assert.True(shop.PaidMode);
        var price = int.Parse(shop.CarPriceLabel.SoftLabel!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(price > 0);
        TapOn(s, shop.ColorButtons[4].Node);
        s.Until(() => shop.BuyButton!.ActiveInHierarchy, "the buy button again");
        TapOn(s, shop.BuyButton!);
        s.Until(() => Held().Color == 5, "the paid colour on the server");
        Assert.Equal(5000 - price, Held().Soft);
        s.Until(() => bar.LabelMoneySoft!.Value == 5000 - price, "the price off the bar");
        bar.OnPlayerProfileButtonClick();
        s.Until(() => bar.ProfileWindow!.ActiveInHierarchy, "the profile behind the avatar");
        LetPicturesArrive(s);
    }
}
