/*
 * Writes a horde run straight into the local server's stored player state, then starts the game
 * headless and checks the run that sign-in hands to GameState.Player. The player row has to exist
 * before the run is written, and the write has to finish before the game starts, because only the
 * start reads it. The last step feeds the same player to TitleRouting, which should choose the
 * battle scene on the run's map.
 */
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Microsoft.Extensions.Logging.Abstractions;
using HordeRun = Kethrune.Events.Horde.Horde;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Events;

/// <summary>A returning player whose stored state holds a horde run finds it as the game's own start-up reads it.</summary>
public sealed class HordeSignInTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-horde-signin-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AStoredHordeRunIsTheSignedInPlayersCurrentHorde()
    {
        // Leaves a player row behind for the UPDATE below, which expects to change exactly one.
        _game.PickCommanderThenRestart();
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        const string Map = "e_map_skirmish_ruins";
        var layout = content.ComponentOf(Map, "Map")!["Layout"]!.AsObject();
        // The nodes are cloned because a JsonNode can have only one parent and the generated map
        // already owns them.
        var horde = new JsonObject
        {
            ["mapName"] = Map, ["currentPosition"] = 3, ["eventId"] = "e_mission_skirmish_ruins", ["playerMana"] = 4,
            ["currentBonuses"] = new JsonArray("e_hordebonus_attack"),
            ["nodes"] = MapGenerator.FromLayout(Map, layout, content, 0)["nodes"]!.DeepClone(),
        };
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // json() makes SQLite store the bound text as an object; without it the run would be
            // saved as one quoted string.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.hordeState', json($horde));";
            command.Parameters.AddWithValue("$horde", horde.ToJsonString());
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntil(host, () => GameState.Player?.CurrentHorde != null, 60);
        var run = Assert.IsType<HordeRun>(GameState.Player!.CurrentHorde);
        // The stored currentPosition of 3 gives both the encounter position and the wave number.
        Assert.Equal((Map, 3, 3, 4), (run.MapEntityName, run.EncounterPosition, run.WaveNumber, run.PlayerMana));
        Assert.True(run.IsSkirmish);
        Assert.Equal(6, run.EncounterNodeList.Count);
        Assert.NotEmpty(run.CurrentHordeNode!.MapEncounter!.Squad.Slots);
        Assert.Equal("Attack", Assert.Single(run.ToBattleHorde().CurrentBonusObjects).TargetAttribute);
        // The title sends a player with a run in progress to its battle.
        var route = TitleRouting.Decide(GameState.Player, Kethrune.Core.GameServices.Get<Kethrune.Player.IDeck>())!;
        Assert.Equal((TitleRouting.BATTLE_SCENE, Map), (route.Scene, route.HordeBattleRequested));
    }
}
