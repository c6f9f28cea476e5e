using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korvel.Quorv;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dravo.Bench;

/// <summary>
/// 10,000 small messages, one round trip at a time, to ASP.NET Core's WebSocket echo server on loopback:
/// through the transport over each of its two socket clients, against the framework's ClientWebSocket used
/// bare. The transport's pacing (100 ms send tick, 50 ms loop pauses) is switched off here, since it would
/// only measure the pacing; what is left is the cost of framing, queueing, encoding and decoding.
/// Each iteration prints messages per second and the p50 and p99 round trip.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class WebSocketTransportBench
{
    private const int Messages = 10_000;

    private static readonly WebSocketTimings Unpaced = new()
    {
        SendTick = TimeSpan.Zero,
        SocketLoopPause = TimeSpan.Zero,
    };

    private readonly double[] _roundTrips = new double[Messages];
    private WebApplication _server = null!;
    private string _url = null!;
    private WebSocketTransport? _transport;
    private ClientWebSocket? _bare;
    private TaskCompletionSource<QuorvObject?> _answer = NewAnswer();
    private byte[] _bareMessage = null!;
    private readonly byte[] _bareReceive = new byte[4096];
    private long _started;

    /// <summary>Which client carries the messages.</summary>
    [Params("ClientWebSocket bare", "transport over WebSocketLibrary", "transport over ClientWebSocket")]
    public string Client { get; set; } = "ClientWebSocket bare";

    /// <summary>Starts the echo server and opens the connection under test.</summary>
    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.IsEnabled = false;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.UseWebSockets();
        _server.Run(EchoAsync);
        _server.StartAsync().GetAwaiter().GetResult();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        _url = "ws" + address[address.IndexOf(':')..] + "/";

        var message = new QuorvObject { ["t"] = "bench.echo", ["id"] = 1, ["data"] = new QuorvObject { ["n"] = 12345 } };
        var buffer = new byte[256];
        _bareMessage = new MessagePackSerializerNonAlloc().Serialize(ref buffer, message).ToArray();

        if (Client == "ClientWebSocket bare")
        {
            _bare = new ClientWebSocket();
            _bare.ConnectAsync(new Uri(_url), CancellationToken.None).GetAwaiter().GetResult();
            return;
        }

        QuorvConfig.Init(new QuorvObject { ["server_urls"] = new List<object?> { _url } });
        QuorvConfig.WebSocketImplementation = Client.EndsWith("WebSocketLibrary", StringComparison.Ordinal)
            ? QuorvConfig.WebSocketImplementations.WebSocketLibrary
            : QuorvConfig.WebSocketImplementations.ClientWebSocket;
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _transport = new WebSocketTransport(() => QuorvConfig.CreateWebSocketClient(Unpaced), Unpaced)
        {
            ConnectionOpenedHandler = () => opened.TrySetResult(),
            MessageReceivedHandler = answer => _answer.TrySetResult(answer),
        };
        _transport.Connect();
        opened.Task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    /// <summary>Closes the connection and stops the server.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _transport?.Disconnect();
        _bare?.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Starts the clock of one iteration.</summary>
    [IterationSetup]
    public void StartIteration() => _started = Stopwatch.GetTimestamp();

    /// <summary>Prints the iteration's rate and round-trip percentiles.</summary>
    [IterationCleanup]
    public void PrintIteration()
    {
        var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        var sorted = (double[])_roundTrips.Clone();
        Array.Sort(sorted);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0}: {1:F0} messages/s, round trip p50 {2:F1} us, p99 {3:F1} us",
            Client, Messages / seconds, sorted[Messages / 2], sorted[Messages * 99 / 100]));
    }

    /// <summary>10,000 round trips of one small message each.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public async Task RoundTrips()
    {
        for (int i = 0; i < Messages; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (_bare != null)
                await BareRoundTripAsync();
            else
                await TransportRoundTripAsync(i);
            _roundTrips[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
    }

    private async Task TransportRoundTripAsync(int i)
    {
        _answer = NewAnswer();
        _transport!.SendMessage(new QuorvObject { ["t"] = "bench.echo", ["id"] = i, ["data"] = new QuorvObject { ["n"] = 12345 } });
        var answer = await _answer.Task.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        if (answer == null)
            throw new InvalidOperationException("the echo did not decode");
    }

    private async Task BareRoundTripAsync()
    {
        await _bare!.SendAsync(_bareMessage, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        WebSocketReceiveResult result;
        do
            result = await _bare.ReceiveAsync(_bareReceive, CancellationToken.None).ConfigureAwait(false);
        while (!result.EndOfMessage);
        // Decoded like the transport's answers, so both sides do the same work on the message.
        _ = MessagePackDeserializer.Parse(_bareReceive.AsSpan(0, result.Count));
    }

    private static TaskCompletionSource<QuorvObject?> NewAnswer() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static async Task EchoAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, result.EndOfMessage, context.RequestAborted);
            }
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
            // The client left.
        }
    }
}
