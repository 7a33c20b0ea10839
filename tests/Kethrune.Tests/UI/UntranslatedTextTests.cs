/*
 * Compares the shipped language sheets with the English ones and reports texts that are equal
 * without being allowed to be. IsAllowedSame decides with the two lists and the HasWords check; a
 * table of examples tests that rule by itself, and the last test applies it to the files under
 * content/packages. The keys of SameInLanguage also name the languages that are checked, so a new
 * language needs an entry there even if its list is empty, as for RU.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kethrune.Tests.UI;

/// <summary>
/// A text copied from the English sheet into another language is the usual trace of a key added in English only:
/// the sheet then loads, has every key, and still shows English to that player.
/// </summary>
public class UntranslatedTextTests
{
    // Texts that read the same in every language: names, units, abbreviations.
    private static readonly HashSet<string> SameEverywhere = new(StringComparer.Ordinal)
    {
        "Kethrune", "OK", "VIP", "HD", "SD", "PIN", "VS", "XP", "Lv", "E-mail", "you@example.com",
        "512 MB", "1 GB", "2 GB",
        // The heroes' own names, written alike in every Latin script.
        "Halvard", "Bromli", "Grusk", "Nixi", "Orwin", "Mossgar", "Skarrik", "Wenna", "Aelira", "Dunmar", "Sigrun", "Caelion",
        "Thorka", "Maren", "Zib", "Kaldrum", "Ugrath", "Snikka", "Ysolde", "Fenrael", "Krazzik", "Vorzag", "Sylwen", "Hildur",
        "Ashgor", "Elandor", "Borgrim", "Jorrek", "Tizzle", "Morwen", "Tamsin",
        "Vaelthorn", "Isolde", "Brannoch", "Maerwyn", "Toskar",
    };

    // Words a language shares with English (loans and cognates), checked by a native reading.
    private static readonly Dictionary<string, string[]> SameInLanguage = new()
    {
        ["DE"] = ["Arena", "Auto", "Banner", "Bonus x{0}", "Boss", "Champion", "Chat", "Details", "Formation", "Frost",
                  "Gladiator", "Gold", "Name", "Name & PIN", "Okay", "Raids", "Ring", "Start", "Training", "Version", "Veteran", "Wanderer", "Elf", "Goblin", "Troll"],
        ["ES"] = ["Arena", "Auto", "Chat", "Global", "Honor {0}", "Honor {honor}", "Honor: {0}", "Honor", "No", "Valor", "Goblin"],
        ["FR"] = ["Archer", "Auto", "Bonus x{0}", "Boss", "Challenger", "Champion", "Chat", "Classes", "Codex", "Collection",
                  "Description", "Formation", "Formations", "Max", "Nature", "Notifications", "Raids", "Rare", "Score", "Version",
                  "{value} points", "Troll"],
        ["IT"] = ["Account", "Arena", "Auto", "Bonus x{0}", "Boss", "Chat", "Dungeon", "Max", "No", "Password", "Goblin", "Troll"],
        ["JA"] = ["NEW"],
        ["PT"] = ["+{0}% XP", "Arena", "Auto", "Chat", "Classes", "Global", "Goblin", "Troll", "Valor"],
        ["RU"] = [],
        ["TR"] = ["Arena", "Bonus x{0}", "Goblin", "Elf"],
    };

    /// <summary>
    /// Matches a whole placeholder with its name, so that the English word inside {raidBoss} does
    /// not count as prose.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{[^}]*\}");
    /// <summary>
    /// Two letters in a row make a word; a single one, such as the x in "x{0}", does not.
    /// </summary>
    private static readonly Regex Word = new("[A-Za-z]{2,}");

    /// <summary>A text that is English prose: a word of its own once the placeholders are taken out.</summary>
    internal static bool HasWords(string text) => Word.IsMatch(Placeholder.Replace(text, ""));

    /// <summary>
    /// Both lists are matched against the whole text, case and placeholders included: allowing
    /// "Honor {0}" does not allow "Honor {1}". A language without an entry gets an empty list, so
    /// only wordless texts and the common names pass for it.
    /// </summary>
    internal static bool IsAllowedSame(string language, string text) =>
        !HasWords(text) || SameEverywhere.Contains(text) || SameInLanguage.GetValueOrDefault(language, []).Contains(text);

    /// <summary>
    /// Values that are not strings are skipped. A missing file gives an empty sheet instead of an
    /// error, so the caller has to notice when too little was compared.
    /// </summary>
    private static Dictionary<string, string> Sheet(string path) =>
        File.Exists(path)
            ? JsonNode.Parse(File.ReadAllText(path))!.AsObject()
                .Where(p => p.Value is JsonValue v && v.TryGetValue<string>(out _))
                .ToDictionary(p => p.Key, p => (string)p.Value!)
            : new();

    /// <summary>
    /// Without placeholders "+{0}%" is "+%" and has no word, so it passes in any language, while
    /// "{raidBoss} escaped" leaves "escaped" and fails. "Name" passes for DE and fails for FR
    /// because the shared words are listed by language.
    /// </summary>
    [Theory]
    [InlineData("OK", "DE", true)]
    [InlineData("{0}/{1}", "TR", true)]
    [InlineData("+{0}%", "RU", true)]
    [InlineData("{raidBoss} escaped", "DE", false)]
    [InlineData("Name", "DE", true)]
    [InlineData("Name", "FR", false)]
    [InlineData("Honor {0}", "ES", true)]
    [InlineData("Honor {0}", "IT", false)]
    [InlineData("Raids", "FR", true)]
    [InlineData("Raids", "JA", false)]
    public void OnlyNamesNumbersAndSharedWordsMayStayEnglish(string text, string language, bool allowed) =>
        Assert.Equal(allowed, IsAllowedSame(language, text));

    [Fact]
    public void NoShippedSheetOfAnotherLanguageRepeatsTheEnglishText()
    {
        var packages = Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(), "content", "packages");
        var englishDir = Path.Combine(packages, "Localization-EN");
        // The English folder decides which sheets are compared. Apart from the two names left out
        // here, a new JSON file there is included without a change to this test.
        var sheets = Directory.GetFiles(englishDir, "*.json").Select(Path.GetFileName)
            .Where(f => f is not "Settings.json" and not "package.source.json").ToArray();
        // These two make sure that the listing found real sheets; with an empty list there would
        // be nothing to compare.
        Assert.Contains("General.json", sheets);
        Assert.Contains("System.json", sheets);

        var untranslated = new List<string>();
        foreach (var language in SameInLanguage.Keys)
        {
            var dir = Path.Combine(packages, "Localization-" + language);
            Assert.True(Directory.Exists(dir), dir + " is missing");
            var compared = 0;
            foreach (var sheet in sheets)
            {
                var own = Sheet(Path.Combine(dir, sheet!));
                foreach (var (key, english) in Sheet(Path.Combine(englishDir, sheet!)))
                {
                    // A key missing from the other language is passed over here and not counted;
                    // only texts present in both sheets are compared.
                    if (!own.TryGetValue(key, out var text)) continue;
                    compared++;
                    if (text == english && !IsAllowedSame(language, text))
                        untranslated.Add($"{language} {sheet} {key}: \"{text}\"");
                }
            }
            // Missing sheets and keys are skipped silently above, so without this minimum a
            // language with almost no texts would pass. Exactly 500 is still too few.
            Assert.True(compared > 500, $"{language}: only {compared} texts compared");
        }
        // The findings are gathered over all languages and shown in one failure, so a single run
        // lists every text to translate.
        Assert.True(untranslated.Count == 0, "still in English:\n" + string.Join("\n", untranslated));
    }
}
