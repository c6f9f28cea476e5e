/*
 * Follows a restore code from its issue beside a running server to the login it makes possible.
 * One test runs the server executable as a second process on the database file the first server
 * has open; the others call RestoreCodeTool directly. A code is claimed with auth.restore, and the
 * uid and password in the reply are then used to log in, since the id from that login shows which
 * account the code opened. Each test case has its own folder and database.
 */
using System.Diagnostics;
using Dravo.Server.Accounts;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Hosting;

/// <summary>Restore codes that support issues from the command line, claimed by a device over "auth.restore".</summary>
public sealed class RestoreCodeTests : IDisposable
{
    private static readonly TimeSpan ToolPatience = TestPatience.Of(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("dravo-restore-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DatabasePath => Path.Combine(_folder, "server.db");

    private static QuorvObject Claim(string code) => new() { ["ckey"] = LocalServerOptions.DefaultClientKey, ["token"] = code };

    // The server's own executable, as support runs it; the test waits a bounded time for it.
    private static async Task<(int ExitCode, string Output, string Error)> RunServerToolAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly path must come first: dotnet takes it as the program to run and hands the
        // arguments after it to that program.
        start.ArgumentList.Add(typeof(LocalServer).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait for the exit. A process that fills
        // an unread pipe would block and never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(ToolPatience);
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling only ends the wait, not the process, so it is killed along with its
            // children before the timeout is passed on.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public async Task The_command_line_issues_a_code_while_the_server_runs_and_the_code_is_claimed_once()
    {
        // The database has to be a file, because the command line runs in another process and must
        // reach the same accounts.
        var (server, log) = await TestServers.StartAsync(o => o.DatabasePath = DatabasePath);
        await using var _s = server;
        var (first, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await first.DisposeAsync();

        var (exit, output, error) = await RunServerToolAsync("--db", DatabasePath, "--restore-code", userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Written as a condition with a message, so a failure shows what the tool printed as its
        // error.
        Assert.True(exit == 0, error);
        var code = output.Trim();
        // The pattern is anchored at both ends, so the trimmed output must be the code alone; any
        // extra text would fail.
        Assert.Matches("^[A-Za-z0-9_-]{20,128}$", code);

        await using var device = await server.ConnectAsync(LinkKind.WebSocket);
        var claimed = await device.RequestAsync("auth.restore", Claim(code));
        Assert.Equal("ok", claimed.Code());
        // The same claim on the same link now fails, which shows that the first claim used the
        // code up.
        Assert.Equal("invalidToken", (await device.RequestAsync("auth.restore", Claim(code))).Code());
        var login = await device.LoginAsync((string)claimed.Data()["uid"]!, (string)claimed.Data()["password"]!);
        Assert.Equal("ok", login.Code());
        Assert.Equal(userId, login.Data()["id"]);
        Assert.DoesNotContain(log, line => line.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Codes_are_one_per_issue_and_each_opens_its_own_account()
    {
        var (server, _) = await TestServers.StartAsync(o => o.DatabasePath = DatabasePath);
        await using var _s = server;
        var ids = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            var (client, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await client.DisposeAsync();
            ids.Add(userId);
        }
        var codes = new List<string>();
        // Two codes for the first account and one for the second: a later issue must neither
        // repeat nor cancel an earlier code.
        foreach (var id in new[] { ids[0], ids[0], ids[1] })
            codes.Add((await RestoreCodeTool.IssueAsync(DatabasePath, id))!);
        Assert.Equal(3, codes.Distinct().Count());

        await using var device = await server.ConnectAsync(LinkKind.WebSocket);
        var owners = new List<int>();
        foreach (var code in codes)
        {
            var claimed = await device.RequestAsync("auth.restore", Claim(code));
            Assert.Equal("ok", claimed.Code());
            var (uid, password) = ((string)claimed.Data()["uid"]!, (string)claimed.Data()["password"]!);
            // The login uses a second link, so the claiming device stays logged out from one code
            // to the next.
            await using var check = await server.ConnectAsync(LinkKind.WebSocket);
            owners.Add(Convert.ToInt32((await check.LoginAsync(uid, password)).Data()["id"], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Owners are collected in the order of the codes, so with ids 1 and 2 the expected list is
        // 1, 1, 2.
        Assert.Equal([ids[0], ids[0], ids[1]], owners);
    }

    /// <summary>
    /// Exit code 2 marks a request that is malformed, and 1 a well-formed one whose account or
    /// database is not there. The " 1" row shows that the id is parsed strictly, without skipping
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("memory", "1", 2, "--db FILE")]
    [InlineData("file", "abc", 2, "user id")]
    [InlineData("file", "0", 2, "user id")]
    [InlineData("file", "-1", 2, "user id")]
    [InlineData("file", " 1", 2, "user id")]
    [InlineData("file", "", 2, "user id")]
    [InlineData("file", "99999", 1, "no account")]
    [InlineData("missing", "1", 1, "no server database")]
    public async Task Wrong_requests_print_why_and_issue_nothing(string database, string userId, int expectedExit, string reason)
    {
        // Creates a real database with one account first, so the "file" rows fail because of the
        // user id and not for want of a database.
        var (server, _) = await TestServers.StartAsync(o => o.DatabasePath = DatabasePath);
        await using (server)
        {
            var (client, _, _, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await client.DisposeAsync();
        }
        var missing = Path.Combine(_folder, "nowhere.db");
        var path = database switch { "memory" => null, "missing" => missing, _ => DatabasePath };
        using var output = new StringWriter();
        using var error = new StringWriter();

        Assert.Equal(expectedExit, await RestoreCodeTool.RunAsync(path, userId, output, error));
        // On success the code goes to this writer, so it must stay empty when a request is
        // refused.
        Assert.Equal("", output.ToString());
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
        // SQLite by default creates a missing file when it is opened, so a mistyped path must not
        // leave an empty database behind.
        Assert.False(File.Exists(missing));
    }
}
