using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// Per-frame cost of the engine: time spent updating (everything before the draw pass), time spent drawing,
/// and managed bytes allocated on the main thread. Keeps the last <see cref="Capacity"/> frames.
/// </summary>
public sealed class FrameProfiler
{
    public const int Capacity = 600;

    private readonly double[] _updateMs = new double[Capacity];
    private readonly double[] _drawMs = new double[Capacity];
    private readonly long[] _allocated = new long[Capacity];
    private long _frameStart, _drawStart, _drawEnd, _allocStart;
    private int _next;
    private bool _drawn;

    /// <summary>Frames recorded in total (only the last <see cref="Capacity"/> are kept).</summary>
    public long FramesRecorded { get; private set; }

    internal void BeginFrame()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
        _drawn = false;
    }

    internal void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    internal void EndDraw()
    {
        _drawEnd = Stopwatch.GetTimestamp();
        _drawn = true;
    }

    internal void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        double update, draw;
        if (_drawn)
        {
            draw = Stopwatch.GetElapsedTime(_drawStart, _drawEnd).TotalMilliseconds;
            update = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds - draw;
        }
        else
        {
            draw = 0;
            update = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        }
        _updateMs[_next] = update;
        _drawMs[_next] = draw;
        _allocated[_next] = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _next = (_next + 1) % Capacity;
        FramesRecorded++;
    }

    /// <summary>A summary of the kept frames: averages and maxima of update and draw time and of allocations.</summary>
    public string Report()
    {
        int n = (int)Math.Min(FramesRecorded, Capacity);
        if (n == 0) return "frame profile: no frames yet";
        double su = 0, sd = 0, mu = 0, md = 0;
        long sa = 0, ma = 0;
        for (int i = 0; i < n; i++)
        {
            su += _updateMs[i]; sd += _drawMs[i]; sa += _allocated[i];
            mu = Math.Max(mu, _updateMs[i]); md = Math.Max(md, _drawMs[i]); ma = Math.Max(ma, _allocated[i]);
        }
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"frame profile over the last {n} frames ({FramesRecorded} in all):\n");
        sb.Append(inv, $"  update  avg {su / n:0.000} ms  max {mu:0.000} ms\n");
        sb.Append(inv, $"  draw    avg {sd / n:0.000} ms  max {md:0.000} ms\n");
        sb.Append(inv, $"  alloc   avg {sa / (double)n:0} B/frame  max {ma} B");
        return sb.ToString();
    }

    public void Print(TextWriter writer) => writer.WriteLine(Report());
}
