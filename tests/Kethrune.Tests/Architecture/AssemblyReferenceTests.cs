using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The layers as the compiler sees them: the references of the built assemblies and the project reference lists.
/// The battle rules reach neither the engine nor the game, the local server reaches the game only through the
/// rules, the game's leaves and contracts (Kethrune.Contracts) reach only the engine and Kethrune.Core, the
/// model (Kethrune.Model) neither the UI kit (Kethrune.UI) nor the shell (Kethrune.Foundation), none of the three a
/// feature, no two assemblies reach each other round a cycle, and the architecture document's list of the game's
/// assemblies is what each project references.
/// </summary>
public sealed class AssemblyReferenceTests
{
    // What the lower assemblies may reach of ours; everything else they name must be the platform's.
    private static readonly Dictionary<string, string[]> s_allowed = new(StringComparer.Ordinal)
    {
        ["Kethrune.Core"] = [],
        ["Kethrune.Rules"] = ["Kethrune.Core"],
        ["Kethrune.Contracts"] = ["Kethrune.Core", "Kethrune.Engine"],
        ["Kethrune.DevServer"] = ["Kethrune.Rules", "Kethrune.Core"],
        // The model stands under the UI kit, the kit under the shell, and the shell under every feature that names it.
        ["Kethrune.Model"] = ["Kethrune.Core", "Kethrune.Engine", "Kethrune.Contracts", "Kethrune.Rules"],
        ["Kethrune.UI"] = ["Kethrune.Core", "Kethrune.Engine", "Kethrune.Contracts", "Kethrune.Model"],
        ["Kethrune.Foundation"] = ["Kethrune.Core", "Kethrune.Engine", "Kethrune.Contracts", "Kethrune.Model", "Kethrune.UI"],
    };

    // Every game project may reference these without naming them in the architecture document.
    private static readonly string[] s_underEveryProject = ["Kethrune.Engine", "Kethrune.Core", "Kethrune.Contracts"];

    /// <summary>Our built assemblies beside the tests, each with the assemblies of ours its metadata references.</summary>
    private static Dictionary<string, List<string>> BuiltGraph()
    {
        var graph = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(AppContext.BaseDirectory, "Kethrune*.dll"))
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            string name = md.GetString(md.GetAssemblyDefinition().Name);
            graph[name] = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))
                .Where(n => n.StartsWith("Kethrune", StringComparison.Ordinal)).ToList();
        }
        return graph;
    }

    /// <summary>The projects under src/, each with the projects its ProjectReference list names.</summary>
    private static Dictionary<string, List<string>> ProjectGraph()
    {
        var graph = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var csproj in Directory.EnumerateFiles(Path.Combine(SampleGameDataTests.RepoRoot(), "src"), "*.csproj", SearchOption.AllDirectories))
        {
            graph[Path.GetFileNameWithoutExtension(csproj)] = GameSources.References(XDocument.Load(csproj));
        }
        return graph;
    }

    public static TheoryData<string> Graphs => new() { "built", "projects" };

    private static Dictionary<string, List<string>> Graph(string which) => which == "built" ? BuiltGraph() : ProjectGraph();

    [Theory]
    [MemberData(nameof(Graphs))]
    public void TheRulesAndTheServerReachOnlyTheLayersBelowThem(string which)
    {
        var graph = Graph(which);
        Assert.True(graph.ContainsKey("Kethrune.Rules") && graph.ContainsKey("Kethrune.Contracts") && graph.ContainsKey("Kethrune"),
            "the rules, the contracts or the game is missing from the " + which + " graph");
        var bad = s_allowed.Where(a => graph.ContainsKey(a.Key))
            .SelectMany(a => graph[a.Key].Where(r => !a.Value.Contains(r)).Select(r => a.Key + " -> " + r)).ToList();
        Assert.True(bad.Count == 0, "references past the allowed layers (" + which + "):\n" + string.Join("\n", bad));
        Assert.Contains("Kethrune.Rules", graph["Kethrune.Battle"]);
        Assert.Contains("Kethrune.Model", graph["Kethrune.UI"]);
        Assert.Contains("Kethrune.UI", graph["Kethrune.Foundation"]);
        Assert.Contains("Kethrune.Contracts", graph["Kethrune"]);
    }

    [Fact]
    public void TheGameDefinesNothingOfTheLeavesOrTheContracts()
    {
        // A Core or Contracts folder left in (or added to) another project of the game would compile into it and
        // could reach any feature again.
        var strays = GameSources.Assemblies().Where(a => a.GetName().Name != "Kethrune.Contracts").SelectMany(a => a.GetTypes())
            .Where(t => t.Namespace is "Kethrune.Core" or "Kethrune.Contracts"
                     || t.Namespace?.StartsWith("Kethrune.Core.", StringComparison.Ordinal) == true
                     || t.Namespace?.StartsWith("Kethrune.Contracts.", StringComparison.Ordinal) == true)
            .Select(t => t.FullName).ToList();
        Assert.True(strays.Count == 0, "types of Core or Contracts built into the game instead of Kethrune.Contracts:\n" + string.Join("\n", strays));
    }

    /// <summary>The README's table of the game's assemblies: rows "| `Kethrune.X` | folders | references |".</summary>
    private static Dictionary<string, (HashSet<string> Folders, HashSet<string> References)> ListedAssemblies()
    {
        string doc = File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(), "docs", "architecture.md"));
        var rows = new Dictionary<string, (HashSet<string>, HashSet<string>)>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(doc, @"^\|\s*`(Kethrune[\w.]*)`\s*\|([^|\n]*)\|([^|\n]*)\|\s*$", RegexOptions.Multiline))
        {
            // A folder named with what of it the project holds ("`Heroes` (the roster's model)") counts as the folder.
            var folders = Regex.Matches(Regex.Replace(m.Groups[2].Value, @"\([^)]*\)", ""), @"`(\w+)`").Select(f => f.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            var references = Regex.Matches(m.Groups[3].Value, @"`(Kethrune[\w.]*)`").Select(r => r.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            rows[m.Groups[1].Value] = (folders, references);
        }
        return rows;
    }

    [Fact]
    public void TheArchitectureDocumentSaysWhatEachAssemblyOfTheGameHoldsAndReferences()
    {
        var listed = ListedAssemblies();
        var built = BuiltGraph();
        var bad = new List<string>();
        foreach (var project in GameSources.Projects.Where(p => p != "Kethrune.Contracts"))
        {
            var csproj = XDocument.Load(GameSources.ProjectFile(project));
            var references = GameSources.References(csproj).Where(r => !s_underEveryProject.Contains(r)).ToHashSet(StringComparer.Ordinal);
            var folders = GameSources.Folders(project).ToHashSet(StringComparer.Ordinal);
            if (!listed.TryGetValue(project, out var row)) { bad.Add(project + " has no row"); continue; }
            if (!row.References.SetEquals(references))
                bad.Add($"{project}: the architecture document says {string.Join(", ", row.References.Order())}; its project references {string.Join(", ", references.Order())}");
            if (!row.Folders.SetEquals(folders))
                bad.Add($"{project}: the architecture document says it holds {string.Join(", ", row.Folders.Order())}; it holds {string.Join(", ", folders.Order())}");
            // A reference the code no longer needs would let it reach that project again unseen.
            var unused = references.Where(r => !built[project].Contains(r)).ToList();
            if (unused.Count > 0) bad.Add(project + " references what it never names: " + string.Join(", ", unused));
            // What is not listed cannot be reached through another project's references either.
            if (csproj.Descendants("DisableTransitiveProjectReferences").FirstOrDefault()?.Value != "true")
                bad.Add(project + " lets its references' references through");
        }
        bad.AddRange(listed.Keys.Where(k => !GameSources.Projects.Contains(k)).Select(k => k + " is listed and is no project of the game"));
        Assert.True(bad.Count == 0, "the architecture document's assemblies of the game are not the projects':\n" + string.Join("\n", bad));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void NoAssembliesReachEachOtherRoundACycle(string which)
    {
        var cycle = FindCycle(Graph(which));
        Assert.True(cycle == null, "a cycle of references (" + which + "): " + string.Join(" -> ", cycle ?? []));
    }

    [Fact]
    public void TheCycleFinderSeesACycleWhereThereIsOne()
    {
        var graph = new Dictionary<string, List<string>> { ["A"] = ["B"], ["B"] = ["C"], ["C"] = ["A"], ["D"] = ["A"] };
        Assert.Equal(new[] { "A", "B", "C", "A" }, FindCycle(graph));
        Assert.Null(FindCycle(new Dictionary<string, List<string>> { ["A"] = ["B", "C"], ["B"] = ["C"] }));
    }

    /// <summary>One cycle of the graph, its first node repeated at its end, or null.</summary>
    private static List<string>? FindCycle(Dictionary<string, List<string>> graph)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        List<string>? cycle = null;
        void Visit(string n)
        {
            if (cycle != null || state.GetValueOrDefault(n) == 2) return;
            if (state.GetValueOrDefault(n) == 1)
            {
                cycle = path.Skip(path.IndexOf(n)).Append(n).ToList();
                return;
            }
            state[n] = 1;
            path.Add(n);
            foreach (var r in graph.GetValueOrDefault(n) ?? []) Visit(r);
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        foreach (var n in graph.Keys) Visit(n);
        return cycle;
    }
}
