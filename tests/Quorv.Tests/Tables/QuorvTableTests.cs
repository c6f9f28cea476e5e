/*
 * Checks how a single table loads: from the cache, else from the built-in files, else from the
 * server, with its retries, timeout, cancellation and handling of damaged data. A test puts files
 * in the sandbox, starts a local server if it needs one, calls Load, and then looks at the table's
 * state, the LoadingFinished calls, the log lines and the requests made. The server must be set up
 * before Load, since UseTablesServer is what points downloads at it. The test clock ends retry
 * waits at once and holds all others until fired.
 */
using System.Net;
using System.Text;
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Tables;

/// <summary>
/// Static methods such as TablesLoader.GetCachePath answer with the current sandbox's folder, so
/// tests that use a sandbox must not overlap. xUnit runs the tests of one collection one after
/// another.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuorvTableTests : IDisposable
{
    /// <summary>
    /// Must equal the loader's pause between tries exactly. With another value the clock would hold
    /// that pause and the load would hang until the limit in Load.
    /// </summary>
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Timeout3s = TimeSpan.FromMilliseconds(3000);

    private readonly TableSandbox _sandbox = new();
    private readonly ManualTimers _time = new(due => due == Retry);

    public void Dispose() => _sandbox.Dispose();

    private QuorvTable<TestRow> NewTable() => new(_time);

    /// <summary>
    /// The limit runs on real time, not on the test clock, so a load stuck on a held wait still
    /// ends the test.
    /// </summary>
    private static Task<bool> Load(QuorvTable<TestRow> table, string name, long version, CancellationToken token = default) =>
        table.LoadAsync<TestRowsWrapper>(name, version, token).WaitAsync(TestPatience.Of(20));

    /// <summary>
    /// The function gets the path without its leading slash and returns null for a 404. The caller
    /// owns the server and disposes it.
    /// </summary>
    private TinyHttpServer ServeFiles(Func<string, byte[]?> file)
    {
        var server = new TinyHttpServer((context, _) =>
        {
            var body = file(context.Request.Url!.AbsolutePath.TrimStart('/'));
            return body == null ? TinyHttpServer.Respond(context, 404) : TinyHttpServer.Respond(context, 200, body);
        });
        _sandbox.UseTablesServer(server.BaseUrl);
        return server;
    }

    /// <summary>
    /// Each case takes away one more source, and the row names carry the source's name, so "cache1"
    /// proves where a row came from. The first case has all three sources and must use the cache.
    /// </summary>
    [Theory]
    [InlineData(true, true, QuorvTable.LoadingLocation.Cache, "cache")]
    [InlineData(false, true, QuorvTable.LoadingLocation.BuiltIn, "builtin")]
    [InlineData(false, false, QuorvTable.LoadingLocation.Network, "server")]
    public async Task RowsComeFromTheFirstSourceThatHasThem(bool cached, bool builtIn, QuorvTable.LoadingLocation expected, string source)
    {
        var served = TableSandbox.Gzip(TableSandbox.Rows("server", 1, 2));
        // Cached and served files share one name, while the built-in name is in lower case with a
        // different ending. A file stored under the wrong form would not be found.
        using var server = ServeFiles(path => path == "12_Cars.json.gz" ? served : null);
        if (cached)
            _sandbox.WriteCache("12_Cars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("cache", 1, 2)));
        if (builtIn)
            _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1, 2)));

        var table = NewTable();
        var finished = new List<bool>();
        table.LoadingFinished = finished.Add;

        Assert.True(await Load(table, "Cars", 12));
        Assert.True(table.Loaded);
        Assert.False(table.LoadingFailed);
        Assert.Equal(expected, table.LoadedFrom);
        Assert.Equal(new[] { source + "1", source + "2" }, table.Items.Values.Select(r => r.name));
        Assert.Equal(new[] { true }, finished);
        // The server may be asked only when both local sources are missing, and then just once.
        Assert.Equal(expected == QuorvTable.LoadingLocation.Network ? 1 : 0, server.Requests.Count);
        if (expected == QuorvTable.LoadingLocation.Network)
        {
            // The body is kept byte for byte as the cache file of that version.
            Assert.Equal(served, File.ReadAllBytes(Path.Combine(_sandbox.CacheFolder, "12_Cars.json.gz")));
            Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Table ready - Cars"));
        }
    }

    [Fact]
    public async Task VersionZeroTakesACachedCopyOfThatTableOnlyAndDeletesNothing()
    {
        _sandbox.WriteCache("3_Cars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("three", 3)));
        _sandbox.WriteCache("5_Cars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("five", 5)));
        _sandbox.WriteCache("9_SportCars.json.gz", TableSandbox.Gzip(TableSandbox.Rows("sport", 9)));

        var table = NewTable();
        Assert.True(await Load(table, "Cars", 0));
        Assert.Equal(QuorvTable.LoadingLocation.Cache, table.LoadedFrom);
        // Version 0 accepts any cached version of the table. Which of the two is taken is not
        // fixed, so either one passes.
        Assert.Contains(table.Items.Values.Single().name, new[] { "three3", "five5" });
        Assert.Equal(new[] { "3_Cars.json.gz", "5_Cars.json.gz", "9_SportCars.json.gz" }, _sandbox.CacheFiles());

        // A table whose name only ends like another table's never reads that table's file.
        _sandbox.WriteBuiltIn("1_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        File.Delete(Path.Combine(_sandbox.CacheFolder, "3_Cars.json.gz"));
        File.Delete(Path.Combine(_sandbox.CacheFolder, "5_Cars.json.gz"));
        // Only 9_SportCars.json.gz is left in the cache now. Its name ends in "Cars.json.gz", so a
        // match on the ending alone would wrongly load it instead of the built-in copy.
        Assert.True(await Load(table, "Cars", 0));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, table.LoadedFrom);
        Assert.Equal("builtin1", table.Items.Values.Single().name);
    }

    [Fact]
    public async Task ABuiltInLoadRepeatedWithVersionZeroFindsTheBuiltInCopyAgain()
    {
        _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1, 2)));
        var table = NewTable();
        Assert.True(await Load(table, "Cars", 12));
        var first = table.Items;

        // Version 0 matches the built-in file of version 12 as well. No server is set up here, so
        // the rows can only come from that file.
        Assert.True(await Load(table, "Cars", 0));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, table.LoadedFrom);
        Assert.Equal(2, table.Items.Count);
        // Each load fills a map of its own; the one handed out before is left as it was.
        Assert.NotSame(first, table.Items);
        Assert.Equal(2, first.Count);
    }

    /// <summary>
    /// A missing or null list counts as success with no rows. In the last case the second row with
    /// id 7 replaces the first but keeps its place, so the keys read 7, 3 and the name is "c".
    /// </summary>
    [Theory]
    [InlineData("{\"other\":1}", new int[0])]
    [InlineData("{\"list\":null}", new int[0])]
    [InlineData("{\"list\":[{\"id\":7,\"name\":\"a\"},{\"id\":3,\"name\":\"b\"},{\"id\":7,\"name\":\"c\"}]}", new[] { 7, 3 })]
    public async Task AFileWithoutAListIsAnEmptyLoadedTableAndALaterRowReplacesAnEarlierOne(string json, int[] ids)
    {
        _sandbox.WriteBuiltIn("4_cars.jsongz", TableSandbox.Gzip(json));
        var table = NewTable();
        Assert.True(await Load(table, "Cars", 4));
        Assert.Equal(ids, table.Items.Keys);
        if (ids.Length > 0)
            Assert.Equal("c", table.Items[7].name);
    }

    /// <summary>
    /// The grade 2.5 is rounded to the even 2, and the speed is read from text. The price inside
    /// attrs, 40, wins over the 99 next to it. List elements keep their own kinds, here a float and
    /// an int.
    /// </summary>
    [Fact]
    public async Task RowFieldsMapByNameInAnyCaseAndUnknownKeysAreDropped()
    {
        const string json = "{\"list\":[{\"ID\":5,\"Name\":\"x\",\"grade\":2.5,\"speed\":\"1.5\",\"transmissions\":[3.5,2],"
            + "\"attrs\":{\"hardPrice\":40},\"hardPrice\":99,\"unknown\":{\"a\":1}}]}";
        _sandbox.WriteBuiltIn("1_cars.jsongz", TableSandbox.Gzip(json));
        var table = NewTable();
        Assert.True(await Load(table, "Cars", 1));
        var row = table.Items[5];
        Assert.Equal("x", row.name);
        Assert.Equal(2, row.grade);
        Assert.Equal(1.5f, row.speed);
        Assert.Equal(new object?[] { 3.5f, 2 }, Assert.IsType<List<object?>>(row.transmissions));
        Assert.Equal(40, row.hardPrice);
    }

    [Fact]
    public async Task NotFoundIsTriedThreeTimesAHundredMillisecondsApartThenTheLoadFails()
    {
        using var server = ServeFiles(_ => null);
        var table = NewTable();
        var finished = new List<bool>();
        table.LoadingFinished = finished.Add;

        Assert.False(await Load(table, "Cars", 12));
        Assert.Equal(3, server.Requests.Count);
        // Three tries have two pauses between them; no pause follows the last try. The handler
        // still hears of the failure only once.
        Assert.Equal(2, _time.CountCreated(Retry));
        Assert.True(table.LoadingFailed);
        Assert.False(table.Loaded);
        Assert.Equal(new[] { false }, finished);
        Assert.Equal(3, _sandbox.CountLines("[QuorvTable] Failed to load table - Cars   (loader failed)"));
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Retry #2 to load table - Cars"));
    }

    /// <summary>
    /// Unlike a 404, a timeout is final: the load ends after a single request without a retry.
    /// </summary>
    [Fact]
    public async Task ASilentServerEndsTheLoadAfterOneTryWhenThreeSecondsPass()
    {
        using var server = new TinyHttpServer((_, stopping) => TinyHttpServer.Silent(stopping));
        _sandbox.UseTablesServer(server.BaseUrl);
        var table = NewTable();
        var finished = new List<bool>();
        table.LoadingFinished = finished.Add;

        var load = Load(table, "Cars", 12);
        await server.WaitForRequests(_ => true, 1);
        // Both waits matter. The request shows that the download is under way, and the timer must
        // be held before Fire, which would otherwise find nothing and leave the load hanging.
        await _time.WaitForHeld(Timeout3s);
        _time.Fire(Timeout3s);

        Assert.False(await load);
        Assert.Single(server.Requests);
        Assert.True(table.LoadingFailed);
        Assert.Equal(new[] { false }, finished);
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Failed to load table - Cars   (timeout)"));
    }

    [Fact]
    public async Task RowsDownloadedAfterAnEarlierBuiltInLoadAreReportedAsFromTheServer()
    {
        _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        using var server = ServeFiles(path => path == "13_Cars.json.gz" ? TableSandbox.Gzip(TableSandbox.Rows("server", 1)) : null);
        var table = NewTable();
        // The built-in file of version 12 serves this load but not the request for 13 below.
        // LoadedFrom must then follow the newest load rather than keep its earlier value.
        Assert.True(await Load(table, "Cars", 12));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, table.LoadedFrom);

        Assert.True(await Load(table, "Cars", 13));
        Assert.Equal(QuorvTable.LoadingLocation.Network, table.LoadedFrom);
        Assert.Equal("server1", table.Items[1].name);
    }

    /// <summary>
    /// The cases are a list that is an object, a number field holding a word, attrs given as an
    /// array, and a row that is a plain number. Each ends the built-in step with a FormatException
    /// in the log, and no rows are kept.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":{\"id\":1}}")]
    [InlineData("{\"list\":[{\"id\":1,\"grade\":\"high\"}]}")]
    [InlineData("{\"list\":[{\"id\":1,\"attrs\":[1]}]}")]
    [InlineData("{\"list\":[7]}")]
    public async Task ARowOfTheWrongShapeFailsTheBuiltInStepWithItsReason(string json)
    {
        _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(json));
        var table = NewTable();
        Assert.False(await Load(table, "Cars", 12));
        Assert.Empty(table.Items);
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Failed to read file - Cars - System.FormatException"));
    }

    /// <summary>
    /// The download is requested under the prefix 0_ and its rows are used, but no file is written,
    /// whereas a download of version 12 is kept as a cache file.
    /// </summary>
    [Fact]
    public async Task AVersionZeroDownloadLoadsButIsNeverCached()
    {
        using var server = ServeFiles(path => path == "0_Cars.json.gz" ? TableSandbox.Gzip(TableSandbox.Rows("server", 1)) : null);
        var table = NewTable();
        Assert.True(await Load(table, "Cars", 0));
        Assert.Equal(QuorvTable.LoadingLocation.Network, table.LoadedFrom);
        Assert.Empty(_sandbox.CacheFiles());
        Assert.Equal(0, _sandbox.CountLines("[QuorvTable] Table ready - "));
    }

    [Fact]
    public async Task CancellationBeforeTheStartChangesNothingAndDuringTheDownloadLeavesNoFailure()
    {
        _sandbox.WriteBuiltIn("1_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var table = NewTable();
        Assert.True(await Load(table, "Cars", 1));
        var items = table.Items;
        var finished = new List<bool>();
        // Attached after the first load, so the list would show only calls made by the two
        // cancelled loads.
        table.LoadingFinished = finished.Add;

        // The token is cancelled before the call, so the rows and flags of the earlier load must
        // survive untouched.
        Assert.False(await Load(table, "Cars", 1, new CancellationToken(true)));
        Assert.Same(items, table.Items);
        Assert.True(table.Loaded);

        using var server = new TinyHttpServer((_, stopping) => TinyHttpServer.Silent(stopping));
        _sandbox.UseTablesServer(server.BaseUrl);
        using var cancellation = new CancellationTokenSource();
        var load = Load(table, "Cars", 2, cancellation.Token);
        // Cancelling only after the request has arrived makes sure the download itself is
        // interrupted, not an earlier step.
        await server.WaitForRequests(_ => true, 1);
        cancellation.Cancel();
        Assert.False(await load);
        // By now the load has already cleared the earlier result, so the table is neither loaded
        // nor failed, and the handler is not called.
        Assert.False(table.Loaded);
        Assert.False(table.LoadingFailed);
        Assert.Empty(finished);
    }

    [Fact]
    public async Task ATornCacheFileIsDeletedAndTheNextSourceHealsIt()
    {
        var good = TableSandbox.Gzip(TableSandbox.Rows("server", 1, 2));
        using var server = ServeFiles(path => path == "12_Cars.json.gz" ? good : null);
        // Half of a valid gzip file stands for a write that was cut short.
        var torn = good[..(good.Length / 2)];
        _sandbox.WriteCache("12_Cars.json.gz", torn);

        var table = NewTable();
        Assert.True(await Load(table, "Cars", 12));
        Assert.Equal(QuorvTable.LoadingLocation.Network, table.LoadedFrom);
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Failed to read file - Cars"));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(_sandbox.CacheFolder, "12_Cars.json.gz")));

        // The next start reads the healed copy without asking the server.
        var again = NewTable();
        Assert.True(await Load(again, "Cars", 12));
        Assert.Equal(QuorvTable.LoadingLocation.Cache, again.LoadedFrom);
        // The count covers both loads: one download healed the cache and the second load added no
        // request.
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData("not gzip at all")]
    [InlineData("gzip of bad json")]
    [InlineData("a null row")]
    [InlineData("text over the size limit")]
    public async Task ADamagedCacheFileFailsItsStepWithAReasonAndAddsNoRows(string damage)
    {
        // The null row case puts a valid row 99 first, so rows read before the error would show up
        // in Items if they leaked. The last case is one character over the text limit; spaces pack
        // very small, so it is the unpacked size that gets refused.
        var bytes = damage switch
        {
            "not gzip at all" => Encoding.UTF8.GetBytes("{\"list\":[]}"),
            "gzip of bad json" => TableSandbox.Gzip("{\"list\":[{\"id\":1,"),
            "a null row" => TableSandbox.Gzip("{\"list\":[{\"id\":99,\"name\":\"stale\"},null]}"),
            _ => TableSandbox.Gzip(new string(' ', (int)TableFile.MaxTextBytes + 1)),
        };
        var path = _sandbox.WriteCache("12_Cars.json.gz", bytes);
        _sandbox.WriteBuiltIn("12_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));

        var table = NewTable();
        Assert.True(await Load(table, "Cars", 12));
        Assert.Equal(QuorvTable.LoadingLocation.BuiltIn, table.LoadedFrom);
        Assert.Equal(new[] { 1 }, table.Items.Keys);
        // The bad file is removed even though the built-in copy, not a download, supplies the
        // rows, so nothing takes its place in the cache.
        Assert.False(File.Exists(path));
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Delete unreadable cache file " + path));
    }

    [Theory]
    [InlineData("not gzip")]
    [InlineData("bad json")]
    [InlineData("over the download limit")]
    public async Task ADamagedDownloadIsTriedAgainThenFailsWithoutACacheFile(string damage)
    {
        // The first two bodies arrive whole and fail on their content, while the last is one byte
        // over the limit for compressed data.
        var body = damage switch
        {
            "not gzip" => Encoding.UTF8.GetBytes("<html>not a table</html>"),
            "bad json" => TableSandbox.Gzip("[1,2"),
            _ => new byte[TableFile.MaxCompressedBytes + 1],
        };
        using var server = ServeFiles(_ => body);
        var table = NewTable();
        Assert.False(await Load(table, "Cars", 12));
        Assert.Equal(3, server.Requests.Count);
        Assert.True(table.LoadingFailed);
        Assert.Empty(_sandbox.CacheFiles());
        // The kind of damage decides which of the two messages is logged, so only their sum is
        // fixed: one for each of the three tries.
        var reasons = _sandbox.CountLines("[QuorvTable] Failed to parse table - Cars - ") + _sandbox.CountLines("[QuorvTable] Failed to load table - Cars - ");
        Assert.Equal(3, reasons);
    }

    /// <summary>
    /// Covers parent folders, both kinds of slash, an absolute path, a wildcard and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../Cars")]
    [InlineData("..")]
    [InlineData("sub/Cars")]
    [InlineData("sub\\Cars")]
    [InlineData("/etc/passwd")]
    [InlineData("C*rs")]
    [InlineData("")]
    public async Task ATableNameThatIsNotAPlainFileNameIsRefused(string name)
    {
        // This server would answer any path with good rows, so a failed load can only come from
        // the name being refused.
        using var server = ServeFiles(_ => TableSandbox.Gzip(TableSandbox.Rows("server", 1)));
        var table = NewTable();
        var finished = new List<bool>();
        table.LoadingFinished = finished.Add;

        Assert.False(await Load(table, name, 12));
        Assert.True(table.LoadingFailed);
        Assert.Equal(new[] { false }, finished);
        Assert.Empty(server.Requests);
        // The path helpers and Add throw for such a name, while LoadAsync reports it as an
        // ordinary failed load.
        Assert.Throws<ArgumentException>(() => TablesLoader.GetCachePath(name, 12));
        Assert.Throws<ArgumentException>(() => QuorvTable.GetBuiltFileInPath(name, 12));
        Assert.Throws<ArgumentException>(() => new TablesLoader(_time).Add<TestRow, TestRowsWrapper>(table, name));
        // The data folder must stay empty, so a refused name does not even create the cache
        // folder.
        Assert.Empty(Directory.GetFileSystemEntries(_sandbox.DataFolder));
    }

    [Fact]
    public void ACacheFileIsWrittenWholeOrNotAtAllAndAnExistingOneIsKept()
    {
        var first = TableSandbox.Gzip(TableSandbox.Rows("first", 1));
        QuorvTable<TestRow>.SaveToCache(new MemoryStream(first), "Cars", 12);
        // A second save of the same version is ignored, and the comparison below finds the bytes
        // of the first one.
        QuorvTable<TestRow>.SaveToCache(new MemoryStream(TableSandbox.Gzip(TableSandbox.Rows("second", 1))), "Cars", 12);
        Assert.Equal(new[] { "12_Cars.json.gz" }, _sandbox.CacheFiles());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_sandbox.CacheFolder, "12_Cars.json.gz")));

        // A write that cannot finish leaves no cache file behind, not a torn one.
        Directory.CreateDirectory(Path.Combine(_sandbox.CacheFolder, "13_Cars.json.gz.tmp"));
        // The folder created above occupies the name of the temporary file, so the write fails
        // there. The error is logged, not thrown, and the final name never appears.
        QuorvTable<TestRow>.SaveToCache(new MemoryStream(first), "Cars", 13);
        Assert.False(File.Exists(Path.Combine(_sandbox.CacheFolder, "13_Cars.json.gz")));
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Failed to save to cache - Cars - "));
    }

    /// <summary>
    /// An exception from the handler must not reach the caller or turn a finished load into a
    /// failed one; it is only logged.
    /// </summary>
    [Fact]
    public async Task AFailingLoadingFinishedHandlerIsLoggedAndTheResultStands()
    {
        _sandbox.WriteBuiltIn("1_cars.jsongz", TableSandbox.Gzip(TableSandbox.Rows("builtin", 1)));
        var table = NewTable();
        table.LoadingFinished = _ => throw new InvalidOperationException("handler broke");
        Assert.True(await Load(table, "Cars", 1));
        Assert.Equal(1, _sandbox.CountLines("[QuorvTable] Cars LoadingFinished event invokation error: "));
    }

    [Fact]
    public void FileNamesFollowTheVersionAndTheTableName()
    {
        // The spaces around the address are deliberate: the expected URL below has them trimmed
        // and a slash put before the file name.
        _sandbox.UseTablesServer(" http://tables.example/base ");
        Assert.Equal(Path.Combine(_sandbox.CacheFolder, "12_Cars.json.gz"), TablesLoader.GetCachePath("Cars", 12));
        Assert.Equal("12_cars.jsongz", QuorvTable.GetBuiltFileInPath("Cars", 12));
        Assert.Equal("http://tables.example/base/12_Cars.json.gz", QuorvTable.GetTableUrl("Cars", 12));
        // Asked with version 0 before the cache folder exists, the method must not throw and must
        // not name an existing file. Once the folder exists but holds no match, the answer is the
        // empty string.
        Assert.False(File.Exists(QuorvTable.GetCacheFilePath("Cars", 0)));
        Directory.CreateDirectory(_sandbox.CacheFolder);
        Assert.Equal(string.Empty, QuorvTable.GetCacheFilePath("Cars", 0));
    }
}
