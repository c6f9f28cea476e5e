using System.Diagnostics;
using Platform.Engine;
using Platform.Time;

namespace Korvel.Testing;

/// <summary>
/// Runs a test scene's script one step at a time, advanced by its host once per frame: a headless host
/// steps it as fast as it can, the desktop window leaves a few frames between steps so they can be
/// watched. A waiting step that has not come true fails once it has waited both <see cref="UntilFrames"/> frames
/// and <see cref="UntilTime"/> of real time: frames alone run ahead of work done on other threads (art drawn,
/// files read) when the machine is busy.
/// </summary>
public sealed class TestSceneRunner(TestScene scene)
{
    private int mNext;
    private int mWaited;
    private long mWaitStarted;
    private int mPause;

    public TestScene Scene { get; } = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>Frames left between one step and the next.</summary>
    public int FramesBetweenSteps { get; init; } = 1;

    /// <summary>Frames a waiting step may take.</summary>
    public int UntilFrames { get; init; } = 1200;

    /// <summary>Real time a waiting step may take besides its frames; stretched on a slow machine (<see cref="TestPatience"/>).</summary>
    public TimeSpan UntilTime { get; init; } = TestPatience.Of(30);

    /// <summary>Every step has run or one has failed.</summary>
    public bool Finished => Failure != null || mNext >= Scene.Steps.Count;

    /// <summary>The failed step and why, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Called when a step has run (passed or failed), with its name.</summary>
    public Action<TestStep, string?>? StepDone { get; init; }

    /// <summary>Call once per frame after the frame has run.</summary>
    public void Frame()
    {
        if (Finished) return;
        if (mPause > 0)
        {
            mPause--;
            return;
        }
        var step = Scene.Steps[mNext];
        string? problem;
        try
        {
            step.Action?.Invoke();
            problem = step.Check?.Invoke();
        }
        catch (Exception e)
        {
            problem = e.GetType().Name + ": " + e.Message;
        }
        if (step.Kind == TestStepKind.Until && problem != null)
        {
            if (mWaited++ == 0) mWaitStarted = Stopwatch.GetTimestamp();
            var waited = Stopwatch.GetElapsedTime(mWaitStarted);
            if (mWaited < UntilFrames || waited < UntilTime) return;
            problem = $"did not come true within {UntilFrames} frames and {waited.TotalSeconds:F0} s";
        }
        mWaited = 0;
        StepDone?.Invoke(step, problem);
        if (problem != null)
        {
            Failure = $"step \"{step.Name}\" of {Scene.Name}: {problem}";
            return;
        }
        mNext++;
        mPause = FramesBetweenSteps - 1;
    }

    /// <summary>
    /// Loads <paramref name="scene"/> into <paramref name="host"/>'s world, runs its steps one a frame and
    /// then <paramref name="settleFrames"/> more frames, so windows finish showing; the runner tells how it went.
    /// A waiting step waits <paramref name="untilTime"/> of real time at least (<see cref="UntilTime"/> unless given).
    /// </summary>
    public static TestSceneRunner RunHeadless(HeadlessHost host, TestScene scene, int settleFrames = 60, TimeSpan? untilTime = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(scene);
        var scenes = host.World.Scenes;
        if (!scenes.IsRegistered(scene.Name)) scenes.Register(scene.Name, scene.Load);
        scenes.Load(scene.Name);
        var runner = untilTime is { } time ? new TestSceneRunner(scene) { UntilTime = time } : new TestSceneRunner(scene);
        while (!runner.Finished)
        {
            host.Step();
            runner.Frame();
        }
        if (runner.Failure == null) host.Step(settleFrames);
        return runner;
    }
}
