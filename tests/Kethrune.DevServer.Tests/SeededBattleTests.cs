/*
 * Plays small seeded battles through the rules assembly's BattleEngine and compares their outcomes
 * as text. Unit and ServerHost supply what the engine asks for: fixed stats, a single ability and
 * the tuning numbers. Fighter and Team wrap units into slots and line-ups, Run plays one battle to
 * its end and writes it as a line, and the test compares the lines of equal and of different
 * seeds. Run builds its engine, host and teams anew, so two calls differ in nothing but the seed.
 */
using Kethrune.Rules;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The server runs the game's battle rules from their own assembly: a battle from a seed and its inputs comes out
/// the same every time, which is what replaying a reported battle rests on.
/// </summary>
public sealed class SeededBattleTests
{
    /// <summary>
    /// A unit whose numbers are constants or come from the constructor, so chance enters through
    /// the engine and not from here. The one attack figure serves for magic too, and the one
    /// defense figure for magic defense.
    /// </summary>
    private sealed class Unit(string templateId, int hp, int attack, int defense, int luck, bool commander = false) : IBattleUnit
    {
        public string? TemplateId => templateId;
        public string? EntityId => templateId;
        public int Level => 1;
        public int StoredHp => hp;
        public bool HasStats => true;
        public int CurrentMaxHitpoints => hp;
        public int CurrentLuck => luck;
        public int CurrentMagicDefense => defense;
        public int CurrentAttack => attack;
        public int CurrentMagic => attack;
        public int CurrentDefense => defense;
        public double BaseCrit => 0;
        public int DamageTaken => 0;
        public bool IsCommander => commander;
        public string? Affinity => "red";
        public string? RarityAbbrev => "C";
        public double MaxCaptureHealth => 0;
        public double MaxCaptureChance => 0;
        public string ClassType => "knight";
        public int Version => 1;
        public double DiminishingReturnsScale => 5000;
        public double verMitIgnore => 0;
        public int TargetPhysicalDefense => 100;
        public int TargetMagicalDefense => 100;
        public int TargetLuck => 100;
        public double[] MitigationTargets => [100];
        public double[] LuckTargets => [100];
        public int GetBaseResistance(string? damageType) => 0;
        public double ApplyGearRelevantBuffs(string stat) => 0;
        public int CurrentStatValue(string stat) => 0;
        public List<AbilityInstanceConfiguration> Abilities => [];
        /// <summary>
        /// The name must be the id that ServerHost.Ability answers to. That method gives null for
        /// any other id, and Abilities is empty, so the unit has no second ability to fall back on.
        /// </summary>
        public AbilityInstanceConfiguration? BasicAttackAbility => new() { AbilityName = "strike", Unlocked = true };
    }

    /// <summary>A server's host: one ability, plain tuning, its own random source.</summary>
    private sealed class ServerHost : BattleHost
    {
        private readonly AbilityComponent m_strike = new()
        {
            TemplateId = "strike", Type = AbilityComponent.ABILITY_TYPE_BASIC, TargetSelection = "alivesingleenemy",
            BaseAttribute = AbilityComponent.BASEATTRIBUTE_PHYSICAL, DamageType = "physical", Value = 1,
        };

        public override BattleTuning Tuning { get; } = new()
        {
            GlobalVarianceMin = 0.8, GlobalVarianceMax = 1.2, GlobalCriticalModifier = 1.5, InitiativeRandomFactor = 10, ManaPerTurn = 1,
            MaximumPhysicalMitigationValue = 0.6, MaximumMagicMitigationValue = 0.6, TargetPhysicalMitigationValue = 0.2,
            TargetPhysicalMitigationVariance = 0.1, TargetLuckValue = 0.1, TargetLuckVariance = 0.05, MaxLuckValue = 0.3,
        };

        public override AbilityComponent? Ability(string templateId) => templateId == "strike" ? m_strike : null;
        public override bool DoResistanceCheck => false;
    }

    private static Slot Fighter(string id, int index, int hp, int attack, bool commander = false)
    {
        var slot = new Slot();
        slot.loadFromUnit(new Unit(id, hp, attack, 40, 20, commander), new SlotConfiguration { SlotIndex = index, RowPosition = "FRONT", Commander = commander });
        slot.RefillHp();
        return slot;
    }

    private static BattleTeam Team(int id, params Slot[] slots) => new() { TeamId = id, Lineup = new BattleSquad { Slots = slots.ToList() } };

    /// <summary>One battle from a seed, as a line per fact: the winner, the turns, every unit's HP at the end.</summary>
    private static string Run(int seed)
    {
        // AutoBattle is on because the test gives no inputs for the player's side. The seed has to
        // be set before SimulateBattle below for the battle to be played from it.
        var engine = new BattleEngine(null, new BattleEnvironment { Host = new ServerHost() }) { Seed = seed, AutoBattle = true };
        var player = Team(BattleTeam.PLAYER_TEAM_ID, Fighter("hero", 0, 300, 60, commander: true), Fighter("squire", 1, 180, 45));
        var foe = Team(BattleTeam.FOE_TEAM_ID, Fighter("brute", 0, 260, 55), Fighter("raider", 1, 200, 50));
        engine.SimulateBattle(player, foe);
        // A battle that stops short fails here, so two unfinished battles can't pass as equal.
        Assert.True(engine.RunToEnd(), "the battle never ended");
        // Gives a line such as "won True, turns 9, hp hero=120 squire=0". The units come in the
        // engine's own order, so a change of that order shows as a difference too.
        return "won " + engine.PlayerWon + ", turns " + engine.m_turnNumber + ", hp "
               + string.Join(" ", engine.m_allActors.Select(s => s.TemplateId + "=" + s.CurrentHp));
    }

    [Fact]
    public void ASeededBattleComesOutTheSameEveryTime()
    {
        string first = Run(7);
        Assert.Equal(first, Run(7));
        // The seed is what decides: units do fall, and other seeds play other battles.
        Assert.Matches(@"\w+=(0|-\d+)", first);
        // One differing line among seeds 8 to 12 is enough, since two seeds may happen to end
        // alike.
        Assert.Contains(Enumerable.Range(8, 5).Select(Run), other => other != first);
    }
}
