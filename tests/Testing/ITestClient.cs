using Korvel.Quorv;

namespace Dravo.Testing;

/// <summary>What the tests need of a client, over either transport.</summary>
public interface ITestClient : IAsyncDisposable
{
    Task<int> SendAsync(string type, QuorvObject? data, bool compress = false);

    Task<QuorvObject> RequestAsync(string type, QuorvObject? data = null, bool compress = false);

    Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match);

    Task<QuorvObject> NextAsync();

    /// <summary>Completes when the server has ended the link.</summary>
    Task Closed { get; }
}
