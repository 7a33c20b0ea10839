namespace Kethrune.Content;

/// <summary>
/// A hero's card statistics as templates declare them: rarity code (tens digit the tier from 1 Common to
/// 6 Mythic, units the grade; 100 to 102 commander grades), class, region, affinity and base values.
/// </summary>
public class StatisticsComponent : BaseComponent
{
    public int Rarity;
    public string? HeroClass;
    public string? Race;
    public string? Region;
    public string? Affinity;
    public bool IsCommander;
    public double MaxCaptureChance;
    public string? GrowthType;
    public int BaseHitpoints;
    public int BaseAttack;
    public int BaseDefense;
    public int BaseMagic;
    public int BaseMagicDefense;
    public int BaseLuck;

    public static readonly ComponentKind Kind = Members(ComponentKind.For("Statistics", static () => new StatisticsComponent())).Build();

    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : StatisticsComponent => b
        .Int("Rarity", c => c.Rarity, (c, v) => c.Rarity = v)
        .Text("HeroClass", c => c.HeroClass, (c, v) => c.HeroClass = v)
        .Text("Race", c => c.Race, (c, v) => c.Race = v)
        .Text("Region", c => c.Region, (c, v) => c.Region = v)
        .Text("Affinity", c => c.Affinity, (c, v) => c.Affinity = v)
        .Flag("IsCommander", c => c.IsCommander, (c, v) => c.IsCommander = v)
        .Double("MaxCaptureChance", c => c.MaxCaptureChance, (c, v) => c.MaxCaptureChance = v)
        .Text("GrowthType", c => c.GrowthType, (c, v) => c.GrowthType = v)
        .Int("BaseHitpoints", c => c.BaseHitpoints, (c, v) => c.BaseHitpoints = v)
        .Int("BaseAttack", c => c.BaseAttack, (c, v) => c.BaseAttack = v)
        .Int("BaseDefense", c => c.BaseDefense, (c, v) => c.BaseDefense = v)
        .Int("BaseMagic", c => c.BaseMagic, (c, v) => c.BaseMagic = v)
        .Int("BaseMagicDefense", c => c.BaseMagicDefense, (c, v) => c.BaseMagicDefense = v)
        .Int("BaseLuck", c => c.BaseLuck, (c, v) => c.BaseLuck = v);

    /// <summary>The tier of the rarity code: 1 Common to 6 Mythic; 10 for the commander grades.</summary>
    public int Tier => Rarity / 10;

    /// <summary>The grade within the tier (the units digit).</summary>
    public int Grade => Rarity % 10;
}
