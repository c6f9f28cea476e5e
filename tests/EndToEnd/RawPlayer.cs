using System.Globalization;
using Dravo.Testing;
using Korvel.Quorv;
using Platform.WebSockets;

namespace EndToEnd;

/// <summary>
/// A second player beside the one client library of the process: the project's own WebSocket client speaking
/// the server's envelopes {"t", "errorCode", "id", "data"} in MessagePack. Every received envelope is kept in
/// arrival order; every wait has a timeout, and none comes back to the caller's thread.
/// </summary>
internal sealed class RawPlayer : IDisposable
{
    // A guard against a hang only: a wait may stand on the other racer's whole race, which a busy machine drags out.
    public static readonly TimeSpan Timeout = TestPatience.Of(60);

    private readonly WebSocketClient _socket;
    private readonly EnvelopeInbox _inbox = new(Timeout);
    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly object _sendLock = new();
    private byte[] _buffer = new byte[4096];
    private int _nextId;

    private RawPlayer(string url)
    {
        _socket = new WebSocketClient(url);
        _socket.MessageReceived += (_, e) =>
        {
            if (!e.IsText && MessagePackDeserializer.Parse(e.RawData) is QuorvObject envelope)
                _inbox.Add(envelope);
        };
        _socket.Closed += (_, _) => _inbox.Complete();
    }

    /// <summary>The account's user id once registered.</summary>
    public int UserId { get; private set; }

    /// <summary>Connects and registers a new account, waiting for the login the server confirms it with.</summary>
    public static async Task<RawPlayer> RegisterAsync(string url)
    {
        var player = new RawPlayer(url);
        if (!await player._socket.ConnectAsync().WaitAsync(Timeout).ConfigureAwait(false))
            throw new InvalidOperationException("no connection to " + url);
        var answer = await player.RequestAsync("auth.registerAndLogin", new QuorvObject
        {
            ["version"] = 6,
            ["appInfo"] = "{}",
            ["ckey"] = Dravo.Server.LocalServerOptions.DefaultClientKey,
            ["auths"] = new List<object?>(),
        }).ConfigureAwait(false);
        if (Code(answer) != "ok")
            throw new InvalidOperationException("registration refused: " + Code(answer));
        await player.WaitForAsync(m => Type(m) == "user.login").ConfigureAwait(false);
        player.UserId = Int(Data(answer), "id");
        return player;
    }

    public static string Type(QuorvObject envelope) => envelope.SafeGetString("t", "");

    public static string Code(QuorvObject envelope) => envelope.SafeGetString("errorCode", "");

    public static QuorvObject Data(QuorvObject envelope) => envelope["data"] as QuorvObject ?? new QuorvObject();

    public static int Int(QuorvObject map, string key) => Convert.ToInt32(map[key], CultureInfo.InvariantCulture);

    /// <summary>Sends a request and waits for the answer with its type and id.</summary>
    public async Task<QuorvObject> RequestAsync(string type, QuorvObject? data = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var envelope = new QuorvObject { ["t"] = type, ["id"] = id };
        if (data != null)
            envelope["data"] = data;
        byte[] bytes;
        lock (_sendLock)
            bytes = _writer.Serialize(ref _buffer, envelope).ToArray();
        if (!await _socket.SendAsync(bytes).WaitAsync(Timeout).ConfigureAwait(false))
            throw new InvalidOperationException("the link is closed");
        return await _inbox.AnswerAsync(type, id).ConfigureAwait(false);
    }

    /// <summary>Runs an action and gives its answer.</summary>
    public Task<QuorvObject> RunAsync(string actionId, QuorvObject? data = null)
    {
        var request = data == null ? new QuorvObject() : new QuorvObject(data);
        request["actionID"] = actionId;
        return RequestAsync("action.run", request);
    }

    /// <summary>The first received envelope that matches; earlier other ones stay for later waits.</summary>
    public Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match) => _inbox.WaitForAsync(match);

    /// <summary>Closes the link; safe on a test's main thread, as the close needs none of its frames.</summary>
    public void Dispose()
    {
        try
        {
            _socket.CloseAsync().Wait(Timeout);
        }
        catch (AggregateException)
        {
            // Already gone.
        }

        _socket.Dispose();
    }
}
