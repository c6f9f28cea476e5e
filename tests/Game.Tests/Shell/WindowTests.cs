/*
 * Checks two things that decide which windows are on screen: the hide and show animations of a
 * single Window, and the WindowsLayer rules by which groups of windows switch each other off and
 * back on. AddWindow and AddLayer build the nodes, and host frames move the animations along. The
 * layer rules act as soon as a node is switched on or off, so those tests step no frames.
 * WindowsLayer keeps static state, which is why it is reset before and after each test.
 */
using Platform.Animation;
using Platform.Engine;
using Platform.UI;

namespace Game.Tests.Shell;

[Collection(SharedStateCollection.Name)]
public sealed class WindowTests : SharedStateTest
{
    /// <summary>
    /// At 0.05 seconds a frame, the 0.2 second hide animation of AddWindow takes about four frames.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };

    public WindowTests() => WindowsLayer.ResetAll();

    protected override void CleanUp()
    {
        _host.Dispose();
        WindowsLayer.ResetAll();
    }

    private Window AddWindow(string name, bool animated, bool active = true)
    {
        var window = new Window();
        var node = new Node(name) { RectTransform.Stretch(), new Node("Panel") { RectTransform.Stretch() } };
        if (animated) WindowAnimations.AddTo(node, "Panel", hideSeconds: 0.2f);
        node.Add(window);
        var scene = _host.World.Scenes.Current;
        // A second window joins the canvas the first one made, so both sit side by side under one
        // parent.
        var canvas = scene.FindComponent<Canvas>()?.Node ?? scene.Add(new Node("Canvas") { new Canvas() });
        canvas.Add(node);
        node.SetActive(active);
        return window;
    }

    [Fact]
    public void Hiding_without_an_animator_calls_back_and_deactivates_at_once()
    {
        var w = AddWindow("W", animated: false);
        int calls = 0;
        // No frame is stepped: without an animator the callback and the switch-off both happen
        // inside this call.
        w.PlayHideAnimation(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(w.Node.ActiveSelf);
    }

    [Fact]
    public void A_second_hide_during_the_animation_replaces_the_first_callback()
    {
        var w = AddWindow("W", animated: true);
        _host.Step(6);
        var calls = new List<string>();
        w.PlayHideAnimation(() => calls.Add("first"));
        // One frame into the hide, so the second call lands while the animation is still running.
        _host.Step();
        w.PlayHideAnimation(() => calls.Add("second"));
        Assert.True(_host.RunUntil(() => !w.Node.ActiveSelf, 100));
        // Ten more frames give a late first callback the time to show itself, were it still
        // waiting.
        _host.Step(10);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Hide_and_show_runs_the_callback_then_shows_the_next_window_then_hides_this_one()
    {
        var a = AddWindow("A", animated: true);
        var b = AddWindow("B", animated: false, active: false);
        _host.Step(6);
        var seen = new List<(bool A, bool B)>();
        // The callback records which windows are on at its moment: A still showing, B not yet.
        a.PlayHideAnimationAndShowWindow(b, () => seen.Add((a.Node.ActiveSelf, b.Node.ActiveSelf)));
        Assert.True(_host.RunUntil(() => !a.Node.ActiveSelf, 100));
        Assert.Equal([(true, false)], seen);
        Assert.True(b.Node.ActiveSelf);
    }

    [Fact]
    public void Playing_a_state_the_animator_lacks_calls_back_one_frame_later()
    {
        var w = AddWindow("W", animated: true);
        int calls = 0;
        w.PlayWindowAnimation("Missing", () => calls++);
        // The callback must not run inside the call, even though there is nothing to play; it
        // comes with the next frame.
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_hide_whose_animator_goes_away_finishes_on_the_next_frame()
    {
        var w = AddWindow("W", animated: true);
        _host.Step(6);
        w.PlayHideAnimation(null);
        _host.Step();
        // The hide now waits on an animation that can no longer end. The window must still switch
        // off, and the null callback must do no harm.
        w.Node.GetComponent<Animator>()!.Destroy();
        _host.Step(2);
        Assert.False(w.Node.ActiveSelf);
    }

    private WindowsLayer AddLayer(string name, int level, bool shared = false, bool active = true)
    {
        var layer = new WindowsLayer { Layer = level, Shared = shared };
        // The node enters the scene inactive and is switched on afterwards, so the enable rule
        // runs with Layer and Shared already set and the node in place.
        var node = new Node(name) { Active = false, Components = [layer] };
        _host.World.Scenes.Current.Add(node);
        node.SetActive(active);
        return layer;
    }

    [Fact]
    public void A_higher_group_hides_the_map_and_brings_it_back_when_it_closes()
    {
        var map = AddLayer("Map", 0);
        var window = AddLayer("Garage", 1);
        // Switching on the level 1 group hides the level 0 one and raises ActiveLayer; closing it
        // undoes both.
        Assert.False(map.Node.ActiveSelf);
        Assert.Equal(1, WindowsLayer.ActiveLayer);
        window.Node.SetActive(false);
        Assert.True(map.Node.ActiveSelf);
        Assert.Equal(0, WindowsLayer.ActiveLayer);
    }

    [Fact]
    public void A_shared_group_hides_nothing_and_leaves_the_level()
    {
        var map = AddLayer("Map", 0);
        // Shared takes the group out of the contest: although its level is 1, the map stays on and
        // ActiveLayer stays 0.
        AddLayer("TopBar", 1, shared: true);
        Assert.True(map.Node.ActiveSelf);
        Assert.Equal(0, WindowsLayer.ActiveLayer);
    }

    [Fact]
    public void A_lower_group_switched_on_under_a_higher_one_switches_itself_off()
    {
        AddLayer("Popup", 2);
        var low = AddLayer("Window", 1);
        // The group was switched on by AddLayer and is off again when it returns.
        Assert.False(low.Node.ActiveSelf);
        Assert.Equal(2, WindowsLayer.ActiveLayer);
    }

    [Fact]
    public void The_last_group_closing_with_nothing_remembered_brings_back_the_first_level_zero_group()
    {
        var window = AddLayer("Window", 1);
        // Switched on under the window, the map switched itself off again: known, but not remembered by anyone.
        var map = AddLayer("Map", 0);
        AddLayer("Other", 0);
        Assert.False(map.Node.ActiveSelf);
        // The window remembers no group to restore, so closing it falls back to level 0, where Map
        // was added before Other.
        window.Node.SetActive(false);
        Assert.True(map.Node.ActiveSelf);
    }

    [Fact]
    public void A_forced_restore_list_wins_when_everything_is_hidden()
    {
        var window = AddLayer("Window", 2);
        AddLayer("Map", 0);
        var shop = AddLayer("Shop", 1);
        Assert.False(shop.Node.ActiveSelf);
        // Without this entry the level 0 map would be the one to come back; the list goes before
        // that fallback.
        window.ForceRestoreIfAllHidden.Add(shop);
        window.Node.SetActive(false);
        Assert.True(shop.Node.ActiveSelf);
    }

    [Fact]
    public void A_same_level_group_replacing_another_drops_the_active_level_to_zero()
    {
        var map = AddLayer("Map", 0);
        var a = AddLayer("A", 1);
        var b = AddLayer("B", 1);
        Assert.False(a.Node.ActiveSelf);
        // Closing A to make room for B must not bring back the map that A had hidden.
        Assert.False(map.Node.ActiveSelf);
        Assert.True(b.Node.ActiveSelf);
        // Hiding A ran A's own disable rule, which set the level to 0; the loop went on with that.
        Assert.Equal(0, WindowsLayer.ActiveLayer);
    }

    [Fact]
    public void A_remembered_group_destroyed_meanwhile_is_skipped_on_restore()
    {
        var map = AddLayer("Map", 0);
        var hud = AddLayer("Hud", 0, active: true);
        var window = AddLayer("Window", 1);
        Assert.False(map.Node.ActiveSelf);
        // Hud is gone by the time the window closes, so the restore has to pass over it and still
        // bring the map back.
        hud.Node.Destroy();
        window.Node.SetActive(false);
        Assert.True(map.Node.ActiveSelf);
    }
}
