namespace Platform.Engine;

/// <summary>
/// Which textures keep their GPU copy. A screen's art stays while it is drawn and for a while after (back and
/// forth between two screens costs nothing) and goes once the player has moved on; and when a new screen's
/// art would push the copies past the budget, art not drawn in the last frames goes at once, the longest
/// unseen first, so the screen left behind is not held beside the one coming in. A texture let go is drawn
/// again from its file or pixels. Main thread only.
/// </summary>
internal sealed class TextureResidency(long budgetBytes, int releaseAfterFrames, Action<Texture> release)
{
    // A texture drawn in this frame or the one before is on the screen (or its animation): never let go.
    private const int OnScreenFrames = 2;

    // How often the undrawn ones are looked for.
    private const int SweepEvery = 60;

    private readonly List<Texture> _resident = [];
    private long _frame;

    /// <summary>Bytes of the GPU copies held now (four a pixel).</summary>
    public long Bytes { get; private set; }

    /// <summary>Textures held now.</summary>
    public int Count => _resident.Count;

    /// <summary>The texture is drawn this frame.</summary>
    public void Drawn(Texture texture) => texture.LastDrawnFrame = _frame;

    /// <summary>
    /// The texture is about to get its GPU copy: older unseen art goes first when the copy would pass the
    /// budget, so the copies let go are not held beside the new one and the pixels it is made from.
    /// </summary>
    public void Coming(Texture texture) => MakeRoom(budgetBytes - BytesOf(texture));

    /// <summary>The texture got its GPU copy this frame; older unseen art goes when the budget is passed.</summary>
    public void Added(Texture texture)
    {
        texture.LastDrawnFrame = _frame;
        _resident.Add(texture);
        Bytes += BytesOf(texture);
        MakeRoom(budgetBytes);
    }

    /// <summary>Ends a frame: every second, textures not drawn for the release time are let go. The number let go.</summary>
    public int EndFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return 0;
        int released = 0;
        for (int i = _resident.Count - 1; i >= 0; i--)
        {
            if (_frame - _resident[i].LastDrawnFrame < releaseAfterFrames) continue;
            Release(i);
            released++;
        }
        return released;
    }

    private void MakeRoom(long limit)
    {
        while (Bytes > limit)
        {
            int oldest = -1;
            for (int i = 0; i < _resident.Count; i++)
            {
                var t = _resident[i];
                if (_frame - t.LastDrawnFrame < OnScreenFrames) continue;
                if (oldest < 0 || t.LastDrawnFrame < _resident[oldest].LastDrawnFrame) oldest = i;
            }
            if (oldest < 0) return;
            Release(oldest);
        }
    }

    private void Release(int index)
    {
        var texture = _resident[index];
        _resident[index] = _resident[^1];
        _resident.RemoveAt(_resident.Count - 1);
        Bytes -= BytesOf(texture);
        release(texture);
    }

    private static long BytesOf(Texture t) => (long)t.Width * t.Height * 4;
}
