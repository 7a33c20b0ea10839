using System.Text.RegularExpressions;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The game keeps its state per host: a static field that is neither constant nor read-only, or a static
/// auto-property, would be shared by every game in the process (two test games, or a game and its showcase), as a
/// guild door held open by another game was.
/// </summary>
public sealed class StaticStateTests
{
    private static readonly Regex s_field = new(
        @"^\s*(?:(?:public|private|internal|protected)\s+)*static\s+(?!(?:new\s+)?(?:readonly|class|extern|partial|void|async|implicit|explicit)\b)[\w<>\[\]?,. ]+?\s+(\w+)\s*(?:=(?!>)|;)",
        RegexOptions.Multiline);

    // An auto-property keeps a hidden field of its own.
    private static readonly Regex s_autoProperty = new(
        @"^\s*(?:(?:public|private|internal|protected)\s+)*static\s+(?!(?:new\s+)?(?:readonly|class)\b)[\w<>\[\]?,. ]+?\s+(\w+)\s*\{\s*(?:(?:private|internal|protected)\s+)?(?:get|set|init)\s*;",
        RegexOptions.Multiline);

    // The bindings every host shares on purpose, set once as the game's code loads: its do-nothing defaults and its
    // modules, the same for all.
    private static readonly string[] s_shared = ["ServiceRegistry.InstallDefaults", "GameModules.All"];

    [Fact]
    public void NoGameFileKeepsAMutableStaticField()
    {
        var found = GameSources.All()
            .SelectMany(f => s_field.Matches(File.ReadAllText(f.file)).Concat(s_autoProperty.Matches(File.ReadAllText(f.file)))
                .Select(m => Path.GetFileNameWithoutExtension(f.file) + "." + m.Groups[1].Value))
            .Where(name => !s_shared.Contains(name))
            .ToList();
        Assert.True(found.Count == 0, "process-wide mutable statics (keep them in the host's state, GameServices.State<T>()):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("    private static bool _doorPending;", 1)]
    [InlineData("    public static string EVENT = \"\", LEADERBOARD = \"\";", 1)]
    [InlineData("    public static readonly string[] Colours = [];", 0)]
    [InlineData("    public const string NAME = \"x\";", 0)]
    [InlineData("    private static bool Pending { get => S.Pending; set => S.Pending = value; }", 0)]
    [InlineData("    public static EventsTabPopup? instance => Held;", 0)]
    [InlineData("    private static bool IsCard(Grant g) =>", 0)]
    [InlineData("    public static new readonly ComponentKind Kind = ComponentKind.For(\"Events\", null);", 0)]
    [InlineData("    public static int Count { get; private set; }", 1)]
    [InlineData("    public static Action<ServiceRegistry>? InstallDefaults { get; set; }", 1)]
    public void TheReaderFindsMutableStaticFieldsOnly(string line, int expected) =>
        Assert.Equal(expected, s_field.Matches(line).Count + s_autoProperty.Matches(line).Count);
}
