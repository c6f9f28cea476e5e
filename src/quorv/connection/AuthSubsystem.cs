using System.Globalization;
using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>
/// Logs the device into the game server with its stored account, or registers a new account and logs in
/// when it has none; keeps the account's user id and whether the last login created the account, starts the
/// account bindings after each login and claims restore tokens.
/// </summary>
public class AuthSubsystem
{
    /// <summary>Receives a collision: the binding whose outside id another account owns, and that account's user name.</summary>
    public delegate void AccountBindingCollisionHandler(AuthBinding binding, string userName);

    // Process-wide: each new login replaces them with three fresh bindings.
    private static List<AuthBinding> _bindings = new();

    private const int ProtocolVersion = 6;
    private static readonly SettingsStore DetachedSettings = SettingsStore.InMemory();
    private static readonly SettingsStore DetachedProtected = SettingsStore.InMemory();

    private readonly QuorvCommunicator _communicator;
    private int _userID;
    private QuorvCommunicatorRequest? _pending;
    private AdvertisingIdFetcher? _advertisingIdFetcher;
    private DeviceIdFetcher? _deviceIdFetcher;
    private CancellationTokenSource _bindingsStop = new();

    /// <summary>Creates the login of the communicator; it clears <see cref="JustRegistered"/> at every new connection.</summary>
    public AuthSubsystem(QuorvCommunicator communicator)
    {
        _communicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
        _communicator.ConnectionSucceeded -= OnConnectionSucceeded;
        _communicator.ConnectionSucceeded += OnConnectionSucceeded;
        _communicator.ConnectionFailed -= OnConnectionFailed;
        _communicator.ConnectionFailed += OnConnectionFailed;
        _communicator.PreDestroy -= StopBindingWaits;
        _communicator.PreDestroy += StopBindingWaits;
        var bindings = new List<AuthBinding> { new AdvertisingIdBinding(), new FacebookBinding(), new AmazonBinding() };
        foreach (var binding in bindings)
            binding.Owner = this;
        Volatile.Write(ref _bindings, bindings);
    }

    /// <summary>When true, an outside id found on another account is bound to this account at once instead of being reported.</summary>
    public bool AutomaticallyBindCollisions { get; set; }

    /// <summary>Raised on the main thread when an outside id of this device belongs to another account.</summary>
    public event AccountBindingCollisionHandler? AccountBindingCollision;

    /// <summary>The owning communicator.</summary>
    internal QuorvCommunicator Communicator => _communicator;

    /// <summary>The process's bindings: advertising id, social network, Amazon.</summary>
    internal static IReadOnlyList<AuthBinding> Bindings => Volatile.Read(ref _bindings);

    /// <summary>Cancelled when the connection closes, so waits for outside ids do not outlive it.</summary>
    internal CancellationToken BindingsStopToken => _bindingsStop.Token;

    /// <summary>The fetcher of the device id used at registration; created at the first registration.</summary>
    internal DeviceIdFetcher DeviceIds => _deviceIdFetcher ??= new DeviceIdFetcher();

    /// <summary>True when the last registration answer said a new account was created; false again at each connection.</summary>
    public bool JustRegistered { get; set; }

    /// <summary>The server's user id of the account (0 when unknown); writing stores it and tells the analytics.</summary>
    public int UserID
    {
        get
        {
            if (_userID > 0)
                return _userID;
            var text = Settings.GetString(QuorvPrefs.LOGIN_USER_ID, "0");
            _userID = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            if (_userID == 0)
                return 0;
            Analytics.SetUserId(_userID.ToString(CultureInfo.InvariantCulture));
            return _userID;
        }
        set
        {
            _userID = value;
            var text = value.ToString(CultureInfo.InvariantCulture);
            var settings = Settings;
            settings.SetString(QuorvPrefs.LOGIN_USER_ID, text);
            SaveQuietly(settings);
            Analytics.SetUserId(text);
        }
    }

    // The engine's stores when the engine runs; in memory for library tests and tools.
    private static SettingsStore Settings => World.Current?.Settings ?? DetachedSettings;

    private static SettingsStore Protected => World.Current?.ProtectedSettings ?? DetachedProtected;

    /// <summary>The store of the account credentials.</summary>
    internal static SettingsStore ProtectedStore => Protected;

    /// <summary>Logs in with the stored account, or registers and logs in when there is none.</summary>
    public void Authorize()
    {
        if (!LoginWithInternalAuthData())
            RegisterAndLogin();
    }

    /// <summary>Sends "user.login" with the stored uid and password; false (nothing sent) when either is missing.</summary>
    public virtual bool LoginWithInternalAuthData()
    {
        var store = Protected;
        var uid = store.GetString(QuorvPrefs.AUTH_UID, string.Empty);
        var password = store.GetString(QuorvPrefs.AUTH_KEY, string.Empty);
        if (uid.Length == 0 || password.Length == 0)
            return false;

        var data = new QuorvObject();
        if (QuorvConfig.LoginParameters is { } extra)
        {
            foreach (var (key, value) in extra)
                data[key] = value;
        }

        data["login"] = uid;
        data["auth"] = password;
        data["version"] = ProtocolVersion;
        data["appInfo"] = QuorvConfig.AppInfo;
        if (QuorvConfig.CompressionEnabled)
            data["flagCanPack"] = true;

        var started = Platform.Time.Clock.Provider.GetTimestamp();
        var request = Replace(_communicator.CreateRequest("user.login", null));
        request.RequestUnauthorized(data, (code, answer) =>
        {
            Analytics.TrackEvent("user.login", new QuorvObject
            {
                ["request_time"] = (long)Platform.Time.Clock.Provider.GetElapsedTime(started).TotalMilliseconds,
            });
            if (code == "ok")
            {
                UserID = answer == null ? 0 : QuorvObject.SafeGetValue(answer, "id", 0);
                StartBindings();
            }
            else if (code is "noSuchUser" or "loginDataWrong")
            {
                store.DeleteKey(QuorvPrefs.AUTH_UID);
                store.DeleteKey(QuorvPrefs.AUTH_KEY);
                SaveQuietly(store);
                RegisterAndLogin();
            }
        });
        return true;
    }

    /// <summary>
    /// Registers a new account and logs in with it in one step ("auth.registerAndLogin"), offering the advertising
    /// id and the device id as outside ids.
    /// </summary>
    public virtual void RegisterAndLogin()
    {
        // The ids arrive later; a login or registration left waiting from a lost connection must not go out meanwhile.
        var previous = _pending;
        _pending = null;
        if (previous != null && previous.IsAlive)
            previous.Dispose();
        _advertisingIdFetcher ??= new AdvertisingIdFetcher();
        var advertisingIds = _advertisingIdFetcher;
        advertisingIds.Fetch(false, advertisingId =>
        {
            // The platform answers on a thread of its own; the request is built on the main thread. A communicator
            // that ended meanwhile has no main thread to hand over to any more.
            if (_communicator.IsDisposed)
                return;
            _communicator.PostToMainThread(() => DeviceIds.Fetch(false, deviceId =>
            {
                if (_communicator.IsDisposed)
                    return;
                var auths = new List<object?>();
                if (!string.IsNullOrEmpty(advertisingId))
                    auths.Add(new QuorvObject { ["provider"] = "adid", ["login"] = advertisingId });
                if (!string.IsNullOrEmpty(deviceId))
                    auths.Add(new QuorvObject { ["provider"] = "dvid", ["login"] = deviceId });
                RequestRegisterAndLogin(auths);
            }));
        });
    }

    /// <summary>Sends "auth.registerAndLogin" offering the given outside ids ({"provider", "login"} maps).</summary>
    public void RequestRegisterAndLogin(List<object?> auths)
    {
        var data = new QuorvObject
        {
            ["version"] = ProtocolVersion,
            ["appInfo"] = QuorvConfig.AppInfo,
            ["ckey"] = QuorvConfig.ClientKey,
            ["auths"] = auths,
        };
        var request = Replace(_communicator.CreateRequest("auth.registerAndLogin", null));
        request.RequestUnauthorized(data, (code, answer) =>
        {
            if (code != "ok" || answer == null)
                return;
            UserID = QuorvObject.SafeGetValue(answer, "id", 0);
            SetAuthData(QuorvObject.SafeGetString(answer, "uid", string.Empty), QuorvObject.SafeGetString(answer, "password", string.Empty));
            JustRegistered = QuorvObject.SafeGetValue(answer, "registrationDone", false);
            if (answer["authsBinded"] is System.Collections.IList bound)
            {
                foreach (var item in bound)
                {
                    if (item is IDictionary<string, object?> entry && QuorvObject.SafeGetString(entry, "provider", string.Empty) is { Length: > 0 } provider)
                        SharedPrefs.SetInt(QuorvPrefs.AUTH_BIND_DONE + provider, 1);
                }
            }

            StartBindings();
        });
    }

    /// <summary>Starts every binding's work, in list order; called after each successful login or registration.</summary>
    public void StartBindings()
    {
        // A wait left from an earlier login would bind a second time beside the new one.
        StopBindingWaits();
        foreach (var binding in Bindings)
            binding.Start();
    }

    /// <summary>Binds every provider's id to the current account, without result callbacks.</summary>
    public void BindAll()
    {
        foreach (var binding in Bindings)
            binding.Bind(null);
    }

    /// <summary>Deletes the stored bind-done flags of the device id and of every binding.</summary>
    public void ClearAllBindings()
    {
        SharedPrefs.DeleteKey(QuorvPrefs.AUTH_BIND_DONE + "dvid");
        foreach (var binding in Bindings)
            SharedPrefs.DeleteKey(binding.BindDonePrefsKey);
    }

    /// <summary>
    /// Claims a restore token ("auth.restore"): on success the device's stored account becomes the token's account,
    /// used from the next login; <paramref name="callback"/> gets true on success.
    /// </summary>
    public void ClaimRestoreToken(string token, Action<bool>? callback)
    {
        var data = new QuorvObject { ["ckey"] = QuorvConfig.ClientKey, ["token"] = token ?? string.Empty };
        _communicator.CreateRequest("auth.restore", null).RequestUnauthorized(data, (code, answer) =>
        {
            if (code != "ok")
            {
                callback?.Invoke(false);
                return;
            }

            ClearAllBindings();
            UserID = 0;
            SetAuthData(answer == null ? string.Empty : QuorvObject.SafeGetString(answer, "uid", string.Empty),
                answer == null ? string.Empty : QuorvObject.SafeGetString(answer, "password", string.Empty));
            callback?.Invoke(true);
        });
    }

    /// <summary>Called by a binding whose outside id another account owns: binds it here at once, or raises <see cref="AccountBindingCollision"/>.</summary>
    public void OnAccountBindingCollision(AuthBinding binding, string userName)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (AutomaticallyBindCollisions)
        {
            binding.Bind(null);
            return;
        }

        AccountBindingCollision?.Invoke(binding, userName ?? string.Empty);
    }

    private void OnConnectionFailed(bool _) => StopBindingWaits();

    // Waits for outside ids belong to one connection; the next login starts them again.
    private void StopBindingWaits()
    {
        var previous = Interlocked.Exchange(ref _bindingsStop, new CancellationTokenSource());
        previous.Cancel();
        previous.Dispose();
    }

    // A login or registration still waiting from a lost connection would go out again beside the new one after
    // the reconnection: two logins, or two new accounts with the second overwriting the stored credential.
    private QuorvCommunicatorRequest Replace(QuorvCommunicatorRequest request)
    {
        var previous = _pending;
        _pending = request;
        if (previous != null && previous.IsAlive)
            previous.Dispose();
        return request;
    }

    /// <summary>Stores the account's uid and password in the protected store and writes it out.</summary>
    public void SetAuthData(string uid, string password)
    {
        var store = Protected;
        store.SetString(QuorvPrefs.AUTH_UID, uid ?? string.Empty);
        store.SetString(QuorvPrefs.AUTH_KEY, password ?? string.Empty);
        SaveQuietly(store);
    }

    /// <summary>Clears <see cref="JustRegistered"/>; the communicator raises it when a connection opens.</summary>
    public void OnConnectionSucceeded() => JustRegistered = false;

    private static void SaveQuietly(SettingsStore store)
    {
        try
        {
            store.Save();
        }
        catch (IOException e)
        {
            DebugLogger.LogError("[AuthSubsystem] could not save the account: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            DebugLogger.LogError("[AuthSubsystem] could not save the account: " + e.Message);
        }
    }
}
