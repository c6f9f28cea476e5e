using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.UI;

/// <summary>What the campaign windows read of the player and the tables, and what they ask of the screens around them.</summary>
public interface ICampaignContext
{
    /// <summary>The game's model is there; without it the windows show nothing new.</summary>
    bool Available { get; }

    /// <summary>The Campaign table's rows in table order.</summary>
    IEnumerable<QuorvTableCampaignItem> Missions { get; }

    /// <summary>The player's current mission, or null.</summary>
    QuorvTableCampaignItem? Current { get; }

    /// <summary>The mission being raced, from its start until the missions window shows again after the race.</summary>
    QuorvTableCampaignItem? RacedMission { get; set; }

    /// <summary>The cars table's string id of a car, or null.</summary>
    string? CarStringId(int carId);

    /// <summary>The rival's avatar picture; the callback gets null when it cannot be had.</summary>
    void LoadAvatar(int botId, Action<Sprite?> loaded);

    /// <summary>Marks the next race as the campaign race of <paramref name="mission"/> and opens the pre-race window.</summary>
    void StartMission(QuorvTableCampaignItem mission);

    /// <summary>Opens the dialogue of a character on a block of lines.</summary>
    void ShowDialogue(TutorialManager.DialogueCharacter character, SimpleTextTutorialDialog.StringsArray? strings);

    /// <summary>Tells the player the text of a locale key in a message window.</summary>
    void Tell(string key);
}

/// <summary>The campaign against the game model, the race module and the tutorial's dialogue windows.</summary>
public sealed class GameCampaignContext : ICampaignContext
{
    public static readonly GameCampaignContext Instance = new();

    private static Server? S => Server.Instance;

    public bool Available => S != null;

    public IEnumerable<QuorvTableCampaignItem> Missions =>
        QuorvApi.Tables?.Campaign?.Items?.Values ?? Enumerable.Empty<QuorvTableCampaignItem>();

    public QuorvTableCampaignItem? Current => S?.Pers.PlayerData?.CampaignMission;

    public QuorvTableCampaignItem? RacedMission
    {
        get => S?.Race.CampaignMission;
        set
        {
            if (S is { } server)
                server.Race.CampaignMission = value;
        }
    }

    public string? CarStringId(int carId)
    {
        QuorvTableCarsItem? row = null;
        QuorvApi.Tables?.Cars?.Items?.TryGetValue(carId, out row);
        return row?.stringID;
    }

    public void LoadAvatar(int botId, Action<Sprite?> loaded) =>
        SimpleImageLoader.LoadSprite(AppConfig.GetAvatarUrl(botId, false), loaded);

    public void StartMission(QuorvTableCampaignItem mission)
    {
        RaceState.Mode = RaceState.RaceMode.Campaign;
        RacedMission = mission;
        ChooseRaceWindow.Instance?.Open();
    }

    public void Tell(string key) => DialogWindows.ShowMessageWindow(string.Empty, LocaleManager.GetString(key), null);

    public void ShowDialogue(TutorialManager.DialogueCharacter character, SimpleTextTutorialDialog.StringsArray? strings)
    {
        // Only the first window of the character is asked, even when it has none.
        var entry = TutorialManager.Instance?.DialogueCharacterWindows.FirstOrDefault(w => w.Character == character);
        if (entry?.Window is { } window && window.IsAlive)
            window.ShowCustomTextBlock(strings);
    }
}
