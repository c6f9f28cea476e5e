using Platform.Engine;

namespace Korvel;

/// <summary>
/// The start and shift verdicts over the strip, and the lasting get-ready and shift-now markers. The car
/// controller says what to show; the one-shot markers are only restarted here, their own animation hides them.
/// </summary>
public sealed class RaceShiftMarkers : Component
{
    /// <summary>The one-shot markers.</summary>
    public enum Marker
    {
        /// <summary>None.</summary>
        None,
        /// <summary>A perfect start.</summary>
        PerfectStart,
        /// <summary>A bad start.</summary>
        BadStart,
        /// <summary>A very early shift.</summary>
        VeryEarlyShift,
        /// <summary>An early shift.</summary>
        EarlyShift,
        /// <summary>A perfect shift.</summary>
        PerfectShift,
        /// <summary>A late shift.</summary>
        LateShift,
    }

    /// <summary>Get ready to shift.</summary>
    public Node? MarkerGetReady { get; set; }
    /// <summary>Shift now.</summary>
    public Node? MarkerShiftNow { get; set; }
    /// <summary>Perfect start.</summary>
    public Node? MarkerPerfectStart { get; set; }
    /// <summary>Bad start.</summary>
    public Node? MarkerBadStart { get; set; }
    /// <summary>Very early shift.</summary>
    public Node? MarkerVeryEarlyShift { get; set; }
    /// <summary>Early shift.</summary>
    public Node? MarkerEarlyShift { get; set; }
    /// <summary>Perfect shift.</summary>
    public Node? MarkerPerfectShift { get; set; }
    /// <summary>Late shift.</summary>
    public Node? MarkerLateShift { get; set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        ShowShiftNow(false);
        ShowMarker(Marker.None);
    }

    /// <summary>Shows or hides shift-now; get-ready always goes.</summary>
    public void ShowShiftNow(bool shown)
    {
        Set(MarkerGetReady, false);
        Set(MarkerShiftNow, shown);
    }

    /// <summary>Shows or hides get-ready; showing it hides shift-now.</summary>
    public void ShowGetReady(bool shown)
    {
        Set(MarkerGetReady, shown);
        if (shown)
            Set(MarkerShiftNow, false);
    }

    /// <summary>Restarts the given one-shot marker; the others keep their state.</summary>
    public void ShowMarker(Marker marker)
    {
        Restart(marker == Marker.PerfectStart, MarkerPerfectStart);
        Restart(marker == Marker.BadStart, MarkerBadStart);
        Restart(marker == Marker.VeryEarlyShift, MarkerVeryEarlyShift);
        Restart(marker == Marker.EarlyShift, MarkerEarlyShift);
        Restart(marker == Marker.PerfectShift, MarkerPerfectShift);
        Restart(marker == Marker.LateShift, MarkerLateShift);
    }

    /// <summary>Perfect start.</summary>
    public void ShowPerfectStart() => ShowMarker(Marker.PerfectStart);
    /// <summary>Bad start.</summary>
    public void ShowBadStart() => ShowMarker(Marker.BadStart);
    /// <summary>Very early shift.</summary>
    public void ShowVeryEarlyShift() => ShowMarker(Marker.VeryEarlyShift);
    /// <summary>Early shift.</summary>
    public void ShowEarlyShift() => ShowMarker(Marker.EarlyShift);
    /// <summary>Perfect shift.</summary>
    public void ShowPerfectShift() => ShowMarker(Marker.PerfectShift);
    /// <summary>Late shift.</summary>
    public void ShowLateShift() => ShowMarker(Marker.LateShift);

    private static void Restart(bool chosen, Node? node)
    {
        if (!chosen || node == null)
            return;
        node.Active = false;
        node.Active = true;
        // The newest verdict is drawn over any older one still fading, so it always reads.
        if (node.Parent != null)
            node.SetSiblingIndex(node.Parent.Children.Count - 1);
    }

    private static void Set(Node? node, bool shown)
    {
        if (node != null)
            node.Active = shown;
    }
}
