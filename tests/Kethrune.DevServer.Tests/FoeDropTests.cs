/*
 * Follows foe card drops from the functions that choose and grant them up to a whole run. The
 * first test lays drops on a hand-built encounter with scripted rolls, the second passes drops
 * written by hand to the grant, and the third plays the crypt over batch calls and compares the
 * stored boss node with the bench. Content is loaded once and shared; Encounter and Slots build
 * and open the small JSON shape the first two tests work on.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

/// <summary>Cards foes drop: chosen by the server when it lays out the run, granted by it when the won battle is reported.</summary>
public class FoeDropTests
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly DevGameContent Content = DevGameContent.Load(AccountTests.BuiltContent, NullLogger.Instance);
    private const string Table = "e_loot_card_drops_crypt";

    private static JsonObject Encounter(int foes)
    {
        var slots = new JsonArray();
        for (int i = 0; i < foes; i++) slots.Add(new JsonObject { ["entityId"] = "foe" + i });
        return new JsonObject { ["squad"] = new JsonObject { ["slots"] = slots } };
    }

    /// <summary>
    /// The list is new but its objects are the encounter's own nodes, so writing drops into a slot
    /// changes the encounter.
    /// </summary>
    private static List<JsonObject> Slots(JsonObject encounter) => encounter["squad"]!["slots"]!.AsArray().OfType<JsonObject>().ToList();

    [Fact]
    public void EachFoeRollsForOneCardOfTheTableAndOnlyHeroCardsOfARealTableAreChosen()
    {
        var cards = FoeDrops.Cards(Content, Table);
        Assert.NotEmpty(cards);
        Assert.All(cards, c => Assert.Contains(c, Content.Heroes));
        // Not a loot table, or a table of gear: nothing to drop.
        Assert.Empty(FoeDrops.Cards(Content, "e_resource_coin"));
        Assert.Empty(FoeDrops.Cards(Content, "e_loot_gear_low"));

        // The second foe fails its roll; the third picks the table's last card.
        var rolls = new Queue<bool>([true, false, true]);
        // Two picks for three rolls: a foe that fails its roll must not pick, or the third foe
        // would find the queue empty and Dequeue would throw.
        var picks = new Queue<int>([0, cards.Count - 1]);
        var encounter = Encounter(3);
        FoeDrops.Put(encounter, Content, Table, 0.5, pick: _ => picks.Dequeue(), roll: _ => rolls.Dequeue());
        var slots = Slots(encounter);
        Assert.Equal(new[] { cards[0], null, cards[^1] }, slots.Select(s => (string?)s["drops"]?["EntityTemplateId"]));
        Assert.All(slots.Where(s => s["drops"] is not null), s => Assert.Equal("CardGrant", (string?)s["drops"]!["GrantType"]));

        // Chance 0 drops nothing, an unknown table too.
        var none = Encounter(2);
        // No roll is scripted here, so chance 0 has to miss on whatever the default roll gives,
        // and chance 1 has to find no card in a table that is not there.
        FoeDrops.Put(none, Content, Table, 0);
        FoeDrops.Put(none, Content, "e_no_such_table", 1);
        Assert.All(Slots(none), s => Assert.Null(s["drops"]));
    }

    [Fact]
    public void AWonBattleGrantsEachDroppedCardOnceUnlessTheMapIsFreeRoamOrTheCardUnknown()
    {
        var encounter = Encounter(3);
        var slots = Slots(encounter);
        slots[0]["drops"] = new JsonObject { ["GrantType"] = "CardGrant", ["EntityTemplateId"] = "e_9014_rimeholmhuman_war_c1_1", ["Quantity"] = 1 };
        slots[1]["drops"] = new JsonObject { ["GrantType"] = "CardGrant", ["EntityTemplateId"] = "e_no_such_hero", ["Quantity"] = 1 };
        // Neither an unknown template nor a grant of another type may reach the bench, which
        // leaves one card from three drops.
        slots[2]["drops"] = new JsonObject { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 5 };
        var deck = new JsonObject { ["bench"] = new JsonArray() };

        // Free roam goes first on the same encounter and deck, so the single card found below can
        // only come from the second call.
        Assert.Empty(FoeDrops.Grant(encounter, deck, Content, freeRoam: true));
        Assert.Empty(deck["bench"]!.AsArray());

        var given = FoeDrops.Grant(encounter, deck, Content, freeRoam: false);
        var card = Assert.Single(deck["bench"]!.AsArray().OfType<JsonObject>());
        Assert.Equal("e_9014_rimeholmhuman_war_c1_1", (string?)card["template_name"]);
        Assert.Equal((string?)card["id"], (string?)Assert.Single(given)!["id"]);
    }

    [Fact]
    public async Task TheCryptBossDropsCardsThatJoinTheBenchWhenItsBattleIsWonAndTheGuestBattleReplays()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Looter");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        int seq = 1;
        foreach (var map in new[] { "e_map_ftue_1", "e_map_m1_d1" })
            seq = (await HonestWalk.WinAsync(client, map, seq)).NextSeq;
        client.SessionId = "before";
        var before = (await client.PostAsync(TestCall.Init())).Data(0)["deck"]!["bench"]!.AsArray().Count;

        // The walk fights the guest's battle too: the server replays it with the guest beside the squad.
        client.SessionId = "crypt";
        await client.PostAsync(TestCall.Init());
        // Left uncompleted so that the stored run, with its nodes and their drops, can still be
        // read in the next session.
        var walk = await HonestWalk.WinAsync(client, "e_map_m1_d2", 1, complete: false);
        client.SessionId = "after";
        var init = await client.PostAsync(TestCall.Init());
        var nodes = init.Data(0)["player"]!["mapState"]!["nodes"]!.AsArray().OfType<JsonObject>().ToList();
        var guestNode = nodes.Single(n => n["data"]?["GuestNpcs"] is JsonArray);
        Assert.Equal("e_3007_runewooddwarf_kni_c1_1", (string?)guestNode["data"]!["GuestNpcs"]![0]!["Name"]);
        var boss = nodes.Single(n => (bool?)n["data"]?["IsBossFight"] == true);
        var dropped = boss["data"]!["squad"]!["slots"]!.AsArray().Select(s => (string?)s!["drops"]?["EntityTemplateId"]).ToList();
        // A slot without a drop reads as null, which is no card of the table, so each boss foe
        // must carry one.
        Assert.All(dropped, d => Assert.Contains(d, FoeDrops.Cards(Content, Table)));

        var bench = init.Data(0)["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();
        Assert.Equal(before + dropped.Count, bench.Count);
        // New cards are expected behind the old ones, hence the Skip; both sides are sorted
        // because the order among them does not matter.
        Assert.Equal(dropped.Order(), bench.Skip(before).Select(c => (string?)c["template_name"]).Order());
        Assert.True(walk.NextSeq > 1);
    }
}
