/*
 * Gives each transport test its own loopback server and a known static configuration, then takes
 * both down again. InitializeAsync starts the server, resets the analytics state and sets the
 * compression limits, and DisposeAsync restores the client choice before stopping the server. In
 * between, OpenAsync selects a client, connects a probe and returns it open. The configuration is
 * static, so tests built on this must not overlap.
 */
using System.IO.Compression;
using System.Net.WebSockets;
using Korvel.Quorv;
using Microsoft.Extensions.Time.Testing;
using Quorv.Tests.Connection;
using Impl = Korvel.Quorv.QuorvConfig.WebSocketImplementations;

namespace Quorv.Tests.Wire;

/// <summary>A fresh server per test, the configuration pointed at it, and helpers to open a transport.</summary>
public abstract class TransportTestBase : IAsyncLifetime
{
    private protected TransportServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server has to be running first, because its port, and so the Url used below, is
        // known only then.
        _server = await TransportServer.StartAsync();
        Analytics.Reset();
        Analytics.WebSocketDisconnectReason = null;
        QuorvConfig.CompressionEnabled = true;
        QuorvConfig.MinMessageBytesToCompress = 13312;
        UseAddresses(_server.Url);
    }

    public async Task DisposeAsync()
    {
        QuorvConfig.WebSocketImplementation = Impl.WebSocketLibrary;
        await _server.DisposeAsync();
    }

    private protected static void UseAddresses(params string[] urls) =>
        QuorvConfig.Init(new QuorvObject { ["server_urls"] = urls.Cast<object?>().ToList() });

    /// <summary>A map whose MessagePack encoding is exactly the given length (a text of 256 to 65535 bytes).</summary>
    private protected static QuorvObject MapOfEncodedLength(int length, int seed = 1)
    {
        // fixmap(1) + fixstr "d" (2) + str16 header (3) + payload
        var random = new Random(seed);
        // The same length and seed give the same text, so a failing case repeats exactly.
        var payload = new string(Enumerable.Range(0, length - 6).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
        var map = new QuorvObject { ["d"] = payload };
        Assert.Equal(length, WireBytes.Write(map).Length);
        return map;
    }

    /// <summary>
    /// Expects a bare deflate stream; the caller has to cut off the two mark bytes first.
    /// </summary>
    private protected static byte[] Inflate(ReadOnlySpan<byte> deflated)
    {
        using var input = new MemoryStream(deflated.ToArray());
        using var inflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflate.CopyTo(output);
        return output.ToArray();
    }

    private protected async Task<TransportProbe> OpenAsync(Impl impl, WebSocketTimings? timings = null)
    {
        QuorvConfig.WebSocketImplementation = impl;
        var probe = new TransportProbe(timings);
        await probe.ConnectAsync();
        // Waits for the open event, so callers may send at once.
        await probe.Opened;
        return probe;
    }
}
