/*
 * Shows the battle scene through a shared fixture, then checks what set-up leaves behind: the
 * backdrop, the request built or refused, the line-ups with their guests, the opening triggers and
 * the waiting note. Time passes only when a test steps the fixture's host, so the usual path is to
 * prepare the request or the global state, show the scene, step until a flag such as IntroDone or
 * Finished turns true, and then assert. The stepping loops that wait for a flag have an upper
 * bound, and the assertion after them turns a hang into a failure. GameState and GameServices are
 * static, so whatever a test puts there has to be in place before the scene is shown. A few tests
 * skip the scene and call the layout, attack effect and run preparation methods directly.
 */
using Kethrune.Rules;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Battle;

/// <summary>What the battle scene sets up on entry: the battle it was asked for, its backdrop.</summary>
public sealed class BattleSceneSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// fixture and host, and Dispose releases them when the case ends.
    /// </summary>
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        _f.Dispose();
    }

    private BattleScene Show(BattleRequest? request) => _f.ShowScene(request);

    /// <summary>
    /// Builds a new request around the same engine and team objects, so only the backdrop differs
    /// from the sample battle. Only these four properties are carried over; anything else set on
    /// the source request would be lost here.
    /// </summary>
    private static BattleRequest WithBackground(BattleRequest r, string? background) => new()
    {
        Engine = r.Engine, PlayerTeam = r.PlayerTeam, FoeTeam = r.FoeTeam, BackgroundName = background,
    };

    /// <summary>
    /// The last column tells a silent default from a failed lookup. Asking for nothing gives the
    /// arena without a warning, while an unknown picture, an unknown package, a path that climbs
    /// out of its folder or a name without a colon gives the arena and a logged warning.
    /// </summary>
    [Theory]
    [InlineData(null, "Arena-Background1:Background1", false)]
    [InlineData("Crypt-Background1:Background1", "Crypt-Background1:Background1", false)]
    [InlineData("Crypt-Background1:NoSuchArt", "Arena-Background1:Background1", true)]
    [InlineData("NoSuchPackage:Background1", "Arena-Background1:Background1", true)]
    [InlineData("../packages/Title:title_sky", "Arena-Background1:Background1", true)]
    [InlineData("Title", "Arena-Background1:Background1", true)]
    public void TheBackdropIsTheOneAskedForOrTheArenas(string? asked, string shown, bool warned)
    {
        // The capture opens before the scene is shown, because the warning is written during
        // set-up and would otherwise be missed.
        using var log = new GameLogCapture();
        var scene = Show(WithBackground(SampleBattle.Create(), asked));
        Assert.Equal(shown, scene.BackgroundShown);
        Assert.NotNull(scene.gameObject.Find("BackgroundContainer"));
        // Checks both directions: a warned case must mention the background in some letter case,
        // and a silent case fails if any captured line contains that word.
        Assert.Equal(warned, log.Text.Contains("background", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void WithoutARequestTheSceneFightsTheEncounterOfTheNodeThePlayerStandsOn()
    {
        GameState.CrossSceneState.RaidBattleRequested = "";
        // With a null request the scene has to build its own, so the node, its encounter and the
        // deck below are all stored in the global state before Show is called.
        var node = new MapNode { XPosition = 3, YPosition = 2, Type = MapNode.NODE_TYPE_ENCOUNTER };
        node.MapEncounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } } };
        GameState.CrossSceneState.MapNodePlayerOn = node;
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK));
        GameState.Deck = deck;
        var scene = Show(null);
        var request = Assert.IsType<BattleRequest>(scene.Request);
        Assert.True(request.Engine.IsMapBattle);
        Assert.True(request.Engine.IsFTUEBattle);
        // Compares identity, not contents: the request must carry the encounter's and the deck's
        // own squad objects, so a copy with equal slots would fail.
        Assert.Same(node.MapEncounter.Squad, request.FoeTeam.Squad);
        Assert.Same(deck.Squad, request.PlayerTeam.Squad);
    }

    [Fact]
    public void ARaidItCannotSetUpIsConsumedAndRefusedInsteadOfFought()
    {
        using var log = new GameLogCapture();
        GameState.CrossSceneState.RaidBattleRequested = "e_raid_test";
        var scene = Show(null);
        Assert.Null(scene.Request);
        // A refusal shows in two places: Request stays null, so there is nothing to fight, and
        // Refused holds the mode that was turned down.
        Assert.Equal(global::Kethrune.Battle.Outcome.BattleMode.Raid, scene.Refused);
        // The name is cleared even though the raid was refused. If it stayed, the second OnShow
        // below would find it and refuse again.
        Assert.Null(GameState.CrossSceneState.RaidBattleRequested);
        Assert.Null(scene.gameObject.Find("SceneName"));
        Assert.Contains("raid", log.Text);
        // Shown again with nothing asked, the scene has nothing to refuse.
        scene.OnRefusalClosed();
        Assert.Null(scene.Refused);
        scene.OnShow();
        Assert.Null(scene.Refused);
    }

    [Fact]
    public void AttackEffectsPlayOnEveryVictimAtTheCentreOrAsAStorm()
    {
        // Each victim has a different X, Y and Z, so a result that mixes up points or their order
        // cannot pass by chance.
        var victims = new List<Vector3> { new(900, 400, -300), new(960, 330, -450), new(1030, 470, -150) };
        var aimed = victims[1];
        // AllStatic gives one point per victim, unchanged and in the victims' order.
        Assert.Equal(victims, SpecialAttackAnimationSequence.AttackEffectPoints("AllStatic", victims, aimed, false, new Random(1)));
        // Center gives a single point whatever the number of victims. With the flag true it lies
        // at the left group's centre, and with false, as in the storm below, the right group's
        // centre is used. The Z of -450 is the aimed victim's and also the lowest of the three.
        Assert.Equal(new[] { new Vector3(SquadLayoutEngine.LeftGroupCenter, SquadLayoutEngine.VerticalCenter, -450) },
            SpecialAttackAnimationSequence.AttackEffectPoints("Center", victims, aimed, true, new Random(1)));
        Assert.Equal(new[] { aimed }, SpecialAttackAnimationSequence.AttackEffectPoints("Hit", victims, aimed, false, new Random(1)));
        // A storm ignores how many victims there are: three come in and six points go out.
        var storm = SpecialAttackAnimationSequence.AttackEffectPoints("Storm", victims, aimed, false, new Random(1));
        Assert.Equal(6, storm.Count);
        for (int k = 0; k < 6; k++)
        {
            // The six points form two columns of three, one tile either side of the group's
            // centre, with rows two tiles apart. For k = 4 the column is the right one and the row
            // offset is (1 - 1) * 2 = 0, so the point lies around the vertical centre; for k = 5
            // it lies two tiles higher in Y.
            float x = SquadLayoutEngine.RightGroupCenter + (k < 3 ? -1 : 1) * SquadLayoutEngine.TILE_SIZE_X;
            float y = SquadLayoutEngine.VerticalCenter + (k % 3 - 1) * 2 * SquadLayoutEngine.TILE_SIZE_Y;
            // Each point strays from its grid place by at most half a tile. The upper limit is one
            // less than the lower one, as a random range with an exclusive upper bound gives.
            Assert.InRange(storm[k].X - x, -SquadLayoutEngine.TILE_SIZE_X / 2, SquadLayoutEngine.TILE_SIZE_X / 2 - 1);
            Assert.InRange(storm[k].Y - y, -SquadLayoutEngine.TILE_SIZE_Y / 2, SquadLayoutEngine.TILE_SIZE_Y / 2 - 1);
        }
    }

    /// <summary>
    /// The strike aims at a single enemy, so All yields one effect, while both storm forms yield
    /// six against that same victim. An effect that does not exist yields none, and the blow must
    /// land all the same.
    /// </summary>
    [Theory]
    [InlineData("All", "BloodHit", 1)]
    [InlineData("StormStatic", "BloodHit", 6)]
    [InlineData("Storm", "HealSparkle", 6)]
    [InlineData("All", "NoSuchEffect", 0)]
    public void AnAbilityWithAttackEffectsLandsItsBlowWithTheLastOne(string subType, string effect, int effects)
    {
        // The commander's strike, given attack effects: they fly (or stand) at their points, and the last lands the blow.
        _f.S.Add("""{"name": "e_fx_test_volley", "components": {"Fx": {"SubType": "SUB", "DamageDelay": 0.1, "Effect1": {"Effect": "EFFECT", "Duration": 0.2}}}}"""
            .Replace("SUB", subType).Replace("EFFECT", effect));
        // The strike names the volley added above in AttackVFX, so both templates go in before the
        // battle is created. HitVFX is a separate effect on the victim and is not part of
        // AttackFX; it is what numQueuedVFX counts at the end.
        _f.S.Add("""{"name": "e_ability_war_strike", "tags": ["ability"], "components": {"Ability": {"TargetSelection": "alivesingleenemy", "ValueType": "scale", "Value": 1.5, "BaseAttribute": "physical", "DamageType": "Slashing", "ResistanceCurve": "Normal", "AttackerDestination": "Victim", "PrimaryHateScalar": "flat", "PrimaryHateValue": 10.0, "SecondaryHateScalar": "flat", "SecondaryHateValue": 2.0, "Type": "damage", "Cost": 2, "Icon": "war_strike", "AttackVFX": "e_fx_test_volley", "HitVFX": "e_fx_hit_blood"}}}""");
        using var log = new GameLogCapture();
        var scene = Show(SampleBattle.Create());
        int mostEffects = 0;
        // Keeps the last strike seen, because CurrentSequence moves on to other actions before the
        // battle ends. It stays null if the commander never strikes, and the final assertions then
        // fail.
        SpecialAttackAnimationSequence? strike = null;
        // The bound is 36,000 steps, far beyond a normal battle, so a blow that never lands ends
        // in a failed Finished check instead of an endless loop.
        for (int i = 0; i < 60 * 600 && !scene.Finished; i++)
        {
            _f.S.Host.Step();
            if (scene.CurrentSequence is SpecialAttackAnimationSequence { Ability.TemplateId: "e_ability_war_strike" } volley)
            {
                // The effects are sampled after each step and the peak is kept, since the count at
                // any one step need not be the full number.
                mostEffects = Math.Max(mostEffects, volley.AttackFX.Count);
                strike = volley;
            }
        }
        Assert.True(scene.Finished);
        Assert.DoesNotContain("stalled", log.Text);
        Assert.Equal(effects, mostEffects);
        // The missing effect must be reported in exactly the case that has none; a report in any
        // other case fails too.
        Assert.Equal(effects == 0, log.Text.Contains("has no attack effect", StringComparison.Ordinal));
        // The result pass put the ability's own hit effect on the victim, and its end was heard.
        Assert.True(strike!.resultsApplied);
        Assert.Equal(1, strike.numQueuedVFX);
    }

    /// <summary>
    /// One hero and one guest make two fighters. Six heroes already fill the side, so the guest is
    /// left out and the count stays at six.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(6, 6)]
    public void GuestsJoinASmallSquadForTheBattleAndLeaveWithIt(int squadSize, int fighting)
    {
        var squad = new Squad();
        for (int i = 0; i < squadSize; i++) squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", i, Squad.ORIENTATION_BACK));
        // The guest list is loosely typed, so it mixes a proper entry with a plain string. The
        // string has to be passed over without stopping the set-up, which is why a squad of one
        // ends with two fighters and not three.
        var encounter = new MapEncounter
        {
            Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } },
            GuestNpcs = new List<object?> { new Dictionary<string, object?> { ["Name"] = "e_3014_rimeholmtroll_arc_c2_1", ["Level"] = 3 }, "not a guest" },
        };
        var scene = Show(MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, squad));
        _f.S.Host.Step();
        // The set-up holds the squad alone; guests join as the walk-in starts.
        Assert.Equal(squadSize, scene.Engine!.PlayerTeam!.Slots.Count);
        for (int i = 0; i < 60 * 10 && !scene.IntroStarted; i++) _f.S.Host.Step();
        _f.S.Host.Step();
        Assert.Equal(fighting, scene.Engine.PlayerTeam.Slots.Count);
        // The extra view belongs to the single goblin on the other side.
        Assert.Equal(fighting + 1, scene.Views.Count);
        if (fighting > squadSize)
        {
            // Guests are added behind the squad, so the last slot is the guest; the level of 3
            // below comes from its entry in the guest list.
            var guest = scene.Engine.PlayerTeam.Slots[^1];
            Assert.Equal(3, guest.Level);
            Assert.True(guest.Minion);
            // It walks in from the player's edge, and the fight opens only once it has arrived too.
            var view = scene.ViewOf(guest)!;
            // The view starts more than 100 units to the left of the guest's home, which proves
            // that it still has to walk in and was not simply placed there.
            Assert.True(view.X < guest.HomeX - 100);
            Assert.Equal(BattleScene.MinionCell(true, squadSize, guest.SlotIndex), (guest.gridI, guest.gridJ));
            // Being in the team is not enough: the engine takes its actors from a list of its own,
            // so a guest missing there would stand in the line-up without being one of them.
            Assert.Contains(scene.Engine.m_allActors, a => a == guest);
            for (int i = 0; i < 60 * 10 && !scene.IntroDone; i++) _f.S.Host.Step();
            Assert.True(scene.IntroDone);
            Assert.Equal((guest.HomeX, guest.HomeY), (view.X, view.Y));
        }
        LocalServerGame.PlayBattle(_f.S.Host, scene);
        for (int i = 0; i < 60 * 600 && !scene.Finished; i++) _f.S.Host.Step();
        Assert.True(scene.Finished);
        // The squad handed in must come out with its own size and without minions. A guest left
        // behind would follow the player out of the battle.
        Assert.Equal(squadSize, squad.Slots.Count);
        Assert.DoesNotContain(squad.Slots, s => s.Minion);
    }

    /// <summary>
    /// Only an energyfree run keeps the squad's wounds, and a pvp event overrides even that. A
    /// missing map type counts as an ordinary run and refills.
    /// </summary>
    [Theory]
    [InlineData("classic", null, true)]
    [InlineData("freeroam", null, true)]
    [InlineData(null, null, true)]
    [InlineData("energyfree", null, false)]
    [InlineData("energyfree", "pvp", true)]
    [InlineData("energyfree", "bounty", false)]
    public void ARunStartsWithoutLeftoverMinionsAndRefillsTheSquadByTheRunsKind(string? mapType, string? eventType, bool refilled)
    {
        var hero = _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK);
        var minion = _f.Unit("e_3014_rimeholmtroll_arc_c2_1", 3);
        minion.Minion = true;
        var squad = new Squad { Slots = { hero, minion } };
        // One point of health is far from full, so a refill and no refill give different results
        // at the end.
        hero.CurrentHp = 1;
        // Works on the squad in place, so the assertions read the same object: the slot marked as
        // Minion is gone whatever the run's kind, and the hero's health depends on the two type
        // names.
        Kethrune.Dungeon.DungeonExplorerScene.PrepareSquadForRun(squad, mapType, eventType);
        Assert.Equal([hero], squad.Slots);
        Assert.Equal(refilled ? hero.MaxHp : 1, hero.CurrentHp);
    }

    [Fact]
    public void GuestsStandInTheMinionCellsAndLeaveTheSquadsOwnLayoutAsItWouldBeWithoutThem()
    {
        Slot Hero(int i) => _f.Unit("e_0001_kethrune_war_h1_1", i, Squad.ORIENTATION_BACK);
        // The same two heroes laid out by the plain squad layout serve as the yardstick, so the
        // test needs no fixed coordinates for them.
        var alone = new Squad { Slots = { Hero(0), Hero(1) } };
        SquadLayoutEngine.layoutLeft(alone);
        var joined = new Squad { Slots = { Hero(0), Hero(1) } };
        foreach (int slot in new[] { 3, 5 })
        {
            var guest = _f.Unit("e_3014_rimeholmtroll_arc_c2_1", slot);
            guest.Minion = true;
            joined.Slots.Add(guest);
        }
        BattleScene.LayoutPlayerSide(joined);
        // The first two slots are the heroes, as guests were appended after them. Their homes must
        // match the yardstick exactly, so guests may not count towards the squad's own formation.
        Assert.Equal(alone.Slots.Select(s => (s.HomeX, s.HomeY)), joined.Slots.Take(2).Select(s => (s.HomeX, s.HomeY)));
        // Beside two heroes the first guest takes (4, 2); the second, beside three, (1, 4); both face the foes.
        Assert.Equal([(4, 2, 1), (1, 4, 1)], joined.Slots.Skip(2).Select(s => (s.gridI, s.gridJ, s.Direction)));
        Assert.Equal(4, joined.Slots.Count);
    }

    [Fact]
    public void ABattleSlowToGetReadyShowsTheWaitingNoteUntilTheWatchdogGoesOnWithoutTheServer()
    {
        using var log = new GameLogCapture();
        var scene = Show(SampleBattle.Create());
        // The server never answers the synchronisation.
        scene.syncEnsured = false;
        // The meter already exists once the scene is shown but is inactive, so the checks below
        // look at its active state and not at whether it is there.
        var meter = scene.DownloadProgressMeter!;
        while (scene.Now < BattleScene.DOWNLOAD_CHECK_SECONDS - 0.1) _f.S.Host.Step();
        // The note is checked a tenth of a second before and after the limit, which pins the
        // moment it appears without depending on the exact step.
        Assert.False(meter.gameObject.ActiveSelf);
        while (scene.Now < BattleScene.DOWNLOAD_CHECK_SECONDS + 0.1) _f.S.Host.Step();
        Assert.True(meter.gameObject.ActiveSelf);
        Assert.True(meter.ForBattle);
        Assert.False(scene.PreloadComplete);
        for (int i = 0; i < 60 * 10 && !scene.PreloadComplete; i++) _f.S.Host.Step();
        Assert.True(scene.PreloadComplete);
        // The lower bound matters as much as the upper: finishing earlier would mean that
        // something other than the timeout had released the scene.
        Assert.InRange(scene.Now, BattleScene.PRELOAD_STALL_SECONDS, BattleScene.PRELOAD_STALL_SECONDS + 0.2);
        Assert.Contains("continuing after force-synchronize timeout", log.Text);
        Assert.False(meter.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Takes the tutorial's place and records each trigger in the order it arrives, with the
    /// encounter id from its data, or null when the data has none.
    /// </summary>
    private sealed class HeardTriggers : global::Kethrune.Contracts.ITutorial
    {
        public readonly List<(string Template, object? Encounter)> Heard = new();
        public void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) => Heard.Add((template, data.GetValueOrDefault("encounter_id")));
        public bool SpotlightVisible() => false;
    }

    [Fact]
    public void TheFightsOpeningTellsTheTutorialWhichEncounterBegins()
    {
        var heard = new HeardTriggers();
        // Registered before the scene is shown, so that the very first trigger already reaches
        // this listener.
        GameServices.Register<global::Kethrune.Contracts.ITutorial>(heard);
        var encounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } } };
        var scene = Show(MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, new Squad { Slots = { _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK) } }));
        for (int i = 0; i < 60 * 10 && !scene.IntroDone; i++) _f.S.Host.Step();
        Assert.True(scene.IntroDone);
        // Index 0 shows that nothing was sent before the opening trigger, not merely that it was
        // sent at some time.
        Assert.Equal((BattleScene.START_ENCOUNTER_TRIGGER, (object?)"e_encounter_ftue_1"), heard.Heard[0]);
        // Then each turn tells it which round of the encounter begins.
        for (int i = 0; i < 60 * 10 && heard.Heard.Count < 2; i++) _f.S.Host.Step();
        Assert.Equal((Kethrune.Rules.BattleEngine.TRIGGER_START_ENCOUNTER_ROUND, (object?)"e_encounter_ftue_1"), heard.Heard[1]);
    }

    /// <summary>
    /// Opens the story from inside the trigger call itself, so the popup is already up when the
    /// scene carries on after announcing the encounter. Other triggers are ignored, otherwise each
    /// round could open it again.
    /// </summary>
    private sealed class StoryAtTheStart : global::Kethrune.Contracts.ITutorial
    {
        public void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing)
        {
            if (template == BattleScene.START_ENCOUNTER_TRIGGER) Kethrune.WorldMap.NarrativeContainerPopup.Show(GameContext.Of(GameServices.Registry), "e_narrative_ftue_crypt_gate", null);
        }

        public bool SpotlightVisible() => false;
    }

    [Fact]
    public void AStoryOpenedAtTheStartOfTheFightIsReadBeforeTheBuffRound()
    {
        GameServices.Register<global::Kethrune.Contracts.ITutorial>(new StoryAtTheStart());
        var encounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } } };
        var scene = Show(MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, new Squad { Slots = { _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK) } }));
        for (int i = 0; i < 60 * 10 && !scene.IntroDone; i++) _f.S.Host.Step();
        var story = Assert.IsType<Kethrune.WorldMap.NarrativeContainerPopup>(Kethrune.WorldMap.NarrativeContainerPopup.Showing(Kethrune.Shell.GameContext.Of(_f.S.Host)));
        // Gives the fight 180 steps in which it could wrongly begin, so the check below proves
        // that it waits and is not just about to start.
        for (int i = 0; i < 60 * 3; i++) _f.S.Host.Step();
        Assert.False(scene.Engine!.hasBegun, "the fight opened under the story");
        // Clicks through page by page, with a step after each click so the popup can react. The
        // limit of 20 keeps a story that never closes from hanging the test.
        for (int i = 0; i < 20 && story.IsAlive; i++)
        {
            story.OnNextClicked();
            _f.S.Host.Step();
        }
        Assert.False(story.IsAlive);
        // The engine begins only after the popup has gone, and it may take some steps to do so.
        for (int i = 0; i < 60 * 10 && !scene.Engine.hasBegun; i++) _f.S.Host.Step();
        Assert.True(scene.Engine.hasBegun);
    }

    [Fact]
    public void ABossStandsHalfAsLargeAgainWithItsBarAbove()
    {
        var request = SampleBattle.Create();
        request.FoeTeam.Slots[0].VisualTreatment = global::Kethrune.Rules.Slot.VISUAL_BOSS;
        var scene = Show(request);
        // All is true for an empty list, so the count is checked as well; otherwise the loop would
        // stop before any figure exists and the lookups below would find no rig.
        for (int i = 0; i < 120 && (scene.Views.Count == 0 || !scene.Views.All(v => v.RigReady)); i++) _f.S.Host.Step();
        var boss = scene.ViewOf(request.FoeTeam.Slots[0])!;
        var other = scene.ViewOf(request.FoeTeam.Slots[1])!;
        // The second foe is the untreated yardstick, so the factor of 1.5 is measured between two
        // figures of the same battle and holds as long as both start from the same base scale.
        Assert.Equal(1.5f * other.Rig!.originalRigScale, boss.Rig!.originalRigScale, 3);
        Assert.Equal(1.5f * other.HealthBar!.transform.LocalPosition.Y, boss.HealthBar!.transform.LocalPosition.Y, 3);
    }
}
