/*
 * Pins down how IniReader parses text into sections and looks up their keys. A table of short
 * texts covers the root section, whose name is the empty string, and separate tests cover named
 * sections, defaults for missing things and the length limit. Each test builds its own reader, so
 * no state is shared.
 */
using Korvel.Utils;

namespace Game.Tests.Shell;

public sealed class IniReaderTests
{
    // Text, then the root entries expected as "KEY=value" pairs (values with "\n" shown as "|").
    public static readonly TheoryData<string, string, string[]> RootCases = new()
    {
        { "plain entry", "BTN_YES = Yes", ["BTN_YES=Yes"] },
        { "comments", "; a comment\n# KEY = not a key\n;X=1\nA=1", ["A=1"] },
        { "blanks around key and value", "  \t KEY \t=\t  value with  inner  blanks \t ", ["KEY=value with  inner  blanks"] },
        { "value keeps later equals signs", "A = x = y=z", ["A=x = y=z"] },
        { "escape becomes a line feed", "TWO = one\\ntwo\\n", ["TWO=one|two|"] },
        { "other backslashes stay", "P = C:\\temp\\x \\\\", ["P=C:\\temp\\x \\\\"] },
        { "later line wins, letter case ignored", "key = a\nKEY = b", ["key=b"] },
        { "carriage returns", "A = 1\r\nB = 2\r\n\r\n", ["A=1", "B=2"] },
        { "blank lines", "\n\n   \n\t\nA=1\n \r\n", ["A=1"] },
        { "line without equals is a key with no value", "BARE WORD", ["BARE WORD="] },
        { "empty value", "A =", ["A="] },
        { "empty key", "= orphan", ["=orphan"] },
        { "lone bracket is an entry", "[", ["[="] },
        { "empty text", "", [] },
        { "root replaced by empty section", "A = 1\n[]\nB = 2", ["B=2"] },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void RootSectionEntries(string name, string text, string[] expected)
    {
        var reader = new IniReader(text);
        // Line feeds are shown as "|" to match the table. The comparison is in order, so it also
        // checks the order of keys, and that a repeated key keeps its first spelling: "key = a"
        // then "KEY = b" gives "key=b".
        var actual = reader.GetKeys("").Select(k => k + "=" + reader.GetValue(k).Replace('\n', '|')).ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{name}: [{string.Join(", ", actual)}]");
    }

    [Fact]
    public void SectionsHoldTheirOwnKeys()
    {
        // Blanks inside the brackets belong to the name, while letter case does not count. So "
        // extra " finds "[ Extra ]" but "Extra" does not.
        var reader = new IniReader("ROOT = r\n[ Extra ]\nHIDDEN = 1\n[other]\nX = 2\n[OTHER]\nY = 3\n");

        Assert.Equal("", reader.GetValue("HIDDEN"));
        Assert.Equal("1", reader.GetValue("hidden", " extra "));
        Assert.Equal("", reader.GetValue("HIDDEN", "Extra"));
        // A section named again starts empty.
        Assert.False(reader.ContainsKey("X", "other"));
        Assert.Equal("3", reader.GetValue("Y", "Other"));
        // "[OTHER]" emptied the section but did not rename it, so the first spelling is listed.
        // The root section is left out.
        Assert.Equal(new[] { " Extra ", "other" }, reader.GetSections());
        Assert.Equal(new[] { "ROOT" }, reader.GetKeys(""));
    }

    [Fact]
    public void MissingThingsGiveDefaults()
    {
        var reader = new IniReader("A = 1");

        Assert.Equal("", reader.GetValue("B"));
        Assert.Equal("", reader.GetValue("A", "nowhere"));
        Assert.Equal("dflt", reader.GetValue("A", "nowhere", "dflt"));
        // A null key counts as missing and gives the default instead of throwing.
        Assert.Equal("dflt", reader.GetValue(null, "", "dflt"));
        Assert.Equal("dflt", reader.GetValue("B", "", "dflt"));
        Assert.Equal("1", reader.GetValue("a", "", "dflt"));
        Assert.Empty(reader.GetKeys("nowhere"));
        Assert.Empty(reader.GetSections());
        Assert.False(reader.ContainsKey("A", "nowhere"));
        Assert.False(reader.ContainsKey(null, ""));
        Assert.True(reader.ContainsKey("a", ""));
    }

    [Fact]
    public void OversizedTextIsRejected()
    {
        // One character over the limit. A line of letters without an equals sign is otherwise
        // accepted as a bare key, so only the length can cause the refusal.
        var text = new string('x', IniReader.MaxTextLength + 1);
        var e = Assert.Throws<InvalidDataException>(() => new IniReader(text));
        Assert.StartsWith("invalidData", e.Message);
    }
}
