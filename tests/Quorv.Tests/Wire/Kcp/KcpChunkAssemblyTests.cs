/*
 * Drives the reassembly of chunked messages by having the test server send hand-made chunks over
 * an authenticated link. Chunks carry an id, an index and a count, and each one before the last
 * must hold exactly 1171 bytes. A chunk that breaks these rules ends the connection, while valid
 * ones may arrive in any order and mixed with other messages. Joined messages appear in
 * link.Received behind a 5-byte frame header, which is why the payload comparisons start at offset
 * 5.
 */
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>Incoming chunks that do not fit the message they claim to belong to drop the link.</summary>
[Collection(StaticStateCollection.Name)]
public class KcpChunkAssemblyTests
{
    // Each case: chunks as (id, index, count, payload length), and the reason the log must give.
    public static TheoryData<string, (byte Id, byte Index, byte Count, int Length)[], string> BadChunks => new()
    {
        { "index past the count", [(1, 3, 3, 1)], "index 3 of count 3" },
        { "count of zero", [(1, 0, 0, 1)], "index 0 of count 0" },
        { "short chunk before the last", [(1, 0, 2, 1170), (1, 1, 2, 1)], "payload of 1170 bytes at index 0 of 2" },
        { "payload longer than a chunk", [(1, 0, 1, 1172)], "payload of 1172 bytes at index 0 of 1" },
        { "count changing within a message", [(1, 0, 3, 1171), (1, 1, 2, 1)], "count 2 for message 1 of 3 chunks" },
        // The first chunk twice adds up to more than (count - 1) chunks: counting bytes alone would hand
        // on a message whose last part is whatever the pooled buffer held before.
        { "first chunk twice", [(1, 0, 2, 1171), (1, 0, 2, 1171)], "duplicate index 0 for message 1" },
        { "last chunk twice", [(7, 2, 3, 5), (7, 2, 3, 5)], "duplicate index 2 for message 7" },
    };

    [Theory]
    [MemberData(nameof(BadChunks))]
    public void A_bad_chunk_drops_the_link_with_its_reason_and_hands_nothing_on(
        string name, (byte Id, byte Index, byte Count, int Length)[] chunks, string reason)
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        foreach (var (id, index, count, length) in chunks)
            link.Server.SendChunk(id, index, count, Enumerable.Repeat((byte)0xAB, length).ToArray());
        // Stepping moves the chunks across and lets the connection judge them. The 1000 bounds the
        // wait if the link wrongly stays up.
        link.StepUntil(() => link.Connection.State == KcpState.Disconnected, 1000);

        Assert.True(link.Logged("KCP: received invalid Chunk message (" + reason + ") while Authenticated. Disconnecting the connection."), name);
        Assert.Empty(link.Received);
        Assert.Equal(1, link.DisconnectedCount);
        // Chunks accepted before the bad one must be let go too: in the duplicate cases the first
        // chunk had already opened a pending message.
        Assert.Equal(0, link.Connection.PendingChunkedMessages);
    }

    [Fact]
    public void Chunks_out_of_order_and_interleaved_messages_join_correctly()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        var first = Enumerable.Range(0, 1171 + 10).Select(i => (byte)i).ToArray();
        // The sizes give two chunks (1171 + 10) and three (1171 + 1171 + 1). The factor 7 makes
        // the contents differ, so a chunk joined to the wrong message shows.
        var second = Enumerable.Range(0, 1171 * 2 + 1).Select(i => (byte)(i * 7)).ToArray();
        link.Server.SendChunk(1, 1, 2, first.AsSpan(1171));
        link.Server.SendChunk(2, 0, 3, second.AsSpan(0, 1171));
        link.Server.SendChunk(2, 2, 3, second.AsSpan(2342));
        // This completes message 1 while message 2 still lacks its middle chunk, so message 1 is
        // handed on first although its last chunk was sent before its first.
        link.Server.SendChunk(1, 0, 2, first.AsSpan(0, 1171));
        link.Server.SendChunk(2, 1, 3, second.AsSpan(1171, 1171));
        link.StepUntil(() => link.Received.Count == 2, 1000);

        Assert.Equal(first, link.Received[0].Data[5..]);
        Assert.Equal(second, link.Received[1].Data[5..]);
        Assert.Equal(KcpState.Authenticated, link.Connection.State);
    }

    [Fact]
    public void A_chunk_id_can_be_used_again_once_its_message_is_whole()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        for (var round = 0; round < 3; round++)
        {
            link.Server.SendChunk(9, 0, 2, Enumerable.Repeat((byte)round, 1171).ToArray());
            link.Server.SendChunk(9, 1, 2, [(byte)(round + 100)]);
        }

        link.StepUntil(() => link.Received.Count == 3, 1000);
        for (var round = 0; round < 3; round++)
        {
            var data = link.Received[round].Data;
            Assert.Equal(5 + 1172, data.Length);
            // The range 5..1176 covers the 1171 bytes of the first chunk, and the last byte is the
            // whole second chunk. Both change with the round, so bytes left from an earlier use of
            // id 9 would be noticed.
            Assert.All(data[5..1176], b => Assert.Equal(round, b));
            Assert.Equal(round + 100, data[^1]);
        }
    }
}
