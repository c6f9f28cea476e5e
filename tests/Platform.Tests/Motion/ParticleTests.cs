/*
 * Checks particle emitters and reward flights by counting live particles, or recorded draw calls,
 * after known numbers of frames. Tests of a single emitter build it through a helper that puts it
 * on a new fixture's canvas, then usually collect one count per frame. At the fixture's 0.125 s a
 * frame, times in seconds turn into whole frames, which is why exact counts can be expected. The
 * last two tests set up their own nodes because they need several rectangles to move, aim at or
 * destroy.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Particles;
using Platform.UI;

namespace Platform.Tests.Motion;

public sealed class ParticleTests
{
    /// <summary>
    /// The seed falls back to 7, so random picks repeat from run to run unless a test sets its own.
    /// The fixture has already run a frame before the emitter is added, so the caller's first step
    /// is the emitter's first. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (MotionFixture, ParticleEmitter) Emitter(ParticleEmitter emitter, float frameTime = 0.125f)
    {
        var f = new MotionFixture(frameTime);
        emitter.Seed ??= 7;
        f.Add(new Node("Emitter") { RectTransform.At(Anchor.Center, 0, 0, 10, 10), emitter });
        return (f, emitter);
    }

    /// <summary>
    /// Steps before it reads, so entry i is the count after i + 1 frames: entry 0 stands at 0.125
    /// s, entry 3 at 0.5 s.
    /// </summary>
    private static List<int> Counts(MotionFixture f, ParticleEmitter e, int frames)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            counts.Add(e.ParticleCount);
        }
        return counts;
    }

    [Fact]
    public void Bursts_appear_at_their_time_and_live_their_lifetime()
    {
        var (f, e) = Emitter(new ParticleEmitter { Duration = 1, Bursts = { new(0, 10), new(0.3f, 5) }, Lifetime = 0.5f });
        using var _ = f;
        // Frame 1 covers 0..0.125, frame 3 reaches 0.375 (the second burst); each lives four frames.
        Assert.Equal([10, 10, 15, 15, 5, 5, 0, 0, 0, 0], Counts(f, e, 10));
        Assert.False(e.IsPlaying);                                     // one cycle, not looping: over
    }

    [Fact]
    public void A_rate_emits_evenly_and_reaches_a_steady_count_bounded_by_the_cap()
    {
        var (f, e) = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 20, Lifetime = 1 });
        using var _ = f;
        var counts = Counts(f, e, 20);
        // 2.5 a frame: 2, 3, 2, 3 ... and, once the first ones die after 8 frames, a steady 20.
        Assert.Equal([2, 5, 7, 10, 12, 15, 17, 20], counts.Take(8));
        // Births come in uneven twos and threes, and so do the deaths eight frames later, so the
        // steady count is given a little slack below 20.
        Assert.All(counts.Skip(8), c => Assert.InRange(c, 18, 20));

        e.MaxParticles = 6;
        // Ten frames outlast the eight-frame lifetime, so the particles born before the cap was
        // lowered are gone and the count shows what the cap lets in.
        f.Step(10);
        Assert.Equal(6, e.ParticleCount);
    }

    [Fact]
    public void Looping_bursts_come_again_each_cycle_until_stopped_and_clearing_removes_the_rest()
    {
        var (f, e) = Emitter(new ParticleEmitter { Duration = 0.5f, Looping = true, Bursts = { new(0, 4) }, Lifetime = 0.25f });
        using var _ = f;
        // Frames cover (0.375, 0.5] and (0.875, 1]: the cycles beginning at 0.5 and 1 burst in frames 4 and 8.
        Assert.Equal([4, 4, 0, 4, 4, 0, 0, 4], Counts(f, e, 8));
        e.Stop();
        // A 0.25 s lifetime is seen in two frames. The burst of frame 8 has had one of them, so 4
        // shows once more and then nothing.
        Assert.Equal([4, 0, 0, 0, 0], Counts(f, e, 5));               // stop: the live ones finish, no more come
        e.Play();
        // Playing again starts a new cycle, so the burst at time 0 comes in the very next frame.
        f.Step();
        Assert.Equal(4, e.ParticleCount);
        e.Stop(clear: true);
        // Read without a step in between: clearing empties the emitter at once, where a plain stop
        // lets particles live out their time.
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Pause_freezes_ages_motion_and_emission_until_resumed()
    {
        var (f, e) = Emitter(new ParticleEmitter { Looping = true, RateOverTime = 8, Lifetime = 0.5f, StartSpeed = 0 });
        using var _ = f;
        f.Step(3);
        int before = e.ParticleCount;
        float cycle = e.CycleTime;
        e.Pause();
        // Ten frames is more than twice the four-frame lifetime, so if ages still ran the three
        // particles would be gone.
        f.Step(10);
        Assert.Equal(before, e.ParticleCount);
        Assert.Equal(cycle, e.CycleTime);
        Assert.True(e.IsPaused);
        Assert.False(e.IsEmitting);
        e.Resume();
        f.Step(20);
        Assert.Equal(4, e.ParticleCount);                            // one a frame, each living four frames
    }

    [Fact]
    public void Lifetimes_picked_from_a_range_end_between_its_bounds()
    {
        // The cap of 1000 stays clear of the 200 in the burst, so a falling count can come from
        // deaths alone.
        var (f, e) = Emitter(new ParticleEmitter { Duration = 1, Bursts = { new(0, 200) }, Lifetime = (0.5f, 1f), MaxParticles = 1000 });
        using var _ = f;
        var counts = Counts(f, e, 10);
        // A 0.5 s life is seen in entries 0 to 3 and a 1 s life in entries 0 to 7, so entry 3 must
        // still be full, entry 5 lies between, and entry 8 must be empty.
        Assert.Equal(200, counts[3]);                                // nobody dies before 0.5 s
        Assert.True(counts[5] < 200 && counts[5] > 0);              // some do between the bounds
        Assert.Equal(0, counts[8]);                                  // all are gone at 1 s
    }

    [Fact]
    public void Particles_are_drawn_as_tinted_quads_and_world_ones_stay_behind_when_the_emitter_moves()
    {
        // With no start speed the particles sit on their emitter, which makes their place
        // predictable. Size 20 puts a quad's centre 10 from its corner, hence the + 10 in the
        // checks. The canvas measures up from the bottom and the renderer down from the top, so
        // height 100 is drawn at 1080 - 100 = 980.
        var local = new ParticleEmitter { Duration = 1, Bursts = { new(0, 3) }, Lifetime = 5, StartSpeed = 0, StartSize = 20, StartColor = new Color(255, 0, 0), Seed = 1 };
        var world = new ParticleEmitter { Duration = 1, Bursts = { new(0, 3) }, Lifetime = 5, StartSpeed = 0, StartSize = 20, Space = ParticleSpace.World, Glow = true, Seed = 1 };
        using var f = new MotionFixture();
        RectTransform a, b;
        f.Add(new Node("Local") { (a = RectTransform.At(Anchor.BottomLeft, 100, 100, 10, 10)), local });
        f.Add(new Node("World") { (b = RectTransform.At(Anchor.BottomLeft, 500, 100, 10, 10)), world });
        f.Step();
        var quads = f.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Quad).ToList();
        Assert.Equal(3 + 6, quads.Count);                            // the glow draws a halo under each
        Assert.Contains(quads, q => q.Color == new Color(255, 0, 0) && Math.Abs(q.Rect.X + 10 - 100) < 0.5f && Math.Abs(q.Rect.Y + 10 - 980) < 0.5f);

        a.AnchoredPosition += new Vector2(300, 0);
        b.AnchoredPosition += new Vector2(300, 0);
        f.Step();
        // Calls holds the draws of the latest frame, so the list has to be taken again after the
        // move. The alpha test below picks the particles themselves and leaves out their halos,
        // which share the same centre.
        quads = f.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Quad).ToList();
        Assert.Equal(3, quads.Count(q => Math.Abs(q.Rect.X + 10 - 400) < 0.5f));   // local ones moved along
        Assert.Equal(3, quads.Count(q => q.Color.A == 255 && Math.Abs(q.Rect.X + 10 - 500) < 0.5f)); // world ones stayed
    }

    [Fact]
    public void A_reward_flight_calls_back_for_each_arrival_in_order_and_once_when_all_have_landed()
    {
        using var f = new MotionFixture();
        RectTransform from, to;
        ParticleFlight flight;
        f.Add(new Node("Chest") { (from = RectTransform.At(Anchor.Center, 0, 0, 100, 100)) });
        f.Add(new Node("Counter") { (to = RectTransform.At(Anchor.TopLeft, 100, -50, 80, 40)) });
        f.Add(new Node("Effects") { RectTransform.Stretch(), (flight = new ParticleFlight { SpreadTime = 0.25f, Stagger = 0.125f, FlyTime = 0.5f, Seed = 3 }) });
        // Launch comes before any frame has placed these new nodes, so the layout is built by hand
        // to give both ends real positions.
        f.Layout();
        var arrivals = new List<string>();
        int done = 0, start = f.Frame;
        flight.Launch(from, to, 4, i => arrivals.Add($"{i}@{f.Frame - start}"), () => done++);
        Assert.Equal(4, flight.ParticleCount);
        // Particle i lands at spread + i × stagger + fly. The last of four takes 0.25 + 3 × 0.125
        // + 0.5 = 1.125 s, which is frame 9; the first takes 0.75 s, frame 6.
        Assert.Equal(1.125f, flight.TotalTime(4));
        f.Step();
        Assert.Equal(4, f.Renderer.Calls.Count(c => c.Kind == DrawCallKind.Quad));
        f.Step(8);
        Assert.Equal(["0@6", "1@7", "2@8", "3@9"], arrivals);
        Assert.Equal(1, done);
        Assert.Equal(0, flight.ParticleCount);

        // A target destroyed on the way: they land where it was, still calling back.
        flight.Launch(from, to, 2, _ => arrivals.Add("late"));
        to.Node.Destroy();
        // Two particles need 0.25 + 0.125 + 0.5 = 0.875 s, seven frames, so ten are enough for
        // both to land and bring the arrivals from 4 to 6.
        f.Step(10);
        Assert.Equal(6, arrivals.Count);
        Assert.Empty(f.Errors);
    }
}
