using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Ads;
using Platform.Engine;
using Platform.UI;

namespace EndToEnd;

/// <summary>
/// The windows around a race against the local server: the race choice starts a race, the card pick, the
/// results and the statistics follow, and the money and experience on the server are what the windows showed.
/// </summary>
[Collection(ClientServerCollection.Name)]
public sealed class RaceWindowsTests : IDisposable
{
    // The race choice as the game builds it, but the race screen goes onto the test's canvas instead of through the main scene.
    private sealed class OnCanvas(Node canvas) : GameChooseRaceContext
    {
        public RaceUI? Race { get; private set; }

        public override void StartRace()
        {
            RaceState.Reset();
            RaceState.Training = false;
            Race = canvas.Add(RaceScreen.Build(canvas.World!)).GetComponent<RaceUI>();
        }
    }

    private sealed class NoTracker : IAdAnalyticsTracker
    {
        public void TrackAdRevenue(string adPlatform, AdRevenueInfo info) { }
        public void TrackInterstitialAdShown() { }
        public void TrackRewardedAdShown(int count) { }
        public void TrackRewardedAdCancelled() { }
    }

    public RaceWindowsTests()
    {
        AdsController.FindAnalyticsHub = () => new NoTracker();
        AdsController.ResetForTests();
        Main.CheckChestSlotsBeforeRace = true;
    }

    public void Dispose()
    {
        AdsController.ResetForTests();
        AdsController.SdkFactory = world => new MediationSdk(world);
        AdsController.FindAnalyticsHub = () => AnalyticsHub.Instance;
        RaceResultsWindow.CanDoubleExp = false;
        AppConfig.ResetForTests();
        RateAppDialogController.ResetForTests();
    }

    // The experience of the tasks finished since a message (a won race, or the gifts before it, can finish one):
    // its node's exit announces it, and the server adds it beside the race's own.
    private static int TaskExperience(ModelHarness h, int from) =>
        h.Heard.Skip(from).Where(m => m.Name == "logic.exitNode")
            .SelectMany(m => (m.Data?["results"] as System.Collections.IList)?.OfType<QuorvObject>() ?? [])
            .Where(r => r.SafeGetString("type", "") == "attr" && r.SafeGetString("name", "") == "exp")
            .Sum(r => r.SafeGetValue("value", 0));

    // Drives as a player who wants to win: the revs held in the middle of the start window while the wheels
    // warm (the start booster), each shift early in its perfect window (a busy machine's long frames would
    // overrun a later aim), and nitro from second gear.
    internal static void Drive(RaceUI race)
    {
        var driver = race.PlayerContoller?.Driver;
        if (driver?.CarParams is not { ShiftRPMs: { } shifts } car || RaceState.RaceFinishReached)
            return;
        if (!RaceState.RaceStarted)
        {
            if (RaceState.WheelsWarming)
            {
                if (car.RPM < (car.WarmingRPMMin + car.WarmingRPMMax) / 2) driver.ThrottleOn();
                else driver.ThrottleOff();
            }
            return;
        }
        if (car.Gear == 0 || (car.Gear < car.NumGears && car.CalculatedRPM >= shifts[car.Gear - 1] - RaceCarData.PERFECT_SHIFT_RPM_RANGE / 2))
            driver.GearUp();
        if (car.Gear >= 2)
            race.PlayerContoller!.OnBtnUseNitroPressed();
    }

    private static int Fuel(ModelHarness h) =>
        h.Session.Result(h.Session.Server.Core.GameActions.QueryAsync(h.UserId, p => p.Amount(Dravo.Server.Actions.StockKind.Item, 2)), "the fuel held");

    [Fact]
    public void Race_choice_race_cards_results_and_statistics_agree_with_the_server()
    {
        using var h = new ModelHarness();
        var world = h.Session.Host.World;
        // The pictures come from the server's picture route, as in the game.
        h.Session.PointGameAtServer();
        AppConfig.Init();
        h.Until(() => AppConfig.IsInitialized, "the configuration");
        MediationSdk? sdk = null;
        AdsController.SdkFactory = w => sdk = new MediationSdk(w) { CountdownSeconds = 0.3f };
        _ = new ATTInitializer();
        world.Scenes.Persistent.Add(new Node("Ads") { new AdsController() });
        h.Until(() => AdsController.RewardedVideoIsReady, "the rewarded advert");
        h.Until(() => QuorvApi.Tables?.Tracks.Loaded == true && h.Model.Pers.CurrentCar != null, "the tracks and the car");
        // Nitro and fuel, brought to the model by the car's refresh, as a player out to win holds them.
        h.Debug();
        Assert.Equal("ok", h.Run("debug.giveStuff", new QuorvObject()).Code);
        // The tables' fastest car with its parts at the top grade: the bots of its tier are stock cars, which it
        // outruns whatever their start, so the race is won and deals its cards.
        var best = h.UpgradedCar(10);
        // The upgraded car is past the first track's band: it races on the first tier that takes it, as a player
        // would choose among the tiers.
        var tier = QuorvApi.Tables!.Tracks.Items!.Values.OrderBy(t => t.id).First(t => TierRules.IsAvailable(t, best.AwesomePoints));
        h.Model.Race.TrackID = tier.id;

        var windows = world.Scenes.Current.Add(new Node("Windows") { new Canvas { SortOrder = 200 } });
        var stats = windows.Add(RaceWindowTemplates.BuildWinStatsPanel(world)).GetComponent<WinStatsPanel>()!;
        var choice = windows.Add(RaceWindowTemplates.BuildChooseRaceWindow(world)).GetComponent<ChooseRaceWindow>()!;
        var stage = world.Scenes.Current.Add(new Node("RaceCanvas") { new Canvas() });
        bool doubled = false, carded = false;
        var outcomes = new List<string>();
        // The won race's results invite the player to rate the app, once in the run.
        var review = new Platform.Store.StoreReview();
        RateAppDialogController.ResetForTests();
        RateAppDialogController.Store = review;
        var wins = 0;

        for (int race = 0; race < 5 && !carded; race++)
        {
            var context = new OnCanvas(stage);
            choice.Context = context;
            RaceState.Mode = RaceState.RaceMode.Regular;
            Assert.Same(choice, MainScreens.FeatureWindow(MapFeature.Race));
            MainScreens.FeatureWindow(MapFeature.Race)!.Open();
            h.Session.Host.Step();

            // The window shows the track's reward and the energy the model holds.
            QuorvTableTracksItem? track = null;
            QuorvApi.Tables!.Tracks.Items!.TryGetValue(h.Model.Race.TrackID, out track);
            Assert.NotNull(track);
            Assert.Equal(track!.softMoneyMin < track.softMoneyMax ? $"{track.softMoneyMin}-{track.softMoneyMax}" : track.softMoneyMax.ToString(),
                choice.CurrencyRewardLabel!.SoftLabel!.Text);
            var energy = h.Model.Pers.PlayerData!.Energy;
            Assert.Equal(energy.ToString(), choice.EnergyCurrentLabel!.Text);
            var racesBefore = h.Model.Pers.PlayerData.RaceCount;
            var fuelBefore = Fuel(h);

            choice.OnButtonRaceClick();
            Assert.Equal((energy - 1).ToString(), choice.EnergyCurrentLabel.Text);
            h.Until(() => context.Race != null && !choice.Node.ActiveSelf, "the race screen in the window's place");
            var ui = context.Race!;
            QuorvObject? finish = null;
            h.Model.RaceFinished += d => finish ??= d;
            var expBefore = h.Attribute("exp");
            var heardBefore = h.Heard.Count;
            h.Session.Until(() =>
            {
                Drive(ui);
                return finish != null && ui.Flow?.Phase == RaceFlowPhase.Ending;
            }, "the race's ending", () => $"race {race}, finish {finish != null}, phase {ui.Flow?.Phase}, started {RaceState.RaceStarted}, line {RaceState.RaceFinishReached}, gear {ui.PlayerContoller?.Driver?.CarParams?.Gear}, outcomes {string.Join("; ", outcomes)}, heard {string.Join(" ", h.Heard.TakeLast(8).Select(m => m.Name + ":" + m.Code))}");

            // Fuel lasts the one race it boosted: by the finish the race has used one up.
            Assert.Equal(Math.Max(0, fuelBefore - 1), Fuel(h));
            outcomes.Add($"win {finish!.SafeGetValue("isWin", false)} {finish.SafeGetValue("time", 0)} vs {(finish["other"] as QuorvObject)?.SafeGetValue("time", 0)} car {h.Model.Pers.CurrentCar?.AwesomePoints}");
            // The card pick of a won race: every card opened at the price it showed.
            int paid = 0, hardWon = 0;
            if (finish!.ContainsKey("cards"))
            {
                carded = true;
                h.Until(() => SelectCardsWindow.Instance is { } w && w.Node.ActiveInHierarchy, "the card pick");
                var pick = SelectCardsWindow.Instance!;
                // Counted from the money after the race: a win can bring gems of its own (a level's reward).
                var hardBefore = h.Attribute("hardMoney");
                Assert.Equal(racesBefore < 1, pick.IsFirstRace);
                foreach (var card in pick.Items)
                {
                    h.Until(() => card.CurrentPrice != null, "the card's price");
                    var price = card.CurrentPrice!.Value;
                    if (racesBefore < 1)
                        Assert.Equal(0, price);
                    var from = h.Heard.Count;
                    if (price > h.Model.Pers.PlayerData!.MoneyHard)
                    {
                        // A card the player cannot pay for is not turned and asks nothing.
                        card.OpenCard();
                        h.Session.Host.Step(5);
                        Assert.False(card.IsOpened);
                        Assert.DoesNotContain(h.Heard.Skip(from), m => m.Name == "race.selectCard");
                        continue;
                    }
                    card.OpenCard();
                    var answer = h.Hear("race.selectCard", from);
                    Assert.Equal("ok", answer.Code);
                    var reward = (QuorvObject)answer.Data!["reward"]!;
                    // A chest won on a card goes to the chest slots; the card has no face for it.
                    if (reward.SafeGetString("type", "").StartsWith("chest", StringComparison.Ordinal))
                    {
                        h.Session.Host.Step(5);
                        Assert.Null(card.ShownReward);
                    }
                    else
                        h.Until(() => card.ShownReward != null, "the card's reward");
                    paid += price;
                    if (reward.SafeGetString("type", "") == "hardMoney")
                        hardWon += reward.SafeGetValue("amount", 0);
                    if (card.ShownReward != null)
                        Assert.Equal(reward.SafeGetValue("amount", 0), card.ShownReward.Count);
                }
                Assert.Equal(hardBefore - paid + hardWon, h.Attribute("hardMoney"));
                Assert.True(pick.ButtonBack!.ActiveSelf);
                pick.Close();
            }

            // The results: the race's experience as the server gave it.
            h.Until(() => ui.Node.FindComponent<RaceResultsWindow>() is { Filled: true } r && r.Node.ActiveInHierarchy, "the results");
            var results = ui.Node.FindComponent<RaceResultsWindow>()!;
            if (finish.SafeGetValue("isWin", false))
                wins++;
            Assert.Equal(wins > 0 ? 1 : 0, review.RequestCount);
            // The window shows the fuel used and counts what is left after the race (and what its cards brought).
            Assert.Equal(fuelBefore > 0, results.PlayerPanel!.FuelUsedIcon!.ActiveSelf);
            var fuelLeft = Fuel(h);
            h.Until(() => results.FuelAmountLabel!.Text == "x" + fuelLeft, "the fuel left in the results");
            var exp = finish.SafeGetValue("exp", 0);
            Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_EXP", exp.ToString()), results.PlayerPanel!.ExperienceLabel!.Text);
            h.Until(() => h.Attribute("exp") == expBefore + exp + TaskExperience(h, heardBefore), "the race's experience on the server");
            // The bot's side: the experience the server sent for it, and the default avatar, as it has none of its own.
            var rival = results.PlayerPanel == results.WinnerPanel ? results.LoserPanel! : results.WinnerPanel!;
            var rivalExp = ((QuorvObject)finish["other"]!).SafeGetValue("exp", 0);
            Assert.True(rivalExp > 0);
            Assert.Equal(LocaleManager.FormatString("RACE_RESULTS_EXP", rivalExp.ToString()), rival.ExperienceLabel!.Text);
            Assert.True(rival.UserAvatar!.Node.ActiveSelf && rival.UserAvatar.Sprite != null, "the bot's avatar");
            h.Refresh(() => h.Model.Pers.PlayerData!.MoneyHard == h.Attribute("hardMoney"), "the model's money as the server's");
            Assert.True(stats.Showing != null || exp <= 0, "the statistics show the race's experience");

            if (!doubled && exp > 0)
            {
                doubled = true;
                var from = h.Heard.Count;
                results.OnBtnDoubleExpPressed();
                h.Until(() => sdk?.View?.RewardGranted == true, "the advert watched");
                sdk!.View!.Close();
                Assert.Equal("ok", h.Hear("race.doubleXP", from).Code);
                h.Until(() => results.PlayerPanel.ExperienceLabel.Text == LocaleManager.FormatString("RACE_RESULTS_EXP", (2 * exp).ToString()), "the doubled experience");
                h.Until(() => h.Attribute("exp") == expBefore + 2 * exp + TaskExperience(h, heardBefore), "the doubled experience on the server");
                results.OnBtnDoubleExpPressed();
                h.Session.Host.Step(30);
                Assert.DoesNotContain(h.Heard.Skip(from), m => m.Name == "race.doubleXP" && m.Code != "ok");
                Assert.Single(h.Heard.Skip(from), m => m.Name == "race.doubleXP");
            }

            ui.QuitRace();
            ui.Node.Destroy();
            h.Session.Host.Step();
        }
        Assert.True(carded, "no race of five was won: " + string.Join("; ", outcomes));
        Assert.True(doubled);
    }
}
