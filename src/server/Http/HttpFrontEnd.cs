/*
 * Runs the server's loopback web listener and sends each request, by its path, to the store or
 * session that answers it. StartAsync builds the pipeline, binds the port and hands requests to
 * HandleAsync, which tests the exact paths first and the prefixes after them. A WebSocket request
 * keeps its handler running for as long as its link lives, and its task stands in a locked list
 * meanwhile. DisposeAsync takes the open sessions and that list to close the links before the
 * listener itself stops.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dravo.Server.Accounts;
using Dravo.Server.Transports;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dravo.Server.Http;

/// <summary>
/// The Kestrel listener on 127.0.0.1: the WebSocket endpoint, the table files, the pictures, the log batch
/// upload and the social sign-in, all on one port.
/// </summary>
internal sealed class HttpFrontEnd : IAsyncDisposable
{
    private readonly HttpServices _services;
    private readonly WebApplication _app;
    /// <summary>
    /// The running task of each open WebSocket link, which DisposeAsync waits for. Requests run
    /// side by side and a List is not thread-safe, so it is touched only under a lock on itself.
    /// </summary>
    private readonly List<Task> _links = new();

    private HttpFrontEnd(HttpServices services, WebApplication app)
    {
        _services = services;
        _app = app;
    }

    /// <summary>
    /// The port really bound, set once the listener has started; it differs from the requested one
    /// when that was 0 and the system picked a free port.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>
    /// Returns only after the port is bound; a failure to bind comes out of here as an exception.
    /// </summary>
    public static async Task<HttpFrontEnd> StartAsync(HttpServices services, int port, CancellationToken cancellationToken)
    {
        // The empty builder brings no defaults, no configuration files and no server, so whatever
        // the listener needs is added by hand here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Dravo.Server" });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // This is the cap the log store applies too, but here it holds for each path, so a
            // sign-in form is bound by it as well. A body over it makes the read throw
            // BadHttpRequestException, which AcceptLogBatchAsync turns into that exception's
            // status.
            kestrel.Limits.MaxRequestBodySize = LogBatchStore.MaxBodyBytes;
            // A client that stalls in its headers, idles between requests or trickles a body holds a connection.
            var options = services.Options;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromMilliseconds(options.RequestHeadersTimeoutMilliseconds);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromMilliseconds(options.KeepAliveTimeoutMilliseconds);
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(
                options.MinBodyBytesPerSecond, TimeSpan.FromMilliseconds(options.MinBodyRateGraceMilliseconds));
            kestrel.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        // Made before the app starts, because the pipeline needs an instance whose HandleAsync it
        // can call; Port is filled in later.
        var frontEnd = new HttpFrontEnd(services, app);
        // The WebSocket layer reads the upgrade feature when the request enters it, so the gate goes in first.
        app.Use((context, next) =>
        {
            // Only the WebSocket path gets the wrapped upgrade feature; other requests keep
            // Kestrel's own. RunWebSocketAsync later looks in the context's items for the gate and
            // the watch that belong to it.
            if (context.Request.Path.Value == services.Options.WebSocketPath && context.Features.Get<IHttpUpgradeFeature>() is { } upgrade)
                context.Features.Set<IHttpUpgradeFeature>(new GatedUpgradeFeature(upgrade, context));
            return next(context);
        });
        // A zero interval turns off the framework's own keep-alive frames; the accept call below
        // sets the same for its socket.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(frontEnd.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        frontEnd.Port = new Uri(address).Port;
        return frontEnd;
    }

    /// <summary>
    /// The order of the tests matters: the upload and the sign-in are POSTs, so they must be
    /// matched before the check that lets only GET and HEAD through to the files.
    /// </summary>
    private async Task HandleAsync(HttpContext context)
    {
        var options = _services.Options;
        var path = context.Request.Path.Value ?? "/";
        var method = context.Request.Method;

        if (path == options.WebSocketPath)
        {
            await AcceptWebSocketAsync(context).ConfigureAwait(false);
            return;
        }

        if (path == options.LogBatchPath)
        {
            if (!HttpMethods.IsPost(method))
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            else
                await AcceptLogBatchAsync(context).ConfigureAwait(false);
            return;
        }

        // With no path set the sign-in is off, and the request falls through to the file rules: a
        // POST ends in 405.
        if (!string.IsNullOrEmpty(options.SocialSignInPath) && path == options.SocialSignInPath)
        {
            if (!HttpMethods.IsPost(method))
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            else
                await SignInAsync(context).ConfigureAwait(false);
            return;
        }

        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        if (path.StartsWith(options.TablesPath, StringComparison.Ordinal))
        {
            // What follows the prefix is the file name: with a prefix of "/t/", "/t/a.gz" leaves
            // "a.gz". A name with a further slash gets 404 without the table store being asked.
            var file = path[options.TablesPath.Length..];
            if (file == "version.json")
                await WriteAsync(context, "application/json", _services.Tables.VersionJson).ConfigureAwait(false);
            else if (file.IndexOf('/') < 0 && _services.Tables.TryGetTableFile(file) is { } table)
            {
                // Counts a HEAD request as well as a GET, but not version.json, which is answered
                // above.
                _services.Tables.CountServed();
                await WriteAsync(context, "application/gzip", table).ConfigureAwait(false);
            }
            else
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (path.StartsWith(options.PicturesPath, StringComparison.Ordinal))
        {
            // Just two parts name a picture: "a/b" is looked up as "a" and "b", while "a" or
            // "a/b/c" gets 404.
            var rest = path[options.PicturesPath.Length..].Split('/');
            if (rest.Length == 2 && _services.Pictures.TryGet(rest[0], rest[1]) is { } png)
                await WriteAsync(context, "image/png", png).ConfigureAwait(false);
            else
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    /// <summary>
    /// Sends a body with its type and length; HEAD gets the same headers without the bytes. Callers
    /// set the status first, since writing the body starts the response and fixes its headers.
    /// </summary>
    private static Task WriteAsync(HttpContext context, string contentType, byte[] body)
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>
    /// The refusals come before the link is counted, so they have nothing to give back. From
    /// TryOpenLink on, one CloseLink must follow.
    /// </summary>
    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (WebOrigin.IsWebPage(context.Request.Headers.Origin) || WebOrigin.IsWebPage(context.Request.Headers["Sec-WebSocket-Origin"]))
        {
            _services.Links.Log.Info($"WebSocket upgrade from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} refused: it comes from a web page");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await WriteAsync(context, "text/plain; charset=utf-8", FromWebPage).ConfigureAwait(false);
            return;
        }
        if (_services.Links.Faults.RefuseConnections)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // A true result has taken one of the MaxLinks places; a false one has taken none, so this
        // branch returns without CloseLink.
        if (!_services.Links.Sessions.TryOpenLink(_services.Links.Options.MaxLinks))
        {
            _services.Links.Log.Info($"WebSocket link from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} refused: {_services.Links.Options.MaxLinks} links open");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await WriteAsync(context, "text/plain; charset=utf-8", TooManyLinks).ConfigureAwait(false);
            return;
        }
        try
        {
            await RunWebSocketAsync(context).ConfigureAwait(false);
        }
        finally
        {
            // Runs also when the handshake or the session throws; without it the place would stay
            // taken and the limit would in time refuse new clients.
            _services.Links.Sessions.CloseLink();
        }
    }

    private static readonly byte[] TooManyLinks = Encoding.UTF8.GetBytes("Too many connections; try again later.");

    private static readonly byte[] FromWebPage = Encoding.UTF8.GetBytes("The game's socket does not take connections from web pages.");

    /// <summary>
    /// Stays in the request until the session ends, because ASP.NET Core closes the socket once the
    /// handler returns.
    /// </summary>
    private async Task RunWebSocketAsync(HttpContext context)
    {
        var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            DangerousEnableCompression = false,
            KeepAliveInterval = TimeSpan.Zero,
        }).ConfigureAwait(false);
        // Falls back to a fresh gate, and below to a fresh watch, when the items hold none, so the
        // session gets both in either case.
        var gate = context.Items[GatedUpgradeFeature.GateKey] as SilenceGate ?? new SilenceGate();
        var watch = context.Items[GatedUpgradeFeature.WatchKey] as ClientFrameWatch ?? new ClientFrameWatch();
        var session = new WebSocketSession(context, socket, gate, watch, _services.Links, _services.Links.Sessions.NextConnectionId());
        _services.Links.Sessions.Add(session);
        _services.Links.Log.Info($"[{session.ConnectionId}] WebSocket link opened from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}");
        // Started without awaiting, so that the task can be listed for DisposeAsync before this
        // method waits on it.
        var run = session.RunAsync();
        lock (_links)
            _links.Add(run);
        try
        {
            await run.ConfigureAwait(false);
        }
        finally
        {
            // The session and its task are taken out however the run ended; an exception from it
            // still goes on to the caller afterwards.
            _services.Links.Sessions.Remove(session);
            lock (_links)
                _links.Remove(run);
            _services.Links.Log.Info($"[{session.ConnectionId}] WebSocket link closed");
        }
    }

    /// <summary>
    /// The token is checked before any of the body is read, so a caller without it costs no upload
    /// memory.
    /// </summary>
    private async Task AcceptLogBatchAsync(HttpContext context)
    {
        if (!BearerAccepted(context.Request.Headers.Authorization.ToString()))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return;
        }

        LogBatchOutcome outcome;
        int count;
        try
        {
            (outcome, count) = await _services.Logs.AcceptAsync(context.Request.Body, context.Request.ContentLength, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // The body broke the listener's own limits: too long for its length, too slow.
            context.Response.StatusCode = e.StatusCode;
            return;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-body: nobody is left to answer.
            return;
        }
        // Accepted has no case and falls through to the 200 below, as does an upload whose list is
        // empty, with a count of 0.
        switch (outcome)
        {
            case LogBatchOutcome.Malformed:
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            case LogBatchOutcome.TooLarge:
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            case LogBatchOutcome.TooMuch:
                _services.Links.Log.Info($"log upload of {count} records refused: the account's upload rate is used up");
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return;
            // Nothing was kept, so the client may send the same batch again after a second. When
            // the database failed, the store has also given the account its share back, so the
            // retry is not charged twice.
            case LogBatchOutcome.Unavailable:
                _services.Links.Log.Info("log upload refused: the uploads in progress hold all their memory, or the store failed");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
                return;
        }
        _services.Links.Log.Info($"log batch of {count} records accepted");
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    /// <summary>
    /// The social network's login, as far as this server stands in for it: the form's "id" and the install's
    /// "secret" give that player's access token; an id already signed in with another secret is refused (403)
    /// with a JSON "error" that says so.
    /// </summary>
    private async Task SignInAsync(HttpContext context)
    {
        // Both stay null when the request is no form, which leads to the same 400 as a missing
        // field.
        string? id = null, secret = null;
        if (context.Request.HasFormContentType)
        {
            try
            {
                var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                // A field given twice counts as missing: "id=a&id=b" has two values and leaves id
                // null.
                id = form["id"].Count == 1 ? form["id"][0] : null;
                secret = form["secret"].Count == 1 ? form["secret"][0] : null;
            }
            catch (InvalidDataException)
            {
                id = null;
            }
        }
        // Set before the first answer is written, so that it covers the errors as well as the
        // token, which no cache may keep.
        context.Response.Headers.CacheControl = "no-store";
        if (string.IsNullOrEmpty(id) || id.Length > SocialTokens.MaxIdLength || string.IsNullOrEmpty(secret) || secret.Length > SocialTokens.MaxSecretLength)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteAsync(context, "application/json", SignInError("the sign-in needs one \"id\" and one \"secret\"")).ConfigureAwait(false);
            return;
        }
        // Null means the id is already bound to a different secret; otherwise this is the access
        // token to hand out.
        var token = await _services.SocialTokens.SignInAsync(SocialTokens.Provider, id, secret).ConfigureAwait(false);
        if (token is null)
        {
            _services.Links.Log.Info("social sign-in refused: the id is bound to another install's secret");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await WriteAsync(context, "application/json", SignInError("this social id belongs to another install: its secret does not match")).ConfigureAwait(false);
            return;
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["id"] = id, ["access_token"] = token });
        await WriteAsync(context, "application/json", body).ConfigureAwait(false);
    }

    private static byte[] SignInError(string text) => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["error"] = text });

    /// <summary>
    /// A missing header arrives as an empty string, fails the prefix test and is refused.
    /// </summary>
    private bool BearerAccepted(string header)
    {
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        // The scheme matches in any case and its space is part of it: "bearer abc" gives "abc",
        // while "Bearerabc" has already been refused.
        var token = Encoding.UTF8.GetBytes(header[scheme.Length..].Trim());
        // The time taken does not tell how many leading bytes matched; tokens of another length
        // simply compare as unequal.
        return CryptographicOperations.FixedTimeEquals(token, Encoding.UTF8.GetBytes(_services.Options.ClientKey));
    }

    /// <summary>
    /// Links are closed first and the app last, since each open link is a request still running in
    /// the app.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // A clean stop: every client gets a closing handshake, and whoever does not finish it in time is cut off.
        var sessions = _services.Links.Sessions.All.OfType<WebSocketSession>().ToArray();
        await Task.WhenAll(sessions.Select(s => s.CloseAsync())).ConfigureAwait(false);
        // Copied under the lock because links that end take themselves out of the list while it is
        // being waited on.
        Task[] links;
        lock (_links)
            links = _links.ToArray();
        try
        {
            // Passing five seconds throws TimeoutException, and a link whose run failed throws
            // too. Either way the catch drops each session noted at the start, including those
            // already finished.
            await Task.WhenAll(links).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            foreach (var session in sessions)
                session.Drop();
        }
        await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
