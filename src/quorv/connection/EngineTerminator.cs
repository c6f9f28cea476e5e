using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>The hidden engine object that ends the communicator when the application quits.</summary>
public sealed class EngineTerminator : Component
{
    private static EngineTerminator? _hook;

    /// <summary>Creates the hook once, on a hidden object kept across scene loads; nothing without a running engine.</summary>
    public static void Run()
    {
        var hook = Volatile.Read(ref _hook);
        if (hook != null && hook.IsAlive)
            return;
        var world = World.Current;
        if (world == null ||!world.Context.IsMainThread)
            return;
        var terminator = new EngineTerminator();
        var node = world.Scenes.Persistent.Add(new Node("QuorvEngineTerminator") { terminator });
        node.KeepAcrossScenes();
        Volatile.Write(ref _hook, terminator);
    }

    // The world destroys its persistent objects only when it shuts down, which is the application quitting.
    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref _hook, null, this);
        QuorvCommunicator.DestroyInstance();
    }
}
