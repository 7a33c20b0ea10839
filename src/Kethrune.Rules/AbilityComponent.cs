/*
 * Carries the words and numbers that the battle rules branch on, plus a few views computed from
 * them. Type is the main switch: it picks the status text and decides, with Duration, whether two
 * results may merge. The targeting properties and the chained list are worked out afresh on each
 * read, so a change to TargetSelection or ChainedEffects shows at once. Templates are found
 * through a BattleHost, either the one passed in or BattleHost.Default.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// An ability template: cost, targeting, amounts, the buff or lock it leaves, hate changes and effects.
/// Shared by every unit that uses it; only the dot resistance curve and a basic attack's chained effects are
/// rewritten during play.
/// </summary>
public sealed class AbilityComponent
{
    /// <summary>
    /// These words are matched against Type exactly, case included. A type that
    /// AbilityStatusText.For has no case for shows no status text, as happens with heal and damage.
    /// </summary>
    public const string ABILITY_TYPE_HEAL = "heal";
    public const string ABILITY_TYPE_DAMAGE = "damage";
    public const string ABILITY_TYPE_HEAL_OVER_TIME = "hot";
    public const string ABILITY_TYPE_DAMAGE_OVER_TIME = "dot";
    public const string ABILITY_TYPE_LOCK = "lock";
    public const string ABILITY_TYPE_MANA_DORK = "manadork";
    public const string ABILITY_TYPE_MANA_REGEN = "manaregen";
    public const string ABILITY_TYPE_INITIATIVE = "initiative";
    public const string ABILITY_TYPE_WARD = "ward";
    public const string ABILITY_TYPE_REFLECT = "reflect";
    public const string ABILITY_TYPE_COUNTER = "counter";
    public const string ABILITY_TYPE_RAID_PENETRATION = "raidPenetration";
    public const string ABILITY_TYPE_STUN = "stun";
    public const string ABILITY_TYPE_AFFINITY = "affinity";
    public const string ABILITY_TYPE_PROTECT = "protect";
    public const string ABILITY_TYPE_BUFF = "buff";
    public const string ABILITY_TYPE_ATROT = "atrot";
    public const string ABILITY_TYPE_BASIC = "basic";
    public const string ABILITY_TYPE_DRAIN = "drain";
    public const string ABILITY_TYPE_BIND = "bind";
    public const string ABILITY_TYPE_DEFEND = "defend";
    public const string ABILITY_TYPE_STEAL = "steal";
    public const string ABILITY_TYPE_DESTROY = "destroy";
    public const string ABILITY_TYPE_SUMMON = "summon";
    public const string ABILITY_TYPE_IMBUE = "imbue";
    public const string ABILITY_TYPE_OVERRIDE = "override";
    public const string ABILITY_TYPE_HPINVERSE = "hpinverse";
    public const string ABILITY_TYPE_HPINVERSE_DAMAGE = "hpinverse_damage";
    public const string ABILITY_TYPE_DAMAGERAMP = "damageramp";
    public const string RENDER_TYPE_TARGETTED = "Targetted";
    public const string RENDER_TYPE_BOARD = "Board";
    public const string RENDER_TYPE_NORMAL = "Normal";
    public const string NEXT_TURN_TRIGGER_SKID_COMPLETE = "SkidComplete";
    public const string NEXT_TURN_TRIGGER_BLOOD = "Blood";
    public const string AMOUNT_TYPE_SCALE = "scale";
    public const string AMOUNT_TYPE_FLAT = "flat";
    public const string AMOUNT_TYPE_PERCENT = "percent";
    public const string VALUE_TYPE_PATK = "patkValue";
    public const string VALUE_TYPE_MATK = "matkValue";
    public const string DAMAGE_AFFINITY_MAGIC = "magic";
    public const string DAMAGE_AFFINITY_RED = "red";
    public const string DAMAGE_AFFINITY_PHYSICAL = "physical";
    /// <summary>
    /// Compared with Category when Type is "dot". AbilityStatusText repeats the burning, poisoned
    /// and diseased words as literals, so change them in both places; any other category there gets
    /// the bleeding text.
    /// </summary>
    public const string DOT_TYPE_BLEEDING = "dot_bleeding";
    public const string DOT_TYPE_BURNING = "dot_burning";
    public const string DOT_TYPE_POISONED = "dot_poisoned";
    public const string DOT_TYPE_DISEASED = "dot_diseased";
    /// <summary>
    /// An affinity ability with this AutoCast and a positive Value shows no status text; a negative
    /// Value still does.
    /// </summary>
    public const string AUTO_CAST_PRECOMBAT = "precombat";
    public const string BASEATTRIBUTE_PHYSICAL = "physical";
    public const string BASEATTRIBUTE_MAGIC = "magic";
    public const string EFFECT_TYPE_RIGGED = "Rigged";
    public const string EFFECT_TYPE_STORM = "Storm";
    public const string ATTACKER_DESTINATION_MIDFIELD = "Midfield";
    public const string ATTACKER_DESTINATION_HOME = "Home";
    public const string ATTACKER_DESTINATION_DEFEND = "Defend";
    public const string ATTACKER_DESTINATION_VICTIM = "Victim";

    public string? Type;
    /// <summary>
    /// Its meaning depends on Type: for "dot" it selects the status text, while for "imbue" and
    /// "override" it is appended to the text key, which falls back to the general text when that
    /// key has none.
    /// </summary>
    public string? Category;
    public string? AutoCast;
    public string? BattleType;
    public string? Icon;
    public string? BuffIcon;
    public string? TargetSelection;
    public string? Target;
    public string? AttackerDestination;
    public string? NextTurnTrigger;
    public string? AttackerExpression;
    public string? ValueType;
    public string? BaseAttribute;
    public string? TargetAttribute;
    public string? DamageType;
    public string? ResistanceCurve;
    /// <summary>
    /// Names and tints the protect text and tints the reflect one; the other tinted texts take the
    /// attacker's affinity instead.
    /// </summary>
    public string? Affinity;
    public string? LinkedEntity;
    public string? CounterAbility;
    /// <summary>
    /// Template ids separated by commas, parsed on each read by ChainedAbilitiesIn.
    /// </summary>
    public string? ChainedEffects;
    public string? PrimaryHateScalar;
    public string? SecondaryHateScalar;
    public string? AttackVFX;
    public string? HitVFX;
    public string? MissVFX;
    public string? DischargeVFX;
    public string? TickVFX;
    public string? ParticleVFX;
    public string? RenderType;
    public string? ModType;
    public string? TargetPreference;
    public string? MitigationStat;
    public string? ScaleStat;
    public string? ProcWindow;
    public int Cost;
    public int Rank;
    public int Power;
    /// <summary>
    /// BattleAction.TryMergeResult folds a repeat into the first result only when both abilities
    /// have 0 here, so 30 and 20 on the same victim and stat become a single 50. Anything lasting
    /// keeps its own result.
    /// </summary>
    public int Duration;
    public int MaxUses;
    public int AttackMin;
    public int AttackMax;
    public int CoolDown;
    public int TargetCount;
    public int MaxUsesPerBattle;
    /// <summary>
    /// For buffs, drains, affinity and protect abilities the sign chooses between the raising and
    /// the lowering text, and 0 shows none.
    /// </summary>
    public double Value;
    public double AffinityBonus;
    public double OtherTargetDebuffEffectiveness;
    public double PrimaryHateValue;
    public double SecondaryHateValue;
    public double AttackMod;
    public double DefMod;
    public bool Passive;
    public bool CanStack;

    public List<string>? DebuffTargets;

    /// <summary>
    /// A case-sensitive substring test, so one TargetSelection can satisfy several of the
    /// properties below, and a longer word containing the searched one matches too. A null
    /// selection matches nothing.
    /// </summary>
    private bool Selects(string word) => TargetSelection != null && TargetSelection.Contains(word, StringComparison.Ordinal);

    public bool isBasic => Type == ABILITY_TYPE_BASIC;
    /// <summary>
    /// True unless "dead" appears, so a template without a TargetSelection targets the living.
    /// </summary>
    public bool TargetsAlive => !Selects("dead");
    public bool TargetsSelf => Selects("self");
    public bool TargetsLeader => Selects("leader");
    /// <summary>
    /// "self" and "none" count as friendly, so a self-cast answers true both here and in
    /// TargetsSelf.
    /// </summary>
    public bool TargetsFriendly => Selects("friendly") || Selects("none") || Selects("self");

    /// <summary>The template id the ability was read from.</summary>
    public string? TemplateId;

    /// <summary>The abilities named by <see cref="ChainedEffects"/>, in the order written; unknown names are skipped.</summary>
    public List<AbilityComponent> ChainedAbilities => ChainedAbilitiesIn(BattleHost.Default);

    /// <summary>
    /// Builds a new list on each call, so callers may change the list without touching the
    /// template. Repeated ids are kept: "a,b,a" gives three entries if both are known.
    /// </summary>
    public List<AbilityComponent> ChainedAbilitiesIn(BattleHost host)
    {
        var result = new List<AbilityComponent>();
        // No chained effects yields an empty list, never null, so callers can loop without a
        // check.
        if (string.IsNullOrEmpty(ChainedEffects)) return result;
        foreach (var part in ChainedEffects.Split(','))
        {
            // Doubled or trailing commas leave empty parts, which are dropped without a warning.
            // Parts are not trimmed: in "a, b" the second id looked up is " b", with its space.
            if (part.Length == 0) continue;
            var a = host.Ability(part);
            // An unknown id is logged and the rest still load, so the result can be shorter than
            // the written list and positions may not line up with it.
            if (a != null) result.Add(a);
            else LeafLog.warn("Chained ability " + part + " has no ability template", "Battle");
        }
        return result;
    }

    /// <summary>The ability component of a template id, or null when the template is missing or has none.</summary>
    public static AbilityComponent? Lookup(string? templateId) => Lookup(BattleHost.Default, templateId);

    /// <summary>
    /// A null or empty id returns null before the host is asked, so optional ids can be passed
    /// straight in; callers must handle null.
    /// </summary>
    public static AbilityComponent? Lookup(BattleHost host, string? templateId) => string.IsNullOrEmpty(templateId) ? null : host.Ability(templateId);
}
