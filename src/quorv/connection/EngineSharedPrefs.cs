using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>
/// The integer store over the engine's settings. Without a running engine (library tests, tools)
/// it keeps the values in memory for the life of the process.
/// </summary>
public sealed class EngineSharedPrefs : ISharedPrefs
{
    private static readonly SettingsStore Detached = SettingsStore.InMemory();

    private static SettingsStore Store => World.Current?.Settings ?? Detached;

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        var store = Store;
        store.DeleteKey(key);
        SaveQuietly(store);
    }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        SaveQuietly(store);
    }

    // The flag is written from network callbacks; a full disk must not tear the connection down.
    private static void SaveQuietly(SettingsStore store)
    {
        try
        {
            store.Save();
        }
        catch (IOException e)
        {
            DebugLogger.LogError("[QuorvCommunicator] could not save settings: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            DebugLogger.LogError("[QuorvCommunicator] could not save settings: " + e.Message);
        }
    }
}
