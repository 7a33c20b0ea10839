using Kethrune.Engine;

namespace Kethrune.Player;

/// <summary>The card facts of the hero and progression rules that requirements and grants read.</summary>
public interface IHeroCardRules
{
    int GetLevel(GameObject card);
    int GetMaxLevel(GameObject card);
    /// <summary>Level 1 with no experience, as a newly granted card starts.</summary>
    void ResetToLevelOne(GameObject card);
    /// <summary>Training level of "rank", "attribute" or "ability"; 0 for another kind. Gives a card without training data its record.</summary>
    int GetTrainingLevel(GameObject card, string kind);
    int GetMaxTrainingLevel(GameObject card, string kind);
    string? GetClassType(GameObject card);
    string? GetAffinity(GameObject card);
    int GetRarity(GameObject card);
    string? GetRarityName(GameObject card);
    string? GetCardName(GameObject card);
    /// <summary>The class abbreviation used in research ids ("war", "kni", ...).</summary>
    string ClassAbbreviation(string className);
}
