/*
 * Finds the table folder by walking up from the test binaries to the solution file, and hands
 * parsed rows to the table tests. Rows reads a table on first use, checks that it is an object
 * with a "list" array, and keeps the rows in a shared cache for later calls. The extension readers
 * turn row fields into plain values and throw on a missing key, which fails the calling test.
 */
using System.Text.Json;

namespace Dravo.Server.Tests.Tables;

/// <summary>Loads the game's table sources from the repository, once per test run.</summary>
public static class TableData
{
    private static readonly Lazy<string> Folder = new(FindFolder);
    private static readonly Dictionary<string, JsonElement[]> Cache = new();

    /// <summary>The folder that holds the table sources and the version file.</summary>
    public static string Directory => Folder.Value;

    /// <summary>Parses one file of the folder.</summary>
    public static JsonDocument ParseFile(string fileName) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Directory, fileName)));

    /// <summary>The rows ("list") of one table, in file order.</summary>
    public static JsonElement[] Rows(string table)
    {
        // xUnit runs test classes in parallel by default, and a Dictionary does not support
        // concurrent writes.
        lock (Cache)
        {
            if (!Cache.TryGetValue(table, out var rows))
            {
                using var doc = ParseFile(table + ".json");
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                Assert.True(doc.RootElement.TryGetProperty("list", out var list), $"{table}: no \"list\"");
                Assert.Equal(JsonValueKind.Array, list.ValueKind);
                // Clone detaches each row from the document, which is disposed on leaving this
                // block; uncloned rows would throw when read later.
                rows = list.EnumerateArray().Select(r => r.Clone()).ToArray();
                Cache[table] = rows;
            }
            return rows;
        }
    }

    public static int Int(this JsonElement row, string key) => row.GetProperty(key).GetInt32();

    /// <summary>
    /// JSON null becomes "", while a number or a boolean throws.
    /// </summary>
    public static string Text(this JsonElement row, string key) => row.GetProperty(key).GetString() ?? "";

    public static double Number(this JsonElement row, string key) => row.GetProperty(key).GetDouble();

    /// <summary>
    /// Repeated ids collapse in the set, so uniqueness has to be tested on Rows.
    /// </summary>
    public static HashSet<int> Ids(string table) => Rows(table).Select(r => r.Int("id")).ToHashSet();

    public static HashSet<string> StringIds(string table) =>
        Rows(table).Select(r => r.Text("stringID")).ToHashSet(StringComparer.Ordinal);

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
                return Path.Combine(dir.FullName, "src", "server", "data", "tables");
        }
        throw new DirectoryNotFoundException("Dravo.sln not found above " + AppContext.BaseDirectory);
    }
}
