using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class KcpTests
{
    private static QuorvObject Set(string key, object? val) => new() { ["key"] = key, ["val"] = val };

    [Theory]
    [InlineData(1100, false)]
    [InlineData(1300, false)]
    [InlineData(5000, false)]
    [InlineData(60_000, false)]
    [InlineData(60_000, true)]
    public async Task Long_messages_travel_in_chunks_both_ways(int length, bool compress)
    {
        var (server, _) = await TestServers.StartAsync(o => o.MinMessageBytesToCompress = 2048);
        await using var _s = server;
        var (first, uid, password, _) = await server.NewPlayerAsync(Transport.Kcp);
        await first.DisposeAsync();
        await using var client = (TestKcpClient)await TestKcpClient.ConnectAsync(server.UdpPort);
        Assert.Equal("ok", (await client.LoginAsync(uid, password, canPack: compress)).Code());

        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i * 7 % 26)));
        var answer = await client.RequestAsync("attr.set", Set("tutorial", text), compress);
        Assert.Equal("ok", answer.Code());
        Assert.Equal(text, answer.Data()["val"]);
        Assert.Equal(length > 1150 && !compress ? 1 : 0, client.ChunkedMessagesReceived > 0 ? 1 : 0);

        var all = await client.RequestAsync("attr.getAll");
        var stored = ((List<object?>)all.Data()["data"]!).Cast<QuorvObject>().Single(r => (string?)r["key"] == "tutorial");
        Assert.Equal(text, stored["val"]);
    }

    [Fact]
    public async Task Stopping_the_server_tells_kcp_clients_to_disconnect()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (player, _, _, _) = await server.NewPlayerAsync(Transport.Kcp);
        var client = (TestKcpClient)player;
        await server.StopAsync();
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        Assert.Equal("disconnect", client.EndReason);
        await client.DisposeAsync();

        await server.RestartAsync();
        await using var again = await server.ConnectAsync(Transport.Kcp);
        var answer = await again.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "x" });
        Assert.Equal("noSuchUser", answer.Code());
    }

    [Fact]
    public async Task A_dropped_kcp_link_falls_silent_and_the_client_gives_up()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (player, uid, password, _) = await server.NewPlayerAsync(Transport.Kcp);
        var client = (TestKcpClient)player;
        server.Faults.DropConnections();
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        Assert.Equal("silence", client.EndReason);
        await client.DisposeAsync();

        await using var again = await server.ConnectAsync(Transport.Kcp);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
    }

    [Fact]
    public async Task Refused_kcp_connections_get_no_handshake()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        server.Faults.RefuseConnections = true;
        await Assert.ThrowsAsync<TimeoutException>(() => TestKcpClient.ConnectAsync(server.UdpPort, TimeSpan.FromSeconds(1)));
    }
}
