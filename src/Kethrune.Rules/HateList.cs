/*
 * Keeps a signed score for each unit other than the owner and turns the scores into targets.
 * Attach must run before Initialize, which needs the owner to tell its side and to leave it out of
 * its own table. After that Update shifts a score when its unit uses an ability, Decay shrinks
 * them all, and the Propose methods read them. Hate and m_order must hold the same units: the
 * loops walk the list and index the dictionary without checking.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>A unit's threat table: hate per other unit, from which computer-controlled units pick targets.</summary>
public sealed class HateList
{
    /// <summary>
    /// An ability's hate value is multiplied by Attack ("patk"), Magic ("matk") or the present hate
    /// ("%"), or taken as it stands ("flat").
    /// </summary>
    public const string HATE_SCALAR_TYPE_PATK = "patk";
    public const string HATE_SCALAR_TYPE_MATK = "matk";
    public const string HATE_SCALAR_TYPE_FLAT = "flat";
    public const string HATE_SCALAR_TYPE_PERCENT = "%";

    /// <summary>
    /// These read and write the default host's state, not that of the owner's host, so a list
    /// carries no settings of its own.
    /// </summary>
    public static float PLAYER_FUMBLE_CHANCE { get => S.PLAYER_FUMBLE_CHANCE; set => S.PLAYER_FUMBLE_CHANCE = value; }
    public static float FOE_FUMBLE_CHANCE { get => S.FOE_FUMBLE_CHANCE; set => S.FOE_FUMBLE_CHANCE = value; }
    public static bool HATE_INIT_FOE_RANDOM { get => S.HATE_INIT_FOE_RANDOM; set => S.HATE_INIT_FOE_RANDOM = value; }
    public static bool HATE_INIT_PLAYER_RANDOM { get => S.HATE_INIT_PLAYER_RANDOM; set => S.HATE_INIT_PLAYER_RANDOM = value; }
    public static float HATE_LEVEL_MODIFIER { get => S.HATE_LEVEL_MODIFIER; set => S.HATE_LEVEL_MODIFIER = value; }
    public static float HATE_DECAY_RATE { get => S.HATE_DECAY_RATE; set => S.HATE_DECAY_RATE = value; }

    /// <summary>Hate per unit, in the order the units were added.</summary>
    public Dictionary<Slot, float> Hate = new();
    private readonly List<Slot> m_order = new();
    public Slot? Owner;
    public bool IsFriendly;

    public void Attach(Slot owner) => Owner = owner;

    public void Initialize(BattleEngine scene)
    {
        IsFriendly = Owner?.Team == scene.PlayerTeam;
        Hate = new Dictionary<Slot, float>();
        m_order.Clear();
        foreach (var s in scene.m_allActors) AddActor(s);
    }

    public void Reset(BattleEngine scene) => Initialize(scene);

    public void AddActor(Slot unit)
    {
        if (unit == Owner) return;
        bool random = IsFriendly ? HATE_INIT_PLAYER_RANDOM : HATE_INIT_FOE_RANDOM;
        float h;
        if (random) h = BattleRandom.Range(Host, -10, 10);
        else
        {
            // Allies start below zero and foes above: at modifier 1 a level 12 foe starts at 12, a
            // level 12 ally at -12.
            h = HATE_LEVEL_MODIFIER * unit.Level;
            if (unit.TeamId == Owner?.TeamId) h = -h;
        }
        if (!Hate.ContainsKey(unit)) m_order.Add(unit);
        Hate[unit] = h;
    }

    public void Update(Slot actor, Slot? target, AbilityComponent ability)
    {
        if (actor == Owner) return;
        if (!Hate.TryGetValue(actor, out float h))
        {
            LeafLog.warn("No entry in hatelist: " + actor.TemplateId, "Battle");
            return;
        }
        if (actor.TeamId == Owner?.TeamId)
        {
            // The secondary value is used whoever the target was; a flat 5 takes an ally from -12
            // to -17.
            double v = ability.SecondaryHateValue;
            h = ability.SecondaryHateScalar switch
            {
                HATE_SCALAR_TYPE_FLAT => (float)(h - v),
                HATE_SCALAR_TYPE_MATK => (float)(h - actor.GetCurrentStatValue("Magic") * v),
                HATE_SCALAR_TYPE_PATK => (float)(h - actor.GetCurrentStatValue("Attack") * v),
                HATE_SCALAR_TYPE_PERCENT => (float)-(v * h),
                _ => h,
            };
        }
        else
        {
            // The primary value counts only when the owner itself was the target. A foe with 100
            // Attack and a "patk" value of 0.5 then rises by 50, while a "%" value of 1.5 takes 20
            // to 30.
            bool primary = target == Owner;
            string? scalar = primary ? ability.PrimaryHateScalar : ability.SecondaryHateScalar;
            double v = primary ? ability.PrimaryHateValue : ability.SecondaryHateValue;
            h = scalar switch
            {
                HATE_SCALAR_TYPE_FLAT => (float)(h + v),
                HATE_SCALAR_TYPE_MATK => (float)(h + v * actor.GetCurrentStatValue("Magic")),
                HATE_SCALAR_TYPE_PATK => (float)(h + v * actor.GetCurrentStatValue("Attack")),
                HATE_SCALAR_TYPE_PERCENT => (float)(v * h),
                _ => h,
            };
        }
        Hate[actor] = h;
    }

    private static bool IsLeader(Slot s) => s.IsCommander || s.VisualTreatment == Slot.VISUAL_BOSS;

    public Slot? ProposeFoeTarget(AbilityComponent? ability)
    {
        if (ability == null || Owner == null || m_order.Count == 0) return null;
        float f = IsFriendly ? PLAYER_FUMBLE_CHANCE : FOE_FUMBLE_CHANCE;
        // Drawn before the leader search, so the random sequence moves on even when a leader is
        // returned.
        float u = BattleRandom.Unit(Host);
        if (ability.TargetsLeader)
            foreach (var s in m_order)
                if (s.TeamId != Owner.TeamId && s.Alive && IsLeader(s)) return s;
        Slot? best = null;
        if (f > u)
        {
            int live = 0;
            foreach (var s in m_order) if (s.TeamId != Owner.TeamId && s.Alive) live++;
            if (live == 0) return null;
            int pick = Host.Random.Next(live);
            // The short-circuit lets pick count down on living foes only: with three alive and
            // pick 2, the third one is taken.
            foreach (var s in m_order)
                if (s.TeamId != Owner.TeamId && s.Alive && pick-- == 0)
                {
                    best = s;
                    break;
                }
        }
        else
        {
            float c = -100000;
            foreach (var s in m_order)
            {
                if (s.TeamId == Owner.TeamId || !s.Alive) continue;
                float h = Hate[s];
                // The null test takes the first living foe even if its hate is under the starting
                // floor; after that only a strictly higher score wins, so ties stay with the
                // earlier unit.
                if (h > c || best == null)
                {
                    best = s;
                    c = h;
                }
            }
        }
        if (best?.Defender is { CurrentHp: > 0 } defender) return defender;
        return best;
    }

    public Slot? ProposeFriendlyTarget(AbilityComponent? ability)
    {
        if (Owner == null) return null;
        if (ability is { TargetsLeader: true })
            foreach (var s in m_order)
                if (s.TeamId == Owner.TeamId && s.Alive && IsLeader(s)) return s;
        Slot? choice = null;
        // The first living ally is the fallback, and a later one replaces it only with a score
        // above zero; for -5, 3, 2 the last is chosen.
        foreach (var s in m_order)
            if (s.TeamId == Owner.TeamId && s.Alive && (choice == null || Hate[s] > 0)) choice = s;
        if (choice == null || ability is { TargetsSelf: true }) return Owner;
        return choice;
    }

    public Slot? ProposeDefendTarget(AbilityComponent? ability)
    {
        if (Owner == null) return null;
        Slot? choice = null;
        // Allies already defending someone are passed over, and null comes back when nobody
        // qualifies, with no fallback to the owner.
        foreach (var s in m_order)
            if (s.TeamId == Owner.TeamId && s.Alive && s != Owner && s.DefendTarget == null && (choice == null || Hate[s] > 0)) choice = s;
        return choice;
    }

    public void Decay()
    {
        // Scores of either sign move toward zero: at rate 0.1, 20 becomes 18 and -10 becomes -9.
        foreach (var s in m_order) Hate[s] *= 1 - HATE_DECAY_RATE;
    }

    /// <summary>A snapshot of the table for the developer card view.</summary>
    public List<HateEntry> Entries() => m_order.Select(s => new HateEntry { EntityTemplateId = s.TemplateId, HateGenerated = Hate[s] }).ToList();

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public float PLAYER_FUMBLE_CHANCE = 0.05f;
        public float FOE_FUMBLE_CHANCE = 0.2f;
        public bool HATE_INIT_FOE_RANDOM = true;
        public bool HATE_INIT_PLAYER_RANDOM = false;
        public float HATE_LEVEL_MODIFIER = 1.0f;
        public float HATE_DECAY_RATE = 0.1f;
    }

    private static HostState S => BattleHost.Default.State<HostState>();

    private BattleHost Host => Owner?.Host ?? BattleHost.Default;
}
