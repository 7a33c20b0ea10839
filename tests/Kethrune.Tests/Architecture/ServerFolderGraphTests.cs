using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The server's feature folders that reach each other, read from its compiled assembly as the game's are: each such
/// pair must be listed in the server's document with its reason, and a listed pair that no longer reaches both ways
/// must leave the list.
/// </summary>
public sealed class ServerFolderGraphTests
{
    private static readonly Lazy<FolderGraph> s_server = new(() => FolderGraph.Read("Kethrune.DevServer",
        Path.Combine(AppContext.BaseDirectory, "Kethrune.DevServer.dll")));

    private static string ServerDoc() => File.ReadAllText(Path.Combine(SampleGameDataTests.RepoRoot(), "docs", "server.md"));

    /// <summary>The document's list of folders that still reach each other: rows "| `A` ⇄ `B` | reason |".</summary>
    private static Dictionary<string, string> ListedPairs(string doc)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(doc, @"^\|\s*`(\w+)`\s*⇄\s*`(\w+)`\s*\|\s*([^|]*?)\s*\|\s*$", RegexOptions.Multiline))
        {
            string a = m.Groups[1].Value, b = m.Groups[2].Value;
            pairs[string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a] = m.Groups[3].Value;
        }
        return pairs;
    }

    [Fact]
    public void OnlyTheListedServerFoldersReachEachOther()
    {
        var graph = s_server.Value;
        var listed = ListedPairs(ServerDoc());
        var measured = graph.MutualPairs();
        var added = measured.Where(p => !listed.ContainsKey(p)).Select(p =>
        {
            var ab = p.Split('|');
            return $"{ab[0]} ⇄ {ab[1]}: {graph.Edges[ab[0]][ab[1]]}; {graph.Edges[ab[1]][ab[0]]}";
        }).ToList();
        var gone = listed.Keys.Where(p => !measured.Contains(p)).ToList();
        Assert.True(added.Count == 0, $"{added.Count} pairs of the server's folders reach each other and are not in the server document's list:\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "the server document lists pairs that no longer reach each other:\n" + string.Join("\n", gone));
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " has no reason"));
    }
}
