using Kethrune.Rules;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Quests;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>
/// "SquadService": the line-up, and the rituals and upgrades of the player's cards. Every card named must be one the
/// account owns; what a change costs comes from the content and the stored wallet.
/// </summary>
internal sealed class SquadServiceHandlers(PlayerStore players, ServerEconomy economy, ILogger log, ServerRituals? rituals = null)
{
    private readonly ServerRituals _rituals = rituals ?? new ServerRituals(economy.Content, new());
    private readonly ServerSquadSlots _slots = new(economy.Content);

    public const string Service = "SquadService";
    public const string SquadCapacity = "e_resource_squad_capacity";
    public const string XpCrystal = "e_resource_xp_crystal";
    public const int MaxSquadCapacity = ServerSquadSlots.DefaultMax;
    public static readonly string[] TrainTypes = ["ability", "rank", "attribute"];
    public const string Ember = "e_resource_ember";
    public const string Coin = "e_resource_coin";

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "saveConfiguration", SaveConfiguration);
        registry.Register(Service, "purchaseSquadSlot", PurchaseSquadSlot);
        registry.Register(Service, "evolveHeroes", EvolveHeroes);
        registry.Register(Service, "fortifyHero", FortifyHero);
        registry.Register(Service, "retireHero", RetireHero);
        registry.Register(Service, "trainHero", TrainHero);
        registry.Register(Service, "checkForUnclaimedSlots", CheckForUnclaimedSlots);
        registry.Register(Service, "useXPCrystals", UseXpCrystals);
    }

    private JsonObject SaveConfiguration(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? formation = BatchArgs.Text(args, "entityTemplateId");
        if (BatchArgs.JsonText(args, "squadConfiguration") is not JsonObject lineup)
            return Refusal.Of("squadConfiguration is not a JSON object of entity ids and slot indexes");
        var deck = players.LoadDeck(account, context);
        var squad = (JsonObject)deck["squad"]!;
        formation ??= BatchArgs.Text(squad, "squadConfigurationEntityId");
        JsonArray? places = null;
        if (formation is not null)
        {
            places = economy.Content.ComponentOf(formation, "SquadConfiguration")?["Layout"]?["Slots"] as JsonArray;
            if (places is null)
                return Refusal.Of("Not a squad formation: " + formation);
        }

        var owned = DeckCards.All(deck).ToDictionary(c => (string?)c["id"] ?? "", StringComparer.Ordinal);
        var taken = new HashSet<int>();
        var placed = new List<(string Id, int Index)>();
        foreach (var (id, value) in lineup)
        {
            if (!owned.ContainsKey(id))
                return Refusal.Of("The line-up names a card the player does not own: " + id);
            if (value is not JsonValue v || !v.TryGetValue(out double d) || d != Math.Floor(d) || d < 0 || d >= (places?.Count ?? MaxSquadCapacity))
                return Refusal.Of("The line-up puts " + id + " on no place of the formation");
            if (!taken.Add((int)d))
                return Refusal.Of("Two cards of the line-up share place " + (int)d);
            placed.Add((id, (int)d));
        }

        if (CommanderRule(owned, placed, places) is string broken)
            return Refusal.Of(broken);

        var player = players.LoadPlayer(account, context);
        var away = QuestServiceHandlers.AwayHeroes(player);
        if (placed.FirstOrDefault(p => away.Contains(p.Id)) is { Id: not null } gone)
            return Refusal.Of("The line-up names a hero away on a quest: " + gone.Id);
        if (formation is not null && !_slots.FormationOpen(player, formation))
            return Refusal.Of("The formation " + formation + " is not unlocked for this squad");
        double capacity = PlayerStore.Wallet(player, SquadCapacity);
        if (capacity > 0 && placed.Count > capacity)
            return Refusal.Of("The squad has room for " + capacity + " cards");

        // Everything off the squad, then the line-up on it in place order; the bench keeps its order.
        var bench = new JsonArray();
        var ids = placed.Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var card in DeckCards.All(deck).Where(c => !ids.Contains((string?)c["id"] ?? "")).ToList())
            bench.Add(card.DeepClone());
        var cards = new JsonArray();
        var slots = new JsonArray();
        foreach (var (id, index) in placed.OrderBy(p => p.Index))
        {
            cards.Add(owned[id].DeepClone());
            var slot = new JsonObject { ["entityId"] = id, ["slotIndex"] = index };
            if (places?[index]?["RowPosition"] is JsonValue row)
                slot["rowPosition"] = row.DeepClone();
            slots.Add(slot);
        }
        deck["bench"] = bench;
        squad["cards"] = cards;
        squad["slots"] = slots;
        squad["squadConfigurationEntityId"] = formation;
        players.SaveDeck(account, context, deck);
        return new JsonObject();
    }

    /// <summary>The line-up rule the squad screen keeps too, in the server's words; null when the line-up keeps it.</summary>
    private string? CommanderRule(Dictionary<string, JsonObject> owned, List<(string Id, int Index)> placed, JsonArray? places)
    {
        bool IsCommander(string id) => owned.TryGetValue(id, out var card) && economy.Content.Commanders.Contains((string?)card["template_name"] ?? "");
        var commanderPlaces = places?.Select((p, i) => (p, i)).Where(x => x.p?["Commander"] is JsonValue v && v.TryGetValue(out bool b) && b)
            .Select(x => x.i).ToHashSet() ?? [];
        var fault = LineupRule.Check(placed.Select(p => new LineupRule.Placed(p.Index, IsCommander(p.Id))).ToList(), commanderPlaces, owned.Keys.Any(IsCommander));
        return fault switch
        {
            LineupRule.Fault.None => null,
            LineupRule.Fault.Empty => "The line-up places no hero",
            LineupRule.Fault.TwoCommanders => "The line-up holds " + placed.Count(p => IsCommander(p.Id)) + " commanders; a squad has one",
            LineupRule.Fault.NoCommander => "The line-up leaves out the commander",
            LineupRule.Fault.CommanderOutOfPlace => "The commander must stand on the formation's commander place",
            _ => "Two cards of the line-up share a place",
        };
    }

    /// <summary>Sells the next squad place at the content's gem price for it, up to the capacity's ceiling.</summary>
    private JsonObject PurchaseSquadSlot(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        double capacity = PlayerStore.Wallet(player, SquadCapacity);
        if (capacity >= _slots.Max)
            return Refusal.Of("The squad has every place it can have");
        int place = (int)capacity + 1;
        if (_slots.GemPrice(place) is not double gems)
            return Refusal.Of("Squad place " + place + " is not sold for gems");
        var price = new Dictionary<string, double> { [ServerEconomy.Gems] = gems };
        if (economy.Shortfall(player, price) is not null)
            return Refusal.Of("Not enough gems for a squad place");
        economy.Charge(player, price);
        PlayerStore.SetWallet(player, SquadCapacity, capacity + 1);
        players.SavePlayer(account, context, player);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, [ServerEconomy.Gems, SquadCapacity]) };
    }

    /// <summary>
    /// Grants the squad places the player has earned by the server's own counters (the device granted what it
    /// believes, and only says so); never past the capacity's ceiling. The reply carries the capacity it now has.
    /// </summary>
    private JsonObject CheckForUnclaimedSlots(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        double capacity = PlayerStore.Wallet(player, SquadCapacity);
        int earned = _slots.Earned(player);
        if (earned > capacity)
        {
            if (earned > _slots.Max)
                log.LogWarning("checkForUnclaimedSlots: account {Account} earned place {Place} past the ceiling of {Max}; nothing granted.", account.Id, earned, _slots.Max);
            else
            {
                PlayerStore.SetWallet(player, SquadCapacity, earned);
                players.SavePlayer(account, context, player);
            }
        }
        return new JsonObject { ["wallet"] = economy.WalletOf(player, [SquadCapacity]) };
    }

    /// <summary>
    /// Evolves two owned bench cards into a new card of the template, when a recipe of the content makes it of them:
    /// priced by each reagent's rarity and level as it stands from the cost templates, and the new card carries the
    /// bonuses the rules give (a wildcard beside an ordinary card counts as a copy of it, at the wildcard's level or,
    /// when perfect, both at 100; levels above 100 count as 100).
    /// </summary>
    private JsonObject EvolveHeroes(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? a = BatchArgs.Text(args, "reagentAEntId"), b = BatchArgs.Text(args, "reagentBEntId");
        string? result = BatchArgs.Text(args, "resultEntId"), template = BatchArgs.Text(args, "resultEntTempId");
        var deck = players.LoadDeck(account, context);
        var ids = DeckCards.EntityIds(deck);
        if (a is null || b is null || a == b || !ids.Contains(a) || !ids.Contains(b))
            return Refusal.Of("Evolving needs two different cards the player owns");
        if (!BatchArgs.IsId(result) || ids.Contains(result!) || template is null || !economy.Content.Heroes.Contains(template))
            return Refusal.Of("The evolved card's id or template is not valid");
        if (IsInSquad(deck, a) || IsInSquad(deck, b) || IsCommander(deck, a) || IsCommander(deck, b))
            return Refusal.Of("A card in the squad or a commander cannot be used up");
        if (AwayRefusal(account, context, a, b) is { } awayA)
            return awayA;
        var cardA = Card(deck, a)!;
        var cardB = Card(deck, b)!;
        if (!_rituals.IsEvolution(cardA, cardB, template))
            return Refusal.Of("No evolution makes " + template + " of these two cards");
        // The two that count, each at its counted level.
        (JsonObject Card, int Level) first = (cardA, ServerRituals.Level(cardA)), second = (cardB, ServerRituals.Level(cardB));
        bool wildA = _rituals.IsWildcard(cardA), wildB = _rituals.IsWildcard(cardB);
        if (wildA != wildB)
        {
            var (real, wild) = wildA ? (cardB, cardA) : (cardA, cardB);
            bool perfect = _rituals.IsPerfectWildcard(wild);
            var proxy = StartingState.Card(ServerRituals.Template(real), "proxy");
            int proxyLevel = perfect ? ServerRituals.EvolveLevelCap : ServerRituals.Level(wild);
            first = (real, perfect ? ServerRituals.EvolveLevelCap : ServerRituals.Level(real));
            second = (proxy, proxyLevel);
        }
        first.Level = Math.Min(first.Level, ServerRituals.EvolveLevelCap);
        second.Level = Math.Min(second.Level, ServerRituals.EvolveLevelCap);
        // Priced on the reagents as they stand, as the device shows and charges it; the proxy and the cap only shape the bonuses.
        double cost = _rituals.EvolveCost(cardA, ServerRituals.Level(cardA)) + _rituals.EvolveCost(cardB, ServerRituals.Level(cardB));
        var player = players.LoadPlayer(account, context);
        var price = new Dictionary<string, double> { [Ember] = cost };
        if (economy.Shortfall(player, price) is not null)
            return Refusal.Of("Not enough " + Ember + " to evolve: " + ServerEconomy.Text(cost) + " needed");
        var bonuses = _rituals.EvolvedBonuses(first, second);
        economy.Charge(player, price);
        RemoveCards(deck, [a, b]);
        var card = ServerEconomy.AddCard(deck, template, result!);
        PlayerStore.Section(card, "persistentData")["statistics"] = bonuses;
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["statistics"] = bonuses.DeepClone(), ["wallet"] = economy.WalletOf(player, [Ember]) };
    }

    /// <summary>
    /// Sacrifices owned bench cards into an owned card. Each result the client sends must be one the rules can give
    /// for that card (else the call is refused and nothing changes); the experience then comes from the server's own
    /// roll and content, the cost from the rarities' prices, and the reply carries the results and the card's level record.
    /// </summary>
    private JsonObject FortifyHero(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? target = BatchArgs.Text(args, "targetEntity");
        if (BatchArgs.JsonText(args, "sacTargets") is not JsonObject sacrificed)
            return Refusal.Of("sacTargets is not a JSON object of entity ids and results");
        var deck = players.LoadDeck(account, context);
        var ids = DeckCards.EntityIds(deck);
        if (target is null || !ids.Contains(target))
            return Refusal.Of("The fortified card is not the player's");
        var gone = sacrificed.Select(s => s.Key).ToList();
        if (gone.Any(id => id == target || !ids.Contains(id) || IsInSquad(deck, id) || IsCommander(deck, id)))
            return Refusal.Of("Only bench cards the player owns can be sacrificed, never a commander nor the card itself");
        if (AwayRefusal(account, context, gone.Append(target).ToArray()) is { } awayF)
            return awayF;
        double cost = 0;
        foreach (var (id, claimed) in sacrificed)
        {
            var card = Card(deck, id)!;
            if (!_rituals.IsPossibleResult(card, claimed))
                return Refusal.Of("The fortify result sent for " + id + " is not one the rules give");
            cost += _rituals.Cost(ServerRituals.FortifyCosts, _rituals.Rarity(card));
        }
        var player = players.LoadPlayer(account, context);
        var price = new Dictionary<string, double> { [Ember] = cost };
        if (economy.Shortfall(player, price) is not null)
            return Refusal.Of("Not enough " + Ember + " to fortify: " + ServerEconomy.Text(cost) + " needed");
        var recipient = Card(deck, target)!;
        int levelBefore = ServerRituals.Level(recipient);
        var results = new JsonObject();
        foreach (var id in gone)
        {
            var outcome = _rituals.FortifyResult(Card(deck, id)!, _rituals.RollGreatSuccess())!;
            _rituals.GrantXp(recipient, (int)outcome["TotalXpGranted"]!);
            results[id] = outcome;
        }
        economy.Charge(player, price);
        Levelled(player, recipient, levelBefore);
        RemoveCards(deck, gone);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject
        {
            ["sacTargets"] = results,
            ["LevelUp"] = ServerRituals.LevelUp(recipient).DeepClone(),
            ["wallet"] = economy.WalletOf(player, [Ember]),
        };
    }

    /// <summary>Retires owned bench cards (never the commander) and pays the tuning's coins for their rarities.</summary>
    private JsonObject RetireHero(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (BatchArgs.JsonText(args, "retiredHeroes") is not JsonArray list || list.Count == 0)
            return Refusal.Of("retiredHeroes names no card");
        var deck = players.LoadDeck(account, context);
        var ids = DeckCards.EntityIds(deck);
        var retired = list.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).ToList();
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        if (retired.Any(id => id is null || !ids.Contains(id) || id == commander || IsInSquad(deck, id)) || retired.Distinct().Count() != retired.Count)
            return Refusal.Of("Only bench cards the player owns can be retired");
        if (AwayRefusal(account, context, retired.ToArray()) is { } awayR)
            return awayR;
        int coins = retired.Sum(id => _rituals.RetireReward(Card(deck, id)!));
        var player = players.LoadPlayer(account, context);
        RemoveCards(deck, retired!);
        economy.Give(player, Coin, coins);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["coins"] = coins, ["wallet"] = economy.WalletOf(player, [Coin]) };
    }

    private JsonObject TrainHero(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? hero = BatchArgs.Text(args, "heroID");
        string? type = BatchArgs.Text(args, "trainType");
        if (type is null || !TrainTypes.Contains(type))
            return Refusal.Of("trainType must be ability, rank or attribute");
        var deck = players.LoadDeck(account, context);
        if (Card(deck, hero) is not JsonObject card)
            return Refusal.Of("The trained card is not the player's");
        string template = (string?)card["template_name"] ?? "";
        var data = PlayerStore.Section(card, "persistentData");
        bool hadRecord = data["training"] is JsonObject;
        var training = PlayerStore.Section(data, "training");
        string field = TrainingRules.Field(type);
        int current = BatchArgs.Int(training, field) ?? (hadRecord ? TrainingRules.LoadedDefault(type) : 0);
        int next = current + 1;
        // The cap first: a step that cannot raise anything is refused before anything is charged.
        int cap = TrainingRules.Cap(type, economy.Content, template);
        if (next > cap)
            return Refusal.Of("The card's " + type + " training is at its cap of " + cap);
        var player = players.LoadPlayer(account, context);
        // The research limit from the account's own counters: a level reached the research count is held back.
        string line = TrainingRules.ResearchLine(economy.Content, template, type);
        int researched = TrainingRules.ResearchLevel(PlayerStore.Section(player, "counters"), line);
        if (current >= researched)
            return Refusal.Of("The card's " + type + " training needs " + line + (researched + 1));
        int rarity = BatchArgs.Int(economy.Content.ComponentOf(template, "Statistics") ?? new JsonObject(), "Rarity") ?? 0;
        var costs = economy.Content.ComponentOf(TrainingRules.CostTemplate(type, next), "Training")?["Costs"] as JsonObject;
        if (costs is null)
            return Refusal.Of("No training cost is set for " + type + " " + next);
        // A rarity the cost table leaves out trains free.
        if (BatchArgs.Int(costs, TrainingRules.RarityKey(rarity)) is int embers && embers > 0)
        {
            var price = new Dictionary<string, double> { [TrainingRules.Ember] = embers };
            if (economy.Shortfall(player, price) is not null)
                return Refusal.Of("Not enough " + TrainingRules.Ember);
            economy.Charge(player, price);
        }
        training[field] = next;
        ServerHistory.Trained(player, type);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject();
    }

    /// <summary>
    /// Buys levels with XP crystals: one level, or the levels up to the next multiple of ten, below the card's level
    /// cap and maximum; priced and granted from the card's level curve as the hero screen prices them.
    /// </summary>
    private JsonObject UseXpCrystals(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? hero = BatchArgs.Text(args, "heroID");
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        if (Card(deck, hero) is not JsonObject card)
            return Refusal.Of("The card is not the player's");
        int level = ServerRituals.Level(card);
        if (level >= _rituals.MaxLevel(card) || level >= ServerRituals.LevelCap(card))
            return Refusal.Of("The card is at its level cap");
        int toTen = 10 - level % 10;
        if (BatchArgs.Int(args, "levels") is not int levels || (levels != 1 && levels != toTen))
            return Refusal.Of("levels must be 1 or " + toTen + " for a card at level " + level);
        string curve = _rituals.CurveOf(card);
        int inLevel = BatchArgs.Int(ServerRituals.LevelUp(card), "xpInLevel") ?? 0;
        if (_rituals.XpToReach(curve, level + 1) is not int need || need <= 0)
            return Refusal.Of("No level " + (level + 1) + " on " + curve);
        double perXp = (double)_rituals.XpCrystalCost(curve, level + 1) / need;
        double toNext = Math.Max(need - inLevel, 0);
        // Every whole level of a jump to ten is priced at the next level's cost.
        double crystals = Math.Ceiling((levels - 1) * (double)_rituals.XpCrystalCost(curve, level + 1) + toNext * perXp);
        int xp = (int)toNext;
        for (int l = level + 2; l <= level + levels; l++)
            xp += _rituals.XpToReach(curve, l) ?? 0;
        var price = new Dictionary<string, double> { [XpCrystal] = crystals };
        if (economy.Shortfall(player, price) is not null)
        {
            log.LogInformation("useXPCrystals: account {Account} holds too few crystals for {Levels} levels.", account.Id, levels);
            return Refusal.Of("Not enough XP crystals: " + ServerEconomy.Text(crystals) + " needed");
        }
        economy.Charge(player, price);
        _rituals.GrantXp(card, xp);
        Levelled(player, card, level);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["LevelUp"] = ServerRituals.LevelUp(card).DeepClone(), ["wallet"] = economy.WalletOf(player, [XpCrystal]) };
    }

    // A commander's levels pay and count as they do on the device, whatever gave them.
    private void Levelled(JsonObject player, JsonObject card, int levelBefore)
    {
        int now = ServerRituals.Level(card);
        if (now > levelBefore && BatchArgs.Bool(economy.Content.ComponentOf(ServerRituals.Template(card), "Statistics") ?? new JsonObject(), "IsCommander") == true)
            new ServerBattleXp(economy.Content).CommanderLevelled(player, now, now - levelBefore);
    }

    private static JsonObject? Card(JsonObject deck, string? id)
        => id is null ? null : DeckCards.All(deck).FirstOrDefault(c => (string?)c["id"] == id);

    // The primary commander, or any card of a commander template.
    private bool IsCommander(JsonObject deck, string id) =>
        id == (string?)deck["squad"]?["primaryCommanderId"]
        || (Card(deck, id) is { } card && BatchArgs.Bool(economy.Content.ComponentOf(ServerRituals.Template(card), "Statistics") ?? new JsonObject(), "IsCommander") == true);

    /// <summary>A ritual may not touch a hero away on a quest: it is named in the refusal.</summary>
    private JsonObject? AwayRefusal(DevAccount account, BatchCallContext context, params string?[] cards)
    {
        var away = QuestServiceHandlers.AwayHeroes(players.LoadPlayer(account, context));
        return cards.FirstOrDefault(c => c != null && away.Contains(c)) is { } gone ? Refusal.Of("A hero away on a quest cannot take part in a ritual: " + gone) : null;
    }

    private static bool IsInSquad(JsonObject deck, string id)
        => (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>().Any(c => (string?)c["id"] == id) ?? false;

    private static void RemoveCards(JsonObject deck, IReadOnlyCollection<string> ids)
    {
        foreach (var list in new[] { deck["bench"] as JsonArray, deck["squad"]?["cards"] as JsonArray })
        {
            if (list is null)
                continue;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] is JsonObject c && ids.Contains((string?)c["id"] ?? ""))
                    list.RemoveAt(i);
            }
        }
    }
}
