/*
 * Plays the first guild key mission through the running game and checks the outcome against the
 * local server's own database. The test founds a guild in one driver run, restarts, and plays two
 * maps in the next. The way into a map is a chain: EnterKeyMap calls OpenAssaultMap, which calls
 * OpenHall, so it has to start from the town. Settle ends the steps in between, so that no guild
 * call is still pending at the next tap.
 */
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>A member enters the assault's first key mission from the assault map, wins its maps through the running game, and the server counts the guild's key.</summary>
public sealed class GuildKeyMapScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-guildkey-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// With no hall given, the Busy test passes by itself and only the transaction manager is
    /// waited for: nothing queued and nothing in flight.
    /// </summary>
    private static void Settle(ScenarioDriver p, GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    /// <summary>
    /// A guild without a wallet or without this key reads as 0, so "no key yet" can be asserted
    /// before the entry exists.
    /// </summary>
    private static double Key(JsonObject guild) => (double?)guild["wallet"]?["e_resource_ga1_key_1"] ?? 0;

    private JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The query names no guild and the first row is taken, so it relies on the test's guild
        // being the only one stored. With no row, IsType fails on the null.
        command.CommandText = "SELECT guild_json FROM guilds;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private double ServerCounter(string counter)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The counter's name becomes part of the JSON path. A counter that was never written gives
        // 0, and the row updated last is taken as the player's.
        command.CommandText = "SELECT coalesce(json_extract(state_json, '$.counters." + counter + "'), 0) FROM player_state ORDER BY updated_at DESC LIMIT 1;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static GuildManagementTabPopup OpenHall(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        return hall;
    }

    private static GuildAssaultMapPopup OpenAssaultMap(ScenarioDriver p)
    {
        var hall = OpenHall(p);
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => hall.CurrentTab == GuildManagementTabPopup.TabEvents, "the events tab");
        Settle(p, hall);
        p.Tap(hall.Events!.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildAssaultMapPopup, "the assault map");
        var board = (GuildAssaultMapPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p);
        return board;
    }

    private static void EnterKeyMap(ScenarioDriver p, string map)
    {
        var board = OpenAssaultMap(p);
        // A member locked to the mission finds its maps already shown.
        if (board.MapViewMission == null)
        {
            // The flag at index 0 has to lead to the first key mission; the assertion below stops
            // the test if another mission's maps are shown.
            p.Tap(board.FlagNodes[0], "Flag");
            Settle(p);
        }
        Assert.Equal("e_mission_event_ga_key_1", board.MapViewMission);
        p.Shot("maps-of-" + map);
        p.Tap(board.Root!, "Gameboard/Map_" + map + "/Marker");
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the map's details");
        p.Tap(((Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!).OKButton!);
        p.Until(() => p.ActiveScene == Kethrune.Contracts.ScreenNames.DungeonScene && ServiceLocator.LoadingScreen!.IsOpen, "the key map", 60);
        p.Wait(1.5f);
    }

    [Fact]
    public void AMemberWinsTheFirstKeyMissionAndTheServerCountsTheGuildsKey()
    {
        _game.WalkTutorialMapThenRestart();
        using (var found = new ScenarioDriver("guildkey-found-"))
        {
            var hall = OpenHall(found);
            hall.NameField!.Text = "Key Hall";
            TapInHall(found, hall, "CreateButton");
            Assert.NotNull(GameState.Player!.Guild);
        }
        // The first driver is disposed before the restart, so the second run has to get the guild
        // from the server.
        _game.NextRun();
        using var p = new ScenarioDriver("guildkey-");

        EnterKeyMap(p, "e_map_event_ga_key_1_1");
        p.Shot("key-map");
        // Both fights are against the crypt's first foes, which a fresh commander beats.
        WorldMapScenarioTests.WalkToTheEnd(p.Host);
        p.Shot("after-walk");
        Assert.Equal(1d, GameState.Player!.GetCounterValue("e_map_event_ga_key_1_1_complete"));
        Assert.Equal(1d, ServerCounter("e_map_event_ga_key_1_1_complete"));
        // One map won is not enough: its completion is counted, yet the guild's key stays at 0
        // until the second map.
        Assert.Equal(0d, Key(StoredGuild()));

        // The mission's second map wins the guild its key, counted by the server in the guild's own stock.
        ServiceLocator.SceneManager!.showScene(Kethrune.Town.TownScene.NAME);
        EnterKeyMap(p, "e_map_event_ga_key_1_2");
        WorldMapScenarioTests.WalkToTheEnd(p.Host);
        Assert.Equal(1d, ServerCounter("e_map_event_ga_key_1_2_complete"));
        Assert.Equal(1d, Key(StoredGuild()));
        // The assault map shows the key the server counted.
        ServiceLocator.SceneManager!.showScene(Kethrune.Town.TownScene.NAME);
        var board = OpenAssaultMap(p);
        Assert.Equal("1", board.KeyCounts[0]!.text);
        p.Shot("key-counted");
    }
}
