using Kethrune.App;
using Kethrune.Battle.Defeat;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A map battle lost on the first map after the tutorial opens the death popup: a revive the server refuses changes
/// nothing and says so; the starting token revives the team in the same battle, a second defeat buys a token with gems and revives again, and a third retreats; the server took both
/// tokens and the gems, and took the lost battle's report with its two revives. With KETHRUNE_SHOTS set, in a window
/// with pictures ("defeat-NN-*.png").
/// </summary>
[LongScenario]
public sealed class DefeatScenarioTests : IDisposable
{
    private const string Token = DeathPopup.REVIVE_TOKEN, Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game = new("kethrune-defeat-", () => CoreTestState.Reset());

    public DefeatScenarioTests()
    {
        // The first fight shows the squad's pre-battle casts, so that a revive is seen playing them again.
        foreach (var t in _game.Server.Content.Templates.Values)
            if ((string?)t["name"] == "e_map_m1_d1" && t["components"]?["Map"]?["Layout"]?["Nodes"] is System.Text.Json.Nodes.JsonArray nodes)
                nodes.OfType<System.Text.Json.Nodes.JsonObject>().First(n => (string?)n["type"] == "encounter")["showPlayerBuffs"] = true;
    }

    public void Dispose() => _game.Dispose();

    private void SetServerTokens(double count)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT state_json FROM player_state;";
        var state = System.Text.Json.Nodes.JsonNode.Parse((string)read.ExecuteScalar()!)!.AsObject();
        state["wallet"]![Token] = count;
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE player_state SET state_json = $v;";
        write.Parameters.AddWithValue("$v", state.ToJsonString());
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    [Fact]
    public void ALostBattleIsRevivedWithATokenThenWithGemsAndLeftByRetreat()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("defeat-");
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        // The first map after the tutorial: its battles are the player's own, with the skip on the bar.
        GameState.CrossSceneState.ScenarioRequested = "e_map_m1_d1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        bool AtRest() => scenes.ActiveScene == DungeonExplorerScene.NAME && scenes.getScene(DungeonExplorerScene.NAME) is DungeonExplorerScene
        {
            Rendered: true, m_isTokenMoving: false, EnteringCombat: false, CurrentNode: not null,
        };
        p.Until(AtRest, "the board", 30);
        var board = (DungeonExplorerScene)scenes.getScene(DungeonExplorerScene.NAME)!;
        for (int moves = 0; scenes.ActiveScene != BattleScene.NAME && moves < 20; moves++)
        {
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            p.Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME, "the move", 20);
        }
        var battle = LocalServerGame.BattleOpened(host);
        var engine = battle.Engine!;
        double gems = GameState.Player!.GetResourceValue(Gems);
        Assert.Equal(1, GameState.Player.GetResourceValue(Token));

        DeathPopup LoseBySkipping()
        {
            while (!engine.hasEnded)
            {
                p.Until(() => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
                if (engine.hasEnded) break;
                if (Kethrune.UI.SpotlightMaskPopup.ActiveInstance != null && LocalServerGame.TapSpotlight(host, p.Input)) continue;
                Assert.True(battle.AbilityBar!.SkipTurnButton!.gameObject.ActiveInHierarchy, "bar " + battle.AbilityBar.gameObject.ActiveInHierarchy + " ftue " + engine.IsFTUEBattle + " " + engine.CurrentEncounter?.EncounterTemplateId);
                p.Tap(battle.AbilityBar!.SkipTurnButton!.gameObject);
                p.Wait(0.2f);
            }
            Assert.False(engine.PlayerWon);
            p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>() != null, "the death popup", 10);
            return Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>()!;
        }

        void Revived(string step)
        {
            p.Until(() => !engine.hasEnded && Kethrune.UI.PopupManager.Instance.GetShownPopup<DeathPopup>() == null, "the revive", 20);
            Assert.All(engine.PlayerTeam!.Slots, u => Assert.Equal(u.MaxHp, u.CurrentHp));
            // The commander's rally is cast again on the stage, one cast after another, before the player's turn.
            var casts = new List<Kethrune.Rules.BattleSequence>();
            bool shot = false;
            var deadline = LocalServerGame.Deadline(30);
            while (engine.RevivalCastsPlaying)
            {
                Assert.True(DateTime.UtcNow < deadline, "the revive's casts never finished");
                Assert.Null(engine.CurrentTeam);
                if (engine.m_CurrentSequence is { Finished: false } seq && !casts.Contains(seq))
                {
                    Assert.True(seq.IsSpecial);
                    casts.Add(seq);
                }
                if (!shot && casts.Count > 0)
                {
                    p.Wait(0.3f);
                    p.Shot(step + "-casting");
                    shot = true;
                }
                host.Step();
            }
            Assert.NotEmpty(casts);
            Assert.Contains(engine.PlayerTeam!.Slots, u => u.ActiveBuffs.Count > 0);
            Assert.Same(engine.PlayerTeam, engine.CurrentTeam);
            Assert.True(battle.AbilityBar!.gameObject.ActiveInHierarchy);
            Assert.DoesNotContain(p.Texts(), t => t.Contains("Defeat", StringComparison.Ordinal));
            p.Wait(1.6f);
            p.Shot(step);
        }

        // The first defeat: the starting token shows and revives.
        var popup = LoseBySkipping();
        p.Wait(0.6f);
        // The popup's title tells the defeat, once: the stage's own shout of it has gone.
        Assert.Single(p.Texts(), t => t.StartsWith(Kethrune.Core.QZ.Loc("battle_defeat"), StringComparison.Ordinal));
        Assert.True(popup.reviveTokensBG!.ActiveInHierarchy);
        Assert.Contains("1 available", p.Texts());
        p.Shot("death-popup-with-a-token");
        // The server holds no token (spent elsewhere): the revive is refused, said so, and nothing changes.
        SetServerTokens(0);
        p.Tap(popup.gameObject.Find("PVEOptions/ReviveButton")!);
        p.Until(() => !popup.RevivePending && popup.LastRefusal != null, "the refusal", 20);
        p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.UI.OKPopupBehavior>() != null, "the refusal's message", 5);
        Assert.True(engine.hasEnded);
        Assert.Equal(1, GameState.Player.GetResourceValue(Token));
        var refusal = Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.UI.OKPopupBehavior>()!;
        Assert.Contains("refused", refusal.BodyText, StringComparison.Ordinal);
        p.Tap(refusal.OkButtonGO!);
        p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.UI.OKPopupBehavior>() == null, "the message closed", 5);
        SetServerTokens(1);
        p.Tap(popup.gameObject.Find("PVEOptions/ReviveButton")!);
        Revived("revived-with-a-token");
        Assert.Equal(0, GameState.Player.GetResourceValue(Token));

        // The second: no token, so the gem purchase of one opens; bought, the battle is revived without a second tap.
        popup = LoseBySkipping();
        p.Wait(0.6f);
        Assert.False(popup.reviveTokensBG!.ActiveInHierarchy);
        p.Tap(popup.gameObject.Find("PVEOptions/ReviveButton")!);
        p.Until(() => Kethrune.UI.PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() != null, "the token's purchase", 5);
        var buy = Kethrune.UI.PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()!;
        p.Wait(0.3f);
        Assert.Equal(20, buy.PremiumCurrencyRequired);
        p.Shot("a-token-for-gems");
        p.Tap(buy.OkButtonGO!);
        Revived("revived-with-gems");
        Assert.Equal(gems - 20, GameState.Player.GetResourceValue(Gems));

        // The third: retreat; with nothing collected the battle is left at once for the world map.
        popup = LoseBySkipping();
        p.Wait(0.6f);
        p.Tap(popup.gameObject.Find("PVEOptions/RetreatButton")!);
        p.Until(() => scenes.ActiveScene == "WorldMapScene", "the world map", 40);
        Assert.Equal(2, engine.RevivesUsed);
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the reports", 40);
        // The server took the lost battle's report with both revives, and the two tokens and the gems.
        Assert.DoesNotContain(_game.Server.RecentWarnings(), w => w.Contains("reportPveResults", StringComparison.Ordinal) || w.Contains("usePotion", StringComparison.Ordinal));
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        var wallet = System.Text.Json.Nodes.JsonNode.Parse((string)command.ExecuteScalar()!)!["wallet"]!;
        Assert.Equal(0, (double)wallet[Token]!);
        Assert.Equal(gems - 20, (double)wallet[Gems]!);
    }
}
