using Korvel.Quorv;

namespace Quorv.Tests.Wire;

/// <summary>Small helpers shared by the codec tests.</summary>
internal static class WireBytes
{
    // {"v": value} starts with fixmap 1 and the fixstr key "v".
    private static readonly byte[] ValuePrefix = [0x81, 0xA1, 0x76];

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string ToHex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    public static byte[] Write(IDictionary<string, object?> map)
    {
        var buffer = new byte[16];
        return new MessagePackSerializerNonAlloc().Serialize(ref buffer, map).ToArray();
    }

    /// <summary>The bytes the writer gives for one value, without the enclosing one-entry map.</summary>
    public static byte[] WriteValue(object? value)
    {
        var bytes = Write(new QuorvObject { ["v"] = value });
        Assert.Equal(ValuePrefix, bytes[..3]);
        return bytes[3..];
    }

    /// <summary>Reads one value by wrapping its bytes into a one-entry map, so the map path is exercised too.</summary>
    public static object? ReadValue(byte[] valueBytes)
    {
        var map = Assert.IsType<QuorvObject>(MessagePackDeserializer.Parse([.. ValuePrefix, .. valueBytes]));
        return Assert.Single(map).Value;
    }
}
