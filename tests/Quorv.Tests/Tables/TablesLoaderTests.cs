/*
 * Checks how TablesLoader chooses table versions and where it loads tables from: the cache, the
 * built-in package or a local HTTP server. A typical test starts a server, plants files in the
 * sandbox, registers tables and runs the loader, then asserts on rows, remaining cache files,
 * requested paths, log lines and recorded analytics. Loader and tables share one ManualTimers
 * instance, so a test can fire a timer instead of waiting for it. The settings involved are
 * static, hence the shared collection and the sandbox's Dispose.
 */
using System.Net;
using System.Text;
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Tables;

[Collection(StaticStateCollection.Name)]
public sealed class TablesLoaderTests : IDisposable
{
    /// <summary>
    /// These must equal the durations the library passes to its timers, because the tests pick out
    /// timers by their length.
    /// </summary>
    private static readonly TimeSpan VersionRace = TimeSpan.FromMilliseconds(1000);
    private static readonly TimeSpan VersionPause = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan TableRetry = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Order matters here: initialisers run top to bottom, and the sandbox's constructor resets
    /// analytics, so the recorder has to be installed after it.
    /// </summary>
    private readonly TableSandbox _sandbox = new();
    private readonly ManualTimers _time = new(due => due == TableRetry || due == VersionPause);
    private readonly RecordingAnalytics _analytics = RecordingAnalytics.Install();

    public void Dispose() => _sandbox.Dispose();

    private static string Versions(params (string Name, long Version)[] tables) =>
        "{\"tables\":[" + string.Join(",", tables.Select(t => "{\"name\":\"" + t.Name + "\",\"version\":" + t.Version + "}")) + "]}";

    /// <summary>A server answering from a table of paths; unknown paths get 404.</summary>
    private TinyHttpServer Serve(Func<string, byte[]?> file, string? versions)
    {
        var server = new TinyHttpServer((context, _) =>
        {
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            if (path == "version.json")
                return versions == null ? TinyHttpServer.Respond(context, 404) : TinyHttpServer.Respond(context, 200, Encoding.UTF8.GetBytes(versions));
            var body = file(path);
            return body == null ? TinyHttpServer.Respond(context, 404) : TinyHttpServer.Respond(context, 200, body);
        });
        _sandbox.UseTablesServer(server.BaseUrl);
        return server;
    }

    private (TablesLoader Loader, Dictionary<string, QuorvTable<TestRow>> Tables) Register(params string[] names)
    {
        // One minute keeps the client's own time-out out of the way, so version tries end by an
        // answer or by the race timer; a test may shorten it afterwards.
        var loader = new TablesLoader(_time) { VersionRequestTimeout = TimeSpan.FromMinutes(1) };
        var tables = new Dictionary<string, QuorvTable<TestRow>>();
        foreach (var name in names)
        {
            var table = new QuorvTable<TestRow>(_time);
            tables[name] = table;
            loader.Add<TestRow, TestRowsWrapper>(table, name);
        }

        return (loader, tables);
    }

    private static Task<bool> Run(TablesLoader loader) => loader.Load().WaitAsync(TestPatience.Of(30));

    /// <summary>
    /// The server lists version 12, so 12_Cars wins over 11_Cars and no table is downloaded. The
    /// sweep then removes the older copy, the file without a version and the copy of Gone, which is
    /// neither listed nor registered.
    /// </summary>
    [Fact]
    public async Task TheServersVersionIsReadFromTheCacheAndOtherCachedCopiesAreSweptAfterwards()
    {
        using var server = Serve(_ => null, Versions(("Cars", 12), ("Parts", 3)));
        _sandbox.WriteCache("11_Cars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("eleven", 1)));
        _sandbox.WriteCache("12_Cars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("twelve", 1)));
        _sandbox.WriteCache("3_Parts.json.gz", TableSandbox.Gzip(TableSandbox.Rows("parts", 1)));
        _sandbox.WriteCache("Loose.json.gz", TableSandbox.Gzip(TableSandbox.Rows("loose", 1)));
        _sandbox.WriteCache("4_Gone.json.gz", TableSandbox.Gzip(TableSandbox.Rows("gone", 1)));
        var (loader, tables) = Register("Cars", "Parts");

        Assert.True(await Run(loader));
        Assert.Equal("twelve1", tables["Cars"].Items[1].name);
        Assert.Equal(QuorvTable.LoadingLocation.Cache, tables["Cars"].LoadedFrom);
        Assert.Equal(new[] { "12_Cars.json.gz", "3_Parts.json.gz" }, _sandbox.CacheFiles());
        Assert.Equal(new[] { "/version.json" }, server.Requests);
    }

    /// <summary>
    /// The built-in file sets the floor for its table, matched without regard to case: 12_cars
    /// drops 10_Cars and keeps 13_Cars. Parts has no built-in copy, so version 2 stays. The .tmp
    /// file goes despite its higher number.
    /// </summary>
    [Fact]
    public void CachedCopiesOlderThanTheBuiltInOnesAndCutShortWritesAreDeletedBeforeTheJob()
    {
        _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        _sandbox.WriteCache("10_Cars.json.gz", [1]);
        _sandbox.WriteCache("13_Cars.json.gz", [1]);
        _sandbox.WriteCache("2_Parts.json.gz", [1]);
        _sandbox.WriteCache("14_Cars.json.gz.tmp", [1]);

        TablesLoader.RemoveOutdatedCache();

        Assert.Equal(new[] { "13_Cars.json.gz", "2_Parts.json.gz" }, _sandbox.CacheFiles());
    }

    /// <summary>
    /// A 404 is final: one request, one event with the status, no retry and no general failure
    /// event. The job still succeeds, since the package holds Cars as 3_cars.
    /// </summary>
    [Fact]
    public async Task AMissingVersionFileIsAskedForOnceAndTheTablesLoadWithVersionZero()
    {
        using var server = Serve(_ => null, versions: null);
        _sandbox.WriteBuiltIn("3_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var (loader, tables) = Register("Cars");

        Assert.True(await Run(loader));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, tables["Cars"].LoadedFrom);
        Assert.Equal(1, server.Count(p => p == "/version.json"));
        var failed = Assert.Single(_analytics.EventsOf("Tables - LoadVersion Failed to load url"));
        Assert.Equal(404, failed["HttpStatusCode"]);
        Assert.Equal(HttpStatusCode.NotFound, failed["HttpStatus"]);
        Assert.Equal(server.BaseUrl + "version.json", failed["url"]);
        Assert.Empty(_analytics.EventsOf("Tables - LoadVersion Failed"));
        Assert.Equal(1, _sandbox.CountLines("[TablesLoader] LoadVersion StatusCode = NotFound - will not rety"));
    }

    /// <summary>
    /// The server accepts requests but stays silent, so a try ends when the test fires the
    /// one-second timer. Three lost tries give one failure event, and the table comes from the
    /// package. Three pauses for three tries mean that the last try is followed by one as well.
    /// </summary>
    [Fact]
    public async Task ASilentVersionFileIsTriedThreeTimesWhenEachTryRunsOutOfTime()
    {
        using var server = new TinyHttpServer((_, stopping) => TinyHttpServer.Silent(stopping));
        _sandbox.UseTablesServer(server.BaseUrl);
        _sandbox.WriteBuiltIn("3_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var (loader, tables) = Register("Cars");

        var load = Run(loader);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Firing must wait for both signals: the request shows that this try has begun, and
            // the held timer shows that there is something to fire.
            await server.WaitForRequests(p => p == "/version.json", attempt + 1);
            await _time.WaitForHeld(VersionRace);
            _time.Fire(VersionRace);
        }

        Assert.True(await load);
        Assert.Equal(3, server.Count(p => p == "/version.json"));
        Assert.Equal(3, _time.CountCreated(VersionPause));
        Assert.Single(_analytics.EventsOf("Tables - LoadVersion Failed"));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, tables["Cars"].LoadedFrom);
    }

    /// <summary>
    /// Here the test never fires the race timer, so the 100 ms request time-out ends the first try.
    /// Unlike a lost race, that cancellation is not retried and raises no failure event, yet the
    /// table still loads.
    /// </summary>
    [Fact]
    public async Task WhenTheClientsOwnTimeOutEndsATryTheVersionPassEndsAtOnce()
    {
        using var server = new TinyHttpServer((_, stopping) => TinyHttpServer.Silent(stopping));
        _sandbox.UseTablesServer(server.BaseUrl);
        _sandbox.WriteBuiltIn("3_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var (loader, tables) = Register("Cars");
        loader.VersionRequestTimeout = TimeSpan.FromMilliseconds(100);

        Assert.True(await Run(loader));
        Assert.Equal(1, server.Count(p => p == "/version.json"));
        Assert.Equal(1, _sandbox.CountLines("[TablesLoader] LoadVersion - TaskCanceled"));
        Assert.Empty(_analytics.EventsOf("Tables - LoadVersion Failed"));
        Assert.True(tables["Cars"].Loaded);
    }

    /// <summary>
    /// Two kinds of bad content are told apart. A missing tables key, a version given as a string
    /// or an array at the root raises an exception and is tried three times. A tables value that is
    /// a string or a single object counts as unparsable, gets one try and is reported with its raw
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{\"other\":1}", 3, "[TablesLoader] LoadVersion - Exception: ", false)]
    [InlineData("{\"tables\":[{\"name\":\"Cars\",\"version\":\"12\"}]}", 3, "[TablesLoader] LoadVersion - Exception: ", false)]
    [InlineData("[1,2]", 3, "[TablesLoader] LoadVersion - Exception: ", false)]
    [InlineData("{\"tables\":\"Cars\"}", 1, "[TablesLoader] Faield to prase versions json", true)]
    [InlineData("{\"tables\":{\"name\":\"Cars\",\"version\":1}}", 1, "[TablesLoader] Faield to prase versions json", true)]
    [InlineData("", 1, "[TablesLoader] Faield to prase versions json", true)]
    public async Task AVersionFileOfTheWrongShapeIsRetriedOnlyWhenItMayBeATransientFault(string json, int tries, string line, bool unparsableEvent)
    {
        using var server = Serve(_ => null, json);
        _sandbox.WriteBuiltIn("3_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var (loader, tables) = Register("Cars");

        Assert.True(await Run(loader));
        Assert.Equal(tries, server.Count(p => p == "/version.json"));
        Assert.Equal(tries, _sandbox.CountLines(line));
        Assert.Single(_analytics.EventsOf("Tables - LoadVersion Failed"));
        var unparsable = _analytics.EventsOf("Tables - LoadVersion Failed to prase versions json").ToList();
        Assert.Equal(unparsableEvent ? 1 : 0, unparsable.Count);
        if (unparsableEvent)
            Assert.Equal(json, unparsable[0]["json"]);
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, tables["Cars"].LoadedFrom);
    }

    /// <summary>
    /// Seven array elements give two entries. The number 5 is no object, two objects lack a version
    /// or a name, and "../x" is refused although it has both. Cars comes as 12 and then 13, and the
    /// later wins. 5000000000 exceeds the int limit of 2147483647, so versions must stay long.
    /// </summary>
    [Fact]
    public void TheVersionFileSkipsEntriesWithoutNameOrVersionAndALaterEntryWins()
    {
        var versions = TablesLoader.ParseVersionsJson(
            "{\"tables\":[{\"name\":\"Cars\",\"version\":12},5,{\"name\":\"Parts\"},{\"version\":3},{\"name\":\"Cars\",\"version\":13},"
            + "{\"name\":\"../x\",\"version\":1},{\"name\":\"Big\",\"version\":5000000000}],\"extra\":true}");
        Assert.Equal(new Dictionary<string, long> { ["Cars"] = 13, ["Big"] = 5000000000 }, versions);
    }

    /// <summary>
    /// Cars is missing from the listed versions, so the loader asks for 0_Cars.json.gz. The
    /// download is used but leaves no cache file.
    /// </summary>
    [Fact]
    public async Task ATableTheVersionFileDoesNotListLoadsVersionZeroAndIsNeverCached()
    {
        using var server = Serve(path => path == "0_Cars.json.gz" ? TableSandbox.Gzip(TableSandbox.Rows("server", 1)) : null, Versions(("Other", 5)));
        var (loader, tables) = Register("Cars");

        Assert.True(await Run(loader));
        Assert.Equal(QuorvTable.LoadingLocation.Network, tables["Cars"].LoadedFrom);
        Assert.Empty(_sandbox.CacheFiles());
    }

    /// <summary>
    /// The 500 under A is worth another try, unlike a 404, so the second try goes to B and gets
    /// version 2. Tables then follow the base that answered: /B/2_Cars.json.gz. TablesConfig adds
    /// the closing slash that "A" lacks.
    /// </summary>
    [Fact]
    public async Task EachVersionTryMovesOnToTheNextBaseAddressAndTablesComeFromTheLastOne()
    {
        var rows = TableSandbox.Gzip(TableSandbox.Rows("b", 1));
        using var server = new TinyHttpServer((context, _) => context.Request.Url!.AbsolutePath switch
        {
            "/B/version.json" => TinyHttpServer.Respond(context, 200, Encoding.UTF8.GetBytes(Versions(("Cars", 2)))),
            "/B/2_Cars.json.gz" => TinyHttpServer.Respond(context, 200, rows),
            _ => TinyHttpServer.Respond(context, 500),
        });
        _sandbox.UseTablesServer(server.BaseUrl + "A", server.BaseUrl + "B/");
        var (loader, tables) = Register("Cars");

        Assert.True(await Run(loader));
        Assert.Equal(new[] { "/A/version.json", "/B/version.json", "/B/2_Cars.json.gz" }, server.Requests);
        Assert.Equal(new[] { "2_Cars.json.gz" }, _sandbox.CacheFiles());
        Assert.True(tables["Cars"].Loaded);
    }

    /// <summary>
    /// The gate holds table answers back, so the loads in progress stay visible. One permit frees a
    /// slot and lets the fifth request arrive; four more let the rest finish.
    /// </summary>
    [Fact]
    public async Task AtMostFourTablesLoadAtOnce()
    {
        var gate = new SemaphoreSlim(0);
        var rows = TableSandbox.Gzip(TableSandbox.Rows("server", 1));
        using var server = new TinyHttpServer(async (context, stopping) =>
        {
            // The version request has to get past the gate, since table loads wait for the version
            // pass; its 404 makes the tables ask for version 0.
            if (context.Request.Url!.AbsolutePath == "/version.json")
            {
                await TinyHttpServer.Respond(context, 404);
                return;
            }

            await gate.WaitAsync(stopping);
            await TinyHttpServer.Respond(context, 200, rows);
        });
        _sandbox.UseTablesServer(server.BaseUrl);
        var (loader, tables) = Register("T1", "T2", "T3", "T4", "T5");

        var load = Run(loader);
        await server.WaitForRequests(p => p.StartsWith("/0_", StringComparison.Ordinal), 4);
        Assert.Equal(4, server.Count(p => p.StartsWith("/0_", StringComparison.Ordinal)));
        gate.Release();
        await server.WaitForRequests(p => p.StartsWith("/0_", StringComparison.Ordinal), 5);
        gate.Release(4);

        Assert.True(await load);
        Assert.Equal(4, server.MaxInFlight("/0_"));
        Assert.All(tables.Values, t => Assert.True(t.Loaded));
    }

    /// <summary>
    /// Nineteen tables start at version 7. One of the four running loads is made to fail, which
    /// cancels the other three and drops the waiting ones; a second pass then loads the whole set
    /// at version 0. Cancelled loads must not add errors of their own.
    /// </summary>
    [Fact]
    public async Task TheFirstFailedTableStopsTheJobOnceAndTheSecondPassLoadsEveryTableWithVersionZero()
    {
        var names = Enumerable.Range(0, 19).Select(i => "T" + i.ToString("00")).ToArray();
        var rows = TableSandbox.Gzip(TableSandbox.Rows("fallback", 1));
        string? failing = null;
        // The handler needs its own server, but the local named server is not yet assigned inside
        // its constructor call. This variable is set before the sandbox learns the address, so
        // before the loader's first request.
        TinyHttpServer? self = null;
        using var server = new TinyHttpServer(async (context, stopping) =>
        {
            var path = context.Request.Url!.AbsolutePath;
            if (path == "/version.json")
            {
                await TinyHttpServer.Respond(context, 200, Encoding.UTF8.GetBytes(Versions(names.Select(n => (n, 7L)).ToArray())));
                return;
            }

            if (path.StartsWith("/0_", StringComparison.Ordinal))
            {
                await TinyHttpServer.Respond(context, 200, rows);
                return;
            }

            // The first table to ask fails once all four slots are in use; the others never get an answer.
            Interlocked.CompareExchange(ref failing, path, null);
            // CompareExchange stores the path only while failing is null, so parallel requests
            // agree on one table. Retries of that table match it again and get the 404 too.
            if (path != failing)
            {
                await TinyHttpServer.Silent(stopping);
                return;
            }

            // Makes sure four loads are under way before the failure; on retries the condition
            // already holds and the 404 follows at once.
            await self!.WaitForRequests(p => p.StartsWith("/7_", StringComparison.Ordinal) && p != failing, 3);
            await TinyHttpServer.Respond(context, 404);
        });
        self = server;
        _sandbox.UseTablesServer(server.BaseUrl);
        var (loader, tables) = Register(names);

        Assert.True(await Run(loader));

        // Three characters go at the front and eight at the end: "/7_T03.json.gz" gives "T03".
        var failedName = failing!["/7_".Length..^".json.gz".Length];
        Assert.Equal(1, _sandbox.CountLines("[TablesLoader] Loading failed: "));
        Assert.Equal(1, _sandbox.CountLines("[TablesLoader] Loading failed: " + failedName + ". StopLoading."));
        var error = Assert.Single(_analytics.Errors);
        Assert.Equal("Tables - Failed to load table '" + failedName + "'", error.Name);
        // Four tables held a slot in the first pass; the fifteen waiting ones never started.
        Assert.Equal(4, server.Requests.Where(p => p.StartsWith("/7_", StringComparison.Ordinal)).Distinct().Count());
        Assert.Equal(3, server.Count(p => p == failing));
        // Twenty-three starts: four in the first pass and nineteen in the second. The failing
        // table's three requests share one start line, so a retry logs no new one.
        Assert.Equal(4 + 19, _sandbox.CountLines("[QuorvTable] LoadTask start - T"));
        Assert.Equal(19, server.Requests.Where(p => p.StartsWith("/0_", StringComparison.Ordinal)).Distinct().Count());
        Assert.True(server.MaxInFlight("/0_") <= 4);
        Assert.All(tables.Values, t => Assert.Equal("fallback1", t.Items[1].name));
    }

    [Fact]
    public async Task ResetThenLoadWithNothingRegisteredSucceedsAtOnce()
    {
        var (loader, _) = Register("Cars");
        loader.Reset();
        Assert.True(await Run(loader));
        Assert.Equal(1, _sandbox.CountLines("[TablesLoader] Reset"));
    }

    /// <summary>
    /// Both requests are awaited first, so that Reset meets loads that are really running. The job
    /// then ends with false instead of an exception, and no error is tracked.
    /// </summary>
    [Fact]
    public async Task ResettingARunningJobCancelsItsLoadsWithoutAnErrorReport()
    {
        using var server = new TinyHttpServer((context, stopping) => context.Request.Url!.AbsolutePath == "/version.json"
            ? TinyHttpServer.Respond(context, 404)
            : TinyHttpServer.Silent(stopping));
        _sandbox.UseTablesServer(server.BaseUrl);
        var (loader, tables) = Register("T1", "T2");

        var job = loader.LoadAll(true);
        await server.WaitForRequests(p => p.StartsWith("/0_", StringComparison.Ordinal), 2);
        loader.Reset();

        Assert.False(await job.WaitAsync(TestPatience.Of(20)));
        Assert.Empty(_analytics.Errors);
        Assert.All(tables.Values, t => Assert.False(t.Loaded));
    }

    /// <summary>
    /// Addresses are trimmed and given a closing slash. GetTablesPath(true) asks for the next
    /// address, false for the current one: the first true gives a, false stays at a, and further
    /// true calls give b and, after wrapping, a again.
    /// </summary>
    [Fact]
    public void TheClientConfigurationFillsTheTablesBaseAddresses()
    {
        QuorvConfig.Init(new Dictionary<string, object?> { ["tables_path"] = new List<object?> { " http://a.example/t ", "http://b.example/" } });
        Assert.Equal(new[] { "http://a.example/t/", "http://b.example/" }, TablesConfig.TablesUrls);
        Assert.Equal("http://a.example/t/", TablesConfig.GetTablesPath(true));
        Assert.Equal("http://a.example/t/", TablesConfig.GetTablesPath(false));
        Assert.Equal("http://b.example/", TablesConfig.GetTablesPath(true));
        Assert.Equal("http://a.example/t/", TablesConfig.GetTablesPath(true));

        // A list with an entry that is not a string is rejected, while a value that is not a list
        // leaves no addresses. The path is then null and the version URL shrinks to the bare file
        // name.
        Assert.Throws<ArgumentException>(() => TablesConfig.Init(new Dictionary<string, object?> { ["tables_path"] = new List<object?> { "http://a/", 5 } }));
        TablesConfig.Init(new Dictionary<string, object?> { ["tables_path"] = "http://not-a-list/" });
        Assert.Empty(TablesConfig.TablesUrls);
        TablesConfig.Init(new Dictionary<string, object?> { ["tables_path"] = new QuorvObject { ["a"] = "http://a/" } });
        Assert.Empty(TablesConfig.TablesUrls);
        Assert.Null(TablesConfig.GetTablesPath(true));
        Assert.Equal("version.json", TablesLoader.GetVersionsUrl());
    }

    /// <summary>
    /// The split needs a non-empty version before the first underscore, so "_Cars" and "Cars" fail,
    /// while "3_my_cars" gives version 3 and name my_cars. Folders are dropped, and the version
    /// need not be a number, as Top shows.
    /// </summary>
    [Theory]
    [InlineData("12_Cars.json.gz", ".json.gz", true, "Cars", "12")]
    [InlineData("/x/y/Top_Params.json.gz", ".json.gz", true, "Params", "Top")]
    [InlineData("_Cars.json.gz", ".json.gz", false, "", "")]
    [InlineData("Cars.json.gz", ".json.gz", false, "", "")]
    [InlineData("3_my_cars.jsongz", ".jsongz", true, "my_cars", "3")]
    public void FileNamesSplitAtTheirFirstUnderscore(string path, string extension, bool splits, string name, string version)
    {
        Assert.Equal(splits, TablesLoader.TryExtractNameAndVersion(path, extension, out var gotName, out var gotVersion));
        if (splits)
        {
            Assert.Equal(name, gotName);
            Assert.Equal(version, gotVersion);
        }
    }
}
