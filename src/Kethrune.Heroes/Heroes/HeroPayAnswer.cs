using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>
/// One hero's experience as the server paid it: its share and kill bonus, whether each went in whole (a hero held
/// at its cap shows the cap instead), and the level and experience within it that the server stores.
/// </summary>
public sealed record HeroPayAnswer(int Share, int KillBonus, bool ShareWhole, bool BonusWhole, int CurrentLevel, int XpInLevel)
{
    /// <summary>The answer's record of a hero; null when it lacks the level the server stores.</summary>
    public static HeroPayAnswer? From(object? value)
    {
        if (value is not Dictionary<string, object?> d || !d.ContainsKey("currentLevel")) return null;
        return new HeroPayAnswer((int)JsonValues.ToDouble(d.GetValueOrDefault("share")), (int)JsonValues.ToDouble(d.GetValueOrDefault("killBonus")),
            JsonValues.ToBool(d.GetValueOrDefault("shareWhole"), true), JsonValues.ToBool(d.GetValueOrDefault("bonusWhole"), true),
            (int)JsonValues.ToDouble(d["currentLevel"]), (int)JsonValues.ToDouble(d.GetValueOrDefault("xpInLevel")));
    }

    /// <summary>Every hero of an answer's "heroes", by entity id.</summary>
    public static Dictionary<string, HeroPayAnswer> AllOf(object? heroes)
    {
        var all = new Dictionary<string, HeroPayAnswer>(StringComparer.Ordinal);
        foreach (var (id, v) in heroes as Dictionary<string, object?> ?? new Dictionary<string, object?>())
            if (From(v) is { } hero) all[id] = hero;
        return all;
    }

    /// <summary>Each squad hero of an answer's "heroes" takes the level and experience the server stores for it.</summary>
    public static void TakeStandings(Deck? deck, object? heroes) => TakeStandings(deck, AllOf(heroes));

    public static void TakeStandings(Deck? deck, IReadOnlyDictionary<string, HeroPayAnswer> answered)
    {
        if (answered.Count == 0 || deck == null) return;
        foreach (var card in deck.Squad.Cards)
            if (Kethrune.Content.GameObjectExtensions.GetKethruneEntityId(card) is { } id && answered.TryGetValue(id, out var pay) && card.GetComponent<LevelUpComponent>() is { } hero)
                hero.TakeServerStanding(pay.CurrentLevel, pay.XpInLevel);
    }
}
