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
/// The desktop's stand-in for a social-network SDK. There is no network to log into; it logs in one
/// test player with a fixed profile (<see cref="TestPlayerJson"/>), answers the "me" graph request
/// with that profile, and has no deferred app link. The player's access token comes from the game
/// server's sign-in (<see cref="SignInUrl"/>), which alone can vouch for it, as the network would; without
/// a sign-in the login fails. Every answer arrives on the main thread in a later frame, as the real SDK's
/// do. Tests may make the login fail or the player decline.
/// </summary>
public sealed class SocialSdk
{
    /// <summary>The test player's id.</summary>
    public const string TestPlayerId = "100000000000042";

    /// <summary>The profile the graph's "me" answers for the test player.</summary>
    public const string TestPlayerJson = """{"id":"100000000000042","first_name":"Test","last_name":"Driver"}""";

    /// <summary>How long a login waits for the sign-in's answer.</summary>
    public static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(10);

    private const long MaxSignInAnswerBytes = 4096;

    private readonly Action<Action> _post;
    private readonly Func<string, CancellationToken, Task<string>> _signIn;
    private string? _accessToken;

    /// <summary>
    /// The SDK; answers go through <paramref name="post"/>, by default the running world's main-thread queue.
    /// <paramref name="signIn"/> gives the access token of a player id; by default it asks <see cref="SignInUrl"/>.
    /// </summary>
    public SocialSdk(Action<Action>? post = null, Func<string, CancellationToken, Task<string>>? signIn = null)
    {
        _post = post ?? (action => (World.Current?.Context as SynchronizationContext ?? new SynchronizationContext()).Post(_ => action(), null));
        _signIn = signIn ?? SignInOverHttpAsync;
    }

    /// <summary>The game server's sign-in address (a POST of the form field "id" answers {"access_token"}); none fails logins.</summary>
    public string? SignInUrl { get; set; }

    /// <summary>The SDK of the process.</summary>
    public static SocialSdk Shared { get; set; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _accessToken != null;

    /// <summary>The current access token, or null when logged out.</summary>
    public string? CurrentAccessToken => _accessToken;

    /// <summary>The user id the current access token belongs to, or null when logged out.</summary>
    public string? CurrentUserId => _accessToken != null ? TestPlayerId : null;

    /// <summary>The error a login answers with; null lets the test player in.</summary>
    public string? LoginError { get; set; }

    /// <summary>When set, the player closes the login without logging in (no error, still logged out).</summary>
    public bool PlayerDeclines { get; set; }

    /// <summary>The error the next graph requests answer with; null answers the profile.</summary>
    public string? GraphError { get; set; }

    /// <summary>The permissions the last login asked for.</summary>
    public IReadOnlyList<string> LastPermissions { get; private set; } = [];

    /// <summary>How many graph requests were made.</summary>
    public int GraphRequests { get; private set; }

    /// <summary>Initialises the SDK; <paramref name="completed"/> runs in a later frame.</summary>
    public void Init(Action completed)
    {
        _post(() =>
        {
            IsInitialized = true;
            completed?.Invoke();
        });
    }

    /// <summary>Logs the test player in with read permissions; the token comes from the sign-in.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> completed)
    {
        LastPermissions = permissions?.ToArray() ?? [];
        _post(() =>
        {
            if (LoginError != null || PlayerDeclines)
            {
                completed?.Invoke(new SocialLoginResult(LoginError));
                return;
            }
            _ = SignInAsync(completed);
        });
    }

    private async Task SignInAsync(Action<SocialLoginResult> completed)
    {
        string? token = null;
        string? error = null;
        try
        {
            using var patience = new CancellationTokenSource(SignInTimeout);
            token = await _signIn(TestPlayerId, patience.Token).ConfigureAwait(false);
            if (string.IsNullOrEmpty(token)) error = "the sign-in gave no access token";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            error = "sign-in failed: " + e.Message;
        }
        _post(() =>
        {
            if (error == null) _accessToken = token;
            completed?.Invoke(new SocialLoginResult(error));
        });
    }

    private async Task<string> SignInOverHttpAsync(string playerId, CancellationToken cancellationToken)
    {
        var url = SignInUrl;
        if (string.IsNullOrEmpty(url)) throw new InvalidOperationException("no sign-in address is configured");
        using var http = HttpClientFactory.Create(SignInTimeout, MaxSignInAnswerBytes);
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("id", playerId)]);
        using var response = await http.PostAsync(url, form, cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.GetProperty("access_token").GetString() ?? string.Empty;
    }

    /// <summary>A graph request; only "me" with GET is known.</summary>
    public void GraphRequest(string path, string method, IReadOnlyDictionary<string, string> form, Action<SocialGraphResult> completed)
    {
        GraphRequests++;
        _post(() =>
        {
            SocialGraphResult result = GraphError != null ? new(null, GraphError)
                : !IsLoggedIn ? new(null, "not logged in")
                : path == "me" && method == "GET" ? new(TestPlayerJson, null)
                : new(null, "unknown graph path " + path);
            completed?.Invoke(result);
        });
    }

    /// <summary>Asks for the deferred app link; the desktop has none.</summary>
    public void FetchDeferredAppLink(Action<string?> completed) => _post(() => completed?.Invoke(null));

    public void LogOut()
    {
        _accessToken = null;
        EngineLog.Info("[SocialSdk] logged out");
    }
}
