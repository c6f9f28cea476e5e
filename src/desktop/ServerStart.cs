using Dravo.Server;
using Korvel;
using Korvel.Framework;
using Platform.Engine;

namespace Dravo.Desktop;

/// <summary>
/// The built-in server coming up beside the window and the first screen: once it listens, the game is pointed
/// at it on the main thread; a server that cannot start ends the run with its reason.
/// </summary>
internal sealed class ServerStart
{
    private readonly Task<LocalServer> _starting;

    public ServerStart(Task<LocalServer> starting, MainThreadHandOver mainThread, RaylibHost host)
    {
        _starting = starting;
        starting.ContinueWith(t => mainThread.Post(() => Arrived(t, host)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The server could not start; the run has been asked to end.</summary>
    public bool Failed { get; private set; }

    /// <summary>The server once it has come up, whether or not the run lasted that long, to be stopped with the run.</summary>
    public LocalServer? Finish() => Settle(_starting);

    /// <summary>The server a start gave, or null when it could not start.</summary>
    public static LocalServer? Settle(Task<LocalServer> starting)
    {
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Arrived(Task<LocalServer> started, RaylibHost host)
    {
        if (!started.IsCompletedSuccessfully)
        {
            var reason = started.Exception?.GetBaseException().Message ?? "the start was cancelled";
            Console.Error.WriteLine($"dravo: could not start the local server: {reason}");
            Failed = true;
            host.Stop();
            return;
        }
        var local = started.Result;
        Console.WriteLine($"dravo: local server at {local.WebSocketUrl}");
        AppConfig.SetServerOverride(new ServerOverride
        {
            WebSocketUrls = [local.WebSocketUrl],
            UdpAddresses = [local.UdpAddress],
            TablesPaths = [local.TablesUrl],
            LogReporterUrl = local.LogBatchUrl,
            PicturesUrl = local.PicturesUrl,
            SocialSignInUrl = local.SocialSignInUrl,
        });
    }
}
