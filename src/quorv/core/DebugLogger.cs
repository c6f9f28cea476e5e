using System.Globalization;
using Platform.Logging;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>The client library's logger: one line per call to the engine's log, prefixed with the UTC time.</summary>
public static class DebugLogger
{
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

    /// <summary>Writes the styled line at the information level, like <see cref="Log"/>; the level is not raised.</summary>
    public static void LogWarning(object? message) => Log(message);

    /// <summary>Writes the styled line at the information level, like <see cref="Log"/>; the level is not raised.</summary>
    public static void LogError(object? message) => Log(message);

    /// <summary>The line as written: the UTC time in italics, then the message, sized when the font size is not 12.</summary>
    public static string ApplyStyle(object? message)
    {
        var text = Convert.ToString(message, CultureInfo.InvariantCulture) ?? string.Empty;
        var fontSize = FontSize;
        if (fontSize != 12)
            text = "<size=" + fontSize.ToString(CultureInfo.InvariantCulture) + ">" + text + "</size>";
        var time = Clock.UtcNow.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        return "<i>" + time + " UTC</i> " + text;
    }
}
