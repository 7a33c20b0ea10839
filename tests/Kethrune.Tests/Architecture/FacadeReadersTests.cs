using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The source files that read the two facades: a screen, popup or feature service takes what it uses from its
/// module's factory instead, so the count only falls. Lower the pinned figure when it falls.
/// </summary>
public sealed class FacadeReadersTests
{
    private const int MostFiles = 452;

    private static readonly Regex s_read = new(@"\b(?:ServiceLocator|GameState)\.", RegexOptions.Compiled);

    /// <summary>True when a line of code (not a comment) reads one of the facades.</summary>
    internal static bool ReadsFacade(string source) =>
        source.Split('\n').Any(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal) && s_read.IsMatch(line));

    [Fact]
    public void FewerFilesReadTheFacadesThanThePinnedFigure()
    {
        string src = Path.Combine(SampleGameDataTests.RepoRoot(), "src");
        var readers = GameSources.Files(src).Where(f => ReadsFacade(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(src, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        var perProject = readers.GroupBy(f => f.Split('/')[0]).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Count()}");
        Assert.True(readers.Count <= MostFiles,
            $"{readers.Count} files read ServiceLocator or GameState (at most {MostFiles}); hand the screen its services from its factory instead.\n" +
            "by project: " + string.Join(", ", perProject));
    }

    [Theory]
    [InlineData("var p = GameState.Player;", true)]
    [InlineData("ServiceLocator.SoundManager?.PlayClip(\"x\");", true)]
    [InlineData("    // ServiceLocator.Popups is read by the shell", false)]
    [InlineData("var p = m_game.Player; // not GameStateX.Player", false)]
    [InlineData("Shell.ServiceLocator.SceneManager", true)]
    public void TheCountTakesCodeReadingAFacade(string line, bool expected) => Assert.Equal(expected, ReadsFacade(line));
}
