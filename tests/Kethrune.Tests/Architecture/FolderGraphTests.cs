using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The folders of the game that reach each other, read from the compiled assemblies (a name written without its
/// namespace counts as much as a using line): each such pair must be listed in the architecture document with its reason, and the
/// README's "reaches" column must say what each folder reaches.
/// </summary>
public sealed class FolderGraphTests
{
    // The game's folders are built into several assemblies (the contracts, the foundation, a project per feature, the application), read as one.
    private static readonly Lazy<FolderGraph> s_game = new(() => FolderGraph.Read(
        GameSources.Projects.Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll")).ToArray()));

    private static string ArchitectureDoc() => File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(), "docs", "architecture.md"));

    /// <summary>A document's list of folders that still reach each other: rows "| `A` ⇄ `B` | reason |".</summary>
    internal static Dictionary<string, string> ListedPairs(string doc)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(doc, @"^\|\s*`(\w+)`\s*⇄\s*`(\w+)`\s*\|\s*([^|]*?)\s*\|\s*$", RegexOptions.Multiline))
        {
            string a = m.Groups[1].Value, b = m.Groups[2].Value;
            pairs[string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a] = m.Groups[3].Value;
        }
        return pairs;
    }

    internal static string Explain(FolderGraph graph, string pair)
    {
        var ab = pair.Split('|');
        return $"{ab[0]} ⇄ {ab[1]}: {graph.Edges[ab[0]][ab[1]]}; {graph.Edges[ab[1]][ab[0]]}";
    }

    [Fact]
    public void OnlyTheListedFoldersReachEachOther()
    {
        var graph = s_game.Value;
        var listed = ListedPairs(ArchitectureDoc());
        var measured = graph.MutualPairs();
        var added = measured.Where(p => !listed.ContainsKey(p)).Select(p => Explain(graph, p)).ToList();
        var gone = listed.Keys.Where(p => !measured.Contains(p)).ToList();
        Assert.True(added.Count == 0, $"{added.Count} pairs of folders reach each other and are not in the architecture document's list:\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "the architecture document lists pairs that no longer reach each other:\n" + string.Join("\n", gone));
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " has no reason"));
    }

    [Fact]
    public void TheArchitectureDocumentSaysWhatEachFolderReaches()
    {
        var graph = s_game.Value;
        var rows = Regex.Matches(ArchitectureDoc(), @"^\|\s*(`[^|]+)\|[^|\n]*\|([^|\n]*)\|\s*$", RegexOptions.Multiline);
        var bad = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match row in rows)
        {
            // A row may hold several folders ("`Content`, `Content/Delivery`"); it reaches what they reach beyond themselves.
            // The rows of the projects' tables name projects, not folders.
            if (Regex.IsMatch(row.Groups[1].Value, @"^`(src/)?Kethrune[\w.]*`")) continue;
            var folders = Regex.Matches(row.Groups[1].Value, @"`([\w/]+)`").Select(m => m.Groups[1].Value.Split('/')[0]).ToHashSet();
            seen.UnionWith(folders);
            var said = Regex.Matches(row.Groups[2].Value, @"`(\w+)`").Select(m => m.Groups[1].Value).ToHashSet();
            var measured = folders.SelectMany(graph.Reaches).Where(f => !folders.Contains(f)).ToHashSet();
            if (!said.SetEquals(measured))
                bad.Add($"{string.Join(", ", folders)}: the architecture document says {string.Join(", ", said.Order())}; it reaches {string.Join(", ", measured.Order())}");
        }
        var folderless = graph.Edges.Keys.Where(f => !seen.Contains(f)).ToList();
        Assert.True(bad.Count == 0, "the architecture document's reaches column is not what the compiled game reaches:\n" + string.Join("\n", bad));
        Assert.True(folderless.Count == 0, "folders without a row in the architecture document's table: " + string.Join(", ", folderless));
    }
    /// <summary>The layers every screen is placed by: what each of these folders may reach, whatever the architecture document says.</summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Core", [] },
        { "Contracts", ["Core"] },
        // The shell stands under every feature: it may name the model and the kit it hands out, never a feature.
        { "Shell", ["Core", "Contracts", "Net", "Content", "Player", "UI"] },
        // The kit names no feature: a feature's screen built with it lives in that feature's folder.
        { "UI", ["Core", "Contracts", "Shell", "Content", "Player"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void ALowerFolderReachesOnlyWhatIsBelowIt(string folder, string[] allowed)
    {
        var beyond = s_game.Value.Reaches(folder).Where(f => !allowed.Contains(f)).Select(f => f + " (" + s_game.Value.Edges[folder][f] + ")").ToList();
        Assert.True(beyond.Count == 0, folder + " reaches " + string.Join(", ", beyond));
    }

    [Fact]
    public void NothingReachesTheApplicationAtTheTop()
    {
        var graph = s_game.Value;
        var into = graph.Edges.Where(e => e.Value.ContainsKey("App")).Select(e => e.Key + " (" + e.Value["App"] + ")").ToList();
        Assert.True(into.Count == 0, "these folders reach App, which composes them: " + string.Join(", ", into));
    }
}
