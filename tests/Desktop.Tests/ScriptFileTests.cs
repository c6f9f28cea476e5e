/*
 * Holds the desktop script format in place by giving text to ScriptFile.Parse and comparing what
 * comes back. The tests rely on a two-way result: a list of steps with a null error, or a null
 * list with a message. One table pairs a line with the exact step it becomes, another pairs a
 * broken line with part of its message. The rest cover texts without steps, line numbering, and
 * the script that ScriptRunTests plays in a real window; here it is only parsed, so no display is
 * needed.
 */
using Dravo.Desktop;
using Platform.Engine;

namespace Desktop.Tests;

public sealed class ScriptFileTests
{
    /// <summary>
    /// Each step starts with line number 1 because each text is a single line. Seconds and frames
    /// stay apart: "wait 0.25s" gives 0.25 and 0, "wait 30f" gives 0 and 30. A time after an
    /// optional step belongs to the wrapper: in "optional dismiss "Coin Pop" 5s" the 5 goes to
    /// OptionalStep and the inner DismissStep keeps its default. Unquoted text loses its outer
    /// blanks, quoted text such as " 40 " keeps them.
    /// </summary>
    public static TheoryData<string, object> GoodLines => new()
    {
        { "wait 2s", new WaitStep(1, 2, 0) },
        { "wait 0.25s", new WaitStep(1, 0.25, 0) },
        { "wait 30f", new WaitStep(1, 0, 30) },
        { "until MapWindow", new UntilStep(1, "MapWindow", true, ScriptFile.DefaultTimeout) },
        { "until ShopWindow/Tabs/Hard 12s", new UntilStep(1, "ShopWindow/Tabs/Hard", true, 12) },
        { "gone \"Loading Curtain\" 5s", new UntilStep(1, "Loading Curtain", false, 5) },
        { "top ChooseRaceWindow/Panel/ButtonRace", new TopStep(1, "ChooseRaceWindow/Panel/ButtonRace", ScriptFile.DefaultExpectTimeout) },
        { "top LessonDialog 3s", new TopStep(1, "LessonDialog", 3) },
        { "click \"Toggle Group/Mode 2\"", new ClickStep(1, "Toggle Group/Mode 2", ScriptFile.DefaultTimeout) },
        { "dismiss ItemBoughtWindow/Dim 45s", new DismissStep(1, "ItemBoughtWindow/Dim", 45) },
        { "reveal \"Row 30\" 5s", new RevealStep(1, "Row 30", 5) },
        { "tap-through Collect 60s", new TapThroughStep(1, "Collect", 60) },
        { "optional click SelectCardsWindow/Card1", new OptionalStep(1, new ClickStep(1, "SelectCardsWindow/Card1", ScriptFile.DefaultTimeout), ScriptFile.DefaultOptionalTimeout) },
        { "optional dismiss \"Coin Pop\" 5s", new OptionalStep(1, new DismissStep(1, "Coin Pop", ScriptFile.DefaultTimeout), 5) },
        { "click-at 640 360.5", new ClickAtStep(1, 640, 360.5f) },
        { "key Escape", new KeyStep(1, Key.Escape, 0) },
        { "key enter", new KeyStep(1, Key.Enter, 0) },
        { "key 7", new KeyStep(1, Key.D7, 0) },
        { "hold Space 1.5s", new KeyStep(1, Key.Space, 1.5) },
        { "type  Гонщик 42  ", new TypeStep(1, "Гонщик 42") },
        { "expect Clicks Clicks: 1", new ExpectStep(1, "Clicks", "Clicks: 1", ScriptFile.DefaultExpectTimeout) },
        { "expect \"Slider Value\" \" 40 \"", new ExpectStep(1, "Slider Value", " 40 ", ScriptFile.DefaultExpectTimeout) },
        { "race", new RaceStep(1, 180) },
        { "race 90s", new RaceStep(1, 90) },
        { "screenshot \"my shots/a.png\"", new ScreenshotStep(1, "my shots/a.png") },
        { "check", new CheckStep(1) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_line_becomes_its_step(string line, object expected)
    {
        var steps = ScriptFile.Parse(line, out var error);
        Assert.Null(error);
        // Single also fails a line that yields two steps, and the comparison relies on steps being
        // equal by value.
        Assert.Equal(expected, (object)Assert.Single(steps!));
    }

    /// <summary>
    /// The second value is only a fragment, so the wording around it may change. "key 12" matters
    /// because a bare Enum.TryParse accepts numbers.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "no step \"jump\"")]
    [InlineData("wait", "wait needs one time")]
    [InlineData("wait 2", "not \"2\"")]
    [InlineData("wait -1s", "not \"-1s\"")]
    [InlineData("wait 0f", "not \"0f\"")]
    [InlineData("wait NaNs", "not \"NaNs\"")]
    [InlineData("until", "needs the name of an object")]
    [InlineData("until A B C", "needs the name of an object")]
    [InlineData("until Map soon", "not \"soon\"")]
    [InlineData("top", "needs the name of an object")]
    [InlineData("click Shop//Buy", "no object's name or path")]
    [InlineData("click \"Shop", "quote is not closed")]
    [InlineData("optional", "optional needs click or dismiss")]
    [InlineData("optional click", "optional needs click or dismiss")]
    [InlineData("optional until Map", "optional needs click or dismiss")]
    [InlineData("optional click A 2s B", "optional needs click or dismiss")]
    [InlineData("optional dismiss A//B", "no object's name or path")]
    [InlineData("optional click Map soon", "not \"soon\"")]
    [InlineData("click-at 10", "two window coordinates")]
    [InlineData("click-at -5 10", "two window coordinates")]
    [InlineData("click-at x y", "two window coordinates")]
    [InlineData("key", "needs one key")]
    [InlineData("key Hyper", "no key \"Hyper\"")]
    [InlineData("key 12", "no key \"12\"")]
    [InlineData("key None", "no key \"None\"")]
    [InlineData("hold Space", "needs a key and a time")]
    [InlineData("hold Space 0s", "not \"0s\"")]
    [InlineData("type", "needs the text")]
    [InlineData("expect Clicks", "needs the name of an object and the text")]
    [InlineData("race soon", "at most a time")]
    [InlineData("screenshot", "needs one path")]
    [InlineData("screenshot a.jpg", "is a PNG")]
    [InlineData("check now", "nothing after it")]
    public void A_bad_line_fails_the_file_with_its_number(string bad, string why)
    {
        // Good lines, comments and blanks before it: the number counts every line of the file.
        var text = "# a comment\n\nwait 1s\r\n" + bad + "\ncheck\n";
        // One bad line refuses the whole text, although the lines around it are good.
        Assert.Null(ScriptFile.Parse(text, out var error));
        Assert.StartsWith("line 4: ", error);
        Assert.Contains(why, error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n   \n")]
    public void A_file_without_steps_is_refused(string text)
    {
        Assert.Null(ScriptFile.Parse(text, out var error));
        // No single line is at fault here, so the message has no "line N: " prefix.
        Assert.Equal("the script has no steps", error);
    }

    [Fact]
    public void Steps_keep_their_lines_and_order()
    {
        var steps = ScriptFile.Parse("until Button\n# then\n  click Button\n\nexpect Clicks Clicks: 1\n", out _)!;
        Assert.Equal([1, 3, 5], steps.Select(s => s.Line));
        Assert.Equal(["until Button", "click Button", "expect Clicks Clicks: 1"], steps.Select(s => s.Describe()));
    }

    [Fact]
    public void The_shipped_whole_game_script_parses()
    {
        var steps = ScriptFile.Parse(File.ReadAllText(ScriptRunTests.WholeGameScript), out var error);
        Assert.Null(error);
        // A script that parses but has lost its race would otherwise pass.
        Assert.Contains(steps!, s => s is RaceStep);
    }
}
