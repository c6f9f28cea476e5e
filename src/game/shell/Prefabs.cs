using System.Globalization;

namespace Korvel;

/// <summary>The asset keys of the game's groups and screens, and the name forms of car and wheel models.</summary>
public static class Prefabs
{
    public const string COMMON = "common";
    public const string COMMON_WINDOWS = "commonwindows";
    public const string MAP = "map";
    public const string MAP_OVERLAY = "mapoverlay";
    public const string MAP_ATLAS = "AtlasMap";
    public const string POLICY_APPROVE = "PolicyApprove";
    public const string RACE = "race";
    public const string SHOP_CAR = "shopcar_{0}";
    public const string RACE_CAR = "racecar_{0}";
    public const string RACE_WHEEL = "wheel{0}";

    /// <summary>The car model the garage screens show for a car's string id.</summary>
    public static string GetShopCarName(string carStringId) => string.Format(CultureInfo.InvariantCulture, SHOP_CAR, carStringId);

    /// <summary>The race model of a car's string id.</summary>
    public static string GetRaceCarName(string carStringId) => string.Format(CultureInfo.InvariantCulture, RACE_CAR, carStringId);

    /// <summary>A wheel model of the race car.</summary>
    public static string GetRaceWheelName(int wheelId) => string.Format(CultureInfo.InvariantCulture, RACE_WHEEL, wheelId);
}
