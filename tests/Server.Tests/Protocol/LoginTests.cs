/*
 * Drives registration, login, restore and outside-id requests over client links against a running
 * server and checks the answer codes and data. Each test starts its own server, gets a registered
 * player from NewPlayerAsync or a bare link from ConnectAsync, and then sends LoginAsync or raw
 * RequestAsync messages. A link that is logged in holds its account, so a test ends it before
 * another link logs in to that account, except where the conflict itself is tested. Credentials
 * are never made up for a success case: they come from a registration, a restore or a reset.
 */
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class LoginTests
{
    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Registration_then_login_with_the_stored_credentials(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        // A deconstructed tuple cannot be declared with await using, so a second variable owns the
        // server. Declared before the clients, it is disposed after them.
        await using var _s = server;
        var (first, uid, password, userId) = await server.NewPlayerAsync(transport, deviceId: "device-1");
        // The block ends the first link before the second one logs in; with both open, the login
        // would be answered userOnline.
        await using (first)
        {
            Assert.True(userId > 0);
            Assert.False(string.IsNullOrEmpty(uid));
            Assert.True(password.Length >= 24);
        }

        await using var second = await server.ConnectAsync(transport);
        var login = await second.LoginAsync(uid, password);
        Assert.Equal("ok", login.Code());
        Assert.Equal(userId, login.Data()["id"]);
        // The default name is built from the account id, so id 7 gives "Racer7".
        Assert.Equal("Racer" + userId, login.Data()["name"]);
        Assert.IsType<int>(login.Data()["connectionID"]);

        // A repeated login on the same link is refused, but the answer still carries the account
        // id.
        var again = await second.LoginAsync(uid, password);
        Assert.Equal("alreadyLoggedIn", again.Code());
        Assert.Equal(userId, again.Data()["id"]);
    }

    [Fact]
    public async Task Registration_answer_carries_the_new_account_and_its_bound_ids()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        // Sent raw so that the test picks both auths itself and can read the push that follows
        // with NextAsync.
        var answer = await client.RequestAsync("auth.registerAndLogin", new QuorvObject
        {
            ["version"] = 6,
            ["appInfo"] = "{}",
            ["ckey"] = LocalServerOptions.DefaultClientKey,
            ["auths"] = new List<object?>
            {
                new QuorvObject { ["provider"] = "adid", ["login"] = "ad-1" },
                new QuorvObject { ["provider"] = "dvid", ["login"] = "dev-1" },
            },
        });
        Assert.Equal("ok", answer.Code());
        var data = answer.Data();
        Assert.Equal(true, data["registrationDone"]);
        // The list is compared in order, so the providers must come back as they were sent: adid,
        // then dvid.
        var bound = ((List<object?>)data["authsBinded"]!).Cast<QuorvObject>().Select(m => (string)m["provider"]!).ToList();
        Assert.Equal(["adid", "dvid"], bound);

        // The confirmation is a push of "user.login" with "ok" after the answer.
        var login = await client.NextAsync();
        Assert.Equal("user.login", login["t"]);
        Assert.Equal("ok", login.Code());
        Assert.Equal(0, login["id"]);
        Assert.Equal(data["id"], login.Data()["id"]);
    }

    [Fact]
    public async Task Registering_again_with_a_known_device_id_returns_to_that_account()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket, deviceId: "same-device");
        // Ending the link leaves the account offline when the same device registers again.
        await first.DisposeAsync();

        await using var second = await server.ConnectAsync(LinkKind.WebSocket);
        var data = await second.RegisterAsync("same-device");
        Assert.Equal(userId, data["id"]);
        // False marks an account that was found by its device id; a newly created one answers
        // true.
        Assert.Equal(false, data["registrationDone"]);

        // The device got a credential of its own for the same account.
        await using var third = await server.ConnectAsync(LinkKind.WebSocket);
        // The registration logged this link in, so it has to end before the third link can use the
        // account. The await using disposes it once more at the end of the test, so disposal must
        // tolerate a second call.
        await second.DisposeAsync();
        var login = await third.LoginAsync((string)data["uid"]!, (string)data["password"]!);
        Assert.Equal("ok", login.Code());
        Assert.Equal(userId, login.Data()["id"]);
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task Wrong_credentials_are_refused(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, uid, password, _) = await server.NewPlayerAsync(transport);
        await first.DisposeAsync();

        await using var client = await server.ConnectAsync(transport);
        // An empty password is treated like any wrong one, not as malformed data.
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, password + "x")).Code());
        Assert.Equal("loginDataWrong", (await client.LoginAsync(uid, "")).Code());
        // The password is a valid one here, so the unknown or empty login id alone decides the
        // answer.
        Assert.Equal("noSuchUser", (await client.LoginAsync("u-nobody", password)).Code());
        Assert.Equal("noSuchUser", (await client.LoginAsync("", password)).Code());

        // Still not logged in: everything but the login layer is refused.
        Assert.Equal("notLoggedIn", (await client.RequestAsync("attr.getAll", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey })).Code());
        // Four refused logins and a refused request leave the link open and able to log in.
        Assert.Equal("ok", (await client.LoginAsync(uid, password)).Code());
    }

    /// <summary>
    /// The three cases are a key left out, a key with a wrong value and a key sent empty; null is
    /// turned into a missing field below.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("client-wrong0000000")]
    [InlineData("")]
    public async Task Requests_before_login_need_the_client_key(string? key)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        var data = new QuorvObject { ["version"] = 6, ["auths"] = new List<object?>() };
        if (key is not null)
            data["ckey"] = key;
        var answer = await client.RequestAsync("auth.registerAndLogin", data);
        Assert.Equal("wrongClientKey", answer.Code());
    }

    [Fact]
    public async Task A_second_link_of_the_same_account_gets_userOnline_and_its_retry_succeeds()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, uid, password, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _f = first;

        await using var second = await server.ConnectAsync(LinkKind.WebSocket);
        // The refused attempt has an effect of its own: it makes the server end the first link.
        Assert.Equal("userOnline", (await second.LoginAsync(uid, password)).Code());
        // The older link is ended so the client's retry finds the account free.
        await first.Closed.WaitAsync(TestWebSocketClient.Timeout);
        // Sent only after the first link is seen closed. An earlier retry could still meet the old
        // login and get userOnline again; the timeout turns a link that stays open into a failure.
        var retry = await second.LoginAsync(uid, password);
        Assert.Equal("ok", retry.Code());
        Assert.Equal(userId, retry.Data()["id"]);
    }

    [Fact]
    public async Task A_restore_token_hands_out_a_credential_of_its_account_once()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (first, _, _, userId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await first.DisposeAsync();
        // The token is taken straight from the server's account store, since no client request in
        // this test creates one.
        var token = await server.Core.Accounts.CreateRestoreTokenAsync(userId);

        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        var restore = new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["token"] = token };
        var answer = await client.RequestAsync("auth.restore", restore);
        Assert.Equal("ok", answer.Code());
        // The same request object is sent again, so only the first use of the token can explain
        // the different answer. A used token and one that was never issued get the same code.
        Assert.Equal("invalidToken", (await client.RequestAsync("auth.restore", restore)).Code());
        Assert.Equal("invalidToken", (await client.RequestAsync("auth.restore", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["token"] = "nope" })).Code());

        var login = await client.LoginAsync((string)answer.Data()["uid"]!, (string)answer.Data()["password"]!);
        Assert.Equal("ok", login.Code());
        Assert.Equal(userId, login.Data()["id"]);
    }

    [Fact]
    public async Task Outside_ids_are_checked_bound_and_reset()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var key = LocalServerOptions.DefaultClientKey;
        var (owner, ownerUid, ownerPassword, ownerId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _o = owner;

        // Builds a new object on each call, so credentials or a token added to one request do not
        // leak into the next.
        QuorvObject Id(string login) => new() { ["ckey"] = key, ["provider"] = "fb", ["login"] = login };
        var token = await server.SocialSignInAsync("fb-1");

        // Signing in only issues a token; the id belongs to no account until auth.bind succeeds.
        Assert.Equal("noSuchUser", (await owner.RequestAsync("auth.exists", Id("fb-1"))).Code());

        var bind = Id("fb-1");
        bind["loginInt"] = ownerUid;
        bind["authInt"] = ownerPassword + "x";
        // The token is missing at this point too, so the answer shows that the account's password
        // is checked before it.
        Assert.Equal("loginDataWrong", (await owner.RequestAsync("auth.bind", bind)).Code());
        bind["authInt"] = ownerPassword;
        bind["auth"] = token;
        Assert.Equal("ok", (await owner.RequestAsync("auth.bind", bind)).Code());

        var exists = await owner.RequestAsync("auth.exists", Id("fb-1"));
        Assert.Equal("ok", exists.Code());
        // isSame compares the id's account with the one logged in on the asking link: true for the
        // owner here, false for the other player below.
        Assert.Equal(true, exists.Data()["isSame"]);
        Assert.Equal("Racer" + ownerId, exists.Data()["name"]);

        // Another account sees the id as taken, cannot bind it, and can switch to its owner.
        var (other, otherUid, otherPassword, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _x = other;
        Assert.Equal(false, (await other.RequestAsync("auth.exists", Id("fb-1"))).Data()["isSame"]);
        var steal = Id("fb-1");
        steal["loginInt"] = otherUid;
        steal["authInt"] = otherPassword;
        steal["auth"] = token;
        // The credential is the caller's own and the token is valid for fb-1, which leaves the
        // existing binding as the reason for the refusal.
        Assert.Equal("alreadyBound", (await other.RequestAsync("auth.bind", steal)).Code());
        // A logged-in link binds only to its own account, whatever credential it shows.
        var foreign = Id("fb-2");
        foreign["loginInt"] = ownerUid;
        foreign["authInt"] = ownerPassword;
        // The request has no token for fb-2, yet the answer is not invalidToken: the foreign
        // account is refused first.
        Assert.Equal("accessDenied", (await other.RequestAsync("auth.bind", foreign)).Code());

        var reset = Id("fb-1");
        reset["auth"] = token;
        // The reset hands out a uid and password for the id's account; switching to it takes a
        // separate login, done here on a fresh link.
        var switched = await other.RequestAsync("auth.reset", reset);
        Assert.Equal("ok", switched.Code());
        await using var device = await server.ConnectAsync(LinkKind.WebSocket);
        // The owner is still logged in and must leave before the device can log in to the same
        // account.
        await owner.DisposeAsync();
        var login = await device.LoginAsync((string)switched.Data()["uid"]!, (string)switched.Data()["password"]!);
        Assert.Equal(ownerId, login.Data()["id"]);
        var unknown = Id("fb-unknown");
        // A valid token is fetched so that the missing binding, not the token, causes the refusal.
        unknown["auth"] = await server.SocialSignInAsync("fb-unknown");
        Assert.Equal("noSuchUser", (await device.RequestAsync("auth.reset", unknown)).Code());
    }

    [Fact]
    public async Task Malformed_registrations_are_refused()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        await using var client = await server.ConnectAsync(LinkKind.WebSocket);
        // In order: no list at all, an entry that is no object, an unknown provider, an empty id,
        // and an id of 300 characters.
        foreach (var auths in new object?[]
                 {
                     "not a list",
                     new List<object?> { 5 },
                     new List<object?> { new QuorvObject { ["provider"] = "xx", ["login"] = "a" } },
                     new List<object?> { new QuorvObject { ["provider"] = "dvid", ["login"] = "" } },
                     new List<object?> { new QuorvObject { ["provider"] = "dvid", ["login"] = new string('a', 300) } },
                 })
        {
            // All the cases use one link, so each refusal must also leave it usable for the next.
            var answer = await client.RequestAsync("auth.registerAndLogin", new QuorvObject
            {
                ["ckey"] = LocalServerOptions.DefaultClientKey,
                ["auths"] = auths,
            });
            Assert.Equal("invalidData", answer.Code());
        }
    }
}
