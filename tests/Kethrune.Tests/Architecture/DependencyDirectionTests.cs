/*
 * Checks layering by running regular expressions over source text, without compiling anything.
 * Reaches takes the files of a folder, strips comments and strings, and yields the namespaces
 * found by the using-line and qualified-name patterns; the Core and engine tests then reject
 * whatever lies outside their allowed roots. The folder-pair test builds its own graph from the
 * same patterns, and the namespace test compares declarations with paths. The last test feeds the
 * patterns a known text, so that a pattern that stops matching does not make the other tests pass
 * on nothing.
 */
using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The direction of dependencies, read from the sources: the engine knows nothing of the game, the game's Core knows
/// nothing of the rest of the game, and every file's namespace follows its folder.
/// </summary>
public sealed class DependencyDirectionTests
{
    /// <summary>
    /// Captures the full dotted name after the optional global, static and alias parts: "global
    /// using static Kethrune.UI.Theme;" gives "Kethrune.UI.Theme".
    /// </summary>
    private static readonly Regex s_using = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?(Kethrune(?:\.\w+)*)\s*;", RegexOptions.Multiline);
    // Fully qualified names reach past the using lines.
    private static readonly Regex s_qualified = new(@"(?<![\w.])(?:global::)?Kethrune\.(\w+)\.", RegexOptions.Multiline);
    /// <summary>
    /// Only a file-scoped declaration at the start of a line matches, because the semicolon is
    /// required.
    /// </summary>
    private static readonly Regex s_namespace = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);

    private static IEnumerable<string> Sources(string folder) => GameSources.Files(Path.Combine(SampleGameDataTests.RepoRoot(), folder));

    /// <summary>Every game namespace a source names (through using lines or qualified names), with the line that names it.</summary>
    private static IEnumerable<(string file, string ns)> Reaches(string folder)
    {
        foreach (var file in Sources(folder))
        {
            // Stripping comes first, so a namespace mentioned only in a comment or a quoted string
            // is not taken for a dependency.
            string text = StripComments(File.ReadAllText(file));
            foreach (Match m in s_using.Matches(text)) yield return (file, m.Groups[1].Value);
            foreach (Match m in s_qualified.Matches(text)) yield return (file, "Kethrune." + m.Groups[1].Value);
        }
    }

    /// <summary>
    /// One pattern covers all three forms because the leftmost match wins: a string holding "//" is
    /// consumed as a string before its slashes can start a comment. Singleline lets a block comment
    /// span lines.
    /// </summary>
    private static string StripComments(string text) =>
        Regex.Replace(text, @"//[^\n]*|/\*.*?\*/|""(?:\\.|[^""\\\n])*""", "", RegexOptions.Singleline);

    /// <summary>
    /// The added dot keeps a namespace that merely begins with the same letters out:
    /// "Kethrune.CoreTools" is not within "Kethrune.Core".
    /// </summary>
    private static bool IsWithin(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    [Fact]
    public void CoreReachesNothingOfTheGameButItself()
    {
        // Engine namespaces are allowed beside Core's own. A qualified name arrives cut to two
        // segments, which is enough for this comparison.
        var bad = Reaches("src/Kethrune.Contracts/Core")
            .Where(r => !IsWithin(r.ns, "Kethrune.Core") && !IsWithin(r.ns, "Kethrune.Engine"))
            .Select(r => $"{Path.GetFileName(r.file)} -> {r.ns}")
            .Distinct().ToList();
        Assert.True(bad.Count == 0, "Core depends on other game namespaces:\n" + string.Join("\n", bad));
    }

    [Theory]
    [InlineData("src/Kethrune.Engine")]
    [InlineData("src/Kethrune.Engine.Raylib")]
    public void TheEngineReachesNothingOfTheGame(string folder)
    {
        var bad = Reaches(folder)
            .Where(r => !IsWithin(r.ns, "Kethrune.Engine"))
            .Select(r => $"{Path.GetFileName(r.file)} -> {r.ns}")
            .Distinct().ToList();
        Assert.True(bad.Count == 0, "the engine depends on the game:\n" + string.Join("\n", bad));
    }

    // The pairs of folders whose namespaces name each other anywhere under src/, the rules assembly included.
    private const int MostMutualPairs = 6;

    /// <summary>
    /// Two folders form a pair when sources on both sides name the other's namespace. The figure is
    /// a ceiling, so fewer pairs pass as well.
    /// </summary>
    [Fact]
    public void AtMostSixPairsOfFoldersNameEachOthersNamespaces()
    {
        // Takes the segment after the root: "Kethrune.UI.Widgets" gives "UI", while a bare
        // "Kethrune" stays as it is.
        static string Top(string ns) => ns.Split('.') is { Length: > 1 } parts ? parts[1] : ns;
        var edges = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var file in Sources("src"))
        {
            string text = StripComments(File.ReadAllText(file));
            // Files with no file-scoped namespace below the root have no folder to start an edge
            // from, so they are passed over.
            if (s_namespace.Match(text) is not { Success: true } own || !own.Groups[1].Value.StartsWith("Kethrune.", StringComparison.Ordinal)) continue;
            string from = Top(own.Groups[1].Value);
            var named = s_using.Matches(text).Select(m => Top(m.Groups[1].Value)).Concat(s_qualified.Matches(text).Select(m => m.Groups[1].Value));
            foreach (string to in named.Where(t => t != from))
            {
                if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new(StringComparer.Ordinal);
                // TryAdd keeps the first file found for an edge, which the failure message shows
                // as the example.
                targets.TryAdd(to, Path.GetRelativePath(SampleGameDataTests.RepoRoot(), file));
            }
        }
        // The ordinal comparison reports a pair from its lower name only, so Battle and UI count
        // once, under Battle.
        var pairs = edges.SelectMany(e => e.Value.Keys.Where(to => string.CompareOrdinal(e.Key, to) < 0 && edges.TryGetValue(to, out var back) && back.ContainsKey(e.Key))
            .Select(to => $"{e.Key} ⇄ {to} ({e.Value[to]}; {edges[to][e.Key]})")).Order(StringComparer.Ordinal).ToList();
        Assert.True(pairs.Count <= MostMutualPairs, $"{pairs.Count} pairs of folders name each other:\n" + string.Join("\n", pairs));
    }

    [Fact]
    public void EveryGameFilesNamespaceFollowsItsFolder()
    {
        var bad = new List<string>();
        foreach (var (root, file) in GameSources.All())
        {
            var m = s_namespace.Match(File.ReadAllText(file));
            if (!m.Success) continue;
            string folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            // A file directly in its project root is expected in "Kethrune"; one in Heroes/Views
            // is expected in "Kethrune.Heroes.Views".
            string expected = folder == "." ? "Kethrune" : "Kethrune." + folder.Replace(Path.DirectorySeparatorChar, '.');
            if (m.Groups[1].Value != expected) bad.Add($"{Path.GetRelativePath(root, file)}: {m.Groups[1].Value}, not {expected}");
        }
        Assert.True(bad.Count == 0, "namespaces that do not follow their folder:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void TheRulesSeeADependencyWhereThereIsOne()
    {
        // The readers themselves: a using line, a qualified name and a comment that only mentions a namespace.
        const string text = "using Kethrune.UI;\nvar x = new global::Kethrune.Net.Thing();\n// Kethrune.Player.Deck\n";
        var usings = s_using.Matches(StripComments(text)).Select(m => m.Groups[1].Value);
        var qualified = s_qualified.Matches(StripComments(text)).Select(m => m.Groups[1].Value);
        // The using line has no dot after "UI", so only the first pattern sees it, and the
        // commented name reaches neither.
        Assert.Equal(new[] { "Kethrune.UI" }, usings);
        Assert.Equal(new[] { "Net" }, qualified);
    }
}
