namespace Korvel;

/// <summary>What a running tutorial graph asks of the game.</summary>
public interface ITutorialStepHost
{
    /// <summary>Runs a step's operation ("GiveBlueprints", "MapUnlockGarage", ...).</summary>
    void RunAction(string action);

    /// <summary>Shows or hides what a step points at.</summary>
    void SetHighlight(TutorialGraphStep step, bool shown);

    /// <summary>Opens the step's dialog (the custom-dialog branch); null when there is none to show.</summary>
    CustomTutorialDialogue? ShowDialog(TutorialGraphStep step);

    /// <summary>A save point was passed: the line's step reaches <paramref name="step"/>.</summary>
    void Save(TutorialLine line, int step);
}

/// <summary>
/// Runs tutorial graphs on a bus of named events: a graph starts on its start event while it is idle, each step
/// runs its operations, shows its dialog and waits for it to close, then points at its target until one of its
/// events comes; a step's save point raises its line's step. Stepped once per frame on the main thread.
/// </summary>
public sealed class TutorialGraphRunner
{
    private enum Phase
    {
        Idle,
        Delay,
        Dialog,
        Waiting,
    }

    private sealed class Run
    {
        public required TutorialGraph Graph;
        public Phase Phase;
        public int Index;
        public float DelayLeft;
        public CustomTutorialDialogue? Dialog;
        // An ending event that came while the dialog was still open: the step goes on once it closes.
        public bool EndedEarly;

        public TutorialGraphStep Step => Graph.Steps[Index];
    }

    // One run a graph, fixed for the runner's life, so every frame's pass walks it without a copy even when a
    // step it ends raises another event.
    private readonly Run[] mRuns;
    private readonly ITutorialStepHost mHost;

    /// <summary>A runner of <paramref name="graphs"/>, all idle.</summary>
    public TutorialGraphRunner(IEnumerable<TutorialGraph> graphs, ITutorialStepHost host)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        mHost = host ?? throw new ArgumentNullException(nameof(host));
        mRuns = graphs.Select(g => new Run { Graph = g }).ToArray();
    }

    /// <summary>Every event raised on the bus, in order (for logs and tests).</summary>
    public event Action<string>? EventRaised;

    /// <summary>The time scale a step's delay is multiplied by.</summary>
    public Func<float> TimeScale { get; set; } = () => 1f;

    /// <summary>The step a graph is on, or null while it is idle.</summary>
    public TutorialGraphStep? CurrentStep(string graph)
    {
        var run = Array.Find(mRuns, r => r.Graph.Name == graph);
        return run == null || run.Phase == Phase.Idle ? null : run.Step;
    }

    /// <summary>Some graph is past its start and not yet at its end.</summary>
    public bool AnyRunning => Array.Exists(mRuns, r => r.Phase != Phase.Idle);

    /// <summary>Raises <paramref name="name"/> on the bus: idle graphs that start on it start, waiting steps that end on it end.</summary>
    public void Raise(string name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        EventRaised?.Invoke(name);
        foreach (var run in mRuns)
        {
            switch (run.Phase)
            {
                case Phase.Idle when run.Graph.StartEvent == name:
                    Enter(run, 0);
                    break;
                case Phase.Waiting when Ends(run.Step, name):
                    Leave(run);
                    break;
                case Phase.Dialog or Phase.Delay when Ends(run.Step, name):
                    run.EndedEarly = true;
                    break;
            }
        }
    }

    /// <summary>One frame of <paramref name="scaledDeltaTime"/> seconds: delays count down, closed dialogs let their steps go on.</summary>
    public void Tick(float scaledDeltaTime)
    {
        foreach (var run in mRuns)
        {
            switch (run.Phase)
            {
                case Phase.Delay:
                    run.DelayLeft -= scaledDeltaTime;
                    if (run.DelayLeft <= 0f)
                        Begin(run);
                    break;
                case Phase.Dialog when run.Dialog == null || !run.Dialog.IsAlive || run.Dialog.buttonResult != -1:
                    run.Dialog = null;
                    AfterDialog(run);
                    break;
            }
        }
    }

    /// <summary>Drops every running graph back to idle, hiding what it pointed at.</summary>
    public void Stop()
    {
        foreach (var run in mRuns)
        {
            if (run.Phase == Phase.Waiting)
                mHost.SetHighlight(run.Step, false);
            run.Phase = Phase.Idle;
            run.Dialog = null;
        }
    }

    private static bool Ends(TutorialGraphStep step, string name) => step.Until.Contains(name);

    private void Enter(Run run, int index)
    {
        run.Index = index;
        run.EndedEarly = false;
        float delay = run.Step.Delay * TimeScale();
        if (delay > 0f)
        {
            run.Phase = Phase.Delay;
            run.DelayLeft = delay;
            return;
        }
        Begin(run);
    }

    private void Begin(Run run)
    {
        var step = run.Step;
        // A step that rings a map button names it before its actions: an unlock among them shows the ring at
        // once, and it must not ring the button of the step before.
        if (step.Highlight == TutorialHighlight.Map)
            mHost.SetHighlight(step, false);
        foreach (var action in step.Actions)
            mHost.RunAction(action);
        if (step.Dialog.Count > 0 && mHost.ShowDialog(step) is { } dialog)
        {
            dialog.buttonResult = -1;
            run.Dialog = dialog;
            run.Phase = Phase.Dialog;
            return;
        }
        AfterDialog(run);
    }

    private void AfterDialog(Run run)
    {
        var step = run.Step;
        if (step.Until.Count == 0 || run.EndedEarly)
        {
            Leave(run, highlighted: false);
            return;
        }
        run.Phase = Phase.Waiting;
        mHost.SetHighlight(step, true);
    }

    private void Leave(Run run, bool highlighted = true)
    {
        var step = run.Step;
        if (highlighted)
            mHost.SetHighlight(step, false);
        if (step.Save > 0 && run.Graph.Line is { } line)
            mHost.Save(line, step.Save);
        if (run.Index + 1 < run.Graph.Steps.Count)
        {
            Enter(run, run.Index + 1);
            return;
        }
        run.Phase = Phase.Idle;
    }
}
