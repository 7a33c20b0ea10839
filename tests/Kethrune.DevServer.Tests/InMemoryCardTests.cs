using Kethrune.Rules;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A card the server makes for a battle (an encounter's guest) holds its numbers as in-memory values; the replay
/// reads it as it reads the same card stored and parsed, so a level-2 guest fights at level 2 as on the device.
/// </summary>
public class InMemoryCardTests
{
    private const string Guest = "e_3007_runewooddwarf_kni_c1_1";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void ACardBuiltInMemoryReadsAsTheSameCardParsed(int level)
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var rules = new ServerBattleRules(server.Host.Content);
        var card = StartingState.Card(Guest, "minion_" + Guest);
        card["persistentData"]!["LevelUp"]!["currentLevel"] = level;
        var built = new RecordBattleUnit(rules, card);
        var parsed = new RecordBattleUnit(rules, JsonNode.Parse(card.ToJsonString())!.AsObject());
        static object Figures(RecordBattleUnit u) => (u.Level, u.CurrentMaxHitpoints, u.CurrentAttack, u.CurrentDefense, u.CurrentLuck,
            u.TargetPhysicalDefense, u.TargetLuck, string.Join(",", u.MitigationTargets), string.Join(",", u.LuckTargets));
        Assert.Equal(level, built.Level);
        Assert.Equal(Figures(parsed), Figures(built));
    }

    [Fact]
    public void AnEncounterBuiltInMemoryKeepsItsNumbersAsNumbers()
    {
        var plain = ServerBattleRules.Plain(new JsonObject
        {
            ["GuestNpcs"] = new JsonArray(new JsonObject { ["Name"] = Guest, ["Level"] = 2 }),
            ["Scale"] = 1.5f, ["Text"] = "7",
        });
        var guest = Assert.IsType<Dictionary<string, object?>>(Assert.Single(Assert.IsType<List<object?>>(plain["GuestNpcs"])));
        Assert.Equal((object)2L, guest["Level"]);
        Assert.Equal((object)1.5, plain["Scale"]);
        Assert.Equal((object)"7", plain["Text"]);
    }
}
