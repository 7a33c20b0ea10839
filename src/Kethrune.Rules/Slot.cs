/*
 * Holds one combatant's state and works out its figures on demand. A loader fills the slot from a
 * unit or from server data, buffs are queued by category and power, and GetCurrentStatValue then
 * folds the active ones into the unit's base figures. Maximum HP is such a figure, so current HP
 * is derived from it and the damage taken, and it moves whenever a buff on "Hp" comes or goes.
 * Attack, mitigation, critical and resistance methods build on the same fold, taking their
 * constants from the host's tuning. DoDamage changes HP and may set off reflected damage or
 * counters, while the CheckForExpired methods count buffs and locks down by one step per call.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>
/// One combatant. HP is kept as damage taken against the buffed maximum; statistics come from the entity's
/// statistics folded with the unit's buffs. Works without a battle for identity, statistics and HP.
/// </summary>
public sealed class Slot
{
    public const string VISUAL_BOSS = "boss";
    private const string Section = "Battle";
    /// <summary>
    /// Stands for "not in play" when the folds below compare a stacking with a non-stacking result:
    /// negated where the larger one wins, as it is where the smaller one wins.
    /// </summary>
    private const double MAX = double.MaxValue;

    /// <summary>The squad the unit belongs to; its loader sets it. Units made only for a battle may have none.</summary>
    public IBattleSquad? Lineup;
    /// <summary>
    /// Null outside a battle. Presentation calls and counter interrupts are then skipped, and Host
    /// falls back to the default host, so statistics and HP still work.
    /// </summary>
    public BattleEngine? CurrentBattleScene;
    /// <summary>
    /// Counter uses so far, keyed by the countering ability's template id, so two buffs from the
    /// same ability share one limit.
    /// </summary>
    public Dictionary<string, int> UsedCounters = new(StringComparer.Ordinal);
    /// <summary>
    /// Buffs in force, keyed by category. QueueBuff decides whether a buff lands here or in
    /// IdleBuffs, so adding one directly skips the power rule.
    /// </summary>
    public Dictionary<string, List<Buff>> ActiveBuffs = new(StringComparer.Ordinal);
    /// <summary>
    /// Weaker buffs waiting behind a stronger one of the same category. They have no effect on
    /// statistics, but their rounds run down all the same.
    /// </summary>
    public Dictionary<string, List<Buff>> IdleBuffs = new(StringComparer.Ordinal);
    public Dictionary<string, AbilityLock> ActiveLocks = new(StringComparer.Ordinal);
    public List<Dictionary<string, object?>> DropGrants = new();
    public int CaptureAttempts;
    public int TeamId;
    public bool AnimAttacking;
    public bool AnimDefending;
    public bool hasTakenTurn;
    public AbilityComponent? ProcAbility;
    public string? ImbuedAbility;
    public string? OverrideAbility;
    public bool Minion;
    public Slot? LastReflectedDamageSource;
    public int Direction = 1;
    public int gridI, gridJ;
    public float HomeX, HomeY;
    public bool ShowFilledHealthBar = true;
    /// <summary>
    /// Set once a negative "EncounterBuff_Hp" has been turned into damage taken. ApplyBuffs runs at
    /// each HP read, so without this flag the damage would be reset to that amount each time.
    /// </summary>
    public bool m_negativeHpBuffInitialized;
    public bool m_damageInitialized;
    public int ActorId;
    public bool RenderingIntroTween;
    public string? VisualTreatment;
    public SlotConfiguration SlotConfiguration = new();
    public string? EntityId;
    public bool WillSurrender;
    /// <summary>
    /// -1 means no chance was given. That differs from 0, which makes IsUncapturable true.
    /// </summary>
    public double CaptureChance = -1;
    public double BaseCaptureChance = -1;
    public bool ForceCaptureOverride;
    public Dictionary<string, object?>? LootItem;
    public bool Captured;
    public bool CanTakeTurn = true;
    public string? ActiveIdleAnimation;
    public Slot? Defender;
    public Slot? DefendTarget;
    private BattleTeam? m_Team;
    public HateList? HateState;
    public int deathPivot;
    public bool SortAsDead;
    private int m_killCount;
    private IBattleUnit? m_unit;
    public bool IsPlayerOwned;

    /// <summary>
    /// Current HP as last written by the setter, initHP or RefillHp. CurrentHp is not read from it;
    /// it only feeds DerivedMaxHp.
    /// </summary>
    private int m_storedHp;
    /// <summary>
    /// The figure that current HP rests on. Read it through DamageTaken, which turns a negative
    /// value into 0.
    /// </summary>
    private int m_damageTaken;

    // ---- identity ----

    public BattleTeam? Team
    {
        get => m_Team;
        set
        {
            m_Team = value;
            // Clearing the team leaves TeamId as it was, so the side can still be told afterwards.
            if (value != null) TeamId = value.TeamId;
        }
    }

    /// <summary>What the unit is made of (the game's entity, a server's record); null for an empty slot.</summary>
    public IBattleUnit? Unit
    {
        get => m_unit;
        set => m_unit = value;
    }

    /// <summary>The unit's statistics, or null when it has none.</summary>
    public IBattleUnit? BattleStats => m_unit is { HasStats: true } u ? u : null;

    /// <summary>The host of the battle the unit fights in, else the default one.</summary>
    public BattleHost Host => CurrentBattleScene?.Host ?? BattleHost.Default;

    public string? TemplateId => m_unit?.TemplateId;
    /// <summary>
    /// A slot without a unit counts as level 1 before the bonus.
    /// </summary>
    public int Level => (m_unit?.Level ?? 1) + LevelBonus;

    /// <summary>Levels lent for one battle (a scripted event raises a hero to its commander's level).</summary>
    public int LevelBonus;
    /// <summary>
    /// The unit's statistics decide when there are some; the slot's configuration answers only for
    /// a unit without them.
    /// </summary>
    public bool IsCommander => St?.IsCommander ?? SlotConfiguration.Commander;
    public string? Affinity => St?.Affinity;
    public string? RowPosition => SlotConfiguration.RowPosition;
    public int SlotIndex => SlotConfiguration.SlotIndex;
    public string? RarityAbbrvFull => St?.RarityAbbrev;

    public int KillCount
    {
        get => m_killCount;
        set => m_killCount = value;
    }

    /// <summary>
    /// Without a unit each read gives a fresh empty list, so anything added to that list is lost.
    /// </summary>
    public List<AbilityInstanceConfiguration> Abilities => m_unit?.Abilities ?? new();
    public AbilityInstanceConfiguration? BasicAttackAbility => m_unit?.BasicAttackAbility;
    public List<AbilityInstanceConfiguration> UnlockedAbilities => Abilities.Where(a => a.Unlocked).ToList();

    /// <summary>How many of the abilities are unlocked; with <see cref="UnlockedAt"/>, a pick that copies no list.</summary>
    public int UnlockedCount
    {
        get
        {
            int n = 0;
            foreach (var a in Abilities) if (a.Unlocked) n++;
            return n;
        }
    }

    /// <summary>The unlocked ability at <paramref name="index"/> in <see cref="UnlockedAbilities"/>' order.</summary>
    public AbilityInstanceConfiguration UnlockedAt(int index)
    {
        // The index is lowered only on unlocked abilities, because && stops at a locked one. With
        // locked, unlocked, unlocked and index 1, the third ability is returned. A negative index,
        // or one at or above UnlockedCount, runs through the loop and throws.
        foreach (var a in Abilities)
            if (a.Unlocked && index-- == 0) return a;
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>The basic attack's ability component, or null.</summary>
    public AbilityComponent? BasicAttack => AbilityComponent.Lookup(Host, BasicAttackAbility?.AbilityName);

    private IBattleUnit? St => BattleStats;
    private bool IsRaidBoss => CurrentBattleScene?.RaidBoss == this;
    private BattleTuning Tuning => Host.Tuning;

    // ---- HP ----

    public int MaxHp => (int)GetCurrentStatValue("Hp");

    public int DamageTaken
    {
        get
        {
            // The read itself repairs the field, so a negative damage can never show as HP above
            // the maximum.
            if (m_damageTaken < 0) m_damageTaken = 0;
            return m_damageTaken;
        }
    }

    /// <summary>
    /// The maximum as it stood when HP was last stored, whereas MaxHp is folded anew from the buffs
    /// in force now.
    /// </summary>
    public int DerivedMaxHp => m_storedHp + DamageTaken;
    public bool Alive => CurrentHp > 0;
    /// <summary>
    /// A fraction rather than a percentage. It can't divide by zero, since GetCurrentStatValue
    /// keeps "Hp" at 1 or more, but it goes below 0 when a hit took more HP than was left.
    /// </summary>
    public float HealthPercentage => CurrentHp / (float)MaxHp;

    public int CurrentHp
    {
        get => MaxHp - DamageTaken;
        set
        {
            int c = CurrentHp;
            int d = DamageTaken;
            // A rise is limited to the damage there is to undo, so HP can't pass the maximum; a
            // fall has no limit and may go below 0. With 100 maximum and 30 damage, setting 90
            // leaves 10 damage, setting 120 leaves 0 and stores 100, and setting 50 leaves 50.
            int delta = Math.Min(value - c, d);
            m_damageTaken = d - delta;
            m_storedHp = c + delta;
            // Read again after the damage is written, so the flag follows the new HP and not the
            // value asked for.
            SortAsDead = CurrentHp < 1;
            // Every change of a player unit used to be a warning and flooded the log upload; debug is enough.
            if (TeamId == BattleTeam.PLAYER_TEAM_ID)
                LeafLog.debug(TemplateId + " raw set( " + value + " ), oldHp = " + c + ", CurrentHp = " + CurrentHp + ", delta = " + delta, Section);
        }
    }

    /// <summary>Sets the damage taken directly (the negative encounter HP rule and tests).</summary>
    public void SetDamageTaken(int damage) => m_damageTaken = damage;

    /// <summary>
    /// Takes over the unit's saved damage and HP, once per slot: later calls return at the flag, so
    /// damage from a running battle isn't overwritten by the saved figure.
    /// </summary>
    public void initHP()
    {
        if (m_damageInitialized) return;
        m_damageTaken = St?.DamageTaken ?? 0;
        // A hero read back from storage carries its damage but no stored HP; without one, the maximum stands as it is
        // now, or a living hero would read as having none (drawn dead, offered a revive).
        int stored = m_unit?.StoredHp ?? 0;
        m_storedHp = stored > 0 ? stored : Math.Max(0, MaxHp - DamageTaken);
        m_damageInitialized = true;
    }

    public void RefillHp()
    {
        // Must come first. If the slot were still uninitialised, a later initHP would load the
        // unit's saved damage over the refill.
        initHP();
        m_damageTaken = 0;
        m_storedHp = MaxHp;
        SortAsDead = false;
    }

    /// <summary>
    /// The maximum is read before the event buffs return. As the damage becomes 0, the unit is
    /// still at full HP if those buffs then raise the maximum.
    /// </summary>
    public void Revive() => ReviveAt(MaxHp);

    /// <summary>Brings a fallen unit back at the given HP; the player's event buffs, lost with the fall, are applied again.</summary>
    public void ReviveAt(int hp)
    {
        CurrentBattleScene?.Presentation.UnitRevived(this);
        CurrentHp = hp;
        // Comes after the HP is set, and may change the maximum while the damage stays. Revived at
        // 50 of 100, a unit has 50 damage; a buff lifting the maximum to 120 leaves it at 70.
        // SortAsDead is worked out again below for that reason.
        CurrentBattleScene?.ApplyPlayerEventBuffs();
        SortAsDead = CurrentHp < 1;
        SetBuffParticleEffectsActive(true);
    }

    /// <summary>
    /// Starts an encounter with no buffs and the right to act. HP, locks, used counters and capture
    /// attempts are left as they are.
    /// </summary>
    public void PrepareForEncounter()
    {
        ActiveBuffs = new Dictionary<string, List<Buff>>(StringComparer.Ordinal);
        IdleBuffs = new Dictionary<string, List<Buff>>(StringComparer.Ordinal);
        CanTakeTurn = true;
    }

    // ---- loading ----

    public void loadFromUnit(IBattleUnit unit, SlotConfiguration config)
    {
        SlotConfiguration = config;
        EntityId = unit.EntityId;
        Unit = unit;
    }

    /// <summary>
    /// Fills the slot from a server record. It sets no Unit, so statistics stay at their fallbacks
    /// until one is assigned. Set Team beforehand if the record's encounter buffs may hold
    /// "initiative", since that value is added to the team and is dropped when there is none.
    /// </summary>
    public void loadFromServerData(SlotConfiguration? config, Dictionary<string, object?> data)
    {
        SlotConfiguration = config ?? throw new InvalidOperationException("CONFIG IS NULL");
        EntityId = data.GetValueOrDefault("entityId") as string;
        WillSurrender = data.SafeGetBool("willSurrender", false);
        if (data.GetSubtree("encounterBuff") is { } buff) AddEncounterBuff(buff);
        if (data.GetSubtree("encounterPercentBuff") is { } percent) AddEncounterPercentBuff(percent);
        // The base keeps a second copy so that ResetToBaseCapture can undo later changes to
        // CaptureChance. A record without the key leaves both as they were.
        if (data.ContainsKey("captureChance"))
            CaptureChance = BaseCaptureChance = data.SafeGetDouble("captureChance", -1);
        if (data.ContainsKey("forceCaptureOverride")) ForceCaptureOverride = data.SafeGetBool("forceCaptureOverride", false);
        if (data.ContainsKey("maxHP"))
        {
            LeafLog.debug("Where is this data coming from? It is out of sync with Stats Component", Section);
            ActorId = data.SafeGetInt("actorId", 0);
        }
        if (data.ContainsKey("VisualTreatment")) VisualTreatment = data.SafeGetString("VisualTreatment", null);
        if (data.GetSubtree("lootData") is { } loot) LootItem = loot;
        // Unlike the guarded keys above, a missing key sets this back to true.
        ShowFilledHealthBar = data.SafeGetBool("showFilledHealthBar", true);
        if (data.GetSubtree("drops") is { } drops) DropGrants.Add(drops);
    }

    // ---- capture flags ----

    public bool IsCapturable => St != null
                                && CurrentHp / (float)MaxHp < (float)(St.MaxCaptureHealth / 100)
                                && St.MaxCaptureChance > 0;

    public bool IsUncapturable
    {
        get
        {
            // Three failed tries are allowed; a count of 4 or more settles it before any chance is
            // looked at.
            if (CaptureAttempts > 3) return true;
            // A scene override of 0 or more decides alone: 0 bars capture, and a higher value
            // allows it even when the unit's own chance is 0. A negative override means there is
            // none.
            if (CurrentBattleScene is { CaptureChanceOverride: >= 0 } scene) return scene.CaptureChanceOverride == 0;
            return CaptureChance == 0 || (St?.MaxCaptureChance ?? 0) <= 0;
        }
    }

    public void ResetToBaseCapture() => CaptureChance = BaseCaptureChance;

    // ---- statistics ----

    public double GetCurrentStatValue(string stat) => GetCurrentStatValue(stat, true, false, true);

    /// <summary>
    /// Picks the base figure by name, then folds in the buffs. An unknown name starts from 0, yet
    /// buffs aimed at that name still count. With buff false the base is returned bare, without the
    /// lower limit.
    /// </summary>
    public double GetCurrentStatValue(string stat, bool buff, bool log = false, bool buffLog = true)
    {
        if (log) LeafLog.info("GETTING STAT VALUE " + stat, Section);
        var s = St;
        double b = stat switch
        {
            "Hp" => s?.CurrentMaxHitpoints ?? 0,
            "Luck" => s?.CurrentLuck ?? 0,
            "MagicDefense" => s?.CurrentMagicDefense ?? 0,
            "Critical" => s?.BaseCrit ?? 0,
            "Attack" => s?.CurrentAttack ?? 0,
            "Magic" => s?.CurrentMagic ?? 0,
            "Defense" => s?.CurrentDefense ?? 0,
            _ => 0,
        };
        // The hero's current figures already hold its gear's and relics' flat buffs.
        double floor = stat == "Hp" ? 1 : 0;
        // The limit is applied after the fold, so debuffs can't take a statistic below 0, or
        // maximum HP below 1.
        double result = buff ? Math.Max(floor, ApplyBuffs(stat, b, buffLog)) : b;
        if (log) LeafLog.info("RESULT STAT VALUE " + result, Section);
        return result;
    }

    /// <summary>Folds the active stat buffs into a base value, category by category (see the unit's stat rules).</summary>
    public double ApplyBuffs(string stat, double b0, bool log = false)
    {
        if (ActiveBuffs.Count == 0) return b0;
        // S gathers the stacking buffs, which build on each other. N holds the last non-stacking
        // one, always reckoned from B, the value the category started with. The larger wins: from
        // 100, a stacking +0.2 and flat +10 give S = 130, a non-stacking +0.5 gives N = 150, so
        // the result is 150.
        double S = b0, N = 0, B = b0, R = b0;
        bool hasS = false, hasN = false;
        // Scales flat stat buffs on the raid boss. Percent buffs and the ATROT and HPINVERSE kinds
        // are not scaled.
        double r = IsRaidBoss ? Tuning.RaidBuffResistance : 1;
        foreach (var list in ActiveBuffs.Values)
        {
            // Index of the last non-stacking percent buff. In the flat pass a non-stacking buff
            // counts only from that index on, so between a percent and a flat one the later in the
            // list wins.
            int k = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_STAT || f.TargetStat != stat || f.ModType != AbilityComponent.AMOUNT_TYPE_PERCENT) continue;
                // The factor stops at 0, so a debuff beyond -100% gives 0 and not a negative
                // value, and two such debuffs can't multiply back to a positive one.
                if (f.CanStack) { S *= Math.Max(0, 1 + f.Amount); hasS = true; }
                else { N = B * Math.Max(0, 1 + f.Amount); hasN = true; k = i; }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_STAT || f.TargetStat != stat || f.ModType != AbilityComponent.AMOUNT_TYPE_FLAT) continue;
                if (f.CanStack) { S += r * f.Amount; hasS = true; }
                else if (i >= k)
                {
                    // A negative flat encounter buff on HP also sets the damage taken, in place of
                    // what was there. An amount of -30 at a resistance of 1 gives 30 damage. The
                    // test needs the exact name that AddEncounterBuffs builds for flat buffs.
                    if (!m_negativeHpBuffInitialized && f.Name == "EncounterBuff_Hp" && r * f.Amount < 0)
                    {
                        m_negativeHpBuffInitialized = true;
                        m_damageTaken = (int)(-(f.Amount * r));
                    }
                    N = B + r * f.Amount;
                    hasN = true;
                }
            }
            // The ATROT passes follow the same order as the stat passes but read
            // AccumulatedAmount, so the index starts afresh for them.
            k = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_ATROT || f.TargetStat != stat || f.ModType != AbilityComponent.AMOUNT_TYPE_PERCENT) continue;
                if (f.CanStack) { S *= Math.Max(0, 1 + f.AccumulatedAmount); hasS = true; }
                else { N = B * Math.Max(0, 1 + f.AccumulatedAmount); hasN = true; k = i; }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_ATROT || f.TargetStat != stat || f.ModType != AbilityComponent.AMOUNT_TYPE_FLAT) continue;
                if (f.CanStack) { S += f.AccumulatedAmount; hasS = true; }
                else if (i >= k) { N = B + f.AccumulatedAmount; hasN = true; }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_HPINVERSE || f.TargetStat != stat) continue;
                if (f.CanStack) { S += f.Amount; hasS = true; }
                else if (i >= k) { N = B + f.Amount; hasN = true; }
            }
            // Without a stacking buff S is still the plain base and would beat any debuff. From
            // 100, a non-stacking -0.2 gives N = 80, and taking S out of the comparison lets the
            // 80 stand.
            if (hasN && !hasS) S = -MAX;
            // N starts at 0 and would win over a negative S. With neither kind present the result
            // is S, the unchanged base.
            if (!hasN) N = -MAX;
            R = Math.Max(S, N);
            if (log && (hasS || hasN)) LeafLog.debug("BLog: BUFF FINAL: STAT|" + stat + "|" + B + "=>" + R, "Battle");
            B = R;
        }
        return R;
    }

    /// <summary>
    /// Folds this unit's affinity buffs into a value by the same stacking rules as ApplyBuffs,
    /// matching on the buff's affinity instead of a statistic. The affinity "none" passes through
    /// unchanged.
    /// </summary>
    public double ApplyAffinityBuffs(string? affinity, double value)
    {
        if (affinity == "none" || ActiveBuffs.Count == 0) return value;
        double S = value, N = 0, B = value, R = value;
        bool hasS = false, hasN = false, logged = false;
        foreach (var list in ActiveBuffs.Values)
        {
            int k = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_AFFINITY || f.Affinity != affinity || f.ModType != AbilityComponent.AMOUNT_TYPE_PERCENT) continue;
                if (f.CanStack) { S *= Math.Max(0, 1 + f.Amount); hasS = true; }
                else { N = B * Math.Max(0, 1 + f.Amount); hasN = true; k = i; }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_AFFINITY || f.Affinity != affinity || f.ModType != AbilityComponent.AMOUNT_TYPE_FLAT) continue;
                if (f.CanStack) { S += f.Amount; hasS = true; }
                else if (i >= k) { N = B + f.Amount; hasN = true; }
            }
            if (hasN && !hasS) S = -MAX;
            if (!hasN) N = -MAX;
            R = Math.Max(S, N);
            if (hasS || hasN) logged = true;
            if (logged) LeafLog.debug("BLog: BUFF FINAL: AFFINITY|" + affinity + "|" + B + "=>" + R, "Battle");
            B = R;
        }
        return R;
    }

    /// <summary>
    /// Lowers an incoming value by this unit's protection against an affinity. Here the smaller
    /// result wins and nothing goes below 0: from 100, two stacking buffs of 0.1 give 81, a
    /// non-stacking 0.3 gives 70, and the result is 70.
    /// </summary>
    public double ApplyProtectBuffs(string? affinity, double value, Slot? attacker)
    {
        if (affinity == "none" || ActiveBuffs.Count == 0) return value;
        // Protection doesn't work on values from the unit's own side. A missing attacker is
        // treated as a foe.
        if (attacker != null && attacker.TeamId == TeamId) return value;
        double S = value, N = 0, B = value, R = value;
        bool hasS = false, hasN = false, logged = false;
        foreach (var list in ActiveBuffs.Values)
        {
            int k = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_PROTECT || f.Affinity != affinity || f.ModType != AbilityComponent.AMOUNT_TYPE_PERCENT) continue;
                if (f.CanStack) { S *= Math.Max(0, 1 - f.Amount); hasS = true; }
                else { N = B * Math.Max(0, 1 - f.Amount); hasN = true; k = i; }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var f = list[i];
                if (f.Type != Buff.BUFF_TYPE_PROTECT || f.Affinity != affinity || f.ModType != AbilityComponent.AMOUNT_TYPE_FLAT) continue;
                if (f.CanStack) { S += f.Amount; hasS = true; }
                else if (i >= k) { N = B + f.Amount; hasN = true; }
            }
            // The unused side becomes the largest number, since the plain base or the starting 0
            // would otherwise win the Min.
            if (hasN && !hasS) S = MAX;
            if (!hasN) N = MAX;
            R = Math.Max(0, Math.Min(S, N));
            if (hasS || hasN) logged = true;
            if (logged) LeafLog.debug("BLog: BUFF FINAL: PROTECT|" + affinity + "|" + B + "=>" + R, "Battle");
            B = R;
        }
        return R;
    }

    /// <summary>
    /// Raises a value for each round that the attacker's own ramp buff has lasted. Buffs from other
    /// casters are passed over, and with no attacker the value isn't ramped.
    /// </summary>
    public double ApplyDamageRampBuffs(double value, Slot? attacker)
    {
        if (ActiveBuffs.Count == 0) return value;
        double B = value, N = value, R = value;
        bool logged = false;
        foreach (var list in ActiveBuffs.Values)
        {
            foreach (var f in list)
            {
                if (f.Type != Buff.BUFF_TYPE_DAMAGERAMP || attacker == null || f.Caster != attacker.ActorId) continue;
                // Duration minus the rounds remaining is the number of rounds passed. At a value
                // of 100, amount 0.1, duration 5 and 3 rounds left, this gives 100 + 100 * 0.1 * 2
                // = 120. B changes only after the list, so within a category the last match
                // counts, while categories build on each other.
                N = B + B * f.Amount * ((f.SpawnedFrom?.Duration ?? 0) - f.NumRoundsRemaining);
                logged = true;
            }
            R = Math.Max(N, 0);
            if (logged) LeafLog.debug("BLog: BUFF FINAL: DAMAGERAMP|" + B + "=>" + R, "Battle");
            B = R;
        }
        return R;
    }

    /// <summary>
    /// The diminishing-returns curve. At v equal to the scale the curve used to return v, double its
    /// neighbours; it now returns half, joining both sides of the curve.
    /// </summary>
    public double diminishing_returns(double v)
    {
        double s = St is { Version: >= 2 } st ? st.DiminishingReturnsScale : Tuning.DiminishingReturnsScale;
        // Solves v = s * n * (n + 1) / 2 for n, so each further step of n costs more of the
        // statistic. With s = 100, a v of 300 gives n = 2 and a result of 100, and a v of 100
        // gives n = 1 and a result of 50.
        double n = (Math.Sqrt(8 * v / s + 1) - 1) / 2;
        // The root has no value when 8 * v / s falls below -1, and 0 / 0 has none either; the
        // input is then handed back.
        if (double.IsNaN(n)) return v;
        if (n > 1) return s * n / 2;
        return v / 2;
    }

    public double GetPhysicalAttackMax() => diminishing_returns(GetCurrentStatValue("Attack"));
    /// <summary>
    /// The multiplier is applied after the curve, so the spread between minimum and maximum keeps
    /// the same proportion at any attack.
    /// </summary>
    public double GetPhysicalAttackMin() => Tuning.PhysDamageMinMultiply * GetPhysicalAttackMax();
    public double GetMagicAttackMax() => diminishing_returns(GetCurrentStatValue("Magic"));
    public double GetMagicAttackMin() => Tuning.MagicDamageMinMultiply * GetMagicAttackMax();

    public double DoAbilityRoll(AbilityComponent ability, Slot target)
    {
        // A percent ability takes no random draw. It gives a share of the target's maximum HP, so
        // 0.25 against 200 is 50, and 0 for any target attribute other than "HP", which is spelled
        // unlike the statistic "Hp".
        if (ability.ValueType == AbilityComponent.AMOUNT_TYPE_PERCENT)
            return ability.TargetAttribute == "HP" ? ability.Value * target.MaxHp : 0;
        if (ability.BaseAttribute == AbilityComponent.BASEATTRIBUTE_PHYSICAL)
            return BattleRandom.Range(Host, (float)GetPhysicalAttackMin(), (float)GetPhysicalAttackMax());
        return BattleRandom.Range(Host, (float)GetMagicAttackMin(), (float)GetMagicAttackMax());
    }

    /// <summary>
    /// Turns a statistic into a percentage by its place in a rising table, 5 points per entry. With
    /// 100, 200, 400 and a value of 250, k is 2 and the result is (50 / 200 + 2 + 1) * 0.05 =
    /// 0.1625. The value must be below the last entry, or t[k] lies outside the table; callers test
    /// that first.
    /// </summary>
    private static double TableStep(double[] t, double value)
    {
        int k = 1;
        while (k < t.Length && t[k] <= value) k++;
        return ((value - t[k - 1]) / (t[k] - t[k - 1]) + k + 1) * 0.05;
    }

    public double GetPhysicalMitigationPercent()
    {
        double d = GetCurrentStatValue("Defense");
        var s = St;
        if (s == null) return 0;
        if (s.Version < 2)
        {
            int T = s.TargetPhysicalDefense;
            // A straight line through the target: defence equal to T gives exactly the target
            // mitigation, and 250 against a T of 200 adds a quarter of the variance. The caller
            // holds the result within limits.
            return (d - T) / T * Tuning.TargetPhysicalMitigationVariance + Tuning.TargetPhysicalMitigationValue;
        }
        var t = s.MitigationTargets;
        return d >= t[^1] ? Tuning.MaximumPhysicalMitigationValue : TableStep(t, d);
    }

    public double GetMagicalMitigationPercent()
    {
        double d = GetCurrentStatValue("MagicDefense");
        var s = St;
        if (s == null) return 0;
        if (s.Version < 2)
        {
            int T = s.TargetMagicalDefense;
            return (d - T) / T * Tuning.TargetMagicMitigationVariance + Tuning.TargetMagicMitigationValue;
        }
        var t = s.MitigationTargets;
        return d >= t[^1] ? Tuning.MaximumMagicMitigationValue : TableStep(t, d);
    }

    /// <summary>
    /// Chooses the defence by the ability's base attribute, with anything but physical counting as
    /// magic, and holds the result within the tuning's limits. A unit without statistics starts at
    /// 0 and so gets at least the minimum.
    /// </summary>
    public double GetDefenderMitigationValue(Slot? attacker, AbilityComponent ability)
    {
        bool physical = ability.BaseAttribute == AbilityComponent.BASEATTRIBUTE_PHYSICAL;
        double p = physical ? GetPhysicalMitigationPercent() : GetMagicalMitigationPercent();
        double min = physical ? Tuning.MinimumPhysicalMitigationValue : Tuning.MinimumMagicMitigationValue;
        double max = physical ? Tuning.MaximumPhysicalMitigationValue : Tuning.MaximumMagicMitigationValue;
        // The attacker's verMitIgnore counts only against a defender of statistics version 1 or
        // lower, or without any. It comes off before the limits, so it can't push mitigation under
        // the minimum.
        if ((St?.Version ?? 0) <= 1) p -= attacker?.BattleStats?.verMitIgnore ?? 0;
        if ((float)p < (float)min) p = min;
        if ((float)p > (float)max) p = max;
        return p;
    }

    public double GetCritPercentChance()
    {
        double l = GetCurrentStatValue("Luck");
        var s = St;
        double c;
        if (s is { Version: >= 2 })
        {
            // Luck at or past the last entry gets a fixed chance and leaves here, before the
            // limits below. It also keeps TableStep inside its table.
            if (l >= s.LuckTargets[^1]) return 0.4;
            c = TableStep(s.LuckTargets, l);
        }
        else
        {
            // Without statistics the target is 1, which avoids a division by zero; the limits
            // below then hold the chance in range.
            int T = s?.TargetLuck ?? 1;
            c = (l - T) / T * Tuning.TargetLuckVariance + Tuning.TargetLuckValue;
        }
        if (c < Tuning.MinLuckValue) c = Tuning.MinLuckValue;
        if (c > Tuning.MaxLuckValue) c = Tuning.MaxLuckValue;
        return c;
    }

    /// <summary>True when a uniform draw in [0, 1] falls below this unit's critical chance (single precision).</summary>
    public bool RollCritical(Slot victim) => BattleRandom.Unit(Host) < (float)GetCritPercentChance();

    /// <summary>
    /// Resistances use the stat fold under the name of the damage type plus "Resist", so a buff
    /// must carry that full name as its TargetStat. There is no lower limit here, and debuffs can
    /// make the result negative.
    /// </summary>
    public double GetCurrentResistance(string? damageType, bool log = false, bool buffLog = false)
    {
        if (log) LeafLog.info("GETTING RESIST VALUE " + damageType, Section);
        double result = ApplyBuffs(damageType + "Resist", St?.GetBaseResistance(damageType) ?? 0, buffLog);
        if (log) LeafLog.info("RESULT STAT VALUE " + result, Section);
        return result;
    }

    public float ApplyGearResistancesAgainstDamageType(string? damageType) => (float)(St?.ApplyGearRelevantBuffs(damageType + "Resist") ?? 0);

    public float CalculateResistanceAgainstDamageType(string? damageType) => CalculateResistanceAgainstDamageType(damageType, "Normal", 0);

    public float CalculateResistanceAgainstDamageType(string? damageType, string? scaleName, float penetration)
    {
        // Gear, base and buffs are summed and penetration taken off before the curve, so the curve
        // sees one net figure. Without curves the method warns and gives no resistance.
        float x = ApplyGearResistancesAgainstDamageType(damageType) + (float)GetCurrentResistance(damageType) - penetration;
        var curves = Host.ResistanceCurves;
        if (curves == null)
        {
            LeafLog.warn("Could not find resistance master template", Section);
            return 0;
        }
        return curves.CalculateResistance(x, scaleName ?? "Normal");
    }

    public double GetScaleValue(AbilityComponent ability) => GetCurrentStatValue(string.IsNullOrEmpty(ability.ScaleStat) ? "Attack" : ability.ScaleStat);

    /// <summary>
    /// The row is looked up in upper case. A missing or unknown row gives 0, meaning no change; the
    /// ability plays no part.
    /// </summary>
    public double GetRowPositionAttackModifier(AbilityComponent? ability = null) =>
        Tuning.GlobalRowModifiers.GetValueOrDefault((RowPosition ?? "").ToUpperInvariant())?.AttackModifier ?? 0;

    public double GetRowPositionDefenseModifier(AbilityComponent? ability = null) =>
        Tuning.GlobalRowModifiers.GetValueOrDefault((RowPosition ?? "").ToUpperInvariant())?.DefenseModifier ?? 0;

    // ---- buffs and locks ----

    public void AddBuff(AbilityComponent ability, AbilityUseDetails details)
    {
        // A drain leaves a plain stat buff behind, so ApplyBuffs picks it up like any other.
        var b = new Buff
        {
            Type = ability.Type == AbilityComponent.ABILITY_TYPE_DRAIN ? Buff.BUFF_TYPE_STAT : ability.Type,
            Category = ability.Category,
        };
        // Rounds of damage or healing and percent wards keep the amount rolled for this use. An
        // HPINVERSE buff takes the share of HP missing now: at 25 of 100 HP and a statistic of 80
        // it is 0.75 * 80 = 60, and it doesn't change as HP does. Other buffs keep the ability's
        // own value.
        if (b.Type is Buff.BUFF_TYPE_DOT or Buff.BUFF_TYPE_HOT
            || (b.Type == Buff.BUFF_TYPE_WARD && ability.ValueType == AbilityComponent.AMOUNT_TYPE_PERCENT))
            b.Amount = details.FinalAmount;
        else if (b.Type == Buff.BUFF_TYPE_HPINVERSE)
            b.Amount = (1 - CurrentHp / (double)MaxHp) * (St?.CurrentStatValue(ability.TargetAttribute ?? "") ?? 0);
        else
            b.Amount = ability.Value;
        b.ModType = ability.ValueType;
        b.Affinity = ability.Affinity;
        b.TargetStat = ability.TargetAttribute;
        b.BaseAttribute = ability.BaseAttribute;
        b.SpawnedFrom = ability;
        b.Name = ability.TemplateId;
        b.NumRoundsRemaining = ability.Duration;
        b.Power = ability.Power;
        b.CanStack = ability.CanStack;
        b.DamageType = ability.DamageType;
        b.ResistanceCurve = ability.ResistanceCurve;
        b.Caster = details.AttackerActorId;
        if (Host.HitTint(ability) is { } tint) b.HitColor = tint;
        // A duration below 1 makes a buff that doesn't run out. This must be set before the stun
        // line, or a stun of one round would reach 0 first and never expire.
        b.Expires = b.NumRoundsRemaining >= 1;
        // A stun ends one check sooner than other buffs of the same duration: with duration 1 it
        // goes at the first call of CheckForExpiredBuffs, others at the second.
        if (b.Type == Buff.BUFF_TYPE_STUN) b.NumRoundsRemaining -= 1;
        QueueBuff(b);
    }

    /// <summary>
    /// Places a buff by its power within its category: a stronger one sends those in force to the
    /// idle list, an equal one joins them or renews its namesake, and a weaker one waits. A buff
    /// without a category goes under the empty key.
    /// </summary>
    public void QueueBuff(Buff buff)
    {
        string c = buff.Category ?? "";
        if (!ActiveBuffs.TryGetValue(c, out var active))
        {
            ActiveBuffs[c] = new List<Buff> { buff };
            IdleBuffs[c] = new List<Buff>();
            return;
        }
        if (!IdleBuffs.TryGetValue(c, out var idle)) IdleBuffs[c] = idle = new List<Buff>();
        // The category can be known but empty, since expiry and RemoveAllBuffs empty the lists and
        // leave the keys.
        if (active.Count == 0)
        {
            active.Add(buff);
            return;
        }
        int p = active[0].Power;
        if (buff.Power == p)
        {
            var same = GetBuffByName(active, buff.Name);
            // Casting a non-stacking buff again renews only its rounds; the amount of the first
            // cast stays.
            if (same != null && !buff.CanStack) same.NumRoundsRemaining = buff.NumRoundsRemaining;
            else active.Add(buff);
        }
        else if (buff.Power > p)
        {
            foreach (var old in active)
            {
                // The stronger buff's list replaces this one, so the old buffs are kept in the
                // idle list, effects hidden, and can return when it ends.
                idle.Add(old);
                SetEffectActive(old, false);
            }
            ActiveBuffs[c] = new List<Buff> { buff };
        }
        else
        {
            var same = GetBuffByName(idle, buff.Name);
            if (same == null) idle.Add(buff);
            else if (!buff.CanStack) same.NumRoundsRemaining = buff.NumRoundsRemaining;
            else active.Add(buff);
        }
    }

    public Buff? GetBuffByName(List<Buff> buffs, string? name)
    {
        // Searches from the end, so the latest of several buffs with one name is found.
        for (int i = buffs.Count - 1; i >= 0; i--)
            if (buffs[i].Name == name) return buffs[i];
        return null;
    }

    public void AddEncounterBuff(Dictionary<string, object?> buffs) => AddEncounterBuffs(buffs, AbilityComponent.AMOUNT_TYPE_FLAT, "EncounterBuff_");

    public void AddEncounterPercentBuff(Dictionary<string, object?> buffs) => AddEncounterBuffs(buffs, AbilityComponent.AMOUNT_TYPE_PERCENT, "EncounterBuffPercent_");

    /// <summary>
    /// Turns each key of the record into a stat buff on the statistic of that name. The prefix
    /// matters: ApplyBuffs looks for "EncounterBuff_Hp", which the percent prefix doesn't produce.
    /// </summary>
    private void AddEncounterBuffs(Dictionary<string, object?> buffs, string modType, string prefix)
    {
        foreach (var (key, _) in buffs)
        {
            if (key == "initiative")
            {
                if (Team != null) Team.Initiatve += buffs.SafeGetInt(key, 0);
                continue;
            }
            QueueBuff(new Buff
            {
                Type = Buff.BUFF_TYPE_STAT,
                Category = Buff.CATEGORY_TYPE_ENCOUNTER,
                Amount = buffs.SafeGetDouble(key, 0),
                TargetStat = key,
                ModType = modType,
                Name = prefix + key,
            });
        }
    }

    /// <summary>
    /// Counts buffs down by one round, drops the ended ones and brings waiting buffs back. Each
    /// call costs a round, so call it once per turn step.
    /// </summary>
    public void CheckForExpiredBuffs()
    {
        foreach (var c in ActiveBuffs.Keys.ToList())
        {
            var active = ActiveBuffs[c];
            var expired = new List<Buff>();
            foreach (var b in active)
            {
                bool gone = false;
                if (b.Expires)
                {
                    // The test comes before the countdown, so a buff with 2 rounds left survives
                    // two calls and goes at the third.
                    if (b.NumRoundsRemaining <= 0) gone = true;
                    b.NumRoundsRemaining--;
                }
                // ApplyWards leaves a spent ward in its list, and it is taken out here whether or
                // not it has rounds left.
                if (b.Type == Buff.BUFF_TYPE_WARD && b.Amount <= 0) gone = true;
                if (gone) expired.Add(b);
            }
            foreach (var b in expired)
            {
                // These kinds also changed something outside the buff list, which has to be undone
                // as the buff goes. The others end simply by leaving the list.
                switch (b.Type)
                {
                    case Buff.BUFF_TYPE_MANAREGEN: ClearManaRegen(b); break;
                    case Buff.BUFF_TYPE_DEFEND: ClearDefendBuff(); break;
                    case Buff.BUFF_TYPE_IMBUE: ClearImbueBuff(); break;
                    case Buff.BUFF_TYPE_OVERRIDE: ClearOverrideBuff(); break;
                }
                DestroyEffect(b);
                active.Remove(b);
            }
            if (IdleBuffs.TryGetValue(c, out var idle))
            {
                // Goes backwards so that RemoveAt doesn't shift entries still to be visited.
                for (int i = idle.Count - 1; i >= 0; i--)
                {
                    var b = idle[i];
                    if (!b.Expires) continue;
                    bool gone = b.NumRoundsRemaining <= 0;
                    b.NumRoundsRemaining--;
                    if (gone)
                    {
                        DestroyEffect(b);
                        idle.RemoveAt(i);
                    }
                }
                // Only when no active buff is left do idle ones return, and then just those of the
                // highest power. With idle powers 1, 3 and 3, both threes come back and the 1
                // keeps waiting.
                if (active.Count == 0 && idle.Count > 0)
                {
                    int best = 0;
                    foreach (var b in idle) best = Math.Max(best, b.Power);
                    foreach (var b in idle.Where(b => b.Power == best).ToList())
                    {
                        idle.Remove(b);
                        active.Add(b);
                        SetEffectActive(b, true);
                    }
                }
            }
        }
    }

    public void ClearManaRegen(Buff buff)
    {
        if (Team != null) Team.ManaInc -= (int)buff.Amount;
    }

    /// <summary>
    /// The link is held on both units, the defender and the one defended. Both ends are cleared in
    /// either role, or the partner would go on pointing at this unit.
    /// </summary>
    public void ClearDefendBuff()
    {
        if (Defender != null)
        {
            Defender.DefendTarget = null;
            Defender = null;
        }
        if (DefendTarget != null)
        {
            DefendTarget.Defender = null;
            DefendTarget = null;
        }
    }

    public void ClearImbueBuff() => ImbuedAbility = null;
    public void ClearOverrideBuff() => OverrideAbility = null;

    public void RemoveAllBuffs()
    {
        foreach (var list in ActiveBuffs.Values)
        {
            foreach (var b in list.ToList())
            {
                if (b.Type == Buff.BUFF_TYPE_MANAREGEN) ClearManaRegen(b);
                DestroyEffect(b);
            }
            // Lists are emptied but their keys stay, which is why QueueBuff has a case for an
            // empty active list.
            list.Clear();
        }
        foreach (var list in IdleBuffs.Values)
        {
            foreach (var b in list) DestroyEffect(b);
            list.Clear();
        }
        ClearDefendBuff();
        ImbuedAbility = null;
        OverrideAbility = null;
    }

    /// <summary>
    /// Lets the unit's wards absorb an incoming value. A ward left with surplus used to hand it on as a negative
    /// value that a later ward then gained; once the value is spent, later wards now take nothing.
    /// </summary>
    public double ApplyWards(double value, AbilityComponent? incoming, string? incomingAffinity)
    {
        double v = value;
        foreach (var list in ActiveBuffs.Values)
            foreach (var b in list)
            {
                if (v <= 0) goto done;
                if (b.Type != Buff.BUFF_TYPE_WARD || b.BaseAttribute != incoming?.BaseAttribute || b.Amount <= 0) continue;
                // The remainder may go below 0 when the ward is larger than the value: 70 against
                // a ward of 100 gives -30, with 30 left in the ward. Callers must treat a negative
                // result as nothing, as ApplyReflectedDamage does.
                double next = v - b.Amount;
                b.Amount -= v;
                if (b.Amount <= 0) SetEffectActive(b, false);
                v = next;
            }
        done:
        if (v != value) LeafLog.debug("BLog: " + incomingAffinity + " WARD APPLIED OLD " + value + " NEW " + v, "Battle");
        return v;
    }

    public void AddLock(AbilityComponent ability, AbilityUseDetails? details = null)
    {
        var l = new AbilityLock { TargetAttribute = ability.TargetAttribute, Name = ability.TemplateId, NumRoundsRemaining = ability.Duration };
        if (Host.HitTint(ability) is { } tint) l.HitColor = tint;
        l.Expires = l.NumRoundsRemaining > 0;
        string key = l.TargetAttribute ?? "";
        if (ActiveLocks.ContainsKey(key)) LeafLog.warn("Trying to readd an ability lock", Section);
        // One lock per attribute: a new one replaces the old together with its remaining rounds,
        // after a warning.
        ActiveLocks[key] = l;
    }

    /// <summary>
    /// An ability that moves to its victim is stopped by the melee lock, and one used from home by
    /// the ranged lock. Other destinations can't be locked.
    /// </summary>
    public bool IsLocked(AbilityComponent ability) => ability.AttackerDestination switch
    {
        AbilityComponent.ATTACKER_DESTINATION_VICTIM => ActiveLocks.ContainsKey(AbilityLock.LOCK_TYPE_MELEE),
        AbilityComponent.ATTACKER_DESTINATION_HOME => ActiveLocks.ContainsKey(AbilityLock.LOCK_TYPE_RANGED),
        _ => false,
    };

    /// <summary>
    /// Works like the buff countdown: a lock with 2 rounds left goes at the third call. A lock made
    /// with no duration doesn't expire.
    /// </summary>
    public void CheckForExpiredLocks()
    {
        var gone = new List<string>();
        foreach (var (key, l) in ActiveLocks)
        {
            if (!l.Expires) continue;
            if (l.NumRoundsRemaining < 1) gone.Add(key);
            else l.NumRoundsRemaining--;
        }
        foreach (var key in gone) ActiveLocks.Remove(key);
    }

    public void RemoveAllLocks() => ActiveLocks.Clear();

    public void ActivateBuffParticleEffects()
    {
        foreach (var list in ActiveBuffs.Values)
            foreach (var b in list) SetEffectActive(b, true);
    }

    /// <summary>
    /// Switches the effects of idle buffs as well, whereas ActivateBuffParticleEffects touches the
    /// active ones alone.
    /// </summary>
    public void SetBuffParticleEffectsActive(bool active)
    {
        foreach (var list in ActiveBuffs.Values)
            foreach (var b in list) SetEffectActive(b, active);
        foreach (var list in IdleBuffs.Values)
            foreach (var b in list) SetEffectActive(b, active);
    }

    private static void SetEffectActive(Buff b, bool active) => b.ParticleEffectSkeletonChild?.SetActive(active);

    private static void DestroyEffect(Buff b)
    {
        b.ParticleEffectSkeletonChild?.Destroy();
        b.ParticleEffectSkeletonChild = null;
    }

    // ---- damage and healing ----

    public void DoDamage(int amount) => DoDamage(null, null, amount);

    public void DoDamage(Slot? attacker, AbilityComponent? ability, int amount)
    {
        if (amount < 1)
        {
            // An amount below 1 is healing, held at the maximum: at 90 of 100 HP, an amount of -20
            // would reach 110 and is set to 100.
            if (MaxHp < CurrentHp - amount) CurrentHp = MaxHp;
            else CurrentHp -= amount;
            return;
        }
        // With ImmortalKombat on, HP stays as it is, but reflection and counters below still run.
        if (!Host.ImmortalKombat) CurrentHp -= amount;
        // Only a survivor strikes back, and only when the attacker and ability are known. The
        // short overload passes neither, which keeps reflected damage from being reflected again
        // without end.
        if (attacker != null && ability != null && CurrentHp > 0) CheckForReflectedDamage(attacker, ability, amount);
    }

    public void CheckForReflectedDamage(Slot attacker, AbilityComponent ability, int amount)
    {
        // Works on a copy of the list, so the buffs may change while the damage is dealt. The buff
        // must match the ability's affinity.
        if (ActiveBuffs.TryGetValue("reflect", out var reflect))
            foreach (var b in reflect.ToList())
                if (b.Affinity == ability.Affinity && b.SpawnedFrom != null)
                    ApplyReflectedDamage(amount, attacker, b.SpawnedFrom);
        if (ActiveBuffs.TryGetValue("counter", out var counters))
            foreach (var b in counters.ToList())
            {
                var a = b.SpawnedFrom;
                string n = a?.TemplateId ?? "";
                int used = UsedCounters.GetValueOrDefault(n);
                // Drawn before the conditions are tested, so each counter buff uses up one random
                // number whether or not it can fire. Moving it would shift the draws that follow.
                float r = BattleRandom.Unit(Host);
                // The counter's value is its chance: 0.3 fires on a draw up to 0.3 and not above.
                if (a == null || used >= a.MaxUses || a.Value < r || a.Affinity != ability.Affinity) continue;
                UsedCounters[n] = used + 1;
                var counter = AbilityComponent.Lookup(Host, a.CounterAbility);
                if (counter == null)
                {
                    LeafLog.warn("Counter ability " + a.CounterAbility + " has no ability template", Section);
                    continue;
                }
                CurrentBattleScene?.queueInterrupt(this, attacker, counter);
            }
    }

    /// <summary>
    /// Sends part of the damage back, this unit acting as the attacker. Taking 200 at a share of
    /// 0.25 gives 50; a resistance of 0.2 leaves 40, a ward of 10 leaves 30, and a mitigation of
    /// 0.5 leaves 15. Wards come before mitigation, so they are worn down by the unmitigated
    /// figure.
    /// </summary>
    public void ApplyReflectedDamage(int amountTaken, Slot attacker, AbilityComponent s)
    {
        double x = s.ValueType == AbilityComponent.AMOUNT_TYPE_FLAT ? s.Value : s.Value * amountTaken;
        float r = 0;
        if (Host.DoResistanceCheck)
        {
            r = attacker.CalculateResistanceAgainstDamageType(s.DamageType, s.ResistanceCurve, 0);
            x -= (float)(r * x);
        }
        x = attacker.ApplyWards(x, s, attacker.Affinity);
        if (x < 0) x = 0;
        else
        {
            x *= 1 - attacker.GetDefenderMitigationValue(this, s);
            if (x < 0) x = 0;
        }
        // Rounded down, so less than 1 point does nothing: no damage, no source recorded, nothing
        // shown.
        int d = (int)Math.Floor(x);
        if (d <= 0) return;
        attacker.LastReflectedDamageSource = this;
        attacker.DoDamage(d);
        CurrentBattleScene?.Presentation.ShowDamage(attacker, s, new AbilityUseDetails { FinalAmount = d, DamageResistedPercentage = r });
    }

    public void addKillCounter(Slot victim)
    {
        var scene = CurrentBattleScene;
        if (scene != null && (scene.IsHordeBattle || scene.IsFTUEBattle || scene.IsSparBattle)) return;
        if (victim.Minion) return;
        // In a battle, membership of the player's squad decides; without one, IsPlayerOwned does.
        if (!(scene?.Environment.IsInPlayerSquad(this) ?? IsPlayerOwned)) return;
        KillCount++;
    }

    /// <summary>
    /// The fall is shown first, while the unit still has its buffs, and then they are removed.
    /// PlayDeadSilent removes them without showing anything.
    /// </summary>
    public void PlayDead()
    {
        CurrentBattleScene?.Presentation.UnitFell(this);
        RemoveAllBuffs();
        SetBuffParticleEffectsActive(false);
    }

    public void PlayDeadSilent() => RemoveAllBuffs();

    /// <summary>A bound foe gives up: the surrender animation once, its health bar hidden.</summary>
    public void Surrender() => CurrentBattleScene?.Presentation.UnitSurrendered(this);

    public void RenderSpeech(string text, BattleColour colour) => CurrentBattleScene?.Presentation.ShowSpeech(this, text, colour);

    public const string HORDE_LOOT_CONTEXT = "HordeLoot";
    private const string RESOURCE_COINS = "e_resource_coin";
    private const string RESOURCE_XP = "e_resource_xp";

    /// <summary>
    /// Gives the current wave's loot through this fallen horde foe, coins and experience excepted: each grant scaled by
    /// the event bonus multiplier (counted as 0 when it is exactly 1) plus every "WispCount" bonus in force, 1 when
    /// that comes to 0. Each granted amount is added to the event's currency total and the threshold rewards it
    /// crosses follow. The wave's loot record keeps its own quantities. The server pays the wave by the same rule from
    /// its own record of the run; the device's totals follow the server's answer.
    /// </summary>
    public void GrantHordeLoot()
    {
        var scene = CurrentBattleScene;
        var horde = scene?.Horde;
        // Pays only in a horde battle, and only for a slot on the foe's team; a slot without a
        // team pays nothing.
        if (scene == null || horde == null || !scene.IsHordeBattle || Team == null || Team != scene.FoeTeam) return;
        horde.EventRecord ??= scene.CurrentEventRecord();
        foreach (var grant in horde.CurrentWaveLoot.ToList())
        {
            if (grant.EntityTemplateId is RESOURCE_COINS or RESOURCE_XP) continue;
            double q = grant.Quantity;
            // Read anew for each grant, so the thresholds are measured from the total that the
            // grants before it left.
            double before = horde.TotalCurrencyEarned;
            double m = EventBonus.HordeLoot(scene.Environment.EventBonusMultiplier(),
                horde.CurrentBonusObjects.Where(b => b.ValueType == HordeBonus.VALUE_TYPE_WISP_COUNT).Select(b => (double)b.Value));
            try
            {
                // DoGrant pays what the grant itself holds, so the scaled amount is written into
                // it for the time of the call.
                grant.Quantity = m * q;
                grant.DoGrant(HORDE_LOOT_CONTEXT);
                double total = horde.TotalCurrencyEarned + grant.Quantity;
                scene.StoreEventCurrencyTotal(total);
                horde.GrantStreakRewards(before, total, BattleHorde.STREAK_KIND_TOTAL);
            }
            finally
            {
                // Put back even when granting throws. Otherwise the next fallen foe of the wave
                // would scale an already scaled quantity.
                grant.Quantity = q;
            }
        }
        scene.Presentation.SyncHordeHud();
    }

    // ---- hate ----

    public void InitializeHateList(BattleEngine scene)
    {
        // Always starts a new list, so a reset forgets all earlier hate. The list is attached to
        // this unit before it is initialised from the scene.
        HateState = new HateList();
        HateState.Attach(this);
        HateState.Initialize(scene);
    }

    public void ResetHateList(BattleEngine scene) => InitializeHateList(scene);

    public void UpdateHateList(Slot actor, Slot? target, AbilityComponent ability) => HateState?.Update(actor, target, ability);

    public void Describe()
    {
        LeafLog.debug("================");
        LeafLog.debug("Slot");
        LeafLog.debug("================");
    }

    public override string ToString() => (TemplateId ?? "slot") + "#" + ActorId;
}
