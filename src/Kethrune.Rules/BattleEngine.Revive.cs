using Kethrune.Core;

namespace Kethrune.Rules;

// A lost battle brought back: the player's whole team stands again at full health inside the same battle and the
// fight goes on from the player's turn. The device does it after a paid revive; the server's replay does it where
// the inputs say, so a revived battle replays to the same end.
public sealed partial class BattleEngine
{
    /// <summary>Revives in this battle so far.</summary>
    public int RevivesUsed;

    /// <summary>The battle is lost, not fled and not yet reported: a revive may bring it back.</summary>
    public bool CanRevive => hasEnded && !PlayerWon && !PlayerFled && !hasReported && PlayerTeam?.Lineup != null && FoeTeam != null
                             && FoeTeam.Slots.Any(s => s.Alive);

    /// <summary>
    /// The rules of a revive: the counter-interrupt goes, auto battle ends, mana is at least the starting mana, the
    /// fallen rise and every unit is refilled, the player's buffs end and its pre-battle casts on its own side, its
    /// event buffs and its gear buffs are applied again, every unit may move again and the player moves first.
    /// False, changing nothing, when the battle cannot be revived.
    /// </summary>
    public bool reviveBattle()
    {
        if (!CanRevive) return false;
        var player = PlayerTeam!;
        Record(new BattleInput(BattleInput.Revive, MoveCount));
        RevivesUsed++;
        interruptQueued = false;
        interruptAttacker = interruptVictim = null;
        interruptAbility = null;
        AutoBattle = false;
        player.CurrentMana = Math.Max(player.CurrentMana, player.StartingMana);
        if (IsRaidBattle)
        {
            // Each attempt counts its turns and scripted events afresh.
            m_turnNumber = 0;
            EncounterEvents.initEncounter(CurrentEncounter);
        }
        hasEnded = false;
        hasBegun = true;
        PlayerWon = false;
        EndReason = null;
        m_CurrentSequence = null;
        m_resume = null;
        m_numActorsMoving = 0;
        nextMoveIn = 0;
        m_turnLimitBase = m_turnNumber;
        foreach (var s in player.Slots.ToList())
            if (s.CurrentHp < 1 || IsPvpBattle) s.Revive();
        foreach (var s in player.Lineup!.Slots) s.RefillHp();
        bringDaColorBack();
        CurrentTeam = null;
        ClearBuffs();
        // The player's row of buff icons starts over with the casts below.
        PlayerBuffIcons.Clear();
        // The team's pre-battle casts again, only those that land on its own side, played one after another as
        // the buff round plays them; the player's turn comes once the last has played.
        QueuedBuffAbilities.Clear();
        buffTeam(player.Slots, FoeTeam!.Slots);
        var own = QueuedBuffAbilities.Where(u => u.Target != null && u.Target.TeamId == player.TeamId).ToList();
        QueuedBuffAbilities.Clear();
        foreach (var use in own) QueuedBuffAbilities.Enqueue(use);
        foreach (var s in m_allActors) s.hasTakenTurn = false;
        resetTeamTint(player);
        if (QueuedBuffAbilities.Count == 0) ResumeRevivedBattle();
        else
        {
            RevivalCastsPlaying = true;
            // The fallen rise first.
            ResumeAfter(REVIVE_RISE_SECONDS, RunNextBuff);
        }
        LeafLog.info("The battle was revived (" + RevivesUsed + ")", Section);
        return true;
    }

    /// <summary>Seconds the revived units take to rise before their pre-battle casts play.</summary>
    public const double REVIVE_RISE_SECONDS = 1.5;

    /// <summary>A revive's pre-battle casts are playing; the player's turn waits for the last.</summary>
    public bool RevivalCastsPlaying { get; private set; }

    // After the revive's casts: the event and gear buffs again, and the player moves first.
    private void ResumeRevivedBattle()
    {
        RevivalCastsPlaying = false;
        var player = PlayerTeam!;
        ApplyPlayerEventBuffs();
        ApplyPlayerGearBuffs();
        foreach (var s in m_allActors) s.hasTakenTurn = false;
        CurrentPlayerUnitHighlighted = null;
        CurrentTeam = player;
        foreach (var s in player.Slots) s.hasTakenTurn = !s.CanTakeTurn;
        proposePlayerUnitToMove();
        generateNextTurn();
    }

    /// <summary>Every buff of the player's units ends (a new horde wave, a revive).</summary>
    public void ClearBuffs()
    {
        foreach (var s in PlayerTeam?.Lineup?.Slots ?? new List<Slot>())
        {
            s.SetBuffParticleEffectsActive(false);
            s.ActiveBuffs = new Dictionary<string, List<Buff>>(StringComparer.Ordinal);
            s.IdleBuffs = new Dictionary<string, List<Buff>>(StringComparer.Ordinal);
        }
    }

    // The gear's combat-start abilities of the player's units only: the foes kept theirs through the revive, and
    // casting them again would stack them.
    private void ApplyPlayerGearBuffs()
    {
        var applied = new HashSet<GearCombatAbility>(ReferenceEqualityComparer.Instance);
        foreach (var unit in m_allActors.Where(s => s.IsPlayerOwned).ToList())
            foreach (var item in Boosts.EquippedGearRelics(unit))
                foreach (var config in item.CombatStartAbilities)
                {
                    if (applied.Contains(config)) continue;
                    var ability = AbilityComponent.Lookup(Host, config.AbilityToUse);
                    if (ability == null || ability.BattleType == BATTLE_TYPE_RAID && !IsRaidBattle) continue;
                    string? selection = string.IsNullOrEmpty(config.TargettingOverride) ? ability.TargetSelection : config.TargettingOverride;
                    if (selection == SELECTION_RELIC_SQUAD_FRIENDLY) applied.Add(config);
                    foreach (var target in UnitsReachedBy(unit, selection, true)) ApplyBoostAbility(unit, target, ability);
                }
    }
}
