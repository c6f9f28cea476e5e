namespace Platform.Engine;

/// <summary>
/// The "one instance that outlives scene loads" pattern, said once. A component calls one of these from
/// its create hook with its own static slot, and <see cref="Release{T}"/> from its destroy hook.
/// </summary>
public static class Persistent
{
    /// <summary>
    /// The first one wins: makes <paramref name="component"/> the instance unless a live other one holds
    /// the slot, in which case the newcomer's object is destroyed. Returns whether it holds the slot.
    /// </summary>
    public static bool Claim<T>(T component, ref T? instance, bool keepAcrossScenes = true) where T : Component
    {
        if (instance.Exists() && !ReferenceEquals(instance, component))
        {
            component.Node.Destroy();
            return false;
        }
        instance = component;
        if (keepAcrossScenes) component.Node.KeepAcrossScenes();
        return true;
    }

    /// <summary>
    /// The last one wins: makes <paramref name="component"/> the instance and returns the other one it
    /// displaced (null when none), for the caller to retire as it sees fit. The displaced one may be
    /// destroyed already but not yet finished, so that hooks it still holds can be let go at once.
    /// </summary>
    public static T? Replace<T>(T component, ref T? instance, bool keepAcrossScenes = true) where T : Component
    {
        var previous = instance != null && !ReferenceEquals(instance, component) ? instance : null;
        instance = component;
        if (keepAcrossScenes) component.Node.KeepAcrossScenes();
        return previous;
    }

    /// <summary>Empties the slot when <paramref name="component"/> holds it; a displaced one leaves its successor in place.</summary>
    public static void Release<T>(T component, ref T? instance) where T : Component
    {
        if (ReferenceEquals(instance, component)) instance = null;
    }
}
