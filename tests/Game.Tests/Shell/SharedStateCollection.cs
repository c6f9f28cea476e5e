using System.Diagnostics;
using Korvel.Utils;

namespace Game.Tests.Shell;

/// <summary>
/// The strings table, the live labels, the shell log and the stored-locale hook are process-wide, so
/// the tests that touch them run one at a time and each starts from a clean state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shell shared state";
}

/// <summary>Clean process-wide shell state for one test, with the log lines it wrote.</summary>
public abstract class SharedStateTest : IDisposable
{
    protected SharedStateTest()
    {
        LocaleManager.Reset();
        LocaleManager.TextAssetLoader = null;
        LocalizableText.ResetInstances();
        Translit.StoredLocale = null;
        ShellLog.Sink = (level, message) =>
        {
            lock (Log)
                Log.Add((level, message));
        };
    }

    protected List<(TraceLevel Level, string Message)> Log { get; } = new();

    protected IEnumerable<string> Warnings => Log.Where(l => l.Level == TraceLevel.Warning).Select(l => l.Message);

    /// <summary>A test's own clean-up, run before the shared state is reset.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        LocaleManager.Reset();
        LocaleManager.TextAssetLoader = null;
        LocalizableText.ResetInstances();
        Translit.StoredLocale = null;
        ShellLog.Sink = null!;
        GC.SuppressFinalize(this);
    }
}
