using System.Text.RegularExpressions;
using Kethrune.Tests.Content;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// Subsystems and tests plug in through named services (GameServices.Register), never through a static delegate: the
/// few static hooks left are those that must work where no registry can be asked, each named in the architecture document.
/// </summary>
public sealed class StaticHookTests
{
    private static readonly Regex s_delegate = new(@"public\s+static\s+(?:System\.)?(?:Action|Func)\b[^=;{]*?\b(\w+)\s*(?:=|;|\{)", RegexOptions.Multiline);

    private static readonly HashSet<string> s_kept = new(StringComparer.Ordinal)
    {
        // Fills each registry with its defaults, so it is there before any registry is.
        "ServiceRegistry.InstallDefaults",
        // The engine sits beneath the registry and logs before the game is loaded.
        "EngineLog.Sink", "EngineLog.ProcessSink",
        // Installing a registry's defaults logs; a sink read from the registry would ask it while it fills.
        "GameLog.Sink",
    };

    private static IEnumerable<(string Name, string File)> Hooks()
    {
        string src = Path.Combine(SampleGameDataTests.RepoRoot(), "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            string owner = Path.GetFileNameWithoutExtension(file);
            foreach (Match m in s_delegate.Matches(File.ReadAllText(file)))
                yield return (owner + "." + m.Groups[1].Value, rel);
        }
    }

    [Fact]
    public void OnlyTheNamedStaticHooksAreLeft()
    {
        var hooks = Hooks().ToList();
        var added = hooks.Where(h => !s_kept.Contains(h.Name)).Select(h => h.Name + " (" + h.File + ")").ToList();
        Assert.True(added.Count == 0, "new static hooks (register a service with its default instead):\n" + string.Join("\n", added));
        // A hook that went must leave the list too, so the list names what is really there.
        var gone = s_kept.Where(k => hooks.All(h => h.Name != k)).ToList();
        Assert.True(gone.Count == 0, "kept static hooks no longer in the code (drop them here and in the architecture document):\n" + string.Join("\n", gone));
    }

    [Theory]
    [InlineData("    public static Action<string> UrlOpener { get => S.UrlOpener; set => S.UrlOpener = value; }", "UrlOpener")]
    [InlineData("    public static Func<long>? Clock;", "Clock")]
    [InlineData("    public static System.Action<int> Done = static _ => { };", "Done")]
    [InlineData("    public static Action<int, string>? Sink\n    {\n        get => s_sink;", "Sink")]
    [InlineData("    public static Func<GameObject?, GameObject> Define(string name, Action<TemplateNode> build) => parent => Build(name, parent, build);", null)]
    [InlineData("    public static long Clock() => GameServices.Get<RouteClock>().UnixSeconds();", null)]
    [InlineData("    public Func<GameObject, IEventTemplate?> EventOf { get; init; } = ComponentOf<IEventTemplate>;", null)]
    public void TheReaderFindsStaticDelegatesOnly(string line, string? expected) =>
        Assert.Equal(expected, s_delegate.Match(line) is { Success: true } m ? m.Groups[1].Value : null);
}
