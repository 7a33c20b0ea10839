using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>Card facts read straight from the card's stored record and statistics, until the progression rules attach.</summary>
public sealed class BasicHeroCardRules : IHeroCardRules
{
    public int GetLevel(GameObject card) => card.GetData()?.LevelUp.currentLevel ?? 1;

    public int GetMaxLevel(GameObject card) => 1 + (card.GetStats()?.Tier ?? 0) * 10;

    public void ResetToLevelOne(GameObject card)
    {
        var data = card.GetData();
        if (data == null) return;
        data.LevelUp.currentLevel = 1;
        data.LevelUp.xpInLevel = 0;
    }

    public int GetTrainingLevel(GameObject card, string kind)
    {
        var t = card.GetData()?.Training;
        if (t == null) return 0;
        return kind switch { "rank" => t.RankLevel, "attribute" => t.AttributeLevel, "ability" => t.AbilityLevel, _ => 0 };
    }

    public int GetMaxTrainingLevel(GameObject card, string kind) => kind is "rank" or "attribute" or "ability" ? (card.GetStats()?.Tier ?? 0) : 0;

    public string? GetClassType(GameObject card) => card.GetStats()?.HeroClass;
    public string? GetAffinity(GameObject card) => card.GetStats()?.Affinity;
    public int GetRarity(GameObject card) => card.GetStats()?.Rarity ?? 0;
    public string? GetRarityName(GameObject card) => null;
    /// <summary>The hero's name in the cards' sheet (or "General"); a hero without one is called by its class, as its card is.</summary>
    public string? GetCardName(GameObject card)
    {
        string? key = card.GetLocId();
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var sheet in new[] { LangConstants.CARDS_SHEET, LangConstants.GENERAL_SHEET })
            if (QZ.HasKey(key, sheet)) return QZ.Loc(key, sheet);
        return card.GetStats()?.ClassFriendlyName ?? key;
    }

    public string ClassAbbreviation(string className) => className.Length <= 3 ? className.ToLowerInvariant() : className[..3].ToLowerInvariant();
}
