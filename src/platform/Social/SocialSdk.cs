using Platform.Engine;
using Platform.Logging;

namespace Platform.Social;

/// <summary>The end of a login: an error text, or none when it went through (the player may still have declined).</summary>
public sealed record SocialLoginResult(string? Error);

/// <summary>The answer of a graph request: the raw JSON text, or an error text.</summary>
public sealed record SocialGraphResult(string? RawResult, string? Error);

/// <summary>
/// The desktop's stand-in for a social-network SDK. There is no network to log into; it logs in one
/// test player with a fixed profile (<see cref="TestPlayerJson"/>), answers the "me" graph request
/// with that profile, and has no deferred app link. Every answer arrives on the main thread in a later
/// frame, as the real SDK's do. Tests may make the login fail or the player decline.
/// </summary>
public sealed class SocialSdk
{
    /// <summary>The test player's id.</summary>
    public const string TestPlayerId = "100000000000042";

    /// <summary>The profile the graph's "me" answers for the test player.</summary>
    public const string TestPlayerJson = """{"id":"100000000000042","first_name":"Test","last_name":"Driver"}""";

    private readonly Action<Action> _post;
    private string? _accessToken;

    /// <summary>The SDK; answers go through <paramref name="post"/>, by default the running world's main-thread queue.</summary>
    public SocialSdk(Action<Action>? post = null) =>
        _post = post ?? (action => (World.Current?.Context as SynchronizationContext ?? new SynchronizationContext()).Post(_ => action(), null));

    /// <summary>The SDK of the process.</summary>
    public static SocialSdk Shared { get; set; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _accessToken != null;

    /// <summary>The current access token, or null when logged out.</summary>
    public string? CurrentAccessToken => _accessToken;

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

    /// <summary>Logs the test player in with read permissions.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> completed)
    {
        LastPermissions = permissions?.ToArray() ?? [];
        _post(() =>
        {
            if (LoginError == null && !PlayerDeclines) _accessToken = "test-token-" + TestPlayerId;
            completed?.Invoke(new SocialLoginResult(LoginError));
        });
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
