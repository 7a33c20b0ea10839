using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Language packages "Localization-" + code, fetched through the package service (the resource cache once the
/// start-up has made it, at the manifest's versions). Each holds "Settings.json" ({"sheetTitles": [...]}) and one "&lt;title&gt;.json" per sheet, an object of key to
/// text; "System.json" is the sheet needed before anything is downloaded.
/// </summary>
public static class LocalizationPackages
{
    public const string PREFIX = "Localization-";
    private const string Section = "Localization";

    /// <summary>The named package through the callback, from this host's <see cref="Packages"/>.</summary>
    public static void Fetch(string name, Action<AssetPackage?> done) => Packages.Fetch(name, done);

    /// <summary>The version of a package known for display size "1x", -1 when none.</summary>
    public static int VersionOf(string name) => Packages.VersionOf(name);

    /// <summary>Where this host's language packages come from, handed over where it is registered; null is the package service.</summary>
    [AllowNull]
    public static LanguagePackages Packages { get => S.Packages ?? LanguagePackages.Served; set => S.Packages = value; }

    /// <summary>The host's package service, handed over where it is registered; null opens the shipped packages.</summary>
    [AllowNull]
    public static IPackageSource Source { get => S.Source ?? s_shipped; set => S.Source = value; }

    private static readonly IPackageSource s_shipped = new ShippedPackageSource();

    public static string PackageName(LanguageCode code) => PREFIX + code;

    /// <summary>The package's settings, or null (logged) when it has none or they are malformed.</summary>
    public static LocalizationSettings? ReadSettings(AssetPackage package)
    {
        using var doc = ParseEntry(package, "Settings.json");
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            GameLog.error("Settings of " + package.Name + " is not a LocalizationSettings object", Section);
            return null;
        }
        var settings = new LocalizationSettings();
        if (root.TryGetProperty("sheetTitles", out var titles) && titles.ValueKind == JsonValueKind.Array)
            foreach (var t in titles.EnumerateArray())
                if (t.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(t.GetString())) settings.sheetTitles.Add(t.GetString()!);
        if (root.TryGetProperty("useSystemLanguagePerDefault", out var u) && u.ValueKind is JsonValueKind.True or JsonValueKind.False)
            settings.useSystemLanguagePerDefault = u.GetBoolean();
        if (root.TryGetProperty("defaultLangCode", out var d) && d.ValueKind == JsonValueKind.String) settings.defaultLangCode = d.GetString() ?? "";
        return settings;
    }

    public static bool HasSheet(AssetPackage package, string title) => package.Has(title + ".json");

    /// <summary>The sheet as parallel lists, or null when the entry is not a sheet (logged).</summary>
    public static LocalizationComponent? ReadSheet(AssetPackage package, string title)
    {
        using var doc = ParseEntry(package, title + ".json");
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var sheet = new LocalizationComponent();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                GameLog.error("Sheet " + package.Name + "_" + title + ": the text of '" + p.Name + "' is not a string", Section);
                continue;
            }
            sheet.Keys.Add(p.Name);
            sheet.Values.Add(p.Value.GetString() ?? "");
        }
        return sheet;
    }

    private static JsonDocument? ParseEntry(AssetPackage package, string entry)
    {
        if (!package.Has(entry)) return null;
        var bytes = package.GetBytes(entry);
        if (bytes == null) return null;
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            GameLog.error(package.Name + "/" + entry + " is not valid JSON: " + ex.Message, Section);
            return null;
        }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public LanguagePackages? Packages;
        public IPackageSource? Source;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}

/// <summary>
/// Where the language packages come from; by default the package service, at the versions it knows for display
/// size "1x".
/// </summary>
public sealed record LanguagePackages(Action<string, Action<AssetPackage?>> Fetch, Func<string, int> VersionOf)
{
    public static readonly LanguagePackages Served = new(
        static (name, done) => LocalizationPackages.Source.Fetch(name, done),
        static name => LocalizationPackages.Source.VersionOf(name, "1x"));

    /// <summary>Packages handed over at once from a lookup (null when there is none).</summary>
    public static LanguagePackages At(Func<string, AssetPackage?> find, Func<string, int> versionOf) =>
        new((name, done) => done(find(name)), versionOf);
}
