using Kethrune.Core;

namespace Kethrune.Rules;

// The horde side of the turn loop: carried mana and turns, the bought initiative, the foe's node encounter and
// the engine's part of moving a run on to its next wave; and the content trigger at the start of each turn.
public sealed partial class BattleEngine
{
    public const string TRIGGER_START_ENCOUNTER_ROUND = "e_triggerevents_start_encounter_round";

    public IBattleTriggers Triggers = NoBattleTriggers.Instance;

    /// <summary>The horde run of a horde battle (the player's current horde).</summary>
    public BattleHorde? Horde;

    // Turns are counted from here for the turn limit: a horde battle starts from the run's carried turn count
    // and goes on across waves, which would otherwise end a long run by the limit meant for one hung battle.
    private int m_turnLimitBase;

    /// <summary>The encounter the foe fights with: the node's encounter in a horde battle, else the current encounter.</summary>
    public BattleEncounter? FoeEncounter => IsHordeBattle ? Horde?.CurrentNodeEncounter : CurrentEncounter;

    private void InitializeHordePlayerMana(BattleTeam player)
    {
        if (!IsHordeBattle || Horde == null || DidInitBattle) return;
        player.CurrentMana = Horde.PlayerMana;
        player.ManaInc = Horde.ManaInc;
        m_turnNumber = Horde.TurnNumber;
    }

    /// <summary>
    /// The player's initiative for one roll. In a horde battle other than a skirmish it is scaled by 1 plus the
    /// bought "initiative" bonuses and rounded up. The scaled value used to be stored back into the team, so it
    /// compounded at every wave's roll (3 → 6 → 12); the team's own value is now left as it was.
    /// </summary>
    public int PlayerRollInitiative()
    {
        var team = PlayerTeam!;
        if (!IsHordeBattle || Horde == null || Horde.IsSkirmish) return team.Initiatve;
        double m = 1;
        foreach (var b in Horde.CurrentBonusObjects)
            if (b.TargetAttribute == HordeBonus.ATTRIBUTE_INITIATIVE) m += b.Value;
        return (int)Math.Ceiling(m * team.Initiatve);
    }

    /// <summary>The encounter's extra foe initiative: the map encounter's, or in a horde battle that of the run's node.</summary>
    public int EncounterFoeInitiative()
    {
        if (IsMapBattle && CurrentEncounter != null) return CurrentEncounter.FoeInitiative;
        if (IsHordeBattle) return Horde?.CurrentNodeEncounter?.FoeInitiative ?? 0;
        return 0;
    }

    private void FireRoundTrigger()
    {
        var info = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (IsMapBattle && !IsMapPvpBattle && !IsRaidBattle && !Host.BattleSceneDebug)
            info["encounter_id"] = CurrentEncounter?.EncounterTemplateId;
        info["round_id"] = m_turnNumber;
        try
        {
            Triggers.ProcessActions(TRIGGER_START_ENCOUNTER_ROUND, info);
        }
        catch (Exception ex)
        {
            // A broken script step must not stop the battle.
            LeafLog.error("The round trigger failed: " + ex.Message, Section);
        }
    }

    private bool m_hordeLootGranted;

    /// <summary>The won wave's loot, through its first foe; once per victory, as the first wisp reaches the counter.</summary>
    public void GrantHordeWaveLoot()
    {
        if (m_hordeLootGranted || !IsHordeBattle || FoeTeam == null) return;
        m_hordeLootGranted = true;
        var first = FoeTeam.Slots.FirstOrDefault();
        if (first != null) first.GrantHordeLoot();
        else Presentation.SyncHordeHud();
    }

    /// <summary>The player's record of the battle's current event, or null.</summary>
    public IBattleEventRecord? CurrentEventRecord() => string.IsNullOrEmpty(CurrentEvent) ? null : Host.EventRecord(CurrentEvent);

    /// <summary>Keeps the event's currency total in the extra data of the player's record of the battle's current event.</summary>
    public void StoreEventCurrencyTotal(double total)
    {
        var record = CurrentEventRecord();
        if (record == null)
        {
            LeafLog.debug("No record of event " + CurrentEvent + " to keep its currency total in", Section);
            return;
        }
        (record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal))[BattleHorde.TOTAL_CURRENCY_EARNED] = total;
    }

    // Where the inputs of the wave being fought begin in Inputs: one engine records the whole run.
    private int m_waveInputsFrom, m_hordeWavesReported;

    /// <summary>The inputs recorded since the last wave's report, which the next report carries; taking them starts the next wave's.</summary>
    public List<BattleInput> TakeWaveInputs()
    {
        int from = Math.Min(m_waveInputsFrom, Inputs.Count);
        var wave = Inputs.GetRange(from, Inputs.Count - from);
        m_waveInputsFrom = Inputs.Count;
        return wave;
    }

    /// <summary>
    /// The report of a won horde wave: both teams, the player's mana and mana gain, the turn count and the wave's
    /// inputs (taken, so each report carries its own wave's alone).
    /// </summary>
    public BattleResult BuildHordeWaveReport() => new()
    {
        Teams = new List<BattleTeam> { PlayerTeam!, FoeTeam! },
        WinningTeamId = PlayerTeam!.TeamId,
        CurrentPlayerWon = true,
        PlayerMana = PlayerTeam.CurrentMana,
        ManaInc = PlayerTeam.ManaInc,
        TurnNumber = m_turnNumber,
        WaveInputs = TakeWaveInputs(),
        WaveOfBattle = ++m_hordeWavesReported,
    };

    /// <summary>
    /// The engine's part of moving a horde run on to the next encounter node: the player's buffs end, the won wave
    /// is reported to the run (unless a rest or loot node was just closed), the new foe team is bound with the
    /// node's mana, every unit is numbered and given a fresh hate list, and the next turn step rolls initiative
    /// again. The player's units keep their health and mana. Returns false, changing nothing more, when there is
    /// no run or the run's event has ended (the scene then shows its banner and leaves). The scene plays the
    /// walk-in and then the wave's buff round (<see cref="buffRound"/>).
    /// </summary>
    public bool SetupNextHordeWave(BattleTeam nextFoe, bool comingFromRest = false)
    {
        if (Horde == null || PlayerTeam == null)
        {
            LeafLog.warn("A next horde wave was asked for outside a horde run", Section);
            return false;
        }
        ClearBuffs();
        if (!comingFromRest) Horde.WaveComplete(BuildHordeWaveReport());
        if (!Horde.EventActive) return false;
        // As at a battle's start: the new foes' templates are built before the wave's seed is set, so a template
        // first built here (and not earlier in another battle) draws nothing from the wave's rolls.
        WarmTemplates(PlayerTeam.Slots.Concat(nextFoe.Slots));
        if (Horde.WaveSeed is int seed) Host.Seed(seed);
        CurrentTeam = null;
        foreach (var s in PlayerTeam.Slots)
        {
            s.RemoveAllBuffs();
            SetupEventScriptBuffs(s);
        }
        FoeTeam = nextFoe;
        if (Horde.CurrentNodeEncounter is { } node)
        {
            nextFoe.CurrentMana = node.StartingMana;
            nextFoe.MaxMana = node.MaxMana;
            nextFoe.ManaInc = node.ManaInc;
        }
        nextFoe.StartingMana = nextFoe.CurrentMana;
        m_allActors = new List<Slot>();
        InitializeTeam(PlayerTeam);
        InitializeTeam(FoeTeam);
        foreach (var s in m_allActors) s.InitializeHateList(this);
        CurrentResult.Teams = new List<BattleTeam> { PlayerTeam, FoeTeam };
        CurrentResult.GenerateIndicies();
        hasEnded = false;
        m_hordeLootGranted = false;
        PlayerWon = false;
        EndReason = null;
        CurrentPlayerUnitHighlighted = null;
        SelectedAbility = null;
        m_CurrentSequence = null;
        m_numActorsMoving = 0;
        nextMoveIn = 0;
        m_turnLimitBase = m_turnNumber;
        m_opened = false;
        return true;
    }

    /// <summary>
    /// The next wave's foes take the stage once the last wave has been reported (or a rest or loot node closed):
    /// bound as <see cref="SetupNextHordeWave"/> binds them, each shown with a full bar at full health. The device's
    /// scene and the server's replay both move a run on through here. False as <see cref="SetupNextHordeWave"/>.
    /// </summary>
    public bool BindHordeWave(BattleTeam nextFoe)
    {
        if (!SetupNextHordeWave(nextFoe, comingFromRest: true)) return false;
        foreach (var s in nextFoe.Slots)
            if (s.ShowFilledHealthBar) s.RefillHp();
        return true;
    }

    /// <summary>A won or lost wave closes: the levels lent for it end and auto-battle is switched off for the next one.</summary>
    public void CloseHordeWave()
    {
        foreach (var s in PlayerTeam?.Slots ?? new List<Slot>()) s.LevelBonus = 0;
        SetAutoBattle(false);
    }
}
