using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// What a screen's words must be in the player's language: no key drawn in place of its text, and, in another
/// language than English, no English where that language has its own wording.
/// </summary>
public sealed class ScreenWords(string language)
{
    private static readonly Lazy<ShippedTexts> English = new(() => new ShippedTexts("EN"));
    private readonly Lazy<ShippedTexts> _language = new(() => new ShippedTexts(language));

    public string Language => language;

    public void Check(ScenarioDriver p, string step)
    {
        Assert.True(p.RawKeys().Count == 0, $"{step} shows untranslated keys: {string.Join(", ", p.RawKeys())}");
        if (language == "EN") return;
        var english = English.Value.LeftUntranslated(p.Texts().Where(t => !UI.UntranslatedTextTests.IsAllowedSame(language, t)), _language.Value);
        Assert.True(english.Count == 0, $"{step} shows English in {language}: {string.Join(", ", english)} on "
            + string.Join(", ", p.Input.LastFrame.Where(c => c.Kind == DrawKind.Text && english.Any(e => e.StartsWith("\"" + c.Text + "\"", StringComparison.Ordinal))).Select(c => c.ObjectName)));
    }
}
