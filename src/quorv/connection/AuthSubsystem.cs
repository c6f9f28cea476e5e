using System.Globalization;
using Platform.Engine;

namespace Korvel.Quorv;

/// <summary>
/// Logs the device into the game server with its stored account, or registers a new account and logs in
/// when it has none; keeps the account's user id and whether the last login created the account.
/// </summary>
public class AuthSubsystem
{
    private const int ProtocolVersion = 6;
    private static readonly SettingsStore DetachedSettings = SettingsStore.InMemory();
    private static readonly SettingsStore DetachedProtected = SettingsStore.InMemory();

    private readonly QuorvCommunicator _communicator;
    private int _userID;

    /// <summary>Creates the login of the communicator; it clears <see cref="JustRegistered"/> at every new connection.</summary>
    public AuthSubsystem(QuorvCommunicator communicator)
    {
        _communicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
        _communicator.ConnectionSucceeded -= OnConnectionSucceeded;
        _communicator.ConnectionSucceeded += OnConnectionSucceeded;
    }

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
        var request = _communicator.CreateRequest("user.login", null);
        request.RequestUnauthorized(data, (code, answer) =>
        {
            Analytics.TrackEvent("user.login", new QuorvObject
            {
                ["request_time"] = (long)Platform.Time.Clock.Provider.GetElapsedTime(started).TotalMilliseconds,
            });
            if (code == "ok")
            {
                UserID = answer == null ? 0 : QuorvObject.SafeGetValue(answer, "id", 0);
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

    /// <summary>Registers a new account and logs in with it in one step ("auth.registerAndLogin").</summary>
    public virtual void RegisterAndLogin() => RequestRegisterAndLogin(new List<object?>());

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
        var request = _communicator.CreateRequest("auth.registerAndLogin", null);
        request.RequestUnauthorized(data, (code, answer) =>
        {
            if (code != "ok" || answer == null)
                return;
            UserID = QuorvObject.SafeGetValue(answer, "id", 0);
            SetAuthData(QuorvObject.SafeGetString(answer, "uid", string.Empty), QuorvObject.SafeGetString(answer, "password", string.Empty));
            JustRegistered = QuorvObject.SafeGetValue(answer, "registrationDone", false);
        });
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
