using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Logging;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>The client library's logger: one line per call to the engine's log, prefixed with the UTC time.</summary>
public static class DebugLogger
{
    private const string TimeFormat = "dd.MM.yyyy HH:mm:ss";

    /// <summary>Whether lines are written at all; on at start.</summary>
    public static bool IsEnabled { get; set; } = true;

    /// <summary>The font size of logged lines; 12 (the console's own size, so no markup) at start.</summary>
    public static int FontSize { get; set; } = 12;

    /// <summary>Writes the styled line to the engine's log at the information level.</summary>
    public static void Log(object? message)
    {
        if (IsEnabled)
            EngineLog.Info(ApplyStyle(message));
    }

    /// <summary>
    /// Writes a line given as an interpolated text, like <see cref="Log(object?)"/>; while lines are not written,
    /// nothing of it is formatted and the expressions in its holes are not even evaluated, so a line that carries
    /// a whole message costs nothing then.
    /// </summary>
    public static void Log(ref DebugLogLine line)
    {
        if (line.Enabled)
            EngineLog.Info(line.ToStyledLine());
    }

    /// <summary>Writes the styled line at the information level, like <see cref="Log(object?)"/>; the level is not raised.</summary>
    public static void LogWarning(object? message) => Log(message);

    /// <summary>Writes the styled line at the information level, like <see cref="Log(object?)"/>; the level is not raised.</summary>
    public static void LogError(object? message) => Log(message);

    /// <summary>The line as written: the UTC time in italics, then the message, sized when the font size is not 12.</summary>
    public static string ApplyStyle(object? message)
    {
        var line = new DebugLogLine(0, 1, written: true);
        line.AppendFormatted(Convert.ToString(message, CultureInfo.InvariantCulture) ?? string.Empty);
        return line.ToStyledLine();
    }

    /// <summary>
    /// The text of a <see cref="Log(ref DebugLogLine)"/> line: formatted (invariant culture) only while lines are
    /// written, behind the styled line's time prefix, so the written line is built as one text.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct DebugLogLine
    {
        private DefaultInterpolatedStringHandler _text;
        private readonly int _fontSize;

        /// <summary>Starts the line; <paramref name="enabled"/> is false while lines are not written.</summary>
        public DebugLogLine(int literalLength, int formattedCount, out bool enabled)
            : this(literalLength, formattedCount, IsEnabled) => enabled = Enabled;

        // The one place the styled line's frame is written: the time prefix here, the size's close in ToStyledLine.
        internal DebugLogLine(int literalLength, int formattedCount, bool written)
        {
            Enabled = written;
            _fontSize = FontSize;
            if (!written)
            {
                _text = default;
                return;
            }
            _text = new DefaultInterpolatedStringHandler(literalLength + 48, formattedCount + 2, CultureInfo.InvariantCulture);
            _text.AppendLiteral("<i>");
            _text.AppendFormatted(Clock.UtcNow, TimeFormat);
            _text.AppendLiteral(" UTC</i> ");
            if (_fontSize != 12)
            {
                _text.AppendLiteral("<size=");
                _text.AppendFormatted(_fontSize);
                _text.AppendLiteral(">");
            }
        }

        /// <summary>Whether the line is written.</summary>
        public bool Enabled { get; }

        public void AppendLiteral(string value) => _text.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

        public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

        public void AppendFormatted(string? value) => _text.AppendFormatted(value);

        internal string ToStyledLine()
        {
            if (_fontSize != 12)
                _text.AppendLiteral("</size>");
            return _text.ToStringAndClear();
        }
    }
}
