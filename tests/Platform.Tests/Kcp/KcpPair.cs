/*
 * Runs two engines against each other without sockets or real time, for tests that need delay or
 * loss. Each engine's output goes into the relay, and Step moves the clock, delivers what is due,
 * updates both engines and collects finished messages. RunUntil repeats Step until a condition
 * holds. Nothing moves between calls, so a test decides exactly when time passes.
 */
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Platform.Tests.Kcp;

/// <summary>Two engines joined by a lossy relay and driven by a fake millisecond clock.</summary>
internal sealed class KcpPair
{
    private readonly byte[] _receiveBuffer = new byte[256 * 1024];

    /// <summary>
    /// The output callbacks read Now when they are called, so each datagram is stamped with the
    /// current step. The optional configure action runs on both engines before any traffic.
    /// </summary>
    public KcpPair(LossyRelayOptions options, int seed, Action<KcpEngine>? configure = null)
    {
        Relay = new LossyRelay(options, seed);
        A = new KcpEngine(7, d => Relay.Submit(RelayDirection.AToB, d, Now));
        B = new KcpEngine(7, d => Relay.Submit(RelayDirection.BToA, d, Now));
        configure?.Invoke(A);
        configure?.Invoke(B);
    }

    public KcpEngine A { get; }

    public KcpEngine B { get; }

    public LossyRelay Relay { get; }

    public uint Now { get; private set; }

    public List<byte[]> ReceivedByA { get; } = [];

    public List<byte[]> ReceivedByB { get; } = [];

    /// <summary>
    /// When false, B's finished messages stay in its receive queue, so a test can inspect the queue
    /// or let its window shrink.
    /// </summary>
    public bool ReadB { get; set; } = true;

    /// <summary>Commands seen on the wire, per direction.</summary>
    public List<(RelayDirection Direction, KcpCommand Command)> Seen { get; } = [];

    public static void UseClientSettings(KcpEngine engine)
    {
        engine.SetNoDelay(true, 10, 2, true);
        engine.SetWindowSize(4096, 4096);
        engine.SetMtu(1199);
        engine.DeadLink = 40;
    }

    /// <summary>Advances the clock in steps of <paramref name="stepMs"/> until the condition holds; false after <paramref name="maxMs"/>.</summary>
    public bool RunUntil(Func<bool> done, uint maxMs, uint stepMs = 10)
    {
        // The condition is tested after each step, and the last step may pass the limit: 25 ms in
        // steps of 10 runs three steps and ends at 30.
        var end = Now + maxMs;
        while (Now < end)
        {
            Step(stepMs);
            if (done())
            {
                return true;
            }
        }

        return done();
    }

    public void Step(uint ms)
    {
        // Delivery comes before the updates, so an engine can acknowledge in the same step what it
        // has just received.
        Now += ms;
        Relay.DeliverDue(Now, (direction, datagram) =>
        {
            var offset = 0;
            while (KcpSegmentHeader.TryRead(datagram[offset..], out var h))
            {
                Seen.Add((direction, h.Command));
                offset += KcpSegmentHeader.Size + (int)h.Length;
                // Slicing from an offset beyond the end would throw, so the walk over packed
                // segments stops here.
                if (offset >= datagram.Length)
                {
                    break;
                }
            }

            var result = (direction == RelayDirection.AToB ? B : A).Input(datagram);
            Assert.Equal(0, result);
        });
        A.Update(Now);
        B.Update(Now);
        Drain(A, ReceivedByA);
        if (ReadB)
        {
            Drain(B, ReceivedByB);
        }
    }

    private void Drain(KcpEngine engine, List<byte[]> into)
    {
        while (true)
        {
            var n = engine.Receive(_receiveBuffer);
            if (n < 0)
            {
                // Any negative result ends the loop, including a message too large for the buffer.
                return;
            }

            // Copied because the next message overwrites the shared buffer.
            into.Add(_receiveBuffer.AsSpan(0, n).ToArray());
        }
    }
}
