using Platform.Logging;

namespace Korvel.Quorv;

/// <summary>
/// Links one provider's outside id to the account the device is logged into: checks after each login whether the
/// id is bound ("auth.exists"), binds it when it is free ("auth.bind"), reports it when another account owns it,
/// and can switch the device to that account ("auth.reset"). A stored flag ends the work once the id is bound.
/// </summary>
public abstract class AuthBinding
{
    /// <summary>The code a bind result callback gets when there is no stored account or no outside id to bind.</summary>
    public const string NO_AUTH_DATA = "noAuthData";

    /// <summary>Receives the result of <see cref="Bind"/>: the binding and the error code.</summary>
    public delegate void BindResultCallback(AuthBinding binding, string errorCode);

    /// <summary>Receives the result of <see cref="CheckAuthExists"/>.</summary>
    public delegate void CheckAuthExistsCallback(AuthBinding binding, bool exists, bool isMe, string userName);

    private protected readonly AuthIdFetcher? _fetcher;
    private BindResultCallback? _bindResultCallback;

    private protected AuthBinding(string providerId, AuthIdFetcher? fetcher)
    {
        ProviderId = providerId ?? throw new ArgumentNullException(nameof(providerId));
        _fetcher = fetcher;
    }

    /// <summary>The provider code: "adid", "fb" or "amzn".</summary>
    public string ProviderId { get; }

    /// <summary>The stored key of this provider's bind-done flag.</summary>
    public string BindDonePrefsKey => QuorvPrefs.AUTH_BIND_DONE + ProviderId;

    /// <summary>True when the provider's id is known to be bound to this account; writing sets the flag.</summary>
    public bool IsBindDone
    {
        get => SharedPrefs.GetInt(BindDonePrefsKey, 0) == 1;
        set => SetBindDoneFlag(value, true);
    }

    /// <summary>The login that owns the bindings; it gives the communicator and receives collisions.</summary>
    internal AuthSubsystem? Owner { get; set; }

    /// <summary>The fetcher of this provider's id.</summary>
    internal AuthIdFetcher? Fetcher => _fetcher;

    private QuorvCommunicator? Communicator =>
        Owner?.Communicator ?? (QuorvCommunicator.InstanceInitialized ? QuorvCommunicator.Instance : null);

    private string Tag => "[AuthBinding] (" + ProviderId + ")";

    /// <summary>Begins the binding work after a login: fetches the id (waiting for it) and checks whether it is bound.</summary>
    public void Start()
    {
        EngineLog.Info("[AuthBinding] [" + ProviderId + "] Start");
        if (_fetcher == null || IsBindDone)
            return;
        EngineLog.Info("[AuthBinding] [" + ProviderId + "] Fetch");
        var communicator = Communicator;
        var stop = Owner?.BindingsStopToken ?? CancellationToken.None;
        _fetcher.Fetch(true, id =>
        {
            // The id may come from a plug-in or worker thread; requests are built on the main thread only, and
            // a communicator that has ended has no main thread left to hand over to.
            if (communicator is { IsDisposed: true })
                return;
            if (string.IsNullOrEmpty(id) || communicator == null || communicator.OnMainThread)
                OnIdFetched(id, stop);
            else
                communicator.PostToMainThread(() => OnIdFetched(id, stop));
        }, stop);
    }

    private void OnIdFetched(string id, CancellationToken stop)
    {
        // The outside id opens the account by itself, so the log tells only whether one came.
        EngineLog.Info("[AuthBinding] [" + ProviderId + "] OnIdFetched: " + (string.IsNullOrEmpty(id) ? string.Empty : LogMask.Mask));
        if (stop.IsCancellationRequested)
            return;
        if (!string.IsNullOrEmpty(id) && !IsBindDone)
            CheckAuthExists(id, null);
    }

    /// <summary>The fetched outside id, or the empty text.</summary>
    public string GetUserId() => _fetcher?.Value ?? string.Empty;

    /// <summary>The provider's own secret sent with a bind or reset ("auth"); empty when it has none.</summary>
    public virtual string GetAuthPassword() => string.Empty;

    /// <summary>Asks the server whether the id is bound and to which account, then binds it or reports a collision.</summary>
    public virtual void CheckAuthExists(string id, CheckAuthExistsCallback? callback)
    {
        DebugLogger.Log(Tag + " CheckAuthExists " + LogMask.Mask);
        var communicator = Communicator;
        if (communicator == null)
            return;
        var data = new QuorvObject
        {
            ["ckey"] = QuorvConfig.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = id,
        };
        var userId = communicator.Auth.UserID;
        if (userId != 0)
            data["userID"] = userId;

        communicator.CreateRequest("auth.exists", null).RequestUnauthorized(data, (code, answer) =>
        {
            var exists = code == "ok";
            var isMe = answer != null && QuorvObject.SafeGetValue(answer, "isSame", false);
            var name = answer == null ? string.Empty : QuorvObject.SafeGetString(answer, "name", string.Empty);
            if (isMe)
                SetBindDoneFlag(communicator.LoggedIn, true);
            callback?.Invoke(this, exists, isMe, name);
            if (!communicator.LoggedIn)
                return;
            if (!exists)
            {
                Bind(null);
            }
            else if (!isMe)
            {
                DebugLogger.Log(Tag + " OnCheckAuthExistsResponse - another account found - InvokeAccountBindingCollisionEvent");
                communicator.Auth.OnAccountBindingCollision(this, name);
            }
        });
    }

    /// <summary>
    /// Binds the provider's id to the current account; <paramref name="callback"/> gets the code, "ok" at once when
    /// already bound, or <see cref="NO_AUTH_DATA"/> when there is no stored account or no outside id.
    /// </summary>
    public void Bind(BindResultCallback? callback)
    {
        _bindResultCallback = callback;
        if (IsBindDone)
        {
            InvokeBindResultCallback("ok");
            return;
        }

        var store = AuthSubsystem.ProtectedStore;
        var uid = store.GetString(QuorvPrefs.AUTH_UID, string.Empty);
        var password = store.GetString(QuorvPrefs.AUTH_KEY, string.Empty);
        var id = GetUserId();
        var communicator = Communicator;
        if (uid.Length == 0 || password.Length == 0 || id.Length == 0 || communicator == null)
        {
            // Nothing can be bound now; answering keeps the caller from waiting for a result that never comes.
            InvokeBindResultCallback(NO_AUTH_DATA);
            return;
        }

        var data = new QuorvObject
        {
            ["ckey"] = QuorvConfig.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = id,
            ["loginInt"] = uid,
            ["authInt"] = password,
        };
        var auth = GetAuthPassword();
        if (auth.Length > 0)
            data["auth"] = auth;

        var shown = new QuorvObject();
        foreach (var (key, value) in data)
        {
            if (key is not ("ckey" or "authInt" or "auth"))
                shown[key] = value;
        }
        DebugLogger.Log(Tag + " send user.bind " + LogMask.DataJson("auth.bind", shown));
        communicator.CreateRequest("auth.bind", null).RequestUnauthorized(data, (code, answer) => OnBindResponse(code, answer));
    }

    /// <summary>The answer handler of "auth.bind": sets the flag on "ok" and hands the code to the pending callback.</summary>
    public virtual void OnBindResponse(string errorCode, QuorvObject? data)
    {
        DebugLogger.Log(Tag + " OnBindResponse - " + errorCode);
        if (errorCode == "ok")
            SetBindDoneFlag(true, true);
        InvokeBindResultCallback(errorCode);
    }

    /// <summary>Calls the pending bind result callback, if any, with the code and clears it.</summary>
    public virtual void InvokeBindResultCallback(string errorCode)
    {
        DebugLogger.Log(Tag + " InvokeBindResultCallback - " + errorCode);
        var callback = _bindResultCallback;
        _bindResultCallback = null;
        callback?.Invoke(this, errorCode);
    }

    /// <summary>Called when a bind sets the bind-done flag.</summary>
    public virtual void OnBindDone()
    {
    }

    /// <summary>Stores the bind-done flag when it changes; calls <see cref="OnBindDone"/> when it turns on and asked to.</summary>
    public void SetBindDoneFlag(bool value, bool invokeCallback)
    {
        if (IsBindDone == value)
            return;
        DebugLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AuthBinding] ({0}) Set bind done flag to {1}", ProviderId, value ? "True" : "False"));
        SharedPrefs.SetInt(BindDonePrefsKey, value ? 1 : 0);
        if (value && invokeCallback)
            OnBindDone();
    }

    /// <summary>Switches the stored account credentials to the account that owns this provider's id; the callback gets the code.</summary>
    public void ResetAuth(Action<string>? callback)
    {
        var communicator = Communicator;
        if (communicator == null)
        {
            callback?.Invoke("error");
            return;
        }

        var data = new QuorvObject
        {
            ["ckey"] = QuorvConfig.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = GetUserId(),
            ["auth"] = GetAuthPassword(),
        };
        communicator.CreateRequest("auth.reset", null).RequestUnauthorized(data, (code, answer) =>
        {
            if (code == "ok" && answer != null)
            {
                var uid = QuorvObject.SafeGetString(answer, "uid", string.Empty);
                var password = QuorvObject.SafeGetString(answer, "password", string.Empty);
                if (uid.Length > 0 && password.Length > 0)
                    communicator.Auth.SetAuthData(uid, password);
            }
            callback?.Invoke(code);
        });
    }
}

/// <summary>A binding whose fetcher is a new <typeparamref name="TFetcher"/>.</summary>
public abstract class AuthBinding<TFetcher> : AuthBinding where TFetcher : AuthIdFetcher, new()
{
    /// <summary>Creates the binding of the provider with a fetcher of its own.</summary>
    protected AuthBinding(string providerId) : base(providerId, new TFetcher())
    {
    }

    /// <summary>The binding's fetcher.</summary>
    public TFetcher IdFetcher => (TFetcher)_fetcher!;
}

/// <summary>The binding of the device's advertising id ("adid").</summary>
public sealed class AdvertisingIdBinding : AuthBinding<AdvertisingIdFetcher>
{
    /// <summary>Creates the binding.</summary>
    public AdvertisingIdBinding() : base("adid")
    {
    }
}

/// <summary>The binding of the player's social-network user id ("fb"); the access token goes with it.</summary>
public sealed class FacebookBinding : AuthBinding<FacebookIdFetcher>
{
    /// <summary>Creates the binding.</summary>
    public FacebookBinding() : base("fb")
    {
    }

    /// <summary>The current access token when the social network reports a logged-in player, else the empty text.</summary>
    public override string GetAuthPassword()
    {
        var state = SocialLogin.State;
        return state.IsLoggedIn ? state.AccessToken ?? string.Empty : string.Empty;
    }
}

/// <summary>The binding of an Amazon user id ("amzn").</summary>
public sealed class AmazonBinding : AuthBinding<AmazonIdFetcher>
{
    /// <summary>Creates the binding.</summary>
    public AmazonBinding() : base("amzn")
    {
    }
}
