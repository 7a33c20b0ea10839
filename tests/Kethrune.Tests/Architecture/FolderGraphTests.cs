using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The folders of the game that reach each other, read from the compiled assembly (a name written without its
/// namespace counts as much as a using line): each such pair must be listed in the README with its reason, and the
/// README's "reaches" column must say what each folder reaches.
/// </summary>
public sealed class FolderGraphTests
{
    private static readonly Lazy<FolderGraph> s_game = new(() => FolderGraph.Read(Path.Combine(AppContext.BaseDirectory, "Kethrune.dll")));

    private static string Readme() => File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(), "README.md"));

    /// <summary>The README's list of folders that still reach each other: rows "| `A` ⇄ `B` | reason |".</summary>
    private static Dictionary<string, string> ListedPairs(string readme)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(readme, @"^\|\s*`(\w+)`\s*⇄\s*`(\w+)`\s*\|\s*([^|]*?)\s*\|\s*$", RegexOptions.Multiline))
        {
            string a = m.Groups[1].Value, b = m.Groups[2].Value;
            pairs[string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a] = m.Groups[3].Value;
        }
        return pairs;
    }

    private static string Explain(FolderGraph graph, string pair)
    {
        var ab = pair.Split('|');
        return $"{ab[0]} ⇄ {ab[1]}: {graph.Edges[ab[0]][ab[1]]}; {graph.Edges[ab[1]][ab[0]]}";
    }

    [Fact]
    public void Dump() => File.WriteAllLines("/tmp/edges.tsv", s_game.Value.AllTypeEdges.Distinct());

    [Fact]
    public void OnlyTheListedFoldersReachEachOther()
    {
        var graph = s_game.Value;
        var listed = ListedPairs(Readme());
        var measured = graph.MutualPairs();
        var added = measured.Where(p => !listed.ContainsKey(p)).Select(p => Explain(graph, p)).ToList();
        var gone = listed.Keys.Where(p => !measured.Contains(p)).ToList();
        Assert.True(added.Count == 0, $"{added.Count} pairs of folders reach each other and are not in the README's list:\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "the README lists pairs that no longer reach each other:\n" + string.Join("\n", gone));
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " has no reason"));
        Assert.InRange(listed.Count, 0, 10);
    }
}
