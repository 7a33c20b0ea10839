/*
 * Spends a guild's shared aether on levels and relics and keeps track of which relics fill its
 * slots. Each handler opens the caller's guild with GuildRecord.Of, checks role and price, edits
 * the JSON in memory and ends with guild.Save, which stores it and queues the room's notice for
 * after the commit. A relic's state is held in two lists that must agree: "activerelics" names the
 * placed ones, while "guildInventory" keeps an entry per owned relic with quantity 0 when placed
 * and 1 when stored. Level rewards also reach the members' own player records, which are loaded
 * and saved one by one.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;
using Kethrune.Rules;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// "GuildService" levels and relics: a level is bought with the guild's aether at the content's level curve and pays
/// that level's rewards: relic slots to the guild, everything else into every member's own wallet (the caller's new
/// amounts come back with the answer); relics are bought with aether at the market's prices
/// once the guild's level opens them, and placed in the guild's relic slots. Only leaders and officers act.
/// </summary>
internal sealed class GuildRelicHandlers(PlayerStore players, ServerEconomy economy, ChatServer? chat = null)
{
    public const string Curve = "e_guild_level_curve", RelicTag = "relic";

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(GuildServiceHandlers.Service, "levelUp", LevelUp);
        registry.Register(GuildServiceHandlers.Service, "buyRelic", Buy);
        registry.Register(GuildServiceHandlers.Service, "equipRelic", Equip);
    }

    private static JsonObject Result(string result) => new() { ["result"] = result };

    /// <summary>The curve's row for a level: the aether it takes to go on from it, and the rewards of reaching it.</summary>
    private JsonObject? Row(int level) =>
        (players.Content.ComponentOf(Curve, "GuildLevelCurve")?["CurveData"] as JsonArray ?? []).OfType<JsonObject>()
            .FirstOrDefault(r => (int)(BatchArgs.Number(r, "Level") ?? 0) == level);

    /// <summary>
    /// A guild with no capacity entry yet has the starting number of slots; reading it through
    /// Wallet alone would give 0 and leave no room for a relic.
    /// </summary>
    public static int Capacity(GuildRecord guild) =>
        guild.Section("wallet")[GuildRelicPrices.Capacity] is null ? GuildRelicPrices.StartingCapacity : (int)guild.Wallet(GuildRelicPrices.Capacity);

    private JsonObject LevelUp(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        if (!guild.MayAct) return Result("NotAllowed");
        int level = guild.Level;
        // The device must name exactly the next level, so a repeated call is turned down once the
        // first has raised the guild. Both rows must exist, which makes the curve's last row the
        // highest level.
        if (BatchArgs.Int(args, "nextLevel") != level + 1 || Row(level) is not { } row || Row(level + 1) is not { } next) return Result("NotAllowed");
        // The price comes from the current level's row and the rewards from the next one: going
        // from 3 to 4 costs row 3's AetherDistance and pays row 4's Rewards. A row without a price
        // counts as unaffordable, not free.
        double price = BatchArgs.Number(row, "AetherDistance") ?? double.MaxValue;
        if (guild.Wallet(GuildDonations.Aether) < price) return Result("NotEnoughAether");
        guild.SetWallet(GuildDonations.Aether, guild.Wallet(GuildDonations.Aether) - price);
        // Write the starting capacity before rewards are added, because Wallet reads a missing
        // entry as 0 and a granted slot would then replace the starting ones instead of adding to
        // them.
        if (guild.Section("wallet")[GuildRelicPrices.Capacity] is null) guild.SetWallet(GuildRelicPrices.Capacity, GuildRelicPrices.StartingCapacity);
        var paid = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var grant in (next["Rewards"] as JsonArray ?? []).OfType<JsonObject>())
            if ((grant["Params"] as JsonObject)?["EntityTemplateId"] is JsonValue v && v.TryGetValue(out string? id) && BatchArgs.Number((JsonObject)grant["Params"]!, "Quantity") is double q)
            {
                // Slots stay with the guild and stop at MaxSlots; other resources are summed by
                // id, so two grants of 50 of one resource pay each member 100.
                if (id == GuildRelicPrices.Capacity) guild.SetWallet(id, Math.Min(GuildRelicPrices.MaxSlots, guild.Wallet(id) + q));
                else paid[id!] = paid.GetValueOrDefault(id!) + q;
            }
        guild.Guild["level"] = level + 1;
        guild.Save(context, chat);
        var reply = Result("OK");
        if (paid.Count == 0) return reply;
        foreach (long member in GuildStore.MemberAccountIds(context, guild.Id))
        {
            // Other members are known here only by account id, so the remaining account fields are
            // left blank for loading and saving their player.
            var memberAccount = member == account.Id ? account : new DevAccount(member, "", "", false);
            var player = players.LoadPlayer(memberAccount, context);
            foreach (var (resource, amount) in paid) economy.Give(player, resource, amount);
            players.SavePlayer(memberAccount, context, player);
            if (member == account.Id) reply["wallet"] = economy.WalletOf(player, paid.Keys);
        }
        reply["rewards"] = new JsonObject(paid.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value)));
        return reply;
    }

    private static JsonArray Active(GuildRecord guild) => guild.List("activerelics");

    private static JsonObject? Owned(GuildRecord guild, string relic) =>
        guild.List("guildInventory").OfType<JsonObject>().FirstOrDefault(i => (string?)i["resource"] == relic);

    private static bool IsActive(GuildRecord guild, string relic) => Active(guild).Any(n => (string?)n == relic);

    private JsonObject Buy(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        string? relic = BatchArgs.Text(args, "relicToBuy");
        if (!guild.MayAct || !players.Content.HasTag(relic, RelicTag) || GuildRelicPrices.Of(relic) is not { } offer) return Result("Error");
        if (IsActive(guild, relic!) || Owned(guild, relic!) is not null || guild.Level < offer.Level || guild.Wallet(GuildRelicPrices.Aether) < offer.Price)
            return Result("Error");
        guild.SetWallet(GuildRelicPrices.Aether, guild.Wallet(GuildRelicPrices.Aether) - offer.Price);
        // A bought relic takes a free slot at once; with every slot taken it waits in the guild's stores.
        if (Active(guild).Count < Capacity(guild)) Active(guild).Add(relic);
        // IsActive is asked after the relic may have been placed above, so the quantity matches
        // the outcome: 0 in a slot, 1 in the stores.
        guild.List("guildInventory").Add(new JsonObject { ["resource"] = relic, ["quantity"] = IsActive(guild, relic!) ? 0 : 1 });
        guild.Save(context, chat, "updateRelics");
        return Result("OK");
    }

    private JsonObject Equip(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        string relic = BatchArgs.Text(args, "relicEquipped") ?? "", removed = BatchArgs.Text(args, "relicRemoved") ?? "";
        if (!guild.MayAct || Owned(guild, relic) is not { } item || IsActive(guild, relic)) return Result("Error");
        var active = Active(guild);
        // With nothing to remove, the relic needs a free slot; otherwise it takes over the removed
        // relic's position and the number of placed relics stays the same.
        if (removed.Length == 0)
        {
            if (active.Count >= Capacity(guild)) return Result("Error");
            active.Add(relic);
        }
        else
        {
            // The fallback pair carries -1, which tells a relic that is not placed from one found
            // at index 0.
            int at = active.Select((n, i) => ((string?)n, i)).FirstOrDefault(p => p.Item1 == removed, (null, -1)).Item2;
            if (at < 0) return Result("Error");
            active[at] = relic;
            if (Owned(guild, removed) is { } back) back["quantity"] = 1;
        }
        item["quantity"] = 0;
        guild.Save(context, chat, "updateRelics");
        return Result("OK");
    }
}
