using System.Reflection;
using System.Xml.Linq;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The projects that hold the game's folders: the contracts and every library under src/ built on them (the program
/// that starts the game is not one). In each, a folder's namespace is "Kethrune." and its path
/// (src/Kethrune.Contracts/Core is Kethrune.Core, src/Kethrune.Town/Town is Kethrune.Town).
/// </summary>
public static class GameSources
{
    public static readonly string[] Projects = FindProjects();

    private static string[] FindProjects()
    {
        var found = new List<string>();
        foreach (var csproj in Directory.EnumerateFiles(Path.Combine(SampleGameDataTests.RepoRoot(), "src"), "*.csproj", SearchOption.AllDirectories))
        {
            string name = Path.GetFileNameWithoutExtension(csproj);
            var doc = XDocument.Load(csproj);
            bool program = doc.Descendants("OutputType").Any(e => e.Value == "Exe");
            if (!program && (name == "Kethrune.Contracts" || References(doc).Contains("Kethrune.Contracts"))) found.Add(name);
        }
        return found.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The projects a project file's ProjectReference list names.</summary>
    public static List<string> References(XDocument csproj) => csproj.Descendants("ProjectReference")
        .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Split('\\', '/')[^1])).ToList();

    public static string ProjectFile(string project) => Path.Combine(SampleGameDataTests.RepoRoot(), "src", project, project + ".csproj");

    /// <summary>The game's built assemblies, loaded.</summary>
    public static IEnumerable<Assembly> Assemblies() => Projects.Select(p => Assembly.Load(p));

    public static IEnumerable<string> Roots() => Projects.Select(p => Path.Combine(SampleGameDataTests.RepoRoot(), "src", p));

    /// <summary>The top folders a project holds (its subsystems), without the build's output.</summary>
    public static IEnumerable<string> Folders(string project) =>
        Directory.GetDirectories(Path.Combine(SampleGameDataTests.RepoRoot(), "src", project)).Select(d => Path.GetFileName(d)!)
            .Where(f => f is not ("bin" or "obj"));

    /// <summary>Every source file of a folder below the repository's root, without the build's output.</summary>
    public static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    /// <summary>Every source file of the game, with the folder its namespace is read from.</summary>
    public static IEnumerable<(string root, string file)> All() =>
        Roots().SelectMany(root => Files(root).Select(file => (root, file)));
}
