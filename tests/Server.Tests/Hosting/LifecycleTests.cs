/*
 * Checks that accounts and attributes outlive a server, and that its port is kept and reported.
 * Each test starts a real server through TestServers and, where state matters, writes a value with
 * attr.set, ends the server, and reads the value back through AttributeAsync after a new login.
 * Between the two lives, state can pass only through the database file in the first test and
 * through the same server object in the restart test.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Hosting;

public sealed class LifecycleTests
{
    private static QuorvObject Set(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    /// <summary>
    /// Fetches all attributes and picks one by key. Single throws when the key is missing or listed
    /// twice, so a lost or doubled attribute already fails here.
    /// </summary>
    private static async Task<int> AttributeAsync(ITestClient client, string key)
    {
        var all = await client.RequestAsync("attr.getAll");
        var record = ((List<object?>)all.Data()["data"]!).Cast<QuorvObject>().Single(r => (string?)r["key"] == key);
        return (int)TestServers.Plain(record["val"])!;
    }

    [Fact]
    public async Task A_file_database_keeps_accounts_and_attributes_for_the_next_server()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-server-");
        try
        {
            // The "state" folder does not exist yet, so the server has to create it before it can
            // open the file.
            var path = Path.Combine(folder.FullName, "state", "server.db");
            string uid, password;
            int userId;
            var (first, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            // Leaving this block disposes the first server before the second opens the same path,
            // so what the second one finds came from disk.
            await using (first)
            {
                var (client, u, p, id) = await first.NewPlayerAsync(LinkKind.WebSocket, deviceId: "dev-restart");
                await using (client)
                    Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("selectedCarID", 42))).Code());
                (uid, password, userId) = (u, p, id);
            }
            Assert.True(File.Exists(path));

            var (second, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (second)
            {
                await using var client = await second.ConnectAsync(LinkKind.WebSocket);
                var login = await client.LoginAsync(uid, password);
                Assert.Equal("ok", login.Code());
                Assert.Equal(userId, login.Data()["id"]);
                Assert.Equal(42, await AttributeAsync(client, "selectedCarID"));
                // Outside ids survive too: the same device comes back to the same account.
                var exists = await client.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "dev-restart" });
                Assert.Equal(true, exists.Data()["isSame"]);
            }
        }
        finally
        {
            // Pooled SQLite connections can hold the file open after both servers are gone, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Restart_closes_the_links_cleanly_and_comes_back_on_the_same_port_with_the_state()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var port = server.HttpPort;
        var (client, uid, password, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        Assert.Equal("ok", (await client.RequestAsync("attr.set", Set("selectedCarID", 5))).Code());

        await server.StopAsync();
        Assert.False(server.IsRunning);
        // The wait is bounded, so a link the server leaves open fails the test instead of hanging
        // it.
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        // NormalClosure shows that the server went through the closing handshake; a connection
        // that was simply cut would not report it.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ((TestWebSocketClient)client).CloseStatus);
        await client.DisposeAsync();

        await server.RestartAsync();
        Assert.True(server.IsRunning);
        Assert.Equal(port, server.HttpPort);
        await using var again = await server.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
        Assert.Equal(5, await AttributeAsync(again, "selectedCarID"));
    }

    [Fact]
    public async Task A_given_port_is_used_and_reported()
    {
        // Port 0 lets the system choose a free port, whose number can be read only once the
        // listener has started. The probe must stop before the server can bind that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (server, log) = await TestServers.StartAsync(o => o.HttpPort = port);
        await using var _s = server;
        Assert.Equal(port, server.HttpPort);
        Assert.Equal($"ws://127.0.0.1:{port}/wss_16000/", server.WebSocketUrl);
        Assert.Contains(log, line => line.Contains(server.WebSocketUrl, StringComparison.Ordinal));

        // A second server cannot take the same port; it fails to start instead of half-running.
        await Assert.ThrowsAnyAsync<IOException>(() => LocalServer.StartAsync(new LocalServerOptions { HttpPort = port }));
    }
}
