/*
 * Runs one battle as a state machine driven by Tick, which sets Time, lets the presentation
 * report, runs a postponed action and calls BattleLoop once nextMoveIn has passed. SimulateBattle
 * must come first; Open then plays the pre-battle casts and startSimulation enters the loop.
 * generateNextTurn picks the side and unit, the move becomes a BattleSequence, and its
 * movement-done callback leads through endTurn back to BattleLoop. nextMoveIn, m_CurrentSequence
 * and m_numActorsMoving together tell whether a move is due, playing or awaited. Inputs are
 * recorded with MoveCount beside a seeded random source, so an added, dropped or reordered draw
 * changes how a battle replays.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// The turn engine of one battle: teams, initiative, turns and mana, ability use, the buff round, round ticks
/// and the end of the battle. Paced by one scheduled time that <see cref="Tick"/> checks; the presentation
/// plays moves and reports back. Runs headless to the end of a battle.
/// </summary>
public sealed partial class BattleEngine
{
    private const string Section = "Battle";

    /// <summary>A battle that reaches this many team turns ends: the defending side holds and the player loses.</summary>
    public static int MAX_TURNS { get => S.MAX_TURNS; set => S.MAX_TURNS = value; }

    /// <summary>Seconds a sequence may run before its results are applied and its move ended for it.</summary>
    public static double SEQUENCE_STALL_SECONDS { get => S.SEQUENCE_STALL_SECONDS; set => S.SEQUENCE_STALL_SECONDS = value; }

    /// <summary>Seconds without any scheduled beat, move or awaited tap before the battle is moved on.</summary>
    public static double IDLE_STALL_SECONDS { get => S.IDLE_STALL_SECONDS; set => S.IDLE_STALL_SECONDS = value; }

    /// <summary>
    /// Seconds until the loop looks again when a computer move must wait for a unit still moving or
    /// for characters still walking in.
    /// </summary>
    public const double POLL_INTERVAL = 0.25;
    /// <summary>
    /// rollInitiative divides a side's summed luck by this without rounding: 75 luck adds 1.5 to
    /// the roll.
    /// </summary>
    public const int LUCK_DIVISOR = 50;

    /// <summary>
    /// With no presentation given the battle runs headless, which NextDue depends on. The switches
    /// start from the host's defaults; an object initialiser such as the one in ForRaid runs after
    /// this body and so overrides them.
    /// </summary>
    public BattleEngine(IBattlePresentation? presentation = null, BattleEnvironment? environment = null)
    {
        Presentation = presentation ?? new HeadlessBattlePresentation();
        Environment = environment ?? new BattleEnvironment();
        // Must be set before the lines below, which read their defaults from it.
        Host = Environment.Host ?? BattleHost.Default;
        CurrentResult.Scene = this;
        AutoBattle = Host.AutoBattleDefault;
        DualBattle = Host.DualBattleDefault;
        Boosts = Host.Boosts;
    }

    /// <summary>Templates, tuning, the random source and the follow-ups of this battle.</summary>
    public readonly BattleHost Host;

    public IBattlePresentation Presentation;
    public BattleEnvironment Environment;
    public BattleEncounter? CurrentEncounter;
    public EncounterEventsManager EncounterEvents = new();

    // Modes.
    public bool IsMapBattle, IsMapPvpBattle, IsMapEventPvpBattle, IsEventPvpBattle, IsPvpBattle, IsSparBattle, IsRaidBattle, IsHordeBattle, IsFTUEBattle;
    public bool AutoBattle;
    public bool DualBattle;
    public int CaptureChanceOverride = -1;
    public bool ShowPlayerBuffAnimations = true;
    public bool ShowEnemyBuffAnimations = true;

    // Turn engine state.
    public BattleTeam? PlayerTeam, FoeTeam, CurrentTeam;
    /// <summary>
    /// Units of both sides in the order of their ActorId, the player's team first; InitializeTeam
    /// and SpawnMinions append to it.
    /// </summary>
    public List<Slot> m_allActors = new();
    public int m_lastAssignedActorId;
    /// <summary>
    /// Counts team turns, not rounds: BeginTurn raises it once for each side's turn, so 3 is the
    /// second turn of the side that opened.
    /// </summary>
    public int m_turnNumber;
    /// <summary>
    /// An absolute engine time, not a delay. 0 means nothing is scheduled; otherwise Tick runs
    /// BattleLoop once Time has gone past it.
    /// </summary>
    public double nextMoveIn;
    /// <summary>
    /// Raised when a sequence starts and lowered by its closing callback. While it is above 0,
    /// BattleLoop judges no winner and the computer starts no move, so an unbalanced change here
    /// holds up the battle.
    /// </summary>
    public int m_numActorsMoving;
    public BattleSequence? m_CurrentSequence;
    /// <summary>
    /// In a dual battle this holds the foe unit waiting for its move as well. While it is set, the
    /// propose methods keep it instead of picking another.
    /// </summary>
    public Slot? CurrentPlayerUnitHighlighted;
    public AbilityComponent? SelectedAbility;
    public BattleState CurrentResult = new();
    public bool hasBegun, hasEnded, DidInitBattle, m_simulationStarted;
    public double BattleStartTime;
    public List<BattleTurn> Turns = new();
    public bool CharsWalking;

    /// <summary>Engine time in seconds; starts above 0 because a scheduled time of 0 means no beat.</summary>
    public double Time = 1;

    // Interrupts and items.
    public bool interruptQueued;
    /// <summary>
    /// The pending counter. generateNextTurn empties these fields as it starts the counter, but
    /// interruptQueued stays on until the pass after that.
    /// </summary>
    public Slot? interruptAttacker, interruptVictim;
    public AbilityComponent? interruptAbility;
    /// <summary>
    /// Handed to each damage calculation while it is filled; a successful DoSelectedAbility
    /// replaces it with an empty list.
    /// </summary>
    public List<string> QueuedBuffItems = new();

    // Buff round.
    public Queue<AbilityUsage> QueuedBuffAbilities = new();
    public List<string> PlayerBuffIcons = new(), EnemyBuffIcons = new();
    public bool UsedEventPvpBoost;

    // End and reports.
    public bool hasReported, PlayerWon, PlayerFled;
    public List<string> CapturedEnemyIds = new();
    public List<Slot> EmberDestroyedEnemies = new(), LootedEnemies = new();
    public Slot? RaidBoss;
    public string? RaidID;
    public int RaidDamageInflicted;

    /// <summary>
    /// The raid boss starts the fight with the damage the guild has dealt it (never past its last hit point), which
    /// the set-up's refill took away: on the device and in the server's replay alike.
    /// </summary>
    public void StartRaidBossAt(int damageBefore)
    {
        if (RaidBoss is not { } boss) return;
        // Keeps at least one hit point on the boss: with 1000 MaxHp, a damage of 1200 becomes 999
        // and a negative one becomes 0. The inner Math.Max keeps the upper bound from falling
        // below 0, which Math.Clamp would answer with an exception.
        RaidDamageInflicted = Math.Clamp(damageBefore, 0, Math.Max(0, boss.MaxHp - 1));
        if (RaidDamageInflicted > 0) boss.CurrentHp = boss.MaxHp - RaidDamageInflicted;
    }

    /// <summary>
    /// A raid attempt's engine, as the device fights it and the server replays it: no captures, no buff animations,
    /// the player's own moves until Auto is chosen.
    /// </summary>
    public static BattleEngine ForRaid(IBattlePresentation? presentation, BattleEnvironment environment, string raidId, Slot boss, int? seed,
        BattleEncounter encounter) => new(presentation, environment)
    {
        IsRaidBattle = true,
        RaidID = raidId,
        RaidBoss = boss,
        AutoBattle = false,
        Seed = seed,
        CaptureChanceOverride = 0,
        ShowPlayerBuffAnimations = false,
        ShowEnemyBuffAnimations = false,
        CurrentEncounter = encounter,
    };

    public BattleResult? LastResult;
    public BattleReportKind LastReportKind;
    /// <summary>
    /// EndByFallback fills this before it dispatches the outcome, so a BattleEnded handler can
    /// already read it; a revive sets it back to null.
    /// </summary>
    public string? EndReason;
    public BattleReportContext ReportContext = new();

    /// <summary>
    /// Raised by handleWinState once hasEnded and PlayerWon are set and before the presentation
    /// plays the outcome. A revived battle can end again, so a handler may run more than once for
    /// one engine.
    /// </summary>
    public event Action<BattleEngine>? BattleEnded;

    /// <summary>
    /// Engine time at which the battle was first seen idle, or -1 while it is not idle.
    /// </summary>
    private double m_idleSince = -1;
    /// <summary>
    /// Idle stalls since prepareNextTurn last set it to 0. From the second one on, WatchIdle marks
    /// the side's units as moved.
    /// </summary>
    private int m_stallsThisTurn;
    /// <summary>
    /// Has a meaning only while m_resume is set.
    /// </summary>
    private double m_resumeAt = -1;

    private BattleTuning Tuning => Host.Tuning;
    private float Beat => Host.TurnBeat;
    /// <summary>
    /// CurrentTeam stays null until initiative is settled, so null doubles as the mark of the buff
    /// round. reviveBattle sets it to null again so that its repeated casts are treated the same
    /// way.
    /// </summary>
    public bool IsBuffRound => CurrentTeam == null;
    /// <summary>
    /// The number of team turns begun, the same value as m_turnNumber.
    /// </summary>
    public int NumWaves => m_turnNumber;

    // ---- initialisation ----

    /// <summary>When set, the random source is seeded with it once the battle's templates are built.</summary>
    public int? Seed;

    // ---- the player's inputs ----

    /// <summary>What the player did, in order; with <see cref="Seed"/> it replays the battle (see <see cref="BattleReplay"/>).</summary>
    public readonly List<BattleInput> Inputs = new();

    /// <summary>Off while a replay feeds the inputs back.</summary>
    public bool RecordInputs = true;

    /// <summary>Moves begun so far (buff casts included): where an input falls in the battle.</summary>
    public int MoveCount;

    /// <summary>The last ability use met a locked ability: the unit's turn went, nothing was cast.</summary>
    public bool LastInputWasLocked;

    /// <summary>The battle waits for the player to move the highlighted unit.</summary>
    public bool AwaitingPlayerInput => hasBegun && !hasEnded && AwaitingPlayer && m_numActorsMoving <= 0
                                       && (m_CurrentSequence == null || m_CurrentSequence.Finished) && CurrentTeam == PlayerTeam;

    /// <summary>
    /// Callers record before they act, because the move itself raises MoveCount and a replay needs
    /// the count at which the input was given.
    /// </summary>
    private void Record(BattleInput input)
    {
        if (RecordInputs) Inputs.Add(input);
    }

    /// <summary>The auto-battle switch: on the player's turn between moves, turning it on makes a move at once.</summary>
    public void SetAutoBattle(bool on)
    {
        // Turned off once a wave is over it must still take, or the next wave is played by the computer.
        if (hasEnded)
        {
            // After the end the switch can be turned off but not on, and neither is recorded.
            if (!on) AutoBattle = false;
            return;
        }
        // Comes before automatedAction below, which raises MoveCount.
        Record(new BattleInput(BattleInput.Auto, MoveCount, On: on));
        AutoBattle = on;
        // While the player is awaited no beat is scheduled, so without this call only the idle
        // watchdog would get the battle going again. automatedAction draws its own unit, which may
        // differ from the one highlighted.
        if (on && CurrentTeam == PlayerTeam && hasBegun && m_numActorsMoving <= 0 && (m_CurrentSequence == null || m_CurrentSequence.Finished))
            automatedAction();
    }

    /// <summary>
    /// Sets the battle up without starting it: hasBegun stays false until the opening has run. The
    /// steps are ordered: arranging fixes the slot order, the slot order fixes the ActorIds, and
    /// the hate lists and indices are built from the registered units.
    /// </summary>
    public void SimulateBattle(BattleTeam player, BattleTeam foe)
    {
        PlayerTeam = player;
        FoeTeam = foe;
        // Numbered in one order on the device and in the server's replay, however each keeps its squad.
        if (player.Lineup is { } own) BattleLineup.Arrange(own.Slots);
        // Only a PvP opponent's line-up is arranged; against an encounter the foes keep the order
        // they were given in.
        if ((IsPvpBattle || IsMapPvpBattle) && foe.Lineup is { } other) BattleLineup.Arrange(other.Slots);
        // Templates are built on first use and building one draws from the random source; building them all
        // before the seed keeps a battle's rolls the same whichever battle ran before it.
        WarmTemplates(player.Slots.Concat(foe.Slots));
        // Nothing above this line may depend on the seed, and a draw added between here and the
        // first move shifts the rolls that follow.
        if (Seed is { } seed) Host.Seed(seed);
        hasBegun = hasEnded = false;
        m_lastAssignedActorId = 0;
        initializeMana();
        InitializeTeam(PlayerTeam);
        InitializeTeam(FoeTeam);
        // Waits until both teams are in m_allActors, so that a list built from this engine can
        // find allies and foes alike.
        foreach (var s in m_allActors) s.InitializeHateList(this);
        DidInitBattle = true;
        CurrentResult.Teams = new List<BattleTeam> { PlayerTeam, FoeTeam };
        CurrentResult.GenerateIndicies();
        EncounterEvents.initEncounter(CurrentEncounter);
        // The turn limit counts from here, not from 0. With a base of 40 and a limit of 200, turn
        // 240 is still played and turn 241 ends the battle.
        m_turnLimitBase = m_turnNumber;
        m_opened = false;
    }

    private void WarmTemplates(IEnumerable<Slot> units)
    {
        // The value is thrown away; it is read here so that any work its first use brings is done
        // before the seed is set.
        _ = Host.ResistanceCurves;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Warm(string? id, int depth)
        {
            // The set stops abilities that refer to each other from recursing for ever, and the
            // depth test ends a chain after five levels, 0 to 4.
            if (string.IsNullOrEmpty(id) || depth > 4 || !seen.Add(id)) return;
            var a = Host.Ability(id);
            if (a == null) return;
            Host.Warm(a);
            // Chained effects are one comma-separated string. Null becomes an empty string, whose
            // single empty part Warm turns away.
            foreach (var part in (a.ChainedEffects ?? "").Split(',')) Warm(part, depth + 1);
            Warm(a.LinkedEntity, depth + 1);
            Warm(a.CounterAbility, depth + 1);
        }
        foreach (var u in units)
        {
            Warm(u.BasicAttackAbility?.AbilityName, 0);
            foreach (var c in u.Abilities) Warm(c.AbilityName, 0);
        }
    }

    /// <summary>
    /// Rounds halves to the even neighbour and keeps the result in the 16-bit range: 2.5 gives 2,
    /// 3.5 gives 4 and 40000 gives 32767.
    /// </summary>
    private static int Narrow(double v) => (int)Math.Clamp(Math.Round(v, MidpointRounding.ToEven), short.MinValue, short.MaxValue);

    /// <summary>
    /// PlayerTeam, FoeTeam and the mode flags must be set before this runs, as they choose the
    /// source of each value: a map battle against an encounter starts the player with the
    /// encounter's mana, other battles with the tuning's.
    /// </summary>
    public void initializeMana()
    {
        var p = PlayerTeam!;
        bool mapPve = IsMapBattle && !IsMapPvpBattle && CurrentEncounter != null;
        p.CurrentMana = mapPve ? CurrentEncounter!.PlayerStartingMana : Narrow(Tuning.InitialRoundMana);
        p.StartingMana = p.CurrentMana;
        p.ManaInc = Narrow(Tuning.ManaPerTurn);
        p.MaxMana = Narrow(Environment.PlayerManaCapacity);
        InitializeHordePlayerMana(p);
        // Comes after the horde adjustment, so that the mana that leaves there is held to the
        // maximum too.
        if (p.CurrentMana > p.MaxMana) p.CurrentMana = p.MaxMana;

        var f = FoeTeam!;
        // PvP gives the opponent the same tuning as the player, an encounter brings its own three
        // values, and with neither the foe keeps the mana it already has.
        if (IsPvpBattle || IsMapPvpBattle)
        {
            f.CurrentMana = Narrow(Tuning.InitialRoundMana);
            // An opponent without "maxMana" used to stop the set-up; the player's cap stands in.
            f.MaxMana = Narrow(Environment.OpponentMaxMana ?? Environment.PlayerManaCapacity);
            f.ManaInc = Narrow(Tuning.ManaPerTurn);
        }
        else if (FoeEncounter is { } encounter)
        {
            f.CurrentMana = encounter.StartingMana;
            f.MaxMana = encounter.MaxMana;
            f.ManaInc = encounter.ManaInc;
        }
        f.StartingMana = f.CurrentMana;
    }

    /// <summary>
    /// Ids run on from one team to the next: with five player units they get 0 to 4 and the foes
    /// start at 5. Ownership is decided by comparing with PlayerTeam, so that field must be
    /// assigned first.
    /// </summary>
    public void InitializeTeam(BattleTeam team)
    {
        foreach (var slot in team.Slots)
        {
            slot.CurrentBattleScene = this;
            slot.Team = team;
            slot.IsPlayerOwned = team == PlayerTeam;
            slot.ActorId = m_lastAssignedActorId++;
            m_allActors.Add(slot);
        }
    }

    /// <summary>
    /// Where the buff round ends. hasBegun must be on before the loop starts, because
    /// CheckForNextBuff, AwaitingPlayerInput and the idle watchdog read it.
    /// </summary>
    public void startSimulation()
    {
        hasBegun = m_opened = true;
        BattleStartTime = Time;
        // This first pass settles who begins and schedules the opening turn; the first move itself
        // waits for a later tick.
        BattleLoop();
        m_simulationStarted = true;
    }

    // ---- the loop ----

    public void BattleLoop()
    {
        if (hasEnded) return;
        int last = getLastStandingTeamId();
        // A killing blow is allowed to finish its sequence before the outcome is judged, since the
        // end would otherwise cut into the move still playing.
        if (m_numActorsMoving < 1)
        {
            if (last != -1)
            {
                handleWinState(last);
                return;
            }
            if (NoTeamStands())
            {
                // Both sides fell at once: nobody is left to win, and the loop would switch sides for ever.
                EndByFallback("no side is left standing", FoeTeam?.TeamId ?? BattleTeam.FOE_TEAM_ID);
                return;
            }
        }
        // A sequence still playing holds the next turn back; its closing callback clears the field
        // and comes through here again.
        if (m_CurrentSequence == null || m_CurrentSequence.IsDone) generateNextTurn();
    }

    /// <summary>
    /// Works in a fixed order: a queued counter first, then the change of side, then the wait for
    /// the scheduled beat, and last the choice of a unit. Most passes stop at one of these steps
    /// and rely on a later callback or tick to come back.
    /// </summary>
    public void generateNextTurn()
    {
        if (hasEnded) return;
        if (interruptQueued)
        {
            if (interruptAttacker != null)
            {
                // The fields are emptied before the counter runs. The pass that follows the
                // counter then finds no attacker and drops interruptQueued, instead of playing the
                // same counter again.
                var (a, v, ab) = (interruptAttacker, interruptVictim, interruptAbility);
                interruptAttacker = interruptVictim = null;
                interruptAbility = null;
                if (ab != null) RunSpecialAbilitySequence(a, v, ab, null, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
                return;
            }
            interruptQueued = false;
        }
        if (CurrentTeam == null)
        {
            // An ambush hands the foes the first turn without calling rollInitiative, so it also
            // uses up no random draws.
            CurrentTeam = IsMapBattle && CurrentEncounter is { Ambush: true } ? FoeTeam : rollInitiative();
            if (!BeginTurn()) return;
        }
        else if (haveAllPlayersMoved() && m_numActorsMoving <= 0)
        {
            resetTeamTint(CurrentTeam);
            // Runs before the side changes, so damage over time strikes a team at the end of its
            // own turn. The CanTakeTurn it sets is read when that team's next turn begins.
            applyTickEffects();
            CurrentTeam = CurrentTeam.TeamId == PlayerTeam!.TeamId ? FoeTeam : PlayerTeam;
            if (!BeginTurn()) return;
        }
        // A new turn has just set nextMoveIn to Time or later, so its first move waits for another
        // tick even under auto battle. The second test catches a side wiped out by the tick
        // effects; the next BattleLoop pass ends the battle.
        if (nextMoveIn >= Time || getLastStandingTeamId() != -1) return;
        if (CurrentTeam!.TeamId == PlayerTeam!.TeamId)
        {
            // Without auto battle the unit is only proposed, and nothing more is scheduled until
            // the player acts.
            if (!AutoBattle) proposePlayerUnitToMove();
            else if (m_numActorsMoving <= 0) automatedAction();
            else nextMoveIn = Time + POLL_INTERVAL;
            return;
        }
        // Only the foe's computer moves also wait for walking characters; both sides wait for a
        // unit still moving.
        if (DualBattle) proposeFoeUnitToMove();
        else if (m_numActorsMoving <= 0 && !CharsWalking) automatedAction();
        else nextMoveIn = Time + POLL_INTERVAL;
    }

    /// <summary>
    /// Answers false when the turn limit has just ended the battle, and the caller must then stop
    /// at once.
    /// </summary>
    private bool BeginTurn()
    {
        m_turnNumber++;
        // With a limit of 200 counted from 0, turn 200 is still played and turn 201 ends the
        // battle in the foe's favour.
        if (m_turnNumber - m_turnLimitBase > MAX_TURNS)
        {
            EndByFallback("the turn limit of " + MAX_TURNS + " was reached", FoeTeam!.TeamId);
            return false;
        }
        prepareNextTurn();
        // Replaces the shorter wait that prepareNextTurn has just set, giving a scripted event
        // three beats before the first move. The call must therefore stay below prepareNextTurn.
        if (EncounterEvents.CheckEncounterEvents(this)) nextMoveIn = Time + 3 * Beat;
        return true;
    }

    /// <summary>
    /// Each side's roll adds its luck share, a random part and its bonuses. With the rest equal,
    /// 120 luck against 100 gives 2.4 against 2.0 and the player begins.
    /// </summary>
    public BattleTeam rollInitiative()
    {
        // Both draws are made on each call, the player's first; swapping them would change
        // replayed battles.
        double r1 = BattleRandom.Unit(Host), r2 = BattleRandom.Unit(Host);
        double lp = PlayerTeam!.Slots.Where(s => s.Alive).Sum(s => s.BattleStats?.CurrentLuck ?? 0);
        double lf = FoeTeam!.Slots.Sum(s => s.BattleStats?.CurrentLuck ?? 0);
        double p = lp / LUCK_DIVISOR + (Tuning.InitiativeRandomFactor * r1 + PlayerRollInitiative() + Tuning.BaseInitiative);
        double f = lf / LUCK_DIVISOR + (Tuning.InitiativeRandomFactor * r2 + FoeTeam.Initiatve + Tuning.BaseInitiative);
        f += EncounterFoeInitiative();
        // A tie goes to the player.
        return p >= f ? PlayerTeam : FoeTeam;
    }

    /// <summary>
    /// The fallen count as having moved, so a team without a living unit is done and its turn can
    /// pass.
    /// </summary>
    public bool haveAllPlayersMoved() => CurrentTeam == null || CurrentTeam.Slots.All(s => !s.Alive || s.hasTakenTurn);

    public void prepareNextTurn()
    {
        m_stallsThisTurn = 0;
        foreach (var s in CurrentTeam!.Slots)
        {
            s.ProcAbility = null;
            // A stunned unit starts its turn as already moved. When the whole team is stunned,
            // haveAllPlayersMoved holds at once and the next pass hands the turn over.
            s.hasTakenTurn = !s.CanTakeTurn;
            s.UsedCounters.Clear();
        }
        FireRoundTrigger();
        // Under auto battle the first move is due on the next tick, otherwise one beat later.
        nextMoveIn = AutoBattle ? Time : Time + Beat;
        // Runs once a round, on the player's turn. If the player began, turn 3 is the first time,
        // otherwise turn 4; so the opening round brings no mana and counts no buff down. Both
        // sides are served by the one call.
        if (CurrentTeam == PlayerTeam && m_turnNumber >= 3) OnNextRound();
    }

    public void OnNextRound()
    {
        CheckForBuffDecay();
        AddMana();
    }

    /// <summary>
    /// Clears the beat, as the battle now waits for a person, and leaves a unit that is already
    /// highlighted in place.
    /// </summary>
    public void proposePlayerUnitToMove()
    {
        nextMoveIn = 0;
        if (CurrentPlayerUnitHighlighted != null) return;
        var squad = PlayerTeam!.Lineup;
        var cmd = squad?.CommanderSlot;
        // The commander is offered first while it lives and has not moved, then the others in
        // line-up order.
        Slot? unit = cmd is { Alive: true, hasTakenTurn: false } ? cmd
            : squad == null ? null : BattleLineup.NonCommanders(squad.Slots, cmd).FirstOrDefault(s => s.Alive && !s.hasTakenTurn);
        if (unit == null) return;
        CurrentPlayerUnitHighlighted = unit;
        SelectedAbility = unit.BasicAttack;
    }

    /// <summary>
    /// The dual battle's counterpart: the first living foe in slot order that has not moved, with
    /// no preference for a leader.
    /// </summary>
    public void proposeFoeUnitToMove()
    {
        nextMoveIn = 0;
        if (CurrentPlayerUnitHighlighted != null) return;
        CurrentPlayerUnitHighlighted = FoeTeam!.Slots.FirstOrDefault(s => s.Alive && !s.hasTakenTurn);
        SelectedAbility = CurrentPlayerUnitHighlighted?.BasicAttack;
    }

    /// <summary>
    /// Working space for automatedAction alone; its content means nothing between calls.
    /// </summary>
    private readonly List<Slot> m_unmoved = new(6);

    /// <summary>
    /// Makes one computer move for the side whose turn it is. The player's side uses basic attacks
    /// only and so spends no mana here, while a foe may cast an ability before it falls back to its
    /// basic attack.
    /// </summary>
    public void automatedAction()
    {
        nextMoveIn = 0;
        var moving = CurrentTeam!;
        var targets = moving == PlayerTeam ? FoeTeam! : PlayerTeam!;
        // One list kept for every move: a move allocates nothing to pick its unit.
        var unmoved = m_unmoved;
        unmoved.Clear();
        int live = 0;
        foreach (var s in moving.Slots)
        {
            if (!s.Alive) continue;
            live++;
            if (!s.hasTakenTurn) unmoved.Add(s);
        }
        // Leaves with no beat scheduled; if nothing else is under way, the idle watchdog moves the
        // battle on.
        if (live == 0 || unmoved.Count == 0) return;
        // The draw comes from the game's random source (not a clock-seeded one) so that a seed replays the battle.
        var unit = unmoved[BattleRandom.Range(Host, 0, unmoved.Count)];
        // The chosen unit is already held, and starting the move can lead back into this method,
        // which fills the same list.
        unmoved.Clear();
        if (moving == PlayerTeam)
        {
            SetActivePlayerSlot(unit);
            handleBasicAttack(null);
            return;
        }
        int unlocked = unit.UnlockedCount;
        if (unlocked > 0)
        {
            var ability = AbilityComponent.Lookup(Host, unit.UnlockedAt(BattleRandom.Range(Host, 0, unlocked)).AbilityName);
            SelectedAbility = ability;
            var target = ability == null ? null : GetAutoTargetForAbility(unit, null, targets.Slots, ability);
            // The coin flip for friendly abilities stands last on purpose of order: it draws a
            // random number only when the other tests have passed, so moving it would change the
            // rolls of a replay. Mana may be spent to exactly 0: a cost of 3 is allowed with 3
            // left.
            if (ability != null && target != null && ability.TargetsAlive && ability.Type != AbilityComponent.ABILITY_TYPE_BIND && !ability.Passive
                && moving.CurrentMana - ability.Cost >= 0 && (!ability.TargetsFriendly || BattleRandom.Range(Host, 0, 2) == 1))
            {
                handleSpecialAbility(unit, target, ability, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
                DeductMana(moving, ability);
                return;
            }
        }
        // Reached when the foe has no unlocked ability or the one drawn failed a test; no second
        // ability is drawn.
        handleFoeBasicAttack(unit);
    }

    public void AddMana()
    {
        AddMana(PlayerTeam!);
        AddMana(FoeTeam!);
    }

    /// <summary>
    /// The last gain is cut to the maximum: 9 of 10 with an increment of 3 gives 10. A team at or
    /// above its maximum is left alone.
    /// </summary>
    private static void AddMana(BattleTeam team)
    {
        if (team.CurrentMana < team.MaxMana) team.CurrentMana = Math.Min(team.CurrentMana + team.ManaInc, team.MaxMana);
    }

    /// <summary>
    /// A null ability or a cost below 1 takes nothing.
    /// </summary>
    public void DeductMana(BattleTeam team, AbilityComponent? ability)
    {
        if (ability == null || ability.Cost < 1) return;
        team.CurrentMana -= ability.Cost;
    }

    /// <summary>
    /// The limit applies to a team above its maximum as well: 12 of 10 plus 1 becomes 10, where
    /// AddMana would leave the 12.
    /// </summary>
    public void ManaDorkBuff(BattleTeam team, int amount) => team.CurrentMana = Math.Min(team.CurrentMana + amount, team.MaxMana);

    /// <summary>
    /// Answers -1 both while two teams stand and when none does; BattleLoop tells the two apart
    /// with NoTeamStands.
    /// </summary>
    public int getLastStandingTeamId()
    {
        int standing = -1, count = 0;
        foreach (var team in CurrentResult.Teams)
            if (TeamStands(team))
            {
                standing = team.TeamId;
                count++;
            }
        return count == 1 ? standing : -1;
    }

    private bool TeamStands(BattleTeam team)
    {
        foreach (var actor in CurrentResult.GetActorsByTeam(team.TeamId))
        {
            // Outside PvP the player's team falls with its commander even if others live. The scan
            // stops at the first living actor, so the commander has to come before the living
            // units for this to apply.
            if (team == PlayerTeam && !IsPvpBattle && !IsMapPvpBattle && actor.IsCommander && actor.SortAsDead) return false;
            if (!actor.SortAsDead) return true;
        }
        return false;
    }

    /// <summary>
    /// The count is tested because All is true for an empty list, which would otherwise end a
    /// battle that has no teams yet.
    /// </summary>
    private bool NoTeamStands() => CurrentResult.Teams.Count > 0 && CurrentResult.Teams.All(t => !TeamStands(t));

    /// <summary>
    /// Ends one unit's move, not the team's turn: the highlight is cleared so that the loop can
    /// offer the next unit.
    /// </summary>
    public void endTurn()
    {
        CurrentPlayerUnitHighlighted = null;
        BattleLoop();
    }

    public void resetTeamTint(BattleTeam team) { }

    // ---- ability use ----

    public bool DoSelectedAbility(Slot target)
    {
        // True means that a move was started. False covers an invalid target, a full roster and a
        // locked ability; in the last case LastInputWasLocked is on and the unit's turn is spent
        // all the same.
        var user = CurrentPlayerUnitHighlighted;
        LastInputWasLocked = false;
        if (SelectedAbility == null || user == null || !IsValidAbilityTarget(target)) return false;
        // Only a capture spends the queued items; the input carries them so that a replay spends the same ones.
        bool bind = SelectedAbility.Type == AbilityComponent.ABILITY_TYPE_BIND;
        var items = bind && QueuedBuffItems.Count > 0 ? QueuedBuffItems.Take(BattleInput.MaxItems).ToList() : null;
        // Built before a defender can step in, so it names the unit that was chosen; a replay then
        // goes through the same redirection below.
        var input = new BattleInput(BattleInput.Use, MoveCount, user.ActorId, SelectedAbility.TemplateId, target.ActorId, Items: items);
        // Asked only for a capture that is not locked, and answered before the input is recorded:
        // the player keeps the turn and a replay sees nothing.
        if (SelectedAbility.Type == AbilityComponent.ABILITY_TYPE_BIND && !IsLocked() && Environment.IsRosterFull())
        {
            BattleAbilityFeedback.OfferRosterSpace(this);
            return false;
        }
        // A locked use is recorded too, because it costs the unit its turn and a replay has to
        // repeat that.
        Record(input);
        if (IsLocked())
        {
            LastInputWasLocked = true;
            handleLockedState();
            return false;
        }
        RenderFoeCaptureChance(false, false);
        // Held in a local because the end of the move sets SelectedAbility to null, possibly
        // before DeductMana below needs it.
        var ability = SelectedAbility;
        if (target.TeamId == user.TeamId) handleSpecialAbility(user, target, ability, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        else
        {
            // A living defender takes a hostile move aimed at the unit it guards. Only one step is
            // followed.
            if (target.Defender is { CurrentHp: >= 1 } d) target = d;
            if (ability.Type == AbilityComponent.ABILITY_TYPE_BASIC) handleBasicAttack(target);
            else handleSpecialAbility(user, target, ability, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        }
        DeductMana(CurrentTeam!, ability);
        // The items went into this capture (or into nothing): none stays queued for the next move.
        QueuedBuffItems = new List<string>();
        return true;
    }

    /// <summary>
    /// Class names are matched exactly and with case. A unit without stats, or of a class named in
    /// neither list, belongs to no group.
    /// </summary>
    private static readonly string[] Ranged = { "archer", "wizard", "cleric" };
    private static readonly string[] Melee = { "knight", "warrior", "rogue" };
    private static bool InGroup(Slot s, string[] group) => Array.IndexOf(group, s.BattleStats?.ClassType) >= 0;

    /// <summary>
    /// Reads the target rules from words inside TargetSelection, so one string can set several:
    /// alivegroupenemy contains alive, and a fallen target is refused. The side is checked last,
    /// after the rules of the ability's type.
    /// </summary>
    public bool IsValidAbilityTarget(Slot target)
    {
        var a = SelectedAbility;
        var user = CurrentPlayerUnitHighlighted;
        if (a == null || user == null) return false;
        string sel = a.TargetSelection ?? "";
        if (target.Alive && sel.Contains("dead", StringComparison.Ordinal)) return false;
        if (!target.Alive && sel.Contains("alive", StringComparison.Ordinal)) return false;
        if (sel.Contains("ranged", StringComparison.Ordinal) && !InGroup(target, Ranged)) return false;
        if (sel.Contains("melee", StringComparison.Ordinal) && !InGroup(target, Melee)) return false;
        if (a.Type == AbilityComponent.ABILITY_TYPE_BIND && (IsPvpBattle || IsMapPvpBattle)) return false;
        if ((a.TemplateId ?? "").Contains("steal", StringComparison.Ordinal) && target.LootItem == null) return false;
        // Refuses a target that is itself defending someone, the user itself, and a user that
        // already has a defender. This keeps guards from forming chains, which the one-step
        // redirection elsewhere would not follow.
        if (a.Type == AbilityComponent.ABILITY_TYPE_DEFEND && (target.DefendTarget != null || target == user || user.Defender != null)) return false;
        if (target.TeamId != user.TeamId) return !a.TargetsFriendly;
        return a.TargetsSelf ? target == user : a.TargetsFriendly;
    }

    /// <summary>
    /// For a selected basic attack the lock is looked up on the unit's own basic ability. With no
    /// ability or no unit the answer is false.
    /// </summary>
    public bool IsLocked()
    {
        var user = CurrentPlayerUnitHighlighted;
        var a = SelectedAbility is { Type: AbilityComponent.ABILITY_TYPE_BASIC } ? user?.BasicAttack : SelectedAbility;
        if (a == null)
        {
            LeafLog.error("Null ability!?", Section);
            return false;
        }
        return user?.IsLocked(a) ?? false;
    }

    /// <summary>
    /// Spends the unit's turn and goes on through endTurn. No sequence is created, so MoveCount
    /// stays the same.
    /// </summary>
    public void handleLockedState()
    {
        LeafLog.debug("Show locked feedback", Section);
        var unit = CurrentPlayerUnitHighlighted;
        if (unit != null)
        {
            Presentation.ShowStatus(unit, BattleAbilityFeedback.LOCKED, BattleAbilityFeedback.LockedColour);
            unit.hasTakenTurn = true;
        }
        endTurn();
    }

    public void SetActivePlayerSlot(Slot unit)
    {
        CurrentPlayerUnitHighlighted = unit;
        SelectedAbility = unit.BasicAttack;
    }

    /// <summary>
    /// Attacks with the highlighted unit; a null target asks for an automatic one. A plain attack
    /// runs as a basic sequence, while an imbued or overridden one goes through the special path,
    /// which can resolve chained effects.
    /// </summary>
    public void handleBasicAttack(Slot? target)
    {
        var unit = CurrentPlayerUnitHighlighted;
        if (unit?.Unit == null)
        {
            LeafLog.warn("Skipping basic attack with no active player unit", Section);
            return;
        }
        var basic = unit.BasicAttack;
        if (basic == null)
        {
            LeafLog.warn("Skipping basic attack with no active player unit", Section);
            return;
        }
        // The imbued effect is written further down into an ability object that may be this very
        // one, so what an earlier imbue left has to go first.
        basic.ChainedEffects = null;
        target ??= GetAutoTargetForAbility(unit, null, FoeTeam!.Slots, basic);
        if (target == null)
        {
            // The unit is not marked as moved here and no beat is set, so the idle watchdog has to
            // carry the battle on.
            LeafLog.warn("Skipping basic attack because no living foe target is available", Section);
            return;
        }
        unit.hasTakenTurn = true;
        if (unit.ImbuedAbility == null && unit.OverrideAbility == null) runBasicAttackSequence(unit, target, basic);
        else
        {
            // An override replaces the attack, an imbue adds a chained effect to whichever ability
            // is used; a unit may have both. An override that cannot be found falls back to the
            // basic attack.
            var ability = AbilityComponent.Lookup(Host, unit.OverrideAbility) ?? basic;
            if (unit.ImbuedAbility != null) ability.ChainedEffects = unit.ImbuedAbility;
            RunSpecialAbilitySequence(unit, target, ability, BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        }
    }

    /// <summary>
    /// Marks the attacker as moved before it looks for a target, so a foe that finds none has still
    /// used its turn.
    /// </summary>
    public void handleFoeBasicAttack(Slot? attacker)
    {
        if (attacker?.Unit == null || attacker.BasicAttack == null)
        {
            LeafLog.warn("Skipping foe basic attack with no active attacker", Section);
            return;
        }
        attacker.hasTakenTurn = true;
        var basic = attacker.BasicAttack;
        // A group attack needs the special path, which finds its victims itself. The commander is
        // only the nominal target, and the blow falls on the living units of the player's team.
        if (basic.TargetSelection == "alivegroupenemy")
        {
            RunSpecialAbilitySequence(attacker, PlayerTeam!.Lineup?.CommanderSlot, basic, BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN,
                BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
            return;
        }
        var target = GetAutoTargetForAbility(attacker, null, PlayerTeam!.Slots, basic);
        if (target == null)
        {
            LeafLog.warn("Skipping foe basic attack because no living player target is available", Section);
            return;
        }
        runBasicAttackSequence(attacker, target, basic);
    }

    /// <summary>
    /// Charges no mana; DoSelectedAbility and automatedAction do that themselves, so casts of the
    /// buff round are free. The moved mark that such a cast leaves is reset when the caster's turn
    /// begins.
    /// </summary>
    public void handleSpecialAbility(Slot user, Slot? target, AbilityComponent? ability, string movementCallback)
    {
        user.hasTakenTurn = true;
        var a = ability ?? SelectedAbility;
        if (a == null) return;
        BattleAbilityFeedback.ShoutAbility(this, user, a);
        RunSpecialAbilitySequence(user, target, a, BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN, movementCallback);
    }

    /// <summary>
    /// Takes the choice from the actor's hate state, so an actor without one gets no target. If
    /// that proposes no foe, the first living opponent is used.
    /// </summary>
    public Slot? GetAutoTargetForAbility(Slot? actor, List<Slot>? allies, List<Slot>? opponents, AbilityComponent? ability)
    {
        if (actor?.HateState == null || ability == null) return null;
        Slot? chosen;
        if (ability.Type == AbilityComponent.ABILITY_TYPE_DEFEND) chosen = actor.HateState.ProposeDefendTarget(ability);
        else if (ability.TargetsFriendly) chosen = actor.HateState.ProposeFriendlyTarget(ability);
        else chosen = actor.HateState.ProposeFoeTarget(ability) ?? opponents?.FirstOrDefault(s => s.Alive);
        // A living defender stands in for the unit chosen, as it does for a target picked by the
        // player.
        if (chosen?.Defender is { CurrentHp: >= 1 } d) return d;
        return chosen;
    }

    /// <summary>
    /// Tests words in TargetSelection in order, and the first that fits decides; friendly at first
    /// only selects the side. alivegroupenemy fits none of the special words and reaches the last
    /// line, which returns the living units of the other side.
    /// </summary>
    public List<Slot> getEffectVictims(Slot user, Slot? target, AbilityComponent ability)
    {
        var own = user.IsPlayerOwned ? PlayerTeam! : FoeTeam!;
        var other = user.IsPlayerOwned ? FoeTeam! : PlayerTeam!;
        string sel = ability.TargetSelection ?? "";
        bool alive = ability.TargetsAlive;
        bool Has(string w) => sel.Contains(w, StringComparison.Ordinal);
        var side = Has("friendly") ? own : other;
        if (Has("single")) return target != null && target.Alive == alive ? new List<Slot> { target } : new List<Slot>();
        if (ability.TargetsSelf) return user.Alive ? new List<Slot> { user } : new List<Slot>();
        // The user stands in as victim, so the result list is not empty and the sequence still
        // plays.
        if (Has("none")) return new List<Slot> { user };
        if (Has("leader"))
        {
            // The first commander or boss of the side in slot order; without one, the given target
            // is used if there is any.
            var leader = side.Slots.FirstOrDefault(s => s.IsCommander || s.VisualTreatment == Slot.VISUAL_BOSS) ?? target;
            return leader == null ? new List<Slot>() : new List<Slot> { leader };
        }
        if (Has("chain"))
        {
            // At most two victims: the target and the first other unit of that side that is alive
            // or fallen as the ability demands.
            var list = new List<Slot>();
            if (target != null) list.Add(target);
            var next = side.Slots.FirstOrDefault(s => s != target && s.Alive == alive);
            if (next != null) list.Add(next);
            return list;
        }
        if (Has("ranged")) return side.Slots.Where(s => InGroup(s, Ranged)).ToList();
        if (Has("melee")) return side.Slots.Where(s => InGroup(s, Melee)).ToList();
        if (Has("friendly")) return own.Slots.Where(s => s.Alive == alive).ToList();
        return other.Slots.Where(s => s.Alive == alive).ToList();
    }

    public void BroadcastAbilityUsed(Slot actor, Slot? victim, AbilityComponent ability)
    {
        foreach (var s in m_allActors) s.UpdateHateList(actor, victim, ability);
    }

    /// <summary>
    /// Works out the results of one cast at once and hands the presentation a sequence to play;
    /// ApplySequenceResults later changes the hit points. When no sequence is created,
    /// CheckForNextBuff must be called, or nothing would lead on to the next step.
    /// </summary>
    public void RunSpecialAbilitySequence(Slot user, Slot? target, AbilityComponent ability, string? attackBeginCallback, string movementCallback)
    {
        var action = new BattleAction { AbilityId = ability.TemplateId, ActorId = user.ActorId };
        var toResolve = ability.ChainedAbilitiesIn(Host);
        // Added last, so chained effects are resolved before the ability that carries them.
        toResolve.Add(ability);
        BroadcastAbilityUsed(user, target, ability);
        var hit = new List<Slot>();
        foreach (var acting in toResolve)
            foreach (var victim in getEffectVictims(user, target, acting))
            {
                var result = new BattleActionResult
                {
                    DamageDetails = CurrentResult.CalculateAbilityDetails(user, victim, acting, QueuedBuffItems),
                    Ability = acting,
                    Attacker = user,
                    Victim = victim,
                };
                // A victim keeps one entry in the action: if a chained effect and the main ability
                // both reach unit 7, the second result is offered for merging into the first.
                if (action.TargetActorIds.Contains(victim.ActorId)) action.TryMergeResult(result);
                else
                {
                    action.TargetActorIds.Add(victim.ActorId);
                    hit.Add(victim);
                    action.Results.Add(result);
                }
            }
        if (IsBuffRound)
        {
            ShowBuffIcon(user, target, ability);
            // With a side's buff animations off, the cast ends without a sequence:
            // ApplySequenceResults does not run for it and MoveCount is not raised. Changing these
            // switches therefore moves the positions of recorded inputs, so a replay needs the
            // same settings.
            if (!(user.IsPlayerOwned ? ShowPlayerBuffAnimations : ShowEnemyBuffAnimations))
            {
                CheckForNextBuff(user);
                return;
            }
        }
        if (action.Results.Count == 0)
        {
            CheckForNextBuff(user);
            return;
        }
        // Counted only once the move is certain to play, since the sequence's closing callback is
        // what lowers it again.
        m_numActorsMoving++;
        MoveCount++;
        var seq = new BattleSequence
        {
            IsSpecial = true, battleAction = action, attacker = user, victim = target, victims = hit, Ability = ability,
            onAttackBegin = attackBeginCallback, onAttackLanded = BattleSequence.ON_ATTACK_SEQUENCE_LANDED, onMovementDone = movementCallback,
            speedUp = AutoBattle || IsBuffRound, StartedAt = Time,
        };
        // Stored before PlaySequence, because a presentation may report the end from within that
        // call; storing it afterwards would bring a finished sequence back.
        m_CurrentSequence = seq;
        Presentation.PlaySequence(this, seq);
    }

    /// <summary>
    /// The plain form for one attacker and one victim, with no chained effects and nothing to
    /// merge. It hands over to the presentation just as the special path does.
    /// </summary>
    public void runBasicAttackSequence(Slot attacker, Slot victim, AbilityComponent ability)
    {
        var action = new BattleAction { AbilityId = ability.TemplateId, ActorId = attacker.ActorId };
        action.TargetActorIds.Add(victim.ActorId);
        m_numActorsMoving++;
        MoveCount++;
        BroadcastAbilityUsed(attacker, victim, ability);
        // Names no attacker or victim in the result, so ApplySequenceResults takes both from the
        // sequence.
        action.Results.Add(new BattleActionResult { DamageDetails = CurrentResult.CalculateAbilityDetails(attacker, victim, ability, QueuedBuffItems), Ability = ability });
        var seq = new BattleSequence
        {
            battleAction = action, attacker = attacker, victim = victim, Ability = ability, earlyCallback = AutoBattle,
            onAttackBegin = BattleSequence.ON_ATTACK_ANIMATION_BEGIN, onAttackLanded = BattleSequence.ON_ATTACK_SEQUENCE_LANDED,
            onMovementDone = BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE, StartedAt = Time,
        };
        m_CurrentSequence = seq;
        Presentation.PlaySequence(this, seq);
    }

    /// <summary>
    /// Applies a sequence's results as the blow lands: HP changes with reflection and counters, falls with kill
    /// credit, heals and revives, destroyed and looted foes. Runs once per sequence.
    /// </summary>
    public void ApplySequenceResults(BattleSequence seq)
    {
        // The presentation and the stall watchdog may both ask for the results; without this the
        // damage would land twice.
        if (seq.ResultsApplied) return;
        seq.ResultsApplied = true;
        foreach (var r in seq.battleAction.Results)
        {
            var victim = r.Victim ?? seq.victim;
            var attacker = r.Attacker ?? seq.attacker;
            var d = r.DamageDetails;
            if (victim == null || d == null || r.Ability == null) continue;
            switch (r.Ability.Type)
            {
                case AbilityComponent.ABILITY_TYPE_HEAL:
                    Presentation.ShowDamage(victim, r.Ability, d);
                    // Healing is a negative FinalAmount: -40 raises a fallen unit with 40 hit
                    // points, while a living one takes -40 damage.
                    if (!victim.Alive) victim.ReviveAt(-d.FinalAmount);
                    else victim.DoDamage(attacker, seq.Ability, d.FinalAmount);
                    // Healing does not go through a limit before this point here, so the excess is
                    // cut off afterwards.
                    if (victim.CurrentHp > victim.MaxHp) victim.CurrentHp = victim.MaxHp;
                    break;
                case AbilityComponent.ABILITY_TYPE_STEAL:
                    Steal(attacker, victim, r.Ability);
                    break;
                case AbilityComponent.ABILITY_TYPE_BIND:
                    AnnounceCapture(attacker, victim, r.Ability);
                    if (victim.Captured)
                    {
                        Presentation.ShowHealth(victim, true);
                        victim.Surrender();
                    }
                    break;
                // The kinds from here down to the heal over time only get their status text; this
                // method changes no hit points for them.
                case AbilityComponent.ABILITY_TYPE_SUMMON:
                case AbilityComponent.ABILITY_TYPE_ATROT:
                case AbilityComponent.ABILITY_TYPE_BUFF:
                case AbilityComponent.ABILITY_TYPE_COUNTER:
                case AbilityComponent.ABILITY_TYPE_HPINVERSE:
                case AbilityComponent.ABILITY_TYPE_RAID_PENETRATION:
                case AbilityComponent.ABILITY_TYPE_DRAIN:
                case AbilityComponent.ABILITY_TYPE_AFFINITY:
                case AbilityComponent.ABILITY_TYPE_PROTECT:
                case AbilityComponent.ABILITY_TYPE_REFLECT:
                case AbilityComponent.ABILITY_TYPE_WARD:
                case AbilityComponent.ABILITY_TYPE_DAMAGERAMP:
                case AbilityComponent.ABILITY_TYPE_MANA_DORK:
                case AbilityComponent.ABILITY_TYPE_INITIATIVE:
                case AbilityComponent.ABILITY_TYPE_MANA_REGEN:
                case AbilityComponent.ABILITY_TYPE_IMBUE:
                case AbilityComponent.ABILITY_TYPE_OVERRIDE:
                case AbilityComponent.ABILITY_TYPE_LOCK:
                case AbilityComponent.ABILITY_TYPE_STUN:
                case AbilityComponent.ABILITY_TYPE_DAMAGE_OVER_TIME:
                case AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME:
                    ShowStatusOf(r.Ability, d, attacker, victim, seq.speedUp);
                    break;
                default:
                {
                    // Noted before the damage, so that a kill is credited only for the blow that
                    // fells the unit and not for a later hit on a fallen one.
                    bool wasAlive = victim.Alive;
                    Presentation.ShowDamage(victim, r.Ability, d);
                    victim.DoDamage(attacker, seq.Ability, d.FinalAmount);
                    if (!victim.Alive && wasAlive)
                    {
                        victim.PlayDead();
                        attacker?.addKillCounter(victim);
                        if (r.Ability.Type == AbilityComponent.ABILITY_TYPE_DESTROY) EmberDestroyedEnemies.Add(victim);
                    }
                    break;
                }
            }
        }
    }

    private string StatusLookup(string key, params (string Name, string? Value)[] parameters) =>
        Host.TextWithParams(key, AbilityStatusText.SHEET, parameters);

    /// <summary>The status text of a result that shows no number, over the victim or, for a drain, the attacker.</summary>
    private void ShowStatusOf(AbilityComponent ability, AbilityUseDetails d, Slot? attacker, Slot victim, bool speedUp)
    {
        if (AbilityStatusText.For(ability, d, attacker?.Affinity, speedUp, StatusLookup) is not { } status) return;
        var on = status.OnAttacker ? attacker : victim;
        if (on != null) Presentation.ShowAbilityStatus(on, ability, status);
    }

    /// <summary>A steal takes the victim's loot (not in a horde) when it names a known resource, and shows the amount on the thief.</summary>
    private void Steal(Slot? attacker, Slot victim, AbilityComponent ability)
    {
        if (victim.LootItem == null || IsHordeBattle) return;
        int quantity = (int)victim.LootItem.SafeGetDouble("Quantity", 0);
        string id = victim.LootItem.TryGetValue("EntityTemplateId", out var raw) ? Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        // An amount that is missing or below 1, or an unknown template, ends the steal with the
        // loot still on the victim.
        if (quantity < 1 || !Host.IsKnownTemplate(id)) return;
        LootedEnemies.Add(victim);
        Host.GrantStolen(id, quantity);
        // Cleared once taken, so a second steal finds nothing and IsValidAbilityTarget refuses the
        // unit for steal abilities.
        victim.LootItem = null;
        if (attacker != null) Presentation.ShowAbilityStatus(attacker, ability, AbilityStatusText.Stolen(quantity, id, attacker.Affinity, ability.TargetAttribute, Host.Number));
    }

    /// <summary>A capture's outcome over the foe: caught or broke free.</summary>
    private void AnnounceCapture(Slot? attacker, Slot victim, AbilityComponent ability)
    {
        string text = victim.Captured ? BattleCaptureLabels.CaptureSuccessFlyupLabel(Host) : BattleCaptureLabels.CaptureFailedFlyupLabel(Host);
        Presentation.ShowAbilityStatus(victim, ability, new AbilityStatus(false, text, StatusTint.Hit, attacker?.Affinity, ability.TargetAttribute));
    }

    /// <summary>A sequence reports one of its named callbacks; callbacks of a finished sequence are ignored.</summary>
    public void OnSequenceEvent(BattleSequence seq, string name)
    {
        // A late report can follow when the stall watchdog has already ended the move; handling it
        // again would lower m_numActorsMoving twice.
        if (seq.Finished) return;
        switch (name)
        {
            case BattleSequence.ON_ATTACK_ANIMATION_BEGIN:
                if (seq.attacker != null) seq.attacker.ProcAbility = null;
                if (seq.attacker == CurrentPlayerUnitHighlighted) CurrentPlayerUnitHighlighted = null;
                break;
            // The landing changes nothing here; hit points change in ApplySequenceResults, which
            // is a call of its own.
            case BattleSequence.ON_ATTACK_SEQUENCE_LANDED:
                break;
            case BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN:
                // Summoned units join as the cast begins, so they are already in the battle when
                // the move ends.
                if (seq.Ability?.Category == AbilityComponent.ABILITY_TYPE_SUMMON && seq.attacker?.Team != null)
                    SpawnMinions(seq.Ability.Target, seq.Ability.Power, seq.Ability.Rank, seq.attacker.Team);
                break;
            case BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE:
                seq.Finished = true;
                onAttackSequenceMovementDone(seq);
                break;
            case BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_MOVEMENT_DONE:
                seq.Finished = true;
                // Sets the count to 0 instead of lowering it, and schedules a beat so that the
                // next move does not follow at once.
                m_numActorsMoving = 0;
                m_CurrentSequence = null;
                nextMoveIn = Time + Beat;
                endTurn();
                break;
            case BattleSequence.BUFF_CALLBACK:
                seq.Finished = true;
                m_CurrentSequence = null;
                // A cast of the buff round goes on to the next cast and not through endTurn,
                // because no team has the turn yet.
                m_numActorsMoving--;
                CheckForNextBuff(seq.attacker);
                break;
            default:
                // The sequence is left unfinished here; if no known closing callback follows, the
                // stall watchdog ends it.
                LeafLog.warn("Unknown sequence callback " + name, Section);
                break;
        }
    }

    /// <summary>
    /// Closes a normal move. The sequence and the highlight are cleared before endTurn, since the
    /// loop it enters reads them to decide whether the next move may start.
    /// </summary>
    private void onAttackSequenceMovementDone(BattleSequence seq)
    {
        SelectedAbility = null;
        m_numActorsMoving--;
        var a = seq.attacker;
        if (a != null)
        {
            a.ProcAbility = null;
            if (a == CurrentPlayerUnitHighlighted) CurrentPlayerUnitHighlighted = null;
            // The attacker may have been felled by its own blow thrown back at it. A foe lost this
            // way is credited to the unit that reflected the damage.
            if (a.CurrentHp < 1)
            {
                a.PlayDead();
                if (!a.IsPlayerOwned && a.LastReflectedDamageSource != null) a.LastReflectedDamageSource.addKillCounter(a);
            }
            // Forgotten after each move, so that a death by other means later on is not credited
            // to an old reflection.
            a.LastReflectedDamageSource = null;
        }
        m_CurrentSequence = null;
        endTurn();
    }

    /// <summary>
    /// Holds one counter at a time and the first wins. As the flag stays on while the counter
    /// plays, a counter cannot queue another; false tells the caller that it was refused.
    /// </summary>
    public bool queueInterrupt(Slot attacker, Slot victim, AbilityComponent ability)
    {
        if (interruptQueued) return false;
        interruptAttacker = attacker;
        interruptVictim = victim;
        interruptAbility = ability;
        interruptQueued = true;
        return true;
    }

    /// <summary>Brings in summoned units at the positions after the team's own slots.</summary>
    public void SpawnMinions(string? templateId, int count, int level, BattleTeam team)
    {
        // Moves past the team's positions in steps of two. With slots 1, 2 and 3 it goes from 1 to
        // 3 to 5, so the first minion stands at 5 and the next at 7.
        int position = 1;
        foreach (var s in team.Slots)
            if (position == s.SlotIndex) position += 2;
        for (int i = 0; i < count; i++)
        {
            var unit = string.IsNullOrEmpty(templateId) ? null : Host.CreateUnit(templateId);
            if (unit == null)
            {
                LeafLog.warn("Minion template " + templateId + " could not be created", Section);
                return;
            }
            var minion = new Slot { Minion = true };
            minion.loadFromUnit(unit, new SlotConfiguration { SlotIndex = position + 2 * i });
            minion.RefillHp();
            team.Lineup?.Slots.Add(minion);
            minion.CurrentBattleScene = this;
            minion.Team = team;
            minion.IsPlayerOwned = team == PlayerTeam;
            minion.ActorId = m_lastAssignedActorId++;
            m_allActors.Add(minion);
            minion.InitializeHateList(this);
            // The units already in the battle keep their hate lists and only learn of the
            // newcomer, while the minion builds a list of its own above.
            foreach (var other in m_allActors)
                if (other != minion) other.HateState?.AddActor(minion);
        }
        // The standing checks look units up by team through this index, so it is rebuilt once the
        // newcomers are in.
        CurrentResult.GenerateIndicies();
    }

    /// <summary>
    /// Ignored unless a unit is highlighted on the player's turn. A skip raises no MoveCount, so
    /// several in a row can carry the same count and only their order in Inputs separates them.
    /// </summary>
    public void OnSkipClicked()
    {
        if (CurrentTeam != PlayerTeam || CurrentPlayerUnitHighlighted == null) return;
        Record(new BattleInput(BattleInput.Skip, MoveCount, CurrentPlayerUnitHighlighted.ActorId));
        Presentation.PlaySound(BattleAbilityFeedback.SKIP_SOUND);
        CurrentPlayerUnitHighlighted.hasTakenTurn = true;
        Presentation.ShowStatus(CurrentPlayerUnitHighlighted, Host.Text(BattleAbilityFeedback.SKIP_TURN), BattleAbilityFeedback.SkipColour);
        CurrentPlayerUnitHighlighted = null;
        BattleLoop();
    }

    /// <summary>Refreshes the capture chances over the foes: 0 % everywhere while the roster is full.</summary>
    public void UpdateCaptureRates() => RenderFoeCaptureChance(true, Environment.IsRosterFull());

    public void RenderFoeCaptureChance(bool shown, bool forceZero) => BattleAbilityFeedback.RenderFoeCaptureChance(this, shown, forceZero);

    /// <summary>The capture chance shown over a foe for the active unit and the selected ability.</summary>
    public double CaptureChanceShown(Slot foe)
    {
        // Nothing is shown as catchable in PvP, for a foe that cannot be captured, or while no
        // unit is active.
        if (IsPvpBattle || IsMapPvpBattle || !foe.IsCapturable || CurrentPlayerUnitHighlighted == null) return 0;
        return BattleState.CaptureChanceFor(CurrentPlayerUnitHighlighted, foe, SelectedAbility, this);
    }

    // ---- buff round ----

    /// <summary>
    /// The fight has yet to open: the battle's opening, or a horde's next wave bound and waiting for its buff round.
    /// The switches the player turned before it opened took effect before it; a replay turns them there too.
    /// </summary>
    public bool OpeningDue => DidInitBattle && !hasEnded && !m_opened;

    /// <summary>
    /// False from SimulateBattle until buffRound or startSimulation runs.
    /// </summary>
    private bool m_opened;

    /// <summary>The fight opens: a new battle's opening, or the buff round of a horde's next wave.</summary>
    public void Open()
    {
        if (!hasBegun) RunOpening();
        else buffRound();
    }

    public void buffRound()
    {
        // Set before the wait for walking characters, so a switch turned during that wait no
        // longer counts as turned before the opening.
        m_opened = true;
        if (CharsWalking)
        {
            ResumeAfter(POLL_INTERVAL, buffRound);
            return;
        }
        if (IsHordeBattle)
        {
            ApplyHordeBonusBuffs();
            BuffHordeEnemyWave();
        }
        // The player's casts are queued ahead of the foe's and so play first. In an ambush the
        // player's team gets none.
        if (!(IsMapBattle && CurrentEncounter is { Ambush: true })) buffTeam(PlayerTeam!.Slots, FoeTeam!.Slots);
        if (!HordeSuppressesFoeSelfCasts) buffTeam(FoeTeam!.Slots, PlayerTeam!.Slots);
        if (QueuedBuffAbilities.Count == 0) startSimulation();
        else RunNextBuff();
    }

    /// <summary>
    /// Adds to the queue without clearing it, in unit order and then ability order. An ability that
    /// cannot be found, or is not cast before combat, is passed over.
    /// </summary>
    public void buffTeam(List<Slot> allies, List<Slot> hostiles)
    {
        foreach (var unit in allies.Where(s => s.Alive).ToList())
            foreach (var config in unit.UnlockedAbilities)
            {
                var ability = AbilityComponent.Lookup(Host, config.AbilityName);
                if (ability?.AutoCast != AbilityComponent.AUTO_CAST_PRECOMBAT) continue;
                // The target is fixed as the cast is queued, before any of the queued casts has
                // played, and it may be null.
                QueuedBuffAbilities.Enqueue(new AbilityUsage(unit, GetAutoTargetForAbility(unit, allies, hostiles, ability), ability));
            }
        ShowSkirmishBuffIcon(allies);
    }

    public void RunNextBuff()
    {
        if (QueuedBuffAbilities.Count == 0)
        {
            LeafLog.warn("Trying to dequeue empty buff array", Section);
            // Still goes on to the step that starts or resumes the fight, which would otherwise be
            // left undone.
            CheckForNextBuff(null);
            return;
        }
        var next = QueuedBuffAbilities.Dequeue();
        handleSpecialAbility(next.User, next.Target, next.Ability, BattleSequence.BUFF_CALLBACK);
    }

    /// <summary>
    /// Called after each cast, and after a move that created no sequence. With casts left it plays
    /// the next; with none left it resumes a revived battle, goes on with a running one or starts a
    /// new one.
    /// </summary>
    public void CheckForNextBuff(Slot? previousUser)
    {
        if (QueuedBuffAbilities.Count == 0)
        {
            // Must be tested before hasBegun, which is also on after a revive; the other order
            // would leave the revived battle without its event buffs, gear buffs and first turn.
            if (RevivalCastsPlaying)
            {
                ResumeRevivedBattle();
                return;
            }
            if (hasBegun)
            {
                // A move that hit nobody in a normal turn ends here; the loop goes on with the next move.
                nextMoveIn = Time;
                return;
            }
            ShowBuffPFXForAll();
            // Leaves one second for the effects just switched on, unless the foe's buff animations
            // are off.
            if (ShowEnemyBuffAnimations) ResumeAfter(1, startSimulation);
            else startSimulation();
            return;
        }
        var next = QueuedBuffAbilities.Peek();
        // Pauses when the casts pass from one side to the other, provided the player's buff
        // animations are shown.
        if (previousUser != null && previousUser.TeamId != next.User.TeamId && ShowPlayerBuffAnimations) ResumeAfter(1.5, RunNextBuff);
        else RunNextBuff();
    }

    /// <summary>
    /// There is room for one postponed action: a further ResumeAfter replaces the one waiting, and
    /// a revive drops it.
    /// </summary>
    private Action? m_resume;

    private void ResumeAfter(double seconds, Action action)
    {
        m_resumeAt = Time + seconds;
        m_resume = action;
    }

    public void ShowBuffIcon(Slot user, Slot? target, AbilityComponent ability)
    {
        if (string.IsNullOrEmpty(ability.BuffIcon)) return;
        // The row is chosen by the target's side, and a cast without a target counts for the foe's
        // row. The suffix tells the caster: a foe's cast on a player unit goes into the player's
        // row with _Enemy added.
        bool targetOnPlayerSide = target?.TeamId == BattleTeam.PLAYER_TEAM_ID;
        if (user.IsPlayerOwned) (targetOnPlayerSide ? PlayerBuffIcons : EnemyBuffIcons).Add(ability.BuffIcon);
        else (targetOnPlayerSide ? PlayerBuffIcons : EnemyBuffIcons).Add(ability.BuffIcon + "_Enemy");
    }

    public void ShowBuffPFXForAll()
    {
        foreach (var s in FoeTeam!.Slots) s.ActivateBuffParticleEffects();
        foreach (var s in PlayerTeam!.Slots) s.ActivateBuffParticleEffects();
    }

    public static readonly string[] EncounterStatKeys = { "Defense", "Magic", "Attack", "Luck", "MagicDefense", "Critical", "Hp", "maxHP" };

    public void PvPEventBoost()
    {
        UsedEventPvpBoost = true;
        // Gives each of the listed stats the same value of 2.0; the one dictionary is handed to
        // all of the player's slots.
        var buff = EncounterStatKeys.ToDictionary(k => k, _ => (object?)2.0);
        foreach (var s in PlayerTeam!.Slots) s.AddEncounterPercentBuff(buff);
    }

    // ---- round ticks ----

    public void applyTickEffects()
    {
        // Works on the side whose turn is ending. For each living unit it grows the ATROT buffs,
        // decides whether the unit may act next turn and settles damage and healing over time in
        // one sum.
        foreach (var unit in CurrentTeam!.Slots)
        {
            if (!unit.Alive)
            {
                // The lists are emptied but their keys stay, so the dictionary is not changed
                // while it is being walked.
                foreach (var list in unit.ActiveBuffs.Values) list.Clear();
                continue;
            }
            // Held up while the unit is worked on, so that a loop pass set off by the presentation
            // would neither judge a winner nor start a computer move.
            m_numActorsMoving++;
            bool mayAct = true;
            foreach (var list in unit.ActiveBuffs.Values)
            {
                Buff? firstAtrot = null;
                double atrotSum = 0;
                foreach (var b in list)
                {
                    if (b.Category == Buff.CATEGORY_TYPE_ENCOUNTER) continue;
                    if (b.Type == Buff.BUFF_TYPE_ATROT)
                    {
                        // Grows by the same amount each time: an Amount of 5 gives 5, 10 and then
                        // 15.
                        b.AccumulatedAmount += b.Amount;
                        firstAtrot ??= b;
                        atrotSum += b.AccumulatedAmount;
                    }
                    else if (b.Type == Buff.BUFF_TYPE_STUN && b.NumRoundsRemaining >= 1) mayAct = false;
                }
                // Shows one text for the whole list, with the stat of the first such buff and the
                // direction of the sum; a sum of 0 shows nothing.
                if (firstAtrot != null && atrotSum != 0)
                    Presentation.ShowStatus(unit, (firstAtrot.TargetStat ?? "").ToUpperInvariant() + (atrotSum > 0 ? " UP" : " DOWN"));
            }
            foreach (var list in unit.IdleBuffs.Values)
                foreach (var b in list)
                    if (b.Type == Buff.BUFF_TYPE_ATROT) b.AccumulatedAmount += b.Amount;
            int total = 0;
            // Each list gives its own amount and the lists add up. Damage is stored positive and
            // healing negative, hence the two signs: 20 damage and a heal of -30 make a total of
            // 10, shown as -10 because healing is negative damage.
            foreach (var list in unit.ActiveBuffs.Values) total -= OverTime(list, Buff.BUFF_TYPE_DOT, 1);
            foreach (var list in unit.ActiveBuffs.Values) total += OverTime(list, Buff.BUFF_TYPE_HOT, -1);
            // Read by prepareNextTurn, so a stun found now costs the unit its coming turn.
            unit.CanTakeTurn = mayAct;
            if (total != 0)
            {
                Presentation.ShowDamage(unit, null, new AbilityUseDetails { FinalAmount = -total });
                unit.CurrentHp = Math.Min(unit.CurrentHp + total, unit.MaxHp);
                // A unit that falls here is credited to nobody, as no attacker is known at this
                // point.
                if (unit.CurrentHp <= 0) unit.PlayDead();
            }
            m_numActorsMoving--;
        }
    }

    /// <summary>max(sum of stackable amounts, largest single amount or 0), amounts truncated and signed per kind.</summary>
    public static int OverTime(List<Buff> list, string type, int sign)
    {
        int stacked = 0, single = int.MinValue;
        bool any = false;
        foreach (var b in list)
        {
            if (b.Type != type) continue;
            // Truncated one by one before adding: two stackable amounts of 2.9 count as 4, not 5.
            int v = sign * (int)b.Amount;
            if (b.CanStack) stacked += v;
            else
            {
                single = Math.Max(single, v);
                any = true;
            }
        }
        // A negative single amount counts as 0, so the result is never below 0. Stackable 4 and 5
        // beside a single 7 give 9; beside a single 12 they give 12.
        int m = any && single >= 0 ? single : 0;
        return Math.Max(stacked, m);
    }

    /// <summary>
    /// Counts down and expires buffs and locks. Foe locks used never to count down and so lasted the whole
    /// battle; they now expire as the player's do.
    /// </summary>
    public void CheckForBuffDecay()
    {
        foreach (var s in FoeTeam!.Slots)
        {
            s.CheckForExpiredBuffs();
            s.CheckForExpiredLocks();
        }
        foreach (var s in PlayerTeam!.Slots)
        {
            s.CheckForExpiredBuffs();
            s.CheckForExpiredLocks();
        }
    }

    // ---- end ----

    /// <summary>The outcome dispatch: the battle is over and the presentation plays its outcome.</summary>
    public void handleWinState(int winningTeamId)
    {
        // The first outcome stands, and later calls change nothing until a revive clears hasEnded.
        if (hasEnded) return;
        hasEnded = true;
        // Settled before the event and the presentation below, as both are handed this engine and
        // may read the outcome.
        PlayerWon = winningTeamId == PlayerTeam?.TeamId;
        nextMoveIn = 0;
        grayOutScene();
        BattleEnded?.Invoke(this);
        Presentation.BattleOver(this);
    }

    private void EndByFallback(string reason, int winningTeamId)
    {
        EndReason = reason;
        LeafLog.warn("Battle ended by fallback: " + reason, Section);
        handleWinState(winningTeamId);
    }

    public void grayOutScene() => Presentation.GrayOutStage();

    /// <summary>
    /// Does more than restore the colour: it also builds the hate lists anew, so the units' earlier
    /// grudges do not carry over into a revived fight.
    /// </summary>
    public void bringDaColorBack()
    {
        foreach (var s in m_allActors) s.InitializeHateList(this);
        Presentation.RestoreStageColour();
    }

    /// <summary>
    /// Builds the result and picks one kind of report for it. It answers once and returns null
    /// after that; hasReported also rules out a revive from then on.
    /// </summary>
    public BattleResult? reportResults()
    {
        if (hasReported) return null;
        Host.Reporting(this);
        hasReported = true;
        var result = new BattleResult { Teams = new List<BattleTeam> { PlayerTeam!, FoeTeam! } };
        // Captured, destroyed and looted foes are passed on only after a win.
        if (PlayerWon)
        {
            result.CurrentPlayerWon = true;
            result.WinningTeamId = PlayerTeam!.TeamId;
            result.CapturedEnemyIds = CapturedEnemyIds;
            result.EmberDestroyedEnemyIds = EmberDestroyedEnemies.Select(s => s.EntityId ?? "").ToList();
            result.LootedEnemyIds = LootedEnemies.Select(s => s.EntityId ?? "").ToList();
            Host.FoesSeen(this);
        }
        else result.WinningTeamId = FoeTeam!.TeamId;
        LastResult = result;
        // In this debug mode the result is built and kept, but no report is chosen or sent.
        if (Host.BattleSceneDebug) return result;
        var kind = BattleReportKind.None;
        // The first case that fits decides, so the order matters: a map event PvP battle that is
        // also marked as map PvP is reported as the event. A map battle without a map node falls
        // through to the cases below.
        if (IsMapBattle && !IsMapPvpBattle && Environment.HasMapNode)
        {
            if (CurrentEncounter is { IsBossFight: true }) Environment.MarkMapBossDefeated?.Invoke();
            Environment.FlushPendingMapNodes?.Invoke();
            kind = BattleReportKind.MapPve;
        }
        else if (IsRaidBattle)
        {
            if (RaidBoss != null)
            {
                // Reports only what this attempt added: a boss with 1000 MaxHp that began with 300
                // damage and now has 550 hit points has lost 450, so 150 is reported and 450
                // becomes the new base.
                int known = RaidBoss.MaxHp - RaidBoss.CurrentHp;
                result.TurnNumber = m_turnNumber;
                RaidReportedDamage = known - RaidDamageInflicted;
                RaidDamageInflicted = known;
            }
            kind = BattleReportKind.Raid;
        }
        else if (Environment.HasOverrideEncounter) kind = BattleReportKind.None;
        else if (IsMapEventPvpBattle)
        {
            Environment.FlushPendingMapNodes?.Invoke();
            Host.MapEventPvpCounted(PlayerWon);
            kind = BattleReportKind.MapEventPvp;
        }
        else if (IsMapPvpBattle) kind = BattleReportKind.MapPvp;
        else if (IsSparBattle) kind = BattleReportKind.Sparring;
        else if (IsPvpBattle || IsEventPvpBattle) kind = BattleReportKind.Pvp;
        LastReportKind = kind;
        if (kind != BattleReportKind.None) SendReport(kind, result);
        return result;
    }

    /// <summary>The environment's report hook when there is one, else the report transactions themselves.</summary>
    private void SendReport(BattleReportKind kind, BattleResult result)
    {
        if (Environment.Report != null) Environment.Report(kind, result);
        else Host.SendReport(this, kind, result);
    }

    /// <summary>The damage the last raid report carried: what was added since the last known value.</summary>
    public int RaidReportedDamage;

    /// <summary>
    /// Restores the line-up's hit points from before the battle and sends the report itself. It
    /// does not pass through reportResults, so hasReported stays as it was.
    /// </summary>
    public BattleResult Flee()
    {
        PlayerFled = true;
        PlayerTeam?.Lineup?.ResetToPrecombatHp();
        var result = new BattleResult { CurrentPlayerFled = true, CurrentPlayerWon = false, Teams = new List<BattleTeam> { PlayerTeam!, FoeTeam! } };
        SendReport(BattleReportKind.MapPvp, result);
        return result;
    }

    public void StartMapPvP()
    {
        // The map match is paid for before the fight begins; the event match below makes no such
        // purchase.
        Host.Purchase("pvp_map_match", "e_resource_pvp_energy", 1, 1);
        Host.Count("PVPmap.Start");
        PlayerFled = false;
        Presentation.BeginPvpFight(true);
    }

    public void StartEventPvP()
    {
        Host.Count("PVPevent.Start");
        PlayerFled = false;
        Presentation.BeginPvpFight(false);
    }

    // ---- driving ----

    /// <summary>One frame: advances the clock, lets the presentation report, runs a due beat and the stall watchdogs.</summary>
    public void Tick(double now)
    {
        Time = now;
        if (hasEnded) return;
        Presentation.Update(this);
        // Asked again because a callback reported during Update may just have ended the battle.
        if (hasEnded) return;
        if (m_resume != null && Time >= m_resumeAt)
        {
            var r = m_resume;
            // Cleared before the action runs, since the action may postpone another; clearing
            // afterwards would lose that one.
            m_resume = null;
            r();
        }
        var seq = m_CurrentSequence;
        // Rescues a battle whose presentation never reports back: the results are applied first,
        // as the callback that follows ends the move and may judge the winner.
        if (seq != null && !seq.Finished && Time - seq.StartedAt > SEQUENCE_STALL_SECONDS)
        {
            LeafLog.warn("A move's sequence never reported back; its results are applied and the move ends", Section);
            ApplySequenceResults(seq);
            OnSequenceEvent(seq, seq.onMovementDone ?? BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        }
        // The comparison is strict, so a beat set to the current Time runs on a later tick and not
        // within the same one.
        if (nextMoveIn > 0 && nextMoveIn < Time)
        {
            m_idleSince = -1;
            BattleLoop();
            return;
        }
        WatchIdle();
    }

    /// <summary>
    /// True on the foe's turn too when a person plays both sides, so the idle watchdog leaves that
    /// wait alone.
    /// </summary>
    private bool AwaitingPlayer => CurrentTeam == PlayerTeam && !AutoBattle && CurrentPlayerUnitHighlighted != null
                                   || CurrentTeam == FoeTeam && DualBattle && CurrentPlayerUnitHighlighted != null;

    // A move that started nothing schedules no beat; without a fallback the battle would wait for ever.
    private void WatchIdle()
    {
        // Idle means that no beat, postponed action, move or awaited tap is left to carry the
        // battle on. NextDue repeats this test and has to be kept in step with it.
        bool idle = hasBegun && nextMoveIn == 0 && m_resume == null && (m_CurrentSequence == null || m_CurrentSequence.Finished)
                    && m_numActorsMoving <= 0 && !AwaitingPlayer;
        if (!idle)
        {
            m_idleSince = -1;
            return;
        }
        if (m_idleSince < 0)
        {
            // The first idle frame only notes the time; the limit is measured from there on later
            // frames.
            m_idleSince = Time;
            return;
        }
        if (Time - m_idleSince < IDLE_STALL_SECONDS) return;
        m_idleSince = -1;
        m_stallsThisTurn++;
        LeafLog.warn("The battle stalled with no move in flight; moving it on", Section);
        // The first stall of a turn merely runs the loop again. If the same turn stalls a second
        // time, its units are marked as moved so that the turn passes to the other side.
        if (m_stallsThisTurn > 1 && CurrentTeam != null)
            foreach (var s in CurrentTeam.Slots) s.hasTakenTurn = true;
        // Due on the next tick that moves the clock on.
        nextMoveIn = Time;
        m_CurrentSequence = null;
    }

    /// <summary>
    /// The earliest time after <see cref="Time"/> at which <see cref="Tick"/> has something to do: a sequence to
    /// report, a resume, a stalled sequence, the next beat or the idle watchdog; null when nothing is scheduled.
    /// A headless run ticks there and nowhere between, which changes nothing the battle does.
    /// </summary>
    public double? NextDue()
    {
        if (hasEnded) return null;
        // Comparisons below are strict where Tick's are, so the tick lands just past the scheduled time.
        const double Past = 1e-6;
        double due = double.MaxValue;
        // A pending report of the headless presentation is due at once. Any other presentation
        // runs on its own frames, so no time can be named for it.
        if (Presentation is HeadlessBattlePresentation { HasPending: true }) due = Time + Past;
        else if (Presentation is not HeadlessBattlePresentation) return null;
        // Tick runs a postponed action at exactly its time, so a future one needs no extra margin.
        if (m_resume != null) due = Math.Min(due, Math.Max(m_resumeAt, Time + Past));
        var seq = m_CurrentSequence;
        // A sequence started at 5 with a limit of 10 seconds is due just past 15, because Tick
        // asks for more than the limit.
        if (seq != null && !seq.Finished) due = Math.Min(due, Math.Max(seq.StartedAt + SEQUENCE_STALL_SECONDS, Time) + Past);
        if (nextMoveIn > 0) due = Math.Min(due, Math.Max(nextMoveIn, Time) + Past);
        bool idle = hasBegun && nextMoveIn == 0 && m_resume == null && (seq == null || seq.Finished) && m_numActorsMoving <= 0 && !AwaitingPlayer;
        // Needs two visits: one straight away so that WatchIdle can note when the idling began,
        // and one when the limit is up.
        if (idle) due = Math.Min(due, m_idleSince < 0 ? Time + Past : Math.Max(m_idleSince + IDLE_STALL_SECONDS, Time + Past));
        return due == double.MaxValue ? null : due;
    }

    /// <summary>Runs the battle headless from its buff round to its end, a frame of <paramref name="step"/> seconds at a time.</summary>
    public bool RunToEnd(double step = 0.1, double maxSeconds = 36000)
    {
        // Leaves a battle that has begun, or one with a postponed action waiting, to go on from
        // where it is.
        if (!hasBegun && m_resume == null) RunOpening();
        // The limit is counted from the current Time. If it runs out first, the method returns
        // false and the battle stays unfinished.
        double end = Time + maxSeconds;
        while (!hasEnded && Time < end) Tick(Time + step);
        return hasEnded;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        /// <summary>
        /// Starting values; the static properties above read and write the same object, so a change
        /// there lasts.
        /// </summary>
        public int MAX_TURNS = 200;
        public double SEQUENCE_STALL_SECONDS = 10;
        public double IDLE_STALL_SECONDS = 2;
    }

    /// <summary>
    /// Goes through BattleHost.Default and not through a battle's own Host, so a battle that was
    /// given another host still follows the default host's limits.
    /// </summary>
    private static HostState S => BattleHost.Default.State<HostState>();
}
