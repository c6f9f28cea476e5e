/*
 * Checks that the transport hands messages to its owner strictly one after another, with either
 * client. The server waits for a first message and then sends three in a row, while the handler
 * blocks on the first of them. The handler notes its start and end for each message, so
 * overlapping calls would show up as mixed entries in the queue.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Korvel.Quorv;
using Quorv.Tests.Connection;
using Impl = Korvel.Quorv.QuorvConfig.WebSocketImplementations;

namespace Quorv.Tests.Wire;

/// <summary>
/// Shares a collection with the other users of the static configuration, because xUnit runs the
/// tests of one collection one at a time.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class WebSocketTransportOrderTests : TransportTestBase
{
    [Theory]
    [InlineData(Impl.WebSocketLibrary)]
    [InlineData(Impl.ClientWebSocket)]
    public async Task A_message_is_handed_on_only_after_the_owner_has_handled_the_one_before(Impl impl)
    {
        _server.Script = async (socket, context) =>
        {
            // Waits for the client's word, so every message meets the handler under test.
            await _server.ReceiveAsync(socket, context.RequestAborted);
            // Sent without waiting for any answer, so messages 2 and 3 can arrive while the
            // handler still holds message 1.
            for (var n = 1; n <= 3; n++)
                await socket.SendAsync(WireBytes.Write(new QuorvObject { ["n"] = n }), WebSocketMessageType.Binary, true, context.RequestAborted);
            await _server.MuteAsync(socket, context);
        };
        using var probe = await OpenAsync(impl);
        using var release = new ManualResetEventSlim();
        var seen = new ConcurrentQueue<string>();
        var allSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        probe.Transport.MessageReceivedHandler = message =>
        {
            var n = message!["n"];
            seen.Enqueue("start " + n);
            // The first owner call holds on, as the client's does while the main thread handles the message.
            if (Equals(n, 1))
                release.Wait(TransportServer.Patience);
            seen.Enqueue("end " + n);
            if (Equals(n, 3))
                allSeen.TrySetResult();
        };

        probe.Transport.SendMessage(new QuorvObject { ["t"] = "go" });
        // Waits until the handler is inside message 1 before letting it go.
        await TransportProbe.WaitUntilAsync(() => seen.Count >= 1);
        release.Set();
        await allSeen.Task.WaitAsync(TransportServer.Patience);
        Assert.Equal(new[] { "start 1", "end 1", "start 2", "end 2", "start 3", "end 3" }, seen);
    }
}
