/*
 * Resolves one ability used by one unit on one target. CalculateAbilityDetails branches on the
 * ability's type, works out an amount through the private helpers and returns it in an
 * AbilityUseDetails, changing buffs, links, team values or capture state on the way. A hit or heal
 * is only returned, as a positive or negative FinalAmount; no line here subtracts it from
 * CurrentHp. Rolls are drawn through the host, so adding or reordering a draw shifts the later
 * ones. The id lookups stay empty until GenerateIndicies has run over Teams.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// The rules object of one battle: actor lookups and the outcome of one ability use on one target, with the
/// immediate effects (buffs, locks, stuns, defenders, mana, initiative, capture) applied at once.
/// </summary>
public sealed class BattleState
{
    private const string Section = "Battle";

    public List<BattleTeam> Teams = new();
    /// <summary>
    /// May be null: the default host then supplies tuning and rolls, raid penetration is skipped
    /// and mana is capped here instead of by the engine.
    /// </summary>
    public BattleEngine? Scene;
    public Dictionary<int, Slot> SlotByActorId = new();
    public Dictionary<int, List<Slot>> ActorsByTeam = new();
    public Dictionary<int, int> TeamForActor = new();
    public List<BattleReward> Rewards = new();

    private BattleHost Host => Scene?.Host ?? BattleHost.Default;
    private BattleTuning Tuning => Host.Tuning;

    /// <summary>
    /// Rebuilds the three lookups from scratch, so it has to run again whenever Teams or a team's
    /// units change. With a repeated ActorId the later unit wins in SlotByActorId and TeamForActor,
    /// though both stay in the team lists.
    /// </summary>
    public void GenerateIndicies()
    {
        SlotByActorId = new Dictionary<int, Slot>();
        ActorsByTeam = new Dictionary<int, List<Slot>>();
        TeamForActor = new Dictionary<int, int>();
        foreach (var team in Teams)
        {
            ActorsByTeam[team.TeamId] = new List<Slot>();
            foreach (var unit in team.Slots)
            {
                // Units are grouped by their own TeamId, while TeamForActor records the team that
                // holds them; the two lookups agree only while those ids match.
                if (!ActorsByTeam.TryGetValue(unit.TeamId, out var list)) ActorsByTeam[unit.TeamId] = list = new List<Slot>();
                list.Add(unit);
                SlotByActorId[unit.ActorId] = unit;
                TeamForActor[unit.ActorId] = team.TeamId;
            }
        }
    }

    /// <summary>
    /// A known team returns the index's own list, so edits to it change the index; an unknown one
    /// gets a new empty list that is not stored.
    /// </summary>
    public List<Slot> GetActorsByTeam(int teamId) => ActorsByTeam.GetValueOrDefault(teamId) ?? new List<Slot>();

    public float RollDamageVariance() => BattleRandom.Range(Host, (float)Tuning.GlobalVarianceMin, (float)Tuning.GlobalVarianceMax);

    /// <summary>
    /// Applies resistance, then wards and mitigation, then the ability's value, then damage ramp
    /// buffs. For example, a roll of 100 with 0.25 resisted becomes 75, and a value of 1.5 with no
    /// ward or mitigation makes 112.5, floored to 112 before the ramp.
    /// </summary>
    public int CalculateAttackerBaseDamage(Slot attacker, Slot defender, AbilityComponent ability, AbilityUseDetails details)
    {
        double roll = attacker.DoAbilityRoll(ability, defender);
        if (Host.DoResistanceCheck && ability.Type != AbilityComponent.ABILITY_TYPE_HEAL)
        {
            float penetration = 0;
            // Penetration adds up over the buffs: a listed target takes the full amount, another
            // only a share, so 0.2 at an effectiveness of 0.5 adds 0.1. A buff without a source
            // adds nothing.
            if (Scene is { IsRaidBattle: true } && attacker.ActiveBuffs.TryGetValue(AbilityComponent.ABILITY_TYPE_RAID_PENETRATION, out var pen))
                foreach (var b in pen)
                {
                    var src = b.SpawnedFrom;
                    bool listed = src?.DebuffTargets?.Contains(defender.TemplateId ?? "") ?? false;
                    penetration += listed ? (float)b.Amount : (float)((src?.OtherTargetDebuffEffectiveness ?? 0) * b.Amount);
                }
            // Written onto the ability itself, and before the next call, which reads the curve
            // from it.
            if (ability.Type == AbilityComponent.ABILITY_TYPE_DAMAGE_OVER_TIME) ability.ResistanceCurve = IResistanceCurves.DOT_CURVE_NAME;
            float resisted = defender.CalculateResistanceAgainstDamageType(ability.DamageType, ability.ResistanceCurve, penetration);
            details.DamageResistedPercentage = resisted;
            roll -= (float)(resisted * roll);
        }
        // Heals, damage over time, buffs and percent abilities skip wards and mitigation.
        if (ability.ValueType != AbilityComponent.AMOUNT_TYPE_PERCENT
            && ability.Type is AbilityComponent.ABILITY_TYPE_DAMAGE or AbilityComponent.ABILITY_TYPE_BASIC or AbilityComponent.ABILITY_TYPE_HPINVERSE_DAMAGE)
        {
            double warded = defender.ApplyWards(roll, ability, attacker.Affinity);
            // A negative ward result means no damage and skips mitigation; otherwise 80 left after
            // wards at 0.25 mitigation gives 60.
            if (warded < 0) roll = 0;
            else
            {
                roll = warded * (1 - defender.GetDefenderMitigationValue(attacker, ability));
                if (roll < 0) roll = 0;
            }
        }
        // For a percent ability the roll already is the amount, so the value is not multiplied in
        // again.
        double amount = ability.ValueType == AbilityComponent.AMOUNT_TYPE_PERCENT ? roll : ability.Value * roll;
        return (int)defender.ApplyDamageRampBuffs(Math.Floor(amount), attacker);
    }

    /// <summary>
    /// The attacker's affinity buffs come first; the defender's protection then works on that
    /// result, already cut to a whole number.
    /// </summary>
    private static void AffinityAndProtect(Slot attacker, Slot defender, AbilityUseDetails d, double amount)
    {
        d.FinalAmount = (int)attacker.ApplyAffinityBuffs(attacker.Affinity, amount);
        d.FinalAmount = (int)defender.ApplyProtectBuffs(attacker.Affinity, d.FinalAmount, attacker);
    }

    public AbilityUseDetails CalculateAbilityDetails(Slot attacker, Slot defender, AbilityComponent ability, List<string>? queuedItems)
    {
        var d = new AbilityUseDetails { AttackerActorId = attacker.ActorId, VictimActorId = defender.ActorId, Affinity = attacker.Affinity };
        switch (ability.Type)
        {
            case AbilityComponent.ABILITY_TYPE_SUMMON:
            case AbilityComponent.ABILITY_TYPE_STEAL:
                break;
            case AbilityComponent.ABILITY_TYPE_IMBUE:
                defender.ImbuedAbility = ability.LinkedEntity;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_OVERRIDE:
                defender.OverrideAbility = ability.LinkedEntity;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_MANA_DORK:
                Instant(ability, d);
                if (defender.Team != null)
                {
                    // Without an engine the gain stops at MaxMana: 8 of 10 plus 5 gives 10, while
                    // the details still report 5.
                    if (Scene != null) Scene.ManaDorkBuff(defender.Team, d.FinalAmount);
                    else defender.Team.CurrentMana = Math.Min(defender.Team.CurrentMana + d.FinalAmount, defender.Team.MaxMana);
                }
                break;
            case AbilityComponent.ABILITY_TYPE_INITIATIVE:
                Instant(ability, d);
                if (defender.Team != null) defender.Team.Initiatve += d.FinalAmount;
                break;
            case AbilityComponent.ABILITY_TYPE_MANA_REGEN:
                Instant(ability, d);
                if (defender.Team != null) defender.Team.ManaInc += d.FinalAmount;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_DEFEND:
                // Both units' former defend links are cleared before the new pair is written, so
                // the clearing acts on the old links only.
                attacker.DefendTarget?.ClearDefendBuff();
                defender.ClearDefendBuff();
                defender.Defender = attacker;
                attacker.DefendTarget = defender;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_STUN:
                defender.CanTakeTurn = false;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_LOCK:
                defender.AddLock(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_WARD:
                // The defender rolls against itself here, with no resistance, variance or critical
                // step.
                AffinityAndProtect(attacker, defender, d, ability.Value * defender.DoAbilityRoll(ability, defender));
                d.StatEffected = ability.TargetAttribute;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_HPINVERSE:
            case AbilityComponent.ABILITY_TYPE_ATROT:
            case AbilityComponent.ABILITY_TYPE_RAID_PENETRATION:
            case AbilityComponent.ABILITY_TYPE_PROTECT:
            case AbilityComponent.ABILITY_TYPE_BUFF:
            case AbilityComponent.ABILITY_TYPE_DAMAGERAMP:
            case AbilityComponent.ABILITY_TYPE_AFFINITY:
            case AbilityComponent.ABILITY_TYPE_REFLECT:
            case AbilityComponent.ABILITY_TYPE_COUNTER:
                BuffAmount(attacker, defender, ability, d);
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_DRAIN:
                BuffAmount(attacker, defender, ability, d);
                // The amount is worked out against the defender, but the buff goes to the
                // attacker.
                attacker.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_DAMAGE_OVER_TIME:
            case AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME:
                AffinityAndProtect(attacker, defender, d, CalculateAttackerBaseDamage(attacker, defender, ability, d));
                d.StatEffected = ability.TargetAttribute;
                // The sign turns after affinity and protection have run, whereas DamageAmount
                // turns a direct heal negative before them. Neither over-time type draws variance
                // or a critical.
                if (ability.Type == AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME) d.FinalAmount = -d.FinalAmount;
                defender.AddBuff(ability, d);
                break;
            case AbilityComponent.ABILITY_TYPE_BIND:
                Bind(attacker, defender, ability, queuedItems);
                break;
            // Takes basic attacks, direct damage and heals, and also any type without a case
            // above.
            default:
                DamageAmount(attacker, defender, ability, d);
                break;
        }
        return d;
    }

    private static void Instant(AbilityComponent ability, AbilityUseDetails d)
    {
        d.FinalAmount = (int)ability.Value;
        d.StatEffected = ability.TargetAttribute;
    }

    /// <summary>
    /// Variance applies but a critical never does: a base of 50 at 1.25 gives 62.5, floored to 62.
    /// </summary>
    private void BuffAmount(Slot attacker, Slot defender, AbilityComponent ability, AbilityUseDetails d)
    {
        d.BaseAmount = CalculateAttackerBaseDamage(attacker, defender, ability, d);
        d.VarianceRoll = RollDamageVariance();
        d.WasCritical = false;
        d.StatEffected = ability.TargetAttribute;
        AffinityAndProtect(attacker, defender, d, Math.Floor(d.VarianceRoll * (float)d.BaseAmount));
    }

    /// <summary>
    /// The critical modifier multiplies before flooring: a base of 50 at variance 1.25 is 62.5, so
    /// a modifier of 2 gives 125, not twice 62.
    /// </summary>
    private void DamageAmount(Slot attacker, Slot defender, AbilityComponent ability, AbilityUseDetails d)
    {
        d.BaseAmount = CalculateAttackerBaseDamage(attacker, defender, ability, d);
        d.VarianceRoll = RollDamageVariance();
        float product = d.VarianceRoll * d.BaseAmount;
        if (attacker.RollCritical(defender))
        {
            d.WasCritical = true;
            d.FinalAmount = (int)Math.Floor(Tuning.GlobalCriticalModifier * product);
        }
        else
        {
            d.WasCritical = false;
            d.FinalAmount = (int)Math.Floor(product);
        }
        if (ability.Type == AbilityComponent.ABILITY_TYPE_HEAL) d.FinalAmount = -d.FinalAmount;
        // The weaker the attacker, the harder the hit: full health multiplies by 1, half by 1.5, a
        // quarter by 1.75.
        if (ability.Type == AbilityComponent.ABILITY_TYPE_HPINVERSE_DAMAGE)
            d.FinalAmount = (int)((2 - attacker.CurrentHp / (double)attacker.MaxHp) * d.FinalAmount);
        AffinityAndProtect(attacker, defender, d, d.FinalAmount);
    }

    private void Bind(Slot attacker, Slot defender, AbilityComponent ability, List<string>? queuedItems)
    {
        var env = Scene?.Environment;
        var stats = Host;
        // Counted before the outcome is known; one success or one failure follows for each
        // attempt.
        stats.Count("Heroes.CaptureAttempt", defender.EntityId, defender.RarityAbbrvFull);
        if (queuedItems is { Count: > 0 })
        {
            // A foe without a chance of its own holds -1, and adding to that would replace its rarity chance with
            // less; the items raise the chance the capture would have used.
            if (defender.CaptureChance < 0)
                defender.CaptureChance = (defender.BattleStats?.MaxCaptureChance ?? 0)
                                         + (attacker.Affinity != null && attacker.Affinity == defender.Affinity ? ability.AffinityBonus : 0);
            // Items past MaxItems are neither used nor counted. The rest are consumed before the
            // check, so a failed capture spends them too.
            foreach (var item in queuedItems.Take(BattleInput.MaxItems))
            {
                defender.CaptureChance += Host.CaptureItemBonus(item, defender.RarityAbbrvFull);
                env?.ConsumeItem?.Invoke(item, defender);
                stats.Count("Consumables." + item);
            }
        }
        if (CalculateBindSuccess(attacker, defender, ability))
        {
            stats.Count("Heroes.CaptureSuccess", defender.EntityId, defender.RarityAbbrvFull);
            Host.CapturedInMission(env?.MapMissionName(), defender);
            env?.MapCapturedEnemies?.Add(defender.EntityId ?? "");
            defender.Captured = true;
            // A unit without an id is left out here, while the map's own list above receives an
            // empty string for it.
            if (defender.EntityId != null) Scene?.CapturedEnemyIds.Add(defender.EntityId);
            defender.CurrentHp = 0;
        }
        else
        {
            stats.Count("Heroes.CaptureFail", defender.EntityId, defender.RarityAbbrvFull);
            defender.ResetToBaseCapture();
        }
    }

    public bool CalculateBindSuccess(Slot attacker, Slot defender, AbilityComponent ability)
    {
        // A full roster or too much health fails before any roll is drawn and without adding to
        // CaptureAttempts.
        if (Scene?.Environment.IsRosterFull() ?? false)
        {
            LeafLog.debug("Capture failed: Deck full", Section);
            return false;
        }
        // Health exactly at the threshold still passes. Without BattleStats the threshold is 0, so
        // a unit with health left cannot be captured.
        double threshold = (defender.BattleStats?.MaxCaptureHealth ?? 0) / 100;
        double ratio = defender.CurrentHp / (double)defender.MaxHp;
        if (ratio > threshold)
        {
            LeafLog.debug("Capture failed: HP: " + ratio + " Roll: " + threshold, Section);
            return false;
        }
        // The host works this out from the chance, earlier attempts and affinities; the engine's
        // override is passed on only when it is 0 or more.
        double chance = CaptureChanceFor(attacker, defender, ability, Scene);
        int roll = BattleRandom.Range(Host, 0, 100);
        LeafLog.debug("Calculated chance: " + chance + " and rolled a " + roll, Section);
        // The first test matters at a chance of 0, where a roll of 0 would otherwise succeed.
        if (chance > 0 && roll <= chance) return true;
        defender.CaptureAttempts++;
        LeafLog.debug("Capture failed: Proc: " + roll + " Roll: " + chance, Section);
        return false;
    }

    /// <summary>The capture chance in percent of an ability used by the attacker on the defender.</summary>
    public static double CaptureChanceFor(Slot attacker, Slot defender, AbilityComponent? ability, BattleEngine? scene) =>
        (scene?.Host ?? defender.Host).CaptureChance(new CaptureContext(
            defender.CaptureChance, defender.CaptureAttempts, defender.BattleStats?.MaxCaptureChance ?? 0,
            attacker.Affinity, defender.Affinity, ability?.AffinityBonus ?? 0,
            scene is { CaptureChanceOverride: >= 0 } s ? s.CaptureChanceOverride : null));
}
