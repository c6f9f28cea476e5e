using System.Globalization;
using System.Threading.Channels;
using Korvel.Quorv;

namespace Dravo.Testing;

/// <summary>
/// The envelopes a raw client received, in arrival order. A wait takes the first that matches and keeps
/// the others for later waits; every wait gives up after the patience. Its awaits never come back to the
/// caller's context, so a test's main thread may wait for them while it runs frames.
/// </summary>
public sealed class EnvelopeInbox
{
    private readonly Channel<QuorvObject> _received = Channel.CreateUnbounded<QuorvObject>();
    private readonly List<QuorvObject> _backlog = new();

    public EnvelopeInbox(TimeSpan patience) => Patience = patience;

    /// <summary>How long a wait gives the envelope it waits for.</summary>
    public TimeSpan Patience { get; }

    /// <summary>Hands in one received envelope; from the client's network side.</summary>
    public void Add(QuorvObject envelope) => _received.Writer.TryWrite(envelope);

    /// <summary>No more will come: waits for more fail at once.</summary>
    public void Complete() => _received.Writer.TryComplete();

    /// <summary>The first received envelope that matches; earlier other ones stay for later waits.</summary>
    public async Task<QuorvObject> WaitForAsync(Func<QuorvObject, bool> match)
    {
        lock (_backlog)
        {
            var index = _backlog.FindIndex(m => match(m));
            if (index >= 0)
            {
                var found = _backlog[index];
                _backlog.RemoveAt(index);
                return found;
            }
        }
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var envelope = await _received.Reader.ReadAsync(timeout.Token).ConfigureAwait(false);
            if (match(envelope))
                return envelope;
            lock (_backlog)
                _backlog.Add(envelope);
        }
    }

    /// <summary>The next envelope in arrival order, whatever it is.</summary>
    public async Task<QuorvObject> NextAsync()
    {
        lock (_backlog)
        {
            if (_backlog.Count > 0)
            {
                var first = _backlog[0];
                _backlog.RemoveAt(0);
                return first;
            }
        }
        using var timeout = new CancellationTokenSource(Patience);
        return await _received.Reader.ReadAsync(timeout.Token).ConfigureAwait(false);
    }

    /// <summary>The answer to the request of this type and id.</summary>
    public Task<QuorvObject> AnswerAsync(string type, int id) => WaitForAsync(m => (string?)m["t"] == type && Id(m) == id);

    /// <summary>An envelope's request id.</summary>
    public static int Id(QuorvObject envelope) => Convert.ToInt32(envelope["id"], CultureInfo.InvariantCulture);
}
