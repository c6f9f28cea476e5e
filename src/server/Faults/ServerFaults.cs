namespace Dravo.Server.Faults;

/// <summary>
/// Faults a test can switch on while the server runs. Each rule can be narrowed to one message type; a rule
/// without a type applies to every request.
/// </summary>
public sealed class ServerFaults
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _offline = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private TimeSpan _delay;
    private volatile bool _silent;
    private volatile bool _refuseConnections;

    internal event Action<bool>? SilenceChanged;

    internal event Action? DropRequested;

    /// <summary>
    /// Nothing leaves the server and nothing it receives is read (no answers, pushes, pongs or KCP pings), while
    /// every link stays open: a server that hangs.
    /// </summary>
    public bool Silent
    {
        get => _silent;
        set
        {
            _silent = value;
            SilenceChanged?.Invoke(value);
        }
    }

    /// <summary>New WebSocket upgrades are answered 503 and new KCP handshakes are ignored.</summary>
    public bool RefuseConnections
    {
        get => _refuseConnections;
        set => _refuseConnections = value;
    }

    /// <summary>Every answer waits this long before it is sent (pushes are not delayed).</summary>
    public TimeSpan AnswerDelay
    {
        get { lock (_gate) return _delay; }
        set { lock (_gate) _delay = value < TimeSpan.Zero ? TimeSpan.Zero : value; }
    }

    /// <summary>Requests of the type (every type when none) get no answer at all.</summary>
    public void RefuseAnswers(string? messageType = null)
    {
        lock (_gate) _refused.Add(messageType ?? "");
    }

    /// <summary>The next <paramref name="count"/> requests of the type (every type when none) are answered "serviceOffline".</summary>
    public void AnswerServiceOffline(string? messageType = null, int count = int.MaxValue)
    {
        lock (_gate) _offline[messageType ?? ""] = Math.Max(0, count);
    }

    /// <summary>Ends every open client link at once, without a closing handshake.</summary>
    public void DropConnections() => DropRequested?.Invoke();

    /// <summary>Switches every fault off.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _offline.Clear();
            _refused.Clear();
            _delay = TimeSpan.Zero;
        }
        _refuseConnections = false;
        Silent = false;
    }

    internal bool ShouldRefuse(string type)
    {
        lock (_gate) return _refused.Contains("") || _refused.Contains(type);
    }

    internal bool TakeServiceOffline(string type)
    {
        lock (_gate)
        {
            foreach (var key in new[] { type, "" })
            {
                if (_offline.TryGetValue(key, out var left) && left > 0)
                {
                    if (left != int.MaxValue)
                        _offline[key] = left - 1;
                    return true;
                }
            }
            return false;
        }
    }
}
