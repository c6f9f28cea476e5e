using Platform.Engine;

/// <summary>
/// The level of a group of screens: showing a group hides the visible lower groups and the other
/// non-shared groups of its level; closing the top group brings the hidden ones back.
/// </summary>
public sealed class WindowsLayer : Component
{
    private static readonly List<WindowsLayer> mLayers = new();
    private static int mActiveLayer;

    private readonly List<WeakReference<WindowsLayer>> mHiddenLayers = new();

    /// <summary>This group's level; higher levels cover lower ones.</summary>
    public int Layer { get; set; }

    /// <summary>The group may stay visible beside another group of its level.</summary>
    public bool Shared { get; set; }

    /// <summary>Groups to bring back when this one closes and nothing else is visible.</summary>
    public List<WindowsLayer> ForceRestoreIfAllHidden { get; } = new();

    /// <summary>The level currently on top.</summary>
    public static int ActiveLayer => mActiveLayer;

    /// <summary>Forgets every layer: the static state lives for the process, and a new world starts afresh.</summary>
    public static void ResetAll()
    {
        mLayers.Clear();
        mActiveLayer = 0;
    }

    protected override void OnCreate()
    {
        if (!mLayers.Contains(this)) mLayers.Add(this);
    }

    protected override void OnDestroy() => mLayers.Remove(this);

    protected override void OnEnable()
    {
        if (!mLayers.Contains(this)) mLayers.Add(this);
        if (Shared) return;
        if (Layer < mActiveLayer)
        {
            // A lower group never appears over a higher one.
            Node.SetActive(false);
            return;
        }
        HideLowerLevels(Layer);
    }

    protected override void OnDisable()
    {
        if (mActiveLayer > Layer) return;
        mActiveLayer = 0;
        if (CheckAllHidden()) RestoreHiddenLevels();
    }

    private void HideLowerLevels(int layer)
    {
        mActiveLayer = layer;
        mHiddenLayers.Clear();
        // Hiding a layer runs its own disable rule at once, which may change mActiveLayer: read it anew.
        for (int i = 0; i < mLayers.Count; i++)
        {
            var other = mLayers[i];
            if (other == this || !other.Exists() || !other.Node.ActiveSelf) continue;
            if (other.Layer < mActiveLayer || (other.Layer == mActiveLayer && !other.Shared))
            {
                mHiddenLayers.Add(new WeakReference<WindowsLayer>(other));
                other.Node.SetActive(false);
            }
        }
    }

    private static bool CheckAllHidden()
    {
        foreach (var layer in mLayers)
            if (layer.Exists() && layer.Node.ActiveSelf) return false;
        return true;
    }

    private static bool AnyActive() => !CheckAllHidden();

    private void RestoreHiddenLevels()
    {
        bool restored = false;
        var hidden = mHiddenLayers.ToArray();
        mHiddenLayers.Clear();
        foreach (var weak in hidden)
        {
            if (weak.TryGetTarget(out var layer) && layer.Exists())
            {
                layer.Node.SetActive(true);
                restored = true;
            }
        }
        if (restored || AnyActive()) return;
        if (ForceRestoreIfAllHidden.Count > 0)
        {
            foreach (var layer in ForceRestoreIfAllHidden)
                if (layer.Exists()) layer.Node.SetActive(true);
            return;
        }
        foreach (var layer in mLayers.ToArray())
        {
            if (layer.Exists() && layer.Layer == 0)
            {
                layer.Node.SetActive(true);
                return;
            }
        }
    }
}
