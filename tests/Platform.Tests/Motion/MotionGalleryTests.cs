/*
 * Loads the motion page by its scene name into a headless host at 60 frames a second and plays it
 * as a user would, through taps and passing time. The test reaches objects by node path and
 * buttons by screen position, so it depends on the page's names and layout. World errors gather in
 * a list from before the scene loads and are checked last.
 */
using Platform.Animation;
using Platform.Engine;
using Platform.Particles;
using Platform.Gallery;

namespace Platform.Tests.Motion;

// The motion page built and driven headless, as its window would be by hand.
public sealed class MotionGalleryTests
{
    [Fact]
    public void The_page_runs_hides_and_shows_its_window_and_counts_the_coins_that_land()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60, Renderer = new RecordingRenderer { Width = 1920, Height = 1080 } };
        var errors = new List<Exception>();
        host.World.Error += errors.Add;
        host.World.Scenes.Register(MotionGalleryScene.Name, MotionGalleryScene.Build);
        host.World.Scenes.Load(MotionGalleryScene.Name);
        host.Step(30);

        var dialog = host.World.Find("Canvas/Animator/Window Stage/Dialog")!;
        var animator = dialog.GetComponent<Animator>()!;
        Assert.Equal(WindowAnimations.Show, animator.CurrentStateName);
        // The sums give (330, 622) here and (145, 622) for the later tap: one row, 185 apart.
        // Moving the buttons on the page breaks them.
        host.Input.Tap(40 + 205 + 85, 110 + 480 + 32);                // "Hide"
        host.Step(2);
        Assert.Equal(WindowAnimations.Hide, animator.CurrentStateName);
        host.Step(20);
        Assert.False(dialog.ActiveSelf);                               // hidden at the end of "Hide"
        host.Input.Tap(40 + 20 + 85, 110 + 480 + 32);                 // "Show"
        host.Step(2);
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(WindowAnimations.Show, animator.CurrentStateName);

        host.RunSeconds(2);
        Assert.Equal("100", host.World.Find("Canvas/Particles/Counter/Amount")!.GetComponent<Platform.UI.Label>()!.Text);
        Assert.True(host.World.Find("Canvas/Particles/Fountain Stage/Fountain")!.GetComponent<ParticleEmitter>()!.ParticleCount > 50);
        Assert.Empty(errors);
    }
}
