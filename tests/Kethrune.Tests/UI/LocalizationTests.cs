/*
 * Checks text lookup and language choice: QZ reads texts by key and sheet, Language holds the
 * loaded sheets and picks or switches the language, and LocalizationInitDependencyAction.Load
 * fills them. Some tests register a small made-up English package through GameServices before they
 * call Load; others load the shipped packages. This state is static, so the constructor resets it
 * before each test, and the test that walks the languages also resets it between them.
 */
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public class LocalizationTests
{
    public LocalizationTests() => UITestState.Reset();

    /// <summary>
    /// Builds a package in memory: Settings.json lists the sheet titles, and each sheet is a JSON
    /// file named after its title. Without titles the list is exactly the given sheets.
    /// </summary>
    private static AssetPackage Package(string name, Dictionary<string, Dictionary<string, string>> sheets, string[]? titles = null)
    {
        var w = new PackageWriter(name, 1);
        var settings = "{\"sheetTitles\": [" + string.Join(",", (titles ?? sheets.Keys.ToArray()).Select(t => "\"" + t + "\"")) + "]}";
        w.AddText("Settings.json", settings, PackageEntryKind.Json);
        foreach (var (title, sheet) in sheets)
            w.AddText(title + ".json", System.Text.Json.JsonSerializer.Serialize(sheet), PackageEntryKind.Json);
        return AssetPackage.Open(w.ToBytes())!;
    }

    /// <summary>Loads a made-up English package with the given General texts (and Abilities when given).</summary>
    private static void LoadEnglish(Dictionary<string, string> general, Dictionary<string, string>? abilities = null, Dictionary<string, string>? descriptions = null)
    {
        var sheets = new Dictionary<string, Dictionary<string, string>> { ["General"] = general };
        if (abilities != null) sheets["Abilities"] = abilities;
        if (descriptions != null) sheets["Ability Descriptions"] = descriptions;
        var package = Package("Localization-EN", sheets);
        // Both callbacks know just Localization-EN and answer null and -1 for other names, so no
        // other language can load. This must be registered before Load, which reads from it.
        GameServices.Register(LanguagePackages.At(n => n == "Localization-EN" ? package : null, n => n == "Localization-EN" ? 1 : -1));
        Assert.True(LocalizationInitDependencyAction.Load());
    }

    /// <summary>
    /// An amount of 1 is put before the plain name, giving "1 Rampage Key". For 3 the text under
    /// the "_amountPlural" key is used, with {amount} filled in.
    /// </summary>
    [Theory]
    [InlineData(1, "1 Rampage Key")]
    [InlineData(3, "3 Rampage Keys")]
    public void AnAmountOfOneReadsInTheSingular(double amount, string text)
    {
        var package = Package("Localization-EN", new Dictionary<string, Dictionary<string, string>>
        {
            ["General"] = new() { ["hello"] = "Hello" },
            ["Resources"] = new() { ["e_resource_rampage_key"] = "Rampage Key", ["e_resource_rampage_key_amountPlural"] = "{amount} Rampage Keys" },
        });
        GameServices.Register(LanguagePackages.At(n => n == "Localization-EN" ? package : null, n => n == "Localization-EN" ? 1 : -1));
        Assert.True(LocalizationInitDependencyAction.Load());
        Assert.Equal(text, Kethrune.Shop.MarketTexts.Amount("e_resource_rampage_key", amount));
    }

    /// <summary>
    /// A token without a matching parameter becomes "???" and logs an error; a parameter without a
    /// token logs an info line. Spaces inside plain braces are ignored, but in "{n , NumberFormat}"
    /// the name does not match, so n counts as both missing and left over. When one name appears in
    /// two different spellings, only the later one is replaced: "{n} {n,NumberFormat}" gives "{n}
    /// 5". NumberFormat reads a whole number, so "007" becomes 7, while StringFormat leaves it
    /// alone.
    /// </summary>
    public static TheoryData<string, string[], string, int, int> ParamCases => new()
    {
        // text, parameters (name=value), expected, error lines, info lines
        { "You have {count,NumberFormat} gems", ["count=007"], "You have 7 gems", 0, 0 },
        { "You have {count,NumberFormat} gems", ["count=-3"], "You have -3 gems", 0, 0 },
        { "You have {count,NumberFormat} gems", ["count= +12 "], "You have 12 gems", 0, 0 },
        { "{a} and {b}", ["a=x"], "x and ???", 1, 0 },
        { "{a} and {b}", ["a=x", "b=y", "c=z"], "x and y", 0, 1 },
        { "{ n }", ["n=5"], "5", 0, 0 },
        { "{n , NumberFormat}", ["n=5"], "???", 1, 1 },
        { "{n}{n}", ["n=1"], "11", 0, 0 },
        { "{n} {n,NumberFormat}", ["n=5"], "{n} 5", 0, 0 },
        { "{a}}", ["a=1", "a}=2"], "1}", 0, 0 },
        { "{n,StringFormat} items", ["n=007"], "007 items", 0, 0 },
        // A value that is not a whole number is shown as it is, the rest of the text still comes back.
        { "Cost: {n,NumberFormat}", ["n=1.5"], "Cost: 1.5", 1, 0 },
        // The screen name is the text component's own macro: left for it.
        { "Hi {screenname}, {a}", ["a=b"], "Hi {screenname}, b", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ParamCases))]
    public void LocWithParamsReplacesNamedTokens(string text, string[] parameters, string expected, int errors, int infos)
    {
        LoadEnglish(new() { ["k"] = text });
        // The capture starts after the load, so messages from loading are not counted.
        using var log = new GameLogCapture();
        // Lets info lines through to the log, which the count of leftover parameters relies on.
        GameLog.m_logLevelOverride = GameLog.LOG_LEVEL_INFO;
        // Splits at the first "=" only, so a value may hold more of them. Spaces stay in the
        // value, which the " +12 " case needs.
        var pairs = parameters.Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string?>(p[0], p[1])).ToList();
        Assert.Equal(expected, QZ.LocWithParams("k", pairs));
        Assert.Equal(errors, log.Count("[LOCALIZATION ERROR]"));
        Assert.Equal(infos, log.Count("[LOCALIZATION WARN]"));
    }

    /// <summary>
    /// The two kinds of miss differ: an unknown key in a known sheet gives the key back, while an
    /// unknown sheet gives an empty text and one log line. HasKey reports a missing key as false
    /// although Loc returns something for it.
    /// </summary>
    [Fact]
    public void MissingKeysGiveTheKeyUnknownSheetsGiveNothingAndNothingLoadedGivesTheKey()
    {
        using var log = new GameLogCapture();
        // Before any language is loaded a screen shows its keys, never a blank.
        Assert.Equal("button_label_confirm", QZ.Loc("button_label_confirm"));
        LoadEnglish(new() { ["hello"] = "Hello" });
        Assert.Equal("Hello", QZ.Loc("hello"));
        Assert.Equal("missing_key", QZ.Loc("missing_key"));
        Assert.True(QZ.HasKey("hello", "General"));
        Assert.False(QZ.HasKey("missing_key", "General"));
        Assert.Equal("", QZ.Loc("hello", "NoSuchSheet"));
        Assert.Equal(1, log.Count("The sheet with title \"NoSuchSheet\" does not exist!!"));
    }

    /// <summary>
    /// No language is loaded here, which the code N shows, and the System sheet still has its
    /// texts.
    /// </summary>
    [Fact]
    public void TheSystemSheetWorksBeforeAnyLanguageIsLoaded()
    {
        Assert.Equal(LanguageCode.N, Language.CurrentLanguage());
        Assert.True(QZ.HasKey("new_version_title", "System"));
        Assert.Equal("New Version Available", QZ.Loc("new_version_title", "System"));
    }

    [Fact]
    public void EveryShippedLanguageHasEveryEnglishKeyAndAMissingOneFallsBackToTheKey()
    {
        var english = new Dictionary<string, HashSet<string>>();
        foreach (var code in Language.SupportedLanguages)
        {
            // Clears the language loaded in the previous round, so a failed load cannot pass on
            // the sheets of the one before.
            UITestState.Reset();
            GameConstants.CurrentLanguage = (int)code;
            Assert.True(LocalizationInitDependencyAction.Load(), code + " did not load");
            Assert.Equal(code, Language.CurrentLanguage());
            Assert.Equal(9, Language.GetLanguages().Count(l => Language.SupportedLanguages.Any(s => s.ToString() == l)));
            foreach (var sheet in new[] { "General", "System", "Abilities", "Ability Descriptions", "Cards" })
            {
                var keys = Language.currentEntrySheets![sheet];
                // Keeps the English key sets for the comparison below; the other languages are
                // only checked for blank texts here.
                if (code == LanguageCode.EN) english[sheet] = keys.Keys.ToHashSet();
                foreach (var (key, text) in keys) Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {sheet} {key} is blank");
            }
            Assert.Equal("not_a_key_" + code, QZ.Loc("not_a_key_" + code));
            // Every listed sheet exists: a lookup in one without texts shows the key.
            Assert.Equal("e_hero_knight", QZ.Loc("e_hero_knight", "Cards"));
        }
        // A second pass over the languages, since the English keys are complete only once the
        // first pass has ended, wherever English stands in the list.
        foreach (var code in Language.SupportedLanguages)
        {
            UITestState.Reset();
            GameConstants.CurrentLanguage = (int)code;
            LocalizationInitDependencyAction.Load();
            foreach (var (sheet, keys) in english)
                foreach (var key in keys) Assert.True(QZ.HasKey(key, sheet), $"{code} lacks {sheet}:{key}");
        }
        // Pins the size of the General sheet, so adding or removing an English key there means
        // changing this number as well.
        Assert.Equal(772, english["General"].Count);
        // Every ability a unit can use has its name, which its banner shows in battle.
        var abilities = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(),
            "content", "packages", "GameData", "templates", "abilities.json")))!.AsArray().Select(t => (string)t!["name"]!);
        Assert.All(abilities, id => Assert.Contains(id, english["Abilities"]));
        // ...and its description, which the banner's info button opens.
        Assert.All(abilities, id => Assert.Contains(id, english["Ability Descriptions"]));
        // Every hero card has a name of its own, so no screen shows its class where its name belongs.
        var heroes = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Kethrune.Tests.Content.SampleGameDataTests.RepoRoot(),
            "content", "packages", "GameData", "templates", "heroes.json")))!.AsArray()
            .Where(t => t!["tags"]!.AsArray().Any(g => (string?)g == "hero")).Select(t => (string)t!["name"]!).ToList();
        // Assert.All passes on an empty list, so without this a changed tag or template layout
        // would make the next check pass without testing a hero.
        Assert.NotEmpty(heroes);
        Assert.All(heroes, id => Assert.Contains(id, english["Cards"]));
    }

    /// <summary>
    /// A failed switch returns false and leaves English in place. The unknown code "xx" returns
    /// true, because it falls back to English, which is available.
    /// </summary>
    [Fact]
    public void ASwitchToALanguageWithoutAPackageKeepsTheLoadedOne()
    {
        LoadEnglish(new() { ["hello"] = "Hello" });
        using var log = new GameLogCapture();
        Assert.False(Language.SwitchLanguage(LanguageCode.JA));
        Assert.Equal(LanguageCode.EN, Language.CurrentLanguage());
        Assert.True(log.Contains("Could not switch from language EN to JA"));
        Assert.True(Language.SwitchLanguage("xx"));   // an unknown code is taken as English
        Assert.True(log.Contains("ERORR: There is no language: [xx]"));
    }

    /// <summary>
    /// A stored value takes the place of the device language even when it cannot be used: "KO", the
    /// lower-case "ja" and an empty text all give English, not the German of the device. Null means
    /// that nothing is stored, and then a device language that is not supported gives English.
    /// </summary>
    [Theory]
    [InlineData("de", null, LanguageCode.DE)]
    [InlineData("ja", null, LanguageCode.JA)]
    [InlineData("ko", null, LanguageCode.EN)]
    [InlineData("zh", null, LanguageCode.EN)]
    [InlineData("nl", null, LanguageCode.EN)]
    [InlineData("en", "FR", LanguageCode.FR)]
    [InlineData("de", "KO", LanguageCode.EN)]
    [InlineData("de", "ja", LanguageCode.EN)]
    [InlineData("de", "", LanguageCode.EN)]
    public void TheLanguageComesFromTheDeviceUnlessOneIsStored(string device, string? stored, LanguageCode expected)
    {
        var prefs = new InMemoryDevicePreferences();
        if (stored != null) prefs.SetString("LANGUAGE", stored);
        Assert.Equal(expected, Language.DeriveCurrentLanguage(device, prefs));
        // With localisation off the result is English whatever the device or the store says. The
        // flag is static, so it is put back in the finally block even when the assertion fails, or
        // later tests would see it off.
        GameConstants.ENABLE_LOCALIZATION = false;
        try { Assert.Equal(LanguageCode.EN, Language.DeriveCurrentLanguage(device, prefs)); }
        finally { GameConstants.ENABLE_LOCALIZATION = true; }
    }

    /// <summary>
    /// A level without its own entry borrows the text of another level, and the number at the end
    /// of a name is set to the level asked for: fire_3 finds "Fire Bolt 1" and reads "Fire Bolt 3".
    /// </summary>
    [Fact]
    public void AbilityNamesFollowTheLevelOfTheirKey()
    {
        LoadEnglish(new() { ["x"] = "x" },
            abilities: new() { ["e_ability_fire_1"] = "Fire Bolt 1", ["e_ability_ice_3"] = "Frost 2" },
            descriptions: new() { ["e_ability_fire_2"] = "Burns a foe." });
        Assert.Equal("Fire Bolt 3", QZ.Loc("e_ability_fire_3", "Abilities"));
        Assert.Equal("Fire Bolt 1", QZ.Loc("e_ability_fire_1", "Abilities"));
        // The key has its own entry here, but its number is still corrected, from "Frost 2" to
        // "Frost 3".
        Assert.Equal("Frost 3", QZ.Loc("e_ability_ice_3", "Abilities"));
        // The description is borrowed from level 2 and has no number at its end, so it comes back
        // unchanged.
        Assert.Equal("Burns a foe.", QZ.Loc("e_ability_fire_3", "Ability Descriptions"));
        // Neither the suffix 123 nor a key without a level finds a text to borrow, so both come
        // back as the key.
        Assert.Equal("e_ability_fire_123", QZ.Loc("e_ability_fire_123", "Abilities"));
        Assert.Equal("e_ability_x", QZ.Loc("e_ability_x", "Abilities"));
    }
}
