/*
 * Checks what is salvaged from a MessagePack message that cannot be parsed. Parse throws, and
 * InvalidDataAnswer then rebuilds an error envelope from the type and id if those can still be
 * read, so that a waiting request can be answered. The last test sends the same cut message
 * through KcpTransport.ReadMessage, which must return that answer.
 */
using System.Buffers.Binary;
using Korvel.Quorv;
using Quorv.Tests.Connection;

namespace Quorv.Tests.Wire;

[Collection(StaticStateCollection.Name)]
public sealed class InvalidDataAnswerTests
{
    private static readonly byte[] Whole = WireBytes.Write(new QuorvObject { ["t"] = "attr.getAll", ["id"] = 300, ["data"] = new QuorvObject { ["k"] = "0123456789" } });

    /// <summary>
    /// An expected id of 0 means that no answer may be built. Dropping three bytes from Whole cuts
    /// only the text in data, so t and id survive. D9 10 announces a text of 16 bytes, but one
    /// follows.
    /// </summary>
    public static TheoryData<string, byte[], string?, int> Broken() => new()
    {
        { "data cut short", Whole[..^3], "attr.getAll", 300 },
        { "cut inside the id", Whole[..16], null, 0 },
        { "nothing but a map header", [0x83], null, 0 },
        { "a cut text, not a map", [0xD9, 0x10, 0x41], null, 0 },
        { "a push (id 0) cut short", WireBytes.Write(new QuorvObject { ["t"] = "p", ["id"] = 0, ["data"] = "xyz" })[..^1], null, 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void OnlyAnEnvelopeWhoseIdSurvivesBecomesAnInvalidDataAnswer(string _, byte[] bytes, string? type, int id)
    {
        Assert.Throws<QuorvInvalidDataException>(() => MessagePackDeserializer.Parse(bytes));
        var answer = MessagePackDeserializer.InvalidDataAnswer(bytes);
        if (id == 0)
        {
            Assert.Null(answer);
            return;
        }

        Assert.NotNull(answer);
        Assert.Equal(type, answer!["t"]);
        Assert.Equal(id, answer["id"]);
        Assert.Equal("invalidData", answer["errorCode"]);
    }

    [Fact]
    public void TheKcpTransportHandsOnTheInvalidDataAnswerOfABrokenMessage()
    {
        var payload = Whole[..^3];
        var frame = new byte[KcpTransport.FrameHeaderSize + payload.Length];
        frame[0] = KcpTransport.IncomingOpcodePlain;
        // The length field holds the size of the cut payload, so the frame itself is consistent
        // and only the MessagePack inside it is broken.
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), (uint)payload.Length);
        payload.CopyTo(frame, KcpTransport.FrameHeaderSize);

        var answer = new KcpTransport().ReadMessage(frame, compressed: false);
        Assert.Equal("invalidData", answer!["errorCode"]);
        Assert.Equal(300, answer["id"]);
    }
}
