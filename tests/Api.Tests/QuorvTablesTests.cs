/*
 * Checks how QuorvTables loads its tables and guards against overlapping loads. The first test
 * loads the built-in copies and compares them, field by field, with the JSON sources in the
 * repository, using reflection to reach tables of different row types. The others start loads
 * through LoadAsync or the connection callback and watch Loading and Loaded. The sandbox and the
 * fake connection are created before each test, and the sandbox is disposed last.
 */
using System.Collections;
using System.Globalization;
using Korvel.Quorv;

namespace Api.Tests;

public sealed class QuorvTablesTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, not a delay: a load that finishes early lets the test go on at once.
    /// </summary>
    private static readonly TimeSpan Patience = TestPatience.Of(30);

    private readonly TableSandbox _sandbox = new();
    private readonly FakeConnection _connection = new();

    public void Dispose()
    {
        _connection.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds Dravo.sln, then
    /// returns the table folder below it. Running the binaries from outside the repository ends in
    /// the exception.
    /// </summary>
    private static string Sources
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                var path = Path.Combine(folder.FullName, "src", "server", "data", "tables");
                if (File.Exists(Path.Combine(folder.FullName, "Dravo.sln")))
                    return path;
            }

            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Finds the tables by field type, so a new public QuorvTable&lt;&gt; field joins the checks by
    /// itself and the expected count of 19 has to follow. Items has a different row type in each
    /// table, hence the reflection and the untyped IDictionary.
    /// </summary>
    private static IEnumerable<(string Name, QuorvTable Table, IDictionary Rows)> Each(QuorvTables tables) =>
        typeof(QuorvTables).GetFields().Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(QuorvTable<>))
            .Select(f =>
            {
                var table = (QuorvTable)f.GetValue(tables)!;
                return (f.Name, table, (IDictionary)table.GetType().GetProperty("Items")!.GetValue(table)!);
            });

    [Fact]
    public async Task AllNineteenTablesLoadFromTheBuiltInCopiesWithTypedRows()
    {
        var tables = new QuorvTables();
        Assert.Equal(19, Each(tables).Count());

        // Not awaited yet: Loading has to be true as soon as the call returns, which the next two
        // assertions rely on.
        var load = tables.LoadAsync(false);
        Assert.True(tables.Loading);
        Assert.False(tables.Loaded);
        await load.WaitAsync(Patience);

        Assert.False(tables.Loading);
        Assert.True(tables.Loaded);
        Assert.False(tables.LoadingFailed);
        foreach (var (name, table, rows) in Each(tables))
        {
            Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, table.LoadedFrom);
            var source = (List<object?>)QuorvObject.FromJSONString(File.ReadAllText(Path.Combine(Sources, name + ".json")))!["list"]!;
            // Rows are keyed by id, so source rows that share one collapse: ids 1, 2, 2 give two
            // loaded rows.
            Assert.Equal(source.Cast<QuorvObject>().Select(r => r["id"]).Distinct().Count(), rows.Count);
            // Logic rows are checked for origin and number only; the field comparison below leaves
            // them out.
            if (name == "Logic")
                continue;

            // Every key of every source row is a field of the row type and arrives with its value.
            foreach (var sourceRow in source.Cast<QuorvObject>())
            {
                // The key is converted to int first, because a boxed long 5 would not match an int
                // key 5.
                var row = (IQuorvTableRowFields)rows[Convert.ToInt32(sourceRow["id"], CultureInfo.InvariantCulture)]!;
                foreach (var (key, expected) in sourceRow)
                {
                    Assert.True(row.TryGetField(key, out var value), name + " has no field " + key);
                    AssertSameValue(name + "." + key, expected, value);
                }
            }
        }

        Assert.Contains(tables.Items.Items.Values, item => item.attrs != null && item.hardPrice == item.attrs.hardPrice);
        Assert.All(tables.Cars.Items.Values, car => Assert.False(string.IsNullOrEmpty(car.stringID)));
    }

    /// <summary>
    /// The type of the loaded value picks the comparison, and the source value is converted to it.
    /// A source text "7" therefore equals a loaded 7, and a null source equals a loaded 0.
    /// </summary>
    private static void AssertSameValue(string what, object? expected, object? value)
    {
        switch (value)
        {
            case int number:
                Assert.True(Convert.ToInt64(expected, CultureInfo.InvariantCulture) == number, what);
                break;
            case float number:
                // The tolerance absorbs the loss from narrowing a JSON double to float; 0.1 and
                // 0.1f are not equal once both are doubles.
                Assert.True(Math.Abs(Convert.ToDouble(expected, CultureInfo.InvariantCulture) - number) < 1e-3, what);
                break;
            case string text:
                Assert.True(Convert.ToString(expected, CultureInfo.InvariantCulture) == text, what);
                break;
            // The nested record stands against a raw QuorvObject, so the two are compared through
            // hardPrice alone.
            case QuorvTableItemsAttrs attrs:
                Assert.Equal(((QuorvObject)expected!).SafeGetValue<int>("hardPrice"), attrs.hardPrice);
                break;
            default:
                // Raw fields keep the parsed value itself.
                Assert.Equal(Show.Of(expected), Show.Of(value));
                break;
        }
    }

    [Fact]
    public async Task ASecondLoadWithoutRestartLeavesTheRunningOneAlone()
    {
        var tables = new QuorvTables();
        var first = tables.LoadAsync(false);

        var second = tables.LoadAsync(false);

        // The refused call comes back already completed, so awaiting it says nothing about the
        // load still running.
        Assert.True(second.IsCompleted);
        Assert.True(tables.Loading);
        await first.WaitAsync(Patience);
        Assert.True(tables.Loaded);
    }

    [Fact]
    public async Task ARestartWaitsForTheRunningLoadAndThenLoadsAgain()
    {
        var tables = new QuorvTables();
        var first = tables.LoadAsync(false);

        // Issued while the first load is running. Both tasks are awaited before the flags are
        // read, since the state between the two loads is not settled.
        var restart = tables.LoadAsync(true);
        await Task.WhenAll(first, restart).WaitAsync(Patience);

        Assert.False(tables.Loading);
        Assert.True(tables.Loaded);
    }

    [Fact]
    public async Task TheConnectionStartsTheLoadOnlyWhileTheTablesAreNeitherLoadingNorLoaded()
    {
        QuorvApi.Initialize();
        var tables = QuorvApi.Tables!;

        // Called in three states: idle, where it starts the load; loading, where it must not
        // disturb it; and loaded, where Loading has to stay false.
        _connection.ConnectionSucceeded!();
        Assert.True(tables.Loading);
        _connection.ConnectionSucceeded!();

        var deadline = DateTime.UtcNow + Patience;
        while (!tables.Loaded && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        Assert.True(tables.Loaded);
        _connection.ConnectionSucceeded!();
        Assert.False(tables.Loading);
    }
}
