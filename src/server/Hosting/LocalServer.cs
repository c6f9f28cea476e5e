using Dravo.Server.Faults;
using Dravo.Server.Http;
using Dravo.Server.Transports;

namespace Dravo.Server;

/// <summary>
/// The local game server: WebSocket, KCP and HTTP on 127.0.0.1, state in SQLite. Start it with
/// <see cref="StartAsync"/>; stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private HttpFrontEnd? _http;
    private KcpFrontEnd? _kcp;
    private bool _disposed;

    private LocalServer(LocalServerOptions options)
    {
        Options = options;
        Faults = new ServerFaults();
        Core = new ServerCore(options, Faults);
    }

    /// <summary>The options the server was started with (its own copy).</summary>
    public LocalServerOptions Options { get; }

    /// <summary>Faults that tests switch on and off while the server runs.</summary>
    public ServerFaults Faults { get; }

    internal ServerCore Core { get; }

    /// <summary>Whether the listeners are up.</summary>
    public bool IsRunning => _http is not null;

    /// <summary>The HTTP and WebSocket port.</summary>
    public int HttpPort { get; private set; }

    /// <summary>The KCP (UDP) port; 0 when KCP is off.</summary>
    public int UdpPort { get; private set; }

    /// <summary>The origin of the HTTP listener, "http://127.0.0.1:port".</summary>
    public string HttpUrl => $"http://127.0.0.1:{HttpPort}";

    /// <summary>The WebSocket address a client connects to.</summary>
    public string WebSocketUrl => $"ws://127.0.0.1:{HttpPort}{Options.WebSocketPath}";

    /// <summary>The UDP address in the client's "host:port" form; empty when KCP is off.</summary>
    public string UdpAddress => UdpPort == 0 ? "" : $"127.0.0.1:{UdpPort}";

    /// <summary>The tables base address (ends with "/"): version.json and the table files are below it.</summary>
    public string TablesUrl => HttpUrl + Options.TablesPath;

    /// <summary>The pictures base address (ends with "/"): "avatars/", "frames/", "nameplates/", "clanicons/", "clanframes/", "leagues/".</summary>
    public string PicturesUrl => HttpUrl + Options.PicturesPath;

    /// <summary>The log batch upload address.</summary>
    public string LogBatchUrl => HttpUrl + Options.LogBatchPath;

    /// <summary>The social sign-in address; empty when the route is off.</summary>
    public string SocialSignInUrl => string.IsNullOrEmpty(Options.SocialSignInPath) ? "" : HttpUrl + Options.SocialSignInPath;

    /// <summary>Opens the database and starts every listener; ports of 0 are chosen free and reported.</summary>
    public static async Task<LocalServer> StartAsync(LocalServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        var copy = (options ?? new LocalServerOptions()).Clone();
        var server = new LocalServer(copy);
        try
        {
            foreach (var userId in copy.ChatModerators)
                await server.Core.Chat.SetModeratorAsync(userId, true).ConfigureAwait(false);
            if (copy.DebugAccounts.Count > 0)
                await server.Core.GameActions.SetDebugAccountsAsync(copy.DebugAccounts).ConfigureAwait(false);
            await server.StartListenersAsync(copy.HttpPort, copy.UdpPort, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>Closes every client link and stops the listeners; the state stays for <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await StopListenersAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Stops when running, then starts again on the same ports with the same state.</summary>
    public async Task RestartAsync(CancellationToken cancellationToken = default)
    {
        await StopAsync().ConfigureAwait(false);
        await StartListenersAsync(HttpPort, UdpPort, cancellationToken).ConfigureAwait(false);
    }

    private async Task StartListenersAsync(int httpPort, int udpPort, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_http is not null)
                return;
            _http = await HttpFrontEnd.StartAsync(Core.Http, httpPort, cancellationToken).ConfigureAwait(false);
            HttpPort = _http.Port;
            if (Options.EnableKcp && KcpFrontEnd.Available)
            {
                _kcp = KcpFrontEnd.Start(Core.Links, udpPort);
                UdpPort = _kcp.Port;
            }
            Core.Log.Info($"listening: {WebSocketUrl} (WebSocket), {TablesUrl} (tables), {PicturesUrl} (pictures), {LogBatchUrl} (logs)"
                          + (UdpPort != 0 ? $", udp {UdpAddress} (KCP)" : ""));
        }
        catch
        {
            await StopListenersAsync().ConfigureAwait(false);
            throw;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task StopListenersAsync()
    {
        if (_kcp is not null)
        {
            await _kcp.DisposeAsync().ConfigureAwait(false);
            _kcp = null;
        }
        if (_http is not null)
        {
            await _http.DisposeAsync().ConfigureAwait(false);
            _http = null;
            Core.Log.Info("stopped");
        }
    }

    /// <summary>Stops the server and closes its database; an in-memory state is gone after this.</summary>
    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
                return;
            _disposed = true;
            await StopListenersAsync().ConfigureAwait(false);
            await Core.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }
}
