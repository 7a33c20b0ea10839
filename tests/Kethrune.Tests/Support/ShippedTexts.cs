using System.Text.Json;

namespace Kethrune.Tests;

/// <summary>The shipped language sheets of one language, as the content sources hold them (sheet → key → text).</summary>
public sealed class ShippedTexts
{
    private readonly Dictionary<string, Dictionary<string, string>> _sheets = new(StringComparer.Ordinal);

    public ShippedTexts(string languageCode)
    {
        string folder = Path.Combine(Content.SampleGameDataTests.RepoRoot(), "content", "packages", "Localization-" + languageCode);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            if (Path.GetFileName(file) == "package.source.json") continue;
            var sheet = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(file)) ?? new();
            _sheets[Path.GetFileNameWithoutExtension(file)] = sheet.Where(kv => kv.Value.ValueKind == JsonValueKind.String)
                .ToDictionary(kv => kv.Key, kv => kv.Value.GetString()!, StringComparer.Ordinal);
        }
    }

    public IEnumerable<(string Sheet, string Key, string Text)> All =>
        _sheets.SelectMany(s => s.Value.Select(kv => (s.Key, kv.Key, kv.Value)));

    public string? Get(string sheet, string key) => _sheets.TryGetValue(sheet, out var s) && s.TryGetValue(key, out var t) ? t : null;

    /// <summary>
    /// The texts shown that are this language's (English) wording of a key whose text in <paramref name="other"/>
    /// differs or is missing: English left on a screen meant to be in the other language.
    /// </summary>
    public IReadOnlyList<string> LeftUntranslated(IEnumerable<string> shown, ShippedTexts other)
    {
        var untranslated = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (sheet, key, text) in All)
        {
            if (text.Length < 4 || !text.Any(char.IsLetter)) continue;
            string? translated = other.Get(sheet, key);
            if (translated != text) untranslated.TryAdd(text, $"{sheet}/{key}");
        }
        // A text the other language also uses somewhere is not a leak (names, shared words).
        var otherTexts = other.All.Select(t => t.Text).ToHashSet(StringComparer.Ordinal);
        return shown.Distinct().Where(t => untranslated.ContainsKey(t) && !otherTexts.Contains(t))
            .Select(t => $"\"{t}\" ({untranslated[t]})").ToList();
    }
}
