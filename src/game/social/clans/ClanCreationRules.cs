/// <summary>What the creation section checks before paying, and which refusal it explains to the player.</summary>
public static class ClanCreationRules
{
    public const int MinNameLength = 5;
    public const int MaxNameLength = 30;

    /// <summary>The highest minimum level a clan may ask of new members.</summary>
    public const int MaxMinLevel = 99;

    /// <summary>
    /// A name the server would take as to its length: not blank, 5 to 30 UTF-16 units counted as typed (the spaces
    /// around it count, since it is sent as typed).
    /// </summary>
    public static bool IsNameValid(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length >= MinNameLength && name.Length <= MaxNameLength;

    /// <summary>The text key that explains a refused creation, or null when the code has none.</summary>
    public static string? RefusalKey(string? errorCode) => errorCode switch
    {
        "nameTaken" => "CLAN_CREATE_CLAN_NAME_TAKEN_ERROR_MESSAGE",
        not null when errorCode.StartsWith("nameToo", StringComparison.Ordinal) => "CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE",
        _ => null,
    };

    /// <summary>One step up of a minimum level, capped at <see cref="MaxMinLevel"/>.</summary>
    public static int IncMinLevel(int value) => value <= MaxMinLevel - 1 ? value + 1 : value;

    /// <summary>One step down of a minimum level, never below the game's lowest.</summary>
    public static int DecMinLevel(int value, int lowest) => value > lowest ? value - 1 : value;
}
