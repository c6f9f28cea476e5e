/*
 * Checks the faults a test can switch on in the local server: offline answers, withheld or delayed
 * answers, silence, dropped links and refused connections. Most tests log a player in first and
 * set the fault afterwards, since the login itself needs a working server. They then look at what
 * the client receives and, in most cases, that normal service returns once the fault ends.
 */
using System.Net.WebSockets;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Hosting;

public sealed class FaultTests
{
    [Fact]
    public async Task ServiceOffline_answers_the_given_count_and_then_the_real_answer()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        // The count applies to this request type alone: the "vars.getAll" in between is answered
        // normally and uses up neither of the two, so the third "attr.getAll" is the first to
        // succeed.
        server.Faults.AnswerServiceOffline("attr.getAll", count: 2);
        Assert.Equal("serviceOffline", (await client.RequestAsync("attr.getAll")).Code());
        Assert.Equal("ok", (await client.RequestAsync("vars.getAll")).Code());
        Assert.Equal("serviceOffline", (await client.RequestAsync("attr.getAll")).Code());
        Assert.Equal("ok", (await client.RequestAsync("attr.getAll")).Code());

        // Without a type the fault also reaches "vars.getAll"; Clear is what ends it here.
        server.Faults.AnswerServiceOffline();
        Assert.Equal("serviceOffline", (await client.RequestAsync("vars.getAll")).Code());
        server.Faults.Clear();
        Assert.Equal("ok", (await client.RequestAsync("vars.getAll")).Code());
    }

    [Fact]
    public async Task Refused_requests_get_no_answer_while_others_do()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        server.Faults.RefuseAnswers("vars.getAll");
        // SendAsync returns the request's id without waiting. RequestAsync would wait for an
        // answer that is being withheld.
        await client.SendAsync("vars.getAll", null);
        var id = await client.SendAsync("attr.getAll", null);
        // Requests of a link are answered in order, so the first message after both is the second answer.
        var next = await client.NextAsync();
        Assert.Equal(("attr.getAll", id), ((string)next["t"]!, TestWebSocketClient.Id(next)));
    }

    [Fact]
    public async Task A_delayed_answer_leaves_once_the_delay_has_passed_on_the_server_clock()
    {
        var clock = new FakeTimeProvider();
        var (server, _) = await TestServers.StartAsync(o => o.TimeProvider = clock);
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        server.Faults.AnswerDelay = TimeSpan.FromSeconds(5);
        var id = await client.SendAsync("vars.getAll", null);
        // Starts listening but does not await yet: the delay runs on the fake clock, which moves
        // only in the loop below.
        var answer = client.WaitForAsync(m => TestWebSocketClient.Id(m) == id);
        var start = clock.GetUtcNow();
        // Ten steps of 500 ms cover the 5 seconds. The limit of 200 steps keeps a lost answer from
        // advancing the clock forever.
        for (var step = 0; step < 200 && !answer.IsCompleted; step++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(500));
            // A short real pause lets the server react to each step before the clock moves again.
            await Task.WhenAny(answer, Task.Delay(20));
        }
        Assert.Equal("ok", (await answer).Code());
        // Only the lower bound is checked, since the clock may run a few steps further before the
        // answer is seen.
        Assert.True(clock.GetUtcNow() - start >= TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task A_silent_server_keeps_the_link_and_answers_once_it_speaks_again()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, _, _, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        server.Faults.Silent = true;
        var id = await client.SendAsync("vars.getAll", null);
        Assert.False(client.Closed.IsCompleted);
        server.Faults.Silent = false;
        // Waits for the id sent during the silence: the request was kept and is answered later,
        // without being sent again.
        var answer = await client.WaitForAsync(m => TestWebSocketClient.Id(m) == id);
        Assert.Equal("ok", answer.Code());
    }

    [Fact]
    public async Task Dropped_links_end_without_a_closing_handshake_and_the_account_can_log_in_again()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, uid, password, _) = await server.NewPlayerAsync(Transport.WebSocket);
        await using var _c = client;

        server.Faults.DropConnections();
        // The timeout makes a link that stays open fail the test instead of hanging it.
        await client.Closed.WaitAsync(TestWebSocketClient.Timeout);
        // No close status was received, which tells a cut link from an orderly close.
        Assert.Null(((TestWebSocketClient)client).CloseStatus);

        await using var again = await server.ConnectAsync(Transport.WebSocket);
        Assert.Equal("ok", (await again.LoginAsync(uid, password)).Code());
    }

    [Fact]
    public async Task Refused_connections_fail_the_upgrade()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        server.Faults.RefuseConnections = true;
        // Connects directly, without a player, because the failure has to come from the WebSocket
        // upgrade itself.
        await Assert.ThrowsAsync<WebSocketException>(() => TestWebSocketClient.ConnectAsync(server.WebSocketUrl));
        server.Faults.RefuseConnections = false;
        await using var client = await TestWebSocketClient.ConnectAsync(server.WebSocketUrl);
        // "noSuchUser" is a real answer from the server and needs no login, so it proves that the
        // new link works.
        var answer = await client.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "dvid", ["login"] = "x" });
        Assert.Equal("noSuchUser", answer.Code());
    }
}
