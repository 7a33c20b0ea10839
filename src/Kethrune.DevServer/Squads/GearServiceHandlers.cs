/*
 * Handles three batch calls that move gear between an account's player record and its cards. Both
 * equip calls run the same path: resolve the card and slot, take the requested item out of the
 * inventory, hand the slot's old item back, write the new one, then save player and deck. Selling
 * works on the player record alone and adds up prices per currency before paying. Plain gear is a
 * template id with a count in the inventory, while generated gear is a record of its own in
 * "proceduralInventory", so each kind has its own take and price code. Edits are made on loaded
 * JSON objects and reach the store through the save calls at the end.
 */
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>
/// "GearService": equipping swaps an item of the account's own inventory into a slot of one of its own cards
/// (the item that leaves goes back to the inventory); selling pays what the content says the item is worth.
/// An item the account does not hold, a card it does not own or a slot the hero lacks is refused, and nothing
/// changes.
/// </summary>
internal sealed class GearServiceHandlers(PlayerStore players, ILogger log)
{
    public const string Service = "GearService";
    /// <summary>
    /// The fallback slot list, used when a card's template has no "Slots" object in its content.
    /// </summary>
    public static readonly IReadOnlyList<string> SlotNames = ["Neck", "LeftRing", "RightRing", "Charm", "Relic"];

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "attachGear", AttachGear);
        registry.Register(Service, "attachProceduralGear", AttachProceduralGear);
        registry.Register(Service, "sellGear", SellGear);
    }

    private JsonObject AttachGear(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (Target(account, args, context) is not { } target)
            return BatchArgs.Refuse(TargetError(args));
        string? gear = BatchArgs.Text(args, "gearEntityTemplateId");
        // An empty "Gear" component means the content does not know the id as gear, so it is
        // refused before the inventory is touched.
        if (!BatchArgs.IsId(gear) || players.Content.Component(gear!, "Gear").Count == 0)
            return BatchArgs.Refuse("Unknown gear " + gear);
        // The new item is taken before the old one goes back. In the other order, the copy already
        // in the slot could satisfy the request for itself.
        if (!Inventory.Take(target.Player, gear!, 1))
        {
            log.LogWarning("attachGear: account {Account} does not hold {Gear}.", account.Id, gear);
            return BatchArgs.Refuse("You do not own " + gear);
        }
        // This has to read the slot before the next line overwrites it, or the old item would be
        // lost.
        ReturnToInventory(target.Player, target.Slots[target.SlotName]);
        target.Slots[target.SlotName] = gear;
        // The item crosses from one record to the other, so both are saved: the player lost a copy
        // and may have regained the old item, and the deck holds the new slot value.
        players.SavePlayer(account, context, target.Player);
        players.SaveDeck(account, context, target.Deck);
        return new JsonObject();
    }

    private JsonObject AttachProceduralGear(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (Target(account, args, context) is not { } target)
            return BatchArgs.Refuse(TargetError(args));
        string? gear = BatchArgs.Text(args, "gearEntityTemplateId");
        string? itemId = BatchArgs.Text(args, "gearEntityId");
        if (!BatchArgs.IsId(gear) || !BatchArgs.IsId(itemId))
            return BatchArgs.Refuse("gearEntityTemplateId and gearEntityId are required");
        // The id must match together with the template, so a real item id sent with the wrong
        // template is refused.
        if (TakeProcedural(target.Player, gear!, itemId!) is not JsonObject record)
        {
            log.LogWarning("attachProceduralGear: account {Account} does not hold {Gear} {Item}.", account.Id, gear, itemId);
            return BatchArgs.Refuse("You do not own " + gear);
        }
        ReturnToInventory(target.Player, target.Slots[target.SlotName]);
        // "resource", "id" and "data" are the keys ReturnToInventory reads when this item is later
        // taken off, so the two must stay in step.
        target.Slots[target.SlotName] = new JsonObject { ["resource"] = gear, ["id"] = itemId, ["data"] = record };
        players.SavePlayer(account, context, target.Player);
        players.SaveDeck(account, context, target.Deck);
        return new JsonObject();
    }

    private JsonObject SellGear(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var gearIds = BatchArgs.JsonText(args, "gearIDs") as JsonArray;
        var procIds = BatchArgs.JsonText(args, "proceduralGearIDs") as JsonArray;
        // Both lists must be present, even when one is empty; selling just plain gear still needs
        // an empty list for the other.
        if (gearIds is null || procIds is null)
            return BatchArgs.Refuse("gearIDs and proceduralGearIDs must be JSON lists");
        var player = players.LoadPlayer(account, context);
        var earned = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var node in gearIds)
        {
            string? gear = node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            // Each item is taken as it is checked, so an id listed twice needs two copies in the
            // inventory.
            if (!BatchArgs.IsId(gear) || !Inventory.Take(player, gear!, 1))
                return BatchArgs.Refuse("You do not own " + gear);
            AddPrice(earned, TemplatePrice(gear!));
        }
        foreach (var node in procIds)
        {
            string? itemId = node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            // The client names generated items by id alone, so the template is looked up in the
            // player's own inventory.
            string? resource = BatchArgs.IsId(itemId) ? ProceduralResourceOf(player, itemId!) : null;
            if (resource is null || TakeProcedural(player, resource, itemId!) is not JsonObject record)
                return BatchArgs.Refuse("You do not own " + itemId);
            AddPrice(earned, ProceduralPrice(resource, record));
        }
        // Nothing is stored until every item was found, so a refused sale leaves the account as it was.
        foreach (var (currency, amount) in earned)
            PlayerStore.SetWallet(player, currency, PlayerStore.Wallet(player, currency) + amount);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>
    /// Sums per currency, so sales of 50 and 30 in one currency pay 80 in a single wallet change. A
    /// null price adds nothing.
    /// </summary>
    private static void AddPrice(Dictionary<string, double> earned, GearPrice? price)
    {
        if (price is { } p)
            earned[p.Currency] = earned.GetValueOrDefault(p.Currency) + p.Amount;
    }

    // The game's own rule: a template item pays its first recycle grant that names a currency.
    private GearPrice? TemplatePrice(string gear)
    {
        var component = players.Content.Component(gear, "Gear");
        var grants = component.TryGetValue("RecycleGrants", out var node) && node is JsonArray list ? list : new JsonArray();
        return GearSellPrice.OfTemplate(grants.OfType<JsonObject>().Select(g =>
        {
            // A grant may keep its fields under "Params" or directly on itself; a missing quantity
            // counts as 0.
            var p = g["Params"] as JsonObject ?? g;
            return ((string?)(p["EntityTemplateId"] as JsonValue), BatchArgs.Number(p, "Quantity") ?? 0);
        }));
    }

    // ...and a generated one (rarity of its template + its own level) × 100 coins.
    private GearPrice ProceduralPrice(string resource, JsonObject record)
    {
        var component = players.Content.Component(resource, "ProceduralGear");
        int rarity = component.TryGetValue("Rarity", out var r) && r is JsonValue rv && rv.TryGetValue(out double rd) ? (int)rd : 0;
        // The level is clamped before the cast and then truncated: 12.7 gives 12, 25000 gives
        // 10000, and a missing level gives 0.
        int level = record["ProceduralGear"] is JsonObject pg ? (int)Math.Clamp(BatchArgs.Number(pg, "Level") ?? 0, 0, 10_000) : 0;
        return GearSellPrice.OfProcedural(rarity, level);
    }

    /// <summary>
    /// Slots is a live node inside Deck, so writing to it changes what SaveDeck stores.
    /// </summary>
    private sealed record AttachTarget(JsonObject Player, JsonObject Deck, JsonObject Slots, string SlotName);

    private static string TargetError(JsonObject args) =>
        "Cannot equip card " + BatchArgs.Text(args, "cardEntityId") + " in slot " + BatchArgs.Text(args, "slotName");

    // The slot of one of the account's own cards, created in the card's stored gear record when missing.
    private AttachTarget? Target(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? slot = BatchArgs.Text(args, "slotName");
        string? cardId = BatchArgs.Text(args, "cardEntityId");
        if (slot is null || !BatchArgs.IsId(cardId))
            return null;
        var deck = players.LoadDeck(account, context);
        // Searching the account's own deck is the ownership check: a card id from elsewhere is not
        // found and gives null.
        var card = DeckCards.All(deck).FirstOrDefault(c => (string?)c["id"] == cardId);
        if (card is null)
            return null;
        string template = (string?)card["template_name"] ?? "";
        var container = players.Content.Component(template, "GearContainer");
        // The template's own slot keys decide when it has them: one listing just Neck and Charm
        // refuses Relic. SlotNames applies only without such an object.
        bool known = container.TryGetValue("Slots", out var slots) && slots is JsonObject s ? s.ContainsKey(slot) : SlotNames.Contains(slot);
        if (!known)
            return null;
        // Each missing level is created and attached to its parent in one step, so the new objects
        // belong to the deck that gets saved.
        if (card["persistentData"] is not JsonObject data)
            card["persistentData"] = data = new JsonObject();
        if (data["GearContainer"] is not JsonObject gear)
            data["GearContainer"] = gear = new JsonObject();
        if (gear["Slots"] is not JsonObject stored)
            gear["Slots"] = stored = new JsonObject();
        if (!stored.ContainsKey(slot))
            stored[slot] = "";
        return new AttachTarget(players.LoadPlayer(account, context), deck, stored, slot);
    }

    /// <summary>Puts an item taken off a card back with the player: a template id, or a generated item's record.</summary>
    internal static void ReturnToInventory(JsonObject player, JsonNode? old)
    {
        // Null, an empty text or an object without a "resource" matches no case, so clearing an
        // empty slot adds nothing. The caller must save the player afterwards.
        switch (old)
        {
            case JsonValue v when v.TryGetValue(out string? id) && id.Length > 0:
                Inventory.Add(player, id, 1);
                break;
            case JsonObject item when (string?)(item["resource"] as JsonValue) is { Length: > 0 } resource:
                var record = item["data"] as JsonObject ?? item;
                // The id comes from the record, then from the slot's object, and last from the
                // template name, so the returned item has one in every case.
                string id2 = (string?)(record["id"] as JsonValue) ?? (string?)(item["id"] as JsonValue) ?? resource;
                // A JSON node can have one parent, and this record may still hang in the old slot,
                // so a copy is added instead.
                var copy = (JsonObject)record.DeepClone();
                // The id is written into the data because later lookups match on "data" and "id"
                // there.
                copy["id"] = id2;
                Procedural(player).Add(new JsonObject { ["resource"] = resource, ["data"] = copy });
                break;
        }
    }

    private static JsonArray Procedural(JsonObject player)
    {
        if (player["proceduralInventory"] is not JsonArray list)
            player["proceduralInventory"] = list = new JsonArray();
        return list;
    }

    private static JsonObject? TakeProcedural(JsonObject player, string resource, string itemId)
    {
        var list = Procedural(player);
        var entry = list.OfType<JsonObject>().FirstOrDefault(e => (string?)e["resource"] == resource && (string?)(e["data"]?["id"] as JsonValue) == itemId);
        if (entry is null)
            return null;
        list.Remove(entry);
        // The record is cloned because it still belongs to the removed entry and could not be
        // attached to a slot otherwise.
        return (entry["data"] as JsonObject)?.DeepClone() as JsonObject ?? new JsonObject { ["id"] = itemId };
    }

    private static string? ProceduralResourceOf(JsonObject player, string itemId) =>
        Procedural(player).OfType<JsonObject>().FirstOrDefault(e => (string?)(e["data"]?["id"] as JsonValue) == itemId)?["resource"] is JsonValue r &&
        r.TryGetValue(out string? s) ? s : null;
}
