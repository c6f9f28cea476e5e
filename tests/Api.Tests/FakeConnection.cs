using Korvel.Quorv;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Api.Tests;

/// <summary>
/// Stands in for the communicator: records every request, answers them on demand, and raises messages to
/// the listeners one by one, logging a listener's or a handler's failure and going on, as the real one does.
/// </summary>
internal sealed class FakeConnection : IApiConnection, IDisposable
{
    private readonly List<ApiMessageListener> _listeners = new();

    public FakeConnection()
    {
        ApiConnection.Current = this;
    }

    public sealed record Sent(string Type, QuorvObject Data, Action<string, QuorvObject?> OnAnswer);

    public List<Sent> Requests { get; } = new();

    public List<(string Type, QuorvObject? Data)> Mergeable { get; } = new();

    public List<Exception> Failures { get; } = new();

    /// <summary>When set, no request can be created (not logged in, and requests may not wait).</summary>
    public bool Refuse { get; set; }

    public bool Exists { get; set; } = true;

    public bool Connected { get; set; }

    public int ListenerCount => _listeners.Count;

    public Action? ConnectionSucceeded { get; private set; }

    public Action? PreDestroy { get; private set; }

    public Sent Last => Requests[^1];

    public bool Send(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer)
    {
        if (Refuse)
            return false;
        Requests.Add(new Sent(messageType, data, onAnswer));
        return true;
    }

    public void Listen(ApiMessageListener listener) => _listeners.Add(listener);

    public void AddMergeable(string messageType, QuorvObject? data) => Mergeable.Add((messageType, data));

    public void AddConnectionSucceeded(Action handler) => ConnectionSucceeded += handler;

    public void RemoveConnectionSucceeded(Action handler) => ConnectionSucceeded -= handler;

    public void AddPreDestroy(Action handler) => PreDestroy += handler;

    public void RemovePreDestroy(Action handler) => PreDestroy -= handler;

    /// <summary>Answers the last request as the request layer would: the handler's failure is caught and logged.</summary>
    public void Answer(string errorCode, QuorvObject? data) => Answer(Last, errorCode, data);

    public void Answer(Sent request, string errorCode, QuorvObject? data)
    {
        try
        {
            request.OnAnswer(errorCode, data);
        }
        catch (Exception e)
        {
            Failures.Add(e);
        }
    }

    /// <summary>Raises a message to every listener in subscription order.</summary>
    public void Raise(string messageType, string errorCode, QuorvObject? data, int requestId = 0)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(messageType, errorCode, data, requestId);
            }
            catch (Exception e)
            {
                Failures.Add(e);
            }
        }
    }

    public void Dispose()
    {
        QuorvApi.Dispose();
        ApiConnection.Reset();
    }
}
