/*
 * Checks that MessageCodec inflates a compressed payload within its cap, rejects one beyond it,
 * and in both cases goes back to the retained buffer size afterwards.
 */
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Tests.Protocol;

public sealed class MessageCodecTests
{
    private const int Cap = 1024 * 1024;

    private static ArraySegment<byte> Deflated(byte[] plain) => new QuorvMessageCompressor().Compress(plain);

    [Fact]
    public void A_large_message_is_read_and_the_inflate_buffer_shrinks_back_after_it()
    {
        var codec = new MessageCodec(Cap);
        var buffer = new byte[Cap];
        // The 900,000 one-byte characters and the small fields stay below the cap of 1,048,576
        // bytes, so this message must be accepted.
        var plain = new MessagePackSerializerNonAlloc().Serialize(ref buffer, new QuorvObject
        {
            ["t"] = "attr.set",
            ["data"] = new QuorvObject { ["val"] = new string('v', 900_000) },
            ["id"] = 9,
        }).ToArray();

        var message = codec.DecodePayload(Deflated(plain), compressed: true);
        Assert.Equal(900_000, ((string)((QuorvObject)message!["data"]!)["val"]!).Length);
        Assert.Equal(MessageCodec.RetainedInflateBytes, codec.InflateBufferBytes);
    }

    [Fact]
    public void A_deflate_bomb_fails_as_undecodable_without_an_answer_and_leaves_a_small_buffer()
    {
        var codec = new MessageCodec(Cap);
        // Zeros compress to very little, but inflate to 16 MiB, sixteen times the cap, so the
        // limit has to act on the output and not on the payload's size.
        var bomb = Deflated(new byte[16 * 1024 * 1024]);
        var failure = Assert.Throws<UndecodableMessageException>(() => codec.DecodePayload(bomb, compressed: true));
        Assert.Null(failure.Answer);
        Assert.Equal(MessageCodec.RetainedInflateBytes, codec.InflateBufferBytes);
    }
}
