/*
 * Drives a battle scene against another player and checks what stands between the walk-in and the
 * first turn. Each test puts a deck in GameState, shows a scene through BattleFixture, then steps
 * the host by hand and presses buttons through Press. Map and map event fights must hold at their
 * panel until a choice is made, while arena and sparring fights must open without one. The
 * analytics double registered in the constructor records what was counted, and its strings are
 * matched exactly. The last test needs no scene: it checks how a stakes record becomes the rows
 * shown.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Heroes;
using Kethrune.Pvp;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>The panels before a map or event fight against another player: the fight waits behind them until Battle or Flee.</summary>
public sealed class PvpPanelTests : IDisposable
{
    private const string PvpEvent = "e_events_pvp_test";
    private readonly BattleFixture _f = new(5);
    private readonly Heard _heard = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture is already built when the recorder
    /// is registered, and the scenes shown later report to it.
    /// </summary>
    public PvpPanelTests() => GameServices.Register<IAnalytics>(_heard);

    public void Dispose()
    {
        // GameState is static and outlives the test object, so the player set by InPvpEvent is
        // taken out before the fixture goes.
        GameState.Player = null;
        _f.Dispose();
    }

    /// <summary>
    /// Turns both kinds of report into plain strings in one list, in the order heard. A purchase
    /// becomes "buy", item, currency, amount and quantity, so a test can match it whole; the
    /// breakdown arguments of Count are dropped.
    /// </summary>
    private sealed class Heard : NoAnalytics
    {
        public readonly List<string> Events = new();
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) => Events.Add(eventName);
        public override void Purchase(string item, string currency, int amount, int quantity) => Events.Add($"buy {item} {currency} {amount} {quantity}");
    }

    /// <summary>
    /// Puts a one-unit deck in GameState and returns that deck's own squad, so a test sees the
    /// changes a fight makes to it. The hurt amount comes off the unit's current health only,
    /// leaving its maximum as the yardstick.
    /// </summary>
    private Squad Deck(int hurt = 0)
    {
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 1));
        deck.Squad.Slots[0].CurrentHp -= hurt;
        GameState.Deck = deck;
        return deck.Squad;
    }

    private PvpPlayerData Opponent(bool map) => new()
    {
        MapPvp = map,
        UserId = "opponent-7",
        playerData = new() { ["screenName"] = "Brannoc" },
        Guild = new() { ["GuildName"] = "Iron Wolves" },
        battleStakes = new() { ["goldReward"] = 900, ["xpReward"] = 40, ["winHonorDelta"] = 12 },
        Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } },
    };

    /// <summary>A player in a running PvP event that belongs to a map, as the event screens leave it.</summary>
    private void InPvpEvent()
    {
        // The template has to be added before the lookup by name below, which takes the player's
        // primary event from it.
        _f.S.Add("{\"name\": \"" + PvpEvent + "\", \"tags\": [\"worldEvents\"], \"components\": {\"Events\": {\"eventType\": \"pvp\", \"linkedMission\": \"e_mission_fjord\"}}}");
        var player = new GameObject(_f.S.Host, "Player").AddComponent<global::Kethrune.Player.Player>();
        player.Events[PvpEvent] = new() { ["status"] = "active" };
        player.PrimaryEvent = _f.S.Templates.getEntityTemplateByName(PvpEvent)!.GetComponent<EventsComponent>();
        GameState.Player = player;
    }

    /// <summary>
    /// Fails when the button is missing or hidden, so a test cannot press what a player could not
    /// see. The action is invoked directly, without a tap or a camera.
    /// </summary>
    private static void Press(GameObject? button)
    {
        Assert.True(button is { ActiveInHierarchy: true }, "the button is not on show");
        button!.GetComponent<GameButton>()!.InvokeConfiguredAction();
    }

    /// <summary>
    /// Waits by the scene's own clock rather than by counting steps. The cap of 3,600 steps keeps a
    /// clock that stands still from hanging the test; in that case it returns early and the
    /// following assertions decide.
    /// </summary>
    private void StepSeconds(BattleScene scene, double seconds)
    {
        double until = scene.Now + seconds;
        for (int i = 0; i < 60 * 60 && scene.Now < until; i++) _f.S.Host.Step();
    }

    [Theory]
    [InlineData(PvpKind.Map, "PVPmap.Start")]
    [InlineData(PvpKind.MapEvent, "PVPevent.Start")]
    public void TheFightWaitsBehindItsPanelAndOpensAMomentAfterBattle(PvpKind kind, string started)
    {
        var squad = Deck();
        var opponent = Opponent(kind == PvpKind.Map);
        // The map case passes no request to ShowScene, so the scene has to find its opponent here,
        // and it must be set first.
        GameServices.Get<IPvp>().currentOpponent = opponent;
        BattleScene scene;
        if (kind == PvpKind.Map) scene = _f.ShowScene(null);
        else
        {
            InPvpEvent();
            // A fight on the event's own map is set up without its event.
            scene = _f.ShowScene(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, kind));
            Assert.Equal(PvpEvent, scene.Request!.Engine.CurrentEvent);
        }
        var engine = scene.Request!.Engine;
        GameObject panel = kind == PvpKind.Map ? scene.MapPvpSceneElements!.gameObject : scene.EventPvpSceneElements!.gameObject;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("Brannoc", panel.Find("OpponentContainer/NamePlate/Name")!.GetComponent<GameTextMesh>()!.text);
        Assert.Equal("Iron Wolves", panel.Find("OpponentContainer/NamePlate/GuildBanner")!.GetComponent<GameTextMesh>()!.text);

        // Long after the walk-in the fight has neither its banner nor its first turn.
        StepSeconds(scene, 8);
        // The intro has started but is not done: the scene is holding at the panel, not merely
        // slow to load.
        Assert.True(scene.IntroStarted);
        Assert.False(scene.IntroDone);
        Assert.False(engine.hasBegun);
        Assert.False(scene.Banner!.gameObject.ActiveSelf);
        Assert.DoesNotContain(started, _heard.Events);
        // The opponent's record names no commander: the map panel shows only the player's, and the event panel's
        // sides come in without waiting for a commander that will not stand.
        if (kind == PvpKind.Map)
            Assert.Equal((true, false), (scene.MapPvpSceneElements!.MyCommanderPortrait != null, scene.MapPvpSceneElements.OppCommanderPortrait != null));
        else Assert.True(scene.EventPvpSceneElements! is { SlidIn: true, OppCommander: null, MyCommander: null });

        var button = kind == PvpKind.Map ? scene.MapPvpSceneElements!.BattleButton : scene.EventPvpSceneElements!.BattleButton;
        // The button was fetched beforehand because the panel is hidden by this press, and the
        // same button is used again below.
        Press(button);
        double pressed = scene.Now;
        // A second press reaching the hidden panel starts nothing more.
        button!.GetComponent<GameButton>()!.InvokeConfiguredAction();
        Assert.False(panel.ActiveInHierarchy);
        // Single rather than Contains: the second press went straight to the action, past the
        // visibility check in Press, and must not count another start or spend more energy.
        Assert.Single(_heard.Events, started);
        if (kind == PvpKind.Map) Assert.Single(_heard.Events, "buy pvp_map_match e_resource_pvp_energy 1 1");
        Assert.False(engine.PlayerFled);

        // The two waits bracket the delay: 0.05 seconds before it the banner is still hidden, and
        // about 0.05 seconds after it the banner stands, with the first turn still to come.
        StepSeconds(scene, BattleScene.PVP_FIGHT_INTRO_DELAY - 0.05);
        Assert.False(scene.Banner.gameObject.ActiveSelf);
        StepSeconds(scene, 0.1);
        Assert.True(scene.Banner.gameObject.ActiveSelf);
        Assert.False(engine.hasBegun);
        for (int i = 0; i < 60 * 10 && engine.CurrentTeam == null; i++) _f.S.Host.Step();
        Assert.True(engine.hasBegun);
        Assert.NotNull(engine.CurrentTeam);
        // The first turn may not come before the delay has passed, nor later than five seconds
        // after the press.
        Assert.InRange(scene.Now - pressed, BattleScene.PVP_FIGHT_INTRO_DELAY, 5);
        // Checks both directions at once: the event's name is on the engine for the map event
        // fight and absent from the plain map fight.
        Assert.Equal(PvpEvent == engine.CurrentEvent, kind == PvpKind.MapEvent);
    }

    // The boost is the server's to sell: the device asks once and waits; a refusal is told and leaves the tokens,
    // the panel and the fight as they were; the server's yes sets the tokens it holds and starts the fight boosted.
    [Fact]
    public void TheBoostIsAskedOfTheServerARefusalChangesNothingAndItsYesStartsTheFightBoosted()
    {
        const string Token = PreEventPvpCombatSceneElements.BATTLE_TOKEN;
        var squad = Deck();
        var opponent = Opponent(false);
        GameServices.Get<IPvp>().currentOpponent = opponent;
        InPvpEvent();
        _f.S.Add("{\"name\": \"" + Token + "\", \"tags\": [\"resource\"], \"components\": {\"Resource\": {\"Storage\": \"wallet\", \"PremiumConversionRate\": 10}}}");
        // With 7 tokens and a cost of 3, two whole packs are available and one token is left over,
        // which is the 2 asserted below.
        GameState.Player!._setResourceRaw(Token, 7);
        _f.Tuning.megaBattleCost = 3;
        var sent = new List<Kethrune.Net.BaseTransaction>();
        // Replaces the static write call with one that only collects the transactions. Nothing
        // answers them, so the test plays the server by calling their handlers itself. The finally
        // block puts the normal channels back, or later tests would write into this list.
        global::Kethrune.Player.PlayerTransactions.Calls = global::Kethrune.Player.PlayerTransactions.Calls with { Write = sent.Add };
        try
        {
            var scene = _f.ShowScene(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, PvpKind.MapEvent));
            var panel = scene.EventPvpSceneElements!;
            var engine = scene.Request!.Engine;
            StepSeconds(scene, 3);
            Assert.Equal(2, panel.PacksAvailable);
            Press(panel.BoostButton);
            Press(panel.BoostButton);
            // While the first request is unanswered, neither another boost press nor the battle
            // button may do anything: one transaction is sent and the panel stays without a
            // choice.
            Press(panel.BattleButton);
            var refused = Assert.IsType<PvPEventBoostTransaction>(Assert.Single(sent));
            refused.FailureMessage = "Not enough " + Token;
            refused.onHandleFailure();
            StepSeconds(scene, 2);
            Assert.Equal(7, GameState.Player.GetResourceValue(Token));
            Assert.False(engine.UsedEventPvpBoost || engine.hasBegun || panel.Chosen);
            Assert.NotNull(panel.BoostRefusal);
            Assert.True(PopupManager.Instance.CurrentPopup is OKPopupBehavior);
            // The popup is closed before going on; the boost button must still be on show, since
            // the next Press requires it.
            PopupManager.Instance.CurrentPopup!.Close();
            Assert.True(panel.BoostButton!.ActiveInHierarchy && panel.gameObject.ActiveInHierarchy);

            Press(panel.BoostButton);
            var bought = Assert.IsType<PvPEventBoostTransaction>(sent[1]);
            // The reply carries the new balance, not the price: the wallet is set to 4, and 4
            // tokens at 3 each leave one pack.
            bought.onHandleSuccess(new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { [Token] = 4.0 } });
            Assert.Equal((4.0, 1), (GameState.Player.GetResourceValue(Token), panel.PacksAvailable));
            // The tokens change as soon as the answer is handled, but the boost itself reaches the
            // engine only later, within the two seconds stepped next.
            Assert.False(engine.UsedEventPvpBoost);
            StepSeconds(scene, 2);
            Assert.True(engine.UsedEventPvpBoost && panel.Chosen);
            Assert.Contains("Event.PVP.MegaUse.0", _heard.Events);
            Assert.Single(_heard.Events, "PVPevent.Fight");
            // The refused request and the accepted one are the only two sent; starting the fight
            // adds none.
            Assert.Equal(2, sent.Count);
        }
        finally { global::Kethrune.Player.PlayerTransactions.Calls = global::Kethrune.Player.PlayerCalls.Channels; }
    }

    [Theory]
    [InlineData(PvpKind.Arena)]
    [InlineData(PvpKind.Sparring)]
    public void AnArenaFightHasNoPanelAndOpensOnItsOwn(PvpKind kind)
    {
        var squad = Deck();
        var scene = _f.ShowScene(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Opponent(false), squad, kind));
        // The engine may still be null in the first steps, so the comparison with true keeps
        // stepping both then and while the fight has not begun.
        for (int i = 0; i < 60 * 20 && scene.Engine?.hasBegun != true; i++) _f.S.Host.Step();
        Assert.True(scene.Engine!.hasBegun);
        Assert.Null(scene.MapPvpSceneElements);
        Assert.Null(scene.EventPvpSceneElements);
        // Looks in the scene's objects as well as at the two properties, so a panel that was built
        // but not assigned would also be caught.
        Assert.Null(scene.gameObject.Find(PreMapPvpCombatSceneElementsBehavior.TEMPLATE_NAME));
        Assert.Null(scene.gameObject.Find(PreEventPvpCombatSceneElements.TEMPLATE_NAME));
        Assert.DoesNotContain("PVPmap.Start", _heard.Events);
    }

    [Fact]
    public void FleeingTheMapPanelReportsTheFlightAndGivesTheSquadItsWoundsBack()
    {
        var squad = Deck(hurt: 30);
        // Taken after the 30 points are off, so this is the wounded value that has to come back,
        // not the maximum.
        int before = squad.Slots[0].CurrentHp;
        bool left = false;
        var opponent = Opponent(true);
        GameServices.Get<IPvp>().currentOpponent = opponent;
        var scene = _f.ShowScene(PvpBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), opponent, squad, PvpKind.Map, finished: _ => left = true));
        StepSeconds(scene, 3);
        // The fight lends the squad full health while it lasts. Without this check the final
        // comparison would also pass if the health had never been touched.
        Assert.Equal(squad.Slots[0].MaxHp, squad.Slots[0].CurrentHp);
        Press(scene.MapPvpSceneElements!.FleeButton);
        var engine = scene.Engine!;
        Assert.True(engine.PlayerFled);
        Assert.False(engine.hasBegun);
        // Fleeing ends the scene and calls the finished callback during the press itself; no step
        // is run in between.
        Assert.True(scene.Finished && left);
        Assert.Equal(before, squad.Slots[0].CurrentHp);
        Assert.Contains("PVPmap.Flee", _heard.Events);
        Assert.DoesNotContain("PVPmap.Start", _heard.Events);
        Assert.False(scene.MapPvpSceneElements.IsAlive);
    }

    /// <summary>
    /// Rows come out in a fixed order whatever the record's order: coins, experience, valor, then
    /// the two honor changes. A zero drops coins and experience but keeps the other three. The text
    /// "40" counts as a number, while "lots", null and true do not, and an unknown key such as
    /// streakBonus is passed over. So 1250.0 shows as 1,250 and a win delta of 12 as +12, but a
    /// delta of 0 has no sign.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("{\"winHonorDelta\": 12, \"goldReward\": 1250.0, \"loseHonorDelta\": -4}", "goldReward=1,250 winHonorDelta=+12 loseHonorDelta=-4")]
    [InlineData("{\"xpReward\": \"40\", \"valorRewards\": 2.5, \"streakBonus\": 3}", "xpReward=40 valorRewards=2.5")]
    [InlineData("{\"goldReward\": \"lots\", \"xpReward\": null, \"valorRewards\": true, \"winHonorDelta\": 0}", "winHonorDelta=0")]
    [InlineData("{\"goldReward\": 0, \"xpReward\": 0.0, \"valorRewards\": 0, \"winHonorDelta\": 0, \"loseHonorDelta\": 0}", "valorRewards=0 winHonorDelta=0 loseHonorDelta=0")]
    public void OnlyTheStakesTheRecordHasShowAndANonNumberIsLeftOut(string stakes, string shown)
    {
        var rows = PvpPanelLayout.PresentStakes(Json.ParseObject(stakes));
        Assert.Equal(shown, string.Join(" ", rows.Select(r => r.Stake.Key + "=" + r.Value)));
    }
}
