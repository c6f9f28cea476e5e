/*
 * Builds one of three made-up server answers as a QuorvObject tree and times two codecs encoding
 * and decoding it. Setup runs once per Message value and fills the fields that the four benchmark
 * methods use. Both decode methods read the same bytes, which Setup makes with _writer, so the
 * package is also reading our writer's output. The encode methods write over their own reused
 * buffers on each call. Grouping by category and parameters compares each of our methods with the
 * package's baseline for the same job and answer.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvel.Quorv;
using MessagePack;

namespace Dravo.Bench;

/// <summary>
/// Our MessagePack writer and reader against the MessagePack package's untyped path, on the same three
/// server answers. The package writes into a reused buffer writer so both sides skip the result copy.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class CodecBench
{
    private static readonly MessagePackSerializerOptions PackageOptions = MessagePackSerializerOptions.Standard;

    private readonly MessagePackSerializerNonAlloc _writer = new();
    private readonly ArrayBufferWriter<byte> _packageBuffer = new(10240);
    /// <summary>
    /// Passed by ref, which lets the writer put another array in its place, so the field can't be
    /// readonly.
    /// </summary>
    private byte[] _buffer = new byte[10240];
    private QuorvObject _map = null!;
    private Dictionary<object, object?> _packageMap = null!;
    private byte[] _bytes = null!;

    /// <summary>Which answer is measured.</summary>
    [Params("login", "car.get", "inventory.get")]
    public string Message { get; set; } = "login";

    /// <summary>Builds the answer in both shapes and its encoded bytes.</summary>
    [GlobalSetup]
    public void Setup()
    {
        // The last arm catches every other name, so a new Params value needs its own arm or it
        // will measure the inventory answer.
        _map = Message switch
        {
            "login" => LoginAnswer(),
            "car.get" => CarGetAnswer(),
            _ => InventoryGetAnswer(),
        };
        // The cast holds because the root is a QuorvObject, which ToPackage turns into a
        // dictionary.
        _packageMap = (Dictionary<object, object?>)ToPackage(_map)!;
        // ToArray gives the decoders their own copy, since later encodes reuse _buffer.
        _bytes = _writer.Serialize(ref _buffer, _map).ToArray();
    }

    /// <summary>The package writing the answer.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public int PackageEncode()
    {
        // Without the rewind each call would append to the last answer, growing the buffer and the
        // returned count.
        _packageBuffer.ResetWrittenCount();
        MessagePackSerializer.Serialize<object>(_packageBuffer, _packageMap, PackageOptions);
        return _packageBuffer.WrittenCount;
    }

    /// <summary>Our writer writing the answer.</summary>
    [Benchmark, BenchmarkCategory("encode")]
    public int QuorvEncode() => _writer.Serialize(ref _buffer, _map).Count;

    /// <summary>The package reading the answer untyped.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public object PackageDecode() => MessagePackSerializer.Deserialize<object>(_bytes, PackageOptions);

    /// <summary>Our reader reading the answer.</summary>
    [Benchmark, BenchmarkCategory("decode")]
    public object? QuorvDecode() => MessagePackDeserializer.Parse(_bytes);

    private static QuorvObject Envelope(string type, int id, QuorvObject data) => new()
    {
        ["t"] = type,
        ["errorCode"] = "ok",
        ["id"] = id,
        ["data"] = data,
    };

    private static QuorvObject LoginAnswer() => Envelope("user.login", 1, new QuorvObject
    {
        ["id"] = 4821337,
        ["uid"] = "b3f1c9a2-77d4-4e0b-9a51-3c2f8e6d1a90",
        ["registrationDone"] = false,
        ["serverTime"] = 1798243200000L,
    });

    /// <summary>
    /// Ten cars with six parts of two materials each: 60 parts and 120 material entries, the deeply
    /// nested case. Part item IDs step by 10 per car, so car 2, slot 3 gets 3000 + 20 + 3 = 3023,
    /// and they stay distinct while a car has at most ten parts.
    /// </summary>
    private static QuorvObject CarGetAnswer()
    {
        var cars = new List<object?>();
        for (var c = 0; c < 10; c++)
        {
            var parts = new List<object?>();
            for (var p = 0; p < 6; p++)
            {
                parts.Add(new QuorvObject
                {
                    ["slotID"] = p,
                    ["itemID"] = 3000 + c * 10 + p,
                    ["materials"] = new List<object?>
                    {
                        new QuorvObject { ["itemID"] = 501, ["amount"] = 3 },
                        new QuorvObject { ["itemID"] = 502 + p, ["amount"] = 1 },
                    },
                });
            }
            // Only car 3 has an upgrade running; its part 3031 is the item in that car's slot 1
            // (3000 + 30 + 1).
            cars.Add(new QuorvObject
            {
                ["id"] = 900100 + c,
                ["itemID"] = 100 + c,
                ["rating"] = 1250 + c * 37,
                ["speed"] = 180 + c,
                ["accel"] = 95 + c,
                ["handling"] = 60 + c,
                ["colorID"] = c % 7,
                ["wheelID"] = 40 + c,
                ["parts"] = parts,
                ["upgradeTimeLeft"] = c == 3 ? 5400 : 0,
                ["upgradeTime"] = c == 3 ? 7200 : 0,
                ["upgradeType"] = c == 3 ? "engine" : "",
                ["upgradePartID"] = c == 3 ? 3031 : 0,
                ["upgradeMaterialID"] = 0,
            });
        }
        return Envelope("action.run", 20, new QuorvObject { ["actionID"] = "car.get", ["list"] = cars });
    }

    /// <summary>
    /// Five lists of 40 small maps, 200 in all: the wide, flat case.
    /// </summary>
    private static QuorvObject InventoryGetAnswer()
    {
        var data = new QuorvObject { ["actionID"] = "inventory.get" };
        string[] lists = ["inventory", "blueprints", "parts", "materials", "cosmetics"];
        for (var l = 0; l < lists.Length; l++)
        {
            var items = new List<object?>();
            // IDs are spaced by 1000 per list, so list 2, item 5 is 7002005. Amounts wrap below
            // 300: item 24 gives 312 % 300 = 12.
            for (var i = 0; i < 40; i++)
                items.Add(new QuorvObject { ["id"] = 7000000 + l * 1000 + i, ["itemID"] = 200 + i, ["amount"] = i * 13 % 300 });
            data[lists[l]] = items;
        }
        return Envelope("action.run", 16, data);
    }

    /// <summary>
    /// Recurses through maps and lists and passes anything else on as the same object. A collection
    /// of another type would count as a leaf and stay unconverted.
    /// </summary>
    private static object? ToPackage(object? value) => value switch
    {
        QuorvObject map => map.ToDictionary(e => (object)e.Key, e => ToPackage(e.Value)),
        List<object?> list => list.Select(ToPackage).ToArray(),
        _ => value,
    };
}
