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

    [Fact]
    public void OnlyTheListedServerFoldersReachEachOther()
    {
        var graph = s_server.Value;
        var listed = FolderGraphTests.ListedPairs(ServerDoc());
        var measured = graph.MutualPairs();
        var added = measured.Where(p => !listed.ContainsKey(p)).Select(p => FolderGraphTests.Explain(graph, p)).ToList();
        var gone = listed.Keys.Where(p => !measured.Contains(p)).ToList();
        Assert.True(added.Count == 0, $"{added.Count} pairs of the server's folders reach each other and are not in the server document's list:\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "the server document lists pairs that no longer reach each other:\n" + string.Join("\n", gone));
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " has no reason"));
    }
}
