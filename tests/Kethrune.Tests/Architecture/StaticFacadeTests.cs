/*
 * Scans the source text of the game's projects with a regular expression and fails when matches
 * exceed a per-file or an overall ceiling. GameSources supplies the files, Count tallies the
 * matches in one text, and the fact compares the sums with the limits. The theory runs Count on
 * single lines to pin down what the expression accepts.
 */
using System.Text.RegularExpressions;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The static pass-through properties are frozen: a new screen takes its services through its factory, so what it
/// needs reads from its constructor. These are ceilings; lower them as facades go.
/// </summary>
public sealed class StaticFacadeTests
{
    // A static property that reads through to host state or another facade: "{ get => …" or "=> S./GameServices./…".
    private static readonly Regex s_forwarding = new(
        @"public\s+static\s+(?!class\b|void\b|readonly\b|event\b|async\b|extern\b|partial\b|const\b)[\w<>\[\]?,.() ]+?\s+(\w+)\s*(?:\{\s*get\s*=>|=>\s*(?:S|GameServices|ServiceLocator|GameState|CoreServices)\b)");

    /// <summary>
    /// Keys are file names without extension, not class names. A ceiling is inclusive, and a key
    /// with no matching file counts as 0 and passes.
    /// </summary>
    private static readonly Dictionary<string, int> s_ceilings = new(StringComparer.Ordinal)
    {
        ["ServiceLocator"] = 42, ["GameState"] = 9, ["CoreServices"] = 17, ["GameConstants"] = 119,
    };

    /// <summary>
    /// Covers the files above too: with those at their ceilings (42 + 9 + 17 + 119 = 187), 104
    /// remain for all others.
    /// </summary>
    private const int AllFilesCeiling = 291;

    /// <summary>
    /// A "{ get =&gt;" body counts whatever it reads, while a bare "=&gt;" counts only before one
    /// of the listed names.
    /// </summary>
    internal static Dictionary<string, int> Count(string source) =>
        s_forwarding.Matches(source).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void NoNewStaticForwardingPropertyIsAdded()
    {
        var perFile = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (_, file) in GameSources.All())
        {
            int n = Count(File.ReadAllText(file)).Values.Sum();
            if (n == 0) continue;
            string owner = Path.GetFileNameWithoutExtension(file);
            // Files of the same name in different folders add up under one key.
            perFile[owner] = perFile.GetValueOrDefault(owner) + n;
        }
        // Indexing perFile is safe here, since only a key with a count above its ceiling gets
        // through the filter.
        var over = s_ceilings.Where(c => perFile.GetValueOrDefault(c.Key) > c.Value)
            .Select(c => $"{c.Key}: {perFile[c.Key]} (at most {c.Value})").ToList();
        int total = perFile.Values.Sum();
        if (total > AllFilesCeiling)
            over.Add($"all files: {total} (at most {AllFilesCeiling}); by file: " +
                     string.Join(", ", perFile.OrderByDescending(p => p.Value).Select(p => p.Key + " " + p.Value)));
        Assert.True(over.Count == 0, "new static forwarding properties (hand the service to the screen's factory instead):\n" + string.Join("\n", over));
    }

    /// <summary>
    /// Twice is not counted because ")" stands between its last word and the arrow.
    /// </summary>
    [Theory]
    [InlineData("public static MainGame? MainGame { get => S.MainGame; set => S.MainGame = value; }", 1)]
    [InlineData("public static IShop Shop => GameServices.Get<IShop>();", 1)]
    [InlineData("public static Player? Player => GameState.Player;", 1)]
    [InlineData("public static int Twice(int x) => S.Twice(x);", 0)]
    [InlineData("public static readonly int Max = 3;", 0)]
    [InlineData("public static string Name { get; set; } = \"\";", 0)]
    public void TheCountTakesForwardingPropertiesOnly(string line, int expected) =>
        Assert.Equal(expected, Count(line).Values.Sum());
}
