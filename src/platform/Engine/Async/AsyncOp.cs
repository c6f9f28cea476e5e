using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>
/// An engine operation that finishes on a later frame (a scene load, an asset load). Completes on the main
/// thread; <see cref="Completed"/> handlers and <c>await</c> continuations run there. Yield it from a routine
/// to wait for it.
/// </summary>
public class AsyncOp
{
    private List<Action<AsyncOp>>? _handlers;
    private List<Action>? _continuations;

    public bool IsDone { get; private set; }

    /// <summary>0 until done, then 1 (loads here have no finer steps to report).</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs once the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOp> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) value(this);
            else (_handlers ??= new()).Add(value);
        }
        remove => _handlers?.Remove(value);
    }

    public Awaiter GetAwaiter() => new(this);

    internal void Complete(World? world)
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _handlers;
        _handlers = null;
        if (handlers != null)
        {
            foreach (var h in handlers)
            {
                try { h(this); }
                catch (Exception e) { World.Report(world, e, null, "async operation callback"); }
            }
        }
        var continuations = _continuations;
        _continuations = null;
        if (continuations != null)
        {
            foreach (var c in continuations) c();
        }
    }

    private void AddContinuation(Action continuation)
    {
        if (IsDone) continuation();
        else (_continuations ??= new()).Add(continuation);
    }

    /// <summary>Lets <c>await</c> wait for the operation.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly AsyncOp _op;

        internal Awaiter(AsyncOp op) => _op = op;

        public bool IsCompleted => _op.IsDone;

        public void OnCompleted(Action continuation) => _op.AddContinuation(continuation);

        public void GetResult() { }
    }

    /// <summary>Used by derived operations that carry a result.</summary>
    protected void OnDone(Action continuation) => AddContinuation(continuation);
}

/// <summary>An asset load: <see cref="Asset"/> is the asset, or null when it could not be loaded.</summary>
public sealed class AssetRequest<T> : AsyncOp where T : class
{
    internal AssetRequest(string key) => Key = key;

    public string Key { get; }

    /// <summary>The loaded asset; null before completion and on any failure.</summary>
    public T? Asset { get; private set; }

    /// <summary>Calls <paramref name="callback"/> with the asset (or null) once loaded. Returns this request.</summary>
    public AssetRequest<T> Then(Action<T?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Completed += op => callback(((AssetRequest<T>)op).Asset);
        return this;
    }

    public new ResultAwaiter GetAwaiter() => new(this);

    internal void Complete(World? world, T? asset)
    {
        Asset = asset;
        Complete(world);
    }

    /// <summary>Lets <c>await</c> give the asset (or null).</summary>
    public readonly struct ResultAwaiter : INotifyCompletion
    {
        private readonly AssetRequest<T> _request;

        internal ResultAwaiter(AssetRequest<T> request) => _request = request;

        public bool IsCompleted => _request.IsDone;

        public void OnCompleted(Action continuation) => _request.OnDone(continuation);

        public T? GetResult() => _request.Asset;
    }
}

/// <summary>An asynchronous scene load; it takes effect at the start of a later frame.</summary>
public sealed class SceneLoad : AsyncOp
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
}
