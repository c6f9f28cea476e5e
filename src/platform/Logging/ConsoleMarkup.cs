using System.Globalization;
using System.Text;

namespace Platform.Logging;

/// <summary>
/// Turns the rich-text tags log lines carry (<c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;size=N&gt;</c> and their closing tags) into what a console can show: ANSI styles for a terminal,
/// nothing for a file or pipe. Anything else that looks like a tag is text and stays as it is.
/// </summary>
public static class ConsoleMarkup
{
    private const string Reset = "\u001b[0m";

    private enum Style { Bold, Italic, Colour, Size }

    /// <summary>The line for a console: styled with ANSI escapes when <paramref name="ansi"/>, else with the tags taken out.</summary>
    public static string Render(string line, bool ansi)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.IndexOf('<') < 0)
            return line;
        var output = new StringBuilder(line.Length + 16);
        RenderInto(output, line, ansi, new List<(Style Style, string Escape)>());
        return output.ToString();
    }

    // The calling thread's buffers for WriteLine: a line is logged for every message that comes and goes,
    // and building each in fresh buffers left garbage behind every one.
    [ThreadStatic] private static StringBuilder? t_output;
    [ThreadStatic] private static List<(Style Style, string Escape)>? t_open;

    // A buffer grown past this by one long line is not kept.
    private const int KeptCapacity = 64 * 1024;

    /// <summary>Writes the line to the writer as <see cref="Render"/> gives it, built in buffers the calling thread keeps.</summary>
    public static void WriteLine(TextWriter writer, string line, bool ansi)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(line);
        if (line.IndexOf('<') < 0)
        {
            writer.WriteLine(line);
            return;
        }
        var output = t_output ??= new StringBuilder(256);
        var open = t_open ??= new List<(Style Style, string Escape)>();
        output.Clear();
        open.Clear();
        RenderInto(output, line, ansi, open);
        // One call, so the writer's own lock keeps the line whole among other threads' lines.
        writer.WriteLine(output);
        if (output.Capacity > KeptCapacity)
            t_output = null;
    }

    private static void RenderInto(StringBuilder output, string line, bool ansi, List<(Style Style, string Escape)> open)
    {
        // What is open, innermost last; an escape cannot be undone one style at a time, so a close resets
        // and puts back what is still open.
        var at = 0;
        while (at < line.Length)
        {
            var start = line.IndexOf('<', at);
            if (start < 0)
            {
                output.Append(line, at, line.Length - at);
                break;
            }
            output.Append(line, at, start - at);
            var end = line.IndexOf('>', start + 1);
            if (end < 0 || !TryReadTag(line.AsSpan(start + 1, end - start - 1), out var style, out var closing, out var escape))
            {
                output.Append('<');
                at = start + 1;
                continue;
            }
            at = end + 1;
            if (!closing)
            {
                open.Add((style, escape));
                if (ansi) output.Append(escape);
                continue;
            }
            var index = open.Count - 1;
            while (index >= 0 && open[index].Style != style)
                index--;
            if (index < 0)
                continue;
            open.RemoveAt(index);
            if (!ansi || style == Style.Size)
                continue;
            output.Append(Reset);
            foreach (var (_, still) in open)
                output.Append(still);
        }
        if (ansi && open.Exists(s => s.Escape.Length > 0))
            output.Append(Reset);
    }

    private static bool TryReadTag(ReadOnlySpan<char> tag, out Style style, out bool closing, out string escape)
    {
        escape = string.Empty;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing)
            tag = tag[1..];
        var name = tag;
        var value = ReadOnlySpan<char>.Empty;
        var equals = tag.IndexOf('=');
        if (equals >= 0)
        {
            name = tag[..equals];
            value = tag[(equals + 1)..];
            if (closing)
            {
                style = default;
                return false;
            }
        }
        switch (name)
        {
            case "b" when equals < 0:
                style = Style.Bold;
                escape = "\u001b[1m";
                return true;
            case "i" when equals < 0:
                style = Style.Italic;
                escape = "\u001b[3m";
                return true;
            case "color" when closing || TryColour(value, out escape):
                style = Style.Colour;
                return true;
            case "size" when closing || int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _):
                // A console has one size.
                style = Style.Size;
                return true;
            default:
                style = default;
                return false;
        }
    }

    private static bool TryColour(ReadOnlySpan<char> value, out string escape)
    {
        escape = string.Empty;
        if (value.Length is not (7 or 9) || value[0] != '#')
            return false;
        if (!uint.TryParse(value[1..7], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            return false;
        if (value.Length == 9 && !byte.TryParse(value[7..9], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return false;
        escape = string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}m");
        return true;
    }
}
