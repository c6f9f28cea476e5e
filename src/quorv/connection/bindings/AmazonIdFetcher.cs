using Platform.Time;

namespace Korvel.Quorv;

/// <summary>An Amazon user id, set from outside through <see cref="AuthIdFetcher.Value"/>.</summary>
public sealed class AmazonIdFetcher : AuthIdFetcher
{
    /// <summary>How often a waiting fetch looks for the id.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>The clock the wait uses; tests put a fake one here.</summary>
    internal TimeProvider Time { get; set; } = Clock.Provider;

    /// <summary>
    /// Calls back at once with the id, or, when waiting is asked for and there is none, from a worker task that
    /// looks every 100 ms until one is set; the wait ends with the empty text when <paramref name="stop"/> is cancelled.
    /// </summary>
    public override void Fetch(bool waitForInitialization, Action<string> callback, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!waitForInitialization || !string.IsNullOrEmpty(Value))
        {
            callback(Value ?? string.Empty);
            return;
        }

        _ = Task.Run(() => PollAsync(callback, stop), CancellationToken.None);
    }

    private async Task PollAsync(Action<string> callback, CancellationToken stop)
    {
        while (string.IsNullOrEmpty(Value))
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
        }

        callback(Value!);
    }
}
