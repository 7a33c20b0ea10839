/*
 * Posts battle reports for fights that were never begun and checks that they bring the player
 * nothing. One test takes the wallet from a first init, sends a harmless report that is
 * acknowledged with empty data, then sends arena, event, sparring and map reports that must each
 * be refused, and compares the wallet at the end. The seqNums run on through all the batches, each
 * counted from the length of the first report list.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BattleReportTests
{
    [Fact]
    public async Task BattleReportsAreAcknowledgedWithoutChangingThePlayersWallet()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var client = BatchTestClient.For(server, account);
        var before = await client.PostAsync(TestCall.Init());
        // The wallet is kept as JSON text, so the comparison at the end covers every resource in
        // it.
        string wallet = before.Data(0)["player"]!["wallet"]!.ToJsonString();

        (string service, string method)[] reports =
        [
            ("SocialService", "updateLastFightTime"),
        ];
        // Init used seqNum 0, so the reports start at 1. With one entry in the list, the five
        // refused calls get 2 to 6 and the map report 7.
        var calls = reports.Select((r, i) => new TestCall(r.service, r.method, i + 1)).ToArray();
        var reply = await client.PostAsync(calls);

        for (int i = 1; i <= reports.Length; i++)
        {
            Assert.False(reply.Data(i).ContainsKey("seqMismatch"), reports[i - 1].method);
            Assert.Empty(reply.Data(i));
        }
        // Arena, map fights and spars never begun are neither started nor reported.
        var arena = await client.PostAsync(
            new TestCall("BattleService", "startPvpBattle", reports.Length + 1, new JsonObject { ["opponentUserId"] = "x", ["battleStakes"] = "{}", ["pvpType"] = "arena" }),
            new TestCall("BattleService", "reportPvpResults", reports.Length + 2, new JsonObject { ["playerWon"] = true, ["opponentUserId"] = "x" }),
            new TestCall("BattleService", "reportEventPvpResults", reports.Length + 3, new JsonObject { ["playerWon"] = true, ["opponentUserId"] = "x" }),
            new TestCall("BattleService", "reportSparringMatch", reports.Length + 4, new JsonObject { ["playerWon"] = true, ["opponentUserId"] = "x" }),
            new TestCall("BattleService", "reportMapPvpResults", reports.Length + 5, new JsonObject { ["playerWon"] = true, ["opponentUserId"] = "x" }));
        // The bound 5 matches the number of calls in the batch above and must change with it. Each
        // call has its own error, so one refusal does not stop the rest from being answered.
        for (int i = 1; i <= 5; i++) Assert.True(arena.Data(reports.Length + i).ContainsKey("errorMessage"));
        // A map battle's report without a run to check it against is refused.
        var pve = await client.PostAsync(new TestCall("BattleService", "reportPveResults", reports.Length + 6,
            new JsonObject { ["positionX"] = 0, ["positionY"] = 0, ["playerWon"] = true }));
        Assert.Contains("No map in progress", (string)pve.Data(reports.Length + 6)["errorMessage"]!);
        // A claimed win grants nothing here.
        var after = await BatchTestClient.For(server, account).PostAsync(TestCall.Init());
        Assert.Equal(wallet, after.Data(0)["player"]!["wallet"]!.ToJsonString());
    }
}
