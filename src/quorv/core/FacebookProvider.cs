using Platform.Social;

namespace Korvel.Quorv;

/// <summary>Logs the player into Facebook through the social SDK and keeps the player's profile.</summary>
public sealed class FacebookProvider : SocialProvider
{
    /// <summary>The read permissions asked for at login.</summary>
    public static readonly IReadOnlyList<string> SUPPORTED_READ_PERMISSIONS = ["gaming_profile"];

    private static FacebookProvider? sInstance;

    private readonly SocialSdk _sdk;
    private Action? mInitializationCompleteCallback;
    private Action? mInitializationFailedCallback;
    private string? mAppLink;

    private FacebookProvider(SocialSdk sdk) : base(SocialNetworkType.FB)
    {
        _sdk = sdk;
        sInstance = this;
        // The account binding of "fb" reads the login through this, so it sends the SDK's own token.
        SocialLogin.State = new SdkLoginState(sdk);
    }

    /// <summary>The public graph address the fallback photo addresses are built on.</summary>
    public static string GraphAddress { get; set; } = "https://graph.facebook.com/";

    /// <summary>The provider, made on first read over <see cref="SocialSdk.Shared"/>.</summary>
    public static FacebookProvider Instance => sInstance ?? new FacebookProvider(SocialSdk.Shared);

    /// <summary>Whether the provider exists and is initialised; does not make it.</summary>
    public static bool InstanceInitialized => sInstance?.Initialized ?? false;

    /// <summary>Called after each completed initialisation.</summary>
    public static Action? InstanceInitializationComplete { get; set; }

    /// <summary>Whether the SDK reports a logged-in player.</summary>
    public bool IsLoggedIn => _sdk.IsLoggedIn;

    /// <summary>The deferred app link, or null.</summary>
    public string? AppLink => mAppLink;

    /// <summary>Drops the singleton; for tests.</summary>
    internal static void ResetForTests()
    {
        sInstance = null;
        SocialLogin.State = null!;
    }

    /// <summary>Initialises the SDK, logs the player in when needed and reads the profile; one callback runs at the end (none when the profile request fails).</summary>
    public override void Init(Action? onComplete, Action? onFailed)
    {
        mInitializationCompleteCallback = onComplete;
        mInitializationFailedCallback = onFailed;
        if (_sdk.IsInitialized) OnSdkInitialized();
        else _sdk.Init(OnSdkInitialized);
    }

    /// <summary>Logs out in the SDK and forgets the profile.</summary>
    public override void Logout()
    {
        _sdk.LogOut();
        PlayerProfile = null;
        Initialized = false;
        LoggedOut?.Invoke();
    }

    /// <summary>A profile from the graph's JSON answer.</summary>
    public SocialUserProfile PrepareProfile(string json) => PrepareProfile(QuorvObject.FromJSONString(json) ?? new QuorvObject());

    /// <summary>A profile from the graph's answer map; photo addresses fall back to the public graph's.</summary>
    public SocialUserProfile PrepareProfile(QuorvObject map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var id = map.ContainsKey("uid") ? map.SafeGetString("uid") : map.SafeGetString("id");
        var profile = new FacebookUserProfile(id, NetworkType)
        {
            FirstName = map.SafeGetString("first_name"),
            LastName = map.SafeGetString("last_name"),
        };
        if (map["picture"] is IDictionary<string, object?> picture && picture.TryGetValue("data", out var data) && data is IDictionary<string, object?> dataMap)
        {
            profile.PhotoSmallURL = QuorvObject.SafeGetString(dataMap, "url");
            profile.PhotoMediumURL = profile.PhotoSmallURL;
        }
        if (string.IsNullOrEmpty(profile.PhotoSmallURL))
        {
            profile.PhotoSmallURL = GraphAddress + id + "/picture/?width=50&height=50";
            profile.PhotoMediumURL = GraphAddress + id + "/picture/?width=100&height=100";
        }
        AddProfileToCache(profile);
        // The player's id is an outside id of the account, so the log shows the rest of the profile only.
        var shown = profile.ToObject(true);
        shown["id"] = LogMask.Mask;
        DebugLogger.Log("[FacebookProvider] PrepareProfile " + shown.ToJSONString());
        return profile;
    }

    private void OnSdkInitialized()
    {
        DebugLogger.Log("[FacebookProvider] FB.Init completed. User logged in = " + (_sdk.IsLoggedIn ? "True" : "False"));
        if (_sdk.IsLoggedIn) RequestProfile(afterLogin: false);
        else _sdk.LogInWithReadPermissions(SUPPORTED_READ_PERMISSIONS, OnLoginResult);
    }

    private void OnLoginResult(SocialLoginResult result)
    {
        if (_sdk.IsLoggedIn && string.IsNullOrEmpty(result.Error))
        {
            if (_sdk.CurrentAccessToken != null) RequestProfile(afterLogin: true);
            _sdk.FetchDeferredAppLink(link =>
            {
                if (string.IsNullOrEmpty(link)) return;
                int query = link.IndexOf('?', 1);
                mAppLink = query > 0 ? link[..query] : link;
            });
            return;
        }
        DebugLogger.LogError("[FacebookProvider] Login failed. Error: " + result.Error);
        var failed = mInitializationFailedCallback;
        mInitializationCompleteCallback = null;
        mInitializationFailedCallback = null;
        failed?.Invoke();
        DispatchEventInitializationFailed();
    }

    private void RequestProfile(bool afterLogin)
    {
        _sdk.GraphRequest("me", "GET", new Dictionary<string, string> { ["fields"] = "id,first_name,last_name,picture" }, answer =>
        {
            if (!string.IsNullOrEmpty(answer.Error))
            {
                DebugLogger.LogError("[FacebookProvider] response error: " + answer.Error);
                return;
            }
            PlayerProfile = PrepareProfile(answer.RawResult ?? "{}");
            if (afterLogin || !Initialized)
            {
                Initialized = true;
                Complete();
            }
        });
    }

    private void Complete()
    {
        var complete = mInitializationCompleteCallback;
        mInitializationCompleteCallback = null;
        mInitializationFailedCallback = null;
        complete?.Invoke();
        DispatchEventInitializationComplete();
        InstanceInitializationComplete?.Invoke();
    }
}

/// <summary>The SDK's login as the account bindings read it.</summary>
internal sealed class SdkLoginState(SocialSdk sdk) : ISocialLoginState
{
    public bool IsLoggedIn => sdk.IsLoggedIn;

    public string? AccessToken => sdk.CurrentAccessToken;

    public string? UserId => sdk.CurrentUserId;
}
