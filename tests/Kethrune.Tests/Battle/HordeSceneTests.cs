using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Content;
using Kethrune.UI;
using Kethrune.Tests.Core;
using HordeRun = Kethrune.Events.Horde.Horde;

namespace Kethrune.Tests.Battle;

/// <summary>
/// A horde run fought in the battle scene on the headless backend, over a small run of our own: the waves in turn,
/// a rest node on the way, the boss banner, the event ending mid-run, and the scene shown while the run rests.
/// </summary>
public sealed class HordeSceneTests : IDisposable
{
    private const string Commander = "e_0001_kethrune_war_h1_1";
    private const string Foe = "e_9014_rimeholmhuman_war_c1_1";
    private readonly BattleFixture _f = new(9);
    private readonly global::Kethrune.Player.Player _player;
    private readonly List<global::Kethrune.Events.HordeRoundCompleteTransaction> _reports = new();

    public HordeSceneTests()
    {
        _player = new GameObject(_f.S.Host, "Player").AddComponent<global::Kethrune.Player.Player>();
        GameState.Player = _player;
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit(Commander, 0, global::Kethrune.Heroes.Squad.ORIENTATION_BACK));
        GameState.Deck = deck;
        GameState.Session.AutoBattleEnabled = false;
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        global::Kethrune.Player.PlayerTransactions.Calls = global::Kethrune.Player.PlayerTransactions.Calls with { Write = t =>
        {
            if (t is global::Kethrune.Events.HordeRoundCompleteTransaction round) _reports.Add(round);
        } };
    }

    public void Dispose()
    {
        global::Kethrune.Player.PlayerTransactions.Calls = global::Kethrune.Player.PlayerCalls.Channels;
        GameState.Player = null;
        _f.Dispose();
    }

    private EngineHost Host => _f.S.Host;

    private static string Encounter(int n, int foes) =>
        "{\"type\": \"encounter\", \"x\": " + n + ", \"y\": 0, \"data\": {\"encounterId\": \"w" + n + "\", \"encounterTemplateId\": \"e_encounter_patrol\", \"squad\": {\"slots\": [" +
        string.Join(",", Enumerable.Range(1, foes).Select(i => "{\"entityId\": \"f" + n + "_" + i + "\", \"rowPosition\": \"FRONT\"}")) + "], \"cards\": [" +
        string.Join(",", Enumerable.Range(1, foes).Select(i => "{\"template_name\": \"" + Foe + "\", \"id\": \"f" + n + "_" + i + "\", \"persistentData\": {\"LevelUp\": {\"xpInLevel\": 0, \"currentLevel\": 1}}}")) + "]}}}";

    private const string Rest = "{\"type\": \"rest\", \"x\": 9, \"y\": 0, \"data\": {\"bonuses\": []}}";

    /// <summary>A run on the given nodes, standing on <paramref name="position"/>, as the player's current horde.</summary>
    private HordeRun Run(string eventId, int position, params string[] nodes)
    {
        var horde = new HordeRun(GameContext.Of(Kethrune.Core.GameServices.Registry));
        horde.loadFromServerObject(ContentTestState.Obj("{\"mapName\": \"e_map_skirmish_ruins\", \"currentPosition\": " + position +
                                                        ", \"eventId\": \"" + eventId + "\", \"nodes\": [" + string.Join(",", nodes) + "]}"));
        _player.CurrentHorde = horde;
        return horde;
    }

    private BattleScene Show(string requested)
    {
        GameState.CrossSceneState.HordeBattleRequested = requested;
        var go = new GameObject(Host, BattleScene.NAME);
        var scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.OnShow();
        return scene;
    }

    private void StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Host.Step();
        Assert.True(done(), what);
    }

    /// <summary>Plays the wave on show on auto to its end; the foes are left at one hit point so it ends soon.</summary>
    private void WinWave(BattleScene scene)
    {
        StepUntil(() => scene.Engine is { hasBegun: true } e && !scene.CharsWalking && e.FoeTeam!.Slots.All(s => scene.ViewOf(s) != null), 60 * 30, "the wave opened");
        var engine = scene.Engine!;
        foreach (var foe in engine.FoeTeam!.Slots) foe.CurrentHp = 1;
        engine.AutoBattle = GameState.Session.AutoBattleEnabled = true;
        StepUntil(() => engine.hasEnded, 60 * 120, "the wave ended");
        Assert.True(engine.PlayerWon);
    }

    [Fact]
    public void WavesFollowOneAnotherAcrossARestWithTheSquadsHealthAndOneReportPerWave()
    {
        using var log = new GameLogCapture();
        var horde = Run("e_mission_skirmish_ruins", 0, Encounter(0, 2), Rest, Encounter(2, 1), Encounter(3, 1));
        var scene = Show("e_mission_skirmish_ruins");
        Assert.True(scene.IsHordeBattle);
        // The request is taken: a later battle is not mistaken for a horde one.
        Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
        WinWave(scene);
        var hero = scene.Engine!.PlayerTeam!.Slots[0];
        int wounded = hero.CurrentHp = Math.Max(1, hero.MaxHp / 3);

        // The victory sequence ends by moving the run on: past the rest node (left at once without its screen) to wave 2.
        StepUntil(() => scene.HordeWavesStarted == 2 && !scene.CharsWalking && scene.Engine.hasBegun, 60 * 30, "the second wave walked in");
        Assert.Equal(2, horde.EncounterPosition);
        Assert.Equal(2, horde.WaveNumber);
        Assert.Same(hero, scene.Engine.PlayerTeam.Slots[0]);
        if (hero.Level == 1) Assert.Equal(wounded, hero.CurrentHp);
        // One report carries the won wave with the squad's health; the rest node's closing carries none.
        Assert.Equal(new[] { true, false }, _reports.Select(r => r.Args.ContainsKey("hpUpdates")));
        Assert.All(scene.Engine.FoeTeam!.Slots, f => Assert.Equal(f.MaxHp, f.CurrentHp));
        Assert.Single(scene.Engine.FoeTeam.Slots);
        Assert.DoesNotContain(scene.Views, v => v.Unit.EntityId == "f0_1");
        WinWave(scene);
        StepUntil(() => scene.HordeWavesStarted == 3, 60 * 30, "the third wave");
        Assert.Equal("Wave 3", scene.LastWaveBanner);
    }

    [Theory]
    // nodes: a wave, then a rest: the wave before a rest is the boss's in an event horde, never in a skirmish
    [InlineData("e_events_horde_tide", true)]
    [InlineData("e_mission_skirmish_ruins", false)]
    public void TheWaveAtTheBossNodeShowsTheBossBanner(string eventId, bool boss)
    {
        Run(eventId, 0, Encounter(0, 1), Encounter(1, 1), Rest, Encounter(3, 1));
        var scene = Show(eventId);
        StepUntil(() => scene.Engine is { hasBegun: true }, 60 * 30, "the first wave opened");
        Assert.False(scene.LastBannerBoss);
        WinWave(scene);
        StepUntil(() => scene.HordeWavesStarted == 2, 60 * 30, "the second wave");
        Assert.Equal(boss, scene.LastBannerBoss);
        Assert.Equal("Wave 2", scene.LastWaveBanner);
    }

    [Theory]
    [InlineData(10, false, "Boss Wave!")]
    [InlineData(10, true, "Wave 10")]
    [InlineData(7, false, "Wave 7")]
    public void TheWaveBannerCountsWavesButEveryFifthOfAnEventHorde(int wave, bool skirmish, string text) =>
        Assert.Equal(text, BattleScene.FightBannerText(false, false, false, true, wave, skirmish));

    [Fact]
    public void AWaveWonAfterTheEventEndedSaysSoAndLeavesTheRunInsteadOfStartingTheNext()
    {
        var horde = Run("e_events_horde_tide", 0, Encounter(0, 1), Encounter(1, 1));
        var scene = Show("e_events_horde_tide");
        WinWave(scene);
        horde.EventActive = false;
        StepUntil(() => scene.Banner?.text == BattleScene.EVENT_OVER_TEXT, 60 * 30, "the event over banner");
        Assert.False(scene.HordeEventOver);
        // 1.5 s later the run is left as a lost one, with the event marked over; without its screens it closes and leaves.
        StepUntil(() => scene.HordeEventOver, 60 * 3, "the run left");
        Assert.True(scene.HordeEndState);
        Assert.Equal(1, scene.HordeWavesStarted);
        Assert.Null(_player.CurrentHorde);
        StepUntil(() => scene.Outcome.IsCleaningUp, 60 * 3, "the battle left");
    }

    [Theory]
    // When the refusal comes: while the next wave walks in, or once the squad is fighting it.
    [InlineData(false)]
    [InlineData(true)]
    public void ARefusedWaveReportTakesTheRunBackAndStopsItWithTheRefusalOnShow(bool fightingTheNext)
    {
        var horde = Run("e_events_horde_tide", 0, Encounter(0, 1), Encounter(1, 1), Encounter(2, 1));
        var scene = Show("e_events_horde_tide");
        int mana = horde.PlayerMana, turns = horde.TurnNumber;
        WinWave(scene);
        StepUntil(() => scene.HordeWavesStarted == 2, 60 * 30, "the second wave");
        if (fightingTheNext) StepUntil(() => scene.Engine is { hasBegun: true } && !scene.CharsWalking, 60 * 30, "the second wave's fight");
        Assert.Equal((1, 2), (horde.EncounterPosition, horde.WaveNumber));

        _reports[0].Refuse("The reported wave at node 0 does not replay: the battle did not end");
        // The run is where the server keeps it, the refusal says so, and nothing more is fought or reported behind it.
        Assert.Equal((0, 1, mana, turns), (horde.EncounterPosition, horde.WaveNumber, horde.PlayerMana, horde.TurnNumber));
        Assert.Equal(1, horde.RefusedWave);
        StepUntil(() => scene.WaveRefusal != null, 10, "the refusal on show");
        Assert.Contains(QZ.Loc(Kethrune.Net.RefusalText.ReplayKey, LangConstants.SYSTEM_SHEET), scene.WaveRefusal!.BodyText);
        for (int i = 0; i < 60 * 10; i++) Host.Step();
        Assert.Equal(2, scene.HordeWavesStarted);
        Assert.Single(_reports);
        Assert.False(scene.HordeEndState);

        scene.OnWaveRefusalClosed();
        Assert.True(scene.HordeEndState);
    }

    [Fact]
    public void ShownWhileTheRunRestsTheSceneClosesTheRestAndWaitsForItsFirstFrameBeforeMovingOn()
    {
        var horde = Run("e_mission_skirmish_ruins", 1, Encounter(0, 1), Rest, Encounter(2, 1));
        var scene = Show("e_mission_skirmish_ruins");
        // The rest node is closed on entry: the run stands on the wave after it.
        Assert.Equal(2, horde.EncounterPosition);
        Assert.True(scene.HordeEntryFromRest);
        Assert.Equal(0, scene.HordeWavesStarted);
        // The squad is staged first; the wave walks in only after that.
        StepUntil(() => scene.FrameSinceStart > 0, 5, "a first frame");
        Assert.Equal(0, scene.HordeWavesStarted);
        StepUntil(() => scene.HordeWavesStarted == 1 && scene.Engine is { hasBegun: true }, 60 * 30, "the wave after the rest");
        Assert.Equal(2, horde.WaveNumber);
        Assert.Equal("Wave 2", scene.LastWaveBanner);
    }

    [Fact]
    public void AHordeAskedForBeforeItsRunArrivesIsWaitedForThenFought()
    {
        var scene = Show("e_mission_skirmish_ruins");
        Assert.True(scene.HordeWaiting);
        Assert.Null(scene.Request);
        Assert.Null(scene.Refused);
        for (int i = 0; i < 30; i++) Host.Step();
        Assert.True(scene.HordeWaiting);
        Run("e_mission_skirmish_ruins", 0, Encounter(0, 1), Encounter(1, 1));
        StepUntil(() => scene.Engine is { hasBegun: true }, 60 * 30, "the battle once the run came");
        Assert.False(scene.HordeWaiting);
        Assert.Equal("Wave 1", scene.LastWaveBanner);
    }

    [Fact]
    public void LosingAWaveRaisesTheDeathAndEndsTheRun()
    {
        Run("e_events_horde_tide", 0, Encounter(0, 3), Encounter(1, 1));
        var scene = Show("e_events_horde_tide");
        int deaths = 0;
        scene.OnPlayerDeath += () => deaths++;
        StepUntil(() => scene.Engine is { hasBegun: true }, 60 * 30, "the wave opened");
        var engine = scene.Engine!;
        foreach (var hero in engine.PlayerTeam!.Slots) hero.CurrentHp = 1;
        engine.AutoBattle = GameState.Session.AutoBattleEnabled = true;
        StepUntil(() => engine.hasEnded, 60 * 120, "the wave ended");
        Assert.False(engine.PlayerWon);
        Assert.Equal(1, deaths);
        Assert.False(scene.HordeEndState);
        // The death popup offers a revive first; its retreat ends the run.
        StepUntil(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() != null, 60 * 2, "the death popup");
        Assert.False(scene.HordeEndState);
        Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>()!.leaveBattle();
        StepUntil(() => scene.HordeEndState, 60 * 4, "the run ended after the defeat");
        Assert.Null(_player.CurrentHorde);
        StepUntil(() => scene.Outcome.IsCleaningUp, 60 * 3, "the battle left");
        Assert.Equal(1, deaths);
    }

    [Theory]
    // four foes: in an event horde the wisps leave a quarter second apart from 1.5 s and the loot comes with the
    // first; a skirmish sends none and its steps come a second sooner
    [InlineData("e_events_horde_tide", new[] { 1.5, 1.75, 2.0, 2.25 }, 3.0, 4.5)]
    [InlineData("e_mission_skirmish_ruins", new double[0], 2.0, 3.5)]
    public void TheWaveVictoryRunsOnItsTimers(string eventId, double[] wisps, double bars, double xp)
    {
        Run(eventId, 0, Encounter(0, 4), Encounter(1, 1));
        var scene = Show(eventId);
        WinWave(scene);
        var sequence = scene.HordeVictory!;
        Assert.NotNull(sequence);
        StepUntil(() => sequence.Finished, 60 * 40, "the victory sequence finished");
        // To the frame: timers resume on the first frame past their time.
        void near(double expected, double at) => Assert.InRange(at - sequence.StartedAt, expected - 0.001, expected + 0.05);
        Assert.Equal(wisps.Length, sequence.WispDepartures.Count);
        for (int i = 0; i < wisps.Length; i++) near(wisps[i], sequence.WispDepartures[i]);
        Assert.Equal(wisps.Length > 0, sequence.rewardGranted);
        near(bars, sequence.BarsPartedAt);
        near(xp, sequence.XpComputedAt);
        Assert.True(sequence.BarsBackAt > sequence.XpComputedAt);
        // The faded foes have left the stage and the battle; the next wave is on its way.
        Assert.DoesNotContain(scene.Views, v => v.Unit.EntityId?.StartsWith("f0_", StringComparison.Ordinal) == true);
        Assert.Equal(2, scene.HordeWavesStarted);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void AtAWavesEndTheExperienceBarsBadgeStandsClearOfTheHealthBarsBadge()
    {
        Run("e_events_horde_tide", 0, Encounter(0, 1), Encounter(1, 1));
        var scene = Show("e_events_horde_tide");
        WinWave(scene);
        var sequence = scene.HordeVictory!;
        StepUntil(() => sequence.XpComputedAt > 0, 60 * 20, "the experience shown");
        for (int i = 0; i < 30; i++) Host.Step();
        // On the stage, without a camera here: each badge's square where its transform puts it.
        var commander = scene.Engine!.PlayerTeam!.Slots.Single(s => !s.Minion);
        var health = Square(scene.ViewOf(commander)!.HealthBar!.gameObject.Find("LevelIndicator")!, 30);
        var badge = sequence.Xp!.XpBars[commander].levelIndicator!;
        Assert.True(badge.gameObject.ActiveInHierarchy, "the experience bar shows no badge");
        var xp = Square(badge.gameObject, Kethrune.Heroes.Widgets.LevelIndicatorBehavior.Diameter);
        Assert.False(DrawnBounds.Overlap(health, xp), $"the experience bar's badge {DrawnBounds.Show(xp)} under the health bar's {DrawnBounds.Show(health)}");
    }

    private static RectF Square(GameObject go, float size)
    {
        var at = go.Transform.Position;
        float w = size * Math.Abs(go.Transform.LossyScale.X), h = size * Math.Abs(go.Transform.LossyScale.Y);
        return new RectF(at.X - w / 2, at.Y - h / 2, w, h);
    }

    private sealed class RecordingTutorial : NoTutorial
    {
        public readonly List<string> Triggers = new();
        public override void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) => Triggers.Add(template);
    }

    [Theory]
    [InlineData("e_events_horde_tide", true)]
    [InlineData("e_mission_skirmish_ruins", false)]
    public void ANewHordeRunsItsStartTriggerUnlessItIsASkirmish(string requested, bool fired)
    {
        var tutorial = new RecordingTutorial();
        GameServices.Register<ITutorial>(tutorial);
        Show(requested);
        Assert.Equal(fired, tutorial.Triggers.Contains(BattleScene.START_HORDE_TRIGGER));
        // A run already under way is resumed without it.
        tutorial.Triggers.Clear();
        Run(requested, 0, Encounter(0, 1));
        Show(requested);
        Assert.DoesNotContain(BattleScene.START_HORDE_TRIGGER, tutorial.Triggers);
    }

    [Fact]
    public void AChestNodeJoinsTheRunsLootAndTheNextWaveFollowsItsAnimation()
    {
        const string chest = "{\"type\": \"loot\", \"x\": 1, \"y\": 0, \"data\": {\"details\": {\"EntityTemplateId\": \"e_loot_chest_event\"}, \"loot\": [{\"GrantType\": \"ResourceGrant\", \"EntityTemplateId\": \"e_resource_coin\", \"Quantity\": 5}]}}";
        var horde = Run("e_mission_skirmish_ruins", 0, Encounter(0, 1), chest, Encounter(2, 1));
        var scene = Show("e_mission_skirmish_ruins");
        WinWave(scene);
        StepUntil(() => scene.HordeWavesStarted == 2, 60 * 30, "the wave after the chest");
        var found = Assert.Single(horde.CollectedLoot);
        Assert.Same(horde.EncounterNodeList[1].TreasureChestLoot, found);
        Assert.Equal(2, horde.EncounterPosition);
        Assert.Equal(new[] { true, false }, _reports.Select(r => r.Args.ContainsKey("hpUpdates")));
    }

    [Fact]
    public void AHordeThatNeverArrivesIsGivenUpAfterItsWaitWithARefusal()
    {
        using var log = new GameLogCapture();
        var scene = Show("e_mission_skirmish_ruins");
        for (int i = 0; i < 60 * 10; i++) Host.Step();
        // Shown again, the wait starts again on the scene's fresh clock.
        GameState.CrossSceneState.HordeBattleRequested = "e_mission_skirmish_ruins";
        scene.OnShow();
        for (int i = 0; i < 60 * 25; i++) Host.Step();
        Assert.True(scene.HordeWaiting);
        StepUntil(() => scene.Refused != null, 60 * 6, "the refusal");
        Assert.False(scene.HordeWaiting);
        Assert.Null(scene.Request);
        Assert.Contains("has not arrived", log.Text);
    }

    [Fact]
    public void ARunWithoutASquadToFightItIsRefusedRatherThanShownEmpty()
    {
        GameState.Deck!.Squad.Slots.Clear();
        Run("e_mission_skirmish_ruins", 0, Encounter(0, 1));
        var scene = Show("e_mission_skirmish_ruins");
        Assert.Null(scene.Request);
        Assert.Equal(global::Kethrune.Battle.Outcome.BattleMode.Horde, scene.Refused);
        Assert.Null(scene.gameObject.Find("SceneName"));
    }
}
