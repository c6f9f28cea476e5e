using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Dravo.Desktop;

/// <summary>One step of a script, with the line of the file it came from.</summary>
internal abstract record ScriptStep(int Line)
{
    /// <summary>The step as written, for messages.</summary>
    public abstract string Describe();
}

/// <summary>Waits a number of real seconds, or a number of frames.</summary>
internal sealed record WaitStep(int Line, double Seconds, int Frames) : ScriptStep(Line)
{
    public override string Describe() => Frames > 0 ? $"wait {Frames}f" : $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}s";
}

/// <summary>Waits until the object is shown and has stopped moving (<see cref="Shown"/> true), or until it is gone.</summary>
internal sealed record UntilStep(int Line, string Target, bool Shown, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => (Shown ? "until " : "gone ") + Target;
}

/// <summary>Waits until the object is shown and drawn on top where a tap at its centre lands: nothing drawn above it takes the tap.</summary>
internal sealed record TopStep(int Line, string Target, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "top " + Target;
}

/// <summary>Clicks the centre of the object's rectangle on the screen, once it is shown and still.</summary>
internal sealed record ClickStep(int Line, string Target, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "click " + Target;
}

/// <summary>Taps the lower middle of the window again and again until the object is shown and still: cards or pop-ups tapped through to the button that ends them.</summary>
internal sealed record TapThroughStep(int Line, string Target, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "tap-through " + Target;
}

/// <summary>Turns the mouse wheel over the scroll view that holds the object until the object lies wholly inside its view.</summary>
internal sealed record RevealStep(int Line, string Target, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "reveal " + Target;
}

/// <summary>Waits for the object, then clicks it again and again until it is gone: a dialog tapped through.</summary>
internal sealed record DismissStep(int Line, string Target, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "dismiss " + Target;
}

/// <summary>Does <see cref="Step"/> (a click or a dismiss) if its object is shown within <see cref="Timeout"/>; else goes on.</summary>
internal sealed record OptionalStep(int Line, ScriptStep Step, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "optional " + Step.Describe();
}

/// <summary>Clicks at a point of the window, in pixels from its top left corner.</summary>
internal sealed record ClickAtStep(int Line, float X, float Y) : ScriptStep(Line)
{
    public override string Describe() => $"click-at {X.ToString(CultureInfo.InvariantCulture)} {Y.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>Presses a key and lets it go on the next frame, or holds it down for <see cref="Seconds"/>.</summary>
internal sealed record KeyStep(int Line, Key Key, double Seconds) : ScriptStep(Line)
{
    public override string Describe() => Seconds > 0 ? $"hold {Key} {Seconds.ToString(CultureInfo.InvariantCulture)}s" : "key " + Key;
}

/// <summary>Types text, as the keyboard's characters arrive.</summary>
internal sealed record TypeStep(int Line, string Text) : ScriptStep(Line)
{
    public override string Describe() => "type " + Text;
}

/// <summary>Waits until the label on the object (or the first below it) reads the text.</summary>
internal sealed record ExpectStep(int Line, string Target, string Text, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => $"expect {Target} {Text}";
}

/// <summary>Writes the next frame as a PNG.</summary>
internal sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line)
{
    public override string Describe() => "screenshot " + Path;
}

/// <summary>Runs the screen checks on what is shown now, at each checked window size.</summary>
internal sealed record CheckStep(int Line) : ScriptStep(Line)
{
    public override string Describe() => "check";
}

/// <summary>Drives the race being shown (throttle, shifts, nitro) until the player's car has crossed the line; the first-start race, with its lessons tapped on, until its scene moves on.</summary>
internal sealed record RaceStep(int Line, double Timeout) : ScriptStep(Line)
{
    public override string Describe() => "race";
}

/// <summary>
/// A script of timed steps for the desktop program (--script FILE), one step a line; '#' starts a comment
/// line. Names with spaces are written in double quotes. A bad line fails the whole file with its number,
/// before anything runs.
/// </summary>
internal static class ScriptFile
{
    /// <summary>Seconds an until, gone, click or dismiss step waits for its object unless the line gives a time.</summary>
    public const double DefaultTimeout = 30;

    /// <summary>Seconds an optional step waits for its object to show before it goes on without it.</summary>
    public const double DefaultOptionalTimeout = 2;

    /// <summary>Seconds an expect step waits for its label to read the text.</summary>
    public const double DefaultExpectTimeout = 10;

    // The step a race takes at most: the rival's arrival, the countdown and a slow car's run.
    private const double DefaultRaceTimeout = 180;

    public const string Help =
        "  wait 2s | wait 30f         wait real seconds, or frames\n" +
        "  until NAME [30s]           until the object NAME (a name or a path a/b/c) is shown and still\n" +
        "  gone NAME [30s]            until NAME is hidden or gone\n" +
        "  top NAME [10s]             until NAME is shown and on top: a tap at its centre reaches it, nothing drawn over it\n" +
        "  click NAME [30s]           click the centre of NAME once it is shown and still\n" +
        "  dismiss NAME [30s]         once NAME is shown, click it until it is gone (a dialog tapped through)\n" +
        "  tap-through NAME [30s]     tap the window's lower middle until NAME is shown: cards or pop-ups tapped through\n" +
        "  reveal NAME [30s]          turn the mouse wheel over the list that holds NAME until NAME is wholly in view\n" +
        "  optional click|dismiss NAME [2s]  click or dismiss NAME if it is shown within the time, else go on\n" +
        "  click-at X Y               click at window pixel X,Y (from the top left)\n" +
        "  key KEY | hold KEY 1.5s    press a key (Escape, Enter, Up, Space, F9, A ...), or hold it down\n" +
        "  type TEXT                  type the rest of the line\n" +
        "  expect NAME TEXT           until the label on NAME (or the first below it) reads TEXT, within 10 s\n" +
        "  race [180s]                drive the shown race to the line: throttle, shifts, nitro (the first-start race\n" +
        "                             with its lessons tapped on, to its end)\n" +
        "  screenshot PATH            write the next frame as a PNG\n" +
        "  check                      the --check screen checks on what is shown now; the run goes on, exit code 3 at the end";

    /// <summary>The steps of <paramref name="text"/>; on a bad line, null and "line N: why".</summary>
    public static IReadOnlyList<ScriptStep>? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var step = ParseLine(number, line, out string? why);
            if (step == null)
            {
                error = $"line {number}: {why}";
                return null;
            }
            steps.Add(step);
        }
        if (steps.Count == 0)
        {
            error = "the script has no steps";
            return null;
        }
        return steps;
    }

    private static ScriptStep? ParseLine(int line, string text, out string? why)
    {
        why = null;
        int space = text.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count != 1) return Fail("wait needs one time, such as 2s or 30f", out why);
                if (args[0].EndsWith('f') && int.TryParse(args[0].AsSpan(0, args[0].Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                    return new WaitStep(line, 0, frames);
                if (Seconds(args[0]) is double s)
                    return new WaitStep(line, s, 0);
                return Fail($"wait needs a time such as 2s or 30f, not \"{args[0]}\"", out why);
            }
            case "until" or "gone" or "top" or "click" or "dismiss" or "reveal" or "tap-through":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count is < 1 or > 2) return Fail($"{verb} needs the name of an object and may take a time, such as {verb} MapScreen 20s", out why);
                if (!ValidTarget(args[0])) return Fail($"\"{args[0]}\" is no object's name or path", out why);
                double timeout = verb == "top" ? DefaultExpectTimeout : DefaultTimeout;
                if (args.Count == 2)
                {
                    if (Seconds(args[1]) is not double t) return Fail($"{verb} takes a time such as 20s after the name, not \"{args[1]}\"", out why);
                    timeout = t;
                }
                return verb switch
                {
                    "click" => new ClickStep(line, args[0], timeout),
                    "dismiss" => new DismissStep(line, args[0], timeout),
                    "reveal" => new RevealStep(line, args[0], timeout),
                    "tap-through" => new TapThroughStep(line, args[0], timeout),
                    "top" => new TopStep(line, args[0], timeout),
                    _ => new UntilStep(line, args[0], verb == "until", timeout),
                };
            }
            case "optional":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count is < 2 or > 3 || args[0] is not ("click" or "dismiss"))
                    return Fail("optional needs click or dismiss, the name of an object and may take a time, such as optional dismiss Reward 3s", out why);
                if (!ValidTarget(args[1])) return Fail($"\"{args[1]}\" is no object's name or path", out why);
                double within = DefaultOptionalTimeout;
                if (args.Count == 3)
                {
                    if (Seconds(args[2]) is not double t) return Fail($"optional takes a time such as 3s after the name, not \"{args[2]}\"", out why);
                    within = t;
                }
                ScriptStep inner = args[0] == "click" ? new ClickStep(line, args[1], DefaultTimeout) : new DismissStep(line, args[1], DefaultTimeout);
                return new OptionalStep(line, inner, within);
            }
            case "click-at":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count == 2
                    && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && x >= 0 && float.IsFinite(x)
                    && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && y >= 0 && float.IsFinite(y))
                    return new ClickAtStep(line, x, y);
                return Fail("click-at needs two window coordinates in pixels, such as click-at 640 360", out why);
            }
            case "key" or "hold":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                int want = verb == "key" ? 1 : 2;
                if (args.Count != want) return Fail(verb == "key" ? "key needs one key, such as key Escape" : "hold needs a key and a time, such as hold Space 1.5s", out why);
                if (KeyNamed(args[0]) is not Key key) return Fail($"there is no key \"{args[0]}\"", out why);
                if (verb == "key") return new KeyStep(line, key, 0);
                if (Seconds(args[1]) is not double held || held <= 0) return Fail($"hold needs a time such as 1.5s, not \"{args[1]}\"", out why);
                return new KeyStep(line, key, held);
            }
            case "type":
                if (rest.Length == 0) return Fail("type needs the text to type", out why);
                return new TypeStep(line, rest);
            case "expect":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count < 2) return Fail("expect needs the name of an object and the text its label reads", out why);
                if (!ValidTarget(args[0])) return Fail($"\"{args[0]}\" is no object's name or path", out why);
                // The text is the rest of the line as written; quotes around all of it keep its outer spaces.
                string wanted = AfterFirstWord(rest);
                if (wanted.Length >= 2 && wanted[0] == '"' && wanted[^1] == '"')
                    wanted = wanted[1..^1];
                return new ExpectStep(line, args[0], wanted, DefaultExpectTimeout);
            }
            case "race":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count == 0) return new RaceStep(line, DefaultRaceTimeout);
                if (args.Count == 1 && Seconds(args[0]) is double t) return new RaceStep(line, t);
                return Fail("race takes at most a time, such as race 120s", out why);
            }
            case "screenshot":
            {
                var args = Words(rest, out why);
                if (args == null) return null;
                if (args.Count != 1) return Fail("screenshot needs one path (in quotes when it has spaces)", out why);
                if (!args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"a screenshot is a PNG: \"{args[0]}\" does not end in .png", out why);
                return new ScreenshotStep(line, args[0]);
            }
            case "check":
                if (rest.Length != 0) return Fail("check takes nothing after it", out why);
                return new CheckStep(line);
            default:
                return Fail($"there is no step \"{verb}\"; the steps are wait, until, gone, click, dismiss, reveal, tap-through, optional, click-at, key, hold, type, expect, race, screenshot and check", out why);
        }
    }

    private static ScriptStep? Fail(string message, out string? why)
    {
        why = message;
        return null;
    }

    // A time in seconds: "2s", "0.5s"; positive and finite.
    private static double? Seconds(string word)
    {
        if (!word.EndsWith('s')) return null;
        if (!double.TryParse(word.AsSpan(0, word.Length - 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)) return null;
        return s > 0 && double.IsFinite(s) ? s : null;
    }

    private static Key? KeyNamed(string word)
    {
        // Digits are written as themselves; the enum's own names start with D.
        if (word.Length == 1 && char.IsAsciiDigit(word[0])) return Key.D0 + (word[0] - '0');
        if (char.IsAsciiDigit(word[0])) return null;
        return Enum.TryParse<Key>(word, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) ? key : null;
    }

    private static bool ValidTarget(string target) =>
        target.Split('/').All(part => part.Length > 0);

    private static string AfterFirstWord(string text)
    {
        text = text.TrimStart();
        if (text.StartsWith('"'))
        {
            int close = text.IndexOf('"', 1);
            return text[(close + 1)..].Trim();
        }
        int space = text.IndexOfAny([' ', '\t']);
        return space < 0 ? "" : text[(space + 1)..].Trim();
    }

    // Words split at spaces; a word in double quotes may hold spaces. An unclosed quote is an error.
    private static List<string>? Words(string text, out string? why)
    {
        why = null;
        var words = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] is ' ' or '\t')
            {
                i++;
                continue;
            }
            if (text[i] == '"')
            {
                int close = text.IndexOf('"', i + 1);
                if (close < 0)
                {
                    why = "a quote is not closed";
                    return null;
                }
                words.Add(text[(i + 1)..close]);
                i = close + 1;
                continue;
            }
            var word = new StringBuilder();
            while (i < text.Length && text[i] is not (' ' or '\t'))
                word.Append(text[i++]);
            words.Add(word.ToString());
        }
        return words;
    }
}
