/*
 * Checks the single-instance slot that Persistent manages through a static Instance field. Three
 * small components call it from OnCreate and OnDestroy, each with its own policy: the first
 * claimant stays, the last one takes over, or the holder goes with its scene. Adding a node to the
 * live scene runs OnCreate, so the slot is decided inside Add, while releases come with the
 * destroy hooks. Static fields outlive a test, so each test first sets the slot it uses to null.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class PersistentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class FirstWins : Component
    {
        public static FirstWins? Instance;
        public bool Holds;
        protected override void OnCreate() => Holds = Persistent.Claim(this, ref Instance);
        /// <summary>
        /// Losing claimants run this too, so Release must empty the slot only when this instance is
        /// the one in it.
        /// </summary>
        protected override void OnDestroy() => Persistent.Release(this, ref Instance);
    }

    private sealed class LastWins : Component
    {
        public static LastWins? Instance;
        /// <summary>
        /// Holds what Replace found in the slot, which is null for the first instance.
        /// </summary>
        public LastWins? Displaced;
        protected override void OnCreate() => Displaced = Persistent.Replace(this, ref Instance);
        protected override void OnDestroy() => Persistent.Release(this, ref Instance);
    }

    private sealed class SceneBound : Component
    {
        public static SceneBound? Instance;
        /// <summary>
        /// Without keepAcrossScenes the node stays an ordinary part of its scene and is destroyed
        /// when another one loads.
        /// </summary>
        protected override void OnCreate() => Persistent.Claim(this, ref Instance, keepAcrossScenes: false);
        protected override void OnDestroy() => Persistent.Release(this, ref Instance);
    }

    /// <summary>
    /// Registers a name only on its first use, with a builder that adds nothing, so whatever is
    /// found after the load was carried over.
    /// </summary>
    private Scene LoadEmpty(string name)
    {
        if (!_host.World.Scenes.IsRegistered(name)) _host.World.Scenes.Register(name, _ => { });
        return _host.World.Scenes.Load(name);
    }

    [Fact]
    public void The_first_claim_survives_scene_loads_and_a_later_claimant_destroys_its_own_object()
    {
        FirstWins.Instance = null;
        var first = new FirstWins();
        _host.World.Scenes.Current.Add(new Node("A") { first });
        LoadEmpty("Next");
        var second = new FirstWins();
        var secondNode = _host.World.Scenes.Current.Add(new Node("B") { second });
        // Lets the destroy hook of the refused claimant run; its Release must leave first in the
        // slot.
        _host.Step();

        Assert.True(first.Holds);
        Assert.False(second.Holds);
        Assert.Same(first, FirstWins.Instance);
        Assert.True(first.Node.IsAlive);
        Assert.False(secondNode.IsAlive);

        // The newcomer going away leaves the holder in place; once the holder goes, the slot is free again.
        first.Node.Destroy();
        _host.Step();
        Assert.Null(FirstWins.Instance);
        var third = new FirstWins();
        _host.World.Scenes.Current.Add(new Node("C") { third });
        Assert.True(third.Holds);
        Assert.Same(third, FirstWins.Instance);
    }

    [Fact]
    public void A_claim_over_a_destroyed_holder_takes_the_slot_at_once()
    {
        FirstWins.Instance = null;
        var first = new FirstWins();
        _host.World.Scenes.Current.Add(new Node("A") { first });
        first.Node.Destroy();   // its destroy hook runs only at the end of the frame
        // The slot still refers to first here, since its hook has not run. Claim must see that
        // this holder is no longer alive and pass it over.
        var second = new FirstWins();
        _host.World.Scenes.Current.Add(new Node("B") { second });

        Assert.True(second.Holds);
        // Now first's delayed Release runs against a slot that already holds second, and must not
        // clear it.
        _host.Step();
        Assert.Same(second, FirstWins.Instance);
    }

    [Fact]
    public void The_last_one_replaces_and_the_displaced_one_going_away_leaves_its_successor()
    {
        LastWins.Instance = null;
        var first = new LastWins();
        _host.World.Scenes.Current.Add(new Node("A") { first });
        var second = new LastWins();
        _host.World.Scenes.Current.Add(new Node("B") { second });

        Assert.Null(first.Displaced);
        Assert.Same(first, second.Displaced);
        Assert.Same(second, LastWins.Instance);

        first.Node.Destroy();
        // Replace also keeps its instance across scenes, as second has to outlive this load.
        LoadEmpty("Next");
        _host.Step();
        Assert.Same(second, LastWins.Instance);
        Assert.True(second.Node.IsAlive);
    }

    [Fact]
    public void A_scene_bound_instance_goes_with_its_scene()
    {
        SceneBound.Instance = null;
        var bound = new SceneBound();
        _host.World.Scenes.Current.Add(new Node("A") { bound });
        Assert.Same(bound, SceneBound.Instance);

        LoadEmpty("Next");
        // Gives destroy hooks that wait for the end of a frame their chance to empty the slot
        // before it is checked.
        _host.Step();

        Assert.False(bound.IsAlive);
        Assert.Null(SceneBound.Instance);
    }
}
