using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>
/// The game's tutorial state as the client stores it in the text attribute "tutorial": a JSON object with one
/// step per tutorial line. The server reads only the painting line, which decides the free first repaint.
/// </summary>
internal static class TutorialState
{
    public const string Attribute = "tutorial";
    public const string PaintingLine = "TutorialLine_Painting";
    /// <summary>The painting line's last step: one repaint.</summary>
    public const int PaintingFinalStep = 1;

    /// <summary>The painting line has reached its last step; an empty or unreadable state has not.</summary>
    public static bool PaintingDone(string? state) => Read(state)?.SafeGetValue(PaintingLine, 0) >= PaintingFinalStep;

    /// <summary>The state with the painting line at its last step and every other line kept; an unreadable state starts afresh.</summary>
    public static string WithPaintingDone(string? state)
    {
        var map = Read(state) ?? new QuorvObject();
        map[PaintingLine] = PaintingFinalStep;
        return map.ToJSONString();
    }

    private static QuorvObject? Read(string? state)
    {
        if (string.IsNullOrEmpty(state))
            return null;
        try
        {
            return QuorvObject.FromJSONString(state);
        }
        catch (QuorvJSONException)
        {
            return null;
        }
    }
}
