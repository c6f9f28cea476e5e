/*
 * Compares what the connection sends with the exact bytes the test server recorded, and what it
 * hands to its owner with the expected frames. The server keeps three views: Datagrams with the
 * channel byte in front, RawMessages as they leave KCP with their header byte, and Frames with the
 * payloads put together again. In the other direction, reliable messages reach link.Received
 * behind an opcode and a little-endian length of four bytes.
 */
using System.Buffers.Binary;
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire.Kcp;

/// <summary>The bytes the connection puts on the wire and the form in which it hands messages on.</summary>
[Collection(StaticStateCollection.Name)]
public class KcpConnectionWireTests
{
    /// <summary>
    /// The same length and seed give the same bytes, so a failing comparison can be repeated.
    /// </summary>
    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Handshake_ping_and_disconnect_are_one_header_byte_in_reliable_datagrams()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        // 1100 ms passes the one-second mark, so at least one ping is among the recorded messages.
        link.Run(1100);
        link.Connection.Disconnect();
        // The server is pumped by hand to read the disconnect message that was sent just before.
        link.Server.Pump(link.Now);

        Assert.All(link.Server.Datagrams, d => Assert.Equal((byte)KcpChannel.Reliable, d[0]));
        Assert.Equal(new byte[] { 1 }, link.Server.RawMessages[0]);
        Assert.Contains(link.Server.RawMessages, m => m.SequenceEqual(new byte[] { 2 }));
        Assert.Equal(new byte[] { 4 }, link.Server.RawMessages[^1]);
        Assert.True(link.Logged("KcpState.Connected"));
        Assert.True(link.Logged("KCP Connection: Disconnected."));
        Assert.Equal(1, link.DisconnectedCount);
    }

    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(1175, new int[0])]
    [InlineData(1176, new[] { 1171, 5 })]
    [InlineData(2342, new[] { 1171, 1171 })]
    [InlineData(2343, new[] { 1171, 1171, 1 })]
    public void Reliable_messages_go_as_one_data_message_or_numbered_chunks(int length, int[] chunks)
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        var payload = Pattern(length, length);
        link.Connection.SendData(payload, KcpChannel.Reliable);
        // The second, identical send shows that the chunk id goes up by one per message, from 1 to
        // 2, and not per chunk.
        link.Connection.SendData(payload, KcpChannel.Reliable);
        link.StepUntil(() => link.Server.Frames.Count == 2, 2000);

        // Handshake and pings share the reliable channel and would upset the counts, so only data
        // and chunk messages are kept.
        var sent = link.Server.RawMessages.Where(m => m[0] is (byte)KcpHeader.Data or (byte)KcpHeader.Chunk).ToList();
        if (chunks.Length == 0)
        {
            Assert.Equal(2, sent.Count);
            Assert.All(sent, m => Assert.Equal([(byte)KcpHeader.Data, .. payload], m));
        }
        else
        {
            Assert.Equal(2 * chunks.Length, sent.Count);
            for (var message = 0; message < 2; message++)
            {
                var offset = 0;
                for (var i = 0; i < chunks.Length; i++)
                {
                    var chunk = sent[message * chunks.Length + i];
                    // header Chunk, id (1 then 2), index, count, then the payload's next bytes
                    Assert.Equal([(byte)KcpHeader.Chunk, (byte)(message + 1), (byte)i, (byte)chunks.Length], chunk[..4]);
                    Assert.Equal(payload[offset..(offset + chunks[i])], chunk[4..]);
                    offset += chunks[i];
                }
            }
        }

        Assert.All(link.Server.Frames, f => Assert.Equal(payload, f));
        Assert.All(link.Server.Datagrams, d => Assert.True(d.Length <= KcpConnection.DatagramSize));
    }

    [Fact]
    public void Chunk_ids_wrap_from_255_to_0()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        var payload = Pattern(1176, 1);
        // Ids start at 1, so 255 messages use 1 to 255, the next gets 0 and the 257th gets 1
        // again.
        for (var i = 0; i < 257; i++)
            link.Connection.SendData(payload, KcpChannel.Reliable);
        link.StepUntil(() => link.Server.Frames.Count == 257, 5000);

        // Each message of 1176 bytes has two chunks with the same id; keeping index 0 alone lists
        // each id once.
        var ids = link.Server.RawMessages.Where(m => m[0] == (byte)KcpHeader.Chunk && m[2] == 0).Select(m => (int)m[1]).ToList();
        Assert.Equal(Enumerable.Range(1, 255).Append(0).Append(1), ids);
    }

    [Fact]
    public void A_message_that_needs_more_than_255_chunks_is_refused_with_a_log()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Connection.SendData(new byte[255 * 1171], KcpChannel.Reliable);
        // 255 * 1171 = 298,605 bytes fill the largest count one byte can state. One byte more
        // would need chunk 256, so nothing of that message may be sent.
        link.Connection.SendData(new byte[255 * 1171 + 1], KcpChannel.Reliable);
        link.StepUntil(() => link.Server.Frames.Count == 1, 20000);
        // Gives any part of the refused message time to turn up before the frames are counted.
        link.Run(500);

        Assert.Single(link.Server.Frames);
        Assert.Equal(255 * 1171, link.Server.Frames[0].Length);
        Assert.True(link.Logged("needs 256 chunks, more than 255. Not sent."));
        Assert.Equal(KcpState.Authenticated, link.Connection.State);
    }

    [Fact]
    public void Unreliable_messages_go_raw_behind_channel_byte_2_and_long_ones_are_refused()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        link.Connection.SendData(new byte[] { 9, 8, 7 }, KcpChannel.Unreliable);
        link.Connection.SendData(new byte[1176], KcpChannel.Unreliable);
        link.Step();

        Assert.Single(link.Server.Datagrams, d => d[0] == (byte)KcpChannel.Unreliable);
        Assert.Contains(link.Server.Datagrams, d => d.SequenceEqual(new byte[] { 2, 9, 8, 7 }));
        Assert.True(link.Logged("KcpConnection: message size is larger than MTU. This is not supported by unreliable channel."));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1170, false)]
    [InlineData(1171, false)]
    [InlineData(2343, false)]
    [InlineData(5000, true)]
    public void Server_messages_reach_the_owner_as_opcode_5_frames(int length, bool deflated)
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        var payload = Pattern(length, length);
        link.Server.SendMessage(payload, deflated);
        link.StepUntil(() => link.Received.Count == 1, 2000);

        var (data, channel, compressed) = link.Received[0];
        Assert.Equal(KcpChannel.Reliable, channel);
        // A message too long for one data message arrives in chunks and is framed with opcode 5
        // even if deflated, as with 5000 bytes, where the compressed flag carries that fact
        // instead.
        var expectedOpcode = length <= KcpTestServer.MaxDataPayload && deflated ? 7 : 5;
        Assert.Equal(expectedOpcode, data[0]);
        Assert.Equal(length, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(1)));
        // The payload comes through byte for byte with deflated set too, so the connection passes
        // the bytes on without inflating them.
        Assert.Equal(payload, data[5..]);
        // Deflation of a chunked message is told by the flag; of a data message by its opcode.
        Assert.Equal(deflated && length > KcpTestServer.MaxDataPayload, compressed);
        Assert.Equal(0, link.Connection.PendingChunkedMessages);
    }

    [Fact]
    public void Three_chunks_of_1171_1171_and_1_join_into_one_framed_message_of_2343_bytes()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        var payload = Pattern(2343, 5);
        link.Server.SendChunk(40, 0, 3, payload.AsSpan(0, 1171));
        link.Server.SendChunk(40, 1, 3, payload.AsSpan(1171, 1171));
        link.Server.SendChunk(40, 2, 3, payload.AsSpan(2342, 1));
        link.StepUntil(() => link.Received.Count == 1, 2000);

        // 2343 is 0x0927, written little-endian as 27 09 00 00 behind opcode 5. The chunk headers
        // are gone from the joined message.
        Assert.Equal([5, 0x27, 0x09, 0, 0, .. payload], link.Received[0].Data);
    }

    [Fact]
    public void Unreliable_server_messages_reach_the_owner_once_authenticated()
    {
        using var link = new KcpLink();
        link.OpenAuthenticated();
        // The leading 2 is the channel byte and is stripped. The rest already has the form of a
        // frame, opcode 5, length 1 and content 42, and is handed on as it stands, with no header
        // added.
        link.Server.SendDatagram([2, 5, 1, 0, 0, 0, 0x42]);
        link.StepUntil(() => link.Received.Count == 1, 500);

        Assert.Equal(new byte[] { 5, 1, 0, 0, 0, 0x42 }, link.Received[0].Data);
        Assert.Equal(KcpChannel.Unreliable, link.Received[0].Channel);
    }
}
