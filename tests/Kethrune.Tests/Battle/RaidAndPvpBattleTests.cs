/*
 * Checks how a battle scene picks its fight and what it leaves behind, for raids and for fights
 * against other players. Some tests pass a ready request to the scene; others pass null and set up
 * GameState, CrossSceneState and the current opponent first, so the scene has to choose. Fights
 * played out go through LocalServerGame.PlayBattle and then PlayToTheEnd, which answers the
 * reports and presses the closing buttons. Health, honor, experience and the route out are
 * compared after that. The remaining tests call PvpBattle, RaidBattle, VictorySequence or
 * PvpPlayerData directly, without showing a scene.
 */
using Kethrune.Rules;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Pvp;
using Kethrune.Tests.Core;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Tests.Battle;

/// <summary>The battle scene's raid and player-versus-player modes: the mode choice, the teams, the mana, the health given back.</summary>
public sealed class RaidAndPvpBattleTests : IDisposable
{
    private const string Raid = RaidPvpShowcase.SAMPLE_RAID;
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        // The payout test sets this static manager; clearing it here keeps the curves from
        // reaching the next test.
        ServiceLocator.GrowthCurveManager = null;
        _f.Dispose();
    }

    /// <summary>
    /// A null request makes the scene work out the fight from the current opponent, the raid
    /// request and the map node, so those have to be set before the call.
    /// </summary>
    private BattleScene Show(BattleRequest? request) => _f.ShowScene(request);

    // The answer this fixture gives a PvP report in a server's stead; counted, paying nothing, without one.
    private Func<Kethrune.Battle.Reports.PvpReportAnswer>? m_answer;

    /// <summary>Steps until the battle is left; a won PvP fight waits for its streak panel's continue, which is tapped.</summary>
    private PvpStreakPanel? PlayToTheEnd(BattleScene scene)
    {
        // Stays null unless the victory shows a streak panel with its button active, so callers
        // can also use the result to assert that no panel came.
        PvpStreakPanel? panel = null;
        var events = Kethrune.Shell.GameContext.Of(_f.S.Host).State<Kethrune.Contracts.GameEvents>();
        // The cap of 36,000 steps turns a battle that never ends into a failed assertion after the
        // loop instead of a hang.
        for (int i = 0; i < 60 * 600 && !scene.Finished; i++)
        {
            _f.S.Host.Step();
            // No server stands behind this fixture: the report is answered as counted, with the pay it is given.
            events.Publish(m_answer?.Invoke() ?? new Kethrune.Battle.Reports.PvpReportAnswer { Counted = true });
            // The panel counts as shown only once its continue button is active in the hierarchy.
            // Keeping it in the variable also means the button is pressed on the first sight of it
            // and not on later steps.
            if (panel == null && scene.Outcome.Victory?.StreakBonusPopup?.GetComponent<PvpStreakPanel>() is { ContinueButton.gameObject.ActiveInHierarchy: true } shown)
            {
                panel = shown;
                // The fight waits for the player: a moment later it is still there.
                for (int k = 0; k < 60 * 3; k++) _f.S.Host.Step();
                // After 180 further steps without a press the sequence must still be open, which
                // proves that it is the press that ends it.
                Assert.False(scene.Outcome.Victory!.Finished);
                // This fixture has no cameras to tap through: the button is pressed as its tap would.
                shown.ContinueButton!.InvokeConfiguredAction();
            }
            // A lost fight waits on its defeat popup: the player gives it up, and the defeat's honour panel or
            // continue is pressed as its tap would.
            if (Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.DeathPopup>() is { } death) death.leaveBattle();
            // The raid has a defeat popup of its own type, so it is looked for separately; leaving
            // through it does the same job as for the ordinary one.
            if (Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.RaidDefeatPopup>() is { } raid) raid.leaveBattle();
            // After a defeat the streak panel's button comes first, and the plain continue is
            // pressed only when no such panel is active. This panel is not stored, so it is not
            // what the method returns.
            if (scene.Defeat?.StreakBonusPopup?.GetComponent<PvpStreakPanel>() is { ContinueButton.gameObject.ActiveInHierarchy: true } lost) lost.ContinueButton!.InvokeConfiguredAction();
            else if (scene.Defeat?.ContinueButton is { } next && next.gameObject.ActiveInHierarchy) next.InvokeConfiguredAction();
        }
        Assert.True(scene.Finished);
        return panel;
    }

    /// <summary>
    /// Makes a two-unit deck, the first in the back row, and returns the squad the deck itself
    /// holds. Only the first unit is hurt, so a test comparing health sees one wounded and one
    /// untouched unit.
    /// </summary>
    private Squad Deck(int hurt = 0)
    {
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK));
        deck.Squad.Slots.Add(_f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1));
        deck.Squad.Slots[0].CurrentHp -= hurt;
        GameState.Deck = deck;
        return deck.Squad;
    }

    /// <summary>
    /// Without a maxMana argument the key is left out of the record altogether rather than stored
    /// as null, which is the case of a server that sends no cap.
    /// </summary>
    private PvpPlayerData Opponent(bool map = false, object? maxMana = null) => new()
    {
        MapPvp = map,
        UserId = "opponent-7",
        playerData = maxMana == null ? new() { ["screenName"] = "Brannoc" } : new() { ["screenName"] = "Brannoc", ["maxMana"] = maxMana },
        battleStakes = new() { ["winHonorDelta"] = 12 },
        Squad = new Squad { Slots = { _f.Unit("e_3007_runewooddwarf_kni_c1_1", 1) } },
    };

    /// <summary>
    /// Builds a map node whose encounter carries its own squad with the given foe, enough for the
    /// scene to have a map fight to fall back on.
    /// </summary>
    private static MapNode EncounterNode(Slot foe)
    {
        var node = new MapNode { XPosition = 3, YPosition = 2, Type = MapNode.NODE_TYPE_ENCOUNTER };
        node.MapEncounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { foe } } };
        return node;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOpponentWinsOverTheMapsEncounterAndARaidRequest(bool mapFight)
    {
        Deck();
        var node = EncounterNode(_f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1));
        // All three sources of a fight are filled at once: the map node, the raid request and,
        // below, the opponent. Only the order in which the scene asks them decides the outcome.
        GameState.CrossSceneState.MapNodePlayerOn = node;
        GameState.CrossSceneState.RaidBattleRequested = Raid;
        var opponent = Opponent(mapFight);
        GameServices.Get<IPvp>().currentOpponent = opponent;
        var scene = Show(null);
        var engine = Assert.IsType<BattleRequest>(scene.Request).Engine;
        // The foe team must use the opponent's own squad object, not one taken from the node's
        // encounter or from the raid.
        Assert.Same(opponent.Squad, scene.Request.FoeTeam.Squad);
        Assert.Equal(mapFight, engine.IsMapPvpBattle);
        // A map opponent makes a battle that is both a map battle and a map PvP battle, but not a
        // plain PvP battle; any other opponent here gives just the opposite on all three flags.
        Assert.Equal(mapFight, engine.IsMapBattle);
        Assert.Equal(!mapFight, engine.IsPvpBattle);
        Assert.False(engine.IsRaidBattle);
        Assert.True(engine.ShowPlayerBuffAnimations);
        Assert.Equal("opponent-7", engine.ReportContext.OpponentUserId);
        Assert.Equal(PvpBattle.PVP_FOE_NAME, scene.Request.FoeTeam.PlayerFirstName);
        // The raid was not asked for by this fight: it waits.
        Assert.Equal(Raid, GameState.CrossSceneState.RaidBattleRequested);
    }

    /// <summary>
    /// The rows show which fact wins. No opponent gives no kind, a map opponent gives a map fight,
    /// and sparring wins over the event. With a PvP event running, a linked mission equal to the
    /// map's, here e_mission_fjord, gives a map event fight; with e_mission_other it is the
    /// opponent's EventPvp flag that separates event from arena. That flag alone, with no event
    /// running, still gives an arena fight.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, null, null)]
    [InlineData(true, false, "pvp", "e_mission_fjord", PvpKind.Map)]
    [InlineData(false, false, "pvp", "e_mission_fjord", PvpKind.MapEvent)]
    // While a PvP event runs, a rival the event's page chose makes an event fight; the arena's own stay the arena's.
    [InlineData(false, false, "pvp", "e_mission_other", PvpKind.Event, true)]
    [InlineData(false, false, "pvp", "e_mission_other", PvpKind.Arena)]
    [InlineData(false, true, "bounty", "e_mission_fjord", PvpKind.Sparring)]
    // A spar while a PvP event runs is still a spar, not an event fight.
    [InlineData(false, true, "pvp", "e_mission_other", PvpKind.Sparring, true)]
    [InlineData(false, false, null, null, PvpKind.Arena)]
    [InlineData(false, false, null, null, PvpKind.Arena, true)]
    public void TheOpponentMakesAMapEventOrArenaFightByWhatThePlayerIsIn(bool mapOpponent, bool sparring, string? eventType, string? linkedMission, PvpKind? kind,
        bool fromEventPage = false)
    {
        // With a null event type the primary event is left unset, so those rows test a player who
        // is in no event.
        var player = new GameObject(_f.S.Host, "Player").AddComponent<global::Kethrune.Player.Player>();
        if (eventType != null) player.PrimaryEvent = new Kethrune.Tests.Player.FakeEvent { EventType = eventType, LinkedMission = linkedMission };
        var map = new Map(GameContext.Of(GameServices.Registry)) { MissionName = "e_mission_fjord" };
        var opponent = kind == null ? null : Opponent(mapOpponent);
        if (opponent != null)
        {
            opponent.Sparring = sparring;
            opponent.EventPvp = fromEventPage;
        }
        Assert.Equal(kind, PvpBattle.KindOf(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, player, map, out _));
    }

    [Theory]
    [InlineData("", "map")]
    [InlineData(null, "map")]
    [InlineData(Raid, "raid")]
    [InlineData("e_raid_test", "refused")]
    [InlineData("../templates/e_raid_crypt_lord", "refused")]
    public void ARaidRequestIsConsumedAndFoughtOnlyWhenTheContentKnowsTheRaid(string? requested, string outcome)
    {
        var squad = Deck();
        GameState.CrossSceneState.MapNodePlayerOn = EncounterNode(_f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1));
        // The known raid goes through RaidBattle.Request, which must accept it and also prepares
        // the encounter read below. The other values are written straight into the shared state,
        // to see how the scene treats a request that did not come that way.
        if (requested == Raid) Assert.True(RaidBattle.Request(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid));
        else GameState.CrossSceneState.RaidBattleRequested = requested;
        // Read before the scene is shown, so the foe squad can be compared with the very encounter
        // the request prepared.
        var raidEncounter = GameState.CrossSceneState.OverrideEncounter;
        var scene = Show(null);
        // The request is used up in all outcomes, refused ones included, so it cannot start a raid
        // the next time a battle scene opens.
        Assert.True(string.IsNullOrEmpty(GameState.CrossSceneState.RaidBattleRequested));
        switch (outcome)
        {
            case "map":
                Assert.True(scene.Request!.Engine.IsMapBattle);
                Assert.False(scene.Request.Engine.IsRaidBattle);
                break;
            case "raid":
                var request = scene.Request!;
                Assert.True(request.Engine.IsRaidBattle);
                Assert.False(request.Engine.IsMapBattle);
                Assert.Equal(Raid, scene.RaidID);
                Assert.Same(((MapEncounter)raidEncounter!).Squad, request.FoeTeam.Squad);
                Assert.Same(squad, request.PlayerTeam.Squad);
                Assert.Equal("Crypt-Background1:Background1", scene.BackgroundShown);
                Assert.Equal("Haven-BattleBGM:music_combat_haven_loop_01", scene.combatMusic);
                Assert.Equal("e_encounter_raid_crypt_lord", request.Engine.CurrentEncounter!.EncounterTemplateId);
                break;
            // An unknown raid does not fall back to the map, although the node has an encounter
            // ready: the scene ends with no request and names raid as the refused mode.
            default:
                Assert.Null(scene.Request);
                Assert.Equal(BattleMode.Raid, scene.Refused);
                break;
        }
    }

    [Fact]
    public void OnlyTheRaidBossCarriesTheDamageDealtBeforeAndItKeepsOneHitPoint()
    {
        var squad = Deck();
        var raid = RaidBattle.RaidOf(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid)!;
        // The second number is a marker for the expected health: -1 means full, 1 means one hit
        // point left, and anything else means the maximum less the damage dealt before.
        foreach (var (before, left) in new[] { (0, -1), (100, 100), (100000, 1) })
        {
            // A new encounter is made on each pass because creating the battle lowers the boss's
            // health in the encounter's own slot; reusing it would carry damage into the next
            // case.
            var encounter = RaidBattle.EncounterOf(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), raid)!;
            var request = RaidBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid, encounter, squad, before)!;
            var boss = request.Engine.RaidBoss!;
            Assert.Same(encounter.Squad.Slots[0], boss);
            Assert.Equal(Slot.VISUAL_BOSS, boss.VisualTreatment);
            Assert.Equal(left < 0 ? boss.MaxHp : left == 1 ? 1 : boss.MaxHp - before, boss.CurrentHp);
            // The damage recorded is what the boss really lost, not what was passed in. With
            // 100000 the boss stops at 1, so the figure is its maximum less one.
            Assert.Equal(boss.MaxHp - boss.CurrentHp, request.Engine.RaidDamageInflicted);
            // The companions behind the first slot start unhurt, however large the earlier damage.
            Assert.All(encounter.Squad.Slots.Skip(1), s => Assert.Equal(s.MaxHp, s.CurrentHp));
            Assert.Equal(3, encounter.Squad.Slots.Count);
        }
    }

    [Fact]
    public void WithoutAnOpponentThreeLevelFiveKnightsStandInTheFrontRowFacingThePlayer()
    {
        var squad = Deck();
        var scene = Show(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null, squad, PvpKind.Arena));
        _f.S.Host.Step();
        var foes = scene.Engine!.FoeTeam!;
        Assert.Equal(PvpBattle.FAKE_FOE_NAME, foes.PlayerFirstName);
        Assert.Equal(3, foes.Slots.Count);
        Assert.Equal(3, foes.Squad!.Cards.Count);
        Assert.All(foes.Slots, s =>
        {
            Assert.Equal(PvpBattle.FAKE_FOE, s.TemplateId);
            Assert.Equal(5, s.Level);
            Assert.Equal(Squad.ORIENTATION_FRONT, s.RowPosition);
            // Direction is -1 for the foes and 1 for the player's units, so the two teams face
            // each other.
            Assert.Equal(-1, s.Direction);
            Assert.NotNull(s.BasicAttack);
            Assert.Equal(s.MaxHp, s.CurrentHp);
        });
        Assert.All(scene.Engine.PlayerTeam!.Slots, s => Assert.Equal(1, s.Direction));
        // The three knights share one template, so their entity ids must differ for them to be
        // told apart.
        Assert.Equal(3, foes.Slots.Select(s => s.EntityId).Distinct().Count());
    }

    /// <summary>
    /// A usable cap may be a number or numeric text: 12.0 gives 12 and "7" gives 7. Both 40000 and
    /// -40000 lie outside the signed sixteen-bit range of -32768 to 32767, and "lots" is no number;
    /// these, like a missing value, give the foe the player's own cap.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(12.0, false)]
    [InlineData("7", false)]
    [InlineData(40000.0, true)]
    [InlineData(-40000.0, true)]
    [InlineData("lots", true)]
    public void TheOpponentsManaCapIsASixteenBitNumberOrThePlayersOwn(object? maxMana, bool fallback)
    {
        using var log = new GameLogCapture();
        var squad = Deck();
        var opponent = Opponent(maxMana: maxMana);
        var request = PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, PvpKind.Arena)!;
        // The teams are read from the engine after this call, which fills them from the request
        // without any scene.
        request.Engine.SimulateBattle(request.PlayerTeam, request.FoeTeam);
        var foe = request.Engine.FoeTeam!;
        int expected = fallback ? request.Engine.PlayerTeam!.MaxMana : (int)Convert.ToDouble(maxMana, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, foe.MaxMana);
        // Only the cap comes from the opponent's record. Starting mana and the gain per turn come
        // from the tuning in all the cases.
        Assert.Equal(_f.Tuning.InitialRoundMana, foe.StartingMana);
        Assert.Equal(_f.Tuning.ManaPerTurn, foe.ManaInc);
        // The log must name the unusable value exactly when the fallback is taken, a missing key
        // included, and stay silent about it otherwise.
        Assert.Equal(fallback, log.Text.Contains("no usable \"maxMana\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("arena", true)]
    [InlineData("raid", false)]
    [InlineData("raid", true)]
    public void TheRostersHealthAfterTheFightIsWhatItWasBefore(string kind, bool strong)
    {
        var squad = Deck(hurt: 40);
        if (strong)
            foreach (var (id, i) in new[] { "e_3161_runewooddwarf_kni_m2_1", "e_3154_havenelf_war_m1_1", "e_3175_emberreachgoblin_clr_m2_1" }.Select((id, i) => (id, i)))
                squad.Slots.Add(_f.Unit(id, 3 + 2 * i));
        // Copied into a list at once, after the extra units have joined, because the slots
        // themselves change during the fight.
        var before = squad.Slots.Select(s => s.CurrentHp).ToList();
        // Cleared for a raid because a current opponent would win over the raid request.
        GameServices.Get<IPvp>().currentOpponent = kind == "arena" ? Opponent() : null;
        if (kind == "raid") Assert.True(RaidBattle.Request(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid));
        var scene = Show(null);
        _f.S.Host.Step();
        // The fight itself starts at full health.
        Assert.All(squad.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        LocalServerGame.PlayBattle(_f.S.Host, scene);
        PlayToTheEnd(scene);
        // Compares the health slot by slot in order, so neither the full health lent for the fight
        // nor the wounds taken in it may remain, whether won or lost.
        Assert.Equal(before, squad.Slots.Select(s => s.CurrentHp).ToList());
        // The opponent and the raid's override encounter are both dropped at the end, or the next
        // battle scene would pick the same fight again.
        Assert.Null(GameServices.Get<IPvp>().currentOpponent);
        if (kind == "raid") Assert.Null(GameState.CrossSceneState.OverrideEncounter);
        var engine = scene.Engine!;
        Assert.Equal(strong, engine.PlayerWon);
        var ending = engine.PlayerWon ? BattleEnding.Won : BattleEnding.Lost;
        // The expected destination is asked of the routing table by mode and ending, so this
        // checks that the scene follows the table, not what the table says.
        Assert.Equal(BattleRouting.For(BattleModes.Of(engine), ending), scene.Outcome.LastDestination);
    }

    /// <summary>
    /// Keeps only the event names, in the order counted, since the tests ask just whether a name
    /// was heard.
    /// </summary>
    private sealed class Counts : NoAnalytics
    {
        public readonly List<string> Heard = new();
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) => Heard.Add(eventName);
    }

    /// <summary>
    /// The message id is what turns an arena win into a revenge win: with "inbox-3" the count is
    /// Arena.Fight.RevengeWin, and without it Arena.Fight.Win.
    /// </summary>
    [Theory]
    [InlineData(PvpKind.Map, false, null, "PVPmap.Lose")]
    [InlineData(PvpKind.Arena, true, "inbox-3", "Arena.Fight.RevengeWin")]
    [InlineData(PvpKind.Arena, true, null, "Arena.Fight.Win")]
    [InlineData(PvpKind.Arena, false, null, "Arena.Fight.Lose")]
    public void AFightsEndIsCountedAndLeftAsItsKindSays(PvpKind kind, bool strongPlayer, string? message, string counted)
    {
        var counts = new Counts();
        GameServices.Register<IAnalytics>(counts);
        string[] mighty = { "e_3161_runewooddwarf_kni_m2_1", "e_3154_havenelf_war_m1_1", "e_3175_emberreachgoblin_clr_m2_1" };
        // Builds a squad of n units numbered 1, 3, 5 and so on. A strong squad takes a different
        // unit from the list for each place, so n may not exceed its three entries; a weak one
        // repeats the same goblin.
        Squad Of(int n, bool strong)
        {
            var squad = new Squad();
            for (int i = 0; i < n; i++) squad.Slots.Add(_f.Unit(strong ? mighty[i] : "e_3021_emberreachgoblin_clr_c1_1", 1 + 2 * i));
            return squad;
        }
        var squad = Of(strongPlayer ? 3 : 1, strongPlayer);
        var opponent = Opponent();
        // The winner is fixed by making the sides opposite: three strong units against one goblin,
        // or one goblin against three strong units.
        opponent.Squad = Of(strongPlayer ? 1 : 3, !strongPlayer);
        bool backToMap = false;
        GameServices.Get<IPvp>().currentOpponent = opponent;
        // Only the map fight gets a finished callback, which the test uses to see the return to
        // the map; the arena fight is checked by its routed destination instead.
        var scene = Show(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, kind, message: message, finished: kind == PvpKind.Map ? _ => backToMap = true : null));
        // The name plates are looked for only once the fight has begun, so the loop waits for
        // that, treating a null engine as not begun.
        for (int i = 0; i < 60 * 20 && scene.Engine?.hasBegun != true; i++) _f.S.Host.Step();
        // Both players' name plates stand over an arena fight once it opens, not over a map fight.
        var plate = scene.Hud!.OpponentUI;
        if (kind == PvpKind.Map) Assert.Null(plate);
        else Assert.Equal("Brannoc", plate!.Find("Name")!.GetComponent<Kethrune.UI.GameTextMesh>()!.text);
        LocalServerGame.PlayBattle(_f.S.Host, scene);
        PlayToTheEnd(scene);
        var engine = scene.Engine!;
        Assert.Equal(strongPlayer, engine.PlayerWon);
        Assert.Contains(counted, counts.Heard);
        // The reference taken at the start is kept so that the arena plate can be seen to be gone
        // when the fight is over.
        Assert.True(plate == null || !plate.IsAlive);
        if (kind == PvpKind.Map)
        {
            // A lost map fight plays the victory sequence in its defeat form and goes back to the map.
            Assert.False(scene.Outcome.Victory!.MapPvpWin);
            Assert.True(scene.Outcome.Victory.Finished);
            Assert.True(backToMap);
        }
        else Assert.Equal(BattleRouting.For(BattleMode.Arena, strongPlayer ? BattleEnding.Won : BattleEnding.Lost), scene.Outcome.LastDestination);
    }

    [Theory]
    // an arena win shows the coins at stake, the bonus widget and the streak panel, which ends it
    [InlineData(PvpKind.Arena, true, 30, false)]
    // a win bought back with a revive moves honor by the loss's stake and earns the honor count nothing
    [InlineData(PvpKind.Arena, true, 30, true)]
    // a map PvP win gives the stake's experience; a loss a third of it, rounded up, and no coins
    [InlineData(PvpKind.Map, true, 30, false)]
    [InlineData(PvpKind.Map, false, 10, false)]
    public void APvpVictoryPaysOutItsStakes(PvpKind kind, bool win, int xp, bool revived)
    {
        var curves = new Kethrune.Content.GrowthCurveManager();
        curves.init();
        ServiceLocator.GrowthCurveManager = curves;
        // The bonus widget's text is compared in English further down, so the English package is
        // loaded and chosen before the scene is shown.
        Kethrune.Core.LocalizationPackages.Fetch(Kethrune.Core.LocalizationPackages.PackageName(Kethrune.Core.LanguageCode.EN), Kethrune.Core.Language.LoadBundle);
        Kethrune.Core.Language.SwitchLanguage(Kethrune.Core.LanguageCode.EN);
        string[] mighty = { "e_3161_runewooddwarf_kni_m2_1", "e_3154_havenelf_war_m1_1" };
        var squad = new Squad();
        for (int i = 0; i < 2; i++) squad.Slots.Add(_f.Unit(win ? mighty[i] : "e_3021_emberreachgoblin_clr_c1_1", 1 + 2 * i));
        var opponent = Opponent(map: kind == PvpKind.Map);
        opponent.battleStakes = new() { ["goldReward"] = 40, ["xpReward"] = 28, ["winHonorDelta"] = 12, ["loseHonorDelta"] = -5 };
        // Replaces the experience stake set just above. The losing row needs 28, because a third
        // of it is 9.33 and rounds up to 10; the winning rows pay their 30 in full.
        opponent.battleStakes["xpReward"] = xp == 10 ? 28 : 30;
        opponent.Squad = new Squad { Slots = { _f.Unit(win ? "e_3021_emberreachgoblin_clr_c1_1" : "e_3161_runewooddwarf_kni_m2_1", 1) } };
        GameServices.Get<IPvp>().currentOpponent = opponent;
        var scene = Show(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, kind, finished: kind == PvpKind.Map ? _ => { } : null));
        for (int i = 0; i < 60 * 20 && scene.Engine?.hasBegun != true; i++) _f.S.Host.Step();
        // The revive is only marked on the engine, not played. That mark is enough for the win to
        // use the loss's honor stake.
        if (revived) scene.Engine!.RevivesUsed = 1;
        var counted = new CountedProgress();
        // Registered after the fight has begun but before it is played out, so the counter hears
        // what the victory adds.
        GameServices.Register<Kethrune.Contracts.IAchievementManager>(counted);
        LocalServerGame.PlayBattle(_f.S.Host, scene);
        // The server's answer pays the stake's coins on a win and, to each hero, the stake's experience and its kill
        // bonus: what the victory shows is that answer.
        m_answer = () => new Kethrune.Battle.Reports.PvpReportAnswer
        {
            Counted = true,
            Paid = win ? new() { [VictoryRewards.COIN] = 40 } : new(),
            Heroes = scene.Engine!.PlayerTeam!.Slots.Where(h => h.EntityId != null && h.EntityInstance?.GetComponent<Kethrune.Heroes.LevelUpComponent>() != null).ToDictionary(h => h.EntityId!, h =>
            {
                // The answer is built anew each time PlayToTheEnd publishes it, so the kill count
                // is the one at that moment. At a tenth per kill, a hero with two kills on a stake
                // of 30 gets a bonus of 6.
                int bonus = VictoryRewards.KillBonus(xp, h.KillCount, 0.1);
                // The preview is given stake and bonus together, so the level and the experience
                // within it match the sum the victory shows.
                var (level, inLevel, _) = h.EntityInstance!.GetComponent<Kethrune.Heroes.LevelUpComponent>()!.PreviewGrant(xp + bonus);
                return new Kethrune.Heroes.HeroPayAnswer(xp, bonus, true, true, level, inLevel);
            }),
        };
        var panel = PlayToTheEnd(scene);
        var victory = scene.Outcome.Victory!;
        Assert.Equal(win, scene.Engine!.PlayerWon);
        // The coins follow the result: the 40 at stake on a win, and no entry, read as 0, on a
        // loss.
        Assert.Equal(win ? 40 : 0, victory.RewardsShown.GetValueOrDefault(VictoryRewards.COIN));
        Assert.False(victory.RewardsShown.ContainsKey(VictoryRewards.XP_CRYSTAL));
        // Every hero of the fight's own team gets the stake's experience, and a tenth of it again for each kill.
        var heroes = scene.Engine.PlayerTeam!.Slots;
        // The count is checked as well, so no experience is shown for units outside the player's
        // team.
        Assert.Equal(heroes.Count, victory.XpShown.Count);
        Assert.All(heroes, h => Assert.Equal(xp + VictoryRewards.KillBonus(xp, h.KillCount, 0.1), victory.XpShown.GetValueOrDefault(h)));
        // Pins the tuning value to the 0.1 written into the expectations above; changing the
        // tuning fails here, where the reason is plain.
        Assert.Equal(0.1, _f.Tuning.KillBonusXp);
        if (kind == PvpKind.Arena)
        {
            Assert.Equal("PvP XP Bonus!", victory.XpBonusReward!.RewardTextMesh.text);
            Assert.NotNull(panel);
            // Revived at no honor, the loss's stake stops at zero.
            Assert.Equal(revived ? "0" : "+12", panel!.HonorDelta!.text);
            // The honor counter gains the 12 of a clean win. After a revive it gains nothing, even
            // though the fight was won.
            Assert.Equal(revived ? 0 : 12, counted.Progress.GetValueOrDefault("honor"));
        }
        else
        {
            Assert.Null(victory.XpBonusReward);
            Assert.Null(panel);
        }
    }

    [Fact]
    public void TheStakesLootIsTheCoinsOrTheValorWhichWins()
    {
        // Experience alone makes no loot: without coins or valor the result is null, not an empty
        // list of grants.
        Assert.Null(VictorySequence.StakesLoot(new() { ["xpReward"] = 5 }));
        var coins = VictorySequence.StakesLoot(new() { ["goldReward"] = 40 })!;
        Assert.Equal(40, Assert.Single(coins.Grants).Quantity);
        Assert.Equal(VictoryRewards.COIN, coins.Grants[0].EntityTemplateId);
        var both = VictorySequence.StakesLoot(new() { ["goldReward"] = 40, ["valorRewards"] = 7.8 })!;
        // Valor replaces the coins rather than joining them, and its fraction is cut off, so 7.8
        // with 40 coins at stake gives a single grant of 7 valor.
        Assert.Equal((VictoryRewards.VALOR, 7.0), (Assert.Single(both.Grants).EntityTemplateId, both.Grants[0].Quantity));
    }

    [Fact]
    public void TheOpponentRecordReadsTheServersReplyAndSaysWhenItIsIncomplete()
    {
        // Builds a reply in which either field can be missing. A null commander leaves the key
        // out, while an empty one sends it with no text, and both have to be treated as
        // incomplete.
        Dictionary<string, object?> Reply(bool screenName, string? commander) => new()
        {
            ["player"] = screenName ? new Dictionary<string, object?> { ["screenName"] = "Brannoc" } : new Dictionary<string, object?>(),
            ["deck"] = commander == null
                ? new Dictionary<string, object?> { ["id"] = "u-9", ["squad"] = new Dictionary<string, object?> { ["slots"] = new List<object?>() } }
                : new Dictionary<string, object?> { ["id"] = "u-9", ["commanderEntityId"] = commander, ["squad"] = new Dictionary<string, object?> { ["slots"] = new List<object?>() } },
            ["battleStakes"] = new Dictionary<string, object?> { ["winHonorDelta"] = 30 },
        };
        // A record is valid only with both a screen name and a commander. Without a screen name
        // the deck's id, u-9, is shown in its place, but the record still counts as incomplete.
        foreach (var (screenName, commander, name, valid) in new[] { (true, "c-1", "Brannoc", true), (false, "c-1", "u-9", false), (true, "", "Brannoc", false), (true, null, "Brannoc", false) })
        {
            // Starts with a guild already set, so the null asserted below proves that loading a
            // reply without one clears it.
            var record = new PvpPlayerData { Guild = new() };
            record.loadFromServerData(Reply(screenName, commander), false);
            Assert.Equal("u-9", record.UserId);
            Assert.Equal(name, record.ScreenName);
            Assert.Equal(valid, record.Valid);
            Assert.Null(record.Guild);
            Assert.Equal(30, Convert.ToInt32(record.battleStakes!["winHonorDelta"]));
        }
        using var log = new GameLogCapture();
        var empty = new PvpPlayerData();
        // A reply with no deck at all must not throw: it is logged and the record stays invalid.
        empty.loadFromServerData(new Dictionary<string, object?>(), false);
        Assert.Contains("Deckdata null for pvp playerData", log.Text);
        Assert.False(empty.Valid);
    }

    /// <summary>What the victory adds to the achievement counters, by counter.</summary>
    private sealed class CountedProgress : Kethrune.Contracts.IAchievementManager
    {
        public readonly Dictionary<string, double> Progress = new(StringComparer.Ordinal);
        public void InitAchievements() { }
        /// <summary>
        /// Adds each delta to the counter's running sum, starting from zero; valueWhenNew is
        /// ignored, so the test sees only what was added.
        /// </summary>
        public void UpdateAchievementProgress(string historyName, double delta, double valueWhenNew) => Progress[historyName] = Progress.GetValueOrDefault(historyName) + delta;
        public void CheckAchievement(string achievementId) { }
    }
}
