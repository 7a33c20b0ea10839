/*
 * Checks which squad line-ups the server stores, which it refuses, and when a save touches the
 * database, then separately checks the rule that decides whether a card collection can be claimed.
 * The line-up tests pick a commander first, save a map from hero id to place number, and read the
 * result back through a new init. A successful save answers with an empty object, while a refusal
 * carries "seqMismatch" and an error message. The collection test needs no server, since it passes
 * a hand-built player straight to the handler's rule.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>"saveConfiguration" for a player who leads with a commander: the line-ups the server keeps and those it refuses.</summary>
public sealed class SquadLineupCallTests : IDisposable
{
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private int _seq;

    public SquadLineupCallTests()
    {
        _server = new TestServer(o => o.ContentDir = Path.Combine(AppContext.BaseDirectory, "content"));
        _client = BatchTestClient.For(_server, _server.Host.Accounts.Create("Ana"));
    }

    public void Dispose() => _server.Dispose();

    private async Task<JsonObject> Call(string service, string method, JsonObject args)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args))).Data(seq);
    }

    /// <summary>
    /// Every read is a new init, so the deck comes from the server's state and not from the reply
    /// to a save.
    /// </summary>
    private async Task<JsonObject> Deck() => (await _client.PostAsync(TestCall.Init())).Data(0)["deck"]!.AsObject();

    /// <summary>
    /// The line-up travels as a JSON string inside the arguments, not as a nested object.
    /// </summary>
    private Task<JsonObject> Save(JsonObject lineup, string formation = "e_squad_configuration_tier_3") =>
        Call("SquadService", "saveConfiguration", new JsonObject { ["entityTemplateId"] = formation, ["squadConfiguration"] = lineup.ToJsonString() });

    [Fact]
    public async Task TheCommanderStaysAloneOnItsPlaceAndARefusedLineUpChangesNothing()
    {
        await Deck();
        var picked = await Call("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" });
        // Stops the test at its setup if the commander was refused; otherwise the line-up checks
        // below would fail for a misleading reason.
        Assert.False(picked.ContainsKey("seqMismatch"), picked.ToJsonString());
        var bench = (await Deck())["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();

        // A swap: the commander kept on place 0, a bench hero on place 1.
        Assert.Empty(await Save(new JsonObject { ["c1"] = 0, [bench[0]] = 1 }));
        // Serves twice: its slots prove the swap was stored in place order, and its full text is
        // the baseline for the refusals that follow.
        var kept = await Deck();
        Assert.Equal(["c1", bench[0]], kept["squad"]!["slots"]!.AsArray().Select(s => (string)s!["entityId"]!));

        // Each case breaks one rule and is paired with words from its own error message, so a
        // line-up turned down for the wrong reason fails the test.
        foreach (var (lineup, words) in new[]
        {
            (new JsonObject { [bench[1]] = 1 }, "leaves out the commander"),
            (new JsonObject(), "places no hero"),
            (new JsonObject { ["c1"] = 2, [bench[1]] = 0 }, "commander place"),
            // The replaced hero's entry left in: two heroes on one place.
            (new JsonObject { ["c1"] = 0, [bench[0]] = 1, [bench[1]] = 1 }, "share place"),
        })
        {
            var refused = await Save(lineup);
            Assert.True(refused.ContainsKey("seqMismatch"), lineup.ToJsonString());
            Assert.Contains(words, (string)refused["errorMessage"]!);
        }
        // Compares the whole deck as text, so a refused line-up that altered any part of it, not
        // just the slots, would show.
        Assert.Equal(kept.ToJsonString(), (await Deck()).ToJsonString());
    }

    [Fact]
    public async Task ALineUpSavedAgainAsItStandsWritesNoRoster()
    {
        await Deck();
        await Call("UserService", "pickInitialCommander", new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" });
        var bench = (await Deck())["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();
        Assert.Empty(await Save(new JsonObject { ["c1"] = 0, [bench[0]] = 1 }));
        // The trigger logs each later UPDATE of a deck_state row into a table of its own. It is
        // installed after the first save, so that save is not counted; a row that is inserted does
        // not fire it.
        using (var connection = _server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                CREATE TABLE deck_writes (at INTEGER);
                CREATE TRIGGER deck_written AFTER UPDATE ON deck_state BEGIN INSERT INTO deck_writes VALUES (new.updated_at); END;
                """;
            command.ExecuteNonQuery();
        }
        // The count is cumulative since the trigger was installed, so the second reading of 1
        // includes the 0 before it.
        long Writes()
        {
            using var connection = _server.Host.Database.OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM deck_writes;";
            return (long)command.ExecuteScalar()!;
        }
        Assert.Empty(await Save(new JsonObject { ["c1"] = 0, [bench[0]] = 1 }));
        Assert.Equal(0, Writes());
        // A real change must log exactly one write, which also proves the trigger works and that
        // the earlier 0 was not just a dead counter.
        Assert.Empty(await Save(new JsonObject { ["c1"] = 0, [bench[1]] = 1 }));
        Assert.Equal(1, Writes());
        Assert.Equal(["c1", bench[1]], (await Deck())["squad"]!["slots"]!.AsArray().Select(s => (string)s!["entityId"]!));
    }
}

/// <summary>The server's rule for a card collection's claim: once a cycle.</summary>
public sealed class CollectionCycleTests
{
    /// <summary>
    /// Only the first card's count varies; the second stays at 2, so the first card decides the
    /// outcome in each case.
    /// </summary>
    private static JsonObject Player(double owned, double claimed) => new()
    {
        ["playerHistory"] = new JsonObject { ["e_a_owned"] = owned, ["e_b_owned"] = 2.0 },
        ["counters"] = new JsonObject { ["e_card_pack_x_collection"] = claimed },
    };

    /// <summary>
    /// With 2 opened and 1 claimed both cards exceed the claims. With 1 and 1 the first card only
    /// equals them, and with 0 and 0 it was never opened, so both are incomplete.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void EveryCardMustBeOpenedMoreOftenThanTheCollectionWasClaimed(double owned, double claimed, bool complete)
    {
        // The counter is stored under the "_collection" name while the "_multi" pack is asked
        // about. The case of 1 and 1 passes only if the rule finds that counter, since a claim
        // count of 0 would make it complete.
        Assert.Equal(complete, ShopServiceHandlers.CycleComplete(Player(owned, claimed), "e_card_pack_x_multi", ["e_a", "e_b"]));
        // An empty card list must not count as complete, although "every card" would hold
        // trivially for it.
        Assert.False(ShopServiceHandlers.CycleComplete(Player(owned, claimed), "e_card_pack_x", []));
    }
}
