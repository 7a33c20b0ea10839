/*
 * Drives BattleEngine without a screen and checks the rules of its turn loop: initiative, mana,
 * stuns, ticking buffs, target selection, minions, encounter events and the ways a battle ends.
 * Tests get their engine and teams from MapBattle, which has already run SimulateBattle, so they
 * overwrite slot, team and engine state afterwards. They then either call a single engine step and
 * inspect it, or move the battle on through buffRound, Tick and RunToEnd. Both teams have three
 * units, and the player's first slot holds the commander, whose fall decides a map battle.
 */
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Battle;

public sealed class TurnLoopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so tuning and unit changes are
    /// made on a fixture of that case's own, released in Dispose.
    /// </summary>
    private readonly BattleFixture _f = new(42);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null encounter gets the mana defaults below, and a null seed is passed on as null, so a
    /// test that compares runs or outcomes has to give one. A test that wants to see the reports
    /// replaces Environment.Report on the returned engine.
    /// </summary>
    private (BattleEngine engine, BattleTeam player, BattleTeam foe) MapBattle(BattleEncounter? encounter = null, int? seed = null)
    {
        var player = BattleFixture.Team(1, _f.Unit("e_0001_kethrune_war_h1_1", 1), _f.Unit("e_3014_rimeholmtroll_arc_c2_1", 3), _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 5));
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3), _f.Unit("e_3028_olegmarshhuman_wiz_c2_1", 5));
        var reports = new List<(BattleReportKind, BattleResult)>();
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true, Report = (k, r) => reports.Add((k, r)) })
        {
            IsMapBattle = true, AutoBattle = true, Seed = seed,
            CurrentEncounter = encounter ?? new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 6, ManaInc = 1 },
        };
        // Set-up happens here, before the caller gets the teams; whatever a test assigns to a slot
        // or team later therefore overrides what the set-up gave it.
        engine.SimulateBattle(player, foe);
        return (engine, player, foe);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    public void InitiativeTiesGoToThePlayer(int playerBonus, int foeBonus, bool playerFirst)
    {
        var (engine, player, foe) = MapBattle();
        // With no random part and no luck, the bonuses are all that differ: 0 against 0 goes to
        // the player, 1 against 0 too, and 0 against 1 to the foe.
        _f.Tuning.InitiativeRandomFactor = 0;
        foreach (var s in player.Slots.Concat(foe.Slots)) s.Stats!.BaseLuck = 0;
        player.Initiatve = playerBonus;
        foe.Initiatve = foeBonus;
        Assert.Equal(playerFirst, engine.rollInitiative() == player);
    }

    [Fact]
    public void OnlyTheFoesLuckCountsItsFallen()
    {
        var (engine, player, foe) = MapBattle();
        _f.Tuning.InitiativeRandomFactor = 0;
        foreach (var s in player.Slots.Concat(foe.Slots)) s.Stats!.BaseLuck = 50;
        player.Slots[1].CurrentHp = 0;
        Assert.Same(foe, engine.rollInitiative()); // player 100/50 against the foe's 150/50
        // Each side now has one unit down. If the foe's fallen were left out as the player's are,
        // it would be 100 against 100, and the tie would go to the player; the foe still winning
        // shows that its total stays at 150.
        foe.Slots[1].CurrentHp = 0;
        Assert.Same(foe, engine.rollInitiative());
    }

    [Fact]
    public void ManaArrivesFromTheSecondPlayerTurnAndNeverPassesTheCap()
    {
        var (engine, player, foe) = MapBattle();
        // The encounter's MaxMana of 6 caps the foe, while the player has a cap of 10 and takes
        // only its starting mana from PlayerStartingMana.
        Assert.Equal((3, 3, 10, 1), (player.CurrentMana, player.StartingMana, player.MaxMana, player.ManaInc));
        Assert.Equal((2, 6, 1), (foe.CurrentMana, foe.MaxMana, foe.ManaInc));
        engine.CurrentTeam = player;
        // On turn 1 the player keeps its starting 3 mana; on turn 3 it gains ManaInc and reaches
        // 4.
        engine.m_turnNumber = 1;
        engine.prepareNextTurn();
        Assert.Equal(3, player.CurrentMana);
        engine.m_turnNumber = 3;
        engine.prepareNextTurn();
        Assert.Equal((4, 3), (player.CurrentMana, foe.CurrentMana));
        // The foe is put above its cap of 6 and the player exactly at its cap of 10. AddMana must
        // neither raise them nor pull the foe's 9 back down to 6.
        foe.CurrentMana = 9;
        player.CurrentMana = 10;
        engine.AddMana();
        Assert.Equal((10, 9), (player.CurrentMana, foe.CurrentMana));
    }

    [Fact]
    public void AStunnedUnitCountsAsMovedWhenItsTurnBegins()
    {
        var (engine, player, _) = MapBattle();
        // This has to be set before prepareNextTurn, the step that marks units unable to act as
        // having moved; the second slot shows that the others keep their move.
        player.Slots[0].CanTakeTurn = false;
        engine.CurrentTeam = player;
        engine.prepareNextTurn();
        Assert.True(player.Slots[0].hasTakenTurn);
        Assert.False(player.Slots[1].hasTakenTurn);
    }

    [Fact]
    public void TicksNetDamageAndHealingAndStackRules()
    {
        var (engine, player, _) = MapBattle();
        var u = player.Slots[1];
        // The type and amount go into the name, so the buffs of one list have different names
        // although they share the category "t".
        Buff Dot(string type, double amount, bool stack) => new() { Type = type, Amount = amount, CanStack = stack, Category = "t", Name = type + amount };
        u.ActiveBuffs["t"] = new List<Buff> { Dot("dot", 10, true), Dot("dot", 15, true) };
        Assert.Equal(25, BattleEngine.OverTime(u.ActiveBuffs["t"], "dot", 1));
        // The two stacking buffs gave 10 + 15 = 25. With a non-stacking 30 beside them the result
        // is 30, not 55, so it is not added to the stacking sum.
        u.ActiveBuffs["t"].Add(Dot("dot", 30, false));
        Assert.Equal(30, BattleEngine.OverTime(u.ActiveBuffs["t"], "dot", 1));

        // Healing is a negative amount, so one tick nets 20 - 5 = 15 damage and takes 1000 down to
        // 985.
        u.ActiveBuffs["t"] = new List<Buff> { Dot("dot", 20, true), Dot("hot", -5, true) };
        u.Stats!.BaseHitpoints = 1000;
        u.RefillHp();
        engine.CurrentTeam = player;
        engine.applyTickEffects();
        Assert.Equal(985, u.CurrentHp);

        // Healing 500 from 985 would reach 1485; the tick stops at the maximum of 1000.
        u.ActiveBuffs["t"] = new List<Buff> { Dot("hot", -500, true) };
        engine.applyTickEffects();
        Assert.Equal(1000, u.CurrentHp);
        u.ActiveBuffs["t"] = new List<Buff> { Dot("dot", 5000, true) };
        engine.applyTickEffects();
        Assert.False(u.Alive);
        Assert.Empty(u.ActiveBuffs["t"]); // a fallen unit's buffs are gone
    }

    [Fact]
    public void VictimsFollowTheSelectionWords()
    {
        var (engine, player, foe) = MapBattle();
        var user = player.Slots[1];
        // The selection word is part of the ability id, so each word gets an ability of its own.
        AbilityComponent A(string sel) => _f.Ability("e_test_sel_" + sel, "{\"Type\": \"damage\", \"TargetSelection\": \"" + sel + "\"}");
        Assert.Equal(new[] { foe.Slots[2] }, engine.getEffectVictims(user, foe.Slots[2], A("alivesingleenemy")));
        Assert.Equal(new[] { foe.Slots[1] }, engine.getEffectVictims(user, foe.Slots[1], A("leaderenemy"))); // no leader: the target
        // The fallen first foe is still the first melee victim when no target is given, whereas
        // alivegroupenemy below passes over it and returns the other two.
        foe.Slots[0].CurrentHp = 0;
        Assert.Equal(new[] { foe.Slots[0] }, engine.getEffectVictims(user, null, A("meleeenemy")).Take(1));
        // The target is the third slot, yet the commander in the first comes back: this side has a
        // leader, unlike the foe's, where the target was used.
        Assert.Equal(new[] { player.Slots[0] }, engine.getEffectVictims(user, player.Slots[2], A("leaderchainfriendly")));
        Assert.Equal(new[] { foe.Slots[1], foe.Slots[2] }, engine.getEffectVictims(user, null, A("alivegroupenemy")));
    }

    [Fact]
    public void MinionsLandAfterTheTeamsSlots()
    {
        var (engine, _, foe) = MapBattle();
        // Removing the third member leaves slot indexes 1 and 3, so the three minions continue in
        // steps of two at 5, 7 and 9.
        foe.Squad!.Slots.RemoveAt(2);
        engine.SpawnMinions("e_9014_rimeholmhuman_war_c1_1", 3, 1, foe);
        Assert.Equal(new[] { 5, 7, 9 }, foe.Slots.Skip(2).Select(s => s.SlotIndex));
        Assert.All(foe.Slots.Skip(2), m => Assert.True(m.Minion));
    }

    [Fact]
    public void AHeadlessMapBattleReplaysFromItsSeedAndReportsOnce()
    {
        string Run()
        {
            var (engine, player, foe) = MapBattle(seed: 7);
            var reports = new List<BattleReportKind>();
            // The callback is replaced before the run so that this list sees the report; exactly
            // one MapPve entry may arrive, and a later reportResults call returns null instead of
            // sending a second.
            engine.Environment.Report = (k, _) => reports.Add(k);
            Assert.True(engine.RunToEnd());
            Assert.Null(engine.EndReason);
            Assert.Equal(new[] { BattleReportKind.MapPve }, reports);
            Assert.Null(engine.reportResults());
            var r = engine.LastResult!;
            Assert.Equal(engine.PlayerWon, r.CurrentPlayerWon);
            Assert.Equal(6, r.HpUpdates.Count);
            Assert.Equal(r.WinningTeamId == 1 ? player.TeamId : foe.TeamId, r.WinningTeamId);
            if (!r.CurrentPlayerWon) Assert.Null(r.CapturedEnemyIds);
            // Final hit points, kills, winner and turn count form one string, so a replay that
            // drifts in any of them fails the comparison.
            return string.Join(",", r.HpUpdates.Values) + "|" + string.Join(",", r.KillCounts.Values) + "|" + r.WinningTeamId + "|" + engine.m_turnNumber;
        }
        var first = Run();
        Assert.Equal(first, Run());
    }

    [Fact]
    public void TheExpectedWinnerAndPayloadOfTheSeededBattle()
    {
        // The outcome is pinned to seed 7. A change to the rules, the unit data or the order of
        // random draws can alter it without the turn loop being broken.
        var (engine, player, foe) = MapBattle(seed: 7);
        engine.RunToEnd();
        var r = engine.LastResult!;
        Assert.True(r.CurrentPlayerWon);
        Assert.Equal(1, r.WinningTeamId);
        Assert.All(foe.Slots, s => Assert.Equal(0, Math.Max(0, (int)r.HpUpdates[s.EntityId!])));
        Assert.Equal(3, r.KillCounts.Values.Sum(v => (int)v));
        // A won battle without captures carries an empty list, while a lost one carries null.
        Assert.Empty(r.CapturedEnemyIds!);
        Assert.Equal(player.Slots.Select(s => s.DamageTaken), player.Slots.Select(s => (int)r.DamageUpdates[s.EntityId!]));
    }

    [Fact]
    public void TheCommanderDownLosesAMapBattle()
    {
        var (engine, player, _) = MapBattle();
        // Two player units still stand, but in a map battle the commander's fall is enough to
        // lose.
        player.Slots[0].CurrentHp = 0;
        engine.buffRound();
        engine.Tick(engine.Time + 0.1);
        Assert.True(engine.hasEnded);
        Assert.False(engine.PlayerWon);
        Assert.Equal(2, engine.LastResult!.WinningTeamId);
        Assert.Null(engine.LastResult.CapturedEnemyIds);
    }

    [Fact]
    public void AutoBattleTurnedOffAfterTheEndTakesWithoutBecomingAnInput()
    {
        // A horde's next wave reuses the engine: an auto switch left on would play it for the player.
        var (engine, _, _) = MapBattle(seed: 7);
        Assert.True(engine.RunToEnd());
        int inputs = engine.Inputs.Count;
        // Once the battle is over, switching off takes effect but adds nothing to Inputs, and
        // switching on is ignored.
        engine.SetAutoBattle(false);
        Assert.False(engine.AutoBattle);
        engine.SetAutoBattle(true);
        Assert.False(engine.AutoBattle);
        Assert.Equal(inputs, engine.Inputs.Count);
    }

    [Fact]
    public void InPvpEveryUnitMustFall()
    {
        var (engine, player, _) = MapBattle();
        engine.IsPvpBattle = true;
        player.Slots[0].CurrentHp = 0;
        // -1 means that no side has won yet: the commander is down, but the other two units keep
        // the team in a PvP fight.
        Assert.Equal(-1, engine.getLastStandingTeamId());
    }

    [Fact]
    public void AnAmbushGivesTheFoeTheFirstMoveAndSkipsThePlayersSelfCasts()
    {
        var (engine, player, foe) = MapBattle(new BattleEncounter { Ambush = true, MaxMana = 5 });
        // A bonus of 1000 would win the initiative roll, as the second battle below shows, so the
        // foe moving first here comes from the ambush alone.
        player.Initiatve = 1000;
        engine.buffRound();
        Assert.Same(foe, engine.CurrentTeam);
        Assert.DoesNotContain("rally", player.Slots[0].ActiveBuffs.Keys);

        var (normal, p2, _) = MapBattle();
        p2.Initiatve = 1000;
        normal.buffRound();
        // Without an ambush the self-casts run before a team is current, so the clock is advanced
        // in steps of 0.1, at most 30 times, until CurrentTeam is set.
        for (int i = 0; i < 30 && normal.CurrentTeam == null; i++) normal.Tick(normal.Time + 0.1);
        Assert.Same(p2, normal.CurrentTeam);
        Assert.True(p2.Slots.All(s => s.ActiveBuffs.ContainsKey("rally"))); // the commander's self-cast rally
    }

    [Fact]
    public void ABattleThatWouldHangEndsByTheTurnLimit()
    {
        var (engine, player, foe) = MapBattle();
        // The flag is static and outlives this test, so the finally block must clear it even when
        // the run fails.
        GameConstants.IMMORTAL_KOMBAT = true;
        try
        {
            Assert.True(engine.RunToEnd());
        }
        finally
        {
            GameConstants.IMMORTAL_KOMBAT = false;
        }
        Assert.Contains("turn limit", engine.EndReason);
        Assert.False(engine.PlayerWon);
        Assert.True(player.Slots.All(s => s.Alive) && foe.Slots.All(s => s.Alive));
    }

    [Fact]
    public void BothSidesDownAtOnceEndsByFallback()
    {
        var (engine, player, foe) = MapBattle();
        // In PvP the commander's fall does not decide the battle, so with all units at zero there
        // is no last standing side and the fallback has to end it.
        engine.IsPvpBattle = true;
        foreach (var s in player.Slots.Concat(foe.Slots)) s.CurrentHp = 0;
        engine.buffRound();
        Assert.True(engine.hasEnded);
        Assert.Contains("no side", engine.EndReason);
    }

    [Fact]
    public void ASequenceThatNeverReportsBackIsFinishedByTheWatchdog()
    {
        var silent = new SilentPresentation();
        var (engine, _, foe) = MapBattle();
        engine.Presentation = silent;
        // EndReason stays null afterwards, so the battle reached a normal end although no sequence
        // was reported as finished.
        Assert.True(engine.RunToEnd(0.5, 100000));
        Assert.True(silent.Played > 0);
        Assert.Null(engine.EndReason);
    }

    [Fact]
    public void EncounterEvents()
    {
        var (engine, player, foe) = MapBattle(new BattleEncounter
        {
            MaxMana = 5,
            EncounterEvents = new List<object?>
            {
                Json.ParseObject("""{"CauseType": "waves", "CauseValue": 1, "CauseTarget": "commander", "EffectType": "buff", "EffectValue": "Attack,7,initiative,2"}"""),
                Json.ParseObject("""{"CauseType": "health", "CauseValue": 50, "CauseTarget": "e_9014_rimeholmhuman_war_c1_1", "EffectType": "narrative", "EffectValue": "line", "EffectTarget": "e_9014_rimeholmhuman_war_c1_1"}"""),
                Json.ParseObject("""{"CauseType": "moon", "EffectType": "buff"}"""),
            },
        });
        // The first event's CauseValue of 1 matches this turn number. Its EffectValue
        // "Attack,7,initiative,2" gives the commander a buff of amount 7 and the team an
        // initiative of 2.
        engine.m_turnNumber = 1;
        engine.CurrentTeam = player;
        Assert.False(engine.EncounterEvents.CheckEncounterEvents(engine)); // only a buff fired
        Assert.Equal(2, player.Initiatve);
        Assert.Equal(7, player.Slots[0].ActiveBuffs["encounter"][0].Amount);
        // One hit point is under the health event's threshold of 50, but the event waits until the
        // foe is the current team. The check returns true for the narrative and false when only a
        // buff fired.
        foe.Slots[0].CurrentHp = 1;
        Assert.False(engine.EncounterEvents.CheckEncounterEvents(engine)); // not on the player's turn
        engine.CurrentTeam = foe;
        Assert.True(engine.EncounterEvents.CheckEncounterEvents(engine));
        Assert.Single(engine.EncounterEvents.events!); // the unknown cause stays
    }

    private sealed class SilentPresentation : IBattlePresentation
    {
        public int Played;
        /// <summary>
        /// Only counts the call and never tells the engine that the sequence is over, which leaves
        /// finishing it to the watchdog.
        /// </summary>
        public void PlaySequence(BattleEngine engine, BattleSequence sequence) => Played++;
        public void Update(BattleEngine engine) { }
        public void ShowDamage(Slot unit, AbilityComponent? ability, AbilityUseDetails details) { }
        public void ShowStatus(Slot unit, string text) { }
        public void UnitFell(Slot unit) { }
        public void BattleOver(BattleEngine engine) => engine.reportResults();
    }
}
