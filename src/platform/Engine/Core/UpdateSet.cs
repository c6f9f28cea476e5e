/*
 * Runs the per-frame hooks of components and hands an exception from one to World.Report, so the
 * other components still get their turn. Enqueue holds a component that has not started in a
 * pending list; RunStarts calls its Start and moves it to the running list, which the other passes
 * walk in slot order. World.Tick calls RunStarts before the update passes and RunLateUpdates after
 * them, which also closes the holes left by removals.
 */
namespace Platform.Engine;

// The components that run each frame: those waiting for their Start, and the started ones.
internal sealed class UpdateSet
{
    private readonly World _world;
    private readonly List<Component> _pendingStart = new();
    private readonly ComponentList _running = new();

    public UpdateSet(World world) => _world = world;

    /// <summary>
    /// Counts slots, so a removed component is included until the next Compact.
    /// </summary>
    public int RunningCount => _running.Count;

    public void Enqueue(Component c)
    {
        if (c.Started)
        {
            if (c.UpdateSlot < 0) _running.Add(c);
        }
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    /// <summary>
    /// A component still waiting for Start has no slot and stays queued; RunStarts drops it if it
    /// is disabled or dead by then.
    /// </summary>
    public void Remove(Component c) => _running.Remove(c);

    public void RunStarts()
    {
        // Components enabled by a Start get their own Start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the checks, so a component skipped while disabled can be queued
            // again.
            c.StartQueued = false;
            if (c.Started || !c.EnabledInWorld || !c.IsAlive) continue;
            // Set before the call, so a Start that throws is not retried and an Enqueue during it
            // goes straight to the running list.
            c.Started = true;
            int traced = FrameTrace.Begin();
            try { c.CallStart(); }
            catch (Exception e) { World.Report(_world, e, c, "Start"); }
            FrameTrace.End(traced, "Start", c);
            // Start may have disabled its component, or had it enqueued already; the slot check
            // prevents a second entry.
            if (c.EnabledInWorld && c.IsAlive && c.UpdateSlot < 0) _running.Add(c);
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdates()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c == null) continue;
            int traced = FrameTrace.Begin();
            try { c.CallFixedUpdate(); }
            catch (Exception e) { World.Report(_world, e, c, "FixedUpdate"); }
            FrameTrace.End(traced, "FixedUpdate", c);
        }
    }

    public void RunUpdates()
    {
        // Components enabled during this pass land past n and first update next frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c == null) continue;
            int traced = FrameTrace.Begin();
            try { c.CallUpdate(); }
            catch (Exception e) { World.Report(_world, e, c, "Update"); }
            FrameTrace.End(traced, "Update", c);
        }
    }

    public void RunLateUpdates()
    {
        // The count is read afresh: with 3 slots, a started component enqueued during RunUpdates
        // takes slot 3, misses that pass, but gets its LateUpdate this frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c == null) continue;
            int traced = FrameTrace.Begin();
            try { c.CallLateUpdate(); }
            catch (Exception e) { World.Report(_world, e, c, "LateUpdate"); }
            FrameTrace.End(traced, "LateUpdate", c);
        }
        // Must follow the loop, because it renumbers slots: with slot 1 empty, the component in
        // slot 2 moves to 1.
        _running.Compact();
    }

    public void RunPause(bool paused)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c == null) continue;
            try { c.CallPause(paused); }
            catch (Exception e) { World.Report(_world, e, c, "OnPause"); }
        }
    }
}
