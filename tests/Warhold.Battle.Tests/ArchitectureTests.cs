/*
 * Reads the repository's sources and project files as text and fails when folders depend on each
 * other in a loop, when a file's namespace does not follow its folder, or when a project
 * references a layer it may not. FolderGraph.Read strips comments and literals with CodeOnly,
 * collects the folders and then the uses between them; the two folder tests look at the resulting
 * graph and its list of misplaced files. The layer test works apart from that graph and follows
 * ProjectReference items from one .csproj to the next. RepoRoot anchors all the paths, so the
 * tests need the source tree at hand.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Warhold.Battle.Tests;

/// <summary>
/// The rooms the compiler does not keep apart: folders inside one project may lean on each other freely, so a loop
/// between them (troops using weapons while weapons use troops) only shows here. Each folder of the battle and the
/// game is a namespace (src/Warhold.Battle/troops is Warhold.Troops); a folder uses another when one of its files
/// names that namespace in a using directive or a qualified name. The project layers are read from the .csproj files.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>
    /// Relative to the repository root. The order matters when both roots claim a namespace: the
    /// first one read keeps it and the later files are reported.
    /// </summary>
    private static readonly string[] SourceRoots = { "src/Warhold.Battle", "src/Warhold" };

    /// <summary>
    /// Captures only the first segment after Warhold, so a nested namespace counts as its top
    /// folder.
    /// </summary>
    private static readonly Regex NamespaceDeclaration = new(@"\bnamespace\s+Warhold\.([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Compiled);

    /// <summary>
    /// Finds using directives and qualified names alike. It also matches names that are no folder,
    /// and the file's own namespace line; Read drops both.
    /// </summary>
    private static readonly Regex WarholdName = new(@"\bWarhold\s*\.\s*([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Compiled);

    private readonly ITestOutputHelper _output;

    public ArchitectureTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Folders_of_the_battle_and_the_game_form_no_reference_loop()
    {
        FolderGraph graph = FolderGraph.Read(RepoRoot());
        foreach ((string from, SortedDictionary<string, string> to) in graph.Uses.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            _output.WriteLine($"{graph.Folders[from]} uses {string.Join(", ", to.Keys)}");
        // A graph with no folders has no loop either, so this floor stops the test from passing
        // when the sources were not found.
        Assert.True(graph.Folders.Count >= 10, $"expected the battle's and the game's folders, found: {string.Join(", ", graph.Folders.Keys)}");

        List<string>? cycle = graph.FindCycle();

        // The message is built before the assertion runs, so Describe must be kept from a null
        // cycle.
        Assert.True(cycle == null, cycle == null ? "" : graph.Describe(cycle));
    }

    [Fact]
    public void Each_folder_is_one_namespace_named_after_it()
    {
        FolderGraph graph = FolderGraph.Read(RepoRoot());

        // Reports the whole list at once, so one run shows every file to move.
        Assert.True(graph.Misplaced.Count == 0, string.Join(Environment.NewLine, graph.Misplaced));
    }

    /// <summary>Each layer, the projects it may reference directly; none of them may reach Raylib, even through a project.</summary>
    [Theory]
    [InlineData("src/Warhold.Platform/Warhold.Platform.csproj", "")]
    [InlineData("src/Warhold.Battle/Warhold.Battle.csproj", "Warhold.Platform")]
    [InlineData("src/Warhold/Warhold.csproj", "Warhold.Platform,Warhold.Battle,Warhold.Wire")]
    [InlineData("src/Warhold.Wire/Warhold.Wire.csproj", "")]
    public void Project_references_keep_the_layers(string project, string allowed)
    {
        string root = RepoRoot();
        string path = Path.Combine(root, project);
        // Removing empty entries turns "" into an empty set, which means no project reference is
        // allowed, rather than a set holding an empty name.
        HashSet<string> allowedSet = allowed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        List<string> direct = ProjectReferences(path).Select(Path.GetFileNameWithoutExtension).Select(n => n!).ToList();
        Assert.All(direct, d => Assert.True(allowedSet.Contains(d), $"{project} references {d}; allowed: [{allowed}]"));

        // The list of allowed projects covers direct references only; the Raylib ban covers
        // whatever can be reached, the project itself included.
        foreach ((string reached, string via) in Closure(path))
        {
            string name = Path.GetFileNameWithoutExtension(reached);
            Assert.False(name.Contains("Raylib", StringComparison.OrdinalIgnoreCase), $"{project} reaches {name} through {via}");
            foreach (string package in PackageReferences(reached))
                Assert.False(package.Contains("Raylib", StringComparison.OrdinalIgnoreCase), $"{project} reaches package {package} through {via}");
        }
    }

    /// <summary>The project itself and every project it reaches, each with the chain that reaches it.</summary>
    private static List<(string path, string via)> Closure(string project)
    {
        // Serves as the visited set and as the record of how a project was reached. Full paths
        // make two relative spellings of one project a single key, which also ends the walk if
        // references loop.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal) { [Path.GetFullPath(project)] = Path.GetFileNameWithoutExtension(project) };
        var queue = new Queue<string>(seen.Keys);
        while (queue.Count > 0)
        {
            string p = queue.Dequeue();
            foreach (string r in ProjectReferences(p))
            {
                if (seen.ContainsKey(r)) continue;
                // The walk is breadth first, so the chain kept is a shortest one: if A references
                // B and B references C, C gets "A -> B -> C".
                seen[r] = seen[p] + " -> " + Path.GetFileNameWithoutExtension(r);
                queue.Enqueue(r);
            }
        }
        return seen.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    private static IEnumerable<string> ProjectReferences(string project)
    {
        string dir = Path.GetDirectoryName(project)!;
        // Includes are relative to the project's own folder and may use backslashes, which are
        // ordinary characters in a Unix file name. From src/Warhold,
        // "..\Warhold.Wire\Warhold.Wire.csproj" becomes the full path of
        // src/Warhold.Wire/Warhold.Wire.csproj.
        return Items(project, "ProjectReference").Select(i => Path.GetFullPath(Path.Combine(dir, i.Replace('\\', Path.DirectorySeparatorChar))));
    }

    private static IEnumerable<string> PackageReferences(string project) => Items(project, "PackageReference");

    /// <summary>
    /// Reads the raw XML without evaluating it: conditions are ignored, imported files are not
    /// followed, and items without an Include are skipped.
    /// </summary>
    private static IEnumerable<string> Items(string project, string kind) =>
        XDocument.Load(project).Descendants(kind).Select(e => (string?)e.Attribute("Include")).Where(i => !string.IsNullOrEmpty(i)).Select(i => i!);

    /// <summary>
    /// Callers leave the parameter out, so the compiler fills in this source file's path; the
    /// search climbs from there to the folder holding Warhold.slnx.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "")
    {
        for (string? dir = Path.GetDirectoryName(here); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Warhold.slnx"))) return dir;
        // The path compiled in may not exist where the tests run, so the folder of the test
        // binaries is tried next. The trailing separator is trimmed because GetDirectoryName would
        // otherwise only remove it instead of going up a level.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)))
            if (File.Exists(Path.Combine(dir, "Warhold.slnx"))) return dir;
        throw new InvalidOperationException($"No Warhold.slnx above {here} or {AppContext.BaseDirectory}.");
    }

    /// <summary>Folders keyed by their namespace's name under Warhold (Troops), with who uses whom and the file that shows it.</summary>
    private sealed class FolderGraph
    {
        public Dictionary<string, string> Folders { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// User, then used namespace, then the first file found that names it. The inner map is
        /// sorted, so the output and the search order stay the same between runs.
        /// </summary>
        public Dictionary<string, SortedDictionary<string, string>> Uses { get; } = new(StringComparer.Ordinal);

        public List<string> Misplaced { get; } = new();

        /// <summary>
        /// Works in two passes, because a name counts as a use only if it is a known folder, and
        /// the folders are all known only after the first pass.
        /// </summary>
        public static FolderGraph Read(string root)
        {
            var g = new FolderGraph();
            var files = new List<(string folder, string file, string code)>();
            foreach (string sourceRoot in SourceRoots)
            {
                string dir = Path.Combine(root, sourceRoot);
                // Sorted so that the file quoted as evidence for a use does not depend on the file
                // system's order.
                foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                    // Skips build output directly under the source root; a bin or obj folder
                    // deeper down would be read like any other.
                    if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
                    int slash = rel.IndexOf('/', StringComparison.Ordinal);
                    if (slash < 0)
                    {
                        g.Misplaced.Add($"{sourceRoot}/{rel}: every file lives in a subsystem folder");
                        continue;
                    }
                    string folder = rel[..slash];
                    string code = CodeOnly(File.ReadAllText(file));
                    string display = $"{sourceRoot}/{rel}";
                    Match ns = NamespaceDeclaration.Match(code);
                    // Case is ignored because folders are lower case and namespaces are not:
                    // watch/ matches Warhold.Watch. A file that fails is reported and stays out of
                    // the graph.
                    if (!ns.Success || !string.Equals(ns.Groups[1].Value, folder, StringComparison.OrdinalIgnoreCase))
                    {
                        g.Misplaced.Add($"{display}: namespace {(ns.Success ? "Warhold." + ns.Groups[1].Value : "(none)")} does not follow folder {folder}/");
                        continue;
                    }
                    string name = ns.Groups[1].Value;
                    string where = $"{sourceRoot}/{folder}";
                    // A second folder with the same namespace is reported, yet its files still
                    // join the graph, so their uses count under the shared name.
                    if (g.Folders.TryGetValue(name, out string? other) && other != where)
                        g.Misplaced.Add($"{display}: namespace Warhold.{name} is already the folder {other}");
                    g.Folders.TryAdd(name, where);
                    files.Add((name, display, code));
                }
            }
            foreach ((string from, string file, string code) in files)
            {
                foreach (Match m in WarholdName.Matches(code))
                {
                    string to = m.Groups[1].Value;
                    if (to == from || !g.Folders.ContainsKey(to)) continue;
                    if (!g.Uses.TryGetValue(from, out SortedDictionary<string, string>? targets)) g.Uses[from] = targets = new(StringComparer.Ordinal);
                    // Keeps the first file that shows the use; later ones add nothing.
                    targets.TryAdd(to, file);
                }
            }
            return g;
        }

        /// <summary>One loop of folders (first folder repeated at the end), or null when the uses run one way.</summary>
        public List<string>? FindCycle()
        {
            // A missing entry means not visited, 1 means on the current path, 2 means finished
            // without a loop.
            var state = new Dictionary<string, int>(StringComparer.Ordinal);
            var path = new List<string>();
            foreach (string start in Folders.Keys.Order(StringComparer.Ordinal))
            {
                List<string>? c = Visit(start, state, path);
                if (c != null) return c;
            }
            return null;
        }

        /// <summary>
        /// Depth-first step: returns the loop it runs into, or null once everything reachable from
        /// the node is cleared.
        /// </summary>
        private List<string>? Visit(string node, Dictionary<string, int> state, List<string> path)
        {
            state.TryGetValue(node, out int s);
            if (s == 2) return null;
            if (s == 1)
            {
                // Meeting a node already on the path closes a loop. With the path A, B, C and C
                // using B, the part from B on is kept and B is added again: B, C, B. A, which only
                // leads there, is left out.
                List<string> loop = path.Skip(path.IndexOf(node)).ToList();
                loop.Add(node);
                return loop;
            }
            state[node] = 1;
            path.Add(node);
            if (Uses.TryGetValue(node, out SortedDictionary<string, string>? targets))
            {
                foreach (string next in targets.Keys)
                {
                    List<string>? c = Visit(next, state, path);
                    if (c != null) return c;
                }
            }
            // Taking the node off keeps the path to the current chain alone, and marking it
            // finished means it is not searched again from another folder.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }

        /// <summary>
        /// Expects a closed list as FindCycle returns it, so neighbouring pairs are the uses: B, C,
        /// B gives two lines, B to C and C to B. The lookups hold because the search took every
        /// step from Uses.
        /// </summary>
        public string Describe(List<string> cycle)
        {
            var sb = new StringBuilder("Folders use each other in a loop: ");
            sb.Append(string.Join(" -> ", cycle.Select(n => Folders[n]))).AppendLine();
            for (int i = 0; i + 1 < cycle.Count; i++)
                sb.AppendLine($"  {Folders[cycle[i]]} uses Warhold.{cycle[i + 1]} in {Uses[cycle[i]][cycle[i + 1]]}");
            return sb.ToString();
        }
    }

    /// <summary>The source with comments and the insides of string and character literals blanked, so only code names count.</summary>
    private static string CodeOnly(string source)
    {
        var sb = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char n = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && n == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
            }
            else if (c == '/' && n == '*')
            {
                // The space keeps the words on both sides of the comment from joining; an unclosed
                // comment runs to the end of the source.
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' && n == '"' && i + 2 < source.Length && source[i + 2] == '"')
            {
                // A raw string closes with as many quotes as opened it, so they are counted first.
                // This branch must come before the plain one, which would take the first two
                // quotes for an empty string.
                int quotes = 0;
                while (i < source.Length && source[i] == '"') { quotes++; i++; }
                int end = source.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + quotes;
                sb.Append("\"\"");
            }
            else if (c == '"' || c == '\'')
            {
                // Recognises both prefix orders: in $@ the at sign stands right before the quote,
                // in @$ it is one further back.
                bool verbatim = i > 0 && source[i - 1] == '@' || i > 1 && source[i - 1] == '$' && source[i - 2] == '@';
                i++;
                // A plain literal also ends at the line's end, so a stray quote cannot swallow the
                // code that follows.
                while (i < source.Length && source[i] != c && (verbatim || source[i] != '\n'))
                {
                    // A doubled quote in a verbatim string and a backslash pair in a plain one are
                    // stepped over together, so the quote inside them does not end the literal.
                    if (verbatim && source[i] == '"' && i + 1 < source.Length && source[i + 1] == '"') i += 2;
                    else if (!verbatim && source[i] == '\\') i += 2;
                    else i++;
                }
                i++;
                sb.Append(c).Append(c);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }
}
