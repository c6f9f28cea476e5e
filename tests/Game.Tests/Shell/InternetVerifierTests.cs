/*
 * Tests the server probe over HTTP against loopback listeners, and the verifier paired with a
 * ReachabilityChecker on a headless host. The probe tests call ProbeServerAsync directly and read
 * the NetStatus it returns. The verifier tests set addresses, step frames until GetStatus changes,
 * and use CheckCount to tell a fresh check from a kept result. The probe delegate, the addresses
 * and the status are reached through static members, so the class joins the shared-state
 * collection and puts the real probe back in CleanUp.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvel;
using Platform.Engine;
using Platform.Net;

namespace Game.Tests.Shell;

/// <summary>The reachability check against real loopback listeners, and the verifier around the checker.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class InternetVerifierTests : SharedStateTest
{
    /// <summary>
    /// Bounds the real network waits. It feeds both the cancellation token and WaitAsync, so a
    /// probe that ignored its token would fail the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TestPatience.Of(20);

    /// <summary>
    /// One test swaps this static delegate for a scripted one; unless it is put back, later tests
    /// would get the scripted answers.
    /// </summary>
    protected override void CleanUp() => InternetVerifier.ServerProbe = InternetVerifier.ProbeServerAsync;

    private const string VersionList = "{\"tables\":[{\"name\":\"Cars\",\"version\":1}]}";

    /// <summary>
    /// Both the status code and the body count: a 200 with a sign-in page or other JSON is a
    /// Mismatch, and so is a 503 that carries the right list.
    /// </summary>
    public static readonly TheoryData<int, string, NetStatus> Answers = new()
    {
        { 200, VersionList, NetStatus.NetVerified },
        { 200, "<html><body>Sign in to the hotel network</body></html>", NetStatus.Mismatch },
        { 200, "{\"ok\":true}", NetStatus.Mismatch },
        { 404, "not found", NetStatus.Mismatch },
        { 503, VersionList, NetStatus.Mismatch },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AServerThatAnswersIsOursOnlyWithAVersionList(int code, string body, NetStatus expected)
    {
        using var server = new LoopbackHttp(code, body);
        using var timeout = new CancellationTokenSource(Patience);
        var status = await InternetVerifier.ProbeServerAsync([server.TablesUrl], timeout.Token).WaitAsync(Patience);
        Assert.Equal(expected, status);
        // The probe adds the file name to the base address, which ends in a slash, so /tables/ is
        // requested as /tables/version.json.
        Assert.Equal("/tables/version.json", server.LastPath);
    }

    [Fact]
    public async Task NothingListeningIsOfflineAndABadAddressIsAnError()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var port = FreePort();
        Assert.Equal(NetStatus.Offline, await InternetVerifier.ProbeServerAsync([$"http://127.0.0.1:{port}/tables/"], timeout.Token).WaitAsync(Patience));
        // The ftp scheme gives Error, kept apart from the Offline of a well-formed http address
        // that nobody answers.
        Assert.Equal(NetStatus.Error, await InternetVerifier.ProbeServerAsync(["ftp://127.0.0.1/tables/"], timeout.Token).WaitAsync(Patience));
        // Of several addresses the first that answers as ours wins.
        using var server = new LoopbackHttp(200, VersionList);
        // The dead address stands first, so NetVerified shows that one failed address does not end
        // the probe.
        Assert.Equal(NetStatus.NetVerified, await InternetVerifier.ProbeServerAsync([$"http://127.0.0.1:{port}/tables/", server.TablesUrl], timeout.Token).WaitAsync(Patience));
    }

    [Fact]
    public void TheVerifierChecksTheConfiguredServerAndChecksAgainWhenAsked()
    {
        using var server = new LoopbackHttp(200, VersionList);
        using var host = new HeadlessHost();
        Assert.Equal(NetStatus.NetVerified, InternetVerifier.GetStatus());   // no verifier: nothing stops the game
        var checker = new ReachabilityChecker();
        host.World.Scenes.Current.Add(new Node("InternetVerifier") { checker, new InternetVerifier() });
        host.Step(20);
        Assert.Equal(NetStatus.PendingVerification, InternetVerifier.GetStatus());   // nothing configured yet
        Assert.Equal(0, checker.CheckCount);

        InternetVerifier.SetServerAddresses([server.TablesUrl]);
        // The answer comes over a real socket, so the number of frames it takes varies; the high
        // limit only ends a run that never verifies.
        Assert.True(host.RunUntil(() => InternetVerifier.GetStatus() == NetStatus.NetVerified, 20_000));
        Assert.Contains("InternetVerifier netStatusChanged: NetVerified", Log.Select(l => l.Message));
        int checks = checker.CheckCount;
        host.Step(50);
        Assert.Equal(checks, checker.CheckCount);   // verified: no more checks until asked

        InternetVerifier.forceReverification();
        // Read before any frame runs: asking for a new check drops the verified status at once.
        Assert.Equal(NetStatus.PendingVerification, InternetVerifier.GetStatus());
        Assert.True(host.RunUntil(() => InternetVerifier.GetStatus() == NetStatus.NetVerified, 20_000));
        Assert.Equal(checks + 1, checker.CheckCount);

        // The same server given again keeps its check; another one is checked from scratch.
        InternetVerifier.SetServerAddresses([server.TablesUrl]);
        // No frame runs after the call, so a reset would still be visible here as
        // PendingVerification, as it is for the other address below.
        Assert.Equal(NetStatus.NetVerified, InternetVerifier.GetStatus());
        InternetVerifier.SetServerAddresses(["http://127.0.0.1:1/tables/"]);
        Assert.Equal(NetStatus.PendingVerification, InternetVerifier.GetStatus());

        InternetVerifier.SetServerAddresses([]);
        // An empty list is an Error at once, unlike the start of the test, where no list had been
        // given and the status stayed pending.
        Assert.Equal(NetStatus.Error, InternetVerifier.GetStatus());
    }

    [Fact]
    public void AServerThatWasDownIsCheckedAgainUntilItAnswers()
    {
        var results = new Queue<NetStatus>([NetStatus.Offline, NetStatus.NetVerified]);
        // The last result is peeked, not dequeued, so the queue never runs empty: the first call
        // gives Offline and each later one NetVerified.
        InternetVerifier.ServerProbe = (_, _) => Task.FromResult(results.Count > 1 ? results.Dequeue() : results.Peek());
        using var host = new HeadlessHost { FrameTime = 0.1f };
        // At 0.1 seconds a frame, five seconds span about 50 frames, which leaves room to see
        // Offline and count one check before the second.
        var checker = new ReachabilityChecker { RecheckSeconds = 5 };
        host.World.Scenes.Current.Add(new Node("InternetVerifier") { checker, new InternetVerifier() });
        InternetVerifier.SetServerAddresses(["http://127.0.0.1:1/tables/"]);

        Assert.True(host.RunUntil(() => InternetVerifier.GetStatus() == NetStatus.Offline, 20_000));
        Assert.Equal(1, checker.CheckCount);
        Assert.True(host.RunUntil(() => InternetVerifier.GetStatus() == NetStatus.NetVerified, 20_000));
        Assert.Equal(2, checker.CheckCount);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is stopped before returning, because
    /// the Offline cases need a port on which nothing listens.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A loopback listener that gives every request the same answer and closes the connection.</summary>
    private sealed class LoopbackHttp : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly byte[] _answer;

        public LoopbackHttp(int code, string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length is the number of UTF-8 bytes, not of characters, so a body with
            // non-ASCII text would still be announced correctly.
            _answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} X\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n")
                .Concat(bytes).ToArray();
            // Must come before the endpoint is read: the real port number replaces 0 only once the
            // listener is bound.
            _listener.Start();
            TablesUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/tables/";
            // Not awaited, so the constructor returns while the loop serves; ServeAsync itself
            // catches the exceptions that stopping causes.
            _ = ServeAsync();
        }

        public string TablesUrl { get; }

        /// <summary>
        /// Null until a request line has been read. It is set before the answer is written, so a
        /// client that has its answer finds its own path here.
        /// </summary>
        public string? LastPath { get; private set; }

        private async Task ServeAsync()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var request = new StringBuilder();
                    var buffer = new byte[1024];
                    // A request may arrive in several reads, so they are joined until the blank
                    // line that ends the headers; a read of 0 bytes means the client closed early.
                    while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0) break;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // "GET /tables/version.json HTTP/1.1" splits into three parts with the path at
                    // index 1. An empty request gives a single part and leaves LastPath unchanged.
                    var firstLine = request.ToString().Split("\r\n")[0].Split(' ');
                    if (firstLine.Length > 1) LastPath = firstLine[1];
                    await stream.WriteAsync(_answer, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelling first ends a pending accept, read or write. If the loop asks for the
            // token after the source is disposed, it gets an ObjectDisposedException, which
            // ServeAsync also catches.
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}
