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

        var (client, uid, password, userId) = await server.NewPlayerAsync(Transport.WebSocket, deviceId: "device-secret");
        secrets.Add(uid);
        secrets.Add(password);
        await client.DisposeAsync();

        await using var other = await server.ConnectAsync(Transport.WebSocket);
        Assert.Equal("loginDataWrong", (await other.LoginAsync(uid, "typed-wrong-password")).Code());
        secrets.Add("typed-wrong-password");
        Assert.Equal("ok", (await other.LoginAsync(uid, password)).Code());

        var token = await server.Core.Accounts.CreateRestoreTokenAsync(userId);
        secrets.Add(token);
        var restored = await other.RequestAsync("auth.restore", new QuorvObject { ["ckey"] = LocalServerOptions.DefaultClientKey, ["token"] = token });
        secrets.Add((string)restored.Data()["uid"]!);
        secrets.Add((string)restored.Data()["password"]!);

        var bind = new QuorvObject
        {
            ["ckey"] = LocalServerOptions.DefaultClientKey,
            ["provider"] = "fb",
            ["login"] = "fb-77",
            ["loginInt"] = uid,
            ["authInt"] = password,
            ["auth"] = "facebook-access-token",
        };
        secrets.Add("facebook-access-token");
        Assert.Equal("ok", (await other.RequestAsync("auth.bind", bind)).Code());

        var lines = log.ToArray();
        Assert.NotEmpty(lines);
        foreach (var secret in secrets)
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains("auth.restore", StringComparison.Ordinal) && line.Contains("\"***\"", StringComparison.Ordinal));
        // Outside ids are not secrets and stay readable.
        Assert.Contains(lines, line => line.Contains("fb-77", StringComparison.Ordinal));
    }

    [Fact]
    public void Redaction_reaches_nested_maps_and_lists()
    {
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
        Assert.Equal("u1", data["login"]);
        Assert.Equal("x", ServerLog.Redact("auth.exists", new QuorvObject { ["login"] = "x" })["login"]);
    }
}
