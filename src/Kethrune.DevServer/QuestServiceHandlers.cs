/*
 * Sends heroes or hired mercenaries on passive quests and pays the template's rewards once the
 * server's clock has passed the quest's end. Register ties the two handlers to their batch calls,
 * and they meet in one record: the entry under "activeQuests" in the stored player, keyed by the
 * quest's name, which StartQuest writes and FinishQuest reads and removes. StartQuest finishes its
 * checks before it charges gems or adds the entry, so a refused start leaves no quest behind. Both
 * handlers edit JSON loaded for the call and keep their changes by saving it at the end.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "QuestService": passive quests sent out with the player's own heroes (or hired mercenaries) and finished on the
/// server's clock, which pays the quest template's rewards.
/// </summary>
internal sealed class QuestServiceHandlers(PlayerStore players, ServerEconomy economy)
{
    public const string Service = "QuestService";
    /// <summary>
    /// Takes a place in the lists instead of a hero's id; it costs gems and may repeat, where a
    /// hero's id may not.
    /// </summary>
    public const string Mercenary = "mercenary";
    public const string Empty = "empty";
    /// <summary>Gems for each hired mercenary.</summary>
    public const int MercenaryGems = 10;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "startQuest", StartQuest);
        registry.Register(Service, "finishActiveQuest", FinishQuest);
    }

    private JsonObject StartQuest(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "questName");
        if (economy.Content.ComponentOf(name, "Quest") is not JsonObject quest)
            return Refusal.Of("No such quest: " + name);
        if (Texts(BatchArgs.JsonText(args, "requiredCards")) is not { } required || Texts(BatchArgs.JsonText(args, "extraCards")) is not { } extra)
            return Refusal.Of("requiredCards and extraCards must be JSON lists of texts");
        // The required places must be filled exactly, the extra ones only up to their limit; a
        // quest that names neither takes one required hero and no extra.
        if (required.Count != (BatchArgs.Int(quest, "RequiredCards") ?? 1) || extra.Count > (BatchArgs.Int(quest, "ExtraCards") ?? 0))
            return Refusal.Of("The quest takes " + (BatchArgs.Int(quest, "RequiredCards") ?? 1) + " required and at most "
                + (BatchArgs.Int(quest, "ExtraCards") ?? 0) + " extra heroes");
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        // This is the node inside the player record, not a copy, so the entry added below is
        // stored by SavePlayer.
        var active = PlayerStore.Section(player, "activeQuests");
        if (active.ContainsKey(name!))
            return Refusal.Of(name + " is already under way");
        var owned = DeckCards.EntityIds(deck);
        // Collects the ids in the places of the quests under way. Mercenary and empty markers get
        // in too, but the loop below skips those before it looks here.
        var busy = active.Select(q => q.Value).OfType<JsonObject>()
            .SelectMany(q => (Texts(q["requiredCards"]) ?? []).Concat(Texts(q["extraCards"]) ?? [])).ToHashSet(StringComparer.Ordinal);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string card in required.Concat(extra))
        {
            if (card is Mercenary or Empty)
                continue;
            // The Add comes last and is false for an id seen before, which refuses a hero named
            // twice in the same request.
            if (!owned.Contains(card) || busy.Contains(card) || !used.Add(card))
                return Refusal.Of("A hero sent on the quest is not the player's or is already away: " + card);
        }
        if (required.Contains(Empty))
            return Refusal.Of("A required place cannot stay empty");
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        int mercenaries = required.Concat(extra).Count(c => c == Mercenary);
        // Two mercenaries cost 2 * 10 = 20 gems; with none the costs stay empty and the reply's
        // wallet is asked for no resource.
        if (mercenaries > 0)
            costs[ServerEconomy.Gems] = mercenaries * MercenaryGems;
        if (economy.Shortfall(player, costs) is not null)
            return Refusal.Of("Not enough gems to hire the mercenaries");
        economy.Charge(player, costs);
        // Duration is in minutes and the clock in milliseconds: 1.5 becomes 90,000. Without a
        // duration the quest ends the moment it starts.
        double minutes = BatchArgs.Number(quest, "Duration") ?? 0;
        active[name!] = new JsonObject
        {
            ["time_started"] = context.NowMs,
            ["time_end"] = context.NowMs + (long)(minutes * 60_000),
            ["requiredCards"] = new JsonArray(required.Select(c => (JsonNode?)c).ToArray()),
            ["extraCards"] = new JsonArray(extra.Select(c => (JsonNode?)c).ToArray()),
            ["criticalSuccess"] = false,
        };
        players.SavePlayer(account, context, player);
        // A JsonNode can have only one parent, so the reply needs a clone of what the player
        // record holds.
        return new JsonObject { ["activeQuests"] = active.DeepClone(), ["wallet"] = economy.WalletOf(player, costs.Keys) };
    }

    private JsonObject FinishQuest(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "questName");
        var player = players.LoadPlayer(account, context);
        var active = PlayerStore.Section(player, "activeQuests");
        if (name is null || active[name] is not JsonObject run)
            return Refusal.Of("No quest " + name + " is under way");
        // A run without "time_end" reads as 0 and counts as finished.
        if (context.NowMs < (BatchArgs.Number(run, "time_end") ?? 0))
            return Refusal.Of(name + " is not finished yet");
        var deck = players.LoadDeck(account, context);
        // Rewards may go into the player or the deck, which is why both are saved below.
        economy.ApplyGrants(player, deck, economy.Content.ComponentOf(name, "Quest")?["Rewards"]);
        active.Remove(name);
        var history = PlayerStore.Section(player, "counters");
        history[name + "_complete"] = PlayerStore.Number(history, name + "_complete") + 1;
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["potentialQuests"] = PlayerStore.Section(player, "potentialQuests").DeepClone() };
    }

    /// <summary>
    /// All or nothing: a node that is no array, or one item that is no text, gives null, while an
    /// empty array gives an empty list. Callers refuse on the null only.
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
