using System.Text;
using Korvel;
using Korvel.Utils;
using Platform.Engine;
using Platform.WebSockets;

/// <summary>
/// A diagnostic probe: placed in a scene, it opens a WebSocket to an echo endpoint, sends one text and reports
/// each step to the log and to analytics. The socket's events arrive on its own thread and only raise flags;
/// every report, send and close happens in the frame on the main thread.
/// </summary>
public sealed class WebSocketEchoTest : Component
{
    public const string TestText = "dravo1234";

    private static List<WebSocketEchoTest>? mInstances;

    private WebSocketClient? mSocket;
    private int mFlagOnOpen;
    private int mFlagOnClose;
    private int mFlagOnError;
    private int mFlagOnMessage;
    private int mFlagOnSend;
    private volatile WebSocketErrorEventArgs? mErrorEventArgs;
    private volatile WebSocketMessageEventArgs? mMessageEventArgs;

    /// <summary>The echo endpoint; empty leaves the probe idle.</summary>
    public string url { get; set; } = string.Empty;

    /// <summary>Seconds to wait before connecting.</summary>
    public float delay { get; set; }

    /// <summary>The probes alive now.</summary>
    public static IReadOnlyList<WebSocketEchoTest> Instances => (IReadOnlyList<WebSocketEchoTest>?)mInstances ?? [];

    /// <summary>Where a report goes besides the log; analytics unless a test listens itself.</summary>
    public static Action<string, IDictionary<string, object?>> Track { get; set; } = (name, properties) => AnalyticsHub.TrackEvent(name, properties);

    protected override void OnCreate()
    {
        (mInstances ??= new List<WebSocketEchoTest>()).Add(this);
        Node.KeepAcrossScenes();
    }

    protected override void Start() => StartRoutine(Connect());

    protected override void OnDestroy()
    {
        Leave();
        mSocket?.Dispose();
    }

    private System.Collections.IEnumerator Connect()
    {
        yield return null;
        if (delay > 0) yield return Wait.Seconds(delay);
        if (string.IsNullOrEmpty(url)) yield break;
        var socket = mSocket = new WebSocketClient(url);
        socket.Opened += (_, _) => Volatile.Write(ref mFlagOnOpen, 1);
        socket.Closed += (_, _) => Volatile.Write(ref mFlagOnClose, 1);
        socket.Error += (_, e) =>
        {
            mErrorEventArgs = e;
            Volatile.Write(ref mFlagOnError, 1);
        };
        socket.MessageReceived += (_, e) =>
        {
            mMessageEventArgs = e;
            Volatile.Write(ref mFlagOnMessage, 1);
        };
        ShellLog.Info("[WebSocketEchoTest] ConnectAsync " + url);
        _ = socket.ConnectAsync();
    }

    // Reads and clears a flag in one step, so an event that lands meanwhile waits for the next frame.
    private static bool Take(ref int flag) => Interlocked.Exchange(ref flag, 0) == 1;

    protected override void Update()
    {
        if (Take(ref mFlagOnOpen)) OnOpen();
        if (Take(ref mFlagOnClose)) OnClose();
        if (Take(ref mFlagOnError)) OnError();
        if (Take(ref mFlagOnMessage)) OnMessage();
        if (Take(ref mFlagOnSend)) OnSend();
    }

    private void OnOpen()
    {
        ShellLog.Info("[WebSocketEchoTest] OnSocketOpen " + url);
        Track("WebSocketEchoTest OnOpen", new Dictionary<string, object?> { ["url"] = url });
        var socket = mSocket;
        if (socket == null) return;
        _ = socket.SendAsync(Encoding.UTF8.GetBytes(TestText)).ContinueWith(_ => Volatile.Write(ref mFlagOnSend, 1), TaskScheduler.Default);
    }

    private void OnClose()
    {
        ShellLog.Info("[WebSocketEchoTest] OnSocketClose " + url);
        Track("WebSocketEchoTest OnClose", new Dictionary<string, object?> { ["url"] = url });
        Enabled = false;
        Leave();
        if (mInstances == null) Node.Destroy();
    }

    private void Leave()
    {
        if (mInstances == null) return;
        mInstances.Remove(this);
        if (mInstances.Count == 0) mInstances = null;
    }

    private void OnError()
    {
        var e = mErrorEventArgs;
        ShellLog.Info("[WebSocketEchoTest] OnSocketError " + url + " " + e?.Message);
        Track("WebSocketEchoTest OnError", new Dictionary<string, object?>
        {
            ["url"] = url, ["exception"] = e?.Exception?.ToString(), ["message"] = e?.Message,
        });
    }

    private void OnMessage()
    {
        var e = mMessageEventArgs;
        var text = e == null ? string.Empty : Encoding.UTF8.GetString(e.RawData);
        ShellLog.Info("[WebSocketEchoTest] OnSocketMessage " + url + " " + text);
        Track("WebSocketEchoTest OnMessage", new Dictionary<string, object?> { ["url"] = url, ["message"] = text });
        var socket = mSocket;
        if (socket != null) _ = socket.CloseAsync();
    }

    private void OnSend()
    {
        ShellLog.Info("[WebSocketEchoTest] SendAsync callback " + url);
        Track("WebSocketEchoTest Send callback", new Dictionary<string, object?> { ["url"] = url });
    }
}
