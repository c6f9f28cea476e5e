using Dravo.Server.Tests.Support;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;

namespace Dravo.Server.Tests.Protocol;

/// <summary>
/// Wrong-password logins against the running server: two are free, then the answers wait 1 s, 2 s, 4 s, 4 s
/// (the cap). Time is a fake clock, so a wait is seen by what arrives first on the link, never by timing.
/// </summary>
public sealed class LoginThrottleTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private LocalServer _server = null!;

    public async Task InitializeAsync() => (_server, _) = await TestServers.StartAsync(o =>
    {
        o.TimeProvider = _clock;
        o.EnableKcp = false;
        o.LoginFailuresBeforeDelay = 2;
        o.LoginFailureDelayMilliseconds = 1000;
        o.LoginFailureMaxDelayMilliseconds = 4000;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<(string Uid, string Password)> AccountAsync()
    {
        var (client, uid, password, _) = await _server.NewPlayerAsync(LinkKind.WebSocket);
        await client.DisposeAsync();
        return (uid, password);
    }

    private static Task<int> SendLoginAsync(ITestClient client, string uid, string password) => client.SendAsync("user.login", new QuorvObject
    {
        ["login"] = uid,
        ["auth"] = password,
        ["version"] = 6,
        ["appInfo"] = "{}",
        ["ckey"] = LocalServerOptions.DefaultClientKey,
    });

    /// <summary>
    /// A request that needs no login, sent behind whatever is pending: its answer must be the very next message,
    /// which shows both that nothing pending has been answered and that the link is not held up.
    /// </summary>
    private static async Task AssertNothingAnsweredYetAsync(ITestClient client)
    {
        var probe = await client.SendAsync("auth.exists", new QuorvObject
        {
            ["ckey"] = LocalServerOptions.DefaultClientKey,
            ["provider"] = "dvid",
            ["login"] = "nobody",
        });
        var next = await client.NextAsync();
        Assert.Equal(("auth.exists", probe), ((string)next["t"]!, TestWebSocketClient.Id(next)));
    }

    private static async Task<string> AnswerToAsync(ITestClient client, int id) =>
        (await client.WaitForAsync(m => (string?)m["t"] == "user.login" && TestWebSocketClient.Id(m) == id)).Code();

    /// <summary>Sends a wrong login and checks that its answer arrives exactly when the given wait is over.</summary>
    private async Task AssertHeldForAsync(ITestClient client, string uid, int milliseconds)
    {
        var id = await SendLoginAsync(client, uid, "wrong");
        await AssertNothingAnsweredYetAsync(client);
        _clock.Advance(TimeSpan.FromMilliseconds(milliseconds - 1));
        await AssertNothingAnsweredYetAsync(client);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("loginDataWrong", await AnswerToAsync(client, id));
    }

    [Fact]
    public async Task Waits_double_up_to_the_cap_a_right_password_is_refused_while_locked_and_a_success_starts_again()
    {
        var (uid, password) = await AccountAsync();
        await using var client = await _server.ConnectAsync(LinkKind.WebSocket);

        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        foreach (var wait in new[] { 1000, 2000, 4000, 4000 })
            await AssertHeldForAsync(client, uid, wait);

        // Locked: even the right password is answered as a wrong one when the wait is over, unchecked.
        var wrong = await SendLoginAsync(client, uid, "wrong");
        var right = await SendLoginAsync(client, uid, password);
        await AssertNothingAnsweredYetAsync(client);
        _clock.Advance(TimeSpan.FromMilliseconds(4000));
        Assert.Equal("loginDataWrong", await AnswerToAsync(client, wrong));
        Assert.Equal("loginDataWrong", await AnswerToAsync(client, right));

        Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
        await client.DisposeAsync();

        // The success cleared the account's count: two free failures again, then the first wait.
        await using var again = await _server.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("loginDataWrong", (await again.LoginAsync(uid, "wrong")).Code());
        Assert.Equal("loginDataWrong", (await again.LoginAsync(uid, "wrong")).Code());
        await AssertHeldForAsync(again, uid, 1000);
    }

    [Fact]
    public async Task An_account_counts_its_failures_across_links()
    {
        var (uid, _) = await AccountAsync();
        await using (var first = await _server.ConnectAsync(LinkKind.WebSocket))
        {
            Assert.Equal("loginDataWrong", (await first.LoginAsync(uid, "wrong")).Code());
            Assert.Equal("loginDataWrong", (await first.LoginAsync(uid, "wrong")).Code());
        }
        await using var second = await _server.ConnectAsync(LinkKind.WebSocket);
        await AssertHeldForAsync(second, uid, 1000);
    }

    [Fact]
    public async Task A_link_counts_its_failures_across_accounts_and_other_accounts_and_links_are_not_held()
    {
        var accounts = new List<(string Uid, string Password)>();
        for (var i = 0; i < 3; i++)
            accounts.Add(await AccountAsync());
        await using var guesser = await _server.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("loginDataWrong", (await guesser.LoginAsync(accounts[0].Uid, "wrong")).Code());
        Assert.Equal("loginDataWrong", (await guesser.LoginAsync(accounts[1].Uid, "wrong")).Code());
        var third = await SendLoginAsync(guesser, accounts[2].Uid, "wrong");
        // While the link waits, even an unknown login id gets the wrong-password answer, after the wait.
        var unknown = await SendLoginAsync(guesser, "u-nobody", "wrong");
        await AssertNothingAnsweredYetAsync(guesser);

        // The third account has one failure, under the free ones: its own device logs in at once.
        await using (var owner = await _server.ConnectAsync(LinkKind.WebSocket))
            Assert.Equal("ok", (await owner.LoginAsync(accounts[2].Uid, accounts[2].Password)).Code());

        _clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.Equal("loginDataWrong", await AnswerToAsync(guesser, third));
        Assert.Equal("loginDataWrong", await AnswerToAsync(guesser, unknown));
    }

    [Theory]
    [InlineData(7999, true)]
    [InlineData(8001, false)]
    public async Task Failures_are_forgotten_after_twice_the_longest_wait(int idleMilliseconds, bool remembered)
    {
        var (uid, _) = await AccountAsync();
        await using var client = await _server.ConnectAsync(LinkKind.WebSocket);
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        _clock.Advance(TimeSpan.FromMilliseconds(idleMilliseconds));
        if (remembered)
        {
            await AssertHeldForAsync(client, uid, 1000);
            return;
        }
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "wrong")).Code());
        await AssertHeldForAsync(client, uid, 1000);
    }
}
