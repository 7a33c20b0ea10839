/*
 * Holds the server's source tree to its folder rules by combining reflection over the built
 * assembly with a text scan of the .cs files. Reflection finds the stores, feature classes and
 * handlers, and FolderOf maps a type to its folder by its namespace. The text scan strips comments
 * and literals with Code and then looks for whole identifiers with Names. The two views agree only
 * while namespaces follow folders, which one of the tests checks. Problems are gathered in lists,
 * so a failing run shows them together.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The server is a folder per feature. A feature's store is a type of its folder whose name ends in "Store"; no other
/// feature names it (the ones in <see cref="SharedFolder"/> are every feature's). Each folder's namespace is
/// "Kethrune.DevServer." and its path, and each feature's calls are registered from its one "{folder}Feature" class,
/// which the host calls.
/// </summary>
public sealed partial class ServerLayoutTests
{
    /// <summary>
    /// Stores in the shared folder have no single owner and are left out of the store check. The
    /// hosting folder is no feature either; its sources are searched for handler names instead.
    /// </summary>
    private const string SharedFolder = "Shared", HostFolder = "Hosting";

    private static readonly string ServerRoot = FindServerRoot();

    [Fact]
    public void No_feature_names_another_features_store()
    {
        // Keyed by simple name, because the text scan sees no namespaces. Two stores of the same
        // name in different folders would make ToDictionary throw.
        var stores = typeof(DevServerHost).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.Name.EndsWith("Store", StringComparison.Ordinal) && FolderOf(t) is { } f && f != SharedFolder)
            .ToDictionary(t => t.Name, t => FolderOf(t)!);
        // Guards the scan: with no stores found, the check below would pass without having looked
        // for anything.
        Assert.Contains("ArenaStore", stores.Keys);
        Assert.Contains("GuildStore", stores.Keys);
        Assert.Empty(StoreReaches(ServerRoot, stores));
    }

    [Fact]
    public void A_store_named_from_another_folder_is_caught_and_a_comment_or_text_is_not()
    {
        using var root = new TempFolder();
        Write(root, "Arena/ArenaStore.cs", "namespace X; static class ArenaStore { public static int Load() => 0; }");
        Write(root, "Social/Friends.cs", "namespace X; static class Friends { static int Honor() => ArenaStore.Load(); }");
        // The four-quote raw string lets the sample hold a three-quote one. The sample has the
        // store's name in both comment forms and both string forms, and a quote character that
        // would open a false string if character literals weren't skipped.
        Write(root, "Guilds/Board.cs", """"
            namespace X;
            // ArenaStore is the arena's.
            /* ArenaStore */ static class Board { const string Table = "ArenaStore"; const string Raw = """ArenaStore"""; const char Q = '"'; }
            """");
        // The owner map is written by hand, since the sample sources are never compiled into
        // types.
        var reaches = StoreReaches(root.Path, new Dictionary<string, string> { ["ArenaStore"] = "Arena" });
        Assert.Equal(["Social/Friends.cs names ArenaStore of Arena"], reaches);
    }

    [Fact]
    public void Every_file_is_in_a_folder_and_its_namespace_follows_the_folder()
    {
        var wrong = new List<string>();
        foreach (string file in SourceFiles(ServerRoot))
        {
            string rel = Path.GetRelativePath(ServerRoot, file);
            string? dir = Path.GetDirectoryName(rel);
            // A file directly under the root has an empty directory part, and so no namespace to
            // expect.
            if (string.IsNullOrEmpty(dir))
            {
                wrong.Add(rel + " is outside every folder");
                continue;
            }
            // A file in Battle/Replay, for example, has to declare
            // Kethrune.DevServer.Battle.Replay.
            string expected = "Kethrune.DevServer." + dir.Replace(Path.DirectorySeparatorChar, '.');
            var declared = NamespaceLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            // The pattern needs exactly one declaration, so a file with none or with two is
            // reported as well as one with the wrong name.
            if (declared is not [var ns] || ns != expected)
                wrong.Add($"{rel} declares {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}, not {expected}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Each_feature_registers_its_calls_from_its_one_feature_class_and_the_host_names_no_handler()
    {
        var assembly = typeof(DevServerHost).Assembly;
        // Every other folder directly under the root counts as a feature, so a new folder fails
        // this test until it has its feature class.
        var features = Directory.GetDirectories(ServerRoot).Select(Path.GetFileName).OfType<string>()
            .Where(f => f is not ("bin" or "obj" or SharedFolder or HostFolder)).Order().ToList();
        Assert.Contains("Arena", features);
        var problems = new List<string>();
        foreach (string folder in features)
        {
            var named = assembly.GetTypes().Where(t => !t.IsNested && FolderOf(t) == folder && t.Name.EndsWith("Feature", StringComparison.Ordinal)).Select(t => t.Name).ToList();
            if (named is not [var one] || one != folder + "Feature")
                problems.Add($"{folder} has [{string.Join(", ", named)}], not the one class {folder}Feature");
        }
        foreach (var handler in HandlerTypes(assembly))
        {
            // The handler's folder decides where it must be registered, so one placed in the
            // shared folder is looked for in Shared/SharedFeature.cs.
            string folder = FolderOf(handler)!;
            string registration = Path.Combine(ServerRoot, folder, folder + "Feature.cs");
            // Registration is judged by the handler's name appearing in the code of that file. A
            // missing file counts as not registered rather than throwing.
            if (!File.Exists(registration) || !Names(Code(File.ReadAllText(registration)), handler.Name))
                problems.Add($"{handler.Name} is not registered from {folder}/{folder}Feature.cs");
            foreach (string hostFile in SourceFiles(Path.Combine(ServerRoot, HostFolder)))
                if (Names(Code(File.ReadAllText(hostFile)), handler.Name))
                    problems.Add($"{Path.GetFileName(hostFile)} in {HostFolder} names {handler.Name}");
        }
        Assert.Empty(problems);
    }

    // What answers calls: an IBatchHandler, or a class that registers its calls on the registry.
    private static IEnumerable<Type> HandlerTypes(Assembly assembly) => assembly.GetTypes().Where(t =>
        !t.IsNested && t.IsClass && t != typeof(BatchHandlerRegistry) && !t.Name.EndsWith("Feature", StringComparison.Ordinal) && t.Name != "DelegateBatchHandler"
        && (typeof(IBatchHandler).IsAssignableFrom(t)
            || t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(m => m.Name == "Register" && m.GetParameters().Any(p => p.ParameterType == typeof(BatchHandlerRegistry)))));

    /// <summary>
    /// Lists the files that name a store of another folder, where a file's folder is the first
    /// segment of its path. The shared and hosting folders get no exemption as readers, and a file
    /// at the root owns nothing, so a store named there is reported.
    /// </summary>
    private static List<string> StoreReaches(string root, IReadOnlyDictionary<string, string> storeFolders)
    {
        var reaches = new List<string>();
        foreach (string file in SourceFiles(root))
        {
            // Forward slashes keep the messages the same on every platform, as the sample test
            // expects.
            string rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            string folder = rel.Split('/')[0];
            string code = Code(File.ReadAllText(file));
            foreach (var (store, owner) in storeFolders)
                if (owner != folder && Names(code, store))
                    reaches.Add($"{rel} names {store} of {owner}");
        }
        // The order in which a directory is enumerated isn't guaranteed, so the result is sorted.
        reaches.Sort(StringComparer.Ordinal);
        return reaches;
    }

    /// <summary>
    /// Matches a whole identifier: ArenaStore is found in "ArenaStore.Load()" but not in
    /// "ArenaStores" or "MyArenaStore".
    /// </summary>
    private static bool Names(string code, string identifier) => Regex.IsMatch(code, $@"(?<![\w@]){Regex.Escape(identifier)}(?!\w)");

    /// <summary>The source without its comments, strings and characters, so only code names a type.</summary>
    private static string Code(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            // The order of the branches matters: three quotes have to be tried before one, or a
            // raw string would be read as an empty string and the start of another.
            if (c == '/' && next == '/')
                i = End(source.IndexOf('\n', i));
            else if (c == '/' && next == '*')
                i = End(source.IndexOf("*/", i + 2, StringComparison.Ordinal), 2);
            else if (string.CompareOrdinal(source, i, "\"\"\"", 0, 3) == 0)
            {
                // A raw string closes with as many quotes as opened it, so they are counted first
                // and the same run is searched for.
                int quotes = 0;
                while (i + quotes < source.Length && source[i + quotes] == '"') quotes++;
                i = End(source.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal), quotes);
            }
            else if (c == '@' && next == '"')
            {
                // In a verbatim string a doubled quote is an escaped one and is stepped over as a
                // pair; a quote without a second one after it ends the string.
                i += 2;
                while (i < source.Length && !(source[i] == '"' && (i + 1 >= source.Length || source[i + 1] != '"'))) i += source[i] == '"' ? 2 : 1;
                i++;
            }
            else if (c is '"' or '\'')
            {
                // A backslash takes the next character with it, so an escaped quote doesn't end
                // the literal. Stopping at a line break keeps an unclosed quote from swallowing
                // the rest of the source.
                i++;
                while (i < source.Length && source[i] != c && source[i] != '\n') i += source[i] == '\\' ? 2 : 1;
                i++;
            }
            else
            {
                code.Append(c);
                i++;
                continue;
            }
            // What was left out still parts the code on either side.
            code.Append(' ');
        }
        return code.ToString();

        // Turns a search result into the next position to read. A terminator that isn't found
        // gives the end of the source, which ends the loop.
        int End(int at, int length = 1) => at < 0 ? source.Length : at + length;
    }

    /// <summary>
    /// Kethrune.DevServer.Battle.Replay gives "Battle". A type directly in Kethrune.DevServer, in
    /// the tests or elsewhere gives null.
    /// </summary>
    private static string? FolderOf(Type type) =>
        type.Namespace is { } ns && ns.StartsWith("Kethrune.DevServer.", StringComparison.Ordinal) && !ns.StartsWith("Kethrune.DevServer.Tests", StringComparison.Ordinal)
            ? ns["Kethrune.DevServer.".Length..].Split('.')[0]
            : null;

    /// <summary>
    /// Build output is left out at the top level, so generated sources aren't held to the folder
    /// rules.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root) => Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
        .Where(p => Path.GetRelativePath(root, p).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"));

    private static void Write(TempFolder root, string relative, string text)
    {
        string path = Path.Combine(root.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution, so the tests need the
    /// source tree around them and not just the built assemblies.
    /// </summary>
    private static string FindServerRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kethrune.sln")))
                return Path.Combine(dir.FullName, "src", "Kethrune.DevServer");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Accepts both forms of declaration, ending in a semicolon or in a brace.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
