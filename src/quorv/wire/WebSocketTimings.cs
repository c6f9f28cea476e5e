using Platform.Time;

namespace Korvel.Quorv;

/// <summary>
/// The waits of the WebSocket transport and its socket clients. The game always runs with
/// <see cref="Default"/>; tests shorten the intervals or step a fake clock.
/// </summary>
internal sealed class WebSocketTimings
{
    /// <summary>The values the game runs with.</summary>
    public static readonly WebSocketTimings Default = new();

    /// <summary>Clock of every wait below; the shared clock when not set.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>The transport's send loop: one message per tick.</summary>
    public TimeSpan SendTick { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Silence after which the heartbeat pings.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How often the heartbeat tests whether it is due.</summary>
    public TimeSpan HeartbeatPass { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Silence after a request that makes the connection suspect.</summary>
    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>How often the silence check looks again while its ping is outstanding.</summary>
    public TimeSpan SilencePingPoll { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Limit of a connect, in both socket clients.</summary>
    public TimeSpan ConnectLimit { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>The framework client's pause between two messages of each of its loops.</summary>
    public TimeSpan SocketLoopPause { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How long our own client's ping waits for its pong.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public TimeProvider Time => TimeProvider ?? Clock.Provider;

    /// <summary>Waits the span on this clock; a span of zero only yields, so an unpaced loop still lets others run.</summary>
    public async Task Pause(TimeSpan span, CancellationToken token)
    {
        if (span > TimeSpan.Zero)
        {
            await Task.Delay(span, Time, token).ConfigureAwait(false);
            return;
        }
        await Task.Yield();
        token.ThrowIfCancellationRequested();
    }
}
