using Korvel.Utils;
using Platform.Engine;

namespace Korvel.Testing;

/// <summary>
/// A window shown alone: <see cref="Build"/> makes it exactly as the game does (same templates, art and
/// strings) with fixture data, and adds the named steps that drive and check it. The same scene runs
/// headless from the tests and visibly with <c>dravo --scene NAME</c>; NAME is the window's class name,
/// with a dotted suffix for a second state of the same window ("LoadingShutter.NoConnection").
/// </summary>
public abstract class TestScene
{
    private readonly List<TestStep> mSteps = [];

    /// <summary>The scene's name: the window's class name.</summary>
    public abstract string Name { get; }

    /// <summary>The script, in order; filled by <see cref="Build"/>.</summary>
    public IReadOnlyList<TestStep> Steps => mSteps;

    /// <summary>
    /// Prepares the world as the game's boot does, makes the stored locale's strings current (English
    /// when none is stored) and builds the scene.
    /// </summary>
    public void Load(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        GameSetup.Prepare(world);
        var stored = world.Settings.GetString(Prefs.Locale, "");
        if (!GameSetup.LoadStrings(LocaleChoice.IsShipped(stored) ? stored : "en")) GameSetup.LoadStrings("en");
        mSteps.Clear();
        Build(scene);
    }

    /// <summary>Adds the window and its fixture to <paramref name="scene"/> and the steps to the script.</summary>
    protected abstract void Build(Scene scene);

    protected void AddStep(string name, Action action) => mSteps.Add(new TestStep(name, TestStepKind.Do, action, null));

    /// <summary>A step that waits, frame by frame, until <paramref name="condition"/> holds.</summary>
    protected void AddUntilStep(string name, Func<bool> condition) =>
        mSteps.Add(new TestStep(name, TestStepKind.Until, null, () => condition() ? null : "still waiting"));

    /// <summary>A step that fails the scene unless <paramref name="check"/> holds at that frame.</summary>
    protected void AddAssert(string name, Func<bool> check) =>
        mSteps.Add(new TestStep(name, TestStepKind.Assert, null, () => check() ? null : "does not hold"));

    /// <summary>A step that fails unless <paramref name="label"/> (found when the step runs) reads <paramref name="text"/>.</summary>
    protected void AddLabelReads(string name, Func<Platform.UI.Label?> label, Func<string> text) =>
        mSteps.Add(new TestStep(name, TestStepKind.Assert, null, () =>
        {
            var l = label();
            if (l == null) return "no such label";
            var expected = text();
            return l.Text == expected ? null : $"reads \"{l.Text}\", not \"{expected}\"";
        }));
}
