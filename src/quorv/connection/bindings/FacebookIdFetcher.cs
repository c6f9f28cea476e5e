using Platform.Time;

namespace Korvel.Quorv;

/// <summary>The player's social-network user id, from the current access token of <see cref="SocialLogin.State"/>.</summary>
public sealed class FacebookIdFetcher : AuthIdFetcher
{
    /// <summary>How often a waiting fetch looks for the access token.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>The clock the wait uses; tests put a fake one here.</summary>
    internal TimeProvider Time { get; set; } = Clock.Provider;

    /// <summary>
    /// Takes the user id of a logged-in player at once. When waiting is asked for and there is none yet, looks
    /// again every 100 ms until it appears, calling back from a worker; the wait ends with the empty text
    /// when the social network reports nobody logged in or <paramref name="stop"/> is cancelled.
    /// </summary>
    public override void Fetch(bool waitForInitialization, Action<string> callback, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(Value))
            Value = CurrentUserId();
        if (!waitForInitialization || !string.IsNullOrEmpty(Value))
        {
            callback(Value ?? string.Empty);
            return;
        }

        _ = PollAsync(callback, stop);
    }

    private static string CurrentUserId()
    {
        var state = SocialLogin.State;
        return state.IsLoggedIn && state.AccessToken != null ? state.UserId ?? string.Empty : string.Empty;
    }

    // The wait runs off the main thread; the binding hands the id back to the main thread before it builds a request.
    private async Task PollAsync(Action<string> callback, CancellationToken stop)
    {
        while (true)
        {
            try
            {
                await Task.Delay(PollInterval, Time, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                callback(string.Empty);
                return;
            }

            var state = SocialLogin.State;
            if (!state.IsLoggedIn)
            {
                // Nobody is logged in, so no token will come in this wait; the next login starts the binding again.
                callback(string.Empty);
                return;
            }

            if (state.AccessToken != null && !string.IsNullOrEmpty(state.UserId))
            {
                Value = state.UserId;
                callback(Value);
                return;
            }
        }
    }
}
