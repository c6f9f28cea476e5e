using System.Globalization;
using System.Reflection;
using Platform.Engine;
using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The process-wide connection manager: owns the one <see cref="QuorvClient"/>, starts it, logs in
/// automatically, reconnects after a loss within a budget of attempts, keeps the room flag and the live
/// requests, and raises its events on the main thread, each handler on its own.
/// </summary>
public sealed class QuorvCommunicator : IDisposable
{
    private static readonly object InstanceLock = new();
    private static QuorvCommunicator? _instance;

    private readonly bool _isInstance;
    private List<QuorvCommunicatorRequest>? _requests;
    private int _restoreAttempt;
    private int _loginAttempt;
    private bool _autoLogin = true;
    private bool? _room;
    private bool _disconnecting;
    private bool _closedForLogin;
    private MainThreadHandOver _main = MainThreadHandOver.None;
    private CancellationTokenSource? _reconnectCancellation;
    private CancellationTokenSource? _loginRetryCancellation;
    private bool _disposed;

    /// <summary>Raised on the main thread when a connection has opened.</summary>
    public event Action? ConnectionSucceeded;

    /// <summary>Raised on the main thread when the connection is lost: true when a reconnection follows, false when the loss is final.</summary>
    public event Action<bool>? ConnectionFailed;

    /// <summary>Raised on the main thread when a "user.login" answer logged the connection in.</summary>
    public event Action? LoginSucceeded;

    /// <summary>Raised on the main thread for every message: (type, error code, data or null, request id).</summary>
    public event Action<string, string, QuorvObject?, int>? MessageReceived;

    /// <summary>Raised when the communicator is disposed.</summary>
    public event Action? PreDestroy;

    private QuorvCommunicator()
    {
        INSTANCE_ID = Random.Shared.Next();
        lock (InstanceLock)
        {
            if (_instance != null)
            {
                DebugLogger.LogError("[QuorvCommunicator] There is another instance");
                Auth = null!;
                return;
            }

            _instance = this;
            _isInstance = true;
        }

        Auth = new AuthSubsystem(this);
        DebugLogger.Log("[QuorvCommunicator] PACKAGE VERSION: " + PackageInfo.VERSION);
        EngineTerminator.Run();
    }

    /// <summary>The communicator; a new one is created when there is none.</summary>
    public static QuorvCommunicator Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
                return instance;
            lock (InstanceLock)
            {
                if (_instance != null)
                    return _instance;
            }

            var created = new QuorvCommunicator();
            return Volatile.Read(ref _instance) ?? created;
        }
    }

    /// <summary>True when an instance exists; reading it creates none.</summary>
    public static bool InstanceInitialized => Volatile.Read(ref _instance) != null;

    /// <summary>A random number drawn at construction, used only in log lines.</summary>
    public int INSTANCE_ID { get; }

    /// <summary>Login and registration, owned by this communicator.</summary>
    public AuthSubsystem Auth { get; }

    /// <summary>The "name" of the last successful login answer; empty after <see cref="Disconnect"/>.</summary>
    public string UserName { get; private set; } = string.Empty;

    /// <summary>The client, or null before <see cref="StartCommunicator"/>.</summary>
    public QuorvClient? Client { get; private set; }

    /// <summary>Whether requests made before login wait for it (true) or fail with "notReady".</summary>
    public bool AllowRequestsToWaitForLogin { get; set; } = true;

    /// <summary>How many reconnections follow one another before a loss is final; 3 unless set.</summary>
    public int RestoreConnectionAttempts { get; set; } = 3;

    /// <summary>The live requests, in creation order.</summary>
    public List<QuorvCommunicatorRequest> Requests => _requests ??= new List<QuorvCommunicatorRequest>();

    /// <summary>The request types whose identical pending requests share one send.</summary>
    public List<QuorvRequestDescriptor> MergeableRequestTypes { get; } = new();

    /// <summary>True while the client is connected.</summary>
    public bool Connected => Client?.Connected == true;

    /// <summary>True while the client is logged in and connected.</summary>
    public bool LoggedIn => Client?.LoggedIn == true;

    /// <summary>The room flag while logged in: joined (true), not joined (false); null when unknown or not logged in.</summary>
    public bool? RoomJoined => LoggedIn ? _room : null;

    /// <summary>The client's connection id, or null without a client.</summary>
    public string? ConnectionId => Client?.ConnectionId;

    /// <summary>The client's server reaction time; zero without a client.</summary>
    public TimeSpan ServerReaction => Client?.ServerReaction ?? TimeSpan.Zero;

    /// <summary>The clock of the reconnection, login-retry and request-retry waits; tests put a fake one here.</summary>
    internal TimeProvider Time { get; set; } = Clock.Provider;

    /// <summary>The random source of the reconnection delay.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>Makes the client at the first start (one on <see cref="Time"/> when unset); tests give one with fake transports.</summary>
    internal Func<QuorvClient>? ClientFactory { get; set; }

    /// <summary>The wait of the last delayed reconnection, in milliseconds.</summary>
    internal int LastReconnectionDelay { get; private set; }

    /// <summary>The wait of the last delayed login, in milliseconds.</summary>
    internal int LastLoginDelay { get; private set; }

    /// <summary>The restore attempt counter.</summary>
    internal int RestoreAttempt => _restoreAttempt;

    /// <summary>The room flag as stored, whatever the login.</summary>
    internal bool? RoomFlag => _room;

    private string Tag => "[QuorvCommunicator] (" + INSTANCE_ID.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Starts connecting on the main thread; with automatic login it logs in once connected.</summary>
    public void StartCommunicator(bool automaticLogin)
    {
        _main = MainThreadHandOver.Capture();
        if (SharedPrefs.GetInt(QuorvPrefs.SKIP_UDP, 0) > 1)
            SharedPrefs.DeleteKey(QuorvPrefs.SKIP_UDP);
        _autoLogin = automaticLogin;
        InitClient();
    }

    /// <summary>Connects the client unless it is connected already; creates it the first time.</summary>
    public void InitClient()
    {
        CancelReconnection();
        if (Client is { LoggedIn: true })
        {
            DebugLogger.LogWarning(Tag + " InitClient - already logged in");
            return;
        }

        if (Client == null)
        {
            var client = ClientFactory?.Invoke() ?? new QuorvClient(Time);
            client.ConnectionOpened += OnClientOpened;
            client.ConnectionClosed += OnClientClosed;
            client.UdpConnectionFailed += OnUdpFailed;
            client.MessageReceived += OnClientMessage;
            Client = client;
            Analytics.ServerReactionSource = () => Client is { Connected: true } c ? c.ServerReaction : null;
        }

        var current = Client;
        var started = false;
        lock (current)
        {
            if (!current.Connected)
            {
                _disconnecting = false;
                current.Connect(SharedPrefs.GetInt(QuorvPrefs.SKIP_UDP, 0) != 1);
                started = true;
            }
        }

        if (started)
            RunOnMainThread(() => Analytics.TrackEvent("Communicator Start Connection"));
    }

    /// <summary>Ends the connection on purpose: the loss is final and every request is disposed without a callback.</summary>
    public void Disconnect()
    {
        DebugLogger.Log(Tag + " Disconnect");
        _room = null;
        _disconnecting = true;
        UserName = string.Empty;
        CancelReconnection();
        CancelLoginRetry();
        var client = Client;
        if (client is { Connected: true })
            client.Disconnect(true);
    }

    /// <summary>Ends the communicator and, when it is the instance, clears the slot so the next access makes a new one.</summary>
    public static void DestroyInstance()
    {
        QuorvCommunicator? old;
        lock (InstanceLock)
        {
            old = _instance;
            _instance = null;
        }

        old?.Dispose();
    }

    /// <summary>Disconnects, disposes every request, raises <see cref="PreDestroy"/> and drops the client.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        DebugLogger.Log(Tag + " Dispose");
        lock (InstanceLock)
        {
            if (_instance == this)
                _instance = null;
        }

        var client = Client;
        if (client != null)
        {
            client.ConnectionOpened -= OnClientOpened;
            client.ConnectionClosed -= OnClientClosed;
            client.UdpConnectionFailed -= OnUdpFailed;
            client.MessageReceived -= OnClientMessage;
        }

        Disconnect();
        DisposeRequests();
        try
        {
            RaiseEvent(PreDestroy);
        }
        catch (Exception)
        {
            // Nothing may stop the disposal.
        }

        if (_isInstance)
            Analytics.ServerReactionSource = null;
        Client = null;
    }

    /// <summary>Sends a request of the type with the data and no callback.</summary>
    public void Request(string messageType, QuorvObject? data) => CreateRequest(messageType, data).Request(null);

    /// <summary>Runs the action on the server with no callback; only while logged in.</summary>
    public void RequestActionRun(string actionId, QuorvObject? data)
    {
        if (LoggedIn)
            CreateActionRunRequest(actionId, data).Request(null);
    }

    /// <summary>An "action.run" request for the action id, with the data map (a new one when none) carrying "actionID".</summary>
    public QuorvCommunicatorRequest CreateActionRunRequest(string actionId, QuorvObject? data)
    {
        data ??= new QuorvObject();
        data["actionID"] = actionId;
        return CreateRequest("action.run", data);
    }

    /// <summary>A new request of this communicator, in <see cref="Requests"/>; nothing is sent yet.</summary>
    public QuorvCommunicatorRequest CreateRequest(string messageType, QuorvObject? data) =>
        new(this, messageType) { Data = data };

    /// <summary>Calls each handler of the event with the arguments; a failing handler is logged and the next one runs.</summary>
    public void RaiseEvent(Delegate? handlers, params object?[] arguments)
    {
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            int traced = FrameTrace.Begin();
            try
            {
                switch (handler)
                {
                    case Action action:
                        action();
                        break;
                    case Action<bool> flag:
                        flag((bool)arguments[0]!);
                        break;
                    case Action<string, string, QuorvObject?, int> message:
                        message((string)arguments[0]!, (string)arguments[1]!, (QuorvObject?)arguments[2], (int)arguments[3]!);
                        break;
                    default:
                        handler.DynamicInvoke(arguments);
                        break;
                }
            }
            catch (Exception e)
            {
                var failure = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "{0} RaiseEvent - Error in the handler {1}: {2}",
                    Tag, handler.Method.Name, failure.Message + "\n" + failure.StackTrace));
            }
            FrameTrace.End(traced, "handler", handler, arguments.Length > 0 ? arguments[0] as string : null);
        }
    }

    /// <summary>Disposes every live request without calling back; the list starts empty again.</summary>
    public void DisposeRequests()
    {
        DebugLogger.Log(Tag + " DisposeRequests");
        var requests = _requests;
        if (requests == null)
            return;
        _requests = null;
        foreach (var request in requests.ToArray())
            request.Dispose();
    }

    /// <summary>Disposes every live "room." request without calling back.</summary>
    public void DisposeRoomRequests()
    {
        DebugLogger.Log(Tag + " DisposeRoomRequests");
        var room = Requests.Where(r => r.MessageType.StartsWith("room.", StringComparison.Ordinal)).ToList();
        foreach (var request in room)
            request.Dispose();
    }

    // ---- main thread and waits ----

    /// <summary>Queues the action for the next turn of the main thread; inline when no main thread was captured.</summary>
    // Once the engine has shut down, a late answer from a worker has no main thread left to run on.
    internal void PostToMainThread(Action action) => _main.Post(action);

    /// <summary>True once disposed.</summary>
    internal bool IsDisposed => _disposed;

    /// <summary>True on the thread that started the communicator, or when none was captured.</summary>
    internal bool OnMainThread => _main.IsCurrent;

    /// <summary>Waits on a worker with <see cref="Time"/>, then runs the action on the main thread unless cancelled.</summary>
    internal void AfterDelay(TimeSpan delay, Action action, CancellationToken token = default)
    {
        _ = WaitThenPost(delay, action, token);
    }

    private async Task WaitThenPost(TimeSpan delay, Action action, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, Time, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        PostToMainThread(() =>
        {
            if (!token.IsCancellationRequested)
                action();
        });
    }

    // Dropped once the engine has shut down.
    private void RunOnMainThread(Action action) => _main.Send(action);

    // ---- the client's events (all on the main thread) ----

    private void OnClientOpened()
    {
        DebugLogger.Log(Tag + " Client connection opened");
        // A connection closed because its login failed does not count as restored until a login succeeds.
        if (!_closedForLogin)
            _restoreAttempt = 0;
        _loginAttempt = 0;
        _disconnecting = false;
        if (_autoLogin)
            Authorize();
        Analytics.TrackEvent("Communicator Connected", ConnectedProperties());
        RaiseEvent(ConnectionSucceeded);
        var client = Client;
        if (client?.WebSocketTransport is { Connected: true } && SharedPrefs.GetInt(QuorvPrefs.SKIP_UDP, 0) == 0)
            SharedPrefs.SetInt(QuorvPrefs.SKIP_UDP, 1);
    }

    private void Authorize()
    {
        var client = Client;
        if (client == null || !client.Connected || client.LoggedIn)
            return;
        RunOnMainThread(() =>
        {
            DebugLogger.Log(Tag + " Authorize");
            if (!Auth.LoginWithInternalAuthData())
                Auth.RegisterAndLogin();
        });
    }

    private void OnClientClosed()
    {
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0} [{1}] Client connection closed", Tag, Client?.ConnectionId));
        _room = null;
        CancelLoginRetry();
        Analytics.TrackEvent("Communicator Disconnected", DisconnectedProperties());
        OnConnectionFailed();
    }

    private void OnUdpFailed() => Analytics.TrackEvent("Communicator Disconnected UDP", UdpFailedProperties());

    private void OnConnectionFailed()
    {
        if (_restoreAttempt >= RestoreConnectionAttempts || _disconnecting)
        {
            if (ConnectionFailed != null)
            {
                RaiseEvent(ConnectionFailed, false);
                DisposeRequests();
            }

            _closedForLogin = false;
            return;
        }

        RaiseEvent(ConnectionFailed, true);
        _restoreAttempt++;
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0} Attempt to restore connection {1}", Tag, _restoreAttempt));
        if (_reconnectCancellation == null)
            StartDelayedReconnection();
    }

    private void StartDelayedReconnection()
    {
        var cancellation = new CancellationTokenSource();
        _reconnectCancellation = cancellation;
        SharedPrefs.SetInt(QuorvPrefs.SKIP_UDP, 2);
        DebugLogger.Log(Tag + " WaitAndInitClient - start delay");
        var delay = Math.Clamp(Random.Next(0, 500) + _restoreAttempt * 500, 500, 10000);
        LastReconnectionDelay = delay;
        AfterDelay(TimeSpan.FromMilliseconds(delay), () =>
        {
            if (_reconnectCancellation != cancellation)
                return;
            DebugLogger.Log(Tag + " WaitAndInitClient - delay finished");
            InitClient();
        }, cancellation.Token);
    }

    private void CancelReconnection()
    {
        var cancellation = _reconnectCancellation;
        _reconnectCancellation = null;
        cancellation?.Cancel();
    }

    private void CancelLoginRetry()
    {
        var cancellation = _loginRetryCancellation;
        _loginRetryCancellation = null;
        cancellation?.Cancel();
    }

    private void OnClientMessage(string messageType, string errorCode, QuorvObject? data, int id)
    {
        var closeForLogin = false;
        if (messageType == "user.login")
        {
            switch (errorCode)
            {
                case "ok":
                case "alreadyLoggedIn":
                    UserName = data == null ? string.Empty : QuorvObject.SafeGetString(data, "name", string.Empty);
                    _autoLogin = true;
                    _loginAttempt = 0;
                    if (_closedForLogin)
                    {
                        _closedForLogin = false;
                        _restoreAttempt = 0;
                    }

                    RaiseEvent(LoginSucceeded);
                    break;
                case "noSuchUser":
                case "loginDataWrong":
                    // The login layer registers anew.
                    break;
                case "userOnline":
                case "logoutInProgress":
                    if (_loginAttempt > 3)
                        closeForLogin = true;
                    else
                        StartDelayedLogin();
                    break;
                case "gameServersOffline":
                    closeForLogin = true;
                    break;
                default:
                    DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "{0} {1} - Unexpected error code: {2}", Tag, messageType, errorCode));
                    closeForLogin = true;
                    break;
            }
        }
        else if (messageType == "room.join")
        {
            if (errorCode is "ok" or "alreadyInRoom")
            {
                _room = true;
            }
            else
            {
                _room = false;
                DisposeRoomRequests();
            }
        }
        else if (messageType == "room.dead")
        {
            _room = false;
            DisposeRoomRequests();
        }

        if (MessageReceived != null)
            RaiseEvent(MessageReceived, messageType, errorCode, data, id);
        if (errorCode != "ok")
            RunOnMainThread(() => Analytics.TrackErrorCodeNotOk(messageType, errorCode, data));

        // The connection stays open but cannot log in: closing it sends it through the reconnection budget, so
        // a lasting failure ends as a final loss (requests disposed) instead of an open, idle link.
        if (closeForLogin)
            CloseForLogin();
    }

    private void CloseForLogin()
    {
        var client = Client;
        _loginAttempt = 0;
        _closedForLogin = true;
        if (client is { Connected: true })
            client.Disconnect(true);
        else
            OnConnectionFailed();
    }

    private void StartDelayedLogin()
    {
        _loginAttempt++;
        var delay = _loginAttempt * 1000;
        LastLoginDelay = delay;
        CancelLoginRetry();
        var cancellation = new CancellationTokenSource();
        _loginRetryCancellation = cancellation;
        AfterDelay(TimeSpan.FromMilliseconds(delay), () =>
        {
            if (_loginRetryCancellation == cancellation)
                _loginRetryCancellation = null;
            if (InstanceInitialized && !_disposed && Connected)
                Authorize();
        }, cancellation.Token);
    }

    // ---- analytics properties ----

    private static double Ms(TimeSpan time) => time.TotalMilliseconds;

    private QuorvObject ConnectedProperties()
    {
        if (Client?.UdpClientConnected == true)
        {
            var connection = Analytics.UdpConnectionTime;
            var misc = connection > TimeSpan.Zero
                ? connection - Analytics.UdpDnsResolveTime - Analytics.UdpSocketConnectTime - Analytics.UdpSendHandshakeTime
                : TimeSpan.Zero;
            return new QuorvObject
            {
                ["connection_type"] = "udp",
                ["connection_time"] = Ms(connection),
                ["connection_url"] = Analytics.ConnectionUrl,
                ["udp dns resolve"] = Ms(Analytics.UdpDnsResolveTime),
                ["udp socket connect"] = Ms(Analytics.UdpSocketConnectTime),
                ["udp handshake request"] = Ms(Analytics.UdpSendHandshakeTime),
                ["udp misc"] = Ms(misc),
            };
        }

        var established = Analytics.ConnectionEstablishmentTime;
        var wsMisc = established > TimeSpan.Zero
            ? established - Analytics.WebSocketTcpClientConnectionTime - Analytics.WebSocketSslAuthenticateTime - Analytics.WebSocketHandshakeTime
            : TimeSpan.Zero;
        return new QuorvObject
        {
            ["connection_type"] = "websocket",
            ["connection_time"] = Ms(established),
            ["connection_url"] = Analytics.ConnectionUrl,
            ["ws tcp client connection"] = Ms(Analytics.WebSocketTcpClientConnectionTime),
            ["ws ssl auth"] = Ms(Analytics.WebSocketSslAuthenticateTime),
            ["ws upgrade request"] = Ms(Analytics.WebSocketHandshakeTime),
            ["ws misc"] = Ms(wsMisc),
        };
    }

    private QuorvObject DisconnectedProperties() => new()
    {
        ["connection_id"] = Client?.ConnectionId,
        ["connection_url"] = Analytics.ConnectionUrl,
        ["ws tcp client connection"] = Ms(Analytics.WebSocketTcpClientConnectionTime),
        ["ws ssl auth"] = Ms(Analytics.WebSocketSslAuthenticateTime),
        ["ws upgrade request"] = Ms(Analytics.WebSocketHandshakeTime),
        ["ws disconnect reason"] = Analytics.WebSocketDisconnectReason,
        ["udp connection_time"] = Ms(Analytics.UdpConnectionTime),
        ["udp dns resolve"] = Ms(Analytics.UdpDnsResolveTime),
        ["udp socket connect"] = Ms(Analytics.UdpSocketConnectTime),
        ["udp handshake request"] = Ms(Analytics.UdpSendHandshakeTime),
        ["udp exception"] = Analytics.UdpException?.Message,
        ["udp dns resolved"] = Analytics.UdpDnsResolved,
    };

    private static QuorvObject UdpFailedProperties()
    {
        var connection = Analytics.UdpConnectionTime;
        var misc = connection > TimeSpan.Zero
            ? connection - Analytics.UdpDnsResolveTime - Analytics.UdpSocketConnectTime - Analytics.UdpSendHandshakeTime
            : TimeSpan.Zero;
        return new QuorvObject
        {
            ["connection_type"] = "udp",
            ["connection_time"] = Ms(connection),
            ["connection_url"] = Analytics.ConnectionUrl,
            ["udp dns resolve"] = Ms(Analytics.UdpDnsResolveTime),
            ["udp socket connect"] = Ms(Analytics.UdpSocketConnectTime),
            ["udp handshake request"] = Ms(Analytics.UdpSendHandshakeTime),
            ["udp misc"] = Ms(misc),
            ["udp exception"] = Analytics.UdpException?.Message,
            ["udp dns resolved"] = Analytics.UdpDnsResolved,
        };
    }
}
