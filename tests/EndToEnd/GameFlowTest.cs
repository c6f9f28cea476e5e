using Korvel;
using Korvel.Framework;
using Korvel.Quorv;
using Platform.Analytics;

namespace EndToEnd;

/// <summary>
/// What every test of the game's own scenes against the local server sets up and puts back: the client
/// library's data folders, the analytics file, the game's server override, the shell's hooks and the
/// facade left by a login.
/// </summary>
public abstract class GameFlowTest : IDisposable
{
    private readonly ClientHome _home;

    protected GameFlowTest(string name)
    {
        _home = new ClientHome(name);
        MainScreens.Clear();
    }

    /// <summary>The test's own data folder, removed afterwards.</summary>
    protected string Folder => _home.Folder;

    public virtual void Dispose()
    {
        Server.Instance?.Node.Destroy();
        MainScreens.Clear();
        AppConfig.SetServerOverride(null);
        ShellEntryPoints.StartLoadingScene = null;
        ShellEntryPoints.StopLoadingScene = null;
        ShellEntryPoints.RestartApplication = null;
        Main.EscapePressedHandler = null;
        _home.Dispose();
        GC.SuppressFinalize(this);
    }
}
