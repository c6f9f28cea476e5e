/*
 * Attributes come in through UpdateValues or UpdateValue, which overwrite, while AddValue and
 * Award add to the current totals. Both routes end in the same properties, and the two money
 * properties pass through SetMoney, which reports changes once the first list has been read. Raw
 * is written only by the constructor and UpdateValue, so after an addition it can differ from the
 * typed property until the server sends the attribute again.
 */
using System.Globalization;
using Korvel.Quorv;

/// <summary>
/// The logged-in player's profile values, filled from the user attributes and the "user.info" answer; one
/// per successful login. Changes of money and of every attribute are reported to analytics.
/// </summary>
public class UserData
{
    private int mMoneySoft;
    private int mMoneyHard;

    public UserData(int userId)
    {
        Id = userId;
        Raw["id"] = userId;
        AnalyticsHub.SetUserProperty("id", userId);
    }

    /// <summary>Every attribute by key as last received, plus "id".</summary>
    public QuorvObject Raw { get; } = new();

    public int Id { get; }

    /// <summary>
    /// False until the first UpdateValues call has finished; until then SetMoney reports nothing,
    /// so the starting balance does not count as a change.
    /// </summary>
    public bool Initialized { get; private set; }

    public int MoneySoft
    {
        get => mMoneySoft;
        set => SetMoney(ref mMoneySoft, value, "softMoney");
    }

    public int MoneyHard
    {
        get => mMoneyHard;
        set => SetMoney(ref mMoneyHard, value, "hardMoney");
    }

    public int Experience { get; set; }

    /// <summary>
    /// Starts at 1, and UpdateValue raises anything lower to 1, so a missing or zero level still
    /// finds the first level's rows.
    /// </summary>
    public int Level { get; set; } = 1;

    public int Energy { get; set; }

    public int RaceCount { get; set; }

    public int RaceVictories { get; set; }

    public int MaxSpeed { get; set; }

    public int ReactionTime { get; set; }

    public int DaysInGame { get; set; } = 1;

    /// <summary>The index of the current car in the player-state module's car list, not a car id.</summary>
    public int SelectedCarID { get; set; }

    public int SelectedTrackID { get; set; } = 1;

    public int EnergyRestoreTimeLeft { get; set; }

    /// <summary>
    /// Not filled from the attributes in UpdateValue. While it is above 0, StaticModule.MaxEnergy
    /// includes the VIP bonus.
    /// </summary>
    public float VipTimeLeft { get; set; }

    /// <summary>
    /// Filled from the attribute "raceVictory5"; the total number of victories is kept apart in
    /// RaceVictories.
    /// </summary>
    public int RaceVictoriesForChest { get; set; }

    public int RaceVictoriesConsecutive { get; set; }

    public int Rating { get; set; }

    public int LeagueID { get; set; } = 1;

    public int AvatarID { get; set; }

    public int FrameID { get; set; }

    public int NameplateID { get; set; }

    public QuorvTableCampaignItem? CampaignMission { get; set; }

    /// <summary>The linked social network profile, or null.</summary>
    public SocialUserProfile? FacebookProfile { get; set; }

    /// <summary>
    /// The linked profile as JSON text (null without one). Writing an empty text clears the profile; text that
    /// is not a profile clears it too, so one bad attribute cannot stop the attribute list being read.
    /// </summary>
    public string? FacebookProfileData
    {
        get => FacebookProfile?.ToJSONString(true);
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                FacebookProfile = null;
                return;
            }
            // Only the listed parsing and conversion errors are handled; any other exception goes
            // on to the caller.
            try
            {
                FacebookProfile = SocialUserProfile.FromJSON(value);
            }
            catch (Exception e) when (e is QuorvJSONException or FormatException or InvalidCastException or OverflowException)
            {
                DebugLogger.LogWarning("[UserData] unreadable social profile: " + e.Message);
                FacebookProfile = null;
            }
        }
    }

    public string TutorialState { get; set; } = string.Empty;

    public bool DebugMode { get; set; }

    public bool NameIsUserDefined { get; set; }

    public void UpdateValues(IEnumerable<object?>? values)
    {
        if (values != null)
        {
            foreach (var entry in values)
            {
                if (entry is QuorvObject map)
                    UpdateValue(map);
            }
        }

        // Only the first list gets this default: a player without a stored tutorial state starts
        // from an empty JSON object instead of empty text.
        if (!Initialized && string.IsNullOrEmpty(TutorialState))
            TutorialState = "{}";
        // Set even when the list was null. If an entry throws during the first list, this line is
        // not reached, so the object stays uninitialised with the earlier entries applied.
        Initialized = true;
    }

    public void UpdateValue(QuorvObject attribute)
    {
        var key = KeyOf(attribute);
        if (key.Length == 0)
            return;
        var value = ValueOf(attribute);
        // Stored before the conversion, and for unknown keys too, so Raw holds attributes that
        // have no property and even a value that then fails to convert.
        Raw[key] = value;
        switch (key)
        {
            case "softMoney": MoneySoft = ToInt(value); break;
            case "hardMoney": MoneyHard = ToInt(value); break;
            case "energy": Energy = ToInt(value); break;
            case "exp": Experience = ToInt(value); break;
            case "level": Level = Math.Max(1, ToInt(value)); break;
            case "raceCount": RaceCount = ToInt(value); break;
            case "raceVictory": RaceVictories = ToInt(value); break;
            case "maxSpeed": MaxSpeed = ToInt(value); break;
            case "reactionTime": ReactionTime = ToInt(value); break;
            case "daysIngame": DaysInGame = ToInt(value); break;
            case "selectedCarID": SelectedCarID = ToInt(value); break;
            case "selectedTrackID": SelectedTrackID = ToInt(value); break;
            case "raceVictory5": RaceVictoriesForChest = ToInt(value); break;
            case "raceVictoryConsecutive": RaceVictoriesConsecutive = ToInt(value); break;
            case "leagueID": LeagueID = ToInt(value); break;
            case "rating": Rating = ToInt(value); break;
            case "avatarID": AvatarID = ToInt(value); break;
            case "frameID": FrameID = ToInt(value); break;
            case "nameplateID": NameplateID = ToInt(value); break;
            case "facebook": FacebookProfileData = ToText(value); break;
            case "tutorial": TutorialState = ToText(value); break;
            case "debugMode": DebugMode = ToInt(value) > 0; break;
            case "nameIsUserDefined": NameIsUserDefined = ToInt(value) > 0; break;
            // 0 or a missing value becomes mission 1, so a new player gets the first campaign row
            // if the table has it.
            case "campaignMissionID": SetCampaignMission(Math.Max(1, ToInt(value))); break;
        }

        // Keys beginning with "tutorial" are kept out of the analytics properties; each other key
        // is sent as text, known to the switch or not.
        if (!key.StartsWith("tutorial", StringComparison.Ordinal))
            AnalyticsHub.SetUserProperty(key, ToText(value));
    }

    /// <summary>Adds the amount to "softMoney", "hardMoney", "energy" or "exp".</summary>
    public void AddValue(QuorvObject change)
    {
        var key = KeyOf(change);
        var amount = ToInt(ValueOf(change));
        // Holds the new sum, not the amount, for the report below; an unknown key returns before
        // anything is reported.
        int total;
        switch (key)
        {
            case "softMoney": MoneySoft += amount; total = MoneySoft; break;
            case "hardMoney": MoneyHard += amount; total = MoneyHard; break;
            case "energy": Energy += amount; total = Energy; break;
            case "exp": Experience += amount; total = Experience; break;
            default: return;
        }

        AnalyticsHub.SetUserProperty(key, total);
    }

    /// <summary>Adds every non-zero money, energy and experience value of the map.</summary>
    public void Award(QuorvObject? award)
    {
        if (award == null)
            return;
        // Loops over a copy of the keys, so the enumeration does not depend on the map staying
        // unchanged. For softMoney 100 and exp 0, only the money is added and reported.
        foreach (var key in award.Keys.ToList())
        {
            var amount = award.SafeGetValue(key, 0);
            if (amount == 0)
                continue;
            switch (key)
            {
                // Money needs no report here, because its setter does it through SetMoney; energy
                // and experience are plain properties and report themselves below.
                case "softMoney": MoneySoft += amount; break;
                case "hardMoney": MoneyHard += amount; break;
                case "energy": Energy += amount; AnalyticsHub.SetUserProperty("energy", Energy); break;
                case "exp": Experience += amount; AnalyticsHub.SetUserProperty("exp", Experience); break;
            }
        }
    }

    /// <summary>
    /// Shared by both money properties, which pass their field by reference. An equal value returns
    /// early, so no event with a zero delta is sent. Going from 500 to 450 soft money sends
    /// softMoney = 450 and softMoneyDelta = -50.
    /// </summary>
    private void SetMoney(ref int field, int value, string key)
    {
        var old = field;
        if (value == old)
            return;
        field = value;
        if (!Initialized)
            return;
        AnalyticsHub.TrackEvent("Money Changed", new Dictionary<string, object?> { [key] = value, [key + "Delta"] = value - old });
        AnalyticsHub.SetUserProperty(key, value);
    }

    private void SetCampaignMission(int id)
    {
        // The same mission sent again is ignored, so the chapter and mission properties are
        // reported only on a change.
        if (CampaignMission != null && CampaignMission.id == id)
            return;
        var campaign = QuorvApi.Tables?.Campaign;
        // When the table is not there or has no such row, the previous mission stays in place.
        if (campaign == null || !campaign.Items.TryGetValue(id, out var row))
            return;
        CampaignMission = row;
        AnalyticsHub.SetUserProperty("Campaign current chapter", row.chapter);
        AnalyticsHub.SetUserProperty("Campaign current mission", row.mission);
    }

    /// <summary>
    /// Accepts two shapes of map: the name of the attribute is taken from "key", or from "name"
    /// when "key" is missing or empty.
    /// </summary>
    private static string KeyOf(QuorvObject map)
    {
        var key = map.SafeGetString("key", string.Empty);
        return key.Length > 0 ? key : map.SafeGetString("name", string.Empty);
    }

    /// <summary>
    /// The presence of "val" decides, not its content: with "val" null and "value" 5 the result is
    /// null, which ToInt turns into 0.
    /// </summary>
    private static object? ValueOf(QuorvObject map) => map.ContainsKey("val") ? map["val"] : map["value"];

    // A value that is not a number stops the list at that entry, as a malformed attribute should be seen.
    private static int ToInt(object? value) => value == null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps numbers the same on every device: 1.5 is "1.5", not "1,5".
    /// </summary>
    private static string ToText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
