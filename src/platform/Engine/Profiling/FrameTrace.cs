using System.Globalization;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// An opt-in record of what one frame of the main thread ran and how many managed bytes each piece of work
/// allocated: the frame's phases, each posted work item, each component's update, each message handler. Off,
/// every call is a test of one flag; on, it allocates nothing while it records (its room is set aside when it
/// is switched on), so a frame's figure stays the frame's own. Main thread only: calls from other threads are
/// ignored.
/// </summary>
public static class FrameTrace
{
    private const int Room = 8192;

    private struct Entry
    {
        public string Phase;
        public object? Who;
        public string? Detail;
        public long Start;
        public long Bytes;
        public int Depth;
    }

    private static Entry[] sEntries = [];
    private static int sCount, sDepth, sThread = -1;
    private static bool sOverflow;

    /// <summary>Whether work is being recorded.</summary>
    public static bool On { get; private set; }

    /// <summary>Starts recording on the calling thread (the main thread).</summary>
    public static void Start()
    {
        sEntries = new Entry[Room];
        sThread = Environment.CurrentManagedThreadId;
        sCount = sDepth = 0;
        On = true;
    }

    /// <summary>Stops recording and lets the room go.</summary>
    public static void Stop()
    {
        On = false;
        sThread = -1;
        sEntries = [];
        sCount = sDepth = 0;
    }

    /// <summary>Forgets the frame recorded so far; the engine calls it as a frame begins.</summary>
    public static void Clear()
    {
        if (!On || Environment.CurrentManagedThreadId != sThread) return;
        Array.Clear(sEntries, 0, sCount);
        sCount = sDepth = 0;
        sOverflow = false;
    }

    /// <summary>Opens a piece of work; the handle goes to <see cref="End"/>. -1 when nothing is recorded.</summary>
    public static int Begin()
    {
        if (!On || Environment.CurrentManagedThreadId != sThread) return -1;
        if (sCount == sEntries.Length)
        {
            sOverflow = true;
            return -1;
        }
        int at = sCount++;
        sEntries[at].Depth = sDepth++;
        sEntries[at].Start = GC.GetAllocatedBytesForCurrentThread();
        return at;
    }

    /// <summary>Closes the piece of work <paramref name="handle"/> opened: what it was (a phase, the object or delegate that ran, a detail such as a message type).</summary>
    public static void End(int handle, string phase, object? who = null, string? detail = null)
    {
        if (handle < 0 || !On || Environment.CurrentManagedThreadId != sThread) return;
        ref var entry = ref sEntries[handle];
        entry.Bytes = GC.GetAllocatedBytesForCurrentThread() - entry.Start;
        entry.Phase = phase;
        entry.Who = who;
        entry.Detail = detail;
        sDepth = entry.Depth;
    }

    /// <summary>
    /// The frame's work that allocated, one line each, indented under the work that ran it:
    /// "  message logic.get LogicManager.OnMessage 12040 B". Empty when nothing was recorded.
    /// </summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        for (int i = 0; i < sCount; i++)
        {
            ref var entry = ref sEntries[i];
            if (entry.Bytes <= 0 || entry.Phase == null) continue;
            text.Append(' ', 2 + entry.Depth * 2).Append(entry.Phase);
            if (entry.Detail != null) text.Append(' ').Append(entry.Detail);
            if (Name(entry.Who) is { } name) text.Append(' ').Append(name);
            text.Append(' ').Append(entry.Bytes.ToString(CultureInfo.InvariantCulture)).Append(" B\n");
        }
        if (sOverflow) text.Append("  (more work than the record holds)\n");
        return text.ToString();
    }

    private static string? Name(object? who) => who switch
    {
        null => null,
        Delegate d => (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name + (d.Target is { } target && target.GetType() != d.Method.DeclaringType ? " on " + target.GetType().Name : ""),
        Type type => type.Name,
        Component component => component.GetType().Name + " on " + (component.Node?.Name ?? "?"),
        string s => s,
        _ => who.GetType().Name,
    };
}
