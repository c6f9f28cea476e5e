/*
 * Checks the order in which component hooks run in a headless world, from creation to destruction.
 * Each test hangs Probe components on nodes; a probe appends "Name.Hook" to the shared _log, and
 * the test compares the log with the expected sequence. Adding or activating nodes logs the create
 * and enable hooks inside that call, while update and destroy hooks need a _host.Step(). Tests
 * therefore often clear the log after set-up, so that only the frame under test remains. Frames
 * count from 1 at the first step, which is what the FrameCount checks inside probes rely on.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.World.Scenes.Current;

    [Fact]
    public void Activation_runs_create_and_enable_hooks_inside_the_call_parents_first()
    {
        // Child is active in itself, but the inactive root keeps it inactive in the hierarchy, so
        // adding this tree to the scene logs nothing.
        var root = new Node("Root")
        {
            Active = false,
            Children = [new Node("Child") { new Probe(_log, "B") }],
        };
        root.Add(new Probe(_log, "A"));
        Scene.Add(root);
        Assert.Empty(_log);

        root.SetActive(true);

        // A comes first although Child was attached before A was: a node's own components are
        // finished before its children are visited.
        Assert.Equal(["A.OnCreate", "A.OnEnable", "B.OnCreate", "B.OnEnable"], _log);
        Assert.True(root.Find("Child")!.ActiveInHierarchy);
    }

    [Fact]
    public void Creation_runs_once_and_enable_each_time_the_object_comes_back()
    {
        var node = Scene.Add(new Node("N") { new Probe(_log, "A") });
        node.SetActive(false);
        node.SetActive(true);

        Assert.Equal(["A.OnCreate", "A.OnEnable", "A.OnDisable", "A.OnEnable"], _log);
    }

    [Fact]
    public void Tree_built_detached_runs_nothing_until_added_and_a_disabled_component_is_created_but_not_enabled()
    {
        // Creation depends on the node being active in the scene, enabling also on this flag, so
        // the two hooks arrive at separate moments below.
        var probe = new Probe(_log, "A") { Enabled = false };
        var node = new Node("N") { probe };
        Assert.Empty(_log);

        Scene.Add(node);
        Assert.Equal(["A.OnCreate"], _log);

        probe.Enabled = true;
        Assert.Equal(["A.OnCreate", "A.OnEnable"], _log);
    }

    [Fact]
    public void Start_runs_before_the_first_update_and_late_updates_follow_all_updates()
    {
        Scene.Add(new Node("X") { new Probe(_log, "A"), new Probe(_log, "B") });
        // Add has already logged the create and enable hooks; dropping them leaves only what the
        // frame itself runs.
        _log.Clear();

        _host.Step();
        // Each phase passes over both components before the next phase begins, so A does not run
        // through to its late update before B has updated.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], _log);

        _log.Clear();
        _host.Step();
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], _log);
    }

    [Fact]
    public void A_component_enabled_and_disabled_in_one_frame_gets_both_hooks_and_never_starts_or_updates()
    {
        var late = new Probe(_log, "Late");
        var holder = Scene.Add(new Node("Holder"));
        Scene.Add(new Node("Driver")
        {
            new Probe(_log, "D")
            {
                OnUpdate = p =>
                {
                    // Acts in the first of the three steps only; the later two would reveal a
                    // start or update that was merely delayed.
                    if (p.World.Time.FrameCount != 1) return;
                    // Holder is already live, so this call runs Late's enable hook at once, and
                    // the next line disables it before any start pass reaches it.
                    holder.Add(late);
                    late.Enabled = false;
                },
            },
        });
        _host.Step(3);

        Assert.Contains("Late.OnEnable", _log);
        Assert.Contains("Late.OnDisable", _log);
        Assert.DoesNotContain("Late.Start", _log);
        Assert.DoesNotContain("Late.Update", _log);
    }

    [Fact]
    public void A_component_enabled_during_update_starts_and_updates_from_the_next_frame()
    {
        var late = new Probe(_log, "L") { Enabled = false };
        Scene.Add(new Node("N") { late });
        // D sets the flag in both frames, but the second frame's log has no further L.OnEnable:
        // setting an unchanged value runs no hook.
        Scene.Add(new Node("Driver") { new Probe(_log, "D") { OnUpdate = _ => late.Enabled = true } });
        _host.Step();
        int enabledAt = _log.IndexOf("L.OnEnable");
        // IndexOf gives -1 for a missing entry, so this also fails if L was never enabled.
        Assert.True(enabledAt > _log.IndexOf("D.Update"));
        Assert.DoesNotContain("L.Update", _log);

        _log.Clear();
        _host.Step();
        // L starts ahead of D's update because starts precede all updates, yet it updates after D
        // although its node was added first.
        Assert.Equal(["L.Start", "D.Update", "L.Update", "D.LateUpdate", "L.LateUpdate"], _log);
    }

    [Fact]
    public void Destroy_during_update_detaches_at_once_and_finishes_at_the_end_of_the_frame()
    {
        var victimNode = new Node("Victim") { new Probe(_log, "V"), new Node("Inner") { new Probe(_log, "I") } };
        var parent = Scene.Add(new Node("Parent"));
        bool seenAbsent = false;
        Scene.Add(new Node("Killer")
        {
            new Probe(_log, "K")
            {
                OnUpdate = p =>
                {
                    // Frame 1 lets every probe start; destroying in frame 2 shows what happens to
                    // components that were already running.
                    if (p.World.Time.FrameCount != 2) return;
                    victimNode.Destroy();
                    // Looked at inside the hook, before the frame ends, and kept in a flag: an
                    // assertion thrown here would be reported as a hook error instead of failing
                    // the test directly.
                    seenAbsent = !victimNode.Exists() && parent.Find("Victim") == null && victimNode.Parent == null
                                 && !victimNode.Find("Inner")!.IsAlive && !victimNode.Components[0].Exists();
                },
            },
        });
        parent.Add(victimNode);
        _host.Renderer = new RecordingRenderer();
        _host.Step();
        _log.Clear();

        _host.Step();

        Assert.True(seenAbsent);
        int lateUpdate = _log.IndexOf("K.LateUpdate");
        // The hooks wait until after the late updates even though the node already counted as gone
        // during the update. A missing hook gives -1 and fails too.
        Assert.True(_log.IndexOf("V.OnDisable") > lateUpdate);
        Assert.True(_log.IndexOf("V.OnDestroy") > _log.IndexOf("V.OnDisable"));
        Assert.True(_log.IndexOf("I.OnDestroy") > lateUpdate);
        Assert.DoesNotContain("V.Update", _log);
        Assert.DoesNotContain("V.LateUpdate", _log);
        Assert.DoesNotContain("I.LateUpdate", _log);

        _log.Clear();
        _host.Step();
        Assert.Equal(["K.Update", "K.LateUpdate"], _log);
    }

    [Fact]
    public void A_component_destroyed_by_an_earlier_one_in_the_same_frame_gets_no_update()
    {
        // Declared ahead because F's lambda captures the variable; it is assigned while the second
        // node is built, well before frame 2 reads it.
        Probe? second = null;
        Scene.Add(new Node("First") { new Probe(_log, "F") { OnUpdate = p => { if (p.World.Time.FrameCount == 2) second!.Destroy(); } } });
        Scene.Add(new Node("Second") { (second = new Probe(_log, "S")) });
        _host.Step();
        _log.Clear();

        _host.Step();

        // F updates first and destroys S before its turn, so S has neither Update nor LateUpdate,
        // only its closing hooks after F's late update.
        Assert.Equal(["F.Update", "F.LateUpdate", "S.OnDisable", "S.OnDestroy"], _log);
        // Only the component was destroyed; its node can still be queried and no longer lists it.
        Assert.Null(second.Node.GetComponent<Probe>());
    }

    [Fact]
    public void Destroying_itself_in_update_skips_its_late_update()
    {
        Scene.Add(new Node("Self") { new Probe(_log, "S") { OnUpdate = p => p.Node.Destroy() } });
        _host.Step();

        // The first two entries come from Add; the other four all belong to one step.
        Assert.Equal(["S.OnCreate", "S.OnEnable", "S.Start", "S.Update", "S.OnDisable", "S.OnDestroy"], _log);
    }

    [Fact]
    public void Deactivating_inside_an_enable_hook_stops_the_rest_of_the_activation()
    {
        var root = new Node("Root") { Active = false };
        // A's node is root itself, so this switches off the tree while its activation is still
        // under way.
        root.Add(new Probe(_log, "A") { OnEnabled = p => p.Node.SetActive(false) });
        root.Add(new Probe(_log, "B"));
        root.Add(new Node("Child") { new Probe(_log, "C") });
        Scene.Add(root);

        root.SetActive(true);

        // Both components of a node are created before either is enabled, hence B.OnCreate. The
        // cut comes before B is enabled and before Child is visited, so C is not even created, and
        // only A, which was enabled, gets OnDisable.
        Assert.Equal(["A.OnCreate", "B.OnCreate", "A.OnEnable", "A.OnDisable"], _log);
        Assert.False(root.ActiveInHierarchy);
    }

    [Fact]
    public void A_throwing_hook_is_reported_and_the_others_still_run()
    {
        var errors = new List<Exception>();
        _host.World.Error += errors.Add;
        Scene.Add(new Node("Bad") { new Probe(_log, "Bad") { OnUpdate = _ => throw new InvalidOperationException("boom") } });
        Scene.Add(new Node("Good") { new Probe(_log, "Good") });

        _host.Step(2);

        // One error for each of the two steps: a component that throws is not switched off and
        // updates again in the next frame.
        Assert.Equal(2, errors.Count);
        Assert.Equal(2, _log.Count(l => l == "Good.Update"));
    }

    [Fact]
    public void Moving_an_active_object_between_active_parents_runs_no_hooks()
    {
        var a = Scene.Add(new Node("A"));
        var b = Scene.Add(new Node("B"));
        var moving = a.Add(new Node("M") { new Probe(_log, "M") });
        _log.Clear();

        // Add takes the node away from its former parent, as the failed lookup of "A/M" shows,
        // without passing through an inactive state that would log hooks.
        b.Add(moving);

        Assert.Empty(_log);
        Assert.Same(moving, _host.World.Find("B/M"));
        Assert.Null(_host.World.Find("A/M"));
    }

    [Fact]
    public void Adding_an_object_under_itself_is_refused()
    {
        var a = new Node("A");
        var b = a.Add(new Node("B"));
        // b already sits under a, so this would close a loop; adding a to itself is the shortest
        // such loop. Neither node needs to be in a scene for the check.
        Assert.Throws<InvalidOperationException>(() => b.Add(a));
        Assert.Throws<InvalidOperationException>(() => a.Add(a));
    }

    [Fact]
    public void Finds_by_path_name_and_type_see_inactive_objects_but_not_destroyed_ones()
    {
        Scene.Add(new Node("Canvas")
        {
            new Node("Shop") { Active = false, Children = [new Node("Buy") { new RoutineHost() }] },
            new Node("Map"),
        });

        Assert.Equal("Canvas/Shop/Buy", _host.World.Find("Canvas/Shop/Buy")!.Path);
        Assert.Equal("Canvas/Shop/Buy", _host.World.FindByName("Buy")!.Path);
        Assert.NotNull(_host.World.FindComponent<RoutineHost>());
        // A path must name every level, so skipping Shop finds nothing, whereas FindByName reaches
        // Buy at any depth.
        Assert.Null(_host.World.Find("Canvas/Buy"));
        Assert.Null(_host.World.Find("Nowhere/Shop"));

        _host.World.Find("Canvas/Shop")!.Destroy();

        // No step has run since Destroy, so the whole subtree leaves the lookups at once, not at
        // the end of the frame.
        Assert.Null(_host.World.Find("Canvas/Shop/Buy"));
        Assert.Null(_host.World.FindByName("Buy"));
        Assert.Null(_host.World.FindComponent<RoutineHost>());
    }

    [Fact]
    public void The_draw_pass_visits_active_objects_parents_first_and_persistent_objects_last()
    {
        _host.Renderer = new RecordingRenderer();
        // Added before P yet expected last in the draw order, because KeepAcrossScenes makes it
        // persistent.
        var kept = Scene.Add(new Node("Curtain") { new DrawProbe(_log, "Curtain") });
        kept.KeepAcrossScenes();
        Scene.Add(new Node("P")
        {
            new DrawProbe(_log, "P"),
            new Node("C1") { new DrawProbe(_log, "C1") },
            new Node("Hidden") { Active = false, Components = [new DrawProbe(_log, "Hidden")] },
            new Node("C2") { new DrawProbe(_log, "C2") },
        });

        _host.Step();

        Assert.Equal(["P.Draw", "C1.Draw", "C2.Draw", "Curtain.Draw"], _log);
        var recorded = ((RecordingRenderer)_host.Renderer).Calls;
        Assert.Equal(DrawCallKind.Clear, recorded[0].Kind);
        // One clear plus one FillRect from each of the four visible probes; Hidden adds none.
        Assert.Equal(5, recorded.Count);
    }
}
