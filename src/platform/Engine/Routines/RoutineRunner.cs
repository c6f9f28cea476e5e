namespace Platform.Engine;

// Steps every running routine of the world: once after the updates, and once after drawing for those
// waiting for the end of the frame. Routines started during a pass are first resumed in a later pass.
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        _routines.Add(r);
        r.Resume(_world, inEndOfFramePhase: _inEndOfFrame);
    }

    private bool _inEndOfFrame;

    public void Step(bool endOfFramePhase)
    {
        _inEndOfFrame = endOfFramePhase;
        var time = _world.Time;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsReady(time, endOfFramePhase)) r.Resume(_world, endOfFramePhase);
        }
        _inEndOfFrame = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
