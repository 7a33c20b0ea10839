/*
 * Plays a map run in which the commander's ability steals, and checks that the server pays the
 * loot once per battle. The test rewrites the ability in the loaded content, starts a run, plants
 * loot on the foes in the stored run, and then sends the calls of an honest walk. The wallet is
 * read in a session before the run and in another after it.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>What a steal takes in a map battle is paid by the server from its own fight of the battle, as the device granted it.</summary>
public class StealReportTests
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private const string Loot = "e_resource_xp_crystal";

    /// <summary>
    /// A wallet without the resource reads as 0.
    /// </summary>
    private static double Crystals(TestBatchReply init) => (double?)init.Data(0)["player"]!["wallet"]![Loot] ?? 0;

    [Fact]
    public async Task TheLootAStealTookIsPaidOnceByTheReplayNotByTheReport()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        // The commander's ability robs its target; the run's foes each carry 7 crystals of loot.
        server.Host.Content.Templates[HonestFight.CommanderAbility]["components"]!["Ability"] = new JsonObject
        {
            ["TargetSelection"] = "alivesingleenemy", ["Type"] = "steal", ["Cost"] = 0, ["ValueType"] = "scale", ["Value"] = 0,
            ["BaseAttribute"] = "physical", ["AttackerDestination"] = "Victim",
        };
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        client.SessionId = "before";
        double before = Crystals(await client.PostAsync(TestCall.Init()));
        var started = await client.PostAsync(HonestWalk.Start(2, "e_map_ftue_1"));
        // This copy of the map is taken before the loot is planted, so the walk built from it
        // cannot know of the 7 crystals.
        var map = started.Data(2)["map"]!;
        long account = server.Host.Accounts.Find(user)!.Id;
        using (var connection = server.Host.Database.OpenConnection())
        {
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT map_json FROM map_runs WHERE account_id = $a;";
            read.Parameters.AddWithValue("$a", account);
            var run = JsonNode.Parse((string)read.ExecuteScalar()!)!.AsObject();
            // Nodes without a squad are skipped; every foe in the others gets the same loot, so it
            // does not matter which one is robbed.
            foreach (var node in (run["nodes"] as JsonArray ?? []).OfType<JsonObject>())
                foreach (var foe in (node["data"]?["squad"]?["slots"] as JsonArray ?? []).OfType<JsonObject>())
                    foe["lootData"] = new JsonObject { ["EntityTemplateId"] = Loot, ["Quantity"] = 7 };
            using var write = connection.CreateCommand();
            write.CommandText = "UPDATE map_runs SET map_json = $j WHERE account_id = $a;";
            write.Parameters.AddWithValue("$j", run.ToJsonString());
            write.Parameters.AddWithValue("$a", account);
            write.ExecuteNonQuery();
        }
        var walk = new HonestWalk(map, 3);
        var calls = walk.ToEndAndComplete();
        // The walk's last call is never sent, so nothing it might pay can blur the final balance.
        calls.RemoveAt(calls.Count - 1);
        var replies = await HonestFight.PostAsync(client, calls, bind: true);
        var reports = calls.Where(c => c.Method == "reportPveResults").Select(c => replies[c.SeqNum]).ToList();
        // Without this the checks on all reports would pass on an empty list.
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.False(r.ContainsKey("errorMessage"), r.ToJsonString()));
        // Each battle robbed its first foe once: 7 crystals a battle, told in the reply and kept in the wallet.
        Assert.All(reports, r => Assert.True((double?)r["stolen"]?[Loot] == 7, r.ToJsonString()));
        client.SessionId = "after";
        // Three battles would have to add exactly 21 crystals; paying both for the report and for
        // the replay would add 42.
        Assert.Equal(before + 7 * reports.Count, Crystals(await client.PostAsync(TestCall.Init())));
    }
}
