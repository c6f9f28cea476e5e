namespace Korvel.Quorv;

/// <summary>Obtains one provider's outside id of the player, for registration and the account bindings.</summary>
public abstract class AuthIdFetcher
{
    /// <summary>The fetched id; none until fetched.</summary>
    public string? Value { get; set; }

    /// <summary>
    /// Fetches the id and calls <paramref name="callback"/> once with it (possibly empty). Fetchers that wait
    /// for the id give up when <paramref name="stop"/> is cancelled and then call back with the empty text.
    /// </summary>
    public abstract void Fetch(bool waitForInitialization, Action<string> callback, CancellationToken stop = default);
}
