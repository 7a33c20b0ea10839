using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// Prices, charges and grants as the server reckons them: prices come from the content's "Market" costs, payment from
/// the stored wallet and inventory. Nothing here reads an amount from a call.
/// </summary>
public sealed class ServerEconomy(DevGameContent content)
{
    public const string Gems = "e_resource_premiumgem";
    public const string LibraryCapacity = "e_resource_library_capacity";
    public const string PurchasedSuffix = "_purchased";

    public DevGameContent Content => content;

    /// <summary>The "Purchase" costs of a requirement collection ({"Purchase": [{"CounterName", "Value"}]}), summed per resource.</summary>
    public static Dictionary<string, double> Costs(JsonNode? collection)
    {
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        if (collection?["Purchase"] is not JsonArray purchase)
            return costs;
        foreach (var requirement in purchase.OfType<JsonObject>())
        {
            if (BatchArgs.Text(requirement, "CounterName") is string resource && BatchArgs.Number(requirement, "Value") is double value && value > 0)
                costs[resource] = costs.GetValueOrDefault(resource) + value;
        }
        return costs;
    }

    /// <summary>
    /// The template's market price now: each cost's "Value" plus its "Increment" for every earlier purchase the
    /// player's counter (template + "_purchased") records, as the client shows and charges it. Null when the content
    /// sells it for nothing it names (not for sale).
    /// </summary>
    public Dictionary<string, double>? MarketPrice(string? template, JsonObject? player = null)
    {
        double bought = player is null || template is null ? 0 : PlayerStore.Number(PlayerStore.Section(player, "counters"), template + PurchasedSuffix);
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        if (content.ComponentOf(template, "Market")?["Costs"]?["Purchase"] is JsonArray purchase)
        {
            foreach (var requirement in purchase.OfType<JsonObject>())
            {
                if (BatchArgs.Text(requirement, "CounterName") is not string resource || BatchArgs.Number(requirement, "Value") is not double value)
                    continue;
                double price = value + (BatchArgs.Number(requirement, "Increment") ?? 0) * bought;
                if (price > 0)
                    costs[resource] = costs.GetValueOrDefault(resource) + price;
            }
        }
        return costs.Count == 0 ? null : costs;
    }

    /// <summary>
    /// Takes a market item's price (checked with <see cref="Shortfall"/> first) and counts the purchase once, with the
    /// first-purchase counter of each resource paid while its first-purchase rate is in force.
    /// </summary>
    public void ChargeMarket(JsonObject player, string template, IReadOnlyDictionary<string, double> costs)
    {
        Charge(player, costs);
        var counters = PlayerStore.Section(player, "counters");
        foreach (string resource in costs.Keys)
        {
            string discount = resource + "_purchased_discount";
            if ((BatchArgs.Number(content.ComponentOf(resource, "Resource") ?? new JsonObject(), "InitialConversionRate") ?? -1) > 0
                && PlayerStore.Number(counters, discount) <= 0)
                counters[discount] = PlayerStore.Number(counters, discount) + 1;
        }
        counters[template + PurchasedSuffix] = PlayerStore.Number(counters, template + PurchasedSuffix) + 1;
    }

    /// <summary>
    /// The most of a resource the player may hold: the content's fixed "MaxQuantity" (none when unset), lowered by the
    /// player's amount of its "MaxQuantityResource" when it names one.
    /// </summary>
    public long MaxValue(JsonObject player, string resource)
    {
        var rc = content.SharedComponentOf(resource, "Resource") ?? new JsonObject();
        long max = BatchArgs.Number(rc, "MaxQuantity") is double m && m > 0 ? (long)m : int.MaxValue;
        if (BatchArgs.Text(rc, "MaxQuantityResource") is string capacity && content.Templates.ContainsKey(capacity))
        {
            double cap = Math.Round(WalletOrStart(player, capacity), MidpointRounding.ToEven);
            if (cap < max)
                max = (long)Math.Max(cap, int.MinValue);
        }
        return max;
    }

    /// <summary>A wallet amount, or the content's starting amount while the wallet has none, as the device reads it.</summary>
    public double WalletOrStart(JsonObject player, string resource)
        => player["wallet"] is JsonObject wallet && wallet.ContainsKey(resource) ? PlayerStore.Wallet(player, resource) : content.StartingWallet.GetValueOrDefault(resource);

    /// <summary>What the player holds of a resource, wallet or inventory as the content stores it.</summary>
    public double Held(JsonObject player, string resource)
        => IsInventory(resource) ? Inventory.Count(player, resource) : PlayerStore.Wallet(player, resource);

    /// <summary>The first resource the player cannot pay for, or null when every cost is covered.</summary>
    public string? Shortfall(JsonObject player, IReadOnlyDictionary<string, double> costs)
        => costs.Where(c => Held(player, c.Key) < c.Value).Select(c => c.Key).FirstOrDefault();

    /// <summary>Takes the costs; the caller has checked <see cref="Shortfall"/> first.</summary>
    public void Charge(JsonObject player, IReadOnlyDictionary<string, double> costs)
    {
        foreach (var (resource, amount) in costs)
            Give(player, resource, -amount);
    }

    /// <summary>Adds (or with a negative amount, takes) a resource, capped at the content's maximum in the wallet.</summary>
    public void Give(JsonObject player, string resource, double amount)
    {
        if (IsInventory(resource))
        {
            Inventory.Add(player, resource, amount);
            return;
        }
        double before = PlayerStore.Wallet(player, resource);
        double value = before + amount;
        if (amount > 0 && content.MaxQuantities.TryGetValue(resource, out double cap))
            value = Math.Min(value, Math.Max(cap, before));
        value = Math.Max(0, value);
        PlayerStore.SetWallet(player, resource, value);
    }

    /// <summary>
    /// The history counters of what the player has gathered, which the achievements read; every change of the wallet
    /// raises them (<see cref="PlayerStore.SetWallet"/>), as every grant does on the device.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> CollectedHistory = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["e_resource_coin"] = ServerHistory.CoinsCollected,
        ["e_resource_ember"] = ServerHistory.EmbersCollected,
    };

    /// <summary>The wallet's amounts of the given resources, for a reply that lets the client follow the charge.</summary>
    public JsonObject WalletOf(JsonObject player, IEnumerable<string> resources)
    {
        var wallet = new JsonObject();
        foreach (string resource in resources.Distinct(StringComparer.Ordinal))
        {
            if (!IsInventory(resource))
                wallet[resource] = PlayerStore.Wallet(player, resource);
        }
        return wallet;
    }

    /// <summary>
    /// Applies content grants ({"GrantType", "Params": {"EntityTemplateId", "Quantity"}}): resource grants to the
    /// wallet or inventory, card grants as new cards on the bench. Returns the cards made.
    /// </summary>
    public List<JsonObject> ApplyGrants(JsonObject player, JsonObject deck, JsonNode? grants)
    {
        var cards = new List<JsonObject>();
        foreach (var grant in (grants as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            var values = grant["Params"] as JsonObject ?? grant;
            string? template = BatchArgs.Text(values, "EntityTemplateId") ?? BatchArgs.Text(values, "EntityTemplate");
            double quantity = BatchArgs.Number(values, "Quantity") ?? 1;
            if (template is null || quantity <= 0)
                continue;
            switch (BatchArgs.Text(grant, "GrantType"))
            {
                case "CardGrant" when content.Heroes.Contains(template):
                    for (int i = 0; i < (int)quantity; i++)
                        cards.Add(AddCard(deck, template, NewEntityId()));
                    break;
                case "ResourceGrant" or "CounterGrant":
                    Give(player, template, quantity);
                    break;
                case "RefillResource":
                    // A share of the resource's limit, as the device refills it.
                    Give(player, template, Math.Floor((BatchArgs.Number(values, "RefillAmount") ?? 0) * MaxValue(player, template)));
                    break;
            }
        }
        return cards;
    }

    /// <summary>A level-1 card of the template put on the bench.</summary>
    public static JsonObject AddCard(JsonObject deck, string template, string entityId)
    {
        var card = StartingState.Card(template, entityId);
        if (deck["bench"] is not JsonArray bench)
            deck["bench"] = bench = new JsonArray();
        bench.Add(card);
        return card;
    }

    /// <summary>Room in the hero library for this many more cards.</summary>
    public bool LibraryHasRoom(JsonObject player, JsonObject deck, int more)
    {
        double capacity = PlayerStore.Wallet(player, LibraryCapacity);
        if (capacity <= 0)
            capacity = content.StartingWallet.GetValueOrDefault(LibraryCapacity, 60);
        return DeckCards.All(deck).Count() + more <= capacity;
    }

    /// <summary>An entity id the server hands out: letters and digits, never one a client picked.</summary>
    public static string NewEntityId() => "srv" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static int Roll(int minInclusive, int maxInclusive) => RandomNumberGenerator.GetInt32(minInclusive, maxInclusive + 1);

    public static bool Chance(double probability) => RandomNumberGenerator.GetInt32(1_000_000) < probability * 1_000_000;

    public bool IsInventory(string resource)
        => BatchArgs.Text(content.ComponentOf(resource, "Resource") ?? new JsonObject(), "Storage") == "inventory";

    public static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
