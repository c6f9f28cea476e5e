using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Platform.Engine;
using Platform.Logging;
using Platform.Net;

namespace Platform.Social;

/// <summary>The end of a login: an error text, or none when it went through (the player may still have declined).</summary>
public sealed record SocialLoginResult(string? Error);

/// <summary>The answer of a graph request: the raw JSON text, or an error text.</summary>
public sealed record SocialGraphResult(string? RawResult, string? Error);

/// <summary>
/// What the sign-in screen shows the player: whose account signs in (this install's account id), the profile
/// name it had last time (empty the first time), and the permissions the game asks for.
/// </summary>
public sealed record SocialSignInRequest(string AccountId, string ProfileName, IReadOnlyList<string> Permissions);

/// <summary>
/// The desktop's stand-in for a social-network SDK. The network's account is this install's own: an account id
/// and a secret made on first use and kept with the settings (the id and the profile name in the settings
/// store, the secret in the protected store), and a profile name the player gives on the game's sign-in screen
/// (<see cref="SignInScreen"/>), which every login shows and which may be cancelled. The access token comes from
/// the game server's sign-in (<see cref="SignInUrl"/>), which takes the id with its secret and refuses an id that
/// another install's secret signed in first, as the network vouches only for the account's owner. A login stays
/// until <see cref="LogOut"/>, also across starts: initialisation signs the remembered account in again without
/// the screen. The graph's "me" answers the id and the profile name; there is no deferred app link. Every answer
/// arrives on the main thread in a later frame, as the real SDK's do. Tests may make the login or the graph fail.
/// </summary>
public sealed class SocialSdk
{
    /// <summary>The settings key of this install's account id.</summary>
    public const string AccountIdKey = "com.korvel.social.AccountId";

    /// <summary>The settings key of the profile name the player gave last.</summary>
    public const string ProfileNameKey = "com.korvel.social.ProfileName";

    /// <summary>The settings key that remembers a login across starts (1 while logged in).</summary>
    public const string LoggedInKey = "com.korvel.social.LoggedIn";

    /// <summary>The protected store's key of this install's secret.</summary>
    public const string SecretKey = "com.korvel.social.Secret";

    /// <summary>The longest profile name, as long as the game keeps a player's name.</summary>
    public const int MaxProfileNameLength = 20;

    /// <summary>How long a login waits for the sign-in's answer.</summary>
    public static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(10);

    private const long MaxSignInAnswerBytes = 4096;

    private readonly Action<Action> _post;
    private readonly Func<string, string, CancellationToken, Task<string>> _signIn;
    private readonly SettingsStore? _settings;
    private readonly SettingsStore? _protected;
    private string? _accessToken;
    private string? _accountId;
    private bool _screenOpen;

    /// <summary>
    /// The SDK; answers go through <paramref name="post"/>, by default the running world's main-thread queue.
    /// <paramref name="signIn"/> gives the access token of an account id and its secret; by default it asks
    /// <see cref="SignInUrl"/>. The account is kept in <paramref name="settings"/> and <paramref name="protectedStore"/>,
    /// by default the running world's stores.
    /// </summary>
    public SocialSdk(Action<Action>? post = null, Func<string, string, CancellationToken, Task<string>>? signIn = null,
        SettingsStore? settings = null, SettingsStore? protectedStore = null)
    {
        _post = post ?? (action => (World.Current?.Context as SynchronizationContext ?? new SynchronizationContext()).Post(_ => action(), null));
        _signIn = signIn ?? SignInOverHttpAsync;
        _settings = settings;
        _protected = protectedStore;
    }

    /// <summary>The game server's sign-in address (a POST of the form fields "id" and "secret" answers {"access_token"}); none fails logins.</summary>
    public string? SignInUrl { get; set; }

    /// <summary>
    /// The game's sign-in screen, shown on the main thread when a login starts: it gets the request and answers,
    /// once, with the profile name the player confirmed, or null when he cancelled. Without one a login fails.
    /// </summary>
    public Action<SocialSignInRequest, Action<string?>>? SignInScreen { get; set; }

    /// <summary>The SDK of the process.</summary>
    public static SocialSdk Shared { get; set; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _accessToken != null;

    /// <summary>The current access token, or null when logged out.</summary>
    public string? CurrentAccessToken => _accessToken;

    /// <summary>The account id the current access token belongs to, or null when logged out.</summary>
    public string? CurrentUserId => _accessToken != null ? _accountId : null;

    /// <summary>The profile name the player gave last; empty before his first login.</summary>
    public string ProfileName => Settings.GetString(ProfileNameKey, string.Empty);

    /// <summary>The error a login answers with; null lets the player on to the sign-in screen.</summary>
    public string? LoginError { get; set; }

    /// <summary>The error the next graph requests answer with; null answers the profile.</summary>
    public string? GraphError { get; set; }

    /// <summary>The permissions the last login asked for.</summary>
    public IReadOnlyList<string> LastPermissions { get; private set; } = [];

    /// <summary>How many graph requests were made.</summary>
    public int GraphRequests { get; private set; }

    private SettingsStore Settings => _settings ?? World.Current?.Settings ?? Detached.Settings;

    private SettingsStore Protected => _protected ?? World.Current?.ProtectedSettings ?? Detached.Protected;

    /// <summary>
    /// Initialises the SDK; <paramref name="completed"/> runs in a later frame. A login kept from an earlier start
    /// is signed in again first, without the screen; when that sign-in fails the SDK starts logged out.
    /// </summary>
    public void Init(Action completed)
    {
        _post(() =>
        {
            IsInitialized = true;
            if (Settings.GetInt(LoggedInKey) == 1 && StoredAccount() is { } account)
                _ = SignInAsync(account, result => completed?.Invoke());
            else
                completed?.Invoke();
        });
    }

    /// <summary>
    /// Logs in with read permissions: the sign-in screen shows whose account signs in and what the game gets;
    /// on its confirmation the server's sign-in gives the token. A cancelled screen ends with no error, logged out.
    /// </summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> completed)
    {
        LastPermissions = permissions?.ToArray() ?? [];
        _post(() =>
        {
            if (LoginError != null)
            {
                completed?.Invoke(new SocialLoginResult(LoginError));
                return;
            }
            if (SignInScreen is not { } screen)
            {
                completed?.Invoke(new SocialLoginResult("no sign-in screen is open"));
                return;
            }
            if (_screenOpen)
            {
                completed?.Invoke(new SocialLoginResult("a sign-in is already under way"));
                return;
            }
            var account = Account();
            _screenOpen = true;
            var answered = false;
            screen(new SocialSignInRequest(account.Id, ProfileName, LastPermissions), name =>
            {
                if (answered)
                    return;
                answered = true;
                _screenOpen = false;
                if (name is null)
                {
                    completed?.Invoke(new SocialLoginResult(null));
                    return;
                }
                var given = name.Trim();
                if (given.Length == 0 || given.Length > MaxProfileNameLength || given.Any(char.IsControl))
                {
                    completed?.Invoke(new SocialLoginResult("the profile name must be 1 to " + MaxProfileNameLength + " characters"));
                    return;
                }
                Settings.SetString(ProfileNameKey, given);
                SaveQuietly(Settings);
                _ = SignInAsync(account, completed);
            });
        });
    }

    private async Task SignInAsync((string Id, string Secret) account, Action<SocialLoginResult> completed)
    {
        string? token = null;
        string? error = null;
        try
        {
            using var patience = new CancellationTokenSource(SignInTimeout);
            token = await _signIn(account.Id, account.Secret, patience.Token).ConfigureAwait(false);
            if (string.IsNullOrEmpty(token)) error = "the sign-in gave no access token";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            error = "sign-in failed: " + e.Message;
        }
        _post(() =>
        {
            if (error == null)
            {
                _accessToken = token;
                _accountId = account.Id;
                Settings.SetInt(LoggedInKey, 1);
                SaveQuietly(Settings);
            }
            else
            {
                EngineLog.Info("[SocialSdk] " + error);
            }
            completed?.Invoke(new SocialLoginResult(error));
        });
    }

    private async Task<string> SignInOverHttpAsync(string accountId, string secret, CancellationToken cancellationToken)
    {
        var url = SignInUrl;
        if (string.IsNullOrEmpty(url)) throw new InvalidOperationException("no sign-in address is configured");
        using var http = HttpClientFactory.Create(SignInTimeout, MaxSignInAnswerBytes);
        using var form = new FormUrlEncodedContent([new("id", accountId), new("secret", secret)]);
        using var response = await http.PostAsync(url, form, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Forbidden)
            throw new InvalidOperationException("this account belongs to another install");
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.GetProperty("access_token").GetString() ?? string.Empty;
    }

    // This install's account: made the first time a login needs it, then the same for good.
    private (string Id, string Secret) Account()
    {
        if (StoredAccount() is { } stored)
            return stored;
        var id = NewAccountId();
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Settings.SetString(AccountIdKey, id);
        Protected.SetString(SecretKey, secret);
        SaveQuietly(Settings);
        SaveQuietly(Protected);
        return (id, secret);
    }

    private (string Id, string Secret)? StoredAccount()
    {
        var id = Settings.GetString(AccountIdKey, string.Empty);
        var secret = Protected.GetString(SecretKey, string.Empty);
        return id.Length > 0 && secret.Length > 0 ? (id, secret) : null;
    }

    // Sixteen digits, the first not a zero, as the network's ids look.
    private static string NewAccountId()
    {
        Span<char> digits = stackalloc char[16];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (var i = 1; i < digits.Length; i++)
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    private static void SaveQuietly(SettingsStore store)
    {
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the program saves its stores again when it ends.
            EngineLog.Info("[SocialSdk] the account could not be saved: " + e.Message);
        }
    }

    /// <summary>A graph request; only "me" with GET is known: the account id and the profile name.</summary>
    public void GraphRequest(string path, string method, IReadOnlyDictionary<string, string> form, Action<SocialGraphResult> completed)
    {
        GraphRequests++;
        _post(() =>
        {
            SocialGraphResult result = GraphError != null ? new(null, GraphError)
                : !IsLoggedIn ? new(null, "not logged in")
                : path == "me" && method == "GET" ? new(Me(), null)
                : new(null, "unknown graph path " + path);
            completed?.Invoke(result);
        });
    }

    private string Me() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["id"] = _accountId ?? string.Empty,
        ["first_name"] = ProfileName,
        ["last_name"] = string.Empty,
    });

    /// <summary>Asks for the deferred app link; the desktop has none.</summary>
    public void FetchDeferredAppLink(Action<string?> completed) => _post(() => completed?.Invoke(null));

    /// <summary>Logs out: the token goes and the next start does not sign in again; the account itself stays.</summary>
    public void LogOut()
    {
        _accessToken = null;
        Settings.SetInt(LoggedInKey, 0);
        SaveQuietly(Settings);
        EngineLog.Info("[SocialSdk] logged out");
    }

    // Stores for an SDK that runs with no engine (library tests and tools), kept in memory.
    private static class Detached
    {
        public static readonly SettingsStore Settings = SettingsStore.InMemory();
        public static readonly SettingsStore Protected = SettingsStore.InMemory();
    }
}
