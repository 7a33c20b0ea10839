/*
 * Checks how loot is read from JSON and handed out: roll tables that apply grants when opened, and
 * treasure chests that store and index theirs. The tables are built through loadFromData and
 * opened against a player from PlayerTestState and a hero in a FakeRoster, so effects show up as
 * coins, hit points and log lines. Value and capture queries read a table's contents without
 * opening it. Chests go through loadFromServerObject or createWithResourceGrant and are judged by
 * their type, grant list and index.
 */
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Player;

public sealed class RollTableTests : IDisposable
{
    private readonly PlayerTestState _s = new("""{"name": "e_loot_rare_chest", "tags": ["loot"], "components": {"Loot": {"Icon": "TreasureChestUber"}}}""");
    private readonly FakeRoster _roster = new();

    /// <summary>
    /// Field initialisers run before this body, so the player state already exists when the roster
    /// is registered as the deck that hero grants look in.
    /// </summary>
    public RollTableTests() => GameServices.Register<IDeck>(_roster);

    public void Dispose() => _s.Dispose();

    private static RollTable Table(string json)
    {
        var t = new RollTable();
        t.loadFromData(PlayerTestState.Obj(json));
        return t;
    }

    [Fact]
    public void ADeterministicTableAppliesEveryGrantInOrderAndDrawsNothing()
    {
        var hero = new FakeSlot { EntityId = "card-1", DamageTaken = 60, CurrentHp = 40 };
        _roster.Slots.Add(hero);
        _s.Player._setResourceRaw("e_resource_coin", 0);
        var table = Table("""
            {"Type": "Deterministic", "Contents": [
              {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 15}},
              {"GrantType": "CardStatGrant", "Params": {"CardStatAction": "heal", "Quantity": 25}}]}
            """);

        // The game's source and a separate Random share seed 7. If Open drew even one number, the
        // next value from the source would be the second of the sequence and the comparison would
        // fail.
        GameRandom.Seed(7);
        int expectedNext = new Random(7).Next();
        table.Open("card-1");
        Assert.Equal(expectedNext, GameRandom.Source.Next()); // no draw was made
        Assert.Equal(15, _s.Player.GetResourceValue("e_resource_coin"));
        // The heal adds its 25 to the hero's 40 hit points, the hero being found by the id passed
        // to Open.
        Assert.Equal(65, hero.CurrentHp);
        Assert.All(table.Contents, g => Assert.Equal("card-1", g.ActorEntityId)); // the grants keep the hero
        // One line is logged per grant, so the count of two is taken before the second Open.
        Assert.Equal(2, _s.LogCount("Calling do grant inside rolltable"));
        // Opening does not use the table up: the coins are paid again, 15 + 15 = 30, this time
        // with no hero named.
        table.Open();
        Assert.Equal(30, _s.Player.GetResourceValue("e_resource_coin"));
    }

    [Theory]
    [InlineData("Weighted")]
    [InlineData(null)]
    public void AnotherTypeGrantsNothing(string? type)
    {
        _s.Player._setResourceRaw("e_resource_coin", 0);
        // The type is spliced in by hand so that the null case becomes a JSON null and not the
        // string "null".
        var table = Table("{\"Type\": " + (type == null ? "null" : "\"" + type + "\"") +
                          ", \"Contents\": [{\"GrantType\": \"ResourceGrant\", \"EntityTemplateId\": \"e_resource_coin\", \"Quantity\": 5}, {\"GrantType\": \"CardStatGrant\", \"CardStatAction\": \"heal\", \"Quantity\": 100}]}");
        table.Open();
        Assert.Equal(0, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.True(_s.Logged("[FATAL] : Unsupported loot table type " + type));
        // The coin grant's 5 is passed over; the value comes from the heal, whose Quantity is 100.
        Assert.Equal(100, table.GetValue()); // its contents still answer
    }

    [Fact]
    public void ValuesAndCaptureBonusesComeFromTheFirstMatchingGrant()
    {
        var table = Table("""
            {"Type": "Deterministic", "Contents": [
              {"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin"},
              {"GrantType": "CardStatGrant", "CardStatAction": "revive", "RefillAmount": 0.5},
              {"GrantType": "CardStatGrant", "CardStatAction": "heal", "Quantity": 100},
              {"GrantType": "CaptureStatGrant", "CaptureStats": {"c": 0.1, "u": 0.2, "r": 0.3, "e": 0.4, "l": 0.5}},
              {"GrantType": "CaptureStatGrant", "CaptureStats": {"c": 9, "u": 9, "r": 9, "e": 9, "l": 9}}]}
            """);
        // The coin grant is skipped and the revive answers with its RefillAmount of 0.5, ahead of
        // the heal's 100.
        Assert.Equal(0.5f, table.GetValue());
        Assert.True(_s.Logged("Fetching value fora  revive"));
        // An upper-case "E" finds the key "e" in the first capture grant, giving 0.4 and not the
        // later 9. A rarity without a key gives 0.
        Assert.Equal(0.4f, table.GetCaptureStatForRarity("E"));
        Assert.Equal(0f, table.GetCaptureStatForRarity("M"));
        // Empty contents give null statistics, and a table with no Contents at all still answers 0
        // for its value.
        Assert.Null(Table("""{"Type": "Deterministic", "Contents": []}""").GetCaptureStats());
        Assert.Equal(0f, Table("""{"Type": "Deterministic"}""").GetValue());
    }

    [Fact]
    public void ChestsKeepEveryGrantAndIndexTheLastOfATemplate()
    {
        var chest = new TreasureChestLoot();
        chest.loadFromServerObject(PlayerTestState.Obj("""
            {"details": {"EntityTemplateId": "e_loot_rare_chest"},
             "loot": [{"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 10},
                      {"GrantType": "ResourceGrant", "EntityTemplateId": "e_resource_coin", "Quantity": 20},
                      {"GrantType": "CounterGrant"}]}
            """));
        Assert.Equal(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST, chest.ChestType);
        Assert.Equal(3, chest.Grants.Count);
        // Both coin grants share one index slot and the later one, 20, takes it. The counter grant
        // has no template id, so it stays in the list but out of the index.
        Assert.Equal(20, chest.GrantByType["e_resource_coin"].Quantity);
        Assert.Single(chest.GrantByType);

        var bare = new TreasureChestLoot();
        // A loot value that is not a list is tolerated and leaves the chest without grants, and
        // the missing details leave its type as "Empty".
        bare.loadFromServerObject(PlayerTestState.Obj("""{"loot": "not a list"}"""));
        Assert.Equal("Empty", bare.ChestType);
        Assert.Empty(bare.Grants);
        var one = TreasureChestLoot.createWithResourceGrant(new Grant { EntityTemplateId = "e_resource_coin" });
        Assert.Equal(("Empty", 1), (one.ChestType, one.GrantByType.Count));
    }
}
