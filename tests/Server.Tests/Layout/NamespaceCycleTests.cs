/*
 * Checks the server's real source tree for namespace cycles and for uses of its root namespace,
 * and checks the NamespaceGraph that makes that judgement. The first two tests build the graph
 * from the folder that ServerFolder finds on disk. The others feed it small source texts through
 * FromSources, where the right uses and cycles are known beforehand. As the graph reads text and
 * not compiled code, the theory's rows settle which spellings count as a use.
 */
namespace Dravo.Server.Tests.Layout;

/// <summary>The server's folders depend one way: no namespace of Dravo.Server reaches itself again through its uses.</summary>
public sealed class NamespaceCycleTests
{
    /// <summary>
    /// Only this namespace and those below it, matched up to a dot, become nodes or targets of the
    /// graph.
    /// </summary>
    private const string Prefix = "Dravo.Server";

    [Fact]
    public void The_server_namespaces_have_no_cycle()
    {
        var graph = NamespaceGraph.FromFolder(ServerFolder(), Prefix);

        // A scan that found nothing would pass any tree.
        Assert.Contains("Dravo.Server.Protocol", graph.Namespaces);
        // A known use shows that edges are read as well as names; a graph without edges would have
        // no cycles either.
        Assert.True(graph.Uses("Dravo.Server.Transports", "Dravo.Server.Protocol"));

        var cycles = graph.FindCycles();
        Assert.True(cycles.Count == 0, "namespaces that use each other:\n" + string.Join("\n", cycles.Select(graph.Describe)));
    }

    [Fact]
    public void Only_the_server_root_knows_the_core_that_composes_everything()
    {
        var graph = NamespaceGraph.FromFolder(ServerFolder(), Prefix);

        // The message is built on passing rounds too, when the root has no entry, so
        // GetValueOrDefault is needed where an indexer would throw. On failure it names the first
        // file recorded for that use, though more may exist.
        foreach (var ns in graph.Namespaces.Where(n => n != Prefix))
            Assert.False(graph.Uses(ns, Prefix), $"{ns} uses the server's root ({graph.UsesOf(ns).GetValueOrDefault(Prefix)})");
    }

    /// <summary>
    /// Each row is a source text, a target namespace and whether the text uses it. For "B.Tb.Value"
    /// inside Dravo.Server.A, the lookup fails under Dravo.Server.A, then under Dravo.Server finds
    /// namespace Dravo.Server.B declaring Tb, so that is the use.
    /// </summary>
    public static TheoryData<string, string, bool> Uses => new()
    {
        // A using directive, plain, static, aliased or global.
        { "using Dravo.Server.B;\nnamespace Dravo.Server.A;\nclass X { }", "Dravo.Server.B", true },
        { "using static Dravo.Server.B.Tb;\nnamespace Dravo.Server.A;\nclass X { }", "Dravo.Server.B", true },
        { "using Alias = Dravo.Server.B.Tb;\nnamespace Dravo.Server.A;\nclass X { }", "Dravo.Server.B", true },
        { "global using Dravo.Server.B;\nnamespace Dravo.Server.A;\nclass X { }", "Dravo.Server.B", true },
        // Qualified names: absolute, global::, and relative to an enclosing namespace.
        { "namespace Dravo.Server.A;\nclass X { object o = Dravo.Server.B.Tb.Value; }", "Dravo.Server.B", true },
        { "namespace Dravo.Server.A;\nclass X { object o = global::Dravo.Server.B.Tb.Value; }", "Dravo.Server.B", true },
        { "namespace Dravo.Server.A;\nclass X { object o = B.Tb.Value; }", "Dravo.Server.B", true },
        { "namespace Dravo.Server.A;\nclass X { object o = B . Tb . Value; }", "Dravo.Server.B", true },
        // A type of the enclosing namespace needs no using.
        { "namespace Dravo.Server.A;\nclass X { RootType r; }", "Dravo.Server", true },
        { "namespace Dravo.Server.A;\nclass X { List<RootType> r; }", "Dravo.Server", true },
        // Code inside an interpolated string's braces is code.
        { "namespace Dravo.Server.A;\nclass X { string s = $\"n {B.Tb.Value} n\"; }", "Dravo.Server.B", true },
        { "namespace Dravo.Server.A;\nclass X { string s = $$\"\"\"{ {{B.Tb.Value}} }\"\"\"; }", "Dravo.Server.B", true },
        { "namespace Dravo.Server.A;\nclass X { string s = $\"{(true ? \"a\" : $\"{RootType.Name}\")}\"; }", "Dravo.Server", true },
        // Words in comments, strings and characters are not uses.
        { "namespace Dravo.Server.A;\n// using Dravo.Server.B;\nclass X { }", "Dravo.Server.B", false },
        { "namespace Dravo.Server.A;\n/* B.Tb.Value and RootType */ class X { }", "Dravo.Server.B", false },
        { "namespace Dravo.Server.A;\n/// <see cref=\"RootType\"/>\nclass X { }", "Dravo.Server", false },
        { "namespace Dravo.Server.A;\nclass X { string s = \"B.Tb.Value \\\" RootType\"; }", "Dravo.Server", false },
        { "namespace Dravo.Server.A;\nclass X { string s = @\"B.Tb \"\" RootType\"; }", "Dravo.Server", false },
        { "namespace Dravo.Server.A;\nclass X { string s = \"\"\"\n RootType \" B.Tb.Value\n\"\"\"; }", "Dravo.Server", false },
        { "namespace Dravo.Server.A;\nclass X { char c = '\"'; RootType r; }", "Dravo.Server", true },
        { "namespace Dravo.Server.A;\nclass X { string s = $\"{{RootType}}\"; }", "Dravo.Server", false },
        // A member that happens to share a type's name is reached through its object, not looked up.
        { "namespace Dravo.Server.A;\nclass X { object o = this.RootType; object p = Get()?.RootType; }", "Dravo.Server", false },
        // The file's own namespace wins over the enclosing one, as in C#.
        { "namespace Dravo.Server.A;\nclass RootType { }\nclass X { RootType r; }", "Dravo.Server", false },
        // A local "using var" statement is no directive.
        { "namespace Dravo.Server.A;\nclass X { void M() {\nusing var B = Open();\n} }", "Dravo.Server.B", false },
        // Namespaces outside the server do not count.
        { "using Dravo.Other;\nnamespace Dravo.Server.A;\nclass X { }", "Dravo.Other", false },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_file_uses_the_namespaces_it_names(string source, string target, bool uses)
    {
        // The row's text is joined by fixed companions, because a qualified or bare name counts
        // only when some source declares the type it leads to. Without RootType.cs, the rows that
        // expect a use of Dravo.Server would find none.
        var graph = NamespaceGraph.FromSources(
        [
            ("A/X.cs", source),
            ("B/Tb.cs", "namespace Dravo.Server.B;\npublic static class Tb { public const int Value = 1; }"),
            ("RootType.cs", "namespace Dravo.Server;\npublic sealed record RootType(string Name);"),
            ("Other.cs", "namespace Dravo.Other;\nclass Elsewhere { }"),
        ], Prefix);

        Assert.Equal(uses, graph.Uses("Dravo.Server.A", target));
    }

    [Fact]
    public void A_cycle_is_found_and_named_with_the_files_that_make_it()
    {
        // A reaches B by a using, while B reaches C and C reaches A by relative names. D uses A
        // but nothing uses D, so it must stay out of the cycle.
        var graph = NamespaceGraph.FromSources(
        [
            ("A/A1.cs", "using Dravo.Server.B;\nnamespace Dravo.Server.A;\nclass A1 { B1 b; }"),
            ("B/B1.cs", "namespace Dravo.Server.B;\nclass B1 { C.C1 c; }"),
            ("C/C1.cs", "namespace Dravo.Server.C;\nclass C1 { A.A1 a; }"),
            ("D/D1.cs", "using Dravo.Server.A;\nnamespace Dravo.Server.D;\nclass D1 { }"),
        ], Prefix);

        // The search starts once from each of A, B and C; turning each result to begin at its
        // ordinally first name makes the three equal, and duplicates are dropped.
        var cycle = Assert.Single(graph.FindCycles());

        Assert.Equal(["Dravo.Server.A", "Dravo.Server.B", "Dravo.Server.C"], cycle);
        // The file in brackets is the one behind the arrow before it; the last arrow closes the
        // cycle.
        Assert.Equal("Dravo.Server.A -> Dravo.Server.B (A/A1.cs) -> Dravo.Server.C (B/B1.cs) -> Dravo.Server.A (C/C1.cs)", graph.Describe(cycle));
    }

    [Fact]
    public void A_cycle_through_the_root_is_found()
    {
        // Settings is named bare, without a using, so this cycle shows only if types of an
        // enclosing namespace are looked up.
        var graph = NamespaceGraph.FromSources(
        [
            ("Host.cs", "using Dravo.Server.A;\nnamespace Dravo.Server;\npublic class Host { A1 a; }\npublic class Settings { }"),
            ("A/A1.cs", "namespace Dravo.Server.A;\nclass A1 { Settings s; }"),
        ], Prefix);

        var cycle = Assert.Single(graph.FindCycles());

        Assert.Equal(["Dravo.Server", "Dravo.Server.A"], cycle);
    }

    [Fact]
    public void Namespaces_that_depend_one_way_have_no_cycle()
    {
        // B is reached twice, from the root and through A. Meeting an already finished namespace
        // again must not pass for a cycle.
        var graph = NamespaceGraph.FromSources(
        [
            ("Host.cs", "using Dravo.Server.A;\nusing Dravo.Server.B;\nnamespace Dravo.Server;\npublic class Host { }"),
            ("A/A1.cs", "using Dravo.Server.B;\nnamespace Dravo.Server.A;\nclass A1 { B1 b; }"),
            ("B/B1.cs", "namespace Dravo.Server.B;\nclass B1 { }"),
        ], Prefix);

        Assert.Empty(graph.FindCycles());
        // These two show that the empty result comes from a graph that has edges, and that they
        // keep their direction.
        Assert.True(graph.Uses("Dravo.Server.A", "Dravo.Server.B"));
        Assert.False(graph.Uses("Dravo.Server.B", "Dravo.Server.A"));
    }

    private static string ServerFolder()
    {
        // Climbs from the test binaries' folder to the nearest one holding the solution file, so
        // the result does not hang on the working directory; the tests must run from somewhere
        // below that folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dravo.sln")))
                return Path.Combine(dir.FullName, "src", "server");
        }
        throw new DirectoryNotFoundException("Dravo.sln not found above " + AppContext.BaseDirectory);
    }
}
