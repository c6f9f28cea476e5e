/*
 * Measures messages going one way between two KCP engines that run on a single thread in one
 * process. An engine's output goes to the relay, which later hands the surviving datagrams to
 * _toSocket; that sends them over loopback, and Pump feeds what arrives to the other engine.
 * Transfer drives this loop by hand, and _now is the time that the engines and the relay share.
 * Each finished transfer adds its figures to the static KcpBenchResults under the loss and pacing
 * key, where the report columns find them. Setup must come first, as it clears that entry and
 * opens the connection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Platform.Kcp;
using Platform.Kcp.Testing;
using Platform.Time;

namespace Dravo.Bench;

/// <summary>
/// Our KCP engine over loopback UDP through the lossy relay, with the client's settings: one operation
/// sends a paced stream of messages (small and multi-fragment) from A to B and waits until all arrive.
/// Reports throughput and p50/p99 message latency (send call to whole message received) as extra columns.
/// </summary>
[Config(typeof(KcpBenchConfig))]
[MemoryDiagnoser]
public class KcpBench
{
    private const int MessageCount = 600;
    private const double MessagesPerMs = 2;
    /// <summary>
    /// Used in rotation, 150 of each per transfer. 1175 is the 1199-byte MTU less KCP's 24-byte
    /// header, so it just fills one segment, while 3000 needs three. Each size must hold the 4-byte
    /// index and fit in _message.
    /// </summary>
    private static readonly int[] Sizes = [64, 400, 1175, 3000];

    private Socket _socketA = null!;
    private Socket _socketB = null!;
    private KcpEngine _a = null!;
    private KcpEngine _b = null!;
    private LossyRelay _relay = null!;
    private readonly byte[] _datagram = new byte[2048];
    /// <summary>
    /// Serves as both send source and receive target. Only the leading index matters, and it is
    /// rewritten before each send.
    /// </summary>
    private readonly byte[] _message = new byte[4096];
    private readonly long[] _sentAt = new long[MessageCount];
    private readonly double[] _latencies = new double[MessageCount];
    /// <summary>
    /// The output callbacks read this field when they run, so it must be set before any Send or
    /// Update in a loop pass.
    /// </summary>
    private uint _now;
    private uint _conversation;
    private long _clockStart;
    private RelayDelivery _toSocket = null!;

    /// <summary>Share of datagrams the relay drops, in percent.</summary>
    [Params(0, 5, 20)]
    public int LossPercent { get; set; }

    /// <summary>True: messages are offered at 2 per ms (latency under moderate load); false: all at once (throughput).</summary>
    [Params(true, false)]
    public bool Paced { get; set; }

    /// <summary>
    /// Must have the same shape and order as the key that the report columns build from the
    /// parameters.
    /// </summary>
    private (int, bool) Key => (LossPercent, Paced);

    [GlobalSetup]
    public void Setup()
    {
        _socketA = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socketB = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socketA.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socketB.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Both sockets must be bound first, because port 0 lets the system choose and the peer's
        // port is known only then. Connecting lets Send and Receive work without an address.
        _socketA.Connect(_socketB.LocalEndPoint!);
        _socketB.Connect(_socketA.LocalEndPoint!);
        // Asks for 4 MiB each, so that an unpaced burst is less likely to overflow a socket and
        // add losses beyond the relay's.
        _socketA.ReceiveBufferSize = _socketB.ReceiveBufferSize = 4 << 20;
        KcpBenchResults.Reset(Key);
        _clockStart = Clock.Provider.GetTimestamp();
        _conversation = 0x5EED;
        Connect();
        // Kept in a field so the loop doesn't create a delegate per pass. A datagram from A to B
        // leaves through A's socket and arrives at B's.
        _toSocket = (direction, datagram) => (direction == RelayDirection.AToB ? _socketA : _socketB).Send(datagram);
    }

    private void Connect()
    {
        // One connection for the whole run: after the warm-up its pools are full, so the allocation
        // column shows the steady state.
        _relay = new LossyRelay(new LossyRelayOptions { LossRate = LossPercent / 100.0, ReorderRate = 0.02, DelayMs = 2 }, 17);
        // Both engines get the same conversation number, which KCP requires of two ends that talk
        // to each other.
        _a = new KcpEngine(_conversation, d => _relay.Submit(RelayDirection.AToB, d, _now));
        _b = new KcpEngine(_conversation, d => _relay.Submit(RelayDirection.BToA, d, _now));
        foreach (var k in new[] { _a, _b })
        {
            k.SetNoDelay(true, 10, 2, true);
            // Counted in segments. One transfer needs 150 × (1 + 1 + 1 + 3) = 900, so even the
            // unpaced case fits in the window.
            k.SetWindowSize(4096, 4096);
            k.SetMtu(1199);
            k.DeadLink = 40;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _socketA.Dispose();
        _socketB.Dispose();
    }

    [Benchmark]
    public int Transfer()
    {
        var start = Clock.Provider.GetTimestamp();
        // The counter runs for the whole connection, so a transfer's own resends are the
        // difference.
        var resendsBefore = _a.Retransmissions;
        var opStartMs = ClockMs(start);
        var sent = 0;
        var received = 0;
        long bytes = 0;
        var deadline = start + Clock.Provider.TimestampFrequency * 60;
        while (received < MessageCount)
        {
            var nowTicks = Clock.Provider.GetTimestamp();
            // Gives up after 60 seconds, so a stalled connection fails the run instead of hanging
            // it.
            if (nowTicks > deadline)
            {
                throw new TimeoutException($"KCP transfer stalled at {received}/{MessageCount}.");
            }

            _now = ClockMs(nowTicks);
            // The +1 makes the first message due at once: 0 ms gives 1, 10 ms gives 21, and from
            // 300 ms on the cap of 600 holds.
            var due = Paced ? Math.Min(MessageCount, (int)((_now - opStartMs) * MessagesPerMs) + 1) : MessageCount;
            while (sent < due)
            {
                var size = Sizes[sent % Sizes.Length];
                BitConverter.TryWriteBytes(_message, sent);
                // Taken before Send, so the latency includes time spent queued in the engine.
                _sentAt[sent] = Clock.Provider.GetTimestamp();
                _a.Send(_message.AsSpan(0, size));
                sent++;
            }

            _relay.DeliverDue(_now, _toSocket);
            Pump(_socketA, _a);
            Pump(_socketB, _b);

            int n;
            // A negative result means no whole message is ready yet.
            while ((n = _b.Receive(_message)) >= 0)
            {
                var index = BitConverter.ToInt32(_message, 0);
                // Stored in order of arrival, while the index from the payload finds the matching
                // send time.
                _latencies[received++] = (Clock.Provider.GetTimestamp() - _sentAt[index]) * 1000.0 / Clock.Provider.TimestampFrequency;
                bytes += n;
            }

            _a.Update(_now);
            _b.Update(_now);
            if (_socketB.Available == 0 && _socketA.Available == 0)
            {
                Thread.Yield();
            }
        }

        var seconds = (Clock.Provider.GetTimestamp() - start) / (double)Clock.Provider.TimestampFrequency;
        // Paced runs take at least about 300 ms to offer their messages, so their rate can't go
        // much above 2,000 messages per second.
        KcpBenchResults.Add(Key, _latencies, bytes / seconds, MessageCount / seconds, _a.Retransmissions - resendsBefore);
        return received;
    }

    /// <summary>
    /// Multiplies before dividing to keep the precision: at 10,000,000 ticks per second, 25,000
    /// ticks give 2 ms. Counting from _clockStart keeps the value small enough for uint.
    /// </summary>
    private uint ClockMs(long ticks) => (uint)((ticks - _clockStart) * 1000 / Clock.Provider.TimestampFrequency);

    private void Pump(Socket socket, KcpEngine engine)
    {
        // Checking Available first keeps Receive from blocking the only thread that drives both
        // ends.
        while (socket.Available > 0)
        {
            var n = socket.Receive(_datagram);
            engine.Input(_datagram.AsSpan(0, n));
        }
    }

    private sealed class KcpBenchConfig : ManualConfig
    {
        /// <summary>
        /// Looks parameters up by property name, so renaming LossPercent or Paced means changing
        /// the strings here too.
        /// </summary>
        private static FigureColumn<KcpBenchResults.Result> Column(string name, Func<KcpBenchResults.Result, string> value) =>
            new("Kcp", "KCP transfer figure", name, c => KcpBenchResults.Get(((int)c.Parameters["LossPercent"], (bool)c.Parameters["Paced"])), value);

        public KcpBenchConfig()
        {
            // In process, so the columns can read the latencies the runs recorded.
            AddJob(Job.Default
                .WithToolchain(InProcessNoEmitToolchain.Instance)
                .WithWarmupCount(2)
                .WithIterationCount(5)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
            AddColumn(
                Column("p50 ms", r => r.Percentile(0.50).ToString("F1")),
                Column("p99 ms", r => r.Percentile(0.99).ToString("F1")),
                Column("MB/s", r => (r.BytesPerSecond / 1e6).ToString("F2")),
                Column("msg/s", r => r.MessagesPerSecond.ToString("F0")),
                Column("resends/op", r => r.RetransmissionsPerRun.ToString("F0")));
        }
    }
}

/// <summary>Latency and throughput figures recorded by <see cref="KcpBench"/> runs, per loss and pacing setting.</summary>
public static class KcpBenchResults
{
    private static readonly ConcurrentDictionary<(int, bool), Result> Results = new();

    /// <summary>
    /// The key is the loss and pacing pair, despite the parameter's name.
    /// </summary>
    public static void Reset((int, bool) loss) => Results[loss] = new Result();

    public static void Add((int, bool) loss, double[] latencies, double bytesPerSecond, double messagesPerSecond, long retransmissions)
    {
        var r = Results.GetOrAdd(loss, _ => new Result());
        lock (r)
        {
            // Copies the values, which matters because the caller reuses its array for the next
            // transfer. Warm-up transfers are added too.
            r.Latencies.AddRange(latencies);
            r.Runs++;
            r.BytesSum += bytesPerSecond;
            r.MessagesSum += messagesPerSecond;
            r.RetransmissionsSum += retransmissions;
        }
    }

    public static Result? Get((int, bool) loss) => Results.TryGetValue(loss, out var r) ? r : null;

    public sealed class Result
    {
        public List<double> Latencies { get; } = [];

        public int Runs { get; set; }

        public double BytesSum { get; set; }

        public double MessagesSum { get; set; }

        public long RetransmissionsSum { get; set; }

        /// <summary>
        /// The mean of the per-run rates: runs at 1 and 3 MB/s give 2. With no runs it is 0.
        /// </summary>
        public double BytesPerSecond => Runs == 0 ? 0 : BytesSum / Runs;

        public double MessagesPerSecond => Runs == 0 ? 0 : MessagesSum / Runs;

        public double RetransmissionsPerRun => Runs == 0 ? 0 : (double)RetransmissionsSum / Runs;

        /// <summary>
        /// Works on the pooled latencies of all recorded runs, not on an average of per-run
        /// percentiles.
        /// </summary>
        public double Percentile(double p) => BenchFigures.Percentile(Latencies, p);
    }
}
