/*
 * Supplies the campaign and tier windows with shipped table data and a player state that scenes
 * set by hand. ShippedTable reads a table file into rows, and FixtureCampaign and FixtureTiers
 * copy those rows into typed items when they are constructed. Requests from the windows are
 * recorded in Calls or Sent, which scenes compare with exact strings or ids, so a change of
 * wording here breaks their checks.
 */
using Korvel.Quorv;
using Platform.UI;

namespace Korvel.Testing;

/// <summary>The campaign of the shipped tables with the player's mission set by hand; it records what the windows asked for.</summary>
public sealed class FixtureCampaign : ICampaignContext
{
    /// <summary>
    /// A field missing from a row becomes 0 or an empty string, and ToList reads the file once, so
    /// later queries work on the same items.
    /// </summary>
    public List<QuorvTableCampaignItem> Rows { get; } = ShippedTable.Rows("campaign").Select(r => new QuorvTableCampaignItem
    {
        id = r.SafeGetValue("id", 0), chapter = r.SafeGetValue("chapter", 0), mission = r.SafeGetValue("mission", 0),
        botCarID = r.SafeGetValue("botCarID", 0), botRP = r.SafeGetValue("botRP", 0), botID = r.SafeGetValue("botID", 0),
        botCarColor = r.SafeGetValue("botCarColor", 0), rewardChestID = r.SafeGetString("rewardChestID", string.Empty),
    }).ToList();

    /// <summary>
    /// ToDictionary throws on a duplicate id, and rows without an id all take key 0, so two of
    /// those would also fail construction.
    /// </summary>
    public Dictionary<int, string> CarIds { get; } = ShippedTable.Rows("cars").ToDictionary(r => r.SafeGetValue("id", 0), r => r.SafeGetString("stringID", string.Empty));

    public bool Available { get; set; } = true;
    public IEnumerable<QuorvTableCampaignItem> Missions => Rows;
    public QuorvTableCampaignItem? Current { get; set; }
    public QuorvTableCampaignItem? RacedMission { get; set; }
    public List<string> Calls { get; } = [];

    /// <summary>The row of the table with this id.</summary>
    public QuorvTableCampaignItem Row(int id) => Rows.First(r => r.id == id);

    public string? CarStringId(int carId) => CarIds.GetValueOrDefault(carId);

    // The rivals' pictures come from the server; without one the avatars stay hidden.
    public void LoadAvatar(int botId, Action<Sprite?> loaded) => Calls.Add("avatar " + botId);

    public void StartMission(QuorvTableCampaignItem mission)
    {
        // Starting a mission also marks it as raced, so a window that reads the fixture afterwards
        // sees it as the last race.
        RacedMission = mission;
        Calls.Add("start " + mission.id);
    }

    /// <summary>
    /// Keys are joined by commas without spaces, as in "dialogue CharacterA
    /// CAMPAIGN_DIALOGUE_2_1,CAMPAIGN_DIALOGUE_2_2"; null strings leave nothing after the last
    /// space.
    /// </summary>
    public void ShowDialogue(TutorialManager.DialogueCharacter character, SimpleTextTutorialDialog.StringsArray? strings) =>
        Calls.Add("dialogue " + character + " " + string.Join(",", strings?.strings ?? []));

    public void Tell(string key) => Calls.Add("tell " + key);
}

/// <summary>The shipped tracks with a car of chosen rating points; it records the picks.</summary>
public sealed class FixtureTiers : ITiersContext
{
    public List<QuorvTableTracksItem> Rows { get; } = ShippedTable.Rows("tracks").Select(r => new QuorvTableTracksItem
    {
        id = r.SafeGetValue("id", 0), stringID = r.SafeGetString("stringID", string.Empty), name = r.SafeGetString("name", string.Empty),
        minCarPoints = r.SafeGetValue("minCarPoints", 0), maxCarPoints = r.SafeGetValue("maxCarPoints", 0), locked = r.SafeGetValue("locked", 0),
    }).ToList();

    public IEnumerable<QuorvTableTracksItem> Tracks => Rows;
    public int? CarPoints { get; set; } = 280;
    public int TrackID { get; set; } = 1;
    public int StoredTrackID { get; set; } = 1;
    public List<int> Sent { get; } = [];

    public void SelectTrack(int trackId)
    {
        // Only a change is recorded: from track 1, picking 2 gives Sent = [2], and picking 2 again
        // adds nothing. TrackID is left to the caller.
        if (StoredTrackID == trackId)
            return;
        StoredTrackID = trackId;
        Sent.Add(trackId);
    }
}

/// <summary>Rows of a table as the game ships it.</summary>
public static class ShippedTable
{
    /// <summary>
    /// As an iterator this runs nothing until enumerated, so a missing file throws at the first
    /// read and not at the call.
    /// </summary>
    public static IEnumerable<QuorvObject> Rows(string table)
    {
        // The last file name in ordinal order wins. Characters are compared by code, so a prefix
        // of "10" sorts before "9".
        var file = Directory.GetFiles(GameSetup.AssetsFolder, "*_" + table + ".jsongz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            ?? throw new FileNotFoundException("no shipped table " + table, GameSetup.AssetsFolder);
        using var stream = File.OpenRead(file);
        var map = QuorvObject.FromJSONString(TableFile.ReadGZipText(stream));
        // A table without a "list" array yields no rows instead of failing.
        if (map?["list"] is not System.Collections.IList list)
            yield break;
        foreach (var row in list)
            if (row is QuorvObject o)
                yield return o;
    }
}
