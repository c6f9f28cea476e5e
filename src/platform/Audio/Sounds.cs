/*
 * Names the strings by which SoundLibrary finds a recipe and its rendered buffer; matching is
 * ordinal, so a key that differs only in case counts as unknown and GetRecipe throws
 * KeyNotFoundException.
 */
namespace Platform.Audio;

/// <summary>Keys of the sounds and music tracks the built-in library renders.</summary>
public static class Sounds
{
    /// <summary>
    /// The part before the slash is only a naming habit to SoundLibrary, which compares whole keys.
    /// </summary>
    public const string ButtonClick = "ui/click";
    public const string Purchase = "shop/coin";
    public const string ChestOpen = "chest/open";
    public const string LevelUp = "player/level-up";
    public const string ReportSent = "ui/report-sent";
    public const string CountdownBeep = "race/countdown-beep";
    public const string CountdownGo = "race/countdown-go";
    public const string GearShift = "race/gear-shift";
    public const string Nitro = "race/nitro";
    public const string TyreScreech = "race/tyre-screech";
    public const string Win = "race/win";
    public const string Lose = "race/lose";

    public const string MenuMusic = "music/menu";
    public const string RaceMusic = "music/race";
}
