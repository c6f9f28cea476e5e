/*
 * Checks the form of the table files against TableSchema: which files exist, which keys each row
 * has, and what JSON kind each value is. The generic tables run through theories fed by the
 * schema's keys, so a table added to TableSchema.Rows is tested without a new method. Logic rows
 * nest nodes and entry lists, so one test walks them level by level. CheckObject does the
 * comparison at each level, and AssertUniquePositive guards the ids. Whether an id resolves in
 * another table is left to TableReferenceTests.
 */
using System.Text.Json;

namespace Dravo.Server.Tests.Tables;

/// <summary>Every table source has the form the client's table reader expects.</summary>
public class TableFileShapeTests
{
    public static TheoryData<string> GenericTables => new(TableSchema.Rows.Keys);

    [Fact]
    public void VersionFileListsTheNineteenTablesInOrder()
    {
        using var doc = TableData.ParseFile("version.json");
        var entries = doc.RootElement.GetProperty("tables").EnumerateArray().ToArray();

        // Compares the sequences element by element, so a swapped pair fails as well as a missing
        // or extra name.
        Assert.Equal(TableSchema.TableNames, entries.Select(e => e.GetProperty("name").GetString()));
        Assert.All(entries, e => Assert.True(e.GetProperty("version").GetInt64() >= 1));
    }

    [Fact]
    public void FolderHoldsOnlyTheTablesAndTheVersionFile()
    {
        // GetFiles promises no order, so both sides are sorted ordinally before they are compared.
        var expected = TableSchema.TableNames.Select(n => n + ".json").Append("version.json").Order(StringComparer.Ordinal);
        var actual = System.IO.Directory.GetFiles(TableData.Directory).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(GenericTables))]
    public void RowsHaveExactlyTheFieldsOfTheirRowType(string table)
    {
        var fields = TableSchema.Rows[table];
        var rows = TableData.Rows(table);
        // An empty table would pass the loop below without checking anything.
        Assert.NotEmpty(rows);

        foreach (var row in rows)
        {
            var where = $"{table} row {Describe(row)}";
            CheckObject(row, fields, where);
            // The ItemsAttrs kind only proves that "attrs" is an object; its own keys are checked
            // here, each as an Int.
            if (table == "Items")
                CheckObject(row.GetProperty("attrs"),
                    TableSchema.ItemsAttrsFields.Select(k => (k, FieldKind.Int)).ToArray(), where + " attrs");
        }
    }

    [Theory]
    [MemberData(nameof(GenericTables))]
    public void RowIdsArePositiveAndUnique(string table) => AssertUniquePositive(
        TableData.Rows(table).Select(r => r.Int("id")), table);

    [Fact]
    public void LogicTreesHaveTheirRowShape()
    {
        var trees = TableData.Rows("Logic");
        Assert.NotEmpty(trees);
        AssertUniquePositive(trees.Select(t => t.Int("id")), "Logic trees");

        foreach (var tree in trees)
        {
            var where = $"Logic tree {Describe(tree)}";
            // "tags" and "nodes" are added as Raw so that they count as known keys; their contents
            // are checked by hand below.
            CheckObject(tree, [.. TableSchema.LogicTree, ("tags", FieldKind.Raw), ("nodes", FieldKind.Raw)], where);
            var tags = tree.GetProperty("tags");
            Assert.Equal(JsonValueKind.Array, tags.ValueKind);
            Assert.All(tags.EnumerateArray(), t => Assert.False(string.IsNullOrEmpty(t.GetString()), where + ": empty tag"));

            var nodes = tree.GetProperty("nodes");
            Assert.Equal(JsonValueKind.Array, nodes.ValueKind);
            Assert.NotEqual(0, nodes.GetArrayLength());
            foreach (var node in nodes.EnumerateArray())
            {
                var nodeWhere = $"{where} node {Describe(node)}";
                // The entry lists join the scalar fields as Raw for the same reason: a node must
                // hold all of them, even when a list is empty.
                var keys = TableSchema.LogicNode.Concat(TableSchema.LogicEntries.Keys.Select(k => (k, FieldKind.Raw))).ToArray();
                CheckObject(node, keys, nodeWhere);
                foreach (var (list, entryFields) in TableSchema.LogicEntries)
                {
                    var entries = node.GetProperty(list);
                    Assert.Equal(JsonValueKind.Array, entries.ValueKind);
                    foreach (var entry in entries.EnumerateArray())
                        CheckObject(entry, entryFields, $"{nodeWhere} {list}");
                }
            }
        }

        // The current-node lookup takes the first node with an id across all trees,
        // so a node id shared by two trees would bind a player to the wrong tree.
        AssertUniquePositive(trees.SelectMany(t => t.GetProperty("nodes").EnumerateArray()).Select(n => n.Int("id")),
            "Logic nodes");
    }

    /// <summary>
    /// Names a row in failure messages. It tolerates a missing id because it runs before the row's
    /// shape has been checked.
    /// </summary>
    internal static string Describe(JsonElement row) =>
        row.TryGetProperty("id", out var id) ? id.ToString() : "(no id)";

    private static void AssertUniquePositive(IEnumerable<int> ids, string what)
    {
        var seen = new HashSet<int>();
        foreach (var id in ids)
        {
            Assert.True(id > 0, $"{what}: id {id} is not positive");
            // Add returns false for an id already in the set, so the ids 1, 2, 2 fail at the
            // third.
            Assert.True(seen.Add(id), $"{what}: id {id} appears twice");
        }
    }

    /// <summary>
    /// Requires the exact key set in two passes: the first rejects keys the schema does not list,
    /// the second rejects listed keys that are missing or of the wrong kind. Key order does not
    /// matter.
    /// </summary>
    private static void CheckObject(JsonElement obj, (string Key, FieldKind Kind)[] fields, string where)
    {
        Assert.Equal(JsonValueKind.Object, obj.ValueKind);
        var known = fields.Select(f => f.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
            Assert.True(known.Contains(prop.Name), $"{where}: unknown key \"{prop.Name}\"");

        foreach (var (key, kind) in fields)
        {
            Assert.True(obj.TryGetProperty(key, out var value), $"{where}: missing \"{key}\"");
            Assert.True(HasKind(value, kind), $"{where}: \"{key}\" is {value.ValueKind} ({value}), expected {kind}");
        }
    }

    /// <summary>
    /// The number kinds test ValueKind first because the numeric getters throw on other kinds. Int
    /// rejects 1.5 and values beyond 32 bits; Float rejects 1e39, which overflows to infinity. Raw
    /// accepts even null.
    /// </summary>
    private static bool HasKind(JsonElement value, FieldKind kind) => kind switch
    {
        FieldKind.Int => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
        FieldKind.Float => value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()),
        FieldKind.Text => value.ValueKind == JsonValueKind.String,
        FieldKind.Flag => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        FieldKind.ItemsAttrs => value.ValueKind == JsonValueKind.Object,
        _ => value.ValueKind != JsonValueKind.Undefined,
    };
}
