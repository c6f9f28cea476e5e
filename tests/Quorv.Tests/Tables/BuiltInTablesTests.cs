/*
 * Loads every table listed in version.json through one TablesLoader and compares each row count
 * with the JSON source. The local server answers only the version list and gives 500 for anything
 * else, so a table missing from the app's assets folder cannot be filled from the network
 * unnoticed. Tables are registered with the loader first, then loaded together, then checked one
 * by one.
 */
using System.Text;
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Tables;

[Collection(StaticStateCollection.Name)]
public sealed class BuiltInTablesTests : IDisposable
{
    private readonly TableSandbox _sandbox = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public async Task EveryShippedTableLoadsFromTheCopyBuiltIntoTheApp()
    {
        var versionJson = File.ReadAllText(Path.Combine(RepoFiles.TableSources, "version.json"));
        using var server = new TinyHttpServer((context, _) => context.Request.Url!.AbsolutePath == "/version.json"
            ? TinyHttpServer.Respond(context, 200, Encoding.UTF8.GetBytes(versionJson))
            : TinyHttpServer.Respond(context, 500));
        _sandbox.UseTablesServer(server.BaseUrl);

        // No wait ends by itself on this clock, so only the real-time limit on Load below can stop
        // a stuck run.
        var time = new ManualTimers(_ => false);
        var loader = new TablesLoader(time);
        var names = TablesLoader.ParseVersionsJson(versionJson)!.Keys.ToList();
        Assert.Equal(19, names.Count);
        var tables = new Dictionary<string, QuorvTable>();
        // Counts are read through delegates because the rows exist only after Load, and the two
        // row types share no typed Items.
        var rowCounts = new Dictionary<string, Func<int>>();
        foreach (var name in names)
        {
            if (name == "Logic")
            {
                var logic = new QuorvTable<QuorvTableLogicItem>(time);
                loader.Add<QuorvTableLogicItem, QuorvTableLogicItemsWrapper>(logic, name);
                tables[name] = logic;
                rowCounts[name] = () => logic.Items.Count;
            }
            else
            {
                var table = new QuorvTable<TestRow>(time);
                loader.Add<TestRow, TestRowsWrapper>(table, name);
                tables[name] = table;
                rowCounts[name] = () => table.Items.Count;
            }
        }

        Assert.True(await loader.Load().WaitAsync(TestPatience.Of(30)));

        Assert.Equal(new[] { "/version.json" }, server.Requests);
        foreach (var name in names)
        {
            var source = QuorvObject.FromJSONString(File.ReadAllText(Path.Combine(RepoFiles.TableSources, name + ".json")))!;
            // Rows are keyed by id, so repeated ids must count once: ids 7, 3, 7 make two rows.
            var ids = ((List<object?>)source["list"]!).Cast<QuorvObject>().Select(row => row["id"]).Distinct().Count();
            Assert.True(tables[name].Loaded, name);
            Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, tables[name].LoadedFrom);
            // Without this, an empty source would match an empty table and prove nothing.
            Assert.True(ids > 0, name);
            Assert.Equal(ids, rowCounts[name]());
        }
    }
}
