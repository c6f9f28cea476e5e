using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Support;

/// <summary>The transports a test can run over.</summary>
public enum LinkKind
{
    WebSocket,
    Kcp,
}

/// <summary>Starts servers for tests (memory database, cheap password hashing, captured log) and clients for them.</summary>
public static class TestServers
{
    public static async Task<(LocalServer Server, ConcurrentQueue<string> Log)> StartAsync(Action<LocalServerOptions>? configure = null)
    {
        var log = new ConcurrentQueue<string>();
        var options = new LocalServerOptions { PasswordIterations = 1000, Log = log.Enqueue };
        configure?.Invoke(options);
        var server = await LocalServer.StartAsync(options);
        return (server, log);
    }

    public static async Task<ITestClient> ConnectAsync(this LocalServer server, LinkKind transport) => transport switch
    {
        LinkKind.WebSocket => await TestWebSocketClient.ConnectAsync(server.WebSocketUrl),
        _ => await TestKcpClient.ConnectAsync(server.UdpPort),
    };

    public static QuorvObject Data(this QuorvObject message) => (QuorvObject)message["data"]!;

    /// <summary>Integers arrive in the narrowest wire form (255 as a byte, 1000 as an unsigned 16-bit...); this makes them plain ints.</summary>
    public static object? Plain(object? value) => value switch
    {
        byte or sbyte or short or ushort => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture),
        uint u when u <= int.MaxValue => (int)u,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        List<object?> list => list.Select(Plain).ToList(),
        _ => value,
    };

    public static string Code(this QuorvObject message) => (string)message["errorCode"]!;

    /// <summary>Registers a new account; gives the answer's data after the "user.login" confirmation arrived.</summary>
    public static async Task<QuorvObject> RegisterAsync(this ITestClient client, string? deviceId = null, string key = LocalServerOptions.DefaultClientKey)
    {
        var auths = new List<object?>();
        if (deviceId is not null)
            auths.Add(new QuorvObject { ["provider"] = "dvid", ["login"] = deviceId });
        var answer = await client.RequestAsync("auth.registerAndLogin", new QuorvObject
        {
            ["version"] = 6,
            ["appInfo"] = "{}",
            ["ckey"] = key,
            ["auths"] = auths,
        });
        Assert.Equal("ok", answer.Code());
        var login = await client.WaitForAsync(m => (string?)m["t"] == "user.login");
        Assert.Equal("ok", login.Code());
        Assert.Equal(0, TestWebSocketClient.Id(login));
        return answer.Data();
    }

    public static Task<QuorvObject> LoginAsync(this ITestClient client, string uid, string password, bool canPack = false)
    {
        var data = new QuorvObject
        {
            ["login"] = uid,
            ["auth"] = password,
            ["version"] = 6,
            ["appInfo"] = "{}",
            ["ckey"] = LocalServerOptions.DefaultClientKey,
        };
        if (canPack)
            data["flagCanPack"] = true;
        return client.RequestAsync("user.login", data);
    }

    /// <summary>A registered and logged-in client with its uid, password and user id.</summary>
    public static async Task<(ITestClient Client, string Uid, string Password, int UserId)> NewPlayerAsync(this LocalServer server, LinkKind transport, string? deviceId = null)
    {
        var client = await server.ConnectAsync(transport);
        var data = await client.RegisterAsync(deviceId);
        return (client, (string)data["uid"]!, (string)data["password"]!, Convert.ToInt32(data["id"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Posts the social sign-in form; gives the status and, on 200, the answer's access token.</summary>
    public static async Task<(HttpStatusCode Status, string? Token)> PostSocialSignInAsync(this LocalServer server, IEnumerable<KeyValuePair<string, string>> form)
    {
        using var http = new HttpClient { Timeout = TestPatience.Of(10) };
        using var response = await http.PostAsync(server.SocialSignInUrl, new FormUrlEncodedContent(form));
        if (response.StatusCode != HttpStatusCode.OK)
            return (response.StatusCode, null);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, answer.RootElement.GetProperty("access_token").GetString());
    }

    /// <summary>The access token the server's social sign-in hands the player with that id, signed in by the install with that secret (one of the id's own by default).</summary>
    public static async Task<string> SocialSignInAsync(this LocalServer server, string id, string? secret = null)
    {
        var (status, token) = await server.PostSocialSignInAsync([new("id", id), new("secret", secret ?? "install-secret-of-" + id)]);
        Assert.Equal(HttpStatusCode.OK, status);
        return token!;
    }
}
