/*
 * Serves the developer calls of the batch path: Register binds each call name to a handler taking
 * the account, the JSON arguments and the call context. Handlers that change a player or deck load
 * its JSON through PlayerStore, edit it in memory and save it with the same context, so an edit
 * lasts only if the save is reached. Arguments are checked before the first edit, and a bad one
 * returns a Refusal instead of throwing. DeleteAccount works on the tables directly, and the test
 * encounter is only returned, not stored.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Squads;

namespace Kethrune.DevServer.Developer;

/// <summary>
/// "AdminService": developer operations. The batch processor lets these through only for an account whose developer
/// flag the server's operator has set; grants stay within the content's caps.
/// </summary>
internal sealed class AdminServiceHandlers(PlayerStore players, ServerEconomy economy, ILogger log)
{
    public const string Service = BatchProcessor.AdminService;
    /// <summary>
    /// Both the largest single gem grant and the level Fill uses for gems when the content sets no
    /// maximum, so a change here moves both.
    /// </summary>
    public const int MaxGrantedGems = 100_000;
    /// <summary>
    /// Order matters: DemiGodMe takes the first two entries, coins and gems, while GodMe fills the
    /// whole list. Add new resources after those two.
    /// </summary>
    private static readonly string[] GodResources = ["e_resource_coin", ServerEconomy.Gems, "e_resource_energy", "e_resource_pvp_energy", "e_resource_ember", SquadServiceHandlers.XpCrystal];

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "createTestCard", CreateTestCard);
        registry.Register(Service, "createTestEncounterTransaction", CreateTestEncounter);
        registry.Register(Service, "deleteAccount", DeleteAccount);
        registry.Register(Service, "DemiGodMe", (a, _, c) => Fill(a, c, GodResources.Take(2)));
        registry.Register(Service, "GodMe", (a, _, c) => Fill(a, c, GodResources));
        // Answers success without reading or writing anything.
        registry.Register(Service, "forgetDevice", (_, _, _) => new JsonObject { ["success"] = true });
        registry.Register(Service, "grantAllGear", GrantAllGear);
        registry.Register(Service, "GrantPremiumCurrency", GrantPremiumCurrency);
        registry.Register(Service, "ResetAchievements", ResetAchievements);
        registry.Register(Service, "ResetInstall", ResetInstall);
        registry.Register(Service, "speedUpDailyBonus", SpeedUpDailyBonus);
    }

    private JsonObject CreateTestCard(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? entityId = BatchArgs.Text(args, "testCardEntityId");
        string? template = BatchArgs.Text(args, "testCardEntityTemplateId");
        var deck = players.LoadDeck(account, context);
        if (template is null || !economy.Content.Heroes.Contains(template))
            return Refusal.Of("Not a hero: " + template);
        // The caller chooses the id, so one already in the deck is refused; otherwise two cards
        // would share it.
        if (!BatchArgs.IsId(entityId) || DeckCards.EntityIds(deck).Contains(entityId!))
            return Refusal.Of("testCardEntityId is missing, malformed or already in use");
        ServerEconomy.AddCard(deck, template, entityId!);
        players.SaveDeck(account, context, deck);
        return new JsonObject();
    }

    private JsonObject CreateTestEncounter(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? template = BatchArgs.Text(args, "encounterTemplateId");
        // The last argument comes from the clock and stays within 1 to 1000: a time ending in 000
        // gives 1, one ending in 999 gives 1000.
        var encounter = MapGenerator.TestEncounter(template, economy.Content, (int)(context.NowMs % 1000) + 1);
        if (encounter is null)
            return Refusal.Of("Not a test encounter: " + template);
        return new JsonObject { ["encounter"] = new JsonObject { ["data"] = encounter } };
    }

    private JsonObject DeleteAccount(DevAccount account, JsonObject args, BatchCallContext context)
    {
        log.LogWarning("Developer account {Account} reset its game state.", account.Id);
        // The accounts row is not in this list, so the account itself remains and only its rows in
        // these tables go.
        foreach (string table in new[] { "player_parts", "player_state", "deck_state", "map_runs", "map_completions" })
        {
            // Table names are the fixed list above.
            using var command = context.CreateCommand($"DELETE FROM {table} WHERE account_id = $account;");
            command.Parameters.AddWithValue("$account", account.Id);
            command.ExecuteNonQuery();
        }
        return new JsonObject();
    }

    private JsonObject Fill(DevAccount account, BatchCallContext context, IEnumerable<string> resources)
    {
        var player = players.LoadPlayer(account, context);
        foreach (string resource in resources)
        {
            // The content's maximum wins; the fallback applies only to a resource it does not
            // list.
            double cap = economy.Content.MaxQuantities.GetValueOrDefault(resource, resource == ServerEconomy.Gems ? MaxGrantedGems : 100_000);
            // Fills up but never lowers: with a cap of 100,000, a balance of 300 becomes 100,000
            // and one of 120,000 stays.
            PlayerStore.SetWallet(player, resource, Math.Max(PlayerStore.Wallet(player, resource), cap));
        }
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject GrantAllGear(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        // A missing or malformed gear list is replaced by a new array attached to the player, so
        // the additions below are part of what is saved.
        if (player["gear"] is not JsonArray owned)
            player["gear"] = owned = new JsonArray();
        // Owned gear is not looked at: each call appends one more piece per template under a new
        // id. Templates tagged abstract are skipped.
        foreach (var gear in economy.Content.Templates.Keys.Where(t => economy.Content.HasTag(t, "gear") && !economy.Content.HasTag(t, "abstract")))
            owned.Add(new JsonObject { ["template_name"] = gear, ["id"] = ServerEconomy.NewEntityId() });
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject GrantPremiumCurrency(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // A missing or unreadable amount fails the pattern and is refused like one out of range; 1
        // and 100,000 pass, 0 and 100,001 do not.
        if (BatchArgs.Int(args, "amount") is not int amount || amount is < 1 or > MaxGrantedGems)
            return Refusal.Of("amount must be 1 to " + MaxGrantedGems);
        var player = players.LoadPlayer(account, context);
        economy.Give(player, ServerEconomy.Gems, amount);
        players.SavePlayer(account, context, player);
        return new JsonObject { ["wallet"] = economy.WalletOf(player, [ServerEconomy.Gems]) };
    }

    private JsonObject ResetAchievements(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        // Walks the content's achievements, not the player's counters, so a claim mark is written
        // as 0 even where none existed, and other counters keep their values.
        foreach (var achievement in economy.Content.Templates.Keys.Where(t => economy.Content.HasTag(t, "achievement")))
            counters[achievement + "_claimed"] = 0;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject ResetInstall(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        player["installDate"] = context.NowMs;
        PlayerStore.Section(player, "counters")["hasEnteredReferralCode"] = 0;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>
    /// The stored time is now + wait - period. A wait of 0 stores a claim one full period ago, so
    /// the bonus is due at once; a wait of a period or longer stores now. Capping the wait before
    /// the cast keeps the timer out of the future and a huge number from overflowing the long.
    /// </summary>
    private JsonObject SpeedUpDailyBonus(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (BatchArgs.Number(args, "newDailyBonusTime") is not double wait || wait < 0)
            return Refusal.Of("newDailyBonusTime must be a wait in milliseconds");
        var player = players.LoadPlayer(account, context);
        // The timer holds the last claim: the next is due that wait from now.
        player["dailyBonusTimer"] = context.NowMs + (long)Math.Min(wait, UserServiceHandlers.DailyBonusPeriodMs) - UserServiceHandlers.DailyBonusPeriodMs;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }
}
