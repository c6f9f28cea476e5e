/*
 * Measures round trips by sending a paced batch over one open link and timing every message until
 * its echo returns. Setup prepares the messages and opens the link, and RoundTrips then sends and
 * blocks on a semaphore that OnEcho releases from the receiving side. OnEcho finds the matching
 * send time through the index carried in the message. The KCP case talks to EchoKcpServer, whose
 * single thread runs the socket, the relay and the engine; the WebSocket case talks to an
 * in-process web server. Figures gather in the static KcpTransportBenchResults, which the report
 * columns read by link name.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Korvel.Quorv;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Kcp;
using Platform.Kcp.Testing;

namespace Dravo.Bench;

/// <summary>
/// The client's KCP transport over loopback UDP through the lossy relay to an echo server, at 0, 5 and 20 %
/// loss, against the same traffic over our WebSocket client to an echo server without loss. One operation
/// sends a paced stream of messages (small and chunked) and waits until every echo has come back. Reports
/// throughput and p50/p99 round-trip latency (send call to decoded echo) as extra columns.
/// </summary>
[Config(typeof(KcpTransportBenchConfig))]
public class KcpTransportBench
{
    private const int MessageCount = 200;
    /// <summary>
    /// One message every 2 ms: the last of 200 leaves 398 ms after the start, so pacing alone keeps
    /// msg/s near 500 at most.
    /// </summary>
    private const double MessagesPerMs = 0.5;
    /// <summary>
    /// Lengths of the text in each message, not of the encoded bytes, which are somewhat longer.
    /// </summary>
    private static readonly int[] Sizes = [64, 400, 1100, 3000];

    /// <summary>
    /// Stopwatch ticks by message index, written before the send so that OnEcho finds the value in
    /// place.
    /// </summary>
    private readonly long[] _sentAt = new long[MessageCount];
    private readonly double[] _latencies = new double[MessageCount];
    private readonly QuorvObject[] _messages = new QuorvObject[MessageCount];
    /// <summary>
    /// Serialized once in Setup: the WebSocket case sends these bytes, and both cases take their
    /// byte count from them.
    /// </summary>
    private readonly byte[][] _encoded = new byte[MessageCount][];
    /// <summary>
    /// Gains one permit per accepted echo; RoundTrips takes MessageCount of them per operation.
    /// </summary>
    private SemaphoreSlim _echoes = null!;
    /// <summary>
    /// Only feeds the timeout message; the waiting itself goes by the semaphore.
    /// </summary>
    private int _received;
    private long _bytes;

    private EchoKcpServer? _kcpServer;
    private KcpTransport? _kcp;
    private WebApplication? _webServer;
    private WebSocketLibraryWrapper? _webSocket;

    /// <summary>The link: our KCP transport at a loss rate, or our WebSocket client without loss.</summary>
    [Params("kcp 0%", "kcp 5%", "kcp 20%", "websocket")]
    public string Link { get; set; } = "kcp 0%";

    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.IsEnabled = false;
        // Text of one repeated letter would shrink to almost nothing if compressed, and the chosen
        // sizes would no longer mean anything.
        QuorvConfig.CompressionEnabled = false;
        for (var i = 0; i < MessageCount; i++)
        {
            // The index in "i" is what ties an echo to its send time. Sizes repeat in turn:
            // message 5 takes Sizes[1], 400 letters.
            _messages[i] = new QuorvObject { ["i"] = i, ["d"] = new string('q', Sizes[i % Sizes.Length]) };
            // Too small for any of these messages; it is passed by ref so the serializer can put a
            // larger one in its place.
            var buffer = new byte[16];
            _encoded[i] = new MessagePackSerializerNonAlloc().Serialize(ref buffer, _messages[i]).ToArray();
        }

        _echoes = new SemaphoreSlim(0);
        KcpTransportBenchResults.Reset(Link);
        // The slice drops the leading "kcp " and the closing percent sign, so "kcp 20%" gives 20.
        // A new KCP case in Params must keep that form.
        if (Link == "websocket")
            SetupWebSocket();
        else
            SetupKcp(int.Parse(Link[4..^1]));
    }

    private void SetupKcp(int lossPercent)
    {
        // Even the 0 % case has the relay's delay and 2 % reordering, which the WebSocket case
        // does not pass through. The fixed seed gives each KCP case the same random source.
        _kcpServer = new EchoKcpServer(new LossyRelay(new LossyRelayOptions { LossRate = lossPercent / 100.0, ReorderRate = 0.02, DelayMs = 2 }, 17));
        // The server has to exist first: the system picks its port at bind, and the transport must
        // find that address in the configuration when it connects.
        QuorvConfig.Init(new QuorvObject { ["server_udp_urls"] = new List<object?> { "127.0.0.1:" + _kcpServer.Port } });
        var opened = new ManualResetEventSlim();
        // A close is only printed here; a run that loses its connection fails later, when
        // RoundTrips waits in vain for an echo. An echo without "i" becomes -1, which OnEcho
        // ignores.
        _kcp = new KcpTransport
        {
            ConnectionOpenedHandler = opened.Set,
            ConnectionClosedHandler = () => Console.Error.WriteLine("KCP bench: the connection closed"),
            MessageReceivedHandler = map => OnEcho(map!.SafeGetValue("i", -1)),
        };
        _kcp.Connect();
        // Waiting here keeps connection time out of the measured operation.
        if (!opened.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the KCP transport did not open");
    }

    private void SetupWebSocket()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _webServer = builder.Build();
        // A zero interval turns off the server's keep-alive frames, leaving only the echoes on the
        // link.
        _webServer.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        _webServer.Run(async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Must hold a whole message, since parts are gathered in it before the echo; the
            // largest here is little over 3 KB.
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        // One receive may return only part of a message, so each part is written
                        // behind the previous ones until EndOfMessage.
                        result = await socket.ReceiveAsync(buffer.AsMemory(count), context.RequestAborted);
                        count += result.Count;
                    }
                    while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    await socket.SendAsync(buffer.AsMemory(0, count), WebSocketMessageType.Binary, true, context.RequestAborted);
                }
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
            {
            }
        });
        _webServer.StartAsync().GetAwaiter().GetResult();
        // Port 0 is replaced by a real one only when the server starts, so the address can't be
        // read before StartAsync has finished.
        var address = _webServer.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var url = "ws" + address[address.IndexOf(':')..] + "/";

        var opened = new ManualResetEventSlim();
        _webSocket = new WebSocketLibraryWrapper
        {
            OnConnectionOpened = opened.Set,
            OnConnectionClosed = () => Console.Error.WriteLine("WebSocket bench: the connection closed"),
            // The same decoding the WebSocket transport does for a plain frame.
            ProcessMessage = bytes => OnEcho((MessagePackDeserializer.Parse(bytes) as QuorvObject)!.SafeGetValue("i", -1)),
        };
        _webSocket.Connect(url);
        if (!opened.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the WebSocket client did not open");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Setup opens only one of the two links, hence the null checks. The client goes before its
        // server.
        _kcp?.Disconnect();
        _kcpServer?.Dispose();
        _webSocket?.Dispose();
        _webServer?.StopAsync().GetAwaiter().GetResult();
        DebugLogger.IsEnabled = true;
    }

    [Benchmark]
    public int RoundTrips()
    {
        Volatile.Write(ref _received, 0);
        Interlocked.Exchange(ref _bytes, 0);
        var frequency = (double)System.Diagnostics.Stopwatch.Frequency;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var sent = 0; sent < MessageCount; sent++)
        {
            // Paced: message n leaves n / rate milliseconds after the start.
            var due = start + (long)(sent / MessagesPerMs * frequency / 1000);
            // The due time counts from the start, not from the previous send, so one late send
            // doesn't shift the rest: message 100 is due at 200 ms. Sleep(0) only gives up the
            // time slice, where a longer sleep could overshoot the 2 ms step.
            while (System.Diagnostics.Stopwatch.GetTimestamp() < due)
                Thread.Sleep(0);
            // Taken before the send call, so the time spent inside that call is part of the
            // latency.
            _sentAt[sent] = System.Diagnostics.Stopwatch.GetTimestamp();
            // KCP gets the object and WebSocket the ready bytes, so whatever encoding
            // DoSendRequest does counts towards the KCP latency only.
            if (_kcp != null)
                _ = _kcp.DoSendRequest(_messages[sent]);
            else
                _webSocket!.SendRequest(_encoded[sent]);
        }

        for (var i = 0; i < MessageCount; i++)
        {
            // The 60 seconds apply to each wait, not to the whole batch, so a slow link that still
            // makes progress isn't cut off.
            if (!_echoes.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException($"{Link}: only {Volatile.Read(ref _received)} of {MessageCount} echoes came back");
        }

        var seconds = (System.Diagnostics.Stopwatch.GetTimestamp() - start) / frequency;
        var bytes = _encoded.Sum(e => (long)e.Length);
        // Bytes count twice because each message travels out and back; framing and resends are not
        // included. The time runs from the first send to the last echo, pacing included.
        KcpTransportBenchResults.Add(Link, _latencies, 2 * bytes / seconds, MessageCount / seconds);
        return MessageCount;
    }

    private void OnEcho(int index)
    {
        if (index < 0 || index >= MessageCount)
            return;
        // Stored before the release below, so once RoundTrips has its permits it sees the
        // latencies they stand for.
        _latencies[index] = (System.Diagnostics.Stopwatch.GetTimestamp() - _sentAt[index]) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Interlocked.Increment(ref _received);
        _echoes.Release();
    }

    private sealed class KcpTransportBenchConfig : ManualConfig
    {
        /// <summary>
        /// Looks the figures up by the case's Link value, which must be the same string that Setup
        /// and RoundTrips used as the key.
        /// </summary>
        private static FigureColumn<KcpTransportBenchResults.Result> Column(string name, Func<KcpTransportBenchResults.Result, string> value) =>
            new("KcpTransport", "Transport round-trip figure", name, c => KcpTransportBenchResults.Get((string)c.Parameters["Link"]), value);

        public KcpTransportBenchConfig()
        {
            // Running in process is required: the figures sit in a static dictionary that a
            // separate benchmark process would not share with the report. One invocation needs an
            // unroll factor of 1. Warm-up operations also add their figures, since only Setup
            // resets them.
            AddJob(Job.Default
                .WithToolchain(InProcessNoEmitToolchain.Instance)
                .WithWarmupCount(1)
                .WithIterationCount(3)
                .WithInvocationCount(1)
                .WithUnrollFactor(1));
            AddColumn(
                Column("p50 ms", r => r.Percentile(0.50).ToString("F1")),
                Column("p99 ms", r => r.Percentile(0.99).ToString("F1")),
                Column("MB/s", r => (r.BytesPerSecond / 1e6).ToString("F3")),
                Column("msg/s", r => r.MessagesPerSecond.ToString("F0")));
        }
    }

    /// <summary>
    /// The server side for the benchmark: a KCP engine behind the relay that answers the handshake, pings every
    /// second and echoes each framed message back as the server frames it (opcode 5, chunks of bare payload).
    /// </summary>
    private sealed class EchoKcpServer : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly LossyRelay _relay;
        private readonly byte[] _datagram = new byte[4096];
        /// <summary>
        /// Upper bound for one received message, 256 KB; reused for each, so anything kept longer
        /// must be copied out.
        /// </summary>
        private readonly byte[] _message = new byte[1 << 18];
        /// <summary>
        /// Messages still missing parts, by chunk id, with the part count taken from the first
        /// chunk seen.
        /// </summary>
        private readonly Dictionary<byte, (int Count, List<byte[]> Parts)> _joining = new();
        private readonly Thread _thread;
        private readonly long _start = Environment.TickCount64;
        /// <summary>
        /// Set by the disposing thread and read by the server thread, hence volatile.
        /// </summary>
        private volatile bool _stopping;
        private KcpEngine? _kcp;
        /// <summary>
        /// The latest sender's address; replies go there, so the server serves one client at a
        /// time.
        /// </summary>
        private EndPoint? _client;
        /// <summary>
        /// Milliseconds since the server was made, read once per pass so the relay and the engine
        /// see the same time within it.
        /// </summary>
        private uint _now;
        private uint _lastPing;
        private byte _chunkId;
        private readonly RelayDelivery _deliver;

        public EchoKcpServer(LossyRelay relay)
        {
            _relay = relay;
            // 4 MB lets a burst wait between passes, so that losses come from the relay rather
            // than from a full socket buffer.
            _socket.ReceiveBufferSize = 4 << 20;
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _deliver = Deliver;
            _thread = new Thread(Run) { IsBackground = true, Name = "kcp echo server" };
            // Started last, because Run uses the bound socket, the relay and the delegate set
            // above.
            _thread.Start();
        }

        public ushort Port => (ushort)((IPEndPoint)_socket.LocalEndPoint!).Port;

        public void Dispose()
        {
            _stopping = true;
            // The thread must have left its loop before the socket it reads is disposed.
            _thread.Join(TimeSpan.FromSeconds(5));
            _socket.Dispose();
            _relay.Clear();
        }

        private void Run()
        {
            while (!_stopping)
            {
                _now = (uint)(Environment.TickCount64 - _start);
                while (_socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    try
                    {
                        var n = _socket.ReceiveFrom(_datagram, ref from);
                        _client = from;
                        // Incoming datagrams go to the relay, not to the engine; they reach
                        // Deliver when the relay hands them over, if it doesn't drop them.
                        _relay.Submit(RelayDirection.AToB, _datagram.AsSpan(0, n), _now);
                    }
                    catch (SocketException)
                    {
                    }
                }

                _relay.DeliverDue(_now, _deliver);
                if (_kcp != null)
                {
                    // No ping goes out before a client has made the engine exist. Sending ahead of
                    // Update lets the same pass flush it.
                    if (_now >= _lastPing + 1000)
                    {
                        _lastPing = _now;
                        Send(KcpHeader.Ping, []);
                    }

                    _kcp.Update(_now);
                }

                _relay.DeliverDue(_now, _deliver);
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Called by the relay for both directions: server datagrams leave through the socket,
        /// client datagrams enter the engine.
        /// </summary>
        private void Deliver(RelayDirection direction, ReadOnlySpan<byte> datagram)
        {
            if (direction == RelayDirection.BToA)
            {
                if (_client != null)
                    _socket.SendTo(datagram, SocketFlags.None, _client);
                return;
            }

            // The first byte names the channel; it is checked here and stripped before Input.
            if (datagram.Length == 0 || datagram[0] != (byte)KcpChannel.Reliable)
                return;
            if (_kcp == null)
            {
                _kcp = new KcpEngine(0, ToClient);
                _kcp.SetNoDelay(true, 10, 2, true);
                _kcp.SetWindowSize(4096, 4096);
                // One byte is left free for the channel byte that ToClient puts in front, so the
                // full datagram stays within DatagramSize.
                _kcp.SetMtu(KcpConnection.DatagramSize - 1);
                _kcp.Update(_now);
            }

            _kcp.Input(datagram[1..]);
            int length;
            // One datagram can complete several messages, or none, so this reads until the engine
            // returns a negative length. Empty messages are skipped because OnMessage reads the
            // first byte.
            while ((length = _kcp.Receive(_message)) >= 0)
            {
                if (length > 0)
                    OnMessage(_message.AsSpan(0, length));
            }
        }

        private void OnMessage(ReadOnlySpan<byte> message)
        {
            switch ((KcpHeader)message[0])
            {
                case KcpHeader.Handshake:
                    Send(KcpHeader.Handshake, []);
                    break;
                case KcpHeader.Data:
                    Echo(message[1..]);
                    break;
                case KcpHeader.Chunk:
                    var id = message[1];
                    // Byte 1 is the chunk id and byte 3 the number of parts. Byte 2 is not read:
                    // parts are joined as they arrive, which relies on the engine delivering in
                    // order.
                    if (!_joining.TryGetValue(id, out var joining))
                        _joining[id] = joining = (message[3], new List<byte[]>());
                    // Copied because the span lies over _message, which the next Receive
                    // overwrites.
                    joining.Parts.Add(message[4..].ToArray());
                    if (joining.Parts.Count == joining.Count)
                    {
                        // Removed before the echo so that a later message with the same id starts
                        // afresh.
                        _joining.Remove(id);
                        Echo(joining.Parts.SelectMany(p => p).ToArray());
                    }

                    break;
            }
        }

        // The client's frame: opcode 4, its length counting the four length bytes, the payload.
        private void Echo(ReadOnlySpan<byte> frame)
        {
            // Skips the opcode and four length bytes; a frame shorter than 5 bytes would throw
            // here.
            var payload = frame[5..];
            if (payload.Length <= 1170)
            {
                var content = new byte[payload.Length + 5];
                content[0] = KcpTransport.IncomingOpcodePlain;
                // Here the length counts the payload alone, unlike the client's frame, whose
                // length includes its own four bytes.
                BinaryPrimitives.WriteInt32LittleEndian(content.AsSpan(1), payload.Length);
                payload.CopyTo(content.AsSpan(5));
                Send(KcpHeader.Data, content);
                return;
            }

            // Rounds up: one byte more than two full chunks gives 3. The count and the index each
            // travel in one byte, so a payload may need at most 255 chunks.
            var count = (payload.Length + KcpConnection.ChunkPayloadSize - 1) / KcpConnection.ChunkPayloadSize;
            // Wraps from 255 to 0, so an id is only distinct among the last 256 chunked messages.
            var chunkId = ++_chunkId;
            for (var i = 0; i < count; i++)
            {
                var part = payload.Slice(i * KcpConnection.ChunkPayloadSize, Math.Min(KcpConnection.ChunkPayloadSize, payload.Length - i * KcpConnection.ChunkPayloadSize));
                var content = new byte[part.Length + 3];
                content[0] = chunkId;
                content[1] = (byte)i;
                content[2] = (byte)count;
                part.CopyTo(content.AsSpan(3));
                Send(KcpHeader.Chunk, content);
            }
        }

        private void Send(KcpHeader header, ReadOnlySpan<byte> content)
        {
            var message = new byte[content.Length + 1];
            message[0] = (byte)header;
            content.CopyTo(message.AsSpan(1));
            // The engine exists by now: Deliver creates it before handling any message, and Run
            // checks it before pinging.
            _kcp!.Send(message);
        }

        /// <summary>
        /// The engine's output callback; it restores the channel byte that Deliver strips and sends
        /// the datagram through the relay, so replies suffer delay and loss too.
        /// </summary>
        private void ToClient(ReadOnlySpan<byte> packet)
        {
            var datagram = new byte[packet.Length + 1];
            datagram[0] = (byte)KcpChannel.Reliable;
            packet.CopyTo(datagram.AsSpan(1));
            _relay.Submit(RelayDirection.BToA, datagram, _now);
        }
    }
}

/// <summary>Latency and throughput figures recorded by <see cref="KcpTransportBench"/> runs, per link.</summary>
public static class KcpTransportBenchResults
{
    private static readonly ConcurrentDictionary<string, Result> Results = new();

    /// <summary>
    /// Puts in a fresh Result instead of emptying the old one, so a case starts without figures
    /// from an earlier setup.
    /// </summary>
    public static void Reset(string link) => Results[link] = new Result();

    public static void Add(string link, double[] latencies, double bytesPerSecond, double messagesPerSecond)
    {
        var r = Results.GetOrAdd(link, _ => new Result());
        // Keeps the latencies, the run count and both sums in step when several calls add to the
        // same link.
        lock (r)
        {
            // Copies the values, which matters because the benchmark overwrites its array in the
            // next operation.
            r.Latencies.AddRange(latencies);
            r.Runs++;
            r.BytesSum += bytesPerSecond;
            r.MessagesSum += messagesPerSecond;
        }
    }

    public static Result? Get(string link) => Results.TryGetValue(link, out var r) ? r : null;

    public sealed class Result
    {
        /// <summary>
        /// Latencies of all runs pooled, so percentiles are taken over single messages: two runs of
        /// 200 give 400 values.
        /// </summary>
        public List<double> Latencies { get; } = [];

        public int Runs { get; set; }

        public double BytesSum { get; set; }

        public double MessagesSum { get; set; }

        /// <summary>
        /// The mean of the runs' own rates, so runs at 400 and 500 give 450; 0 before the first run
        /// avoids dividing zero by zero.
        /// </summary>
        public double BytesPerSecond => Runs == 0 ? 0 : BytesSum / Runs;

        public double MessagesPerSecond => Runs == 0 ? 0 : MessagesSum / Runs;

        public double Percentile(double p) => BenchFigures.Percentile(Latencies, p);
    }
}
