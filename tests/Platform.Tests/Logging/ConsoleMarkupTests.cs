using Platform.Logging;

namespace Platform.Tests.Logging;

public sealed class ConsoleMarkupTests
{
    private const string E = "\u001b[";

    [Theory]
    // The client library's line: the time in italics.
    [InlineData("<i>01.02.2026 10:00:00 UTC</i> [QuorvClient] Connect", E + "3m01.02.2026 10:00:00 UTC" + E + "0m [QuorvClient] Connect", "01.02.2026 10:00:00 UTC [QuorvClient] Connect")]
    [InlineData("<b>bold</b> <color=#FF8000>orange</color>", E + "1mbold" + E + "0m " + E + "38;2;255;128;0morange" + E + "0m", "bold orange")]
    [InlineData("<color=#00FF0080>half green</color>", E + "38;2;0;255;0mhalf green" + E + "0m", "half green")]
    // Closing the inner style puts the outer one back.
    [InlineData("<b>a<i>b</i>c</b>", E + "1ma" + E + "3mb" + E + "0m" + E + "1mc" + E + "0m", "abc")]
    // A console has one size: the tag goes, the text stays.
    [InlineData("<size=20>big</size> rest", "big rest", "big rest")]
    // Left open: reset at the end of the line so the next line starts plain.
    [InlineData("<b>open", E + "1mopen" + E + "0m", "open")]
    // Not markup: comparisons, unknown tags, bad colours, strays.
    [InlineData("a < b > c", "a < b > c", "a < b > c")]
    [InlineData("<3 <x>y</x> <color=red>r</color> <color=#GG0000>g", "<3 <x>y</x> <color=red>r <color=#GG0000>g", "<3 <x>y</x> <color=red>r <color=#GG0000>g")]
    [InlineData("stray </b> close", "stray  close", "stray  close")]
    [InlineData("no tags at all", "no tags at all", "no tags at all")]
    public void Tags_become_ansi_styles_on_a_terminal_and_go_elsewhere(string line, string terminal, string plain)
    {
        Assert.Equal(terminal, ConsoleMarkup.Render(line, ansi: true));
        Assert.Equal(plain, ConsoleMarkup.Render(line, ansi: false));

        // Written to a console, each line is the rendered text on a line of its own, the buffers reused.
        var console = new StringWriter { NewLine = "\n" };
        ConsoleMarkup.WriteLine(console, line, ansi: true);
        ConsoleMarkup.WriteLine(console, line, ansi: false);
        ConsoleMarkup.WriteLine(console, line, ansi: true);
        Assert.Equal(terminal + "\n" + plain + "\n" + terminal + "\n", console.ToString());
    }
}
