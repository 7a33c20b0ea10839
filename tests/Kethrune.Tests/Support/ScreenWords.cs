using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// What a screen's words must be in the player's language: no key drawn in place of its text, and, in another
/// language than English, no English where that language has its own wording.
/// </summary>
public sealed partial class ScreenWords(string language)
{
    private static readonly Lazy<ShippedTexts> English = new(() => new ShippedTexts("EN"));
    private readonly Lazy<ShippedTexts> _language = new(() => new ShippedTexts(language));

    public string Language => language;

    public void Check(ScenarioDriver p, string step)
    {
        Assert.True(p.RawKeys().Count == 0, $"{step} shows untranslated keys: {string.Join(", ", p.RawKeys())}");
        if (language == "EN") return;
        var english = English.Value.LeftUntranslated(p.Texts().Where(t => !UI.UntranslatedTextTests.IsAllowedSame(language, t)), _language.Value);
        var formats = p.Texts().Where(EnglishFormat).Distinct().ToList();
        Assert.True(formats.Count == 0, $"{step} shows English numbers, dates or durations in {language}: {string.Join(", ", formats)}");
        Assert.True(english.Count == 0, $"{step} shows English in {language}: {string.Join(", ", english)} on "
            + string.Join(", ", p.Input.LastFrame.Where(c => c.Kind == DrawKind.Text && english.Any(e => e.StartsWith("\"" + c.Text + "\"", StringComparison.Ordinal))).Select(c => c.ObjectName)));
    }

    private LanguageCode Code => Enum.TryParse<LanguageCode>(language, out var c) ? c : LanguageCode.EN;

    /// <summary>An English thousands separator ("5,000"), English day or month name, or English duration letters ("4D 16H").</summary>
    public bool EnglishFormat(string text)
    {
        if (EnglishThousands().IsMatch(text)) return true;
        if (EnglishDuration().IsMatch(text)) return true;
        foreach (Match word in Words().Matches(text))
            if (EnglishCalendarWord(word.Value)) return true;
        return false;
    }

    private bool EnglishCalendarWord(string word)
    {
        for (int m = 1; m <= 12; m++)
            if (word == LocalFormat.MonthName(m, LanguageCode.EN) && word != LocalFormat.MonthName(m, Code)) return true;
        foreach (var d in Enum.GetValues<DayOfWeek>())
            if (word == LocalFormat.DayName(d, LanguageCode.EN) && word != LocalFormat.DayName(d, Code)) return true;
        return false;
    }

    [GeneratedRegex(@"(?<![\d.,])\d{1,3}(,\d{3})+(?![\d.,]?\d)")]
    private static partial Regex EnglishThousands();

    // A friend code ("49S - QBNW") is not a duration.
    [GeneratedRegex(@"(?<!\w\s*-\s*)\b\d+[DHMS]\b(?!\s*-\s*\w)")]
    private static partial Regex EnglishDuration();

    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Words();
}
