/*
 * Supplies the race results window with what it shows about both racers and the player's stock,
 * and carries out its requests. The window talks to the interface alone; the class below it
 * answers from the server singleton, the race screen and the static race state at the moment of
 * each call. It holds no results of its own, just the one handler that listens for player updates.
 * Values that need the server or the race screen fall back to zero, false, null or a small default
 * when that source is absent, so the window can read them without checks.
 */
using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.UI;

/// <summary>What the results window reads of the race and the game, and the requests it makes.</summary>
public interface IRaceResultsContext
{
    bool ConvertToMiles { get; }
    bool CampaignMission { get; }
    bool FirstFinishTutorialDone { get; }

    Car? PlayerCar { get; }
    Sprite? PlayerAvatar { get; }
    Sprite? PlayerNameplate { get; }
    Sprite? PlayerFrame { get; }
    string PlayerName { get; }
    /// <summary>The client's own race time, 0-100 time and top speed (m/s), for values the server did not send.</summary>
    (float Time, float To100, float MaxSpeed) PlayerLocal { get; }
    bool PlayerNitroUsed { get; }
    bool PlayerFuelUsed { get; }

    string RivalName { get; }
    Sprite? RivalAvatar { get; }
    Sprite? RivalNameplate { get; }
    Sprite? RivalFrame { get; }
    CarItem? RivalCar { get; }
    /// <summary>The rival's "car" map of the race's rival data (its own rating points and grade).</summary>
    QuorvObject? RivalCarParams { get; }
    (float Time, float To100, float MaxSpeed) RivalLocal { get; }
    bool RivalNitroUsed { get; }
    bool RivalHasFuel { get; }

    float ExpCoefWin { get; }
    float ExpCoefLose { get; }

    int Energy { get; }
    int MaxEnergy { get; }
    int NitroAmount { get; }
    int FuelAmount { get; }
    int Chests { get; }
    int ChestSlots { get; }

    /// <summary>The player's total experience and win counters now.</summary>
    (int Experience, int Victories, int Streak) Progress { get; }

    /// <summary>Asks the server for a full refresh of the player.</summary>
    void RefreshPlayer();
    /// <summary>The player's data was refreshed; null to stop hearing it.</summary>
    void ListenToPlayer(Action? updated);
    void NotEnoughEnergy();
    /// <summary>Leaves this race for another (the main controller's restart).</summary>
    void Restart();
    void ShowShopConsumables();
    void ShowRewardedVideo(Action<bool> done);
    /// <summary>"race.doubleXP"; the answer's code.</summary>
    void DoubleExperience(Action<string> answer);
    /// <summary>Adds the experience locally, as the server did.</summary>
    void AwardExperience(int exp);
    /// <summary>The win statistics with the previous values given.</summary>
    void ShowStats(int prevExperience, int prevVictories, int prevStreak);
}

/// <summary>The results of a race on the race screen against the game model.</summary>
public sealed class GameRaceResultsContext(RaceUI? race) : IRaceResultsContext
{
    /// <summary>
    /// The handler now attached to the server's event, null when there is none. It is kept because
    /// a lambda can be detached only through the same delegate instance.
    /// </summary>
    private Action<QuorvObject?>? mListener;

    private static Server? S => Server.Instance;

    /// <summary>
    /// World is read only when the race screen passes Exists(); otherwise null settings go in and
    /// RaceCarSettings decides alone.
    /// </summary>
    public bool ConvertToMiles => RaceCarSettings.ConvertToMiles(race.Exists() ? race!.World.Settings : null);
    public bool CampaignMission => S?.Race.CampaignMission != null;
    /// <summary>
    /// Without a tutorial manager the lesson counts as finished, so the restart button is not held
    /// back.
    /// </summary>
    public bool FirstFinishTutorialDone => MainScreens.TutorialManager?.IsLineFinished(TutorialLine.FirstFinish) ?? true;

    public Car? PlayerCar => S?.Pers.CurrentCar;
    public Sprite? PlayerAvatar => Player.AvatarSprite;
    public Sprite? PlayerNameplate => Player.NameplateSprite;
    public Sprite? PlayerFrame => Player.FrameSprite;
    public string PlayerName => Player.Name;

    /// <summary>
    /// The time comes from RaceState and so does not depend on the race screen; the other two are 0
    /// when there is no screen, driver or car.
    /// </summary>
    public (float Time, float To100, float MaxSpeed) PlayerLocal
    {
        get
        {
            var car = race?.PlayerContoller?.Driver?.CarParams;
            return (RaceState.GetRaceTimeToDisplay(), car?.Reached100kmhTime ?? 0, car?.MaxSpeed ?? 0);
        }
    }

    public bool PlayerNitroUsed => race?.PlayerContoller?.Driver?.NitroUsedReported ?? false;
    public bool PlayerFuelUsed => RaceState.FuelUsed;

    public string RivalName => RaceState.OpponentName ?? string.Empty;
    public Sprite? RivalAvatar => RaceOpponent.AvatarSprite;
    public Sprite? RivalNameplate => RaceOpponent.NameplateSprite;
    public Sprite? RivalFrame => RaceOpponent.FrameSprite;

    public CarItem? RivalCar
    {
        get
        {
            var map = RivalCarParams;
            if (map == null)
                return null;
            // "itemID" wins whenever the key is present, even with the value 0; "id" is read only
            // when it is absent. A map with itemID 12 and id 7 gives car 12.
            int id = map.ContainsKey("itemID") ? map.SafeGetValue("itemID", 0) : map.SafeGetValue("id", 0);
            return S?.Static.GetCarByID(id);
        }
    }

    /// <summary>
    /// Comparing with true also covers a missing server or rival data, where the call yields null.
    /// A "car" entry that is not a map becomes null too.
    /// </summary>
    public QuorvObject? RivalCarParams => S?.Race.OpponentData?.TryGetValue("car", out var raw) == true ? raw as QuorvObject : null;

    /// <summary>
    /// Top speed is read from the driver here, while the player's comes from the car's parameters.
    /// Without a driver the values are 0, which the window shows as not reached for the two times.
    /// </summary>
    public (float Time, float To100, float MaxSpeed) RivalLocal
    {
        get
        {
            var driver = race?.OpponentController?.Driver;
            return (driver?.RaceTime ?? 0, driver?.CarParams?.Reached100kmhTime ?? 0, driver?.MaxSpeed ?? 0);
        }
    }

    public bool RivalNitroUsed => race?.OpponentController?.Driver?.NitroUsed ?? false;
    public bool RivalHasFuel => RaceState.OpponentHasFuel;

    public float ExpCoefWin => S?.Static.RaceExpCoefWin ?? 0;
    public float ExpCoefLose => S?.Static.RaceExpCoefLose ?? 0;

    public int Energy => S?.Pers.PlayerData?.Energy ?? 0;
    public int MaxEnergy => S?.Static.MaxEnergy ?? 0;
    public int NitroAmount => S?.Pers.Inventory.NitroAmount ?? 0;
    public int FuelAmount => S?.Pers.Inventory.FuelAmount ?? 0;
    public int Chests => S?.Pers.Chests.Count ?? 0;
    public int ChestSlots => S?.Pers.GetChestSlotsCount() ?? 3;

    /// <summary>
    /// The tuple is a snapshot: a caller can keep one from before an award and compare it with a
    /// later one.
    /// </summary>
    public (int Experience, int Victories, int Streak) Progress
    {
        get
        {
            var data = S?.Pers.PlayerData;
            return (data?.Experience ?? 0, data?.RaceVictoriesForChest ?? 0, data?.RaceVictoriesConsecutive ?? 0);
        }
    }

    public void RefreshPlayer() => S?.Pers.Update(true);

    /// <summary>
    /// The old handler is detached before a new one is attached, so repeated calls leave one
    /// subscription and not several. Null just detaches, and doing that twice changes nothing.
    /// Without a server the call returns early and leaves mListener as it was.
    /// </summary>
    public void ListenToPlayer(Action? updated)
    {
        var server = S;
        if (server == null)
            return;
        if (mListener != null)
            server.PersInfoUpdated -= mListener;
        mListener = updated == null ? null : _ => updated();
        if (mListener != null)
            server.PersInfoUpdated += mListener;
    }

    public void NotEnoughEnergy() => S?.NotEnoughEnergy?.Invoke();

    public void Restart() => Main.Instance?.OnClickBtnRaceRestart();

    public void ShowShopConsumables() => MainScreens.ShopWindow?.ShowSoft();

    public void ShowRewardedVideo(Action<bool> done) => AdsController.ShowRewardedVideo(done);

    /// <summary>
    /// A missing API, or a request that returns false, is answered at once with "noConnection". The
    /// callback can therefore run before this method returns, and the caller must have its state
    /// ready first.
    /// </summary>
    public void DoubleExperience(Action<string> answer)
    {
        var api = QuorvApi.Action;
        if (api == null || !api.RaceDoubleXP(code => answer(code)))
            answer("noConnection");
    }

    public void AwardExperience(int exp) => S?.Pers.PlayerData?.Award(new QuorvObject { ["exp"] = exp });

    /// <summary>
    /// The three previous values are set before ShowRaceStats, which takes no arguments. Without a
    /// panel the call does nothing.
    /// </summary>
    public void ShowStats(int prevExperience, int prevVictories, int prevStreak)
    {
        var panel = WinStatsPanel.Instance;
        if (panel == null)
            return;
        panel.PrevExperience = prevExperience;
        panel.PrevVictories = prevVictories;
        panel.PrevVictoriesConsecutive = prevStreak;
        panel.ShowRaceStats();
    }
}
