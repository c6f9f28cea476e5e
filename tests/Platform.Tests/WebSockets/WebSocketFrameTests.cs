/*
 * Checks WebSocketFrame on byte arrays, without a connection: masking must equal XOR with key byte
 * i % 4, and a header must use the shortest length form and end with the four key bytes.
 */
using Platform.WebSockets;

namespace Platform.Tests.WebSockets;

public sealed class WebSocketFrameTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(64)]
    public void Mask_InPiecesAtAnyOffset_EqualsTheByteWiseRule(int pieceLength)
    {
        const uint key = 0xA1B2C3D4;
        byte[] keyBytes = [0xD4, 0xC3, 0xB2, 0xA1]; // the order WriteHeader puts them on the wire
        var data = KestrelWebSocketServer.Pattern(1001, seed: 5);
        var expected = data.Select((b, i) => (byte)(b ^ keyBytes[i % 4])).ToArray();

        var masked = data.ToArray();
        // The offset is the position in the whole payload, so the key continues across pieces:
        // with pieces of 3, the second starts at key byte 3. Math.Min covers the shorter last
        // piece.
        for (int offset = 0; offset < masked.Length; offset += pieceLength)
            WebSocketFrame.Mask(masked.AsSpan(offset, Math.Min(pieceLength, masked.Length - offset)), key, offset);

        Assert.Equal(expected, masked);
        var header = new byte[WebSocketFrame.MaxHeaderLength];
        int n = WebSocketFrame.WriteHeader(header, WebSocketFrame.Binary, masked.Length, key);
        Assert.Equal(keyBytes, header[(n - 4)..n]);
    }

    /// <summary>
    /// 0x82 is a final binary frame and 0x80 the mask bit. Longer lengths are big-endian, so 65,536
    /// puts its 1 in the sixth of eight bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, new byte[] { 0x82, 0x80 })]
    [InlineData(125L, new byte[] { 0x82, 0x80 | 125 })]
    [InlineData(126L, new byte[] { 0x82, 0x80 | 126, 0, 126 })]
    [InlineData(65_536L, new byte[] { 0x82, 0x80 | 127, 0, 0, 0, 0, 0, 1, 0, 0 })]
    public void WriteHeader_UsesTheShortestLengthForm(long length, byte[] expected)
    {
        var header = new byte[WebSocketFrame.MaxHeaderLength];
        int n = WebSocketFrame.WriteHeader(header, WebSocketFrame.Binary, length, 0);
        // The last four bytes are the mask key, which is not under test here.
        Assert.Equal(expected, header[..(n - 4)]);
    }
}
