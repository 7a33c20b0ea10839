namespace Kethrune.Rules;

/// <summary>
/// The statistics a fight reads, by the names content uses for them. Content names health "Hp" where a fight reads
/// it and "maxHP" where a hero's attributes are worked out: the two are one statistic, so gear naming either reaches it.
/// </summary>
public static class BattleStats
{
    public const string Hp = "Hp", MaxHp = "maxHP", Attack = "Attack", Defense = "Defense", Magic = "Magic",
        MagicDefense = "MagicDefense", Luck = "Luck", Critical = "Critical";

    /// <summary>The hero attributes worked out from a card, in the order screens list them.</summary>
    public static readonly IReadOnlyList<string> Attributes = [Attack, Magic, Defense, MagicDefense, MaxHp, Luck];

    /// <summary>Every name a stat buff may target and reach a fight through: the attributes, health, crit and every stat at once.</summary>
    public static readonly IReadOnlySet<string> InBattle = new HashSet<string>(StringComparer.Ordinal)
        { Hp, MaxHp, Attack, Defense, Magic, MagicDefense, Luck, Critical, ScriptBuffConfiguration.TARGET_ALL, ScriptBuffConfiguration.TARGET_EVENT_COMMANDER_LEVEL };

    /// <summary>
    /// The bonuses a buff may name that are read beside the fight, not in it: the event currency's multiplier, the card
    /// experience share, the coin rate and the event's time.
    /// </summary>
    public static readonly IReadOnlySet<string> BesideBattle = new HashSet<string>(StringComparer.Ordinal)
        { "EventResourceMultiplier", "CardXpBonus", "GoldRateBonus", "EventTime" };

    /// <summary>The attribute a statistic name stands for: "Hp" is "maxHP"; any other name is itself.</summary>
    public static string Attribute(string? stat) => stat == Hp ? MaxHp : stat ?? "";

    /// <summary>Whether a buff targeting <paramref name="target"/> changes the attribute <paramref name="attribute"/>.</summary>
    public static bool Reaches(string? target, string attribute) => Attribute(target) == Attribute(attribute);
}
