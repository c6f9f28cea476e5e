/*
 * Checks that settings come back from disk as they were set, and how the store treats deletes,
 * damaged files, owner-only files and a purely in-memory mode. Each disk test works in its own
 * temporary folder, and values are read back through a second store opened on that folder, so the
 * answer comes from the file and not from the first store's memory. The two theories at the end
 * need no disk: they resolve folder paths from given strings.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The inner folder does not exist yet, so a first save has to create it. Dispose therefore
    /// deletes the parent, which is the directory really made here.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("dravo-settings-").FullName, "dravo");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_reopen_each_key_holding_one_kind()
    {
        var store = SettingsStore.Open(_folder);
        store.SetInt("com.korvel.app.PolicyApproved", 1);
        store.SetFloat("volume", 0.25f);
        // JSON has no number literal for NaN, so this value would be lost if the store wrote
        // floats as plain numbers only.
        store.SetFloat("odd", float.NaN);
        store.SetString("com.korvel.app.Locale", "pt \"quoted\" ъ");
        store.SetString("kind", "text");
        // Setting the key as an int drops its earlier string, which is why GetString("kind",
        // "fallback") gives the fallback after the reopen.
        store.SetInt("kind", 7);
        store.Save();

        var again = SettingsStore.Open(_folder);

        Assert.Equal(1, again.GetInt("com.korvel.app.PolicyApproved"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("pt \"quoted\" ъ", again.GetString("com.korvel.app.Locale"));
        Assert.Equal(7, again.GetInt("kind"));
        Assert.Equal("fallback", again.GetString("kind", "fallback"));
        Assert.Equal(-1, again.GetInt("absent", -1));
        // Exactly one file may remain, so a save must not leave a temporary file beside it.
        Assert.Equal([SettingsStore.SettingsFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Deletes_are_saved_and_an_unchanged_store_writes_nothing()
    {
        var store = SettingsStore.Open(_folder);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        var written = File.GetLastWriteTimeUtc(store.FilePath!);
        // Moving the time back an hour makes a rewrite show up even if both saves fall within the
        // file system's time resolution.
        File.SetLastWriteTimeUtc(store.FilePath!, written.AddHours(-1));

        store.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(store.FilePath!));

        store.DeleteKey("a");
        store.Save();
        var again = SettingsStore.Open(_folder);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_protected_store_is_a_separate_owner_only_file()
    {
        var store = SettingsStore.OpenProtected(_folder);
        store.SetString("auth", "secret");
        store.Save();
        // The second save goes over an existing file, so the owner-only mode is checked after a
        // replacement and not just after the first creation.
        store.SetString("auth", "secret2");
        store.Save();

        Assert.Equal(SettingsStore.ProtectedFileName, Path.GetFileName(store.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath!));
        Assert.Equal("secret2", SettingsStore.OpenProtected(_folder).GetString("auth"));
        Assert.Equal("", SettingsStore.Open(_folder).GetString("auth"));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty()
    {
        // Nothing has been saved yet, so the folder must be made by hand before a damaged file can
        // be planted in it.
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, SettingsStore.SettingsFileName);
        File.WriteAllText(path, "{ not json");

        var store = SettingsStore.Open(_folder);

        Assert.False(store.HasKey("anything"));
        // The bad text is kept under a new name, which leaves the normal path free for the save
        // below.
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, SettingsStore.Open(_folder).GetInt("x"));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used; an empty, missing or relative one falls back to
    /// .local/share under the home folder. The app's own folder name is appended either way.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/p", "/data/dravo")]
    [InlineData("", "/home/p", "/home/p/.local/share/dravo")]
    [InlineData(null, "/home/p", "/home/p/.local/share/dravo")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/dravo")]
    public void The_data_folder_follows_XDG_DATA_HOME(string? xdg, string home, string expected) =>
        Assert.Equal(expected, UserDataFolder.Resolve(xdg, home));

    [Theory]
    [InlineData("/cache", "/home/p", "/cache/dravo")]
    [InlineData("", "/home/p", "/home/p/.cache/dravo")]
    [InlineData(null, "/home/p", "/home/p/.cache/dravo")]
    [InlineData("relative/dir", "/home/p", "/home/p/.cache/dravo")]
    public void The_cache_folder_follows_XDG_CACHE_HOME(string? xdg, string home, string expected) =>
        Assert.Equal(expected, UserCacheFolder.Resolve(xdg, home));

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 1);
        // Saving without a file path must be harmless and must keep the values in memory.
        store.Save();
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }
}
