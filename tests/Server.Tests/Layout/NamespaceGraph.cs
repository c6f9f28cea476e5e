using System.Text;
using System.Text.RegularExpressions;

namespace Dravo.Server.Tests.Layout;

/// <summary>
/// Which of the server's namespaces uses which, read from the source text: using directives (global ones
/// included), names qualified by a namespace of the server (absolute, or relative to the file's own namespace as
/// C# allows, "Wire.ErrorCodes" inside Dravo.Server.Handlers), and types of an enclosing namespace named bare,
/// which C# finds without a using. Comments and string text do not count; the code inside an interpolated
/// string's braces does. Constants count too, which the compiled code would no longer show.
/// </summary>
public sealed partial class NamespaceGraph
{
    private readonly Dictionary<string, Dictionary<string, string>> _edges = new(StringComparer.Ordinal);

    private NamespaceGraph(string prefix) => Prefix = prefix;

    /// <summary>The namespace whose own and nested namespaces are the graph's nodes.</summary>
    public string Prefix { get; }

    /// <summary>Every namespace declared under the prefix.</summary>
    public SortedSet<string> Namespaces { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="from"/> uses <paramref name="to"/>.</summary>
    public bool Uses(string from, string to) => _edges.TryGetValue(from, out var targets) && targets.ContainsKey(to);

    /// <summary>The namespaces <paramref name="from"/> uses, each with the first file that makes it so.</summary>
    public IReadOnlyDictionary<string, string> UsesOf(string from) =>
        _edges.TryGetValue(from, out var targets) ? targets : new Dictionary<string, string>();

    /// <summary>The graph of the C# files below a folder; bin and obj are left out, and a project file's Using items are read too.</summary>
    public static NamespaceGraph FromFolder(string folder, string prefix)
    {
        var files = new List<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
                continue;
            if (path.EndsWith(".cs", StringComparison.Ordinal))
                files.Add((relative, File.ReadAllText(path)));
            else if (path.EndsWith(".csproj", StringComparison.Ordinal))
            {
                // <Using Include="X" /> is a global using of every file of the project.
                foreach (Match using_ in ProjectUsing().Matches(File.ReadAllText(path)))
                    files.Add((relative, $"global using {using_.Groups[1].Value};"));
            }
        }
        return FromSources(files, prefix);
    }

    /// <summary>The graph of the given files (path, text).</summary>
    public static NamespaceGraph FromSources(IEnumerable<(string Path, string Text)> sources, string prefix)
    {
        var graph = new NamespaceGraph(prefix);
        var files = sources.Select(s => SourceFile.Read(s.Path, s.Text)).ToList();
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (file.Namespace is { } ns && graph.Inside(ns))
            {
                graph.Namespaces.Add(ns);
                foreach (var type in file.DeclaredTypes)
                {
                    if (!types.TryGetValue(ns, out var set))
                        types[ns] = set = new HashSet<string>(StringComparer.Ordinal);
                    set.Add(type);
                }
            }
        }
        var globalUsings = files.SelectMany(f => f.Usings.Where(u => u.Global).Select(u => (f.Path, u.Target))).ToList();
        foreach (var file in files)
        {
            if (file.Namespace is not { } own || !graph.Inside(own))
                continue;
            foreach (var (path, target) in globalUsings)
                graph.AddUse(own, graph.NamespaceOf(target, types), path);
            foreach (var use in file.Usings.Where(u => !u.Global))
                graph.AddUse(own, graph.NamespaceOf(use.Target, types), file.Path);
            var enclosing = Enclosing(own).ToList();
            foreach (var chain in file.NameChains)
                graph.AddUse(own, Resolve(chain, own, enclosing, types), file.Path);
        }
        return graph;
    }

    /// <summary>
    /// The cycles, each in an order that follows its uses and starting at its first namespace: for every namespace
    /// caught in one, the shortest way from it back to itself. None when the namespaces depend one way.
    /// </summary>
    public List<List<string>> FindCycles()
    {
        // Tarjan's strongly connected components; any with more than one namespace holds a cycle.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var components = new List<List<string>>();
        var next = 0;

        void Visit(string node)
        {
            index[node] = low[node] = next++;
            stack.Push(node);
            onStack.Add(node);
            foreach (var target in UsesOf(node).Keys.Order(StringComparer.Ordinal))
            {
                if (!index.ContainsKey(target))
                {
                    Visit(target);
                    low[node] = Math.Min(low[node], low[target]);
                }
                else if (onStack.Contains(target))
                    low[node] = Math.Min(low[node], index[target]);
            }
            if (low[node] != index[node])
                return;
            var component = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                component.Add(member);
            } while (member != node);
            if (component.Count > 1)
                components.Add(component);
        }

        foreach (var node in Namespaces.Concat(_edges.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(node))
                Visit(node);
        }
        var cycles = new List<List<string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var component in components)
        {
            foreach (var member in component.Order(StringComparer.Ordinal))
            {
                var cycle = ShortestCycle(member, component);
                var first = cycle.IndexOf(cycle.Min(StringComparer.Ordinal)!);
                cycle = [.. cycle.Skip(first), .. cycle.Take(first)];
                if (seen.Add(string.Join(" ", cycle)))
                    cycles.Add(cycle);
            }
        }
        return cycles;
    }

    /// <summary>A cycle as "A -> B (file) -> A (file)", naming the file behind each use.</summary>
    public string Describe(IReadOnlyList<string> cycle)
    {
        var text = new StringBuilder(cycle[0]);
        for (var i = 0; i < cycle.Count; i++)
        {
            var from = cycle[i];
            var to = cycle[(i + 1) % cycle.Count];
            text.Append(" -> ").Append(to).Append(" (").Append(UsesOf(from)[to]).Append(')');
        }
        return text.ToString();
    }

    // Breadth first inside the component, so the walk back to the start is a shortest one.
    private List<string> ShortestCycle(string start, List<string> component)
    {
        var members = component.ToHashSet(StringComparer.Ordinal);
        var previous = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var target in UsesOf(node).Keys.Where(members.Contains).Order(StringComparer.Ordinal))
            {
                if (target == start)
                {
                    var path = new List<string> { node };
                    while (path[^1] != start)
                        path.Add(previous[path[^1]]);
                    path.Reverse();
                    return path;
                }
                if (previous.TryAdd(target, node))
                    queue.Enqueue(target);
            }
        }
        return component;
    }

    private bool Inside(string ns) => ns == Prefix || ns.StartsWith(Prefix + ".", StringComparison.Ordinal);

    private void AddUse(string from, string? to, string path)
    {
        if (to is null || to == from || !Inside(to))
            return;
        if (!_edges.TryGetValue(from, out var targets))
            _edges[from] = targets = new Dictionary<string, string>(StringComparer.Ordinal);
        targets.TryAdd(to, path);
    }

    // A using's target is a namespace, or with "using static" and aliases a type: then the namespace that holds it.
    private string? NamespaceOf(string target, Dictionary<string, HashSet<string>> types)
    {
        var parts = target.Split('.');
        for (var length = parts.Length; length > 0; length--)
        {
            var candidate = string.Join('.', parts.Take(length));
            if (Namespaces.Contains(candidate) || types.ContainsKey(candidate))
                return candidate;
        }
        return Inside(target) ? target : null;
    }

    private static IEnumerable<string> Enclosing(string ns)
    {
        for (var name = ns; name.Length > 0; name = name.Contains('.') ? name[..name.LastIndexOf('.')] : "")
            yield return name;
    }

    // A dotted name as C# looks it up from inside the file's namespace: first as a namespace (absolute, then
    // relative to each enclosing one) followed by a type of it, else its first part as a type of the nearest
    // enclosing namespace that declares one so named.
    private static string? Resolve(string[] chain, string own, List<string> enclosing, Dictionary<string, HashSet<string>> types)
    {
        if (chain.Length >= 2)
        {
            foreach (var outer in enclosing.Append(""))
            {
                for (var length = chain.Length - 1; length >= 1; length--)
                {
                    var relative = string.Join('.', chain.Take(length));
                    var candidate = outer.Length == 0 ? relative : outer + "." + relative;
                    if (types.TryGetValue(candidate, out var declared) && declared.Contains(chain[length]))
                        return candidate;
                }
            }
        }
        foreach (var outer in enclosing)
        {
            if (types.TryGetValue(outer, out var declared) && declared.Contains(chain[0]))
                return outer == own ? null : outer;
        }
        return null;
    }

    [GeneratedRegex("""<Using\s+Include\s*=\s*"([\w.]+)"\s*/>""")]
    private static partial Regex ProjectUsing();

    private sealed record UsingDirective(string Target, bool Global);

    private sealed partial class SourceFile
    {
        public required string Path { get; init; }
        public string? Namespace { get; init; }
        public required List<UsingDirective> Usings { get; init; }
        public required List<string> DeclaredTypes { get; init; }
        public required List<string[]> NameChains { get; init; }

        public static SourceFile Read(string path, string text)
        {
            var code = CodeOnly(text);
            var usings = new List<UsingDirective>();
            foreach (Match match in UsingLine().Matches(code))
                usings.Add(new UsingDirective(Squeeze(match.Groups["target"].Value), match.Groups["global"].Success));
            var namespaces = NamespaceLine().Matches(code).Select(m => Squeeze(m.Groups[1].Value)).Distinct().ToList();
            if (namespaces.Count > 1)
                throw new InvalidOperationException($"{path} declares more than one namespace ({string.Join(", ", namespaces)}); the graph reads one per file");
            // Using lines are read already; their names must not read again as uses from the namespace.
            var body = UsingLine().Replace(code, "");
            body = NamespaceLine().Replace(body, "");
            return new SourceFile
            {
                Path = path,
                Namespace = namespaces.FirstOrDefault(),
                Usings = usings,
                DeclaredTypes = TypeDeclaration().Matches(body).Select(m => m.Groups["name"].Value)
                    .Concat(DelegateDeclaration().Matches(body).Select(m => m.Groups["name"].Value)).ToList(),
                NameChains = NameChain().Matches(body)
                    .Select(m => Squeeze(m.Value).Replace("global::", "", StringComparison.Ordinal).Split('.'))
                    .ToList(),
            };
        }

        private static string Squeeze(string text) => Regex.Replace(text, @"\s+", "").Replace("@", "", StringComparison.Ordinal);

        /// <summary>The text with comments, character literals and string text blanked; code in interpolation holes stays.</summary>
        public static string CodeOnly(string text)
        {
            var output = new StringBuilder(text.Length);
            var i = 0;
            Code(text, ref i, output, closing: null);
            return output.ToString();
        }

        // Copies code up to an unmatched closing brace (the end of an interpolation hole) when one is awaited.
        private static void Code(string text, ref int i, StringBuilder output, char? closing)
        {
            var depth = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (closing is not null && c == '}' && depth == 0)
                    return;
                if (c == '{')
                    depth++;
                else if (c == '}')
                    depth--;
                if (c == '/' && At(text, i + 1, '/'))
                {
                    while (i < text.Length && text[i] != '\n')
                        i++;
                    continue;
                }
                if (c == '/' && At(text, i + 1, '*'))
                {
                    var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = end < 0 ? text.Length : end + 2;
                    output.Append(' ');
                    continue;
                }
                if (c == '\'')
                {
                    i++;
                    while (i < text.Length && text[i] != '\'')
                        i += text[i] == '\\' ? 2 : 1;
                    i++;
                    output.Append("' '");
                    continue;
                }
                var start = i;
                var dollars = 0;
                var verbatim = false;
                while (i < text.Length && (text[i] == '$' || text[i] == '@'))
                {
                    if (text[i] == '$')
                        dollars++;
                    else
                        verbatim = true;
                    i++;
                }
                if (i < text.Length && text[i] == '"')
                {
                    StringLiteral(text, ref i, output, dollars, verbatim);
                    continue;
                }
                i = start;
                output.Append(c);
                i++;
            }
        }

        private static void StringLiteral(string text, ref int i, StringBuilder output, int dollars, bool verbatim)
        {
            var quotes = 0;
            while (i + quotes < text.Length && text[i + quotes] == '"')
                quotes++;
            var raw = quotes >= 3;
            if (!raw)
                quotes = 1;
            i += quotes;
            output.Append('"');
            // A raw string opened with n dollars takes n braces for a hole; the others take one.
            var holeBraces = raw ? Math.Max(dollars, 1) : 1;
            while (i < text.Length)
            {
                var c = text[i];
                if (!raw && !verbatim && c == '\\')
                {
                    i += 2;
                    continue;
                }
                if (c == '"')
                {
                    if (!raw && verbatim && At(text, i + 1, '"'))
                    {
                        i += 2;
                        continue;
                    }
                    var run = 0;
                    while (i + run < text.Length && text[i + run] == '"')
                        run++;
                    if (run >= quotes)
                    {
                        i += quotes;
                        output.Append('"');
                        return;
                    }
                    i += run;
                    continue;
                }
                if (dollars > 0 && c == '{')
                {
                    var run = 0;
                    while (i + run < text.Length && text[i + run] == '{')
                        run++;
                    if (!raw && run >= 2)
                    {
                        i += 2;
                        continue;
                    }
                    if (run >= holeBraces)
                    {
                        i += run;
                        output.Append(' ');
                        Code(text, ref i, output, '}');
                        output.Append(' ');
                        while (i < text.Length && text[i] == '}')
                            i++;
                        continue;
                    }
                    i += run;
                    continue;
                }
                i++;
            }
        }

        private static bool At(string text, int index, char c) => index < text.Length && text[index] == c;

        [GeneratedRegex(@"^[ \t]*(?<global>global[ \t]+)?using[ \t]+(?:static[ \t]+)?(?:@?\w+[ \t]*=[ \t]*)?(?<target>(?:global::)?[\w.@ \t]+?)[ \t]*;", RegexOptions.Multiline)]
        private static partial Regex UsingLine();

        [GeneratedRegex(@"\bnamespace\s+([\w.@\s]+?)\s*[;{]")]
        private static partial Regex NamespaceLine();

        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:(?:class|struct)\s+)?@?(?<name>[A-Za-z_]\w*)")]
        private static partial Regex TypeDeclaration();

        [GeneratedRegex(@"\bdelegate\s+[\w.<>,?\[\]\s]+?\s@?(?<name>[A-Za-z_]\w*)\s*[<(]")]
        private static partial Regex DelegateDeclaration();

        // A name not reached through a member access: "a.b.c" counts from "a"; ".b" after a call or an index does not.
        [GeneratedRegex(@"(?<![\w.@]|\.\s)(?:global::)?@?[A-Za-z_]\w*(?:\s*\.\s*@?[A-Za-z_]\w*)*")]
        private static partial Regex NameChain();
    }
}
