/*
 * Runs research as a small state machine kept in the player record. A slot of the "researchers"
 * section goes from locked to free by purchase, to active when research starts, and back to free
 * when it is finished or rushed. Finishing also raises a "<name>_complete" counter in the
 * "counters" section, which later starts read for repeats and can read for requirements. Handlers
 * load the player, make their checks, then charge, change and save, so a refusal returns before
 * anything is charged or saved.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Research;

/// <summary>
/// "ResearchService": researchers bought, research started, finished or rushed on the server's clock. Durations,
/// costs and grants come from the research templates; the first researcher is free, the others are bought.
/// </summary>
internal sealed class ResearchServiceHandlers(PlayerStore players, ServerEconomy economy, ServerVipTable? vip = null, DevLiveSettings? settings = null)
{
    public const string Service = "ResearchService";
    /// <summary>
    /// Slots are keyed "0" to "4". The refusal texts spell that range out, so they have to change
    /// together with this number.
    /// </summary>
    public const int Researchers = 5;
    /// <summary>Gems for the next researcher, by researchers already unlocked; the same table the client shows.</summary>
    public static readonly int[] ResearcherPrices = [50, 50, 500, 1000, 1500];
    /// <summary>A research may be collected this long before its end, as the client allows.</summary>
    public const long EarlyClaimMs = 300_000;

    /// <summary>
    /// Completing and rushing share one method, since they differ only in whether time left is paid
    /// for or refused.
    /// </summary>
    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "addResearcher", AddResearcher);
        registry.Register(Service, "startResearch", StartResearch);
        registry.Register(Service, "completeResearch", (a, args, c) => Finish(a, args, c, rushed: false));
        registry.Register(Service, "rushResearch", (a, args, c) => Finish(a, args, c, rushed: true));
    }

    /// <summary>
    /// The slot index is read as a whole number here, while starting and finishing read the same
    /// argument as text.
    /// </summary>
    private JsonObject AddResearcher(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (BatchArgs.Int(args, "researcherID") is not int index || index is < 0 or >= Researchers)
            return Refusal.Of("researcherID must be 0 to 4");
        var player = players.LoadPlayer(account, context);
        var slots = Slots(player);
        if (Status(slots, index) != "locked")
            return Refusal.Of("Researcher " + index + " is already hired");
        // Slot 0 counts as unlocked even when nothing is stored, so the first purchase finds 1 and
        // costs 50, then 500, 1000 and 1500. The clamp keeps the index inside the table.
        int unlocked = Enumerable.Range(0, Researchers).Count(i => Status(slots, i) != "locked");
        var price = new Dictionary<string, double> { [ServerEconomy.Gems] = ResearcherPrices[Math.Clamp(unlocked, 0, ResearcherPrices.Length - 1)] };
        if (economy.Shortfall(player, price) is not null)
            return Refusal.Of("Not enough gems for a researcher");
        economy.Charge(player, price);
        slots[Key(index)] = Free();
        players.SavePlayer(account, context, player);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, price.Keys) };
    }

    private JsonObject StartResearch(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "researchName");
        if (Index(args) is not int index)
            return Refusal.Of("researcherID must be \"0\" to \"4\"");
        if (economy.Content.ComponentOf(name, "Research") is not JsonObject research)
            return Refusal.Of("No such research: " + name);
        var player = players.LoadPlayer(account, context);
        var slots = Slots(player);
        if (Status(slots, index) != "free")
            return Refusal.Of("Researcher " + index + " is not free");
        if (Completed(player, name!) && BatchArgs.Text(research, "repeatable") != "Yes")
            return Refusal.Of(name + " is already researched");
        if (UnmetRequirement(player, research["requirements"]) is string unmet)
            return Refusal.Of(name + " needs " + unmet);
        // Several slots may work on the same research at once, up to its limit. With a limit of 2
        // and one slot already on it, a second start passes and a third is refused.
        int sharing = Enumerable.Range(0, Researchers).Count(i => Status(slots, i) == "active" && slots[Key(i)]?["research_name"]?.GetValue<string>() == name);
        // A missing or non-numeric limit means one researcher.
        int max = research.ContainsKey("maxResearchers") ? (int)(BatchArgs.Number(research, "maxResearchers") ?? 1) : 1;
        if (sharing >= max)
            return Refusal.Of(name + " already has " + sharing + " researcher(s)");
        var costs = Costs(research);
        if (economy.Shortfall(player, costs) is string missing)
            return Refusal.Of("Not enough " + missing + " to start " + name);
        economy.Charge(player, costs);
        double minutes = BatchArgs.Number(research, "time") ?? 0;
        // The content gives minutes and the record keeps the end in milliseconds: 2.5 minutes ends
        // 150,000 ms after now. A research without a time ends at once.
        var slot = new JsonObject
        {
            ["status"] = "active",
            ["research_name"] = name,
            ["time_end"] = context.NowMs + (long)Math.Round(minutes * 60_000),
        };
        slots[Key(index)] = slot;
        players.SavePlayer(account, context, player);
        // The end is the server's: the device adopts it from the reply.
        return new JsonObject { ["wallet"] = economy.WalletOf(player, costs.Keys), ["researcher"] = slot.DeepClone() };
    }

    /// <summary>
    /// The slot has to be active on the very research named, so a repeated call after a successful
    /// one is refused and grants nothing twice.
    /// </summary>
    private JsonObject Finish(DevAccount account, JsonObject args, BatchCallContext context, bool rushed)
    {
        string? name = BatchArgs.Text(args, "researchName");
        if (Index(args) is not int index)
            return Refusal.Of("researcherID must be \"0\" to \"4\"");
        var player = players.LoadPlayer(account, context);
        var slots = Slots(player);
        if (Status(slots, index) != "active" || slots[Key(index)]?["research_name"]?.GetValue<string>() != name)
            return Refusal.Of("Researcher " + index + " is not working on " + name);
        // The cast holds because an active status can only have been read from an object. A
        // missing end counts as 0, which is long past.
        double end = BatchArgs.Number((JsonObject)slots[Key(index)]!, "time_end") ?? 0;
        double secondsLeft = Math.Max(0, (end - context.NowMs) / 1000.0);
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        // Active VIP lengthens the free window, as the client's rush price counts it.
        long early = vip is null || settings is null ? EarlyClaimMs : vip.ResearchEarlyMs(player, context.NowMs, settings.Snapshot(), EarlyClaimMs);
        // With the default window of 300,000 ms, 300 seconds left is still free and 301 seconds is
        // priced. Inside the window the costs stay empty.
        if (rushed)
        {
            // The whole seconds left priced by the time exchange table, free within the early window.
            if (secondsLeft * 1000 > early)
                costs[ServerEconomy.Gems] = RushPrice(player, secondsLeft);
            if (economy.Shortfall(player, costs) is not null)
                return Refusal.Of("Not enough gems to rush " + name);
            economy.Charge(player, costs);
        }
        else if (context.NowMs < end - early)
            return Refusal.Of(name + " is not finished yet");

        // Grants are applied to both the player and the deck, so both are saved below. If the
        // content no longer has the research, the grants are null, but the completion still counts
        // and the slot is still freed.
        var deck = players.LoadDeck(account, context);
        var research = economy.Content.ComponentOf(name, "Research");
        economy.ApplyGrants(player, deck, research?["grants"]);
        var counters = PlayerStore.Section(player, "counters");
        counters[name + "_complete"] = PlayerStore.Number(counters, name + "_complete") + 1;
        ServerHistory.Raise(player, ServerHistory.ResearchSubtype + (BatchArgs.Text(research ?? new JsonObject(), "subtype")?.Trim() ?? ""), 1, 0);
        slots[Key(index)] = Free();
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, costs.Keys) };
    }

    /// <summary>The gems for the whole seconds left, by the exchange table of "e_resource_time_second" (a gem a started minute without one).</summary>
    public double RushPrice(JsonObject player, double secondsLeft) => ServerGemPrices.TimePrice(economy.Content, player, secondsLeft);

    public const string TimeResource = ServerGemPrices.TimeResource;

    /// <summary>
    /// What starting costs: the price, a list of [type, resource, amount, check], and every "consumes" amount, summed
    /// per resource.
    /// </summary>
    public static Dictionary<string, double> Costs(JsonObject research)
    {
        // A price of 100 and a consumed amount of 50 of the same resource give one entry of 150.
        // Amounts of zero or less, and entries that do not parse, add nothing.
        var costs = new Dictionary<string, double>(StringComparer.Ordinal);
        if (research["cost"] is JsonArray { Count: 4 } price && Text(price[1]) is string resource
            && double.TryParse(Text(price[2]), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0)
            costs[resource] = value;
        if (research["consumes"] is JsonArray consumes)
            foreach (var c in consumes.OfType<JsonObject>())
                if (BatchArgs.Text(c, "CounterName") is string r && BatchArgs.Number(c, "Value") is double v && v > 0)
                    costs[r] = costs.GetValueOrDefault(r) + v;
        return costs;
    }

    /// <summary>
    /// Gives numbers and strings alike as text, so an amount written as 100 or "100" parses the
    /// same; objects, arrays and null give null.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v ? v.ToString() : null;

    /// <summary>The first counter requirement the stored counters do not meet; other kinds are the device's to check.</summary>
    private static string? UnmetRequirement(JsonObject player, JsonNode? requirements)
    {
        // Returns null when everything is met, otherwise text for the refusal. With no CheckType,
        // a wanted value of 3 and a stored 2 gives the counter's name followed by ">= 3". A
        // counter never stored is compared as 0.
        if (requirements is not JsonArray list) return null;
        var counters = PlayerStore.Section(player, "counters");
        foreach (var r in list.OfType<JsonObject>())
        {
            if (BatchArgs.Text(r, "Type") != "CounterRequirement" || BatchArgs.Text(r, "CounterName") is not string counter) continue;
            double have = PlayerStore.Number(counters, counter), want = BatchArgs.Number(r, "Value") ?? 0;
            bool met = BatchArgs.Text(r, "CheckType") switch
            {
                ">" => have > want,
                "<" => have < want,
                "<=" => have <= want,
                "=" => have == want,
                _ => have >= want,
            };
            if (!met) return counter + " " + (BatchArgs.Text(r, "CheckType") ?? ">=") + " " + want.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so a sign or a space fails to parse and only the
    /// upper bound needs checking.
    /// </summary>
    private static int? Index(JsonObject args)
        => BatchArgs.Text(args, "researcherID") is string text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < Researchers ? i : null;

    /// <summary>
    /// Relies on the counter that finishing raises; both places must build the same "_complete"
    /// key.
    /// </summary>
    private static bool Completed(JsonObject player, string name)
        => PlayerStore.Number(PlayerStore.Section(player, "counters"), name + "_complete") > 0;

    private static JsonObject Slots(JsonObject player) => PlayerStore.Section(player, "researchers");

    // A researcher never stored: the first comes with the game, the others are bought.
    private static string Status(JsonObject slots, int index)
        => slots[Key(index)]?["status"] is JsonValue v && v.TryGetValue(out string? s) ? s : index == 0 ? "free" : "locked";

    private static string Key(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds a new object on each call, because one node cannot sit in two slots or two players.
    /// </summary>
    private static JsonObject Free() => new() { ["status"] = "free", ["research_name"] = null, ["time_end"] = null };
}
