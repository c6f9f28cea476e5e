using System.Text.RegularExpressions;

namespace Game.Tests.Shell;

/// <summary>
/// The game takes every colour and font size from the shared style, so that screens stay alike and a
/// change of the palette reaches all of them. A literal typed into a screen slips past review easily;
/// this scan of the game's sources catches it.
/// </summary>
public sealed partial class StyleLiteralsTests
{
    [Fact]
    public void GameSourcesHaveNoColourOrFontSizeLiteral()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "game");
        var findings = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (IsBuildOutput(relative)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (Literal(lines[i]) is { } what)
                    findings.Add($"src/game/{relative}:{i + 1}: {what} in \"{lines[i].Trim()}\"");
        }
        Assert.True(findings.Count == 0,
            "colour or font-size literals outside Platform.UI.Style (add a named constant there):\n" + string.Join('\n', findings));
    }

    [Theory]
    // Font sizes typed as numbers, however they are assigned.
    [InlineData("var l = new Label { FontSize = 44, Bold = true };", "font size")]
    [InlineData("l.FontSize = 44; l.Color = c;", "font size")]
    [InlineData("new Label { AutoSize = true, MinFontSize = 28 }", "font size")]
    [InlineData("label.FontSize = 36.5f;", "font size")]
    [InlineData("Widgets.Button(name, rect, caption, onClick, fontSize: 50);", "font size")]
    [InlineData("var s = \"<size=60>big</size>\";", "size markup")]
    // Colours made on the spot.
    [InlineData("new Image { Color = new Color(8, 16, 36, 150) }", "colour")]
    [InlineData("new Image { Color = new(8, 16, 36) }", "colour")]
    [InlineData("Color tint = new(1, 2, 3);", "colour")]
    [InlineData("HeaderImage(world, Color.FromHex(\"#E5484D\"))", "colour")]
    [InlineData("image.Color = Color.White;", "colour")]
    [InlineData("Color = car != null ? Style.Colors.NoTint : Color.Transparent", "colour")]
    [InlineData("Platform.Engine.Color.Black", "colour")]
    [InlineData("Tint(\"#3B8BEB\")", "colour")]
    [InlineData("var t = \"<color=#FF0000>hot</color>\";", "colour markup")]
    // What the style gives, and names that only look alike.
    [InlineData("new Label { FontSize = Style.FontSize.DialogTitle, MinFontSize = Style.FontSize.DialogTitleMin }", null)]
    [InlineData("l.FontSize = size;", null)]
    [InlineData("new Image { Color = Style.Colors.Dim }", null)]
    [InlineData("label.Color = Style.ButtonCaptions.On(spriteName);", null)]
    [InlineData("var faded = image.Color.WithAlpha(0.5f);", null)]
    [InlineData("public readonly record struct ColorKey(float Time, Color Value);", null)]
    [InlineData("pers.SelectCarColor(3, null);", null)]
    [InlineData("car[\"color\"] = mission.botCarColor;", null)]
    [InlineData("var markup = $\"<color=#{hex}>{name}</color>\";", null)]
    [InlineData("Send(\"#channel\");", null)]
    // Comments may talk about colours.
    [InlineData("// White (Color.White) only reads on the red picture", null)]
    [InlineData("x = 1; // was FontSize = 40", null)]
    [InlineData("var url = \"https://host/a\"; // see new Color(1, 2, 3)", null)]
    public void ScanTellsLiteralsFromStyleUses(string line, string? expected) => Assert.Equal(expected, Literal(line));

    // The compiler's output folders hold generated copies, not the game's own code.
    private static bool IsBuildOutput(string relative) =>
        relative.Split('/').Any(part => part is "obj" or "bin") || relative.EndsWith(".g.cs", StringComparison.Ordinal);

    /// <summary>What kind of literal the line's code (comments left out) holds, or null.</summary>
    internal static string? Literal(string line)
    {
        var code = WithoutComment(line);
        if (FontSizeNumber().IsMatch(code)) return "font size";
        if (SizeMarkup().IsMatch(code)) return "size markup";
        if (ColorMarkup().IsMatch(code)) return "colour markup";
        if (NewColor().IsMatch(code) || ColorStatic().IsMatch(code) || HexText().IsMatch(code)) return "colour";
        return null;
    }

    // Cuts a trailing "//" comment, minding that "//" inside a string (an address) is not one.
    private static string WithoutComment(string line)
    {
        bool inString = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '/' && i + 1 < line.Length && line[i + 1] == '/') return line[..i];
        }
        return line;
    }

    [GeneratedRegex(@"\b(?:Min)?FontSize\s*=\s*[-+]?\d|\bfontSize\s*:\s*[-+]?\d")]
    private static partial Regex FontSizeNumber();

    [GeneratedRegex(@"<size=\d", RegexOptions.IgnoreCase)]
    private static partial Regex SizeMarkup();

    [GeneratedRegex(@"<color=#?[0-9A-Fa-f]{3,8}>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorMarkup();

    // "new Color(...)", and a target-typed "new(...)" given to something named or typed Color.
    [GeneratedRegex(@"\bnew\s+Color\s*\(|\bColor\??(?:\s+\w+)?\s*=\s*new\s*\(")]
    private static partial Regex NewColor();

    // The colour type's own presets and parser; a member named Color (image.Color.WithAlpha) is not one.
    [GeneratedRegex(@"(?<![\w.])(?:Platform\.Engine\.)?Color\.(?:FromHex|White|Black|Transparent|Red|Green|Blue|Yellow|Gray|Grey)\b")]
    private static partial Regex ColorStatic();

    [GeneratedRegex(@"""#(?:[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})""")]
    private static partial Regex HexText();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
            dir = dir.Parent;
        Assert.True(dir != null, "repository root (Dravo.sln) not found above " + AppContext.BaseDirectory);
        return dir!.FullName;
    }
}
