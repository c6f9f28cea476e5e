namespace Korvel.Quorv;

/// <summary>The small integer store the communicator keeps its UDP fallback flag in.</summary>
public interface ISharedPrefs
{
    /// <summary>Removes the key.</summary>
    void DeleteKey(string key);

    /// <summary>The integer under the key, or the default when it is absent.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>Stores the integer under the key.</summary>
    void SetInt(string key, int value);
}

/// <summary>Static front of the integer store; tests may swap the store behind it.</summary>
public static class SharedPrefs
{
    private static ISharedPrefs _prefs = new EngineSharedPrefs();

    /// <summary>The store in use.</summary>
    public static ISharedPrefs Prefs
    {
        get => Volatile.Read(ref _prefs);
        set => Volatile.Write(ref _prefs, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Prefs.DeleteKey(key);

    /// <summary>The integer under the key, or the default when it is absent.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Prefs.GetInt(key, defaultValue);

    /// <summary>Stores the integer under the key.</summary>
    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);
}
