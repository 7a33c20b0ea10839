/*
 * Runs passive quests from offer to payout: content templates become offers per region, a start
 * books heroes and costs, and a finish pays rewards, experience and renown. StartQuest stores the
 * run under "activeQuests" with its end, its critical roll and its experience amounts already
 * settled, and FinishQuest pays from that run together with the quest's current content. The same
 * entry keeps its heroes away and counts against the capacity until the finish removes it. Checks
 * come before charges in both handlers, and changes to the loaded player and deck last only
 * through the saves at the end.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Quests;

/// <summary>
/// "QuestService": passive quests sent out with the player's own heroes (or hired mercenaries) and finished on the
/// server's clock. The server offers every quest of the content per region, checks and takes the costs, rolls the
/// critical success and the heroes' experience at the start, and at the finish pays the base (and critical) rewards,
/// the experience, the renown (one a minute of the quest) and the rewards of a renown level reached. A quest finished
/// before its end ("rushed") costs the gems of its time left.
/// </summary>
internal sealed class QuestServiceHandlers(PlayerStore players, ServerEconomy economy)
{
    public const string Service = "QuestService";
    /// <summary>
    /// This marker and the next fill a place instead of a hero's id. A mercenary costs gems, may
    /// repeat and earns no experience; an empty place is accepted among the extra ones only.
    /// </summary>
    public const string Mercenary = "mercenary";
    public const string Empty = "empty";
    public const string CapacityResource = "e_resource_active_quest_capacity";
    /// <summary>Active quests at once when the wallet holds no capacity.</summary>
    public const int DefaultCapacity = 3;
    /// <summary>Gems for each hired mercenary.</summary>
    public const int MercenaryGems = 10;
    /// <summary>Experience a hero earns a minute of quest, in a required place and an extra one.</summary>
    public const int RequiredXpPerMinute = 2, ExtraXpPerMinute = 1;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "startQuest", StartQuest);
        registry.Register(Service, "finishActiveQuest", FinishQuest);
    }

    /// <summary>Region id to (quest id to offer): every quest template's "Offer", under its "collection".</summary>
    public static JsonObject Offers(DevGameContent content)
    {
        var offers = new JsonObject();
        // Ordinal order makes the offers come out in the same sequence whatever order the
        // templates are held in.
        foreach (var (name, _) in content.Templates.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            if (content.ComponentOf(name, "Quest") is not JsonObject quest || BatchArgs.Text(quest, "collection") is not string region)
                continue;
            if (offers[region] is not JsonObject byRegion)
                offers[region] = byRegion = new JsonObject();
            // The offer still belongs to the content's tree, and a JsonNode cannot have two
            // parents, so a clone goes in. A quest without an "Offer" is still listed, with an
            // empty object.
            byRegion[name] = (quest["Offer"] as JsonObject)?.DeepClone() ?? new JsonObject();
        }
        return offers;
    }

    /// <summary>The offers as the player sees them, written into the stored state (the init reply carries it).</summary>
    public static void RefreshOffers(JsonObject player, DevGameContent content) => player["potentialQuests"] = Offers(content);

    /// <summary>
    /// A missing list counts as 0 places, so a quest without "extraCardSlots" accepts no extra
    /// entries.
    /// </summary>
    private static int Count(JsonObject quest, string key) => (quest[key] as JsonArray)?.Count ?? 0;

    private JsonObject StartQuest(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "questName");
        if (economy.Content.ComponentOf(name, "Quest") is not JsonObject quest)
            return Refusal.Of("No such quest: " + name);
        if (Texts(BatchArgs.JsonText(args, "requiredCards")) is not { } required || Texts(BatchArgs.JsonText(args, "extraCards")) is not { } extra)
            return Refusal.Of("requiredCards and extraCards must be JSON lists of texts");
        int needed = Count(quest, "reqCardSlots"), room = Count(quest, "extraCardSlots");
        if (required.Count != needed || extra.Count > room)
            return Refusal.Of("The quest takes " + needed + " required and at most " + room + " extra heroes");
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        var active = PlayerStore.Section(player, "activeQuests");
        if (active.ContainsKey(name!))
            return Refusal.Of(name + " is already under way");
        // Zero or no capacity in the wallet means the default: with three quests under way a
        // fourth is refused, while a stored capacity of 4 lets it start.
        double capacity = PlayerStore.Wallet(player, CapacityResource);
        if (active.Count >= (capacity > 0 ? capacity : DefaultCapacity))
            return Refusal.Of("Too many quests are under way");
        // Only benched heroes go: the squad's stay to fight.
        var cards = (deck["bench"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Where(c => c["id"] is JsonValue)
            .ToDictionary(c => (string)c["id"]!, StringComparer.Ordinal);
        var busy = AwayHeroes(player);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string card in required.Concat(extra))
        {
            if (card is Mercenary or Empty)
                continue;
            // The lookup covers the bench only, so a squad hero is refused here. Add is false for
            // an id already used in this request, which stops one hero from filling two places.
            if (!cards.ContainsKey(card) || busy.Contains(card) || !used.Add(card))
                return Refusal.Of("A hero sent on the quest is not on the player's bench or is already away: " + card);
        }
        // Must stand before the level check, which looks up each required entry that is not a
        // mercenary in the bench cards and would throw on the empty marker.
        if (required.Contains(Empty))
            return Refusal.Of("A required place cannot stay empty");
        var offer = (quest["Offer"] as JsonObject) ?? new JsonObject();
        for (int i = 0; i < required.Count; i++)
        {
            // Places are matched by position: the first required hero answers to the first slot of
            // the offer. Mercenaries have no level to check, and a place without a slot object
            // sets no demand.
            if (required[i] == Mercenary || offer["reqCardSlots"]?[i] is not JsonObject slot)
                continue;
            int level = ServerBattleXp.StoredLevel(cards[required[i]]);
            // A slot without "Level" asks for 1, which is also what a card without a stored level
            // counts as.
            if (level < (BatchArgs.Number(slot, "Level") ?? 1))
                return Refusal.Of("The hero in place " + (i + 1) + " is below the level the quest needs");
        }
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        // Amounts for the same resource add up, and the mercenaries' gems join them below: an
        // offer asking 50 gems with two mercenaries comes to 50 + 20 = 70, checked as one sum.
        foreach (var r in (offer["reqResources"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            if (BatchArgs.Text(r, "CounterName") is string resource && BatchArgs.Number(r, "Value") is double v && v > 0)
                costs[resource] = costs.GetValueOrDefault(resource) + v;
        int mercenaries = required.Concat(extra).Count(c => c == Mercenary);
        if (mercenaries > 0)
            costs[ServerEconomy.Gems] = costs.GetValueOrDefault(ServerEconomy.Gems) + mercenaries * MercenaryGems;
        // The shortfall is tested over the whole set of costs before Charge, so a start the player
        // cannot pay in full takes nothing.
        if (economy.Shortfall(player, costs) is string missing)
            return Refusal.Of("Not enough " + missing + " to start " + name);
        economy.Charge(player, costs);
        double minutes = BatchArgs.Number(quest, "durationMinutes") ?? 0;
        // Filled extra places raise the chance, mercenaries included. A CritBoost of 0.05 with two
        // of them gives 0.1, so draws from 0 to 99,999 out of a million succeed; a chance of 1 or
        // more cannot fail.
        double critChance = (BatchArgs.Number(quest, "CritBoost") ?? 0) * extra.Count(c => c != Empty);
        bool critical = RandomNumberGenerator.GetInt32(1_000_000) < critChance * 1_000_000;
        long end = context.NowMs + (long)(minutes * 60_000);
        // The experience is fixed now, so a later change of the quest's duration does not touch
        // it: 90 minutes give 180 in a required place and 90 in an extra one. Markers get 0 rather
        // than being left out, because FinishQuest pairs grants with cards by index.
        active[name!] = new JsonObject
        {
            ["time_started"] = context.NowMs,
            ["time_end"] = end,
            ["requiredCards"] = new JsonArray(required.Select(c => (JsonNode?)c).ToArray()),
            ["extraCards"] = new JsonArray(extra.Select(c => (JsonNode?)c).ToArray()),
            ["criticalSuccess"] = critical,
            ["requiredXpGrants"] = new JsonArray(required.Select(c => (JsonNode?)(c == Mercenary ? 0 : (int)(minutes * RequiredXpPerMinute))).ToArray()),
            ["extraXpGrants"] = new JsonArray(extra.Select(c => (JsonNode?)(c is Mercenary or Empty ? 0 : (int)(minutes * ExtraXpPerMinute))).ToArray()),
        };
        // The end is kept a second time under "tickers", by the same name; FinishQuest has to
        // remove both entries.
        PlayerStore.Section(player, "tickers")[name!] = end;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["activeQuests"] = active.DeepClone(), ["wallet"] = economy.WalletOf(player, costs.Keys) };
    }

    private JsonObject FinishQuest(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "questName");
        var player = players.LoadPlayer(account, context);
        var active = PlayerStore.Section(player, "activeQuests");
        if (name is null || active[name] is not JsonObject run)
            return Refusal.Of("No quest " + name + " is under way");
        // Before its end a quest is finished only when the whole seconds left are bought, at the time exchange price.
        double secondsLeft = Math.Floor(((BatchArgs.Number(run, "time_end") ?? 0) - context.NowMs) / 1000.0);
        var rush = new Dictionary<string, double>(StringComparer.Ordinal);
        // Part of a second is free: 900 ms left floors to 0 and skips this block, while 1,500 ms
        // gives 1 and must be bought. Negative values, from a quest long over, skip it too.
        if (secondsLeft > 0)
        {
            // Without the "rushed" flag an early finish is refused instead of charged, so gems are
            // spent only on request.
            if (BatchArgs.Bool(args, "rushed") != true)
                return Refusal.Of(name + " is not finished yet");
            rush[ServerEconomy.Gems] = ServerGemPrices.TimePrice(economy.Content, player, secondsLeft);
            if (economy.Shortfall(player, rush) is not null)
                return Refusal.Of("Not enough gems to finish " + name + " early");
            economy.Charge(player, rush);
        }
        // A quest the content no longer holds reads as empty: it pays no base or critical reward,
        // but the experience stored in the run is still granted and the run can be closed.
        var quest = economy.Content.ComponentOf(name, "Quest") ?? new JsonObject();
        var offer = quest["Offer"] as JsonObject ?? new JsonObject();
        var deck = players.LoadDeck(account, context);
        // Gathers the ids of what was paid, to tell the reply which wallet amounts to send; the
        // set keeps a resource named by several rewards to one entry.
        var paid = new HashSet<string>(StringComparer.Ordinal);
        // A critical success pays "critReward" on top of "baseReward", not in its place.
        foreach (var key in run["criticalSuccess"]?.GetValue<bool>() == true ? new[] { "baseReward", "critReward" } : new[] { "baseReward" })
            foreach (var r in (offer[key] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                if (BatchArgs.Text(r, "EntityTemplateId") is string resource && BatchArgs.Number(r, "Quantity") is double q)
                {
                    economy.Give(player, resource, q);
                    paid.Add(resource);
                }
        var xp = new ServerBattleXp(economy.Content);
        var cards = DeckCards.All(deck).ToDictionary(c => (string)c["id"]!, StringComparer.Ordinal);
        foreach (var (list, grants) in new[] { ("requiredCards", "requiredXpGrants"), ("extraCards", "extraXpGrants") })
        {
            var ids = Texts(run[list]) ?? [];
            // The same index reads the hero and the amount. A hero no longer in the deck, a
            // marker, or a run without stored grants is passed over, so none of them blocks the
            // finish.
            for (int i = 0; i < ids.Count; i++)
                if (cards.TryGetValue(ids[i], out var card) && run[grants]?[i] is JsonValue v && v.TryGetValue(out int amount) && amount > 0)
                    xp.Grant(card, amount);
        }
        // Renown: one a minute of the quest; a new renown level pays its rewards (those of the level reached).
        var region = economy.Content.ComponentOf(BatchArgs.Text(quest, "collection"), "QuestCollection");
        if (region is not null && BatchArgs.Text(region, "renownCurrency") is string renown)
        {
            // The balance has to be read before the gain is given below, or the level before and
            // after could not be compared.
            double before = PlayerStore.Wallet(player, renown), gained = BatchArgs.Number(quest, "durationMinutes") ?? 0;
            var rows = economy.Content.ComponentOf(BatchArgs.Text(region, "renownLevelCurve"), "RenownCurve")?["levels"] as JsonArray;
            // With totals 0, 100 and 300 for levels 0, 1 and 2, going from 90 to 120 moves from 0
            // to 1 and pays level 1. Going from 90 to 340 moves straight to 2 and pays level 2
            // alone.
            int from = LevelFor(rows, before), to = LevelFor(rows, before + gained);
            if (from != to && rows?.OfType<JsonObject>().FirstOrDefault(r => BatchArgs.Int(r, "titleLevel") == to) is { } reached)
                foreach (var c in economy.ApplyGrants(player, deck, reached["reward"]))
                    paid.Add((string)c["id"]!);
            economy.Give(player, renown, gained);
            paid.Add(renown);
        }
        // Removing the run frees its heroes and its place in the capacity, and makes a second
        // finish of the same run fail the check at the top.
        active.Remove(name);
        PlayerStore.Section(player, "tickers").Remove(name);
        var counters = PlayerStore.Section(player, "counters");
        counters[name + "_complete"] = PlayerStore.Number(counters, name + "_complete") + 1;
        // Rebuilds the offers from the current content, replacing the stored ones, before the
        // player is saved and the reply copies them.
        RefreshOffers(player, economy.Content);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject
        {
            ["potentialQuests"] = PlayerStore.Section(player, "potentialQuests").DeepClone(),
            ["wallet"] = economy.WalletOf(player, paid.Concat(rush.Keys)),
        };
    }

    /// <summary>The heroes named in the places of the quests under way (mercenaries and empty places are none).</summary>
    public static HashSet<string> AwayHeroes(JsonObject player) =>
        PlayerStore.Section(player, "activeQuests").Select(q => q.Value).OfType<JsonObject>()
            .SelectMany(q => (Texts(q["requiredCards"]) ?? []).Concat(Texts(q["extraCards"]) ?? []))
            .Where(id => id is not (Mercenary or Empty)).ToHashSet(StringComparer.Ordinal);

    /// <summary>The renown level of an amount: the last row whose total it reaches; -1 below the first.</summary>
    public static int LevelFor(JsonArray? rows, double renown)
    {
        // Stays -1 when there are no rows or the first total is out of reach, so reaching the
        // first row counts as a change of level.
        int level = -1;
        foreach (var row in (rows ?? new JsonArray()).OfType<JsonObject>())
        {
            // Stopping at the first total above the amount relies on rows in rising order; a lower
            // total after it would not be seen. A row without a total counts as 0.
            if ((BatchArgs.Number(row, "totalrenown") ?? 0) > renown) break;
            // A row without "titleLevel" is one above the row before it, and 0 when it is the
            // first.
            level = BatchArgs.Int(row, "titleLevel") ?? level + 1;
        }
        return level;
    }

    /// <summary>
    /// Gives null when the node is no array or any item is no text, a JSON null included.
    /// StartQuest refuses on that, while FinishQuest and AwayHeroes read it as an empty list.
    /// </summary>
    private static List<string>? Texts(JsonNode? node)
    {
        if (node is not JsonArray list)
            return null;
        var texts = new List<string>();
        foreach (var item in list)
        {
            if (item is not JsonValue v || !v.TryGetValue(out string? s))
                return null;
            texts.Add(s);
        }
        return texts;
    }
}
