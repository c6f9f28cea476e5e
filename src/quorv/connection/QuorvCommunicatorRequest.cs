using System.Globalization;

namespace Korvel.Quorv;

/// <summary>
/// One request to the server with an optional answer callback: waits for the connection, the login or a joined
/// room, merges with an identical pending request of a mergeable type, sends itself through the client, picks
/// its answer out of the communicator's messages, retries "serviceOffline" and is resent after a reconnection.
/// </summary>
public class QuorvCommunicatorRequest : IDisposable
{
    /// <summary>The callback of a request: the error code, then the answer's data (an empty map for local failures).</summary>
    public delegate void ResponseHandler(string errorCode, QuorvObject? data);

    /// <summary>The one empty map every locally produced failure carries.</summary>
    public static readonly QuorvObject EMPTY_DATA = new();

    private const string ServiceOffline = "serviceOffline";
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(1000);

    private QuorvCommunicator? _communicator;
    private ResponseHandler? _callback;
    private bool _sent;
    private bool _waitingForResponse;
    private bool _authorization;
    private bool _readySubscribedToLogin;
    private bool _readySubscribedToConnection;
    private bool _lostSubscribed;
    private bool _messageSubscribed;

    /// <summary>Creates a request of the type; it joins the communicator's live requests when one is given.</summary>
    public QuorvCommunicatorRequest(QuorvCommunicator? communicator, string? messageType)
    {
        MessageType = messageType ?? string.Empty;
        RetriesLeft = 3;
        _communicator = communicator;
        communicator?.Requests.Add(this);
    }

    /// <summary>The request type.</summary>
    public string MessageType { get; private set; }

    /// <summary>The data map; the client adds "ckey" and "debugID" to this very map.</summary>
    public QuorvObject? Data { get; set; }

    /// <summary>True while the request waits for the room to be joined before it is sent.</summary>
    public bool WaitingForRoomJoined { get; private set; }

    /// <summary>The id it was sent (or merged) under; 0 before.</summary>
    public int RequestId { get; private set; }

    /// <summary>"serviceOffline" answers still retried.</summary>
    public int RetriesLeft { get; private set; }

    /// <summary>Whether the request may go out before login.</summary>
    public bool IsAuthorization => _authorization;

    /// <summary>True while it waits for its answer.</summary>
    public bool WaitingForResponse => _waitingForResponse;

    /// <summary>False once disposed.</summary>
    public bool IsAlive => _communicator != null;

    /// <summary>The communicator it belongs to, or null once disposed.</summary>
    public QuorvCommunicator? Communicator => _communicator;

    /// <summary>Sends the request (at once or once it can) with the callback; does nothing when sent before.</summary>
    public virtual void Request(ResponseHandler? callback)
    {
        if (_sent)
            return;
        _callback = callback;
        DoRequest();
    }

    /// <summary>Sends the data as an authorization request, which may go out before login.</summary>
    public void RequestUnauthorized(QuorvObject? data, ResponseHandler? callback)
    {
        _authorization = true;
        Data = data;
        Request(callback);
    }

    /// <summary>Leaves the communicator without calling back; harmless twice.</summary>
    public virtual void Dispose()
    {
        var communicator = _communicator;
        if (communicator != null)
        {
            communicator.Requests.Remove(this);
            Unsubscribe(communicator, login: true, connection: true, lost: true, message: true);
            _communicator = null;
        }

        _callback = null;
        _waitingForResponse = false;
        GC.SuppressFinalize(this);
    }

    // ---- sending ----

    private void DoRequest()
    {
        _sent = true;
        var communicator = _communicator;
        if (communicator == null)
        {
            CallBack("notReady", EMPTY_DATA);
            return;
        }

        var client = communicator.Client;
        var loggedIn = client?.LoggedIn == true;
        if (loggedIn && communicator.RoomFlag == false && MessageType == "room.leave")
        {
            CallBack("notReady", EMPTY_DATA);
            return;
        }

        if (MessageType.Length == 0)
            MessageType = Data == null ? string.Empty : QuorvObject.SafeGetString(Data, "t", string.Empty);
        if (MessageType.Length == 0)
        {
            CallBack("invalidData", EMPTY_DATA);
            return;
        }

        var connected = client?.Connected == true;
        if (loggedIn || (_authorization && connected))
            OnReady();
        else
            OnConnectionLost(true);
    }

    private void OnReady()
    {
        var communicator = _communicator;
        if (communicator == null)
            return;
        Unsubscribe(communicator, login: true, connection: true, lost: false, message: false);

        if (MessageType.StartsWith("room.", StringComparison.Ordinal) && MessageType != "room.join" && MessageType != "room.leave"
            && communicator.RoomJoined != true)
            WaitingForRoomJoined = true;

        if (_lostSubscribed)
            communicator.ConnectionFailed -= OnConnectionLost;
        communicator.ConnectionFailed += OnConnectionLost;
        _lostSubscribed = true;

        if ((_callback != null || WaitingForRoomJoined) && MessageType != "room.leave")
        {
            _waitingForResponse = true;
            if (!_messageSubscribed)
            {
                communicator.MessageReceived += OnMessageReceived;
                _messageSubscribed = true;
            }
        }

        if (!WaitingForRoomJoined)
            SendNow();
    }

    private void SendNow()
    {
        var communicator = _communicator;
        if (communicator == null)
            return;
        RequestId = 0;
        if (IsMergeable(communicator))
        {
            foreach (var other in communicator.Requests)
            {
                if (ReferenceEquals(other, this))
                    break;
                if (other.RequestId > 0 && other._authorization == _authorization && other.MessageType == MessageType
                    && SameRequestData(other.Data, Data))
                {
                    RequestId = other.RequestId;
                    break;
                }
            }
        }

        if (RequestId != 0)
        {
            DebugLogger.Log($"[QuorvCommunicatorRequest] DoSendRequest - Same request found: {MessageType}, id = {RequestId}, mWaitingForResponse = {_waitingForResponse}");
            if (!_waitingForResponse)
                Dispose();
            return;
        }

        var client = communicator.Client;
        if (client != null && (client.LoggedIn || _authorization))
        {
            RequestId = client.SendRequest(MessageType, Data);
            if (RequestId == 0)
            {
                CallBack("notReady", EMPTY_DATA);
                return;
            }
        }
        else
        {
            CallBack("notReady", EMPTY_DATA);
            return;
        }

        // Kept for one turn of the main thread, so that an identical request made in the same turn merges with it.
        if (!_waitingForResponse)
            communicator.PostToMainThread(Dispose);
    }

    private bool IsMergeable(QuorvCommunicator communicator)
    {
        foreach (var descriptor in communicator.MergeableRequestTypes)
        {
            if (!string.Equals(descriptor.MessageType, MessageType, StringComparison.Ordinal))
                continue;
            if (descriptor.Data == null || Data == null)
                return true;
            var all = true;
            foreach (var (key, value) in descriptor.Data)
            {
                if (!Data.TryGetValue(key, out var mine) || !SameValue(value, mine))
                {
                    all = false;
                    break;
                }
            }

            if (all)
                return true;
        }

        return false;
    }

    // The client writes "ckey" and "debugID" into a request's own map as it sends it, so a request already
    // under way carries keys that an identical one made after it has not been given yet.
    private static readonly string[] ClientStampedKeys = ["ckey", "debugID"];

    private static bool SameRequestData(QuorvObject? sent, QuorvObject? mine)
    {
        if (QuorvObject.ContentEquals(sent, mine))
            return true;
        if (sent == null || mine == null)
            return false;
        return QuorvObject.ContentEquals(WithoutClientStamps(sent), WithoutClientStamps(mine));
    }

    private static QuorvObject WithoutClientStamps(QuorvObject data)
    {
        var copy = data.Clone();
        foreach (var key in ClientStampedKeys)
            copy.Remove(key);
        return copy;
    }

    private static bool SameValue(object? a, object? b) =>
        a is string x && b is string y ? string.Equals(x, y, StringComparison.Ordinal) : ReferenceEquals(a, b);

    // ---- answers ----

    private void OnMessageReceived(string messageType, string errorCode, QuorvObject? data, int id)
    {
        var communicator = _communicator;
        if (communicator == null)
            return;
        if (WaitingForRoomJoined && communicator.RoomJoined == true)
        {
            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture,
                "[QuorvCommunicatorRequest] OnMessageReceived - Room joined. Send {0}, id = {1}", MessageType, RequestId));
            WaitingForRoomJoined = false;
            SendNow();
            return;
        }

        if (WaitingForRoomJoined)
            return;
        // A stand-in for an answer that could not be decoded may have lost its type but still names the id.
        var undecodedAnswer = errorCode == "invalidData" && messageType.Length == 0 && id > 0 && id == RequestId;
        if (!undecodedAnswer && (messageType != MessageType || (id != 0 && id != RequestId)))
            return;

        if (errorCode == ServiceOffline && RetriesLeft > 0)
        {
            RetriesLeft--;
            var callback = _callback;
            // The old id is done with: a late answer to it must not complete the retry.
            RequestId = -1;
            communicator.AfterDelay(RetryDelay, () =>
            {
                if (_communicator == null)
                    return;
                _callback = callback;
                DoRequest();
            });
            return;
        }

        CallBack(errorCode, data ?? (errorCode == "invalidData" ? EMPTY_DATA : null));
    }

    private void CallBack(string errorCode, QuorvObject? data)
    {
        var callback = _callback;
        Dispose();
        if (callback == null)
            return;
        try
        {
            callback(errorCode, data);
        }
        catch (Exception e)
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture,
                "[QuorvCommunicatorRequest] {0} Callback invokation error: {1}", MessageType, e));
        }
    }

    // ---- connection loss ----

    private void OnConnectionLost(bool willRestore)
    {
        var communicator = _communicator;
        if (communicator == null)
            return;
        if (!willRestore)
        {
            Dispose();
            return;
        }

        _waitingForResponse = false;
        Unsubscribe(communicator, login: true, connection: true, lost: false, message: true);
        if (_authorization)
        {
            DebugLogger.Log("[QuorvCommunicatorRequest] Waiting for connection - " + MessageType);
            communicator.ConnectionSucceeded += OnReady;
            _readySubscribedToConnection = true;
        }
        else if (!communicator.AllowRequestsToWaitForLogin)
        {
            CallBack("notReady", EMPTY_DATA);
        }
        else
        {
            DebugLogger.Log($"[QuorvCommunicatorRequest] Waiting for login - {MessageType} - {LogMask.DataJson(MessageType, Data)}");
            communicator.LoginSucceeded += OnReady;
            _readySubscribedToLogin = true;
        }

        // A request waiting here is not yet counted as lost: a later final loss must still reach it.
        if (!_lostSubscribed)
        {
            communicator.ConnectionFailed += OnConnectionLost;
            _lostSubscribed = true;
        }
    }

    private void Unsubscribe(QuorvCommunicator communicator, bool login, bool connection, bool lost, bool message)
    {
        if (login && _readySubscribedToLogin)
        {
            communicator.LoginSucceeded -= OnReady;
            _readySubscribedToLogin = false;
        }

        if (connection && _readySubscribedToConnection)
        {
            communicator.ConnectionSucceeded -= OnReady;
            _readySubscribedToConnection = false;
        }

        if (lost && _lostSubscribed)
        {
            communicator.ConnectionFailed -= OnConnectionLost;
            _lostSubscribed = false;
        }

        if (message && _messageSubscribed)
        {
            communicator.MessageReceived -= OnMessageReceived;
            _messageSubscribed = false;
        }
    }
}
