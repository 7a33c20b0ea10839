/*
 * Reads a gear item's template data and turns its rarity number into a letter and a name. Rarity
 * and GearType are declared through Members, while InitializeComponent parses the nested
 * requirements, grants, buffs and abilities by hand and skips entries of the wrong shape.
 */
using Kethrune.Rules;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>A gear item's template data: rarity, kind, what wearing it requires, what selling it gives, its buffs and abilities.</summary>
public class GearComponent : BaseComponent
{
    public const string GEAR_SLOT_RING_RIGHT = "RightRing";
    public const string GEAR_SLOT_RING_LEFT = "LeftRing";
    public const string GEAR_SLOT_NECK = "Neck";
    public const string GEAR_SLOT_CHARM = "Charm";
    public const string GEAR_TYPE_RING = "Ring";
    public const string GEAR_TYPE_CHARM = "Charm";
    public const string GEAR_TYPE_NECK = "Neck";
    public const string GEAR_TYPE_RELIC = "Relic";
    public const string GEAR_SLOT_RELIC = "Relic";

    public List<Buff> StaticBuffs = new();
    public List<GearAbilityConfiguration> CombatStartAbilities = new();
    public RequirementCollection Requirements = new();
    /// <summary>
    /// Stays null when the data has no "RecycleGrants" key; a key whose value is not a list gives
    /// an empty list.
    /// </summary>
    public List<Grant>? RecycleGrants;
    public int Rarity;
    public string? GearType;

    public static readonly ComponentKind Kind = Members(ComponentKind.For("Gear", static () => new GearComponent())).Build();

    /// <summary>
    /// Generic so that a derived gear kind can declare the same two members on its own builder.
    /// </summary>
    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : GearComponent => b
        .Int("Rarity", c => c.Rarity, (c, v) => c.Rarity = v)
        .Text("GearType", c => c.GearType, (c, v) => c.GearType = v);

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Requirements = new RequirementCollection();
        StaticBuffs = new List<Buff>();
        CombatStartAbilities = new List<GearAbilityConfiguration>();
        if (componentData == null) return;
        if (componentData.GetValueOrDefault("Requirements") is Dictionary<string, object?> req) Requirements.Initialize(req);
        if (componentData.TryGetValue("RecycleGrants", out var recycle))
        {
            RecycleGrants = new List<Grant>();
            if (recycle is List<object?> grants)
                foreach (var g in grants)
                    if (g is Dictionary<string, object?> grant) RecycleGrants.Add(Grant.CreateFromData(grant));
        }
        if (componentData.GetValueOrDefault("Buffs") is Dictionary<string, object?> buffs)
        {
            if (buffs.GetValueOrDefault("Static") is List<object?> statics)
                foreach (var b in statics)
                    if (b is Dictionary<string, object?> config) StaticBuffs.Add(Buff.fromConfig(config));
            if (buffs.GetValueOrDefault("CombatStart") is List<object?> combat)
                foreach (var b in combat)
                    if (b is Dictionary<string, object?> config) CombatStartAbilities.Add(GearAbilityConfiguration.fromConfig(config));
        }
    }

    /// <summary>
    /// Shares the source's collections instead of copying them, so changing one in place changes it
    /// for both components.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (GearComponent)source;
        StaticBuffs = s.StaticBuffs;
        CombatStartAbilities = s.CombatStartAbilities;
        Requirements = s.Requirements;
        RecycleGrants = s.RecycleGrants;
    }

    public string RarityAbbrev => AbbrevOf(Rarity);
    public string RarityName => NameOf(Rarity);

    /// <summary>
    /// Numbers in the gaps, such as 13 or 35, fall through to "X".
    /// </summary>
    public static string AbbrevOf(int rarity) => rarity switch
    {
        11 or 12 => "C",
        21 or 22 => "U",
        >= 31 and <= 34 => "R",
        >= 41 and <= 44 => "E",
        >= 51 and <= 54 => "L",
        >= 61 and <= 64 => "M",
        100 => "H",
        _ => "X",
    };

    /// <summary>
    /// Goes through the letter so that the number ranges stand in one place: 42 gives "E", then
    /// "Epic".
    /// </summary>
    public static string NameOf(int rarity) => AbbrevOf(rarity) switch
    {
        "C" => "Common",
        "U" => "Uncommon",
        "R" => "Rare",
        "E" => "Epic",
        "L" => "Legendary",
        "M" => "Mythic",
        "H" => "Commander",
        _ => "X",
    };
}
