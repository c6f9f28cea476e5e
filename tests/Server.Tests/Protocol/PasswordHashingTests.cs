using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Protocol;

public sealed class PasswordHashingTests
{
    [Fact]
    public async Task With_one_hash_at_a_time_concurrent_registrations_and_logins_right_and_wrong_all_get_their_answers()
    {
        var (server, _) = await TestServers.StartAsync(o => { o.EnableKcp = false; o.PasswordHashConcurrency = 1; });
        await using var _s = server;
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            var (client, uid, password, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
            await client.DisposeAsync();
            return (uid, password, userId);
        }));

        var answers = await Task.WhenAll(players.Select(async player =>
        {
            await using var client = await server.ConnectAsync(LinkKind.WebSocket);
            var wrong = (await client.LoginAsync(player.uid, player.password + "x")).Code();
            var right = await client.LoginAsync(player.uid, player.password);
            return (wrong, right.Code(), right.Data()["id"]);
        }));
        Assert.Equal(players.Select(p => ("loginDataWrong", "ok", (object?)p.userId)), answers);
    }
}
