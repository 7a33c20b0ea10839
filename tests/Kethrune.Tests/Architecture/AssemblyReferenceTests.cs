using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The layers as the compiler sees them: the references of the built assemblies and the project reference lists.
/// The battle rules reach neither the engine nor the game, the local server reaches the game only through the
/// rules, the game's leaves and contracts (Kethrune.Contracts) reach only the engine and Kethrune.Core, and no two
/// assemblies reach each other round a cycle.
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
    };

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
            graph[Path.GetFileNameWithoutExtension(csproj)] = XDocument.Load(csproj).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension((string?)r.Attribute("Include") ?? "").Split('\\', '/')[^1]).ToList();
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
        Assert.Contains("Kethrune.Rules", graph["Kethrune"]);
        Assert.Contains("Kethrune.Contracts", graph["Kethrune"]);
    }

    [Fact]
    public void TheGameDefinesNothingOfTheLeavesOrTheContracts()
    {
        // A file left in (or added to) src/Kethrune/Core or src/Kethrune/Contracts would compile into the game and
        // could reach any feature again.
        var strays = typeof(Kethrune.App.RootScene).Assembly.GetTypes()
            .Where(t => t.Namespace is "Kethrune.Core" or "Kethrune.Contracts"
                     || t.Namespace?.StartsWith("Kethrune.Core.", StringComparison.Ordinal) == true
                     || t.Namespace?.StartsWith("Kethrune.Contracts.", StringComparison.Ordinal) == true)
            .Select(t => t.FullName).ToList();
        Assert.True(strays.Count == 0, "types of Core or Contracts built into the game instead of Kethrune.Contracts:\n" + string.Join("\n", strays));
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
