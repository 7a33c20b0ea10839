using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// Which projects still ask the host's registry themselves (<c>GameServices.Get</c>, <c>Find</c> or <c>State</c>)
/// instead of taking what they use from the shell's view their maker hands them. The shell, the application and the
/// module classes may; every other project that does is in the architecture document's "still to move" table, and a
/// project that no longer does leaves it, so the list only shrinks.
/// </summary>
public sealed class RegistryCallersTests
{
    private const string TableHeader = "| project still to move | what still asks the registry |";

    /// <summary>The projects that stand over the features and start them, which ask the registry by design.</summary>
    private static readonly string[] s_shell = ["Kethrune", "Kethrune.Foundation"];

    private static readonly Regex s_call = new(@"\bGameServices\s*\.\s*(?:Get|Find|State)\s*<", RegexOptions.Compiled);
    private static readonly Regex s_module = new(@"class\s+\w+\s*:\s*IGameModule\b", RegexOptions.Compiled);

    /// <summary>True when a line of code (not a comment) asks the registry.</summary>
    internal static bool AsksTheRegistry(string source) =>
        source.Split('\n').Any(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal) && s_call.IsMatch(line));

    internal static bool IsModule(string source) => s_module.IsMatch(source);

    /// <summary>The projects named in the document's table, with the reason given.</summary>
    private static Dictionary<string, string> StillToMove()
    {
        var lines = File.ReadAllLines(Path.Combine(SampleGameDataTests.RepoRoot(), "docs", "architecture.md"));
        int start = Array.FindIndex(lines, l => l.Trim() == TableHeader);
        Assert.True(start >= 0, "docs/architecture.md has no table headed " + TableHeader);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|')))
        {
            var m = Regex.Match(line, @"^\|\s*`(Kethrune[\w.]*)`\s*\|\s*([^|]*?)\s*\|\s*$");
            Assert.True(m.Success, "a row of the still-to-move table that names no project: " + line);
            listed[m.Groups[1].Value] = m.Groups[2].Value;
        }
        return listed;
    }

    /// <summary>Per game project, the files below it (module classes left out) that ask the registry.</summary>
    private static Dictionary<string, List<string>> Callers()
    {
        string src = Path.Combine(SampleGameDataTests.RepoRoot(), "src");
        var callers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var project in GameSources.Projects)
        {
            var files = GameSources.Files(Path.Combine(src, project))
                .Select(f => (f, text: File.ReadAllText(f)))
                .Where(x => AsksTheRegistry(x.text) && !IsModule(x.text))
                .Select(x => Path.GetRelativePath(src, x.f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal).ToList();
            if (files.Count > 0) callers[project] = files;
        }
        return callers;
    }

    [Fact]
    public void OnlyTheShellTheModulesAndTheProjectsStillToMoveAskTheRegistry()
    {
        var listed = StillToMove();
        var back = Callers().Where(c => !s_shell.Contains(c.Key) && !listed.ContainsKey(c.Key))
            .Select(c => c.Key + ": " + string.Join(", ", c.Value)).ToList();
        Assert.True(back.Count == 0,
            "projects that ask GameServices.Get/Find/State again (take it from the GameContext the maker hands over):\n" + string.Join("\n", back));
    }

    [Fact]
    public void AProjectThatHasMovedLeavesTheTable()
    {
        var listed = StillToMove();
        var callers = Callers();
        Assert.All(listed.Keys, p => Assert.Contains(p, GameSources.Projects));
        Assert.All(listed, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), p.Key + " is listed without a reason"));
        var moved = listed.Keys.Where(p => !callers.ContainsKey(p)).ToList();
        Assert.True(moved.Count == 0, "no longer ask the registry, so take them off the still-to-move table: " + string.Join(", ", moved));
        Assert.DoesNotContain(listed.Keys, s_shell.Contains);
    }

    [Theory]
    [InlineData("var shop = GameServices.Get<IShop>();", true)]
    [InlineData("GameServices.Find<IPushNotifications>()?.Unregister();", true)]
    [InlineData("var runs = Kethrune.Core.GameServices.State<MapRuns>();", true)]
    [InlineData("GameServices.Register<IShop>(shop);", false)]
    [InlineData("var game = GameContext.Of(GameServices.Registry);", false)]
    [InlineData("    // GameServices.Get<IShop>() is the shell's", false)]
    [InlineData("var shop = m_game.Get<IShop>();", false)]
    public void TheCountTakesCodeAskingTheRegistry(string line, bool expected) => Assert.Equal(expected, AsksTheRegistry(line));

    [Theory]
    [InlineData("public sealed class TownModule : IGameModule", true)]
    [InlineData("public sealed class TownScene : BaseScene", false)]
    public void AModuleIsAClassOnTheModuleContract(string line, bool expected) => Assert.Equal(expected, IsModule(line));
}
