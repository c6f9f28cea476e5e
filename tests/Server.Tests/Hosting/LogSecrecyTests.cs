/*
 * Checks that secret values are masked as "***" before they reach the server's log. The first test
 * takes one server through registration, logins, restore, sign-in, bind, existence check, reset
 * and attribute read, collecting secrets in a list along the way, and scans the captured log only
 * at the end. It also demands that masked lines are present, so a server that logs nothing cannot
 * pass. The second test calls ServerLog.Redact directly to pin down nesting, the role of the
 * message type and the untouched input.
 */
using Dravo.Server.Logging;
using Dravo.Server.Tests.Support;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Hosting;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task Passwords_tokens_keys_and_handed_out_credentials_never_reach_the_log()
    {
        var (server, log) = await TestServers.StartAsync();
        await using var _s = server;
        var secrets = new List<string> { LocalServerOptions.DefaultClientKey };

        // The device id already goes out with this registration. It joins the secrets further
        // down, which is early enough because the log is scanned last.
        var (client, uid, password, userId) = await server.NewPlayerAsync(LinkKind.WebSocket, deviceId: "device-secret");
        secrets.Add(uid);
        secrets.Add(password);
        await client.DisposeAsync();

        await using var other = await server.ConnectAsync(LinkKind.WebSocket);
        // A rejected password counts as a secret too, so the failing path runs first; the same
        // connection must still accept the right password afterwards.
        Assert.Equal("loginDataWrong", (await other.LoginAsync(uid, "typed-wrong-password")).Code());
        secrets.Add("typed-wrong-password");
        Assert.Equal("ok", (await other.LoginAsync(uid, password)).Code());

        var token = await server.Core.Accounts.CreateRestoreTokenAsync(userId);
        secrets.Add(token);
        var restored = await other.RequestAsync("auth.restore", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["token"] = token });
        // The reply carries credentials towards the client, so masking has to cover what the
        // server sends as well as what it receives.
        secrets.Add((string)restored.Data()["uid"]!);
        secrets.Add((string)restored.Data()["password"]!);

        var socialToken = await server.SocialSignInAsync("fb-77");
        secrets.Add(socialToken);
        var bind = new QuorvObject
        {
            ["ckey"] = LocalServerOptions.DefaultClientKey,
            ["provider"] = "fb",
            ["login"] = "fb-77",
            ["loginInt"] = uid,
            ["authInt"] = password,
            ["auth"] = socialToken,
        };
        Assert.Equal("ok", (await other.RequestAsync("auth.bind", bind)).Code());

        // Outside ids open their accounts ("adid", "amzn" and "dvid" with no secret beside them), so every message
        // that carries one keeps it out of the log: registration, existence check, bind, reset and attribute reads.
        secrets.Add("device-secret");
        // A random id cannot turn up in the log by chance, so any match is a real leak.
        var adid = "ad-" + Guid.NewGuid().ToString("N");
        secrets.Add(adid);
        Assert.Equal("ok", (await other.RequestAsync("auth.bind", new QuorvObject
        {
            ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "adid", ["login"] = adid, ["loginInt"] = uid, ["authInt"] = password,
        })).Code());
        Assert.Equal("ok", (await other.RequestAsync("auth.exists", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "adid", ["login"] = adid })).Code());
        Assert.Equal("ok", (await other.RequestAsync("auth.reset", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "adid", ["login"] = adid, ["auth"] = "" })).Code());
        Assert.Equal("ok", (await other.RequestAsync("attr.get", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["provider"] = "fb", ["login"] = "fb-77", ["key"] = "level" })).Code());

        // The server is still running and may log more, so the checks below all work on one
        // snapshot.
        var lines = log.ToArray();
        Assert.NotEmpty(lines);
        foreach (var secret in secrets.Append("fb-77"))
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        // Finding no secret would also be true of a message that was never logged, so the line has
        // to exist and show the mask.
        Assert.Contains(lines, line => line.Contains("auth.restore", StringComparison.Ordinal) && line.Contains("\"***\"", StringComparison.Ordinal));
        // The spaces around the type make it match as a whole word: " attr.get " does not match a
        // line about "attr.getAll".
        foreach (var type in new[] { "auth.registerAndLogin", "auth.exists", "auth.bind", "auth.reset", "attr.get" })
            Assert.Contains(lines, line => line.Contains(" " + type + " ", StringComparison.Ordinal) && line.Contains("\"login\":\"***\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Redaction_reaches_nested_maps_and_lists()
    {
        // Covers a value at the top level, a map inside a list, a map inside a map, and a null
        // under "uid", which must not break the walk.
        var data = new QuorvObject
        {
            ["login"] = "u1",
            ["list"] = new List<object?> { new QuorvObject { ["password"] = "p", ["key"] = "k" } },
            ["inner"] = new QuorvObject { ["token"] = "t", ["uid"] = null },
        };
        var redacted = ServerLog.Redact("user.login", data);
        Assert.Equal("***", redacted["login"]);
        Assert.Equal("***", ((QuorvObject)((List<object?>)redacted["list"]!)[0]!)["password"]);
        Assert.Equal("k", ((QuorvObject)((List<object?>)redacted["list"]!)[0]!)["key"]);
        Assert.Equal("***", ((QuorvObject)redacted["inner"]!)["token"]);
        // Redact must leave its input alone, because the caller still needs the real values after
        // logging.
        Assert.Equal("u1", data["login"]);
        // "login" names an outside id in the account and attribute messages, and is plain data elsewhere.
        Assert.Equal("***", ServerLog.Redact("auth.exists", new QuorvObject { ["login"] = "x" })["login"]);
        Assert.Equal("***", ServerLog.Redact("attr.getMulti", new QuorvObject { ["login"] = "x" })["login"]);
        // The same key and value come through unmasked here, so the message type decides and not
        // the key alone.
        Assert.Equal("x", ServerLog.Redact("logic.vars", new QuorvObject { ["login"] = "x" })["login"]);
    }
}
