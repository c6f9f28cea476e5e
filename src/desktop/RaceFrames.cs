using System.Globalization;

namespace Dravo.Desktop;

/// <summary>The allocations of one race's live frames and the collections that ran meanwhile, for the scripted player's report.</summary>
internal sealed class RaceFrames
{
    /// <summary>A frame that allocates more than this counts as a spike.</summary>
    public const int SpikeBytes = 16 * 1024;

    private long mFrames, mTotal, mMax, mSpikes, mAllocatingFrames, mScripted, mAllThreadsAtStart, mAllThreads;
    private int mGen0AtStart = -1, mGen1AtStart = -1, mGen2AtStart = -1, mGen0, mGen1, mGen2;

    /// <summary>Live frames counted so far.</summary>
    public long Frames => mFrames;

    /// <summary>Counts a frame: what the game allocated in it, and what the scripted player's own input work did.</summary>
    public void Add(long allocated, long scripted = 0)
    {
        mScripted += scripted;
        if (mGen1AtStart < 0)
        {
            mGen0AtStart = GC.CollectionCount(0);
            mAllThreadsAtStart = GC.GetTotalAllocatedBytes();
            mGen1AtStart = GC.CollectionCount(1);
            mGen2AtStart = GC.CollectionCount(2);
        }
        mFrames++;
        mTotal += allocated;
        mMax = Math.Max(mMax, allocated);
        if (allocated > 0) mAllocatingFrames++;
        if (allocated > SpikeBytes) mSpikes++;
        mGen0 = GC.CollectionCount(0) - mGen0AtStart;
        // Every thread's, the transport's decoding and the log's lines included: what the race's collection hold must have room for.
        mAllThreads = GC.GetTotalAllocatedBytes() - mAllThreadsAtStart;
        mGen1 = GC.CollectionCount(1) - mGen1AtStart;
        mGen2 = GC.CollectionCount(2) - mGen2AtStart;
    }

    public void Reset()
    {
        mFrames = mTotal = mMax = mSpikes = mAllocatingFrames = mScripted = mAllThreads = mAllThreadsAtStart = 0;
        mGen0AtStart = mGen1AtStart = mGen2AtStart = -1;
        mGen0 = mGen1 = mGen2 = 0;
    }

    /// <summary>"bot race: 812 live frames, 0 B/frame on average, 0 frames allocating, max 0 B, 0 above 16 KB, gen-1 collections 0, gen-2 collections 0, gen-0 collections 0, all threads 900 KB besides the scripted player's (whose own input was 8448 B/frame, left out)".</summary>
    public string Report(bool bot) => string.Format(CultureInfo.InvariantCulture,
        "{0} race: {1} live frames, {2:F0} B/frame on average, {3} frames allocating, max {4} B, {5} above {6} KB, gen-1 collections {7}, gen-2 collections {8}, gen-0 collections {10}, all threads {11} KB besides the scripted player's (whose own input was {9:F0} B/frame, left out)",
        bot ? "bot" : "live", mFrames, mFrames == 0 ? 0 : mTotal / (double)mFrames, mAllocatingFrames, mMax, mSpikes, SpikeBytes / 1024, mGen1, mGen2,
        mFrames == 0 ? 0 : mScripted / (double)mFrames, mGen0, Math.Max(0, mAllThreads - mScripted) / 1024);
}
