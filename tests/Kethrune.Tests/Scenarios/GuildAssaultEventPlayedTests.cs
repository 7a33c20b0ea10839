using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The guild assault's keys won by fighting.</summary>
[LongScenario]
public sealed class GuildAssaultEventPlayedTests : EventsPlayedScenario
{
    [Fact]
    public void TheGuildAssaultsKeysAreWonByFightingItsThresholdPaysOnceAndItsBoardPaysTheGuildAtTheEnd()
    {
        const string Assault = "e_events_guild_assault";
        _game.RunOnlyEvents(Assault);
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("events-played-");
        var hall = Hall(p);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settled(p, hall);

        // Each of the four key missions: its key map entered from the assault's map, its foes fought, its key the guild's.
        for (int k = 1; k <= 4; k++)
        {
            var assault = AssaultMap(p, k == 1 ? hall : Hall(p));
            p.Tap(assault.FlagNodes[k - 1], "Flag");
            Settled(p);
            if (k == 1) p.Shot("assault-mission");
            p.Tap(assault.Root!, "Gameboard/Map_e_map_event_ga_key_" + k + "_2/Marker");
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the key map's details");
            p.Tap(((Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!).OKButton!);
            p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == "e_map_event_ga_key_" + k + "_2" && DoorsOpen, "the key map " + k, 60);
            var board = Walk(p, Active<DungeonExplorerScene>()!);
            Assert.True(board.Won, "the key map " + k + " was not won");
            var report = ReportAfterTheEnd(p);
            if (k == 1) p.Shot("assault-report");
            Assert.Empty(p.RawKeys());
            // The report counts the guild's keys of this run: one more each map.
            Assert.Equal((EventsTabPopup.Number(1), EventsTabPopup.Number(k)), (report.ThisRunEventValue!.text, report.TotalEventValue!.text));
            p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
            Assert.Equal(1, (double)StoredGuild()["wallet"]!["e_resource_ga1_key_" + k]!);
            // The mission's lock is over before the next mission is taken.
            _clock.Offset += TimeSpan.FromHours(9);
            p.Press(Kethrune.Engine.Key.Escape);
        }

        // The four keys open the boss: the first threshold (4) writes the member reward, claimed once from the server.
        var map = AssaultMap(p, Hall(p));
        p.Tap(map.BossNodeIcon!, "BossButton");
        Settled(p);
        Assert.Single(StoredGuild()["memberRewards"]!.AsArray());
        double coins = Stored("$.wallet.e_resource_coin");
        hall = Hall(p, reward =>
        {
            p.Wait(0.5f);
            p.Shot("assault-member-reward");
        });
        Assert.Equal(coins + 500, Stored("$.wallet.e_resource_coin"));
        hall.Close();
        // Not offered again: the town's button of the assault opens the guild's own view of it, as the world map's does.
        var town = ToTheTown(p);
        p.Until(() => town.TownElements!.EventButtonIds.Contains(Assault), "the town's button of the assault", 30);
        p.Tap(town.TownElements!.EventButtons[town.TownElements.EventButtonIds.IndexOf(Assault)].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup { Events.Event: not null }, "the guild's view of the assault from the town");
        hall = (Kethrune.Guild.GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settled(p, hall);
        Assert.True(hall.Events!.Event!.IsAssault);
        p.Shot("assault-from-the-town");
        hall.Close();
        hall = Hall(p);

        // The guild's board: first of one, with its four keys.
        var events = EventsTab(p, hall);
        p.Tap(hall.Page!, "LeaderboardButton");
        p.Until(() => events.Board is { Rows.Count: 1 }, "the guild's board");
        Settled(p, hall);
        Assert.Equal([("1", "Stone Hall", "4", true)], events.Board!.Rows.Select(r => (r.Rank, r.Name, r.Score, r.Mine)).ToList());
        Assert.Equal(0, events.Board.MyTier);
        p.Shot("assault-board");
        hall.Close();

        // The run over and the next begun: the board's first tier pays the guild and its first member, once.
        _clock.Offset += TimeSpan.FromHours(130 - 36);
        double gems = Stored("$.wallet.e_resource_premiumgem");
        coins = Stored("$.wallet.e_resource_coin");
        // The running game takes them from the town's refresh of the events.
        ToTheTown(p);
        p.Until(() => Stored("$.wallet.e_resource_premiumgem") > gems, "the board's prize", 30);
        Assert.Equal((gems + 100, coins + 12500), (Stored("$.wallet.e_resource_premiumgem"), Stored("$.wallet.e_resource_coin")));
        Assert.Equal(2000, (double)StoredGuild()["wallet"]!["e_resource_aether_basic"]!);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_premiumgem") == gems + 100, "the prize's gems on the device", 30);
        p.Wait(0.5f);
        p.Shot("assault-next-run");
        // The guild's chat told of the boss gate and the reward in words, not keys.
        Assert.DoesNotContain(p.Texts(), t => t.Contains("e_events_", StringComparison.Ordinal));
        // The next run's hall offers no reward of the last run.
        hall = Hall(p);
        EventsTab(p, hall);
        Assert.Equal(coins + 12500, Stored("$.wallet.e_resource_coin"));
    }
}
