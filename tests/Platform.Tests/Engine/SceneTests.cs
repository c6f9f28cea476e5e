/*
 * Checks how loading a scene swaps the objects in the world, at once through Load or at a frame
 * boundary through LoadAsync, on a headless host stepped by hand. The constructor registers two
 * scenes whose probes write their lifecycle calls into one shared list. The tests that read the
 * list load Init, step once and clear it, so that what follows comes from the second load and the
 * frames after it.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public SceneTests()
    {
        var scenes = _host.World.Scenes;
        scenes.Register("Init", s =>
        {
            var curtain = s.Add(new Node("Curtain") { new Probe(_log, "Curtain"), new Node("Panel") });
            // Called on the child, yet the whole root is kept: the first test finds Curtain alive
            // in the persistent scene with Panel still under it.
            curtain.Find("Panel")!.KeepAcrossScenes();
            s.Add(new Node("Boot") { new Probe(_log, "Boot") });
        });
        scenes.Register("Login", s => s.Add(new Node("Login") { new Probe(_log, "Login") }));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_replaces_the_scene_and_persistent_objects_survive_and_keep_running()
    {
        var scenes = _host.World.Scenes;
        var init = scenes.Load("Init");
        var boot = _host.World.Find("Boot")!;
        var curtain = _host.World.Find("Curtain")!;
        _host.Step();
        _log.Clear();

        var login = scenes.Load("Login");

        Assert.False(init.IsLoaded);
        Assert.Same(login, scenes.Current);
        Assert.False(boot.IsAlive);
        Assert.True(curtain.IsAlive);
        Assert.Same(curtain, _host.World.Find("Curtain/Panel")!.Parent);
        Assert.Same(scenes.Persistent, curtain.Scene);
        // Boot is already dead here but has logged nothing: its OnDisable and OnDestroy come at
        // the end of the next step, as the longer list below shows.
        Assert.Equal(["Login.OnCreate", "Login.OnEnable"], _log);

        _host.Step();

        // The list was not cleared, so the two entries from the load come first. Start runs before
        // the first Update, and the persistent Curtain goes ahead of the loaded scene in both
        // update passes.
        Assert.Equal(
            ["Login.OnCreate", "Login.OnEnable", "Login.Start", "Curtain.Update", "Login.Update", "Curtain.LateUpdate", "Login.LateUpdate", "Boot.OnDisable", "Boot.OnDestroy"],
            _log);
        Assert.DoesNotContain("Curtain.OnCreate", _log);
    }

    [Fact]
    public void An_asynchronous_load_takes_effect_at_the_start_of_the_next_frame_and_reports_completion()
    {
        var scenes = _host.World.Scenes;
        scenes.Load("Init");
        _host.Step();
        _log.Clear();
        bool completedSeen = false;

        var op = scenes.LoadAsync("Login");
        op.Completed += _ => completedSeen = scenes.Current.Name == "Login";

        Assert.False(op.IsDone);
        Assert.Equal("Init", scenes.Current.Name);
        _host.Step();

        Assert.True(op.IsDone);
        Assert.True(completedSeen);
        Assert.Equal(1f, op.Progress);
        Assert.True(_log.IndexOf("Login.OnEnable") < _log.IndexOf("Curtain.Update"));
        Assert.DoesNotContain("Boot.Update", _log);
        int late = 0;
        // A handler added after completion is called during the subscription itself, so the count
        // is 1 without another step.
        op.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Unknown_scene_names_are_refused_with_a_clear_error()
    {
        var e = Assert.Throws<ArgumentException>(() => _host.World.Scenes.LoadAsync("Main"));
        Assert.Contains("\"Main\"", e.Message);
        Assert.Throws<ArgumentException>(() => _host.World.Scenes.Load("Main"));
    }

    [Fact]
    public void Keeping_an_object_that_is_not_in_a_scene_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => new Node("Loose").KeepAcrossScenes());
    }

    [Fact]
    public void Adding_to_a_scene_that_was_replaced_is_refused()
    {
        var init = _host.World.Scenes.Load("Init");
        _host.World.Scenes.Load("Login");
        Assert.Throws<InvalidOperationException>(() => init.Add(new Node("Late")));
    }
}
