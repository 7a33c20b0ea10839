/*
 * Checks what stored gear does to a replayed hero's attack, defense and gear count. Card makes the
 * same starting commander with or without a GearContainer, and the test builds a RecordBattleUnit
 * from each, so a difference between the two comes from the slots. Worn supplies the slots as JSON
 * with the results expected of them.
 */
using Kethrune.Rules;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A replayed hero fights in the gear the server stores on its card, as the device reads that gear.</summary>
public class ServerGearTests
{
    private const string Commander = "e_0001_kethrune_war_h1_1";

    private static JsonObject Card(JsonObject? slots)
    {
        var card = StartingState.Card(Commander, "c1");
        if (slots is not null) card["persistentData"]!["GearContainer"] = new JsonObject { ["Slots"] = slots };
        return card;
    }

    /// <summary>
    /// The second row is the first ring's 7 and 1 more from the copper band. In the third, 2.5
    /// becomes 2, where rounding halves up would give 3. The last three rows must add nothing and
    /// count no gear, without throwing.
    /// </summary>
    public static TheoryData<string, string, int, int> Worn => new()
    {
        // label, stored slots, attack added, items cast at the battle's start
        { "a ring of the content", """{"LeftRing": "e_gear_ring_stormcoil_ring"}""", 7, 1 },
        { "two rings", """{"LeftRing": "e_gear_ring_stormcoil_ring", "RightRing": "e_gear_ring_copper_band"}""", 8, 2 },
        { "a procedural ring by its own record, halves to even", """{"LeftRing": {"resource": "e_procgear_ring", "id": "p1", "data": {"ProceduralGear": {"StaticBuffs": [{"TargetStat": "Attack", "ModType": "flat", "Amount": 2.5}]}}}}""", 2, 1 },
        { "a slot the hero lacks", """{"Tail": "e_gear_ring_stormcoil_ring"}""", 0, 0 },
        { "a name that is no gear", """{"LeftRing": "e_resource_coin"}""", 0, 0 },
        { "an empty slot", """{"LeftRing": ""}""", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Worn))]
    public void WornGearAddsItsFlatBuffsAndItsCombatStartAbilities(string label, string slots, int attack, int items)
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var rules = new ServerBattleRules(server.Host.Content);
        var bare = new RecordBattleUnit(rules, Card(null));
        var worn = new RecordBattleUnit(rules, Card(JsonNode.Parse(slots)!.AsObject()));
        Assert.True(bare.CurrentAttack + attack == worn.CurrentAttack, label + ": attack " + worn.CurrentAttack + " over " + bare.CurrentAttack);
        Assert.Equal(bare.CurrentDefense, worn.CurrentDefense);
        Assert.Equal(items, worn.Gear.Count);
    }
}
