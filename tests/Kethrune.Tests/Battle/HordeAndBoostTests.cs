/*
 * Checks what is laid over a plain battle: the mana, turns and bonuses a horde run carries, gear
 * and relic abilities, scripted buffs, and the scaling of repeated waves. Small helpers build the
 * teams, the horde and an engine loaded through SimulateBattle, after which a test calls the
 * single step it is about, such as the initiative roll or the wave buff. Boosts come from a
 * FakeBoostSource whose gear is keyed by slot, so a team has to exist before it can be given gear.
 * Stat and Base read an attribute with and without its buffs, and expected values are mostly
 * stated as factors of Base.
 */
using Kethrune.Heroes;
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Battle;

public sealed class HordeAndBoostTests : IDisposable
{
    private const string Commander = "e_0001_kethrune_war_h1_1";
    private const string Archer = "e_3014_rimeholmtroll_arc_c2_1";
    private const string Cleric = "e_3021_emberreachgoblin_clr_c1_1";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a test may change the tuning
    /// or add abilities through its own fixture.
    /// </summary>
    private readonly BattleFixture _f = new(42);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes new units on each call. The tests rely on the order: slot 0 is the commander, 1 the
    /// archer and 2 the cleric.
    /// </summary>
    private BattleTeam PlayerTeam() => BattleFixture.Team(1, _f.Unit(Commander, 1), _f.Unit(Archer, 3), _f.Unit(Cleric, 5));

    /// <summary>
    /// Without ids the team is the two default foes; the second argument of Unit runs 1, 3, 5 with
    /// the position in the list.
    /// </summary>
    private BattleTeam FoeTeam(params string[] ids) =>
        BattleFixture.Team(2, (ids.Length == 0 ? new[] { "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1" } : ids)
            .Select((id, i) => _f.Unit(id, 1 + 2 * i)).ToArray());

    /// <summary>
    /// Without nodes the horde gets a single default one, so that it has an encounter to fight at
    /// its starting position.
    /// </summary>
    private static BattleHorde Horde(params BattleEncounter?[] nodes) => new()
    {
        PlayerMana = 5, ManaInc = 2, EncounterNodeList = nodes.Length == 0 ? new List<BattleEncounter?> { new() { StartingMana = 4, MaxMana = 8, ManaInc = 2 } } : nodes.ToList(),
    };

    private (BattleEngine engine, BattleTeam player, BattleTeam foe) HordeBattle(BattleHorde horde, BattleTeam? foe = null, FakeBoostSource? boosts = null)
    {
        var player = PlayerTeam();
        foe ??= FoeTeam();
        // The horde and the mode flags are in place before SimulateBattle, because loading the
        // battle takes the carried mana and turn count from them.
        var engine = new BattleEngine { IsHordeBattle = true, AutoBattle = true, Horde = horde, Boosts = boosts ?? new FakeBoostSource() };
        engine.SimulateBattle(player, foe);
        return (engine, player, foe);
    }

    /// <summary>
    /// Stat includes the active buffs; Base, which passes false, leaves them out, so the ratio of
    /// the two is the total buff factor.
    /// </summary>
    private static double Stat(Slot s, string stat) => s.GetCurrentStatValue(stat);
    private static double Base(Slot s, string stat) => s.GetCurrentStatValue(stat, false);

    // ---- turn loop ----

    [Theory]
    [InlineData(7, 3, 12, 10, 7)]
    [InlineData(14, 1, 0, 10, 10)] // the carried mana is lowered to the cap
    [InlineData(0, 0, 250, 10, 0)] // a run that has carried more turns than the turn limit still plays
    public void AHordeBattleCarriesTheRunsManaAndTurns(int mana, int inc, int turn, int cap, int expectedMana)
    {
        // Position 1 puts the second node in play: the foe's mana of 4, 8 and 2 checked below is
        // that node's, not the 1 of the first.
        var horde = Horde(new BattleEncounter { StartingMana = 1 }, new BattleEncounter { StartingMana = 4, MaxMana = 8, ManaInc = 2, FoeInitiative = 3 });
        (horde.PlayerMana, horde.ManaInc, horde.TurnNumber, horde.EncounterPosition) = (mana, inc, turn, 1);
        var player = PlayerTeam();
        var foe = FoeTeam();
        var engine = new BattleEngine(null, new BattleEnvironment { PlayerManaCapacity = cap }) { IsHordeBattle = true, AutoBattle = true, Horde = horde };
        engine.SimulateBattle(player, foe);
        // Current mana is the carried amount held to the cap, so 14 under a cap of 10 gives 10,
        // while the starting mana still comes from the tuning.
        Assert.Equal((expectedMana, (int)_f.Tuning.InitialRoundMana, inc, cap), (player.CurrentMana, player.StartingMana, player.ManaInc, player.MaxMana));
        Assert.Equal((4, 4, 8, 2), (foe.CurrentMana, foe.StartingMana, foe.MaxMana, foe.ManaInc));
        // The count goes on from the run's own: a run carried in at turn 12 loads at 12, and its
        // next turn is 13.
        Assert.Equal(turn, engine.m_turnNumber);
        engine.generateNextTurn();
        Assert.False(engine.hasEnded);
        Assert.Equal(turn + 1, engine.m_turnNumber);
    }

    [Theory]
    [InlineData(3, new[] { 1 }, false, 6)]
    [InlineData(3, new[] { 1, 2 }, false, 12)]
    [InlineData(3, new int[0], false, 3)]
    [InlineData(3, new[] { 1 }, true, 3)] // a skirmish takes no initiative bonus
    [InlineData(-3, new[] { 1 }, false, -6)]
    public void TheHordesInitiativeBonusScalesEachRollWithoutCompounding(int initiative, int[] bonuses, bool skirmish, int expected)
    {
        var horde = Horde();
        horde.IsSkirmish = skirmish;
        // The initiative bonuses are summed and added to one: a roll of 3 with bonuses 1 and 2
        // gives 3 * (1 + 3) = 12, where scaling by each in turn would give 18. The Attack bonus is
        // there to be left out of the sum.
        horde.CurrentBonusObjects = bonuses.Select(v => new HordeBonus { TargetAttribute = "initiative", Value = v })
            .Append(new HordeBonus { TargetAttribute = "Attack", Value = 9 }).ToList();
        var (engine, player, _) = HordeBattle(horde);
        player.Initiatve = initiative;
        Assert.Equal(expected, engine.PlayerRollInitiative());
        engine.rollInitiative();
        engine.rollInitiative();
        // Rolling must leave the team's stored initiative alone. If the scaled value were written
        // back, a 3 with a bonus of 1 would become 6 and then 12 on later rolls.
        Assert.Equal(initiative, player.Initiatve);
        Assert.Equal(expected, engine.PlayerRollInitiative());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, true)] // a tie goes to the player
    [InlineData(7, false)]
    public void TheHordeNodesFoeInitiativeJoinsTheFoesRoll(int foeInitiative, bool playerFirst)
    {
        // The first node's 100 would settle the roll for the foe if the position were ignored.
        var horde = Horde(new BattleEncounter { FoeInitiative = 100 }, new BattleEncounter { FoeInitiative = foeInitiative });
        horde.EncounterPosition = 1;
        horde.CurrentBonusObjects.Add(new HordeBonus { TargetAttribute = "initiative", Value = 1 });
        var (engine, player, foe) = HordeBattle(horde);
        // With the random factor and luck at zero only initiative is left: 3 * (1 + 1) = 6 for the
        // player against the node's 5, 6 or 7.
        _f.Tuning.InitiativeRandomFactor = 0;
        foreach (var s in player.Slots.Concat(foe.Slots)) s.Stats!.BaseLuck = 0;
        player.Initiatve = 3; // 6 with the bonus
        Assert.Equal(playerFirst, engine.rollInitiative() == player);
    }

    private sealed class RecordingTriggers : IBattleTriggers
    {
        public readonly List<(string id, Dictionary<string, object?> info)> Fired = new();
        public bool Throw;

        public bool ProcessActions(string triggerTemplateId, Dictionary<string, object?> info)
        {
            // Recorded before the throw, so a call that fails still appears in the list.
            Fired.Add((triggerTemplateId, info));
            if (Throw) throw new InvalidOperationException("broken step");
            return true;
        }
    }

    [Theory]
    [InlineData("map", true)]
    [InlineData("mappvp", false)]
    [InlineData("raid", false)]
    [InlineData("horde", false)]
    public void EachTurnStartFiresTheRoundTrigger(string mode, bool withEncounterId)
    {
        var triggers = new RecordingTriggers();
        // The map flag is also on for the mappvp and raid rows, which shows that it is not enough
        // by itself for the encounter id to be passed.
        var engine = new BattleEngine
        {
            IsMapBattle = mode is "map" or "mappvp" or "raid", IsMapPvpBattle = mode == "mappvp", IsRaidBattle = mode == "raid", IsHordeBattle = mode == "horde",
            AutoBattle = true, Triggers = triggers, Horde = Horde(),
            CurrentEncounter = new BattleEncounter { EncounterTemplateId = "e_encounter_test", MaxMana = 5 },
        };
        engine.SimulateBattle(PlayerTeam(), FoeTeam());
        engine.generateNextTurn();
        // Single also proves that loading the battle fired nothing: the one entry belongs to the
        // turn just generated.
        var (id, info) = Assert.Single(triggers.Fired);
        Assert.Equal("e_triggerevents_start_encounter_round", id);
        Assert.Equal(1, info["round_id"]);
        Assert.Equal(withEncounterId, info.ContainsKey("encounter_id"));
        if (withEncounterId) Assert.Equal("e_encounter_test", info["encounter_id"]);
    }

    [Fact]
    public void ABrokenRoundTriggerIsLoggedAndTheBattleGoesOn()
    {
        using var log = new GameLogCapture();
        var engine = new BattleEngine { AutoBattle = true, Triggers = new RecordingTriggers { Throw = true } };
        engine.SimulateBattle(PlayerTeam(), FoeTeam());
        // The trigger throws whenever it is called, and the battle must reach its end all the
        // same.
        Assert.True(engine.RunToEnd());
        Assert.Contains("The round trigger failed: broken step", log.Text);
    }

    // ---- gear ----

    [Fact]
    public void GearAndRelicAbilitiesReachTheirSelections()
    {
        // The banner is allowed to stack, so applying it once for each hero who carries the relic
        // would leave three entries on the commander.
        _f.Ability("e_test_relic_banner", """{"TargetSelection": "alivesingleenemy", "ValueType": "percent", "Value": 0.1, "Type": "buff", "TargetAttribute": "Attack", "Duration": 2, "Category": "banner", "Power": 1, "CanStack": true}""");
        _f.Ability("e_test_raid_guard", """{"TargetSelection": "aliveself", "ValueType": "percent", "Value": 0.1, "Type": "buff", "TargetAttribute": "Defense", "Duration": 2, "Category": "raid_guard", "Power": 1, "BattleType": "raid"}""");
        var boosts = new FakeBoostSource();
        var player = PlayerTeam();
        var foe = FoeTeam();
        var (cmd, archer, cleric) = (player.Slots[0], player.Slots[1], player.Slots[2]);
        // Only the second of these four may take effect: the first is for raids, the third names a
        // selection gear does not support, and the last is an unknown ability. None of them may
        // stop the ones after it.
        boosts.Gear[archer] = new() { FakeBoostSource.Item(("e_test_raid_guard", null), ("e_ability_war_art", null), ("e_ability_war_art", "alivegroupenemy"), ("e_no_such_ability", null)) };
        boosts.Gear[cleric] = new() { FakeBoostSource.Item(("e_ability_cmd_vaelthorn_rally", null)) };
        boosts.Gear[foe.Slots[0]] = new() { FakeBoostSource.Item(("e_ability_war_art", "alivesinglefriendly")) };
        boosts.Relics.Add(FakeBoostSource.Item(("e_test_relic_banner", "relicsquadfriendly")));
        var engine = new BattleEngine { AutoBattle = true, Boosts = boosts };
        engine.SimulateBattle(player, foe);
        using var log = new GameLogCapture();
        engine.ApplyGearBuffs();

        Assert.Single(cmd.ActiveBuffs["banner"]); // carried by all three heroes, applied once
        Assert.DoesNotContain("banner", archer.ActiveBuffs.Keys);
        Assert.DoesNotContain("raid_guard", archer.ActiveBuffs.Keys); // raid-only outside a raid
        Assert.Contains("attack_up", archer.ActiveBuffs.Keys); // the configurations after it still apply
        Assert.Contains("Unsupported gear targetting selection: alivegroupenemy", log.Text);
        Assert.All(player.Slots, s => Assert.Contains("rally", s.ActiveBuffs.Keys));
        Assert.Contains("attack_up", foe.Slots[0].ActiveBuffs.Keys);
        Assert.DoesNotContain("banner", foe.Slots[0].ActiveBuffs.Keys); // foes carry no guild relics
        // The two percent buffs multiply, giving 1.32 and not the 1.3 of a sum.
        Assert.Equal(Base(archer, "Attack") * 1.2 * 1.1, Stat(archer, "Attack"), 6); // its own attack up, then the cleric's rally

        var raid = new BattleEngine { AutoBattle = true, IsRaidBattle = true, Boosts = boosts };
        var p2 = PlayerTeam();
        // Gear is looked up by slot, so the entries made for the first team do not cover this new
        // one.
        boosts.Gear[p2.Slots[1]] = new() { FakeBoostSource.Item(("e_test_raid_guard", null)) };
        raid.SimulateBattle(p2, FoeTeam());
        raid.ApplyGearBuffs();
        Assert.Contains("raid_guard", p2.Slots[1].ActiveBuffs.Keys);
    }

    [Fact]
    public void TheHeadlessOpeningAppliesGearBeforeTheBuffRound()
    {
        var boosts = new FakeBoostSource();
        var player = PlayerTeam();
        boosts.Gear[player.Slots[1]] = new() { FakeBoostSource.Item(("e_ability_kni_art", null)) };
        var engine = new BattleEngine { AutoBattle = true, Boosts = boosts, Seed = 3 };
        engine.SimulateBattle(player, FoeTeam());
        engine.RunOpening();
        // The test never calls ApplyGearBuffs itself, so the ward has to come from RunOpening.
        Assert.Contains("ward", player.Slots[1].ActiveBuffs.Keys);
    }

    // ---- scripted buffs ----

    public static TheoryData<string?, string?, double, string?, double, double> ScriptCases => new()
    {
        // target stat, mod type, amount, ability; expected attack and defence factors
        { "All", "percent", 0.5, null, 1.5, 1.5 },
        { "Attack", "percent", 0.5, null, 1.5, 1 },
        { "Defense", "flat", 7, null, 1, -1 }, // -1: plus 7
        { "Attack", "other", 7, null, 1, 1 },
        { "Attack", "percent", 0.5, "e_ability_war_art", 1.2, 1 }, // the ability alone; the stat is not looked at
        { null, "percent", 0.5, null, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void ScriptBuffsApplyAnAbilityOrAnAmount(string? stat, string? mod, double amount, string? ability, double attackFactor, double defenseFactor)
    {
        // No battle is loaded here; the buffs are put straight on a unit that stands alone.
        var engine = new BattleEngine();
        var unit = _f.Unit(Commander);
        engine.AddCombatBuffsForHero(unit, new() { new ScriptBuffConfiguration { TargetStat = stat, ModType = mod, Amount = amount, AbilityToUse = ability } });
        Assert.Equal(Base(unit, "Attack") * attackFactor, Stat(unit, "Attack"), 6);
        Assert.Equal(defenseFactor < 0 ? Base(unit, "Defense") + 7 : Base(unit, "Defense") * defenseFactor, Stat(unit, "Defense"), 6);
    }

    [Theory]
    [InlineData(10, 0, 4, 6, 10)]
    [InlineData(10, 2, 4, 6, 10)] // the commander's own bonus is not lent
    [InlineData(10, 0, 12, 0, 12)] // never lowered
    [InlineData(10, 0, 10, 0, 10)]
    public void EventCommanderLevelLiftsAHeroToItsCommander(int cmdLevel, int cmdBonus, int unitLevel, int expectedBonus, int expectedLevel)
    {
        var team = PlayerTeam();
        var (cmd, unit) = (team.Slots[0], team.Slots[1]);
        cmd.EntityInstance.GetData()!.LevelUp.currentLevel = cmdLevel;
        cmd.LevelBonus = cmdBonus;
        unit.EntityInstance.GetData()!.LevelUp.currentLevel = unitLevel;
        // The hero's commander is found through its team, and no battle has linked the two here.
        unit.Team = team;
        new BattleEngine().AddCombatBuffsForHero(unit, new() { new ScriptBuffConfiguration { TargetStat = "EventCommanderLevel" } });
        // The lift is held in LevelBonus, apart from the stored level: a commander at 10 lends a
        // hero at 4 a bonus of 6, and a hero already at 12 gets 0.
        Assert.Equal((expectedBonus, expectedLevel), (unit.LevelBonus, unit.Level));
        // Taking the bonus away brings back the stored level, which shows that the lift never
        // wrote to it.
        team.Squad!.ResetLevelBonus();
        Assert.Equal(unitLevel, unit.Level);
    }

    [Theory]
    [InlineData("raid", "raid")]
    [InlineData("pvp-event", "event")]
    [InlineData("mappvp-event", "mission")] // a pvp event does not count for a map fight
    [InlineData("mission-event", "event")]
    [InlineData("inactive-event", "mission")]
    [InlineData("no-events", "mission")]
    [InlineData("nothing", null)]
    public void ScriptBuffsComeFromTheRaidTheEventOrTheMission(string setup, string? expected)
    {
        // Each source tags its buff with its own name, so the name that comes back tells which
        // script was chosen.
        ScriptBuffConfiguration Tagged(string name) => new() { Name = name, TargetStat = "Attack", ModType = "flat", Amount = 1 };
        var boosts = new FakeBoostSource
        {
            HasActiveEvents = setup != "no-events",
            CurrentMission = setup == "nothing" ? null : new BattleMissionInfo { Name = "e_mission_1", BuffScript = FakeBoostSource.Script(Commander, Tagged("mission")) },
        };
        // The raid script and the event are there in all rows; what decides is the engine's flags,
        // the event's type and status, and whether events are on.
        boosts.Raids["e_raid_1"] = FakeBoostSource.Script(Commander, Tagged("raid"));
        boosts.Events["e_event_1"] = new BattleEventInfo
        {
            Status = setup == "inactive-event" ? "ended" : "active", EventType = setup.StartsWith("mission") ? "bounty" : "pvp",
            MissionNames = setup.StartsWith("mission") ? new() { "e_mission_1" } : new(), BuffScript = FakeBoostSource.Script(Commander, Tagged("event")),
        };
        // In the nothing row the event is active but of the pvp type while the fight is not pvp,
        // and there is no mission to fall back on, so the answer is null.
        var engine = new BattleEngine
        {
            Boosts = boosts, IsRaidBattle = setup == "raid", RaidID = "e_raid_1", CurrentEvent = "e_event_1",
            IsPvpBattle = setup.Contains("pvp"), IsMapPvpBattle = setup.StartsWith("mappvp"),
        };
        var buffs = engine.GetEventScriptBuffs(Commander);
        Assert.Equal(expected, buffs?.Single().Name);
        // Null and an empty list both count as no buffs for a hero the script does not name.
        Assert.Empty(engine.GetEventScriptBuffs("e_not_scripted") ?? new());
    }

    [Fact]
    public void AGroupScriptBuffAtSetUpReachesTheHerosSquad()
    {
        var boosts = new FakeBoostSource
        {
            CurrentMission = new BattleMissionInfo { Type = "skirmish", BuffScript = FakeBoostSource.Script(Commander, new ScriptBuffConfiguration { AbilityToUse = "e_ability_cmd_vaelthorn_rally" }) },
        };
        var engine = new BattleEngine { Boosts = boosts, AutoBattle = true };
        var player = PlayerTeam();
        foreach (var s in player.Slots)
        {
            s.Squad = player.Squad; // as the squad set-up does, before the battle registers any unit
            // Only the commander is scripted and his slot comes first, so the rally has to reach
            // the other two through the shared squad, before their own turn in this loop.
            engine.SetupEventScriptBuffs(s);
        }
        Assert.All(player.Slots, s => Assert.Contains("rally", s.ActiveBuffs.Keys));

        engine.SimulateBattle(player, FoeTeam());
        engine.buffRound();
        // Other icons are filtered out, so this holds that the skirmish icon is listed exactly
        // once.
        Assert.Equal(new[] { "Skirmish_Buff" }, engine.PlayerBuffIcons.Where(i => i == "Skirmish_Buff"));
    }

    // ---- horde boosts ----

    [Fact]
    public void HordeBonusesSumPerAttributeOnThePlayersUnits()
    {
        var horde = Horde();
        horde.CurrentBonusObjects = new()
        {
            new() { TargetAttribute = "Attack", Value = 1 }, new() { TargetAttribute = "Attack", Value = 2 },
            new() { TargetAttribute = "Magic", Value = 1 }, new() { TargetAttribute = "Luck", Value = 5 }, new() { TargetAttribute = "initiative", Value = 1 },
        };
        var (engine, player, foe) = HordeBattle(horde);
        engine.ApplyHordeBonusBuffs();
        var u = player.Slots[1];
        // The two Attack bonuses sum to 3 and are added to one, giving a factor of 4; multiplied
        // in turn they would give 2 * 3 = 6.
        Assert.Equal(Base(u, "Attack") * 4, Stat(u, "Attack"), 6);
        Assert.Equal(Base(u, "Magic") * 2, Stat(u, "Magic"), 6);
        // A bonus on Luck is left unapplied, even with a value of 5.
        Assert.Equal(Base(u, "Luck"), Stat(u, "Luck"), 6);
        Assert.Equal(Base(u, "Defense"), Stat(u, "Defense"), 6);
        Assert.Empty(foe.Slots[0].ActiveBuffs);
    }

    [Theory]
    [InlineData(0, 0.25, 1)]
    [InlineData(1, 0.25, 1.25)]
    [InlineData(3, 0.25, 1.75)]
    [InlineData(2, 0, 1)]
    public void WaveScalingBuffsEveryFoeOnEveryStat(int additionalWaves, double multiplier, double factor)
    {
        var horde = Horde();
        (horde.AdditionalWavesCompleted, horde.OverflowBattleMultiplier) = (additionalWaves, multiplier);
        var (engine, player, foe) = HordeBattle(horde);
        // The factor is one plus the extra waves times the multiplier: 3 waves at 0.25 give 1.75,
        // and no extra waves leave the foes as they are.
        engine.BuffHordeEnemyWave();
        // Both sides are cut to six decimals, so the tiny error of floating-point products is not
        // compared.
        foreach (var stat in new[] { "Attack", "Defense", "Magic", "MagicDefense", "Luck", "Hp" })
            Assert.All(foe.Slots, s => Assert.Equal(Math.Floor(Base(s, stat) * factor * 1e6) / 1e6, Math.Floor(Stat(s, stat) * 1e6) / 1e6));
        Assert.Empty(player.Slots[0].ActiveBuffs);
    }

    [Theory]
    [InlineData("debuff", false)]
    [InlineData("buff", true)]
    public void ADebuffBonusSuppressesTheFoesSelfCasts(string valueType, bool foeRallies)
    {
        var horde = Horde();
        // The two rows differ only in ValueType, so that alone decides whether the foe's own rally
        // is held back.
        horde.CurrentBonusObjects.Add(new HordeBonus { TargetAttribute = "Attack", ValueType = valueType, Value = 1 });
        var foe = BattleFixture.Team(2, _f.Unit("e_0005_kethrune_kni_h1_1", 1), _f.Unit("e_9014_rimeholmhuman_war_c1_1", 3));
        var (engine, player, _) = HordeBattle(horde, foe);
        engine.buffRound();
        // Ticks on by 0.1 until a team has the turn, which marks the end of the buff round. The
        // limit of 40 ticks makes a round that never ends fail on the checks below instead of
        // hanging.
        for (int i = 0; i < 40 && engine.CurrentTeam == null; i++) engine.Tick(engine.Time + 0.1);
        Assert.Equal(foeRallies, foe.Slots[0].ActiveBuffs.ContainsKey("rally"));
        Assert.Contains("rally", player.Slots[0].ActiveBuffs.Keys);
    }

    // ---- a whole run ----

    private static string RunHorde(HordeAndBoostTests t, out BattleHorde horde, out List<bool> winners)
    {
        // Two nodes serve a loop of up to eight waves, so from the third wave on the last node is
        // fought again.
        horde = Horde(new BattleEncounter { StartingMana = 2, MaxMana = 6, ManaInc = 1 }, new BattleEncounter { StartingMana = 3, MaxMana = 6, ManaInc = 1 });
        horde.OverflowBattleMultiplier = 0.5;
        var reports = new List<BattleResult?>();
        horde.WaveReported = reports.Add;
        var player = t.PlayerTeam();
        var engine = new BattleEngine { IsHordeBattle = true, AutoBattle = true, Horde = horde, Seed = 11 };
        engine.SimulateBattle(player, t.FoeTeam());
        winners = new List<bool>();
        var log = new List<string>();
        for (int wave = 0; wave < 8; wave++)
        {
            // SimulateBattle has already loaded the first wave, so only later ones go through
            // SetupNextHordeWave.
            if (wave == 0) Assert.True(engine.RunToEnd());
            else
            {
                Assert.True(engine.SetupNextHordeWave(t.FoeTeam("e_3035_runewoodtroll_war_u1_1", "e_3042_rimeholmgoblin_kni_u2_1")));
                // Setting up the next wave must have written the turn and mana into the horde, as
                // these are what a resumed run would start from.
                Assert.Equal(engine.m_turnNumber, horde.TurnNumber);
                Assert.Equal(player.CurrentMana, horde.PlayerMana);
                // The buff round is started by hand, so the foe's scaling can be read before the
                // wave is played out.
                engine.buffRound();
                var scaled = engine.FoeTeam!.Slots[0];
                // The foes are at their plain strength until the last node repeats; the first
                // repeat adds 1 * 0.5, a factor of 1.5.
                Assert.Equal(1 + horde.EnemyBuffPercent, Stat(scaled, "Attack") / Base(scaled, "Attack"), 6);
                Assert.True(engine.RunToEnd());
            }
            Assert.Null(engine.EndReason);
            winners.Add(engine.PlayerWon);
            // One entry per wave: the turn reached, then the health of the commander, archer and
            // cleric.
            log.Add(engine.m_turnNumber + ":" + string.Join(",", player.Slots.Select(s => s.CurrentHp)));
            if (!engine.PlayerWon) break;
        }
        // A wave is reported when the next one is set up, so the last wave played has no report.
        Assert.Equal(winners.Count - 1, reports.Count);
        return string.Join("|", log);
    }

    [Fact]
    public void ASeededHordeRunPlaysWaveByWaveToItsExpectedEnd()
    {
        var first = RunHorde(this, out var horde, out var winners);
        // The second run uses the same fixture and seed, so a difference would mean that the first
        // run left something behind.
        Assert.Equal(RunHorde(this, out _, out _), first);
        // Health is not held at zero: the third wave ends on turn 52 with the commander at -7 and
        // the archer at -11, and the run is lost with the cleric still at 18.
        Assert.Equal("19:132,102,80|44:7,83,28|52:-7,-11,18", first); // health and turns carry from wave to wave
        Assert.Equal(new[] { true, true, false }, winners);
        Assert.Equal(1, horde.EncounterPosition);
        Assert.Equal(1, horde.AdditionalWavesCompleted); // the last node repeats, and its third wave came in half as strong again
    }

    [Fact]
    public void AWaveWonAfterTheEventEndedStartsNoNextWave()
    {
        var horde = Horde();
        var (engine, _, foe) = HordeBattle(horde);
        // The event ends only after the battle is loaded, so it is the set-up of the next wave
        // that has to notice, refuse, and leave the old foe team in place.
        horde.EventActive = false;
        Assert.False(engine.SetupNextHordeWave(FoeTeam()));
        Assert.Same(foe, engine.FoeTeam);
    }
}
