/*
 * Checks the creation rules as plain functions, without a window or server: which names are valid,
 * which refusal codes have a message key, and how the minimum level steps. The rows sit on both
 * sides of each limit, so a bound moved by one fails.
 */
namespace Game.Tests.Social.Clans;

public sealed class ClanCreationRulesTests
{
    /// <summary>
    /// Valid names have 5 to 30 units and are not all white space; six tabs are long enough but
    /// still refused.
    /// </summary>
    [Theory]
    [InlineData("Abcd", false)]
    [InlineData("Abcde", true)]
    [InlineData("abcdefghijabcdefghijabcdefghij", true)]
    [InlineData("abcdefghijabcdefghijabcdefghijk", false)]
    [InlineData("     ", false)]
    [InlineData("\t\t\t\t\t\t", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(" Abc ", true)] // spaces around the name count, as it is sent as typed
    [InlineData("Клан№1", true)]
    [InlineData("🏁🏁", false)] // two pictures are four UTF-16 units
    [InlineData("🏁🏁🏁", true)]
    public void Names_are_counted_in_utf16_units_as_typed(string? name, bool valid) =>
        Assert.Equal(valid, ClanCreationRules.IsNameValid(name));

    /// <summary>
    /// Codes are matched with their case, so "NameTooLong" has no key although "nameTooLong" has
    /// one.
    /// </summary>
    [Theory]
    [InlineData("nameTaken", "CLAN_CREATE_CLAN_NAME_TAKEN_ERROR_MESSAGE")]
    [InlineData("nameTooShort", "CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE")]
    [InlineData("nameTooLong", "CLAN_CREATE_CLAN_NAME_ERROR_MESSAGE")]
    [InlineData("NameTooLong", null)]
    [InlineData("notEnoughHardMoney", null)]
    [InlineData("alreadyInClan", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_the_name_refusals_have_a_message(string? code, string? key) =>
        Assert.Equal(key, ClanCreationRules.RefusalKey(code));

    /// <summary>
    /// At 99 a step up stays at 99, and at the lowest level a step down stays there, as 5 does with
    /// a lowest of 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 3)]
    [InlineData(98, 3, 99, 97)]
    [InlineData(99, 3, 99, 98)]
    [InlineData(5, 5, 6, 5)]
    public void The_minimum_level_stays_between_the_games_lowest_and_99(int value, int lowest, int up, int down)
    {
        Assert.Equal(up, ClanCreationRules.IncMinLevel(value));
        Assert.Equal(down, ClanCreationRules.DecMinLevel(value, lowest));
    }
}
