/*
 * Checks unit rules inside and outside a battle: revival, capture by binding, open training steps
 * and narrative lines. Battle builds a two against two map fight whose headless presentation
 * records what would be shown, while a recording analytics service collects the counted events in
 * _counts. Tests act on a slot or the engine and then compare these two records with the slot's
 * own state. Player, analytics and template readers are reached through static registries, so a
 * test sets them before the call that reads them.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Battle.Engine;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.App;
using Kethrune.Shell;

namespace Kethrune.Tests.Battle;

/// <summary>Revive, surrender, the training check, the capture counts and narrative lines.</summary>
public sealed class UnitRulesTests : IDisposable
{
    private const string Commander = "e_0001_kethrune_war_h1_1";
    private const string Archer = "e_3014_rimeholmtroll_arc_c2_1";
    private const string Foe = "e_9014_rimeholmhuman_war_c1_1";

    private readonly BattleFixture _f = new(21);
    private readonly List<string> _counts = new();

    /// <summary>
    /// Joins the event name and its first three details with "|" and drops the nulls, so a count
    /// with no details is just its name. The class argument is not recorded.
    /// </summary>
    private sealed class Stats(List<string> log) : NoAnalytics
    {
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) =>
            log.Add(string.Join("|", new[] { eventName, kingdom, phylum, order }.Where(p => p != null)));
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture already exists and this
    /// registration comes after anything it registered.
    /// </summary>
    public UnitRulesTests() => GameServices.Register<IAnalytics>(new Stats(_counts));

    public void Dispose()
    {
        // The training test puts a player in this static property; left there, it would reach
        // later tests.
        GameState.Player = null;
        _f.Dispose();
    }

    private (BattleEngine engine, BattleTeam player, BattleTeam foe, HeadlessBattlePresentation shown) Battle(FakeBoostSource? boosts = null, BattleEncounter? encounter = null)
    {
        // The presentation is returned with the teams because its Revived, Surrendered, Speeches
        // and Victories lists are what the tests check.
        var shown = new HeadlessBattlePresentation();
        var player = BattleFixture.Team(1, _f.Unit(Commander, 1), _f.Unit(Archer, 3));
        var foe = BattleFixture.Team(2, _f.Unit(Foe, 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3));
        var engine = new BattleEngine(shown)
        {
            IsMapBattle = true, AutoBattle = true, Boosts = boosts ?? new FakeBoostSource(), CurrentEncounter = encounter ?? new BattleEncounter { MaxMana = 5 },
        };
        engine.SimulateBattle(player, foe);
        return (engine, player, foe, shown);
    }

    // ---- revive ----

    [Fact]
    public void ARevivedUnitRisesWithThePlayersEventBuffsAgain()
    {
        var boosts = new FakeBoostSource
        {
            CurrentMission = new BattleMissionInfo
            {
                Name = "e_mission_1",
                BuffScript = FakeBoostSource.Script(Archer, new ScriptBuffConfiguration { TargetStat = "Attack", ModType = "flat", Amount = 9 }),
            },
        };
        var (engine, player, _, shown) = Battle(boosts);
        var archer = player.Slots[1];
        // This baseline does not contain the scripted 9. After two revivals the attack must be the
        // baseline plus 9, not plus 18.
        double attack = archer.GetCurrentStatValue("Attack");
        var effect = new GameObject(_f.S.Host, "BuffFx");
        archer.DoDamage(archer.MaxHp + 5);
        archer.PlayDead();
        Assert.True(archer.SortAsDead);

        archer.ReviveAt(40);
        // The effect is attached to the buff made by the first revival and then switched off.
        // Finding it active after the second shows that the existing buff was kept and refreshed.
        archer.ActiveBuffs["encounter"][0].ParticleEffectSkeletonChild = new GameObjectBattleEffect(effect);
        effect.SetActive(false);
        archer.ReviveAt(40); // a second revive refreshes the scripted buff rather than stacking it

        Assert.Equal(new[] { archer, archer }, shown.Revived);
        Assert.Equal(40, archer.CurrentHp);
        Assert.False(archer.SortAsDead);
        Assert.Equal(attack + 9, archer.GetCurrentStatValue("Attack"));
        Assert.Single(archer.ActiveBuffs["encounter"]);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(engine, archer.CurrentBattleScene);
    }

    [Fact]
    public void AReviveAtZeroStaysDownAndAUnitOutsideABattleJustTakesItsHp()
    {
        var (_, player, _, shown) = Battle();
        var cmd = player.Slots[0];
        cmd.DoDamage(cmd.MaxHp);
        // Reviving at zero is still passed to the presentation once, but the unit goes on being
        // sorted with the dead.
        cmd.ReviveAt(0);
        Assert.True(cmd.SortAsDead);
        Assert.Single(shown.Revived);

        // This unit was never put into a battle, so Revive has only its hit points to restore,
        // here up to MaxHp.
        var loose = _f.Unit(Archer);
        loose.DoDamage(loose.MaxHp);
        loose.Revive();
        Assert.Equal(loose.MaxHp, loose.CurrentHp);
    }

    // ---- capture ----

    private AbilityComponent Bind() => _f.Ability("e_test_bind", """{"Type": "bind", "TargetSelection": "alivesingleenemy"}""");

    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void ACaptureIsCountedAndABoundFoeSurrendersWhenTheBlowLands(double chance, bool captured)
    {
        var (engine, player, foe, shown) = Battle();
        var target = foe.Slots[0];
        target.Stats!.MaxCaptureHealth = 100;
        target.Stats.MaxCaptureChance = 30;
        // A CaptureChance of 100 must succeed even with MaxCaptureChance at 30, and 0 must fail.
        target.CaptureChance = chance;
        engine.QueuedBuffItems.Add("e_consumable_capture_1");
        engine.QueuedBuffItems.Add("e_consumable_capture_2");
        string rarity = target.RarityAbbrvFull!;

        // The outcome is counted during this call, while the surrender reaches the presentation
        // only after the clock moves on in the tick below.
        engine.RunSpecialAbilitySequence(player.Slots[0], target, Bind(), null, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        Assert.Empty(shown.Surrendered); // decided at once, shown on impact
        engine.Tick(engine.Time + 0.1);

        // The order matters, since whole lists are compared: first the attempt, then each queued
        // consumable, and last the success or failure.
        var expected = new List<string> { "Heroes.CaptureAttempt|" + target.EntityId + "|" + rarity, "Consumables.e_consumable_capture_1", "Consumables.e_consumable_capture_2" };
        expected.Add((captured ? "Heroes.CaptureSuccess|" : "Heroes.CaptureFail|") + target.EntityId + "|" + rarity);
        Assert.Equal(expected, _counts);
        Assert.Equal(captured, target.Captured);
        Assert.Equal(captured ? new[] { target } : Array.Empty<Slot>(), shown.Surrendered);
    }

    /// <summary>
    /// Id and name are the same string, so a mission can be looked up by its template id and
    /// matched by name.
    /// </summary>
    private sealed class Mission(string name, string? type, string? linkedEvent) : IMissionTemplate
    {
        public string TemplateId => name;
        public string MissionName => name;
        public string? MissionType => type;
        public string? LinkedEvent => linkedEvent;
        public RequirementCollection? Requirements => null;
    }

    [Theory]
    [InlineData("e_mission_ev", true)]
    [InlineData("e_mission_ev_FTUE", false)] // tutorial maps are not counted for the event
    [InlineData("e_mission_plain", false)]
    [InlineData("e_mission_lost_event", false)] // its event has no template
    [InlineData(null, false)]
    public void ACaptureInAnEventMissionIsCountedForTheEventsKind(string? mission, bool counted)
    {
        _f.S.Add(
            """{"name": "e_mission_ev", "tags": ["mission"], "components": {}}""",
            """{"name": "e_mission_ev_FTUE", "tags": ["mission"], "components": {}}""",
            """{"name": "e_mission_plain", "tags": ["mission"], "components": {}}""",
            """{"name": "e_mission_lost_event", "tags": ["mission"], "components": {}}""",
            """{"name": "e_event_rampage", "tags": ["event"], "components": {}}""");
        // The plain mission links to the same event as the counted one, but its type is "main", so
        // the link alone is not enough for an event count.
        var missions = new Dictionary<string, IMissionTemplate>
        {
            ["e_mission_ev"] = new Mission("e_mission_ev", "event", "e_event_rampage"),
            ["e_mission_ev_FTUE"] = new Mission("e_mission_ev_FTUE", "event", "e_event_rampage"),
            ["e_mission_plain"] = new Mission("e_mission_plain", "main", "e_event_rampage"),
            ["e_mission_lost_event"] = new Mission("e_mission_lost_event", "event", "e_event_gone"),
        };
        // Only MissionOf is replaced and the other readers are kept. The templates above have no
        // components, so mission data comes from this dictionary, and an id it lacks gives null.
        PlayerServices.TemplateReaders = PlayerServices.TemplateReaders with { MissionOf = t => missions.GetValueOrDefault(t.GetEntityTemplateId() ?? "") };
        FakeEvent.Attach(new() { ["e_event_rampage"] = new FakeEvent { EventType = "rampage" } });
        var (engine, player, foe, _) = Battle();
        engine.Environment.MapMissionName = () => mission;
        var target = foe.Slots[1];
        target.Stats!.MaxCaptureHealth = 100;
        target.CaptureChance = 100;

        // Calculating the ability's details is enough to decide and count a capture; no sequence
        // has to be played.
        engine.CurrentResult.CalculateAbilityDetails(player.Slots[0], target, Bind(), null);

        var line = "Event.rampage.CaptureSuccess|e_event_rampage|" + target.EntityId + "|" + target.RarityAbbrvFull;
        Assert.Equal(counted, _counts.Contains(line));
        // An attempt and a success make two counts, and the event's own line makes three.
        Assert.Equal(counted ? 3 : 2, _counts.Count);
    }

    // ---- training ----

    public static TheoryData<int[], int[], bool> TrainingCases => new()
    {
        // the hero's ability, attribute and rank levels; the player's research levels for its class; the cap is 4
        { [1, 1, 0], [0, 0, 0], false },
        { [1, 1, 0], [2, 0, 0], true },
        { [1, 1, 0], [0, 0, 1], true },
        { [1, 3, 0], [0, 9, 0], true },
        { [4, 4, 4], [10, 10, 10], false }, // at the cap
        { [2, 3, 1], [2, 3, 1], false },    // at the research level
        { [4, 2, 1], [9, 2, 1], false },    // each at one bound or the other
        { [3, 4, 1], [5, 5, 1], true },
    };

    /// <summary>
    /// One open step among the three is enough, but its level must be under both limits. Levels 3,
    /// 4, 1 with research 5, 5, 1 are open through ability, as 3 is below 5 and 4. Levels 4, 2, 1
    /// with research 9, 2, 1 are closed: ability is at the cap, the other two at their research.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrainingCases))]
    public void ATrainingStepIsOpenBelowBothTheResearchAndTheCap(int[] levels, int[] research, bool open)
    {
        var hero = _f.Unit("e_3105_havengoblin_arc_e1_1"); // an epic archer: every cap is 4
        var training = hero.EntityInstance.GetData()!.Training;
        (training.AbilityLevel, training.AttributeLevel, training.RankLevel) = (levels[0], levels[1], levels[2]);
        Assert.False(hero.hasAvailableTrains); // no player

        var player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        // A research level is stored as one completed counter per step, so level 2 in ability sets
        // the counters for steps 1 and 2. The "arc" in the key has to match the hero's class.
        foreach (var (kind, n) in new[] { ("ability", research[0]), ("attribute", research[1]), ("rank", research[2]) })
            for (int k = 1; k <= n; k++) player.SetCounterValue("e_research_class_arc_" + kind + "_" + k + "_complete", 1);

        Assert.Equal(open, hero.hasAvailableTrains);
    }

    // ---- narrative ----

    private static List<object?> Script(params string[] events) => events.Select(e => (object?)Json.ParseObject(e)).ToList();

    [Fact]
    public void ANarrativeLineIsSpokenByItsLiveFoeFromTheNarrativeSheet()
    {
        var (engine, player, foe, shown) = Battle(encounter: new BattleEncounter
        {
            MaxMana = 5,
            EncounterEvents = Script(
                """{"CauseType": "waves", "CauseValue": 1, "EffectType": "narrative", "EffectValue": "no_such_line", "EffectTarget": "e_3007_runewooddwarf_kni_c1_1"}""",
                """{"CauseType": "waves", "CauseValue": 1, "EffectType": "narrative", "EffectValue": "narrative_gone", "EffectTarget": "e_no_such_foe"}""",
                """{"CauseType": "waves", "CauseValue": 2, "EffectType": "narrative", "EffectValue": "narrative_dead", "EffectTarget": "e_9014_rimeholmhuman_war_c1_1"}"""),
        });
        // Turn 1 matches the first two events together; the third waits for turn 2 and is the one
        // left in the list after the first check.
        engine.m_turnNumber = 1;
        engine.CurrentTeam = player;

        Assert.True(engine.EncounterEvents.CheckEncounterEvents(engine));
        // A key the sheet lacks shows as the key; a missing speaker says nothing, and both events are spent.
        Assert.Equal(new[] { (foe.Slots[1], "no_such_line", new BattleColour(0, 0, 0, 1)) }, shown.Speeches);
        // The speaker's line is accompanied by its victory pose, once and only for the foe that
        // spoke.
        Assert.Equal(new[] { foe.Slots[1] }, shown.Victories);
        Assert.Single(engine.EncounterEvents.events!);

        foe.Slots[0].DoDamage(foe.Slots[0].MaxHp);
        engine.m_turnNumber = 2;
        // The check still returns true and uses up the event although its speaker has fallen, so a
        // true result does not mean that a line was shown.
        Assert.True(engine.EncounterEvents.CheckEncounterEvents(engine));
        Assert.Single(shown.Speeches); // a fallen speaker says nothing
        Assert.Empty(engine.EncounterEvents.events!);
    }
}
