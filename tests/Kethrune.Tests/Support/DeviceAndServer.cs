/*
 * Compares the player the game holds in GameState with what the server's database stores for the
 * same account, and puts each mismatch in words. AssertAgree fails a test when Differences returns
 * anything; Differences can also be called alone. The server side is found by the platform user id
 * in GameState.Authentication, so the player must be signed in. Both sides are brought to the same
 * form, then walked over the union of their ids, so an entry held by one side alone is seen too.
 * No frames are stepped here, so a change the server has not stored yet shows as a difference.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Shell;

namespace Kethrune.Tests;

/// <summary>
/// The device's player held against the server's stored one, field by field: the wallet, the inventory, the roster
/// with levels and experience, the squad and the flags. Regenerating amounts are left out: each side counts the
/// units regenerated at its own moments.
/// </summary>
public static class DeviceAndServer
{
    /// <summary>Fails with every field that differs.</summary>
    public static void AssertAgree(LocalServerGame game, string when)
    {
        var differences = Differences(game);
        Assert.True(differences.Count == 0, "After " + when + " the device and the server differ:\n" + string.Join("\n", differences));
    }

    /// <summary>
    /// An empty list means agreement. Ids are sorted ordinally within each section, so the same
    /// state gives the same message on each run.
    /// </summary>
    public static List<string> Differences(LocalServerGame game)
    {
        var stored = StoredPlayer(game);
        var deck = Stored(game, "deck_json", "deck_state");
        var player = GameState.Player ?? throw new InvalidOperationException("no player on the device");
        var list = new List<string>();

        var storedWallet = Numbers(stored["wallet"] as JsonObject);
        foreach (var id in storedWallet.Keys.Union(player.Wallet.Values.Keys).Order(StringComparer.Ordinal))
        {
            // A null anywhere in this chain leaves rc null, which fails the storage test below, so
            // an id without a ResourceComponent is skipped, not reported.
            var rc = ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<ResourceComponent>();
            if (rc?.Storage != ResourceComponent.RESOURCE_LOCATION_WALLET || rc.Regen) continue;
            // A missing entry counts as the resource's initial value. With an initial 100, a
            // device without the entry agrees with a stored 100, while a stored 90 gives "device
            // 100, server 90".
            double initial = rc.getInitialValue();
            double device = player.Wallet.Values.TryGetValue(id, out var d) ? d : initial;
            double server = storedWallet.TryGetValue(id, out var s) ? s : initial;
            if (device != server) list.Add("wallet " + id + ": device " + Num(device) + ", server " + Num(server));
        }

        var storedInventory = new Dictionary<string, double>(StringComparer.Ordinal);
        // An entry without a resource is passed over, and a repeated resource keeps its last
        // quantity. Since absence reads as 0 below, a stored stack of 0 matches no stack at all.
        foreach (var entry in (stored["inventory"] as JsonArray ?? []).OfType<JsonObject>())
            if ((string?)entry["resource"] is { } resource) storedInventory[resource] = (double?)entry["quantity"] ?? 0;
        foreach (var id in storedInventory.Keys.Union(player.Inventory.Values.Keys).Order(StringComparer.Ordinal))
        {
            double device = player.Inventory.Values.TryGetValue(id, out var item) ? item.Quantity : 0;
            double server = storedInventory.GetValueOrDefault(id);
            if (device != server) list.Add("inventory " + id + ": device " + Num(device) + ", server " + Num(server));
        }

        var storedFlags = Numbers(stored["flags"] as JsonObject);
        // An absent flag reads as 0, so a flag stored as 0 on one side matches one missing on the
        // other.
        foreach (var id in storedFlags.Keys.Union(player.Flags.Keys).Order(StringComparer.Ordinal))
            if (player.Flags.GetValueOrDefault(id) != storedFlags.GetValueOrDefault(id))
                list.Add("flag " + id + ": device " + Num(player.Flags.GetValueOrDefault(id)) + ", server " + Num(storedFlags.GetValueOrDefault(id)));

        var storedCards = new Dictionary<string, string>(StringComparer.Ordinal);
        var squad = deck["squad"] as JsonObject;
        // Bench and squad cards share one map by id, so a hero's place is not checked here; the
        // squad text further down covers the slots.
        foreach (var card in (deck["bench"] as JsonArray ?? []).Concat(squad?["cards"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var levels = card["persistentData"]?["LevelUp"];
            // Missing LevelUp data reads as level 1 with 0 xp. The device loop uses the same
            // defaults, and the two must stay equal or untouched heroes would differ.
            storedCards[(string?)card["id"] ?? ""] = Card((string?)card["template_name"], (int?)levels?["currentLevel"] ?? 1, (int?)levels?["xpInLevel"] ?? 0);
        }
        var deviceCards = new Dictionary<string, string>(StringComparer.Ordinal);
        if (GameState.Deck is { } roster)
            foreach (var card in roster.GetAllCardsInDeck())
            {
                var levels = card.GetData()?.LevelUp;
                deviceCards[card.GetKethruneEntityId() ?? ""] = Card(card.GetEntityTemplateId(), levels?.currentLevel ?? 1, levels?.xpInLevel ?? 0);
            }
        foreach (var id in storedCards.Keys.Union(deviceCards.Keys).Order(StringComparer.Ordinal))
            if (deviceCards.GetValueOrDefault(id) != storedCards.GetValueOrDefault(id))
                list.Add("hero " + id + ": device " + (deviceCards.GetValueOrDefault(id) ?? "none") + ", server " + (storedCards.GetValueOrDefault(id) ?? "none"));

        string storedSquad = Squad((string?)squad?["squadConfigurationEntityId"],
            (squad?["slots"] as JsonArray ?? []).OfType<JsonObject>().Select(s => ((string?)s["entityId"] ?? "", (int?)s["slotIndex"] ?? -1)));
        // Without a deck the text is "none", which Squad can't return because its result has
        // brackets, so the squad is then reported.
        string deviceSquad = GameState.Deck is { } d2
            ? Squad(d2.Squad.SquadConfigurationEntityId, d2.Squad.Slots.Where(s => !string.IsNullOrEmpty(s.EntityId)).Select(s => (s.EntityId!, s.SlotIndex)))
            : "none";
        if (storedSquad != deviceSquad) list.Add("squad: device " + deviceSquad + ", server " + storedSquad);
        return list;
    }

    /// <summary>
    /// This text is both the value compared and the wording of the failure, so anything added to it
    /// is compared as well.
    /// </summary>
    private static string Card(string? template, int level, int xp) =>
        template + " level " + level.ToString(CultureInfo.InvariantCulture) + " xp " + xp.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorting by index makes the order of the slots irrelevant: (2, b) and (0, a) with no
    /// formation give "free-form [0=a, 2=b]".
    /// </summary>
    private static string Squad(string? formation, IEnumerable<(string Id, int Index)> slots) =>
        (formation ?? "free-form") + " [" + string.Join(", ", slots.OrderBy(s => s.Index).Select(s => s.Index.ToString(CultureInfo.InvariantCulture) + "=" + s.Id)) + "]";

    /// <summary>
    /// A null section gives an empty map, and values that are not numbers are dropped, so callers
    /// see them as absent.
    /// </summary>
    private static Dictionary<string, double> Numbers(JsonObject? section)
    {
        var numbers = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (key, value) in section ?? [])
            if (value is JsonValue v && v.TryGetValue(out double n)) numbers[key] = n;
        return numbers;
    }

    private static string Num(double n) => n.ToString(CultureInfo.InvariantCulture);

    // The signed-in account's whole player record, its parts (flags, inbox) read in.
    private static JsonObject StoredPlayer(LocalServerGame game)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM accounts WHERE platform_user_id = $u;";
        command.Parameters.AddWithValue("$u", GameState.Authentication?.PlatformUserId ?? "");
        // ExecuteScalar returns null when no account matches, so the type check fails the test
        // here instead of reading another record.
        long id = Assert.IsType<long>(command.ExecuteScalar());
        return Assert.IsType<JsonObject>(Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, id));
    }

    // The signed-in account's stored record.
    private static JsonObject Stored(LocalServerGame game, string column, string table)
    {
        using var connection = game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // SQL parameters can stand for values but not for names, so column and table are joined
        // into the text and must be fixed names from the calling code.
        command.CommandText = "SELECT s." + column + " FROM " + table + " s JOIN accounts a ON a.id = s.account_id WHERE a.platform_user_id = $u;";
        command.Parameters.AddWithValue("$u", GameState.Authentication?.PlatformUserId ?? "");
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }
}
