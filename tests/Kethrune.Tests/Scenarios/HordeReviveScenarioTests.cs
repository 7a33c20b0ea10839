using Kethrune.App;
using Kethrune.Battle.Defeat;
using Kethrune.Battle.Scene;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.WorldMap;
using Kethrune.Events.HordeScreens;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A skirmish's first wave lost: the death popup opens instead of the run's end; the revive token is taken by the
/// server and the squad fights on inside the same wave, whose report (with its revive) the server fights again and
/// accepts. A second loss of the same wave with no token left retreats, and the run ends through the horde HUD.
/// With KETHRUNE_SHOTS set, in a window with pictures ("horde-revive-NN-*.png").
/// </summary>
[LongScenario]
public sealed class HordeReviveScenarioTests : IDisposable
{
    private const string Mission = "e_mission_skirmish_ruins", MapName = "e_map_skirmish_ruins";
    private readonly LocalServerGame _game = new("kethrune-horde-revive-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private long ServerNumber(string expression)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The run and its fought waves are parts of their own, put back in the record here.
        command.CommandText = "SELECT " + expression + """
             FROM (SELECT json_set(state_json,
                '$.hordeState', json((SELECT part_json FROM player_parts WHERE part = 'hordeState')),
                '$.hordeReplay', json((SELECT part_json FROM player_parts WHERE part = 'hordeReplay'))) AS state_json FROM player_state);
            """;
        return Convert.ToInt64(command.ExecuteScalar() ?? -1, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void ALostWaveIsRevivedWithATokenAndItsReplayAcceptsTheRevive()
    {
        // Past the tutorial, so the commander has fought and the bar with its skip shows.
        _game.WalkTutorialMapThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, " +
                                  "'$.counters.e_mission_ftue_complete', 1, '$.counters.e_map_m1_d1_complete', 1, '$.wallet." + DeathPopup.REVIVE_TOKEN + "', 1);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        using var p = new ScenarioDriver("horde-revive-");
        var host = p.Host;
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName is "TownScene" or WorldMapScene.NAME && ServiceLocator.LoadingScreen is { IsOpen: true }, 90);
        if (Scenes.ActiveScene != WorldMapScene.NAME) Scenes.showScene(WorldMapScene.NAME);
        LocalServerGame.StepUntil(host, () => Scenes.getScene(WorldMapScene.NAME) is WorldMapScene { MissionsPlaced: true } && ServiceLocator.LoadingScreen!.IsOpen, 60);
        var details = SkirmishDetailsPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), Mission, MapName);
        LocalServerGame.StepUntil(host, () => details.OKButton!.gameObject.ActiveInHierarchy, 10);
        details.OKButton!.InvokeConfiguredAction();
        var battle = LocalServerGame.BattleOpened(host, 60);
        var engine = battle.Engine!;
        Assert.Equal(1, GameState.Player!.GetResourceValue(DeathPopup.REVIVE_TOKEN));

        DeathPopup LoseBySkipping()
        {
            p.Until(() => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false } || engine.hasEnded, "the wave's opening", 60);
            while (!engine.hasEnded)
            {
                p.Until(() => engine.hasEnded || engine.AwaitingPlayerInput, "the player's turn (auto " + engine.AutoBattle + ", bar " + battle.AbilityBar?.gameObject.ActiveInHierarchy + ")", 20);
                if (engine.hasEnded) break;
                p.Until(() => engine.hasEnded || battle.AbilityBar!.SkipTurnButton!.gameObject.ActiveInHierarchy, "the skip (bar " + battle.AbilityBar?.gameObject.ActiveInHierarchy + ", tap " + battle.Input!.CanProcessBattleCharacterTap() + ")", 10);
                if (engine.hasEnded) break;
                p.Tap(battle.AbilityBar!.SkipTurnButton!.gameObject);
                p.Wait(0.2f);
            }
            Assert.False(engine.PlayerWon);
            p.Until(() => PopupManager.Instance.GetShownPopup<DeathPopup>() != null, "the death popup", 10);
            return PopupManager.Instance.GetShownPopup<DeathPopup>()!;
        }

        var popup = LoseBySkipping();
        p.Wait(0.6f);
        // The run has not ended: its end results wait for the popup's answer.
        Assert.False(battle.HordeEndState);
        Assert.True(popup.PVEOptions!.ActiveInHierarchy);
        Assert.Contains("1 available", p.Texts());
        p.Shot("death-popup");
        p.Tap(popup.gameObject.Find("PVEOptions/ReviveButton")!);
        p.Until(() => !engine.hasEnded && PopupManager.Instance.GetShownPopup<DeathPopup>() == null, "the revive", 20);
        Assert.All(engine.PlayerTeam!.Slots, u => Assert.Equal(u.MaxHp, u.CurrentHp));
        Assert.False(battle.isHordeRoundEnded);
        Assert.Equal(0, GameState.Player.GetResourceValue(DeathPopup.REVIVE_TOKEN));
        Assert.Equal(0, ServerNumber("json_extract(state_json, '$.wallet." + DeathPopup.REVIVE_TOKEN + "')"));
        Assert.Equal(1, ServerNumber("json_extract(state_json, '$.hordeState.revivesPaid')"));
        p.Wait(1.6f);
        p.Shot("revived");

        // Won on auto after the revive: the server's fight of the wave takes the paid revive and is won too.
        LocalServerGame.PlayBattle(host, battle, 120);
        Assert.True(engine.PlayerWon, "the revived wave was lost");
        LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted >= 2, 60);
        LocalServerGame.StepUntilEventsSettled(host, 30);
        Assert.DoesNotContain(_game.Server.RecentWarnings(), w => w.Contains("endHordeEncounter", StringComparison.Ordinal));
        Assert.Equal(1, ServerNumber("json_extract(state_json, '$.hordeState.wavesWon')"));
        Assert.Equal(1, ServerNumber("json_extract(state_json, '$.hordeReplay.waves[0].revives')"));
        Assert.Equal(-1, ServerNumber("coalesce(json_extract(state_json, '$.hordeState.revivesPaid'), -1)"));

        // Wave 2 lost with no token: retreat, and the run ends through the horde HUD rather than the map's confirmation.
        LocalServerGame.StepUntil(host, () => !battle.CharsWalking && !battle.isHordeRoundEnded, 60);
        popup = LoseBySkipping();
        p.Wait(0.6f);
        Assert.False(popup.reviveTokensBG!.ActiveInHierarchy);
        p.Tap(popup.gameObject.Find("PVEOptions/RetreatButton")!);
        p.Until(() => battle.HordeEndState || Scenes.ActiveScene != BattleScene.NAME, "the run's end", 30);
        Assert.Null(PopupManager.Instance.GetShownPopup<DeathPopup>());
        p.Wait(1f);
        p.Shot("retreated");
    }
}
