/*
 * Keeps the texts of one language per host, as sheets of key to text, and answers lookups in them.
 * LoadBundle comes first: it takes a package, reads its settings and lists the languages that have
 * a package. SwitchLanguage accepts only a listed language, refills the sheets from that package,
 * rebuilds the System sheet and then tells listeners. Get and HasKey both find their sheet through
 * SheetFor, which can build the System sheet before any switch has happened. Two languages are in
 * play: currentLanguage is the one last switched to, while ChosenLanguage comes from GameConstants
 * and decides the System sheet.
 */
using System.Diagnostics.CodeAnalysis;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// The sheets of the loaded language and the lookups every text goes through, per host; the start-up step loads
/// the chosen language's package, and the "System" sheet is built from the shipped copy on demand so that it works
/// from the first frame.
/// </summary>
public static class Language
{
    private const string Section = "Localization";
    private const string AbilityPrefix = "e_ability_";

    public static AssetPackage? LocalizationBundle { get => S.LocalizationBundle; set => S.LocalizationBundle = value; }
    public static LocalizationSettings? settings { get => S.settings; set => S.settings = value; }
    public static List<string> availableLanguages { get => S.availableLanguages; set => S.availableLanguages = value; }
    public static LanguageCode currentLanguage { get => S.currentLanguage; set => S.currentLanguage = value; }
    /// <summary>
    /// Sheet title to key to text. Null until the first switch or the first build of the System
    /// sheet.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string>>? currentEntrySheets { get => S.currentEntrySheets; set => S.currentEntrySheets = value; }

    /// <summary>The host's built-in System sheets, handed over where they are registered; null reads the shipped ones.</summary>
    [AllowNull]
    public static SystemSheets SystemSheets { get => S.SystemSheets ?? SystemSheets.Shipped; set => S.SystemSheets = value; }

    /// <summary>Raised after a language switch with the new code, besides the "ChangedLanguage" message.</summary>
    public static event Action<LanguageCode>? LanguageChanged
    {
        // Handlers are stored with the host that is current at this moment, so unsubscribing must
        // happen under the same host.
        add => S.LanguageChanged += value;
        remove => S.LanguageChanged -= value;
    }

    private static readonly LanguageCode[] Supported =
        { LanguageCode.DE, LanguageCode.EN, LanguageCode.ES, LanguageCode.FR, LanguageCode.IT, LanguageCode.JA, LanguageCode.PT, LanguageCode.RU, LanguageCode.TR };

    /// <summary>
    /// The values accepted from the device store. KO and ZH are recognised here but are not in
    /// Supported, so choosing them ends in EN.
    /// </summary>
    private static readonly string[] StoredCodes = { "EN", "KO", "ZH", "ES", "TR", "DE", "PT", "JA", "IT", "RU", "FR" };

    /// <summary>The nine languages with texts, in code order.</summary>
    public static IReadOnlyList<LanguageCode> SupportedLanguages => Supported;

    public static LanguageCode ChosenLanguage => (LanguageCode)GameConstants.CurrentLanguage;

    public static LanguageCode CurrentLanguage() => currentLanguage;

    /// <summary>
    /// Returns a copy, so a caller can change its list without altering which languages can be
    /// switched to.
    /// </summary>
    public static List<string> GetLanguages() => new(availableLanguages);

    /// <summary>
    /// True for the nine supported languages except JA; RU counts too.
    /// </summary>
    public static bool IsLatinLanguage() => ChosenLanguage is LanguageCode.DE or LanguageCode.EN or LanguageCode.ES or LanguageCode.FR
        or LanguageCode.IT or LanguageCode.PT or LanguageCode.RU or LanguageCode.TR;

    public static bool IsEnglish() => ChosenLanguage == LanguageCode.EN;

    public static bool IsSupported(LanguageCode code) => Array.IndexOf(Supported, code) >= 0;

    // ---- choosing ----

    public static LanguageCode DeriveCurrentLanguage() => DeriveCurrentLanguage(PlatformFacts.SystemLanguage, DeviceStore.Current);

    /// <summary>The device language, overridden by a stored "LANGUAGE"; anything but the nine supported ones gives EN.</summary>
    public static LanguageCode DeriveCurrentLanguage(string? deviceLanguage, IDevicePreferences prefs)
    {
        // KO and ZH are mapped like the rest and only dropped by the support test at the end, so
        // "ko" gives EN.
        var code = (deviceLanguage ?? "").ToLowerInvariant() switch
        {
            "de" => LanguageCode.DE,
            "fr" => LanguageCode.FR,
            "it" => LanguageCode.IT,
            "ja" => LanguageCode.JA,
            "ko" => LanguageCode.KO,
            "pt" => LanguageCode.PT,
            "ru" => LanguageCode.RU,
            "es" => LanguageCode.ES,
            "tr" => LanguageCode.TR,
            "zh" => LanguageCode.ZH,
            _ => LanguageCode.EN,
        };
        if (prefs.HasKey("LANGUAGE"))
        {
            // A stored value replaces the device language even when it is not recognised: on a
            // "de" device, a stored "xx" becomes N and then EN, not DE. The match is
            // case-sensitive, so "de" is not recognised either. Checking StoredCodes first keeps
            // Enum.Parse from throwing.
            string stored = prefs.GetString("LANGUAGE", "");
            code = Array.IndexOf(StoredCodes, stored) >= 0 ? Enum.Parse<LanguageCode>(stored) : LanguageCode.N;
        }
        return IsSupported(code) && GameConstants.ENABLE_LOCALIZATION ? code : LanguageCode.EN;
    }

    // ---- loading and switching ----

    public static void LoadBundle(AssetPackage? bundle)
    {
        // Passing null clears the settings and empties the list of available languages, but sheets
        // already filled stay readable.
        LocalizationBundle = bundle;
        settings = bundle == null ? null : LocalizationPackages.ReadSettings(bundle);
        if (bundle != null && settings == null) GameLog.error("Language package " + bundle.Name + " has no LocalizationSettings", Section);
        LoadAvailableLanguages();
    }

    public static void LoadEditor(string code) { }

    private static void LoadAvailableLanguages()
    {
        // Runs after the settings are read, because a package without sheet titles offers no
        // language. Codes are added in enum order, which decides the language SwitchLanguage falls
        // back to.
        availableLanguages = new List<string>();
        if (settings == null || settings.sheetTitles.Count == 0) return;
        foreach (LanguageCode code in Enum.GetValues<LanguageCode>())
        {
            // A negative version means that no package is known for the code.
            if (LocalizationPackages.VersionOf(LocalizationPackages.PackageName(code)) < 0) continue;
            GameLog.info("Found language: " + code + "_" + settings.sheetTitles[0], Section);
            availableLanguages.Add(code.ToString());
        }
    }

    public static bool SwitchLanguage(string? code)
    {
        string upper = (code ?? "").ToUpperInvariant();
        // TryParse also accepts numbers, so "5" would select AR by its position in the enum; the
        // digit test refuses that, and IsDefined refuses values outside the enum.
        if (!Enum.TryParse<LanguageCode>(upper, out var parsed) || !Enum.IsDefined(parsed) || upper.Length == 0 || char.IsDigit(upper[0]))
        {
            GameLog.error("ERORR: There is no language: [" + code + "]", Section);
            parsed = LanguageCode.EN;
        }
        return SwitchLanguage(parsed);
    }

    public static bool SwitchLanguage(LanguageCode code)
    {
        // The result is true only when the requested language itself was loaded. If it is not
        // available, a language already in use is kept; with none in use, the first available one
        // is loaded, and the result is still false.
        if (availableLanguages.Contains(code.ToString())) return DoSwitch(code);
        GameLog.error("Could not switch from language " + currentLanguage + " to " + code, Section);
        if (currentLanguage != LanguageCode.N) return false;
        if (availableLanguages.Count == 0)
        {
            GameLog.error("Please verify that you have the prefab in : Resources/Languages/Prefab" + code, Section);
            return false;
        }
        var first = Enum.Parse<LanguageCode>(availableLanguages[0]);
        DoSwitch(first);
        GameLog.error("Switched to " + first + " instead", Section);
        return false;
    }

    private static bool DoSwitch(LanguageCode code)
    {
        // The texts come from the package last given to LoadBundle, whatever the code is, so the
        // matching package must be loaded beforehand.
        currentLanguage = code;
        currentEntrySheets = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var bundle = LocalizationBundle;
        foreach (var title in settings?.sheetTitles ?? new List<string>())
        {
            var sheet = new Dictionary<string, string>(StringComparer.Ordinal);
            // The sheet is registered before it is filled, so a title missing from the package
            // gives an empty sheet. Get then returns the key instead of reporting an unknown
            // sheet.
            currentEntrySheets[title] = sheet;
            if (bundle == null || !LocalizationPackages.HasSheet(bundle, title)) continue;
            var component = LocalizationPackages.ReadSheet(bundle, title);
            if (component == null)
            {
                // An entry that exists but cannot be read ends the switch here: the code and the
                // sheets filled so far stay set, but listeners are not told.
                GameLog.fatal("Sheet " + code + "_" + title + " does not have a localization component", Section);
                return false;
            }
            Copy(component, sheet);
        }
        // Comes after the loop so that the built-in System sheet replaces one of the same title
        // from the package, and before the notices so that listeners find every sheet in place.
        LoadSystemLoc();
        var host = EngineHost.CurrentOrNull;
        // The roots are copied first because a listener may add or remove roots while it refreshes
        // its texts.
        if (host != null)
            foreach (var root in host.Roots.ToArray()) Messages.Broadcast(root, "ChangedLanguage", code);
        S.LanguageChanged?.Invoke(code);
        return true;
    }

    /// <summary>(Re)builds "System" from the built-in sheet of the chosen language; a missing one leaves it empty (logged).</summary>
    public static bool LoadSystemLoc()
    {
        currentEntrySheets ??= new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var sheet = new Dictionary<string, string>(StringComparer.Ordinal);
        // Registering the empty sheet before reading means a failed read is not repeated on every
        // lookup; System keys then show as themselves until the next rebuild.
        currentEntrySheets[LangConstants.SYSTEM_SHEET] = sheet;
        var code = ChosenLanguage;
        LocalizationComponent? component;
        // Read may be supplied by the host, so an exception from it is treated like a missing
        // sheet and does not break the lookup or switch that led here.
        try { component = SystemSheets.Read(code); }
        catch (Exception ex)
        {
            GameLog.error("Reading the System sheet of " + code + " failed: " + ex.Message, Section);
            component = null;
        }
        if (component == null)
        {
            GameLog.error("Sheet " + code + "_System does not have a localization component", Section);
            return false;
        }
        Copy(component, sheet);
        return true;
    }

    internal static LocalizationComponent? ShippedSystemSheet(LanguageCode code)
    {
        var package = ShippedPackages.Open(LocalizationPackages.PackageName(code));
        return package == null || !LocalizationPackages.HasSheet(package, LangConstants.SYSTEM_SHEET)
            ? null
            : LocalizationPackages.ReadSheet(package, LangConstants.SYSTEM_SHEET);
    }

    private static void Copy(LocalizationComponent component, Dictionary<string, string> sheet)
    {
        // Stops at the shorter list, so an unpaired key or text is ignored. When a key occurs
        // twice, the later text wins.
        int n = Math.Min(component.Keys.Count, component.Values.Count);
        for (int i = 0; i < n; i++) sheet[component.Keys[i]] = component.Values[i] ?? "";
    }

    // ---- lookups ----

    public static string Get(string key) =>
        Get(key, settings != null && settings.sheetTitles.Count > 0 ? settings.sheetTitles[0] : LangConstants.GENERAL_SHEET);

    /// <summary>The text; the key itself when the sheet lacks it; the empty text for a sheet the language does not have.</summary>
    public static string Get(string? key, string? sheetTitle)
    {
        key ??= "";
        sheetTitle ??= LangConstants.GENERAL_SHEET;
        var sheet = SheetFor(sheetTitle, out bool nothingLoaded);
        if (sheet == null)
        {
            GameLog.error("The sheet with title \"" + sheetTitle + "\" does not exist!!", Section);
            // Before the language is loaded a screen shows its keys rather than nothing.
            return nothingLoaded ? key : "";
        }
        // Only ability names have their number matched to the key; descriptions are returned as
        // written.
        if (sheet.TryGetValue(key, out var text))
            return sheetTitle == LangConstants.ABILITIES_SHEET ? AdjustAbilityLevel(key, text) : text;
        if (sheetTitle is LangConstants.ABILITIES_SHEET or LangConstants.ABILITY_DESC_SHEET)
            return AbilityFallback(key, sheetTitle, sheet) ?? key;
        return key;
    }

    public static bool HasKey(string? key, string? sheetTitle)
    {
        // Tests for the exact key only. An ability key can be absent here while Get still finds it
        // a text from another level.
        var sheet = SheetFor(sheetTitle ?? LangConstants.GENERAL_SHEET, out _);
        return sheet != null && sheet.ContainsKey(key ?? "");
    }

    private static Dictionary<string, string>? SheetFor(string title, out bool nothingLoaded)
    {
        nothingLoaded = currentLanguage == LanguageCode.N;
        // Only System is built on demand; other sheets have to come from a switch.
        if ((currentEntrySheets == null || !currentEntrySheets.ContainsKey(title)) && title == LangConstants.SYSTEM_SHEET) LoadSystemLoc();
        return currentEntrySheets != null && currentEntrySheets.TryGetValue(title, out var sheet) ? sheet : null;
    }

    // ---- ability levels ----

    /// <summary>"e_ability_fire_3" gives family "e_ability_fire" and level "3"; other keys do not split.</summary>
    public static bool TrySplitAbilityKey(string key, out string family, out string level)
    {
        family = level = "";
        if (!key.StartsWith(AbilityPrefix, StringComparison.Ordinal)) return false;
        int end = key.Length, start = end;
        while (start > 0 && char.IsAsciiDigit(key[start - 1])) start--;
        // At most two digits are allowed, with an underscore before them. The prefix has 10
        // characters, so 12 leaves room for at least one family character and that underscore:
        // "e_ability_3" is refused. A key ending in the underscore, such as "e_ability_fire_",
        // splits with an empty level.
        if (end - start > 2 || start < 12 || key[start - 1] != '_') return false;
        family = key[..(start - 1)];
        level = key[start..];
        return true;
    }

    /// <summary>"Fireball 2" gives base "Fireball" and number "2"; a name without a spaced number of one or two digits has none.</summary>
    public static bool TrySplitAbilityName(string name, out string baseName, out string number)
    {
        baseName = name;
        number = "";
        int end = name.Length, start = end;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        // A start of at least 2 leaves one character before the space, so "A 2" splits but " 2"
        // does not.
        if (start == end || end - start > 2 || start <= 1 || name[start - 1] != ' ') return false;
        number = name[start..];
        baseName = name[..(start - 1)].TrimEnd();
        return true;
    }

    private static string AdjustAbilityLevel(string key, string text)
    {
        // The key's level overrides the number in the text: "e_ability_fire_3" with "Fireball 2"
        // gives "Fireball 3". A text without a number is left alone.
        if (text.Length == 0 || !TrySplitAbilityKey(key, out _, out var level) || level.Length == 0) return text;
        return TrySplitAbilityName(text, out var baseName, out var number) && number != level ? baseName + " " + level : text;
    }

    private static string? AbilityFallback(string key, string sheetTitle, Dictionary<string, string> sheet)
    {
        if (!TrySplitAbilityKey(key, out var family, out var level)) return null;
        // Borrows from the lowest of levels 1 to 12 that has a text. If "e_ability_fire_7" is
        // missing and level 1 is "Fireball 1", the name becomes "Fireball 7"; a description is
        // borrowed unchanged.
        for (int n = 1; n <= 12; n++)
        {
            string other = family + "_" + n;
            if (other == key || !sheet.TryGetValue(other, out var text) || text.Length == 0) continue;
            if (sheetTitle == LangConstants.ABILITY_DESC_SHEET) return text;
            // The result can be ignored because baseName is the whole name when there is no number
            // to cut off.
            TrySplitAbilityName(text, out var baseName, out _);
            return level.Length == 0 ? baseName : baseName + " " + level;
        }
        return null;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Action<LanguageCode>? LanguageChanged;
        public AssetPackage? LocalizationBundle;
        public LocalizationSettings? settings;
        public List<string> availableLanguages = new();
        /// <summary>
        /// N marks that no switch has happened yet. SheetFor and SwitchLanguage both depend on this
        /// starting value.
        /// </summary>
        public LanguageCode currentLanguage = LanguageCode.N;
        public Dictionary<string, Dictionary<string, string>>? currentEntrySheets;
        public SystemSheets? SystemSheets;
    }

    /// <summary>
    /// Looked up on each access, so the members follow whichever host is current.
    /// </summary>
    private static HostState S => HostItems.Current.Get<HostState>();
}

/// <summary>Gives the built-in System sheet of a language; by default from the package shipped beside the program.</summary>
public sealed record SystemSheets(Func<LanguageCode, LocalizationComponent?> Read)
{
    /// <summary>
    /// Holds just the method, so no package is opened until Read is called.
    /// </summary>
    public static readonly SystemSheets Shipped = new(Language.ShippedSystemSheet);
}
