using Kethrune.Core;

namespace Kethrune.Rules;

// The effects units get outside their moves: gear and relic combat-start abilities, scripted mission, raid and
// event buffs, the horde's bought bonuses and its wave scaling.
public sealed partial class BattleEngine
{
    public const string SELECTION_ALIVE_SINGLE_FRIENDLY = "alivesinglefriendly";
    public const string SELECTION_ALIVE_SELF = "aliveself";
    public const string SELECTION_ALIVE_GROUP_FRIENDLY = "alivegroupfriendly";
    public const string SELECTION_RELIC_SQUAD_FRIENDLY = "relicsquadfriendly";
    public const string SKIRMISH_BUFF_ICON = "Skirmish_Buff";
    public const string BATTLE_TYPE_RAID = "raid";

    private static readonly string[] HordeBonusStats = { "Magic", "MagicDefense", "Attack", "Defense" };

    /// <summary>Where gear, relics, events, raids and the mission are read from.</summary>
    public IBattleBoostSource Boosts;

    /// <summary>The event template id of an event player-versus-player fight.</summary>
    public string? CurrentEvent;

    /// <summary>The opening once the units stand on stage: the gear abilities, then the buff round.</summary>
    public void RunOpening()
    {
        ApplyGearBuffs();
        buffRound();
    }

    /// <summary>Casts the combat-start abilities of every unit's gear (and, for the player's units, the guild's relics).</summary>
    public void ApplyGearBuffs()
    {
        var applied = new HashSet<GearCombatAbility>(ReferenceEqualityComparer.Instance);
        foreach (var unit in m_allActors.ToList())
        {
            var gear = unit.IsPlayerOwned ? Boosts.EquippedGearRelics(unit) : Boosts.EquippedGear(unit);
            foreach (var item in gear)
                foreach (var config in item.CombatStartAbilities)
                {
                    if (applied.Contains(config)) continue;
                    var ability = AbilityComponent.Lookup(Host, config.AbilityToUse);
                    if (ability == null) continue;
                    if (ability.BattleType == BATTLE_TYPE_RAID && !IsRaidBattle) continue;
                    string? selection = string.IsNullOrEmpty(config.TargettingOverride) ? ability.TargetSelection : config.TargettingOverride;
                    // A relic that every hero carries still reaches the commander only once per call.
                    if (selection == SELECTION_RELIC_SQUAD_FRIENDLY) applied.Add(config);
                    foreach (var target in UnitsReachedBy(unit, selection, true)) ApplyBoostAbility(unit, target, ability);
                }
        }
    }

    /// <summary>The player's units get the summed bought bonuses on magic, magic defence, attack and defence.</summary>
    public void ApplyHordeBonusBuffs()
    {
        if (Horde == null || PlayerTeam == null) return;
        var sums = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var stat in HordeBonusStats)
        {
            bool any = false;
            double sum = 0;
            foreach (var b in Horde.CurrentBonusObjects)
                if (b.TargetAttribute == stat)
                {
                    any = true;
                    sum += b.Value;
                }
            if (any) sums[stat] = sum;
        }
        if (sums.Count == 0) return;
        foreach (var s in PlayerTeam.Slots) s.AddEncounterPercentBuff(sums);
    }

    /// <summary>Every foe gets the run's enemy buff percent on each stat once additional waves have been completed.</summary>
    public void BuffHordeEnemyWave()
    {
        double p = Horde?.EnemyBuffPercent ?? 0;
        if (p <= 0 || FoeTeam == null) return;
        var buff = EncounterStatKeys.ToDictionary(k => k, _ => (object?)p);
        foreach (var s in FoeTeam.Slots) s.AddEncounterPercentBuff(buff);
    }

    /// <summary>A bought "debuff" bonus keeps the foe from casting its pre-battle abilities.</summary>
    public bool HordeSuppressesFoeSelfCasts =>
        IsHordeBattle && Horde != null && Horde.CurrentBonusObjects.Any(b => b.ValueType == HordeBonus.VALUE_TYPE_DEBUFF);

    /// <summary>The scripted buffs for a hero: the raid's in a raid, else the current event's when it counts, else the mission's.</summary>
    public List<ScriptBuffConfiguration>? GetEventScriptBuffs(string? heroTemplateId)
    {
        if (IsRaidBattle) return Boosts.RaidBuffScript(RaidID)?.GetCombatBuffsForHero(heroTemplateId) ?? new List<ScriptBuffConfiguration>();
        var mission = Boosts.CurrentMission;
        if (Boosts.HasActiveEvents && !string.IsNullOrEmpty(CurrentEvent) && Boosts.GetEvent(CurrentEvent) is { } ev
            && ev.Status == BattleEventInfo.STATUS_ACTIVE
            && (ev.EventType == BattleEventInfo.TYPE_PVP && (IsPvpBattle || IsEventPvpBattle) && !IsMapPvpBattle || ev.IsEventMission(mission?.Name)))
            return ev.BuffScript?.GetCombatBuffsForHero(heroTemplateId) ?? new List<ScriptBuffConfiguration>();
        if (mission == null) return null;
        return mission.BuffScript?.GetCombatBuffsForHero(heroTemplateId) ?? new List<ScriptBuffConfiguration>();
    }

    /// <summary>Applies a hero's scripted buffs: an ability when one is named, otherwise the amount on the target stat.</summary>
    public void AddCombatBuffsForHero(Slot unit, List<ScriptBuffConfiguration>? buffs)
    {
        if (buffs == null) return;
        foreach (var config in buffs)
        {
            if (!string.IsNullOrEmpty(config.AbilityToUse))
            {
                var ability = AbilityComponent.Lookup(Host, config.AbilityToUse);
                if (ability == null) continue;
                foreach (var target in UnitsReachedBy(unit, ability.TargetSelection, false)) ApplyBoostAbility(unit, target, ability);
                continue;
            }
            switch (config.TargetStat)
            {
                case null or "":
                    break;
                case ScriptBuffConfiguration.TARGET_ALL:
                    unit.AddEncounterPercentBuff(EncounterStatKeys.ToDictionary(k => k, _ => (object?)config.Amount));
                    break;
                case ScriptBuffConfiguration.TARGET_EVENT_COMMANDER_LEVEL:
                    RaiseToCommanderLevel(unit);
                    break;
                default:
                    var buff = new Dictionary<string, object?>(StringComparer.Ordinal) { [config.TargetStat] = config.Amount };
                    if (config.ModType == ScriptBuffConfiguration.MOD_PERCENT) unit.AddEncounterPercentBuff(buff);
                    else if (config.ModType == ScriptBuffConfiguration.MOD_FLAT) unit.AddEncounterBuff(buff);
                    break;
            }
        }
    }

    /// <summary>The scripted event buffs for every unit of the player's squad, in order (again after a revive).</summary>
    public void ApplyPlayerEventBuffs()
    {
        foreach (var s in PlayerTeam?.Lineup?.Slots.ToList() ?? new List<Slot>()) SetupEventScriptBuffs(s);
    }

    /// <summary>A unit's scripted event, raid or mission buffs, looked up by its template id.</summary>
    public void SetupEventScriptBuffs(Slot unit) => AddCombatBuffsForHero(unit, GetEventScriptBuffs(unit.TemplateId));

    // The unit's level without bonus is lifted to the commander's level without bonus; never lowered.
    private static void RaiseToCommanderLevel(Slot unit)
    {
        var cmd = (unit.Lineup ?? unit.Team?.Lineup)?.CommanderSlot;
        if (cmd == null) return;
        int d = (cmd.Level - cmd.LevelBonus) - (unit.Level - unit.LevelBonus);
        if (d >= 1) unit.LevelBonus = d;
    }

    // Once per buffTeam call: the skirmish icon when the mission's buff script names one of the allies.
    private void ShowSkirmishBuffIcon(List<Slot> allies)
    {
        var mission = Boosts.CurrentMission;
        if (mission?.BuffScript == null) return;
        var named = allies.FirstOrDefault(s => s.Alive && mission.BuffScript.IsHeroInBuffScript(s.TemplateId));
        if (named != null && mission.Type == BattleMissionInfo.TYPE_SKIRMISH) PlayerBuffIcons.Add(SKIRMISH_BUFF_ICON);
    }

    /// <summary>
    /// The units a gear or scripted ability reaches. A group selection takes the carrier's side among the units
    /// registered in the battle; scripted buffs are applied when the squads are set up, before any unit is
    /// registered, where it used to reach nobody; it then takes the carrier's squad instead.
    /// </summary>
    private List<Slot> UnitsReachedBy(Slot carrier, string? selection, bool gear)
    {
        switch (selection)
        {
            case SELECTION_ALIVE_SINGLE_FRIENDLY:
            case SELECTION_ALIVE_SELF:
                return new List<Slot> { carrier };
            case SELECTION_ALIVE_GROUP_FRIENDLY:
                if (m_allActors.Contains(carrier)) return m_allActors.Where(s => s.TeamId == carrier.TeamId).ToList();
                return (carrier.Lineup ?? carrier.Team?.Lineup)?.Slots.ToList() ?? new List<Slot> { carrier };
            case SELECTION_RELIC_SQUAD_FRIENDLY when gear:
                var cmd = (carrier.Lineup ?? carrier.Team?.Lineup)?.CommanderSlot;
                return cmd == null ? new List<Slot>() : new List<Slot> { cmd };
            default:
                if (gear) LeafLog.warn("Unsupported gear targetting selection: " + selection, Section);
                return new List<Slot>();
        }
    }

    // Resolved as any move: the calculation applies the buff; the hate lists hear of it.
    private void ApplyBoostAbility(Slot user, Slot target, AbilityComponent ability)
    {
        CurrentResult.CalculateAbilityDetails(user, target, ability, QueuedBuffItems);
        target.ActivateBuffParticleEffects();
        BroadcastAbilityUsed(user, target, ability);
    }
}
