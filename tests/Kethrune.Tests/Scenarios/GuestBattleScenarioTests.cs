using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The first mission's first encounter brings a guest: it walks in beside the commander, fights with the squad, and
/// the server, fighting the battle again with the guest, takes the won battle's report. With KETHRUNE_SHOTS set, in
/// a window ("guest-NN-*.png").
/// </summary>
public sealed class GuestBattleScenarioTests : IDisposable
{
    private const string Guest = "e_3007_runewooddwarf_kni_c1_1";
    private readonly LocalServerGame _game;

    public GuestBattleScenarioTests()
    {
        _game = new LocalServerGame("kethrune-guest-", () => CoreTestState.Reset());
        foreach (var t in _game.Server.Content.Templates.Values)
            if ((string?)t["name"] == "e_map_m1_d1" && t["components"]?["Map"]?["Layout"]?["Nodes"] is JsonArray nodes)
            {
                var first = nodes.OfType<JsonObject>().First(n => (string?)n["type"] == "encounter");
                first["guests"] = new JsonArray(new JsonObject { ["Name"] = Guest, ["Level"] = 2 });
            }
    }

    public void Dispose() => _game.Dispose();

    private JsonObject StoredRun()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT map_json FROM map_runs;";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    [Fact]
    public void TheGuestWalksInFightsBesideTheSquadAndTheServerTakesTheBattle()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("guest-");
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        int squad = GameState.Deck!.Squad!.Slots.Count;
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
        BattleScene? Shown() => scenes.ActiveScene == BattleScene.NAME ? scenes.getScene(BattleScene.NAME) as BattleScene : null;
        // Watched from the scene's first frames: the walk-in comes before the fight begins.
        p.Until(() => Shown() is { } b && b.Engine?.PlayerTeam?.Slots.Count == squad + 1 && b.ViewOf(b.Engine.PlayerTeam.Slots[^1]) != null, "the guest to join", 30);
        var battle = Shown()!;
        var guest = battle.Engine!.PlayerTeam!.Slots[^1];
        Assert.True(guest.Minion);
        Assert.Equal((Guest, 2), (guest.TemplateId, guest.Level));
        var view = battle.ViewOf(guest)!;
        // Caught on its way in: left of its place, the fight not yet open.
        p.Until(() => battle.IntroDone || battle.IntroStarted && view.X < guest.HomeX - 100, "the fight's start", 30);
        Assert.False(battle.IntroDone, "the fight opened without the guest walking in ");
        // Half-way in, past the shade the battle opens behind.
        p.Until(() => battle.IntroDone || view.X > guest.HomeX - 200, "the guest half-way in", 20);
        Assert.True(view.X < guest.HomeX - 20, "the guest was not seen walking");
        p.Shot("walking-in");
        p.Until(() => battle.IntroDone, "the fight to open", 30);
        Assert.Equal((guest.HomeX, guest.HomeY), (view.X, view.Y));
        p.Shot("in-place");

        LocalServerGame.WinBattleByTaps(host, battle);
        p.Until(() => battle.Finished || scenes.ActiveScene != BattleScene.NAME, "the battle's end", 90);
        Assert.True(battle.Engine!.PlayerWon, "the battle was lost: " + string.Join(", ", battle.Engine.PlayerTeam!.Slots.Select(s => s.TemplateId + ":" + s.CurrentHp)));
        // The server fought it again with the guest and paid the node: the report was the battle's.
        bool Paid() => StoredRun()["nodes"]!.AsArray().OfType<JsonObject>().Any(n => n["data"]?["GuestNpcs"] is JsonArray && (bool?)n["won"] == true);
        var until = LocalServerGame.Deadline(60);
        while (!Paid())
        {
            Assert.True(DateTime.UtcNow < until, "the server did not take the guest's battle; it said: " + string.Join(" | ", _game.Server.RecentWarnings().TakeLast(5)));
            LocalServerGame.ReadStory(host);
            LocalServerGame.Frame(host);
        }
        // The guest leaves with the battle.
        Assert.Equal(squad, GameState.Deck!.Squad!.Slots.Count);
    }
}
