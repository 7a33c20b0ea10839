using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The source files that read the two facades (or the per-host holders of the model and the UI kit beneath them): a screen, popup or feature service takes what it uses from its
/// module's factory instead (the shell's view, <c>GameContext</c>), so the counts only fall. These are ceilings:
/// lower them when the counts fall.
/// </summary>
public sealed class FacadeReadersTests
{
    private const int MostFiles = 58;
    private const int MostScreens = 0;

    /// <summary>The projects whose screens and popups take everything from their makers; none of them reads a facade again.</summary>
    private static readonly string[] s_handedOver =
        ["Kethrune", "Kethrune.Accounts", "Kethrune.Battle", "Kethrune.Developer", "Kethrune.Dungeon", "Kethrune.Events", "Kethrune.Gear",
         "Kethrune.Guild", "Kethrune.Heroes", "Kethrune.Platform", "Kethrune.Progression", "Kethrune.Pvp", "Kethrune.Quests",
         "Kethrune.Services", "Kethrune.Settings", "Kethrune.Shop", "Kethrune.Social", "Kethrune.Town", "Kethrune.UI", "Kethrune.WorldMap"];

    private static readonly Regex s_read = new(@"\b(?:ServiceLocator|GameState)\.|\b(?:ModelServices|UIServices)\.Current\b", RegexOptions.Compiled);
    private static readonly Regex s_screen = new(@"class\s+\w+\s*(?:\([^)]*\))?\s*:\s*(?:BaseScene|PopupBehavior|BaseScreenController)\b", RegexOptions.Compiled);

    /// <summary>True when a line of code (not a comment) reads one of the facades.</summary>
    internal static bool ReadsFacade(string source) =>
        source.Split('\n').Any(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal) && s_read.IsMatch(line));

    internal static bool IsScreen(string source) => s_screen.IsMatch(source);

    /// <summary>Every source file under src/ that reads a facade, by its path below src/, with whether it holds a screen.</summary>
    private static List<(string Path, bool Screen)> Readers()
    {
        string src = Path.Combine(SampleGameDataTests.RepoRoot(), "src");
        return GameSources.Files(src).Select(f => (f, text: File.ReadAllText(f))).Where(x => ReadsFacade(x.text))
            .Select(x => (Path.GetRelativePath(src, x.f).Replace('\\', '/'), IsScreen(x.text))).OrderBy(x => x.Item1, StringComparer.Ordinal).ToList();
    }

    private static string ByProject(IEnumerable<string> files) => string.Join(", ", files.GroupBy(f => f.Split('/')[0])
        .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}"));

    [Fact]
    public void NoMoreFilesReadTheFacadesThanThePinnedFigure()
    {
        var readers = Readers().Select(r => r.Path).ToList();
        Assert.True(readers.Count <= MostFiles,
            $"{readers.Count} files read ServiceLocator or GameState (at most {MostFiles}); hand the screen or service what it uses from its factory.\n" +
            "by project: " + ByProject(readers));
    }

    [Fact]
    public void NoMoreScreensReadTheFacadesThanThePinnedFigureAndNoneOfTheHandedOverProjects()
    {
        var screens = Readers().Where(r => r.Screen).Select(r => r.Path).ToList();
        var back = screens.Where(s => s_handedOver.Contains(s.Split('/')[0])).ToList();
        Assert.True(back.Count == 0, "screens that read a facade again (take it from the maker): " + string.Join(", ", back));
        Assert.True(screens.Count <= MostScreens,
            $"{screens.Count} screens read ServiceLocator or GameState (at most {MostScreens}).\nby project: " + ByProject(screens));
    }

    [Theory]
    [InlineData("var p = GameState.Player;", true)]
    [InlineData("ServiceLocator.SoundManager?.PlayClip(\"x\");", true)]
    [InlineData("    // ServiceLocator.Popups is read by the shell", false)]
    [InlineData("    /// <see cref=\"GameState.Authentication\"/>", false)]
    [InlineData("var p = m_game.Player; // not GameStateX.Player", false)]
    [InlineData("Shell.ServiceLocator.SceneManager", true)]
    [InlineData("var w = ModelServices.Current.Watchdog;", true)]
    [InlineData("UIServices.Current.Popups?.Close(this);", true)]
    public void TheCountTakesCodeReadingAFacade(string line, bool expected) => Assert.Equal(expected, ReadsFacade(line));

    [Theory]
    [InlineData("public sealed class QuestPopup : PopupBehavior", true)]
    [InlineData("public sealed class TownScene : BaseScene, IHud", true)]
    [InlineData("public sealed class BoardBattles(GameContext game) : IMapBattles", false)]
    [InlineData("public sealed class QuestManager", false)]
    public void AScreenIsAClassOnAScreenBase(string line, bool expected) => Assert.Equal(expected, IsScreen(line));
}
