using System.Globalization;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>
/// Formatted numbers kept for reuse, so a counter that runs over the same values every frame allocates only the
/// first time it shows each one. Bounded: when full it starts again.
/// </summary>
public sealed class NumberTexts
{
    private readonly Dictionary<long, string> _texts = new();
    private readonly string _format;
    private readonly int _capacity;
    private NumberFormatInfo? _culture;

    public NumberTexts(string format = "N0", int capacity = 2048)
    {
        _format = format;
        _capacity = capacity;
    }

    public string Get(long value)
    {
        var culture = Numbers(Language.currentLanguage);
        if (!ReferenceEquals(culture, _culture))
        {
            _texts.Clear();
            _culture = culture;
        }
        if (_texts.TryGetValue(value, out var text)) return text;
        if (_texts.Count >= _capacity) _texts.Clear();
        text = value.ToString(_format, culture);
        _texts[value] = text;
        return text;
    }

    /// <summary>How the player's language writes numbers (see <see cref="LocalFormat.Numbers"/>).</summary>
    public static NumberFormatInfo Numbers(LanguageCode language) => LocalFormat.Numbers(language);
}
