/*
 * Compares the committed generated API files with fresh generator output, so an edit to the
 * description or to a generated file without a new run fails here.
 */
using ApiGen;

namespace Api.Tests;

public sealed class GeneratorTests
{
    private static string Root
    {
        get
        {
            // Tests run from a build output folder, so the search climbs parent by parent until it
            // finds the solution file; Parent is null above the root, which ends the loop.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Dravo.sln")))
                    return folder.FullName;
            }

            throw new InvalidOperationException("no Dravo.sln above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void TheCommittedFilesAreWhatTheDescriptionGives()
    {
        var expected = ApiGenerator.Generate(File.ReadAllText(Path.Combine(Root, ApiGenerator.DescriptionPath)));
        var folder = Path.Combine(Root, ApiGenerator.OutputFolder);
        // SequenceEqual below compares order as well as content, so the names are sorted ordinally
        // to match the order of the generator's keys, independent of culture and file system.
        var committed = Directory.GetFiles(folder, "*.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();

        const string hint = " (run: dotnet run --project tools/apigen)";
        Assert.True(expected.Keys.SequenceEqual(committed), "the generated file set differs" + hint
            + "; missing: " + string.Join(", ", expected.Keys.Except(committed)) + "; extra: " + string.Join(", ", committed.Except(expected.Keys)));
        foreach (var (name, text) in expected)
            Assert.True(text == File.ReadAllText(Path.Combine(folder, name)), name + " is out of date" + hint);
    }

    [Fact]
    public void TheSameDescriptionAlwaysGivesTheSameFiles()
    {
        var description = File.ReadAllText(Path.Combine(Root, ApiGenerator.DescriptionPath));
        Assert.Equal(ApiGenerator.Generate(description), ApiGenerator.Generate(description));
    }
}
