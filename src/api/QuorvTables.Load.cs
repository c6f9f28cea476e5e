using Platform.Time;

namespace Korvel.Quorv;

public partial class QuorvTables
{
    private static readonly TimeSpan RestartPoll = TimeSpan.FromMilliseconds(30);

    private readonly TimeProvider? _time;
    private readonly TablesLoader _loader;

    /// <summary>True from the start of a load until it ends.</summary>
    public bool Loading { get; private set; }

    /// <summary>True when no load runs and every table reports loaded.</summary>
    public bool Loaded
    {
        get
        {
            if (Loading)
                return false;
            foreach (var table in Every)
            {
                if (table == null || !table.Loaded)
                    return false;
            }

            return true;
        }
    }

    /// <summary>True when any table reports a failed load, whether or not a load runs.</summary>
    public bool LoadingFailed => Every.Any(table => table.LoadingFailed);

    /// <summary>
    /// Starts a load and returns at its first wait; the outcome shows in the flags. Without restart a
    /// running load is left alone; with restart it is cancelled and a fresh one starts once it has ended.
    /// </summary>
    public void Load(bool restart) => _ = Observe(LoadAsync(restart));

    /// <summary>The load routine itself; its task ends when the load has ended.</summary>
    internal async Task LoadAsync(bool restart)
    {
        if (Loading)
        {
            if (!restart)
                return;
            _loader.Reset();
            while (Loading)
                await Task.Delay(RestartPoll, _time ?? Clock.Provider);
        }

        Loading = true;
        try
        {
            _loader.Reset();
            Register();
            await _loader.Load();
            if (Logic.Loaded)
                QuorvApi.InitLogicManager(Logic);
        }
        finally
        {
            Loading = false;
        }
    }

    private static async Task Observe(Task load)
    {
        try
        {
            await load;
        }
        catch (Exception e)
        {
            DebugLogger.LogError("[QuorvTables] Load failed - " + e);
        }
    }
}
