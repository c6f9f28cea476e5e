/*
 * Pins the numbers and texts that ProfileValues derives for the profile, using plain inputs and
 * expected results; its methods are static, so no host or set-up is needed.
 */
namespace Game.Tests.Profile;

public sealed class ProfileValuesTests
{
    /// <summary>
    /// 3 of 7 is 42.86 and rounds up to 43, while 1 of 9 is 11.1 and becomes 11. Zero or negative
    /// race counts give "0" instead of a division.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(-3, 2, "0")]
    [InlineData(7, 3, "43")]
    [InlineData(3, 2, "67")]
    [InlineData(9, 1, "11")]
    [InlineData(5, 5, "100")]
    public void The_share_of_races_won_is_the_nearest_whole_percent(int races, int wins, string percent) =>
        Assert.Equal(percent, ProfileValues.WinSharePercent(races, wins));

    /// <summary>
    /// 50 m/s is 180 km/h or 111.8 mph, shown as 111. Since it cuts and does not round, 186.56 mph
    /// reads 186.
    /// </summary>
    [Theory]
    [InlineData(50f, false, 180)]
    [InlineData(50f, true, 111)]
    [InlineData(0f, true, 0)]
    [InlineData(27.9f, false, 100)]
    [InlineData(83.4f, true, 186)]
    public void The_top_speed_is_rounded_down_in_the_chosen_unit(float metresPerSecond, bool miles, int shown) =>
        Assert.Equal(shown, ProfileValues.TopSpeed(metresPerSecond, miles));

    [Theory]
    [InlineData(314, "0.31")]
    [InlineData(0, "0.00")]
    [InlineData(1250, "1.25")]
    public void The_reaction_time_reads_in_seconds_with_two_decimals(int milliseconds, string seconds) =>
        Assert.Equal(seconds, ProfileValues.ReactionSeconds(milliseconds));

    /// <summary>
    /// With a level from 100 to 300, experience 150 is 50 out of 200. A missing start counts as 0,
    /// giving 150 out of 300.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 300, 50, 200)]
    [InlineData(100, 100, 300, 0, 200)]
    [InlineData(150, null, 300, 150, 300)]
    // The top level has no next row: the line reads full instead of a span below zero.
    [InlineData(5200, 5000, null, 200, 200)]
    [InlineData(5000, 5000, null, 0, 0)]
    public void The_experience_line_runs_within_the_level(int experience, int? start, int? next, int value, int max) =>
        Assert.Equal((value, max), ProfileValues.Experience(experience, start, next));

    /// <summary>
    /// The icon number is (league - 1) / 3 + 1 and the step is (league - 1) % 3, so league 12 gives
    /// icon 4, step 2. For league 0 C# division truncates towards zero, which keeps icon 1 but
    /// makes the step -1.
    /// </summary>
    [Theory]
    [InlineData(1, "League1Big", 0)]
    [InlineData(2, "League1Big", 1)]
    [InlineData(3, "League1Big", 2)]
    [InlineData(4, "League2Big", 0)]
    [InlineData(12, "League4Big", 2)]
    [InlineData(0, "League1Big", -1)]
    public void Leagues_share_an_icon_by_three_with_a_step_inside_it(int league, string icon, int step)
    {
        Assert.Equal(icon, ProfileValues.LeagueIconName(league));
        Assert.Equal(step, ProfileValues.LeagueStep(league));
    }
}
