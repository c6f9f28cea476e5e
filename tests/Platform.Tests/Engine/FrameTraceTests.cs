/*
 * Checks the frame trace, which records how many bytes each piece of work allocated and groups the
 * items by frame phase. The test steps a host with tracing off, then on, and reads the text from
 * Describe. FrameTrace is static, so its state outlives a test unless it is stopped.
 */
using System.Text.RegularExpressions;
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class FrameTraceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Without this, tracing would stay on for tests that run later in the process.
        FrameTrace.Stop();
        _host.Dispose();
    }

    private sealed class Allocator : Component
    {
        public int Bytes;
        /// <summary>
        /// Holding the array in a field keeps the allocation from being optimised away.
        /// </summary>
        public object? Kept;

        protected override void Update() => Kept = Bytes > 0 ? new byte[Bytes] : null;
    }

    /// <summary>
    /// A line that is missing leaves the group empty and long.Parse throws, so absence fails the
    /// test too.
    /// </summary>
    private static long BytesOf(string text, string line) =>
        long.Parse(Regex.Match(text, "^ *" + Regex.Escape(line) + @" (\d+) B$", RegexOptions.Multiline).Groups[1].Value);

    [Fact]
    public void A_recorded_frame_lists_the_work_that_allocated_under_the_phase_that_ran_it()
    {
        var allocator = new Allocator { Bytes = 5000 };
        _host.World.Scenes.Current.Add(new Node("Heavy") { allocator });
        // The component's first frame passes before tracing begins, so "starts" has nothing to
        // list later.
        _host.Step();

        // Off: nothing is recorded, whatever the frame allocates.
        _host.Step();
        Assert.False(FrameTrace.On);
        Assert.Equal(-1, FrameTrace.Begin());
        Assert.Equal("", FrameTrace.Describe());

        FrameTrace.Start();
        SynchronizationContext.Current!.Post(_ => GC.KeepAlive(new byte[3000]), null);
        _host.Step();
        var frame = FrameTrace.Describe();
        Assert.True(BytesOf(frame, "updates") >= 5000, frame);
        Assert.True(BytesOf(frame, "Update Allocator on Heavy") >= 5000, frame);
        Assert.True(BytesOf(frame, "posted work") >= 3000, frame);
        // Each item sits one step in under its phase; work that allocated nothing is left out.
        Assert.Matches(@"(?m)^  posted work \d+ B\n    work .+ \d+ B\n", frame);
        Assert.Matches(@"(?m)^  updates \d+ B\n    Update Allocator on Heavy \d+ B\n", frame);
        Assert.DoesNotContain("starts", frame);

        // The next frame starts a record of its own; another thread records nothing.
        allocator.Bytes = 0;
        _host.Step();
        Assert.DoesNotContain("Allocator", FrameTrace.Describe());
        // Starts at 0 so that -1 can only come from the thread. Tracing is still on, so the
        // refusal is due to the thread.
        int fromElsewhere = 0;
        var other = new Thread(() => fromElsewhere = FrameTrace.Begin());
        other.Start();
        Assert.True(other.Join(TimeSpan.FromMinutes(1)));
        Assert.Equal(-1, fromElsewhere);
    }
}
