using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The source folders of the game: the game itself and its leaves and contracts, built apart. In both a folder's
/// namespace is "Kethrune." and its path (src/Kethrune.Contracts/Core is Kethrune.Core).
/// </summary>
public static class GameSources
{
    public static readonly string[] Projects = ["Kethrune", "Kethrune.Contracts"];

    public static IEnumerable<string> Roots() => Projects.Select(p => Path.Combine(SampleGameDataTests.RepoRoot(), "src", p));

    /// <summary>Every source file of a folder below the repository's root, without the build's output.</summary>
    public static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    /// <summary>Every source file of the game, with the folder its namespace is read from.</summary>
    public static IEnumerable<(string root, string file)> All() =>
        Roots().SelectMany(root => Files(root).Select(file => (root, file)));
}
