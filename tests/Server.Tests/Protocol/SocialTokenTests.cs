/*
 * Exercises social ids end to end: the HTTP sign-in issues an access token for an id, and
 * auth.bind and auth.reset take that id only with its token. SocialId builds the request data, and
 * ForgeAsync turns each name in ForgedTokens into a token that must be refused, once for a reset
 * and once for a bind. A bind also needs the account's own uid and password. The other tests cover
 * providers that need no token, malformed sign-ins, the secret that ties an id to its first
 * install, the disabled sign-in and a restart on the same database.
 */
using System.Net;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

/// <summary>Social ids open an account only with the access token this server's sign-in issued for them.</summary>
public sealed class SocialTokenTests
{
    private const string Key = LocalServerOptions.DefaultClientKey;

    /// <summary>
    /// These names select the cases in ForgeAsync. "changed" has no case of its own and is handled
    /// by the default, where a misspelt name would also end up without any error.
    /// </summary>
    public static TheoryData<string> ForgedTokens => new() { "absent", "empty", "client-made", "other id's", "other server's", "changed", "other install's" };

    /// <summary>
    /// A null auth leaves the field out, while an empty string is sent as it is, which keeps
    /// "absent" and "empty" apart.
    /// </summary>
    private static QuorvObject SocialId(string login, string? auth)
    {
        var data = new QuorvObject { ["ckey"] = Key, ["provider"] = "fb", ["login"] = login };
        if (auth is not null)
            data["auth"] = auth;
        return data;
    }

    // Every way a caller without the sign-in could try to pass as the player with that id.
    private static async Task<string?> ForgeAsync(string kind, LocalServer server, string id)
    {
        switch (kind)
        {
            case "absent":
                return null;
            case "empty":
                return "";
            case "client-made":
                return "test-token-" + id;
            case "other id's":
                // A real token of this server, but issued for a longer id: "fb-victim0" when the
                // target is "fb-victim".
                return await server.SocialSignInAsync(id + "0");
            case "other install's":
            {
                // The sign-in itself refuses an install whose secret is not the one the id was first signed in with.
                await server.SocialSignInAsync(id);
                // The sign-in above has claimed the id, so a different secret is answered with
                // Forbidden and no token. The null returned here then makes the request go out
                // without auth.
                var (status, token) = await server.PostSocialSignInAsync([new("id", id), new("secret", "the-attackers-own-secret")]);
                Assert.Equal((HttpStatusCode.Forbidden, null), (status, token));
                return token;
            }
            case "other server's":
            {
                // Another server issues a real token for the very same id, so a refusal shows that
                // tokens are tied to the server that made them. That server is gone before the
                // token is used.
                var (other, _) = await TestServers.StartAsync();
                await using var _o = other;
                return await other.SocialSignInAsync(id);
            }
            default:
                var real = await server.SocialSignInAsync(id);
                // Swaps the last character for one that surely differs: a final 'A' becomes 'B',
                // anything else becomes 'A'. The length stays the same.
                return real[..^1] + (real[^1] == 'A' ? 'B' : 'A');
        }
    }

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task A_reset_of_someone_elses_social_id_without_its_issued_token_hands_out_nothing(string forgery)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (victim, uid, password, _) = await server.NewPlayerAsync(LinkKind.WebSocket, deviceId: "victim-device");
        await using var _v = victim;
        // The id is properly bound first, so the reset has an account it could hand out if the
        // token were not checked.
        var bind = SocialId("fb-victim", await server.SocialSignInAsync("fb-victim"));
        bind["loginInt"] = uid;
        bind["authInt"] = password;
        Assert.Equal("ok", (await victim.RequestAsync("auth.bind", bind)).Code());

        await using var attacker = await server.ConnectAsync(LinkKind.WebSocket);
        var answer = await attacker.RequestAsync("auth.reset", SocialId("fb-victim", await ForgeAsync(forgery, server, "fb-victim")));
        Assert.Equal("invalidToken", answer.Code());
        // The data may be missing or of another type; the check fails only when it is a map that
        // holds a uid.
        Assert.False(answer.TryGetValue("data", out var data) && data is QuorvObject map && map.ContainsKey("uid"));
    }

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task A_bind_of_a_social_id_without_its_issued_token_leaves_the_id_free(string forgery)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (client, uid, password, _) = await server.NewPlayerAsync(LinkKind.WebSocket);
        await using var _c = client;
        // The uid and password added below are right, so only the token can cause the refusal.
        var bind = SocialId("fb-someone", await ForgeAsync(forgery, server, "fb-someone"));
        bind["loginInt"] = uid;
        bind["authInt"] = password;
        Assert.Equal("invalidToken", (await client.RequestAsync("auth.bind", bind)).Code());
        // The error code alone would not show that nothing was stored; asking for the id does.
        Assert.Equal("noSuchUser", (await client.RequestAsync("auth.exists", SocialId("fb-someone", null))).Code());
    }

    [Theory]
    [MemberData(nameof(TransportData.All), MemberType = typeof(TransportData))]
    public async Task The_issued_token_binds_the_id_and_later_switches_a_new_device_to_that_account(LinkKind transport)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (owner, uid, password, ownerId) = await server.NewPlayerAsync(transport);
        // One token serves both the bind and the later reset, so using it does not use it up.
        var token = await server.SocialSignInAsync("fb-owner");
        var bind = SocialId("fb-owner", token);
        bind["loginInt"] = uid;
        bind["authInt"] = password;
        Assert.Equal("ok", (await owner.RequestAsync("auth.bind", bind)).Code());
        // The owner has to be offline, or the device's login would be answered userOnline.
        await owner.DisposeAsync();

        await using var device = await server.ConnectAsync(transport);
        var reset = await device.RequestAsync("auth.reset", SocialId("fb-owner", token));
        Assert.Equal("ok", reset.Code());
        var login = await device.LoginAsync((string)reset.Data()["uid"]!, (string)reset.Data()["password"]!);
        Assert.Equal("ok", login.Code());
        Assert.Equal(ownerId, login.Data()["id"]);
    }

    [Theory]
    [InlineData("adid")]
    [InlineData("amzn")]
    public async Task Ids_that_carry_no_secret_of_their_own_bind_and_reset_with_an_empty_auth(string provider)
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var (owner, uid, password, ownerId) = await server.NewPlayerAsync(LinkKind.WebSocket);
        var id = provider + "-" + Guid.NewGuid().ToString("N");
        // The bind leaves auth out and the reset below sends it empty; both are accepted for these
        // providers without a sign-in.
        Assert.Equal("ok", (await owner.RequestAsync("auth.bind", new QuorvObject
        {
            ["ckey"] = Key, ["provider"] = provider, ["login"] = id, ["loginInt"] = uid, ["authInt"] = password,
        })).Code());
        await owner.DisposeAsync();

        await using var device = await server.ConnectAsync(LinkKind.WebSocket);
        var reset = await device.RequestAsync("auth.reset", new QuorvObject { ["ckey"] = Key, ["provider"] = provider, ["login"] = id, ["auth"] = "" });
        Assert.Equal("ok", reset.Code());
        Assert.Equal(ownerId, (await device.LoginAsync((string)reset.Data()["uid"]!, (string)reset.Data()["password"]!)).Data()["id"]);
    }

    [Fact]
    public async Task The_sign_in_gives_one_token_per_id_and_refuses_malformed_forms()
    {
        var (server, _) = await TestServers.StartAsync();
        await using var _s = server;
        var first = await server.SocialSignInAsync("100000000000042");
        // Repeating the sign-in with the same secret must give the same token, so a client can
        // sign in again without losing the use of its id.
        Assert.Equal(first, await server.SocialSignInAsync("100000000000042"));
        Assert.NotEqual(first, await server.SocialSignInAsync("100000000000043"));
        Assert.DoesNotContain("100000000000042", first, StringComparison.Ordinal);

        // The forms cover an empty form, an empty, overlong, repeated or missing id, and a
        // missing, empty, overlong or repeated secret. Overlong means 257 characters here.
        foreach (var form in new KeyValuePair<string, string>[][]
                 {
                     [],
                     [new("id", "")],
                     [new("id", new string('7', 257)), new("secret", "s")],
                     [new("id", "1"), new("id", "2"), new("secret", "s")],
                     [new("user", "1")],
                     [new("id", "1")],
                     [new("id", "1"), new("secret", "")],
                     [new("id", "1"), new("secret", new string('s', 257))],
                     [new("id", "1"), new("secret", "a"), new("secret", "b")],
                 })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.PostSocialSignInAsync(form)).Status);

        using var http = new HttpClient { Timeout = TestPatience.Of(10) };
        // A JSON body is refused as a bad request even though it names an id, while a GET is
        // refused for its method.
        using (var json = await http.PostAsync(server.SocialSignInUrl, new StringContent("""{"id":"1"}""", System.Text.Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        using (var get = await http.GetAsync(server.SocialSignInUrl + "?id=1"))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Fact]
    public async Task A_sign_in_with_another_installs_secret_is_refused_and_the_first_install_keeps_its_id()
    {
        var (server, log) = await TestServers.StartAsync();
        await using var _s = server;
        // The first sign-in ties the id to this secret; later ones have to show the same.
        var token = await server.SocialSignInAsync("fb-first", "secret-of-the-first-install");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Posted directly because the test reads the body of the refusal: it must explain the
        // error and hold no access_token.
        using var refused = await http.PostAsync(server.SocialSignInUrl,
            new FormUrlEncodedContent([new("id", "fb-first"), new("secret", "secret-of-another-install")]));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        using (var answer = System.Text.Json.JsonDocument.Parse(await refused.Content.ReadAsStringAsync()))
        {
            Assert.Contains("another install", answer.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
            Assert.False(answer.RootElement.TryGetProperty("access_token", out _));
        }

        // The refused attempt in between must change neither the id's secret nor its token.
        Assert.Equal(token, await server.SocialSignInAsync("fb-first", "secret-of-the-first-install"));
        // The other install signs in ids of its own, and neither secret is ever written down.
        await server.SocialSignInAsync("fb-second", "secret-of-another-install");
        // Both secrets start with "secret-of-", so one search through the log covers them.
        Assert.DoesNotContain(log, line => line.Contains("secret-of-", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_its_path_the_sign_in_is_off()
    {
        var (server, _) = await TestServers.StartAsync(o => o.SocialSignInPath = null);
        await using var _s = server;
        Assert.Equal("", server.SocialSignInUrl);
        using var http = new HttpClient { Timeout = TestPatience.Of(10) };
        // This server's own path is null, so the usual path is read from a fresh options object.
        using var response = await http.PostAsync(server.HttpUrl + new LocalServerOptions().SocialSignInPath, new FormUrlEncodedContent([new("id", "1")]));
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_signing_key_and_the_ids_installs_stay_with_their_database_across_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-social-").FullName;
        try
        {
            var path = Path.Combine(folder, "server.db");
            string token;
            // The first server is disposed at the end of its block, before the second one opens
            // the same file.
            var (first, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using (first)
                token = await first.SocialSignInAsync("fb-kept");

            var (second, _) = await TestServers.StartAsync(o => o.DatabasePath = path);
            await using var _s = second;
            // An equal token means that what it is made from was read back from the database; a
            // key made anew at each start would give a different one.
            Assert.Equal(token, await second.SocialSignInAsync("fb-kept"));
            // So does the install the id belongs to.
            Assert.Equal(HttpStatusCode.Forbidden, (await second.PostSocialSignInAsync([new("id", "fb-kept"), new("secret", "another")])).Status);
        }
        finally
        {
            // Leaving the try disposes the second server first, so the folder is deleted only
            // after it has stopped.
            Directory.Delete(folder, recursive: true);
        }
    }
}
