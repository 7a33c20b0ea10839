using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Shop;

/// <summary>
/// The shop and its packs: "ShopService", "CardPackService", "CardCollectionService", "GearPackService",
/// "MysteryChestService" and "ConsumableService". Each price is the content's; the account's stored wallet pays it,
/// and a purchase it cannot pay is refused with nothing changed. Packs and chests are rolled here.
/// </summary>
internal sealed class ShopServiceHandlers(PlayerStore players, ServerEconomy economy, ILogger log, Func<DevAccount, bool>? isDeveloper = null)
{
    /// <summary>Packs of this prefix are the developers' tests: sold to a developer account only.</summary>
    public const string TestPackPrefix = "e_test_";
    private readonly CardPackSingleSchedule singles = new(economy.Content);
    public const string SinglePack = "e_card_pack_single";
    private const int MaxConsumablesAtOnce = 10;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register("ShopService", "buyConsumable", BuyConsumable);
        registry.Register("ShopService", "buyHero", BuyHero);
        registry.Register("CardPackService", "openCardPack", (a, args, c) => OpenCardPack(a, args, c, single: false));
        registry.Register("CardPackService", "purchaseSingle", (a, args, c) => OpenCardPack(a, args, c, single: true));
        registry.Register("CardPackService", "getDropRates", DropRates);
        registry.Register("CardCollectionService", "claimCardCollection", ClaimCardCollection);
        registry.Register("GearPackService", "openGearPack", OpenGearPack);
        registry.Register("MysteryChestService", "openMysteryChest", OpenMysteryChest);
        registry.Register("ConsumableService", "consumeItem", ConsumeItem);
    }

    private JsonObject BuyConsumable(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? item = BatchArgs.Text(args, "consumableEntityTemplateId");
        if (BatchArgs.Int(args, "quantityPurchased") is not int quantity || quantity is < 1 or > MaxConsumablesAtOnce)
            return Refusal.Of("quantityPurchased must be 1 to " + MaxConsumablesAtOnce);
        if (!economy.Content.HasTag(item, "consumable"))
            return Refusal.Of("Not a shop item: " + item);
        if (ShopShelves.Ended(economy.Content, item, context.NowMs))
            return Refusal.Of(item + " is no longer sold");
        // The market price when the content sets one, else the item's worth in gems.
        var player = players.LoadPlayer(account, context);
        var unit = economy.MarketPrice(item, player);
        if (unit is null && BatchArgs.Number(economy.Content.ComponentOf(item, "Resource") ?? new JsonObject(), "PremiumConversionRate") is double rate && rate > 0)
            unit = new Dictionary<string, double> { [ServerEconomy.Gems] = rate };
        if (unit is null)
            return Refusal.Of(item + " is not for sale");
        // An item sold only while its requirements hold (a library below its ceiling) is not sold past them.
        if (!ServerRequirements.AllPass(player, economy.Content.ComponentOf(item, "Market")?["Requirements"]?["Purchase"]))
            return Refusal.Of(item + " cannot be bought now: its requirements are not met");
        var costs = unit.ToDictionary(c => c.Key, c => Math.Ceiling(c.Value * quantity), StringComparer.Ordinal);
        if (economy.Shortfall(player, costs) is string missing)
            return Refused(account, "buyConsumable", item!, missing);
        economy.ChargeMarket(player, item!, costs);
        var resource = economy.Content.ComponentOf(item, "Resource") ?? new JsonObject();
        // A wallet item (a points package) gives what it opens to; an inventory item is kept to be used later.
        if (BatchArgs.Text(resource, "Storage") == "wallet" && resource["OnOpen"]?["Contents"] is JsonArray opened)
        {
            for (int i = 0; i < quantity; i++)
                economy.ApplyGrants(player, players.LoadDeck(account, context), opened);
        }
        else
        {
            double perItem = BatchArgs.Number(resource, "Quantity") ?? 1;
            economy.Give(player, item!, perItem * quantity);
        }
        players.SavePlayer(account, context, player);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, costs.Keys.Concat(GrantedResources(resource))) };
    }

    private static IEnumerable<string> GrantedResources(JsonObject resource) =>
        (resource["OnOpen"]?["Contents"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .Select(g => BatchArgs.Text(g["Params"] as JsonObject ?? g, "EntityTemplateId")).OfType<string>();

    private JsonObject BuyHero(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? entityId = BatchArgs.Text(args, "heroEntId");
        string? template = BatchArgs.Text(args, "heroEntTempId");
        if (template is null || !economy.Content.Heroes.Contains(template))
            return Refusal.Of("Not a hero: " + template);
        var player = players.LoadPlayer(account, context);
        if (economy.MarketPrice(template, player) is not { } costs)
            return Refusal.Of(template + " is not for sale");
        var deck = players.LoadDeck(account, context);
        if (!BatchArgs.IsId(entityId) || DeckCards.EntityIds(deck).Contains(entityId!))
            return Refusal.Of("heroEntId is missing, malformed or already in use");
        if (!economy.LibraryHasRoom(player, deck, 1))
            return Refusal.Of("The hero library is full");
        if (economy.Shortfall(player, costs) is string missing)
            return Refused(account, "buyHero", template, missing);
        economy.ChargeMarket(player, template, costs);
        ServerEconomy.AddCard(deck, template, entityId!);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, costs.Keys) };
    }

    private JsonObject OpenCardPack(DevAccount account, JsonObject args, BatchCallContext context, bool single)
    {
        string? pack = BatchArgs.Text(args, "cardPackName");
        if ((pack == SinglePack) != single)
            return Refusal.Of(single ? "purchaseSingle is only for " + SinglePack : SinglePack + " is bought with purchaseSingle");
        if (ShopShelves.Ended(economy.Content, pack, context.NowMs))
            return Refusal.Of(pack + " is no longer sold");
        if (pack?.StartsWith(TestPackPrefix, StringComparison.Ordinal) == true && isDeveloper?.Invoke(account) != true)
            return Refusal.Of(pack + " is a test pack, sold to developers only");
        if (economy.Content.ComponentOf(pack, "CardPack") is not JsonObject cardPack || economy.MarketPrice(pack) is null)
            return Refusal.Of("Not a card pack for sale: " + pack);
        var pool = HeroList(cardPack["Collection"]);
        List<string> drawn;
        Dictionary<string, double>? price = null;
        if (single)
        {
            // Only the hero on offer now, by this server's clock, at the offer's price.
            string? card = BatchArgs.Text(args, "cardName");
            var offer = singles.ActiveAt(context.NowMs);
            if (offer is null)
                return Refusal.Of("No single hero is on offer now");
            if (card != offer.Hero)
                return Refusal.Of("The single hero on offer now is not " + card);
            drawn = [card];
            price = singles.PriceOf(offer);
        }
        else if (cardPack["Contents"] is JsonArray contents)
        {
            // One card per loot table slot, each drawn from that table's heroes.
            drawn = new List<string>();
            foreach (string table in LootSlots(contents))
            {
                var rolls = HeroRolls(table);
                if (rolls.Count == 0)
                    return Refusal.Of(pack + " draws from " + table + ", which holds no heroes");
                drawn.Add(rolls[ServerEconomy.Roll(0, rolls.Count - 1)]);
            }
            if (drawn.Count == 0)
                return Refusal.Of(pack + " holds no heroes");
        }
        else
        {
            if (pool.Count == 0)
                return Refusal.Of(pack + " holds no heroes");
            int quantity = Math.Max(1, BatchArgs.Int(cardPack, "Quantity") ?? 1);
            drawn = Enumerable.Range(0, quantity).Select(_ => pool[ServerEconomy.Roll(0, pool.Count - 1)]).ToList();
        }
        // The pack's bonus rewards come from its own content, given with the cards.
        var bonus = single ? new JsonArray() : cardPack["Grants"] as JsonArray ?? new JsonArray();
        var player = players.LoadPlayer(account, context);
        if (ShopShelves.ClosedEvent(economy.Content, pack, player) is string closed)
            return Refusal.Of(pack + " is sold only while " + closed + " runs");
        var deck = players.LoadDeck(account, context);
        if (!economy.LibraryHasRoom(player, deck, drawn.Count + BonusCards(bonus)))
            return Refusal.Of("The hero library is full");
        var costs = price ?? economy.MarketPrice(pack, player)!;
        if (economy.Shortfall(player, costs) is string missing)
            return Refused(account, single ? "purchaseSingle" : "openCardPack", pack!, missing);
        economy.ChargeMarket(player, pack!, costs);
        var cards = new JsonArray();
        foreach (string template in drawn)
        {
            cards.Add(ServerEconomy.AddCard(deck, template, ServerEconomy.NewEntityId()).DeepClone());
            Opened(player, template);
        }
        // A bonus hero joins the cards revealed; every other bonus is listed for the device to show.
        var grants = new JsonArray();
        foreach (var card in economy.ApplyGrants(player, deck, bonus))
        {
            cards.Add(card.DeepClone());
            Opened(player, (string)card["template_name"]!);
        }
        foreach (var grant in bonus.OfType<JsonObject>())
            if (BatchArgs.Text(grant, "GrantType") != "CardGrant")
                grants.Add(grant.DeepClone());
        player["hasSeenMorvane"] = true;
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["cards"] = cards, ["grants"] = grants, ["wallet"] = economy.WalletOf(player, costs.Keys.Concat(BonusResources(bonus))) };
    }

    /// <summary>The chance of each hero per card drawn, as <see cref="OpenCardPack"/> rolls it: the share of the pack's pool.</summary>
    public Dictionary<string, double> DropTable(JsonObject cardPack)
    {
        if (cardPack["Contents"] is JsonArray contents)
        {
            // Each slot's table is drawn evenly; a card is any one of the slots.
            var slots = LootSlots(contents).Select(HeroRolls).Where(r => r.Count > 0).ToList();
            var chances = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var rolls in slots)
                foreach (string hero in rolls)
                    chances[hero] = chances.GetValueOrDefault(hero) + 1.0 / rolls.Count / slots.Count;
            return chances;
        }
        var pool = HeroList(cardPack["Collection"]);
        return pool.GroupBy(h => h, StringComparer.Ordinal).ToDictionary(g => g.Key, g => (double)g.Count() / pool.Count, StringComparer.Ordinal);
    }

    private JsonObject DropRates(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? pack = BatchArgs.Text(args, "cardPackName");
        if (economy.Content.ComponentOf(pack, "CardPack") is not JsonObject cardPack)
            return Refusal.Of("Not a card pack: " + pack);
        var rates = new JsonObject();
        foreach (var (hero, chance) in DropTable(cardPack)) rates[hero] = chance;
        return new JsonObject { ["cardPackName"] = pack, ["quantity"] = cardPack["Contents"] is JsonArray contents ? LootSlots(contents).Count() : Math.Max(1, BatchArgs.Int(cardPack, "Quantity") ?? 1), ["rates"] = rates };
    }

    // A collection's reward: every card of the pack's collection owned, once a cycle, paid with nothing.
    private JsonObject ClaimCardCollection(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? pack = BatchArgs.Text(args, "cardPackName");
        if (pack is null || BatchArgs.Text(args, "cardPackId") != pack)
            return Refusal.Of("cardPackId must name the same pack as cardPackName");
        var cardPack = economy.Content.ComponentOf(pack, "CardPack");
        string? reward = cardPack is null ? null : BatchArgs.Text(cardPack, "CollectionReward");
        var collection = HeroList(cardPack?["Collection"]);
        if (reward is null || !economy.Content.Heroes.Contains(reward) || collection.Count == 0)
            return Refusal.Of(pack + " has no collection reward");
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        if (!CycleComplete(player, pack, collection))
            return Refusal.Of("The collection of " + pack + " is not complete");
        if (!economy.LibraryHasRoom(player, deck, 1))
            return Refusal.Of("The hero library is full");
        // The claim starts the next cycle: each card must be opened once more to count again.
        var counters = PlayerStore.Section(player, "counters");
        string counter = CollectionCounter(pack);
        counters[counter] = PlayerStore.Number(counters, counter) + 1;
        var card = ServerEconomy.AddCard(deck, reward, ServerEconomy.NewEntityId());
        Opened(player, reward);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["cards"] = new JsonArray(card.DeepClone()), ["grants"] = new JsonArray() };
    }

    /// <summary>The counter of a pack's claimed collections: its id without "_multi", then "_collection".</summary>
    public static string CollectionCounter(string pack) => pack.Replace("_multi", "", StringComparison.Ordinal) + "_collection";

    /// <summary>
    /// A collection's cycle is complete when every card of it was opened more times than the collection was claimed
    /// (the history the device keeps too); so a reward is claimed once a cycle, never again on the same cards.
    /// </summary>
    public static bool CycleComplete(JsonObject player, string pack, IReadOnlyList<string> collection)
    {
        double claimed = PlayerStore.Number(PlayerStore.Section(player, "counters"), CollectionCounter(pack));
        return collection.Count > 0 && collection.All(card => ServerHistory.Value(player, card + "_owned") > claimed);
    }

    // A card the server granted from a pack: opened and owned once more, as the device records it.
    private static void Opened(JsonObject player, string template)
    {
        ServerHistory.Raise(player, template + "_opened", 1, 0);
        ServerHistory.Raise(player, template + "_owned", 1, 0);
    }

    private JsonObject OpenGearPack(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? pack = BatchArgs.Text(args, "gearPackName");
        if (economy.Content.ComponentOf(pack, "GearPack") is not JsonObject gearPack || economy.MarketPrice(pack) is null)
            return Refusal.Of("Not a gear pack for sale: " + pack);
        if (ShopShelves.Ended(economy.Content, pack, context.NowMs))
            return Refusal.Of(pack + " is no longer sold");
        var pool = GearPool(gearPack);
        if (pool.Count == 0)
            return Refusal.Of(pack + " holds no gear");
        var player = players.LoadPlayer(account, context);
        if (ShopShelves.ClosedEvent(economy.Content, pack, player) is string closed)
            return Refusal.Of(pack + " is sold only while " + closed + " runs");
        // The pack's gear is for commanders of its level: below it the pack is not sold.
        int minimum = BatchArgs.Int(gearPack, "MinimumLevel") ?? 0;
        int level = RunGrants.CommanderLevel(players.LoadDeck(account, context));
        if (level < minimum)
            return Refusal.Of(pack + " is sold from commander level " + minimum + "; the commander is level " + level);
        var costs = economy.MarketPrice(pack, player)!;
        if (economy.Shortfall(player, costs) is string missing)
            return Refused(account, "openGearPack", pack!, missing);
        economy.ChargeMarket(player, pack!, costs);
        int quantity = Math.Max(1, BatchArgs.Int(gearPack, "Quantity") ?? 1);
        var gears = new JsonArray();
        for (int i = 0; i < quantity; i++)
        {
            string template = pool[ServerEconomy.Roll(0, pool.Count - 1)];
            // A generated item is one of a kind, kept with its own record; a template item joins its stack.
            if (economy.Content.ComponentOf(template, "ProceduralGear") is JsonObject procedural)
            {
                var record = RollProceduralGear(procedural);
                if (player["proceduralInventory"] is not JsonArray items)
                    player["proceduralInventory"] = items = new JsonArray();
                items.Add(new JsonObject { ["resource"] = template, ["data"] = record.DeepClone() });
                gears.Add(new JsonObject { ["resource"] = template, ["template_name"] = template, ["id"] = (string?)record["id"], ["data"] = record });
            }
            else
            {
                Inventory.Add(player, template, 1);
                gears.Add(new JsonObject { ["resource"] = template, ["template_name"] = template, ["id"] = ServerEconomy.NewEntityId() });
            }
        }
        players.SavePlayer(account, context, player);
        return new JsonObject { ["gears"] = gears, ["wallet"] = economy.WalletOf(player, costs.Keys) };
    }

    // The gear a pack can give: its own "Gear" list and every roll of the loot tables its "Contents" name.
    private List<string> GearPool(JsonObject gearPack)
    {
        var names = new List<string>();
        foreach (var n in gearPack["Gear"] as JsonArray ?? new JsonArray())
            if (n is JsonValue v && v.TryGetValue(out string? s))
                names.Add(s);
        foreach (var row in (gearPack["Contents"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            if (BatchArgs.Text(row, "LootTable") is string table && economy.Content.ComponentOf(table, "Loot")?["Rolls"] is JsonArray rolls)
                foreach (var roll in rolls)
                {
                    if (roll is JsonValue rv && rv.TryGetValue(out string? one))
                        names.Add(one);
                    else if (roll is JsonObject r && r["Contents"] is JsonArray contents)
                        names.AddRange(contents.OfType<JsonValue>().Select(c => c.TryGetValue(out string? x) ? x : null).OfType<string>());
                }
        return names.Where(g => economy.Content.HasTag(g, "gear") && !economy.Content.HasTag(g, "abstract")).Distinct(StringComparer.Ordinal).ToList();
    }

    private static readonly Dictionary<string, string> ProceduralStat = new(StringComparer.Ordinal)
    {
        ["Ring"] = "Attack", ["Neck"] = "Defense", ["Charm"] = "Magic", ["Relic"] = "maxHP",
    };

    // A generated item's record: its id, a level, and one flat buff on its kind's stat that grows with the level.
    private static JsonObject RollProceduralGear(JsonObject procedural)
    {
        int level = ServerEconomy.Roll(1, 10);
        string stat = ProceduralStat.GetValueOrDefault(BatchArgs.Text(procedural, "GearType") ?? "", "Attack");
        return new JsonObject
        {
            ["id"] = ServerEconomy.NewEntityId(),
            ["ProceduralGear"] = new JsonObject
            {
                ["Level"] = level,
                ["StaticBuffs"] = new JsonArray(new JsonObject
                {
                    ["TargetStat"] = stat, ["Amount"] = 2 + level, ["ModType"] = "flat", ["Name"] = "procgear_" + stat, ["CanStack"] = true,
                }),
            },
        };
    }

    private JsonObject OpenMysteryChest(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? chest = BatchArgs.Text(args, "mysteryChestName");
        if (!economy.Content.HasTag(chest, "mysteryChest") || economy.Content.ComponentOf(chest, "MysteryChest") is not JsonObject contents)
            return Refusal.Of("Not a mystery chest: " + chest);
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        // A chest the player holds is opened; otherwise it is bought at its market price.
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        if (Inventory.Count(player, chest!) < 1)
        {
            if (economy.MarketPrice(chest, player) is not { } price)
                return Refusal.Of("The player holds no " + chest);
            costs = price;
            if (economy.Shortfall(player, costs) is string missing)
                return Refused(account, "openMysteryChest", chest!, missing);
        }
        var items = new JsonArray();
        var itemQuantities = new JsonArray();
        foreach (var entry in (contents["Items"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            if (BatchArgs.Text(entry, "Resource") is not string resource)
                continue;
            int min = BatchArgs.Int(entry, "Min") ?? 1, max = Math.Max(min, BatchArgs.Int(entry, "Max") ?? min);
            int amount = ServerEconomy.Roll(min, max);
            items.Add(resource);
            itemQuantities.Add(amount);
        }
        var cards = new JsonArray();
        var cardQuantities = new JsonArray();
        foreach (var entry in (contents["Cards"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            if (BatchArgs.Text(entry, "Hero") is string hero && economy.Content.Heroes.Contains(hero) && ServerEconomy.Chance(BatchArgs.Number(entry, "Chance") ?? 0))
            {
                cards.Add(hero);
                cardQuantities.Add(1);
            }
        }
        if (!economy.LibraryHasRoom(player, deck, cards.Count))
            return Refusal.Of("The hero library is full");
        if (costs.Count > 0)
            economy.ChargeMarket(player, chest!, costs);
        else
            Inventory.Take(player, chest!, 1);
        for (int i = 0; i < items.Count; i++)
            economy.Give(player, (string)items[i]!, (int)itemQuantities[i]!);
        // The heroes as this server made them, so the device keeps the same ids.
        var cardRecords = new JsonArray();
        foreach (var hero in cards)
            cardRecords.Add(ServerEconomy.AddCard(deck, (string)hero!, ServerEconomy.NewEntityId()).DeepClone());
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject
        {
            ["items"] = items, ["itemQuantities"] = itemQuantities, ["cards"] = cards, ["cardsQuantities"] = cardQuantities, ["cardRecords"] = cardRecords,
            ["wallet"] = economy.WalletOf(player, costs.Keys),
        };
    }

    /// <summary>
    /// Uses one held item: it is taken from the inventory and its open table is applied here, from the content (an
    /// energy pack refills its share of energy). What acts on a hero in a fight (a potion's healing) is the device's;
    /// an item with nothing to open, or a table this server does not roll, is refused with nothing taken.
    /// </summary>
    private JsonObject ConsumeItem(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? item = BatchArgs.Text(args, "consumableName");
        if (item is null || args["context"] is not (null or JsonObject))
            return Refusal.Of("consumableName is required and context must be an object or null");
        var onOpen = economy.Content.ComponentOf(item, "Resource")?["OnOpen"] as JsonObject;
        if (onOpen?["Contents"] is not JsonArray contents || !economy.IsInventory(item))
            return Refusal.Of(item + " is not an item that can be used");
        if ((BatchArgs.Text(onOpen, "Type") ?? "Deterministic") != "Deterministic")
            return Refusal.Of(item + " opens a table this server does not roll");
        var player = players.LoadPlayer(account, context);
        if (!Inventory.Take(player, item, 1))
            return Refusal.Of("The player holds no " + item);
        var deck = players.LoadDeck(account, context);
        var cards = economy.ApplyGrants(player, deck, contents);
        if (BatchArgs.Text(args["context"] as JsonObject ?? new JsonObject(), "actorEntityTemplateId") is { Length: > 0 } actor)
            UseOnHero(account, context, deck, item, actor, contents);
        players.SavePlayer(account, context, player);
        if (cards.Count > 0)
            players.SaveDeck(account, context, deck);
        var wallet = economy.WalletOf(player, GrantedResources(new JsonObject { ["OnOpen"] = onOpen.DeepClone() }));
        return wallet.Count == 0 ? new JsonObject() : new JsonObject { ["wallet"] = wallet };
    }

    private Battle.ServerBattleReplay? _replay;

    // A potion or scroll used on a hero acts on the hero the server has on the run, named by its entity id: its
    // wounds are the server's own, and the next battle is fought from what the item left.
    private void UseOnHero(DevAccount account, BatchCallContext context, JsonObject deck, string item, string actor, JsonArray contents)
    {
        if (!contents.OfType<JsonObject>().Any(g => BatchArgs.Text(g, "GrantType") == "CardStatGrant")) return;
        _replay ??= new Battle.ServerBattleReplay(new Battle.ServerBattleRules(economy.Content));
        if (!_replay.SquadMaxHp(deck).TryGetValue(actor, out int max))
        {
            log.LogWarning("consumeItem: account {Account} used {Item} on {Actor}, who is not on its squad; no hero is changed.", account.Id, item, actor);
            return;
        }
        if (Maps.MapRuns.Load(account, context) is not { } run)
        {
            log.LogInformation("consumeItem: account {Account} used {Item} on {Actor} with no run in progress.", account.Id, item, actor);
            return;
        }
        string done = Maps.MapRunSquad.Apply(run, actor, max, contents);
        Maps.MapRuns.Save(account, context, run);
        log.LogInformation("consumeItem: account {Account} used {Item} on {Actor}: {Done}.", account.Id, item, actor, done);
    }

    // Each "Contents" row names a loot table, once or "Quantity" times.
    private static IEnumerable<string> LootSlots(JsonArray contents)
    {
        foreach (var row in contents.OfType<JsonObject>())
            if (BatchArgs.Text(row, "LootTable") is string table)
                for (int i = 0, n = row.ContainsKey("Quantity") ? BatchArgs.Int(row, "Quantity") ?? 0 : 1; i < n; i++)
                    yield return table;
    }

    /// <summary>The heroes a loot table can roll, each once.</summary>
    public List<string> HeroRolls(string table)
    {
        var heroes = new List<string>();
        foreach (var roll in economy.Content.ComponentOf(table, "Loot")?["Rolls"] as JsonArray ?? new JsonArray())
        {
            if (roll is JsonValue v && v.TryGetValue(out string? one))
                heroes.Add(one);
            else if (roll is JsonObject r)
                heroes.AddRange(HeroList(r["Contents"]));
        }
        return heroes.Where(economy.Content.Heroes.Contains).Distinct(StringComparer.Ordinal).ToList();
    }

    private static int BonusCards(JsonArray bonus) =>
        bonus.OfType<JsonObject>().Where(g => BatchArgs.Text(g, "GrantType") == "CardGrant")
            .Sum(g => (int)(BatchArgs.Number(g["Params"] as JsonObject ?? g, "Quantity") ?? 1));

    private static IEnumerable<string> BonusResources(JsonArray bonus) =>
        bonus.OfType<JsonObject>().Where(g => BatchArgs.Text(g, "GrantType") != "CardGrant")
            .Select(g => BatchArgs.Text(g["Params"] as JsonObject ?? g, "EntityTemplateId")).OfType<string>();

    private List<string> HeroList(JsonNode? node)
        => (node as JsonArray ?? new JsonArray()).Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null)
            .OfType<string>().Where(economy.Content.Heroes.Contains).ToList();

    private JsonObject Refused(DevAccount account, string method, string item, string missing)
    {
        log.LogInformation("{Method}: account {Account} cannot pay for {Item} (short of {Resource}); nothing charged.", method, account.Id, item, missing);
        return Refusal.Of("Not enough " + missing + " for " + item);
    }
}
