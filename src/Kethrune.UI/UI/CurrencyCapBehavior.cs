/*
 * Shows a resource amount as a localised capacity line. The sync method rewrites the label only
 * when the amount differs from the last one shown; ChangedLanguage rebuilds the line from that
 * shown amount, because a new language leaves the number unchanged and sync would skip it.
 */
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The capacity label beside a counter: the localised "Max" and the player's capacity with thousands separators.</summary>
public sealed class CurrencyCapBehavior : Behaviour
{
    public const string MaxKey = "TownScene_Max";

    public double CurrencyCap;
    [Slot] public TextMesh? CapText;
    private readonly NumberTexts _numbers = new();
    /// <summary>
    /// NaN means nothing is shown yet; it equals no number, so even a first capacity of 0 is
    /// written.
    /// </summary>
    private double _shown = double.NaN;

    public void sync(string currencyName)
    {
        var player = HostGameState.Of(Host).Player;
        if (player == null) return;
        CurrencyCap = player.GetResourceValue(currencyName);
        if (CurrencyCap == _shown || CapText == null) return;
        _shown = CurrencyCap;
        CapText.Text = CapLine(CurrencyCap);
    }

    public void ChangedLanguage(LanguageCode code)
    {
        if (double.IsNaN(_shown) || CapText == null) return;
        CapText.Text = CapLine(_shown);
    }

    public string CapLine(double cap) => QZ.Loc(MaxKey) + ": " + _numbers.Get((long)Math.Truncate(cap));
}
