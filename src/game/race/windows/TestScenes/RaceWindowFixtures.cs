/*
 * Supplies the data and backends that the race windows' test scenes run on, in place of the live
 * player and server. Each fixture implements the interface its window or panel reads, with
 * settable values and defaults a scene may override. Requests are mostly written to a Calls list
 * as short strings that the scenes compare literally, so changing a string breaks their checks.
 * The race results answer within the call itself, while the card pick holds its questions in Asked
 * until a scene calls Answer.
 */
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>A race choice's player and tables, set by hand; it records what the window asked for.</summary>
public sealed class FixtureChooseRace : IChooseRaceContext
{
    public Car? CurrentCar { get; set; }
    public int UpgradeTimeLeft { get; set; }
    public QuorvTableTracksItem? Track { get; set; }
    public bool CampaignMode { get; set; }
    public QuorvTableCampaignItem? Mission { get; set; }
    public bool Vip { get; set; }
    public float VipBonusPercent { get; set; }
    public ChestItem? WinChest { get; set; }
    public ChestItem? StreakChest { get; set; }
    public ChestItem? CampaignChest { get; set; }
    public Dictionary<int, string> CarIds { get; } = new();
    public int Victories { get; set; }
    /// <summary>
    /// Scenes lean on this default: two victories read as 2/5 without setting it.
    /// </summary>
    public int ChestWins { get; set; } = 5;
    public int Streak { get; set; }
    public int StreakChestWins { get; set; } = 3;
    public int Energy { get; set; } = 5;
    public int MaxEnergy { get; set; } = 10;
    public int Chests { get; set; }
    public int ChestSlots { get; set; } = 3;
    public bool TutorialFinished { get; set; } = true;
    public bool RaceTutorialFinished { get; set; } = true;
    public bool CanChooseTrack => false;
    public bool CanChooseCar { get; set; }
    public int OwnedCars { get; set; } = 1;
    /// <summary>The bot avatars a mission shows, by bot id; the rest load nothing.</summary>
    public Dictionary<int, Sprite> BotAvatars { get; } = new();
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The prefix is ignored, so any mission gets the same chest, or none when CampaignChest is
    /// unset.
    /// </summary>
    public ChestItem? MissionChest(string prefix) => CampaignChest;
    public string? CarStringId(int carId) => CarIds.GetValueOrDefault(carId);
    /// <summary>
    /// The callback is dropped, so a change to the fixture reaches the window only when the scene
    /// opens or refreshes it.
    /// </summary>
    public void ListenToPlayer(Action? updated) { }
    public void RefreshPlayer() => Calls.Add("refresh");
    public void NotEnoughEnergy() => Calls.Add("no energy");
    public void ShowCarsList(Window returnTo) => Calls.Add("cars");
    /// <summary>
    /// Answers before returning, with null for a bot that has no entry.
    /// </summary>
    public void LoadBotAvatar(int botId, Action<Sprite?> loaded) => loaded(BotAvatars.GetValueOrDefault(botId));
    public void ShowTracks() => Calls.Add("tracks");
    public void ShowChestInfo(ChestItem chest) => Calls.Add("chest " + chest.Id);
    /// <summary>
    /// Leaves Energy alone, which lets a scene tell the window's own deduction from a changed
    /// total.
    /// </summary>
    public void StartRace() => Calls.Add("race");
    public void ForgetCampaignMission() => Calls.Add("forget mission");
}

/// <summary>A card pick whose server answers when a step says so, with a wallet of hard money.</summary>
public sealed class FixtureCardPick : ICardPickBackend
{
    /// <summary>
    /// Entry k is the price of pick k. Null stands for prices that have not arrived, when a card
    /// cannot be turned.
    /// </summary>
    public List<int>? Prices { get; set; } = [0, 20, 50];
    public IReadOnlyList<int>? CardPrices => Prices;
    public int Hard { get; set; } = 100;
    /// <summary>
    /// Kept apart from Hard to show timing: Pay lowers Hard at the tap, while this drops only when
    /// the card handles an accepted answer. After a pick for 20, Hard is 80 and this stays 100
    /// until then.
    /// </summary>
    public int ShownHard { get; set; } = 100;
    public List<(int Index, Action<string, BaseReward?> Answer)> Asked { get; } = [];
    public GalleryData Data { get; } = GalleryData.FromShippedTables();

    public bool Pay(Price price)
    {
        // Only the hard part is checked. An exact balance is enough, and a refusal leaves the
        // wallet as it was.
        if (Hard < price.HardValue)
            return false;
        Hard -= price.HardValue;
        return true;
    }

    /// <summary>
    /// Keeps the callback unanswered, so a scene can check the state between tap and answer.
    /// </summary>
    public void SelectCard(int index, Action<string, BaseReward?> answer) => Asked.Add((index, answer));

    /// <summary>The server's answer to the oldest open question.</summary>
    public void Answer(string type, int id, int amount)
    {
        // Throws when no question is open. The entry is removed before its callback runs, so Asked
        // then holds only questions still waiting.
        var (_, answer) = Asked[0];
        Asked.RemoveAt(0);
        answer("ok", new BaseReward(new QuorvObject { ["type"] = type, ["id"] = id, ["amount"] = amount }));
    }

    public void ShowMoneySpent(int hard) => ShownHard -= hard;
    /// <summary>
    /// Soft money is not tracked here; a reward of 500 coins leaves the shown gems unchanged.
    /// </summary>
    public void ShowMoneyWon(int soft, int hard) => ShownHard += hard;
    /// <summary>
    /// A missing id gives null, and the card then shows its count without a table row.
    /// </summary>
    public TableItem? Material(int id) => Data.Materials.GetValueOrDefault(id);
    public TableItem? Blueprint(int id) => Data.Blueprints.GetValueOrDefault(id);
    public TableItem? Expendable(int id) => Data.Expendables.GetValueOrDefault(id);
    public QuorvTableItem? Cosmetics(int id) => null;
}

/// <summary>A finished race as the results window reads it, with an advert and a server that answer at once.</summary>
public sealed class FixtureRaceResults : IRaceResultsContext
{
    public bool ConvertToMiles { get; set; }
    public bool CampaignMission { get; set; }
    public bool FirstFinishTutorialDone { get; set; } = true;
    public Car? PlayerCar { get; set; }
    public Sprite? PlayerAvatar { get; set; }
    public Sprite? PlayerNameplate { get; set; }
    public Sprite? PlayerFrame { get; set; }
    public string PlayerName { get; set; } = "Alex";
    public (float Time, float To100, float MaxSpeed) PlayerLocal { get; set; }
    public bool PlayerNitroUsed { get; set; }
    public bool PlayerFuelUsed { get; set; }
    public string RivalName { get; set; } = "Вася <b>";
    public Sprite? RivalAvatar { get; set; }
    public Sprite? RivalNameplate { get; set; }
    public Sprite? RivalFrame { get; set; }
    public CarItem? RivalCar { get; set; }
    public QuorvObject? RivalCarParams { get; set; }
    public (float Time, float To100, float MaxSpeed) RivalLocal { get; set; }
    public bool RivalNitroUsed { get; set; }
    public bool RivalHasFuel { get; set; }
    public float ExpCoefWin { get; set; } = 0.5f;
    public float ExpCoefLose { get; set; } = 0.25f;
    public int Energy { get; set; } = 4;
    public int MaxEnergy { get; set; } = 10;
    public int NitroAmount { get; set; } = 2;
    public int FuelAmount { get; set; } = 1;
    public int Chests { get; set; }
    public int ChestSlots { get; set; } = 3;
    public int Experience { get; set; } = 60;
    /// <summary>
    /// Follows Experience but keeps victories at 2 and the streak at 1, the numbers that end the
    /// "stats 60 2 1" record.
    /// </summary>
    public (int Experience, int Victories, int Streak) Progress => (Experience, 2, 1);
    public bool AdvertWatched { get; set; } = true;
    public string DoubleAnswer { get; set; } = "ok";
    public List<string> Calls { get; } = [];

    public void RefreshPlayer() => Calls.Add("refresh");
    public void ListenToPlayer(Action? updated) { }
    public void NotEnoughEnergy() => Calls.Add("no energy");
    public void Restart() => Calls.Add("restart");
    public void ShowShopConsumables() => Calls.Add("shop");
    /// <summary>
    /// Finishes inside the call; set AdvertWatched to false to play an advert that was not watched
    /// to its end.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> done) { Calls.Add("advert"); done(AdvertWatched); }
    public void DoubleExperience(Action<string> answer) { Calls.Add("doubleXP"); answer(DoubleAnswer); }
    /// <summary>
    /// Changes what Progress returns from then on, so the total before the award has to be read
    /// first.
    /// </summary>
    public void AwardExperience(int exp) => Experience += exp;
    /// <summary>Called as well when the window asks for the statistics, for a scene that shows them.</summary>
    public Action<int, int, int>? StatsShown { get; set; }

    public void ShowStats(int prevExperience, int prevVictories, int prevStreak)
    {
        // Recorded before the callback, so the call is in the list even if the scene's handler
        // throws.
        Calls.Add($"stats {prevExperience} {prevVictories} {prevStreak}");
        StatsShown?.Invoke(prevExperience, prevVictories, prevStreak);
    }
}

/// <summary>A player's progress set by hand.</summary>
public sealed class FixtureWinStats : IWinStatsSource
{
    public bool Available { get; set; } = true;
    public int Experience { get; set; }
    /// <summary>
    /// Stays fixed when Experience grows; a scene that crosses a level must set it itself.
    /// </summary>
    public int Level { get; set; } = 2;
    public int Victories { get; set; }
    public int Streak { get; set; }
    public int ChestWins { get; set; } = 5;
    public int StreakChestWins { get; set; } = 3;
    /// <summary>
    /// Total experience at which each level starts. At level 2 a total of 140 shows as 40 out of
    /// 140, from 140 - 100 and 240 - 100.
    /// </summary>
    public Dictionary<int, int> Levels { get; } = new() { [1] = 0, [2] = 100, [3] = 240 };
    /// <summary>
    /// A level not listed gives 0, so Level should stay at 1 or 2 for the next level's start to lie
    /// above the current one.
    /// </summary>
    public int LevelExperience(int level) => Levels.GetValueOrDefault(level);
    public ChestItem? WinChest { get; set; }
    public ChestItem? StreakChest { get; set; }
}

/// <summary>The canvases a race window sits on in the test scenes.</summary>
public static class RaceWindowStage
{
    /// <summary>
    /// Adds the canvas to the scene and returns its node for the caller to fill; a higher order is
    /// drawn over a lower one.
    /// </summary>
    public static Node Canvas(Scene scene, string name, int order)
    {
        var canvas = scene.Add(new Node(name) { new Canvas { SortOrder = order } });
        return canvas;
    }
}
