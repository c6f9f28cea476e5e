namespace Korvel.Quorv;

/// <summary>What the account binding needs to know of the social network's login.</summary>
public interface ISocialLoginState
{
    /// <summary>True while the social network reports a logged-in player.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The text of the current access token; null when there is none.</summary>
    string? AccessToken { get; }

    /// <summary>The player's user id that comes with the current access token; null when there is none.</summary>
    string? UserId { get; }
}

/// <summary>The process's social-network login as the bindings see it; nobody logged in until a provider plugs itself in.</summary>
public static class SocialLogin
{
    private static ISocialLoginState _state = new NoSocialLogin();

    /// <summary>The social network's login state; the social provider sets it, null restores "nobody logged in".</summary>
    public static ISocialLoginState State
    {
        get => Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, value ?? new NoSocialLogin());
    }

    private sealed class NoSocialLogin : ISocialLoginState
    {
        public bool IsLoggedIn => false;
        public string? AccessToken => null;
        public string? UserId => null;
    }
}
