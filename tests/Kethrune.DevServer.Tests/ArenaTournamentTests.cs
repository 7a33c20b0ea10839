/*
 * Plays out a ranked week against a test server whose clock is set by hand. Three fighters get
 * accounts and hand-written arena rows, the clock moves seven days on, and each returns to find a
 * rank and a claimable gem prize. The winner then collects, and two more claim checks show that
 * the prize is paid once. Every step goes through batch calls, except the seeding, which writes
 * straight to the database.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The week's end: the server ranks the week's fighters and pays each place's prize once.</summary>
public class ArenaTournamentTests
{
    /// <summary>
    /// Writes the arena row directly, replacing any row the account already has, so the given
    /// numbers stand alone. The user must already exist, because Find's result is used without a
    /// null check.
    /// </summary>
    private static void StoreArena(TestServer server, string user, JsonObject arena)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT OR REPLACE INTO arena_players (account_id, arena_json, updated_at) VALUES ($account, $json, 0);";
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(user)!.Id);
        command.Parameters.AddWithValue("$json", arena.ToJsonString());
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A player with no wallet, or no gems in it, counts as 0, so balances can be compared before
    /// the first payment.
    /// </summary>
    private static double Gems(JsonNode player) => (double?)player["wallet"]?["e_resource_premiumgem"] ?? 0;

    [Fact]
    public async Task AnEndedWeekIsRankedByHonorGainedAndEachPrizeIsPaidOnce()
    {
        var week = new DateTimeOffset(2026, 12, 16, 12, 0, 0, TimeSpan.Zero);
        var clock = new FixedClock(week);
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = clock; });
        var clients = new List<BatchTestClient>();
        foreach (var (honor, wins) in new[] { (40, 2), (90, 5), (-20, 0) })
        {
            var (u, t) = await AccountTests.CreateAccount(server);
            var client = new BatchTestClient(server, u, t);
            await client.PostAsync(TestCall.Init());
            // Seeded after the first Init, so whatever that call stored can't overwrite these
            // numbers. The total moves with the week's gain: 40 gives 1040, and -20 gives 980.
            StoreArena(server, u, new JsonObject
            {
                ["honor"] = 1000 + honor, ["streak"] = 0, ["title"] = 0,
                ["season"] = ArenaRules.Season(week), ["weekHonor"] = honor, ["weekWins"] = wins,
            });
            clients.Add(client);
        }
        int season = ArenaRules.SeasonNumber(week);
        var live = await clients[0].PostAsync(TestCall.Init());
        Assert.Equal(season, (int)live.Root["gameSettings"]!["PVP_WEEKLY_SEASON"]!);

        clock.Now = week.AddDays(7);
        string key = "weeklyLeaderboard_" + season;
        // Listed in the order the clients were made: gains of 40, 90 and -20 rank 2, 1 and 3. A
        // losing week still earns a prize.
        var expected = new[] { (Rank: 2, Gems: 50), (Rank: 1, Gems: 100), (Rank: 3, Gems: 50) };
        for (int i = 0; i < clients.Count; i++)
        {
            clients[i].SessionId = "second-session";
            // The first client's rank is checked before the other two have come back, so the
            // ranking can't depend on who returns first.
            var reply = await clients[i].PostAsync(TestCall.Init(),
                new TestCall("BattleService", "getWeeklyLeaderboardResults", 1, new JsonObject { ["season"] = season.ToString() }));
            Assert.Equal(season + 1, (int)reply.Root["gameSettings"]!["PVP_WEEKLY_SEASON"]!);
            var player = reply.Data(0)["player"]!;
            var record = player["tournamentHistory"]![season.ToString()]!;
            Assert.Equal(expected[i].Rank, (int)record["rank"]!);
            Assert.Equal(expected[i].Rank, (int)reply.Data(1)["rank"]!);
            Assert.Equal(expected[i].Gems, (int)player["claimableRewards"]![key]![0]!["rewardAmount"]!);
        }

        // Collected once; a later session offers nothing again and a second claim is refused.
        var best = clients[1];
        best.SessionId = "third-session";
        // The balance is read before claiming, so the check is on the 100 gems added and not on a
        // fixed total.
        var before = Gems((await best.PostAsync(TestCall.Init())).Data(0)["player"]!);
        var claim = await best.PostAsync(new TestCall("UserService", "collectClaimableReward", 1, new JsonObject { ["rewardName"] = key }));
        Assert.False(claim.Data(1).ContainsKey("errorMessage"), claim.Data(1).ToJsonString());
        best.SessionId = "fourth-session";
        var after = (await best.PostAsync(TestCall.Init())).Data(0)["player"]!;
        Assert.Equal(before + 100, Gems(after));
        Assert.Null(after["claimableRewards"]![key]);
        var again = await best.PostAsync(new TestCall("UserService", "collectClaimableReward", 1, new JsonObject { ["rewardName"] = key }));
        Assert.True(again.Data(1).ContainsKey("errorMessage"));
        Assert.Equal(before + 100, Gems((await best.PostAsync(TestCall.Init())).Data(0)["player"]!));
    }
}
