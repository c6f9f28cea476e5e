using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>A player as the map sees it, set by hand.</summary>
public sealed class FixtureMapData : IMapData
{
    public int Level { get; set; } = 1;
    public int ClanMinLevel { get; set; } = 3;
    public int BlackMarketMinLevel { get; set; } = 7;
    public bool CarActionAvailable { get; set; }
    public int? FreeHardSecondsLeft { get; set; }
    public int? FreeChestSecondsLeft { get; set; }
    public bool FacebookBonusOffered { get; set; }
    public float VipTimeLeft { get; set; }
    public List<Chest> ChestList { get; } = [];
    public IReadOnlyList<Chest> Chests => ChestList;

    /// <summary>An owned chest of a chests-table kind ("chest_gold_11") with its unlock time in minutes.</summary>
    public static Chest Chest(int id, string stringId, int unlockMinutes, int timeLeft = -1, bool open = false)
    {
        var chest = new Chest { Id = id, TimeLeft = timeLeft, IsOpen = open };
        ((InventoryItem)chest).Item = new ChestItem(new QuorvTableChestsItem { id = id, stringID = stringId, unlockTime = unlockMinutes });
        return chest;
    }
}

/// <summary>A tutorial whose lines stand at the steps given; it records the events and the map's calls.</summary>
public sealed class FixtureTutorial : ITutorialManager
{
    private readonly Dictionary<TutorialLine, int> mSteps = new();

    public bool Initialized { get; set; } = true;
    public bool TutorialFinished { get; set; }
    public Platform.Engine.Node? TutorialCanvas => null;
    public List<string> Calls { get; } = [];

    public event Action? InitializationCompleted;

    public void LoadState()
    {
    }

    public FixtureTutorial At(TutorialLine line, int step)
    {
        mSteps[line] = step;
        return this;
    }

    /// <summary>Finishes loading: raised as the real manager does once its state is in.</summary>
    public void CompleteInitialization()
    {
        Initialized = true;
        InitializationCompleted?.Invoke();
    }

    public int GetStep(TutorialLine line) => TutorialFinished ? TutorialLines.FinalStep(line) : mSteps.GetValueOrDefault(line);

    public bool IsLineSelfFinished(TutorialLine line) => mSteps.GetValueOrDefault(line) >= TutorialLines.FinalStep(line);

    public void CheckMapShown() => Calls.Add("CheckMapShown");

    public void ShowMapHole(bool show) => Calls.Add("ShowMapHole " + show);

    public void SetScreenLock(bool locked) => Calls.Add("SetScreenLock " + locked);

    public void SendEvent(string name) => Calls.Add("event " + name);
}
