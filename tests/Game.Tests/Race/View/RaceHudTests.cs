/*
 * Checks three parts of the race display: the table that turns revs into a needle angle, the
 * tachometer's speed text and zone indicators, and the shift markers. The first two are mostly
 * plain calls with expected values. The markers need nodes in a running scene, so their tests use
 * a fixture with a headless host and probes that record when a marker is switched on.
 */
using Korvel;
using Platform.Engine;
using Xunit;
using Item = Korvel.Tachometer.TableProportionItem;

namespace Game.Tests.Race.View;

public sealed class TableProportionTests
{
    /// <summary>
    /// The angle follows a straight line between the two items: 2500 is 1500 of the 6000 revs, so
    /// 0.25 times 270 gives 67.5. Outside the range the nearest end's angle holds.
    /// </summary>
    [Theory]
    [InlineData(4000f, 135f)]
    [InlineData(1000f, 0f)]
    [InlineData(7000f, 270f)]
    [InlineData(8000f, 270f)]
    [InlineData(500f, 0f)]
    [InlineData(2500f, 67.5f)]
    public void Maps_between_and_clamps_outside_in_either_order(float rpm, float expected)
    {
        Assert.Equal(expected, new Tachometer.TableProportion(new Item(1000, 0), new Item(7000, 270)).GetMapping(rpm), 0.001f);
        Assert.Equal(expected, new Tachometer.TableProportion(new Item(7000, 270), new Item(1000, 0)).GetMapping(rpm), 0.001f);
    }

    /// <summary>
    /// The items are unsorted and 4000 appears twice. 2500 lies halfway from 0 to 100 and gives 50;
    /// 5500 lies halfway from 100 to 270 and gives 185, so the later 999 is not used. An empty
    /// table gives 0.
    /// </summary>
    [Fact]
    public void Neighbours_are_the_nearest_items_and_the_first_exact_item_wins()
    {
        var table = new Tachometer.TableProportion(new Item(7000, 270), new Item(1000, 0), new Item(4000, 100), new Item(4000, 999));
        Assert.Equal(50f, table.GetMapping(2500), 0.001f);
        Assert.Equal(185f, table.GetMapping(5500), 0.001f);
        Assert.Equal(100f, table.GetMapping(4000));
        Assert.Equal(0f, new Tachometer.TableProportion().GetMapping(4000));
    }
}

public sealed class TachometerTests
{
    /// <summary>
    /// The input is in metres per second: 27.7778 times 3.6 is about 100 km/h, or 62.1 mph, which
    /// is shown as 62.
    /// </summary>
    [Theory]
    [InlineData(27.7778, false, "100")]
    [InlineData(27.7778, true, "62")]
    [InlineData(0.0, false, "0")]
    public void Speed_label_in_kmh_and_mph(double mps, bool miles, string text) =>
        Assert.Equal(text, Tachometer.FormatSpeed(mps, miles));

    /// <summary>
    /// 100.5 goes down to 100 and 101.5 up to 102. Rounding halves upwards would give 101 for the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(100.5, "100")]
    [InlineData(101.5, "102")]
    public void A_computed_half_rounds_to_even(double kmh, string text) =>
        // The metres per second that give exactly that value after the single-precision factor.
        Assert.Equal(text, Tachometer.FormatSpeed(kmh / (double)3.6f, false));

    /// <summary>
    /// The upper limit belongs to the zone: 4700 is correct and 4701 is not. Below the zone nothing
    /// lights, and a failed shift lights all three even inside it. With both limits at int.MaxValue
    /// nothing lights at any revs tried.
    /// </summary>
    [Theory]
    [InlineData(4700, 4300, 4700, false, true, false, false)]
    [InlineData(4701, 4300, 4700, false, false, false, true)]
    [InlineData(4299, 4300, 4700, false, false, false, false)]
    [InlineData(4500, 4300, 4700, true, true, true, true)]
    [InlineData(9000, int.MaxValue, int.MaxValue, false, false, false, false)]
    [InlineData(int.MaxValue - 1, int.MaxValue, int.MaxValue, false, false, false, false)]
    public void Zone_indicators(int rpm, int min, int max, bool failed, bool correct, bool button, bool incorrect) =>
        Assert.Equal((correct, button, incorrect), Tachometer.Indicators(rpm, min, max, failed));

    /// <summary>
    /// These defaults are what the last two rows above rely on: real revs stay below both limits,
    /// so no indicator lights before a zone is set.
    /// </summary>
    [Fact]
    public void Before_any_zone_no_rpm_is_inside_it()
    {
        var t = new Tachometer();
        Assert.Equal(int.MaxValue, t.MinOptimalRPM);
        Assert.Equal(int.MaxValue, t.MaxOptimalRPM);
    }
}

public sealed class RaceShiftMarkersTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly RaceShiftMarkers Markers;
        public readonly Node GetReady = new("GetReady"), ShiftNow = new("ShiftNow"), Perfect = new("Perfect"), Late = new("Late");
        public readonly List<string> Restarts = new();

        public Fixture()
        {
            Markers = new RaceShiftMarkers { MarkerGetReady = GetReady, MarkerShiftNow = ShiftNow, MarkerPerfectShift = Perfect, MarkerLateShift = Late };
            Perfect.Add(new EnableProbe(() => Restarts.Add("Perfect")));
            Late.Add(new EnableProbe(() => Restarts.Add("Late")));
            Host.World.Scenes.Current.Add(new Node("Markers") { Markers, GetReady, ShiftNow, Perfect, Late });
            Host.Step();
            // Entering the scene enables the markers as well, so those records are thrown away and
            // a test counts its own.
            Restarts.Clear();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Reports every switch from off to on, which makes a restart visible even when the marker is
    /// active both before and after.
    /// </summary>
    private sealed class EnableProbe(Action enabled) : Component
    {
        protected override void OnEnable() => enabled();
    }

    /// <summary>
    /// Calling off "get ready" leaves "shift now" alone, while showing it hides "shift now".
    /// Calling off "shift now" clears both markers.
    /// </summary>
    [Fact]
    public void The_lasting_markers_start_hidden_and_follow_their_rules()
    {
        using var f = new Fixture();
        Assert.False(f.GetReady.Active);
        Assert.False(f.ShiftNow.Active);

        f.Markers.ShowShiftNow(true);
        f.Markers.ShowGetReady(false);
        Assert.True(f.ShiftNow.Active);

        f.Markers.ShowGetReady(true);
        Assert.True(f.GetReady.Active);
        Assert.False(f.ShiftNow.Active);

        f.Markers.ShowShiftNow(false);
        Assert.False(f.GetReady.Active);
        Assert.False(f.ShiftNow.Active);
    }

    [Fact]
    public void Showing_a_marker_restarts_it_and_leaves_the_others()
    {
        using var f = new Fixture();
        // Switched off first, so that a call that wrongly touched this marker would be seen.
        f.Late.Active = false;
        f.Markers.ShowPerfectShift();
        f.Markers.ShowPerfectShift();
        // The second call finds the marker already active. Two records mean it was switched off
        // and on again, not just left on.
        Assert.Equal(["Perfect", "Perfect"], f.Restarts);
        Assert.True(f.Perfect.Active);
        Assert.False(f.Late.Active);

        // A later verdict draws over the earlier one still showing, which keeps its state.
        f.Markers.ShowLateShift();
        Assert.True(f.Perfect.Active);
        // The last child is drawn on top of its siblings, so the later verdict must move to the
        // end of the parent's list.
        Assert.Same(f.Late, f.Late.Parent!.Children[^1]);
    }
}
