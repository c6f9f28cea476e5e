using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Korvel.Quorv;

namespace Dravo.Bench;

/// <summary>
/// Parsing the game's whole data set (all 19 tables) from its gzip files, as a table load does once the
/// bytes are in: our path into typed rows, our untyped reader alone, and System.Text.Json's document
/// parser as the peer, each from the same compressed bytes. The files are the built-in copies beside the
/// build output (assets/), or the server's sources gzipped in memory when those are missing.
/// </summary>
[MemoryDiagnoser]
public class TablesParseBench
{
    private readonly List<(string Name, byte[] Gzip, Func<Stream, int> Read)> _tables = new();

    /// <summary>Loads the compressed files and makes one typed reader per table.</summary>
    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.IsEnabled = false;
        var readers = new Dictionary<string, Func<Stream, int>>(StringComparer.OrdinalIgnoreCase)
        {
            ["Materials"] = Reader<QuorvTableMaterialsItem, QuorvTableMaterialsItemsWrapper>(),
            ["Parts"] = Reader<QuorvTablePartsItem, QuorvTablePartsItemsWrapper>(),
            ["Cars"] = Reader<QuorvTableCarsItem, QuorvTableCarsItemsWrapper>(),
            ["Chests"] = Reader<QuorvTableChestsItem, QuorvTableChestsItemsWrapper>(),
            ["Blueprints"] = Reader<QuorvTableBlueprintsItem, QuorvTableBlueprintsItemsWrapper>(),
            ["Tracks"] = Reader<QuorvTableTracksItem, QuorvTableTracksItemsWrapper>(),
            ["ChestItemsRarity"] = Reader<QuorvTableChestItemsRarityItem, QuorvTableChestItemsRarityItemsWrapper>(),
            ["Experience"] = Reader<QuorvTableExperienceItem, QuorvTableExperienceItemsWrapper>(),
            ["Cards"] = Reader<QuorvTableCardsItem, QuorvTableCardsItemsWrapper>(),
            ["MaterialGradeDirector"] = Reader<QuorvTableMaterialGradeDirectorItem, QuorvTableMaterialGradeDirectorItemsWrapper>(),
            ["Leagues"] = Reader<QuorvTableLeaguesItem, QuorvTableLeaguesItemsWrapper>(),
            ["TopRewards"] = Reader<QuorvTableTopRewardsItem, QuorvTableTopRewardsItemsWrapper>(),
            ["SmartBlueprintDirector"] = Reader<QuorvTableSmartBlueprintDirectorItem, QuorvTableSmartBlueprintDirectorItemsWrapper>(),
            ["Cosmetics"] = Reader<QuorvTableCosmeticsItem, QuorvTableCosmeticsItemsWrapper>(),
            ["TopParams"] = Reader<QuorvTableTopParamsItem, QuorvTableTopParamsItemsWrapper>(),
            ["Campaign"] = Reader<QuorvTableCampaignItem, QuorvTableCampaignItemsWrapper>(),
            ["ClanRewards"] = Reader<QuorvTableClanRewardsItem, QuorvTableClanRewardsItemsWrapper>(),
            ["Items"] = Reader<QuorvTableItemsItem, QuorvTableItemsItemsWrapper>(),
            ["Logic"] = Reader<QuorvTableLogicItem, QuorvTableLogicItemsWrapper>(),
        };

        foreach (var (name, gzip) in CompressedFiles())
        {
            if (readers.TryGetValue(name, out var read))
                _tables.Add((name, gzip, read));
        }

        if (_tables.Count != readers.Count)
            throw new InvalidOperationException($"found {_tables.Count} of the {readers.Count} tables: " + string.Join(", ", _tables.Select(t => t.Name)));
        var rows = QuorvTypedRows();
        var bytes = _tables.Sum(t => t.Gzip.Length);
        Console.WriteLine($"// {_tables.Count} tables, {bytes} compressed bytes, {rows} rows");
    }

    /// <summary>The peer: inflate, then System.Text.Json's document parser (no typed rows).</summary>
    [Benchmark(Baseline = true)]
    public int SystemTextJsonDocument()
    {
        var count = 0;
        foreach (var (_, gzip, _) in _tables)
        {
            using var stream = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress);
            using var document = JsonDocument.Parse(stream);
            count += document.RootElement.TryGetProperty("list", out var list) ? list.GetArrayLength() : 0;
        }

        return count;
    }

    /// <summary>Our untyped reader: inflate, then the JSON text into maps and lists.</summary>
    [Benchmark]
    public int QuorvMaps()
    {
        var count = 0;
        foreach (var (_, gzip, _) in _tables)
        {
            var text = TableFile.ReadGZipText(new MemoryStream(gzip, writable: false));
            if (QuorvObject.FromJSONString(text)?["list"] is List<object?> list)
                count += list.Count;
        }

        return count;
    }

    /// <summary>What a table load does with a file: inflate, parse and map into the typed rows of every table.</summary>
    [Benchmark]
    public int QuorvTypedRows()
    {
        var count = 0;
        foreach (var (_, gzip, read) in _tables)
            count += read(new MemoryStream(gzip, writable: false));
        return count;
    }

    private static Func<Stream, int> Reader<T, W>()
        where T : QuorvTableItem
        where W : IQuorvTableItemsListWrapper<T>, new()
    {
        return stream =>
        {
            var table = new QuorvTable<T>();
            table.ReadGZip<W>(stream);
            return table.Items.Count;
        };
    }

    // The built-in copies ("1_cars.jsongz") when the build put them beside the benchmark, else the sources.
    private static IEnumerable<(string Name, byte[] Gzip)> CompressedFiles()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var builtIn = Directory.Exists(assets) ? Directory.GetFiles(assets, "*" + TablesLoader.BuiltInExtension) : [];
        if (builtIn.Length > 0)
        {
            foreach (var path in builtIn)
            {
                var stem = Path.GetFileName(path)[..^TablesLoader.BuiltInExtension.Length];
                yield return (stem[(stem.IndexOf('_', StringComparison.Ordinal) + 1)..], File.ReadAllBytes(path));
            }

            yield break;
        }

        var sources = Path.Combine(AppContext.BaseDirectory, "data", "tables");
        foreach (var path in Directory.GetFiles(sources, "*.json"))
        {
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                gzip.Write(File.ReadAllBytes(path));
            yield return (Path.GetFileNameWithoutExtension(path), output.ToArray());
        }
    }
}
