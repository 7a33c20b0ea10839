/*
 * Answers the "UserService" calls of a batch: Register ties call names to handlers, and a handler
 * gets the account, the call's arguments and the batch context and returns the JSON reply. Those
 * that work on a player load the record through PlayerStore, test the request against it, change
 * the JSON in memory and save it near the end, so a refusal returns before anything is stored. Two
 * also load and save the deck, and a rename writes to the accounts table besides. One-time rewards
 * are remembered in the record's "counters" section. No player state lives in this object, just
 * prices, the VIP table and the live settings.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The small "UserService" calls. Amounts come from the server's own rules and the content, never from the
/// call: a claim the server does not find due is refused with "errorMessage" (or "result" other than "OK").
/// </summary>
internal sealed class UserServiceHandlers(PlayerStore players, ILogger log, ServerVipTable? vip = null, DevLiveSettings? live = null)
{
    public const string Service = "UserService";
    public const string Gems = "e_resource_premiumgem";
    public const string Energy = "e_resource_energy";
    /// <summary>
    /// 86,400,000 ms, in the same unit as the batch's NowMs, which it is compared with when a daily
    /// bonus is claimed.
    /// </summary>
    public const long DailyBonusPeriodMs = 24L * 60 * 60 * 1000;
    public const int RateAppGems = 10;
    public const int MaxScreenNameLength = 25;
    /// <summary>
    /// Bounds the list in the player's record; past it a broken skin is still logged but no longer
    /// stored.
    /// </summary>
    private const int MaxBrokenSkins = 200;
    /// <summary>
    /// Key in the player's "tickers" section; its value is the moment VIP ends, in milliseconds on
    /// the batch's clock, not a time left.
    /// </summary>
    public const string VipTicker = "VipActive";
    private readonly ServerGemPrices _prices = new(players.Content);
    private readonly ServerVipTable _vip = vip ?? ServerVipTable.Empty;
    /// <summary>
    /// May be null, and then the rewards behind a live switch, rewarded videos and app rating,
    /// count as off.
    /// </summary>
    private readonly DevLiveSettings? _live = live;

    /// <summary>
    /// The calls given a lambda here answer a fixed reply and touch no stored state; the named
    /// methods do the real work.
    /// </summary>
    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "pickInitialCommander", PickInitialCommander);
        registry.Register(Service, "setFlag", SetFlag);
        registry.Register(Service, "resetFlags", ResetFlags);
        registry.Register(Service, "updatePlayerInfo", UpdatePlayerInfo);
        registry.Register(Service, "forceSynchronize", (_, _, _) => new JsonObject());
        registry.Register(Service, "forgetDevice", (_, _, _) => new JsonObject { ["success"] = true });
        registry.Register(Service, "logBrokenSkin", LogBrokenSkin);
        registry.Register(Service, "ftueRefillEnergy", FtueRefillEnergy);
        registry.Register(Service, "claimDailyBonus", ClaimDailyBonus);
        registry.Register(Service, "claimWatchToEarnGems", ClaimWatchToEarnGems);
        registry.Register(Service, "collectClaimableReward", CollectClaimableReward);
        registry.Register(Service, "exchangeCurrency", ExchangeCurrency);
        registry.Register(Service, "doRateAppReward", RateAppReward);
        registry.Register(Service, "setEscrowSeen", SetEscrowSeen);
        registry.Register(Service, "registerPN", (_, _, _) => new JsonObject());
        registry.Register(Service, "activateVip", ActivateVip);
    }

    /// <summary>
    /// Works once per deck: the deck itself is the record of the pick, so a repeated call finds a
    /// commander there and is refused.
    /// </summary>
    private JsonObject PickInitialCommander(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? entityId = BatchArgs.Text(args, "entityId");
        string? template = BatchArgs.Text(args, "entityTemplateId");
        if (!BatchArgs.IsId(entityId))
            return BatchArgs.Refuse("entityId is missing or malformed");
        // The content's list decides what counts as a commander, so a client cannot start with
        // some other card by naming its template.
        if (template is null || !players.Content.InitialCommanders.Contains(template))
        {
            log.LogWarning("pickInitialCommander: account {Account} asked for '{Template}', which is not a commander.", account.Id, template);
            return BatchArgs.Refuse("Not a commander: " + template);
        }
        var deck = players.LoadDeck(account, context);
        if (DeckCards.Commander(deck) is not null)
            return BatchArgs.Refuse("A commander has already been picked");
        // The device chooses the id, and the slot, the card and primaryCommanderId are joined by
        // it alone, so it must not match a card already in the deck.
        if (DeckCards.EntityIds(deck).Contains(entityId!))
            return BatchArgs.Refuse("entityId is already in use");
        // The deck must hold a "squad" object; its two arrays, by contrast, are made when missing.
        // The assignment hangs the new array in the deck's tree, so what is inserted into it is
        // saved with the deck.
        var squad = (JsonObject)deck["squad"]!;
        if (squad["slots"] is not JsonArray slots)
            squad["slots"] = slots = new JsonArray();
        if (squad["cards"] is not JsonArray cards)
            squad["cards"] = cards = new JsonArray();
        // The commander takes place 0 in the back row, as the client's own pick does.
        slots.Insert(0, new JsonObject { ["entityId"] = entityId, ["slotIndex"] = 0, ["rowPosition"] = "BACK" });
        // Put first in "cards" just as its slot is put first in "slots".
        cards.Insert(0, StartingState.Card(template, entityId!));
        squad["primaryCommanderId"] = entityId;
        players.SaveDeck(account, context, deck);
        return new JsonObject();
    }

    /// <summary>The most flags a player keeps; the device sets a few dozen.</summary>
    public const int MaxFlags = 256;
    /// <summary>
    /// Counted in UTF-16 units: a name of 100 passes, one of 101 is refused.
    /// </summary>
    public const int MaxFlagName = 100;

    /// <summary>
    /// Adds or overwrites one flag. With 255 held, a new name becomes the 256th; with 256 held, a
    /// new name is refused while a held one can still change.
    /// </summary>
    private JsonObject SetFlag(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "flagName");
        if (string.IsNullOrEmpty(name) || name.Length > MaxFlagName || BatchArgs.Int(args, "amount") is not int amount)
            return BatchArgs.Refuse("flagName and an integer amount are required");
        var player = players.LoadPlayer(account, context);
        var flags = PlayerStore.Section(player, "flags");
        // A set flag may change as often as it likes; new ones stop at the bound, so no account's record grows without end.
        if (!flags.ContainsKey(name) && flags.Count >= MaxFlags)
        {
            log.LogWarning("setFlag refused for account {Account}: it holds {Count} flags already.", account.Id, flags.Count);
            return BatchArgs.Refuse("No more than " + MaxFlags + " flags are kept");
        }
        flags[name] = amount;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>
    /// Empties the flags whole, which also makes room again under MaxFlags. Counters and tickers
    /// are other sections, so one-time rewards stay claimed and a VIP period keeps running.
    /// </summary>
    private JsonObject ResetFlags(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        player["flags"] = new JsonObject();
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>
    /// The name ends up in three places that must agree: the accounts row, the screen name claim
    /// and the player's record. The checks come before the first write.
    /// </summary>
    private JsonObject UpdatePlayerInfo(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "Screenname")?.Trim();
        // Problem returns null for an acceptable name; the code below relies on it to turn away a
        // missing one. The name is trimmed first, so the trimmed form is what is checked and
        // stored.
        if (ScreenNames.Problem(name) is { } problem)
        {
            log.LogWarning("updatePlayerInfo refused for account {Account}: {Problem}.", account.Id, problem);
            return BatchArgs.Refuse(problem);
        }
        // Asked on the batch's own connection and transaction, so names written earlier in that
        // transaction are seen. The account's id is passed so that its own name need not count as
        // taken.
        if (ScreenNames.TakenByAnother(context.Connection, context.Transaction, name!, account.Id))
            return BatchArgs.Refuse("2");
        using (var command = context.CreateCommand("UPDATE accounts SET screen_name = $name WHERE id = $id;"))
        {
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$id", account.Id);
            command.ExecuteNonQuery();
        }
        ScreenNames.Claim(context.Connection, context.Transaction!, name!, account.Id, context.NowMs);
        var player = players.LoadPlayer(account, context);
        player["SCREENNAME"] = name;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>
    /// Logs each accepted report but stores a skin name once per player; the reply is the same
    /// whether or not it was stored.
    /// </summary>
    private JsonObject LogBrokenSkin(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? skin = BatchArgs.Text(args, "skinName");
        if (string.IsNullOrEmpty(skin) || skin.Length > 128)
            return BatchArgs.Refuse("skinName is required");
        log.LogWarning("Account {Account} could not load the skin '{Skin}'.", account.Id, skin);
        var player = players.LoadPlayer(account, context);
        if (player["brokenSkins"] is not JsonArray skins)
            player["brokenSkins"] = skins = new JsonArray();
        // The record is saved just when the list grew, so a repeated report costs no write.
        if (skins.Count < MaxBrokenSkins && !skins.Any(s => (string?)s == skin))
        {
            skins.Add(skin);
            players.SavePlayer(account, context, player);
        }
        return new JsonObject();
    }

    /// <summary>
    /// Given once per player: the counter is set in the same save as the energy, so neither is
    /// stored without the other.
    /// </summary>
    private JsonObject FtueRefillEnergy(DevAccount account, JsonObject args, BatchCallContext context)
    {
        const string once = "hasReceivedFTUERefillEnergy";
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        if (PlayerStore.Number(counters, once) >= 1)
            return BatchArgs.Refuse("The first-run energy refill has been given");
        // 30 stands in when the content sets no maximum for energy.
        double max = players.Content.MaxQuantities.GetValueOrDefault(Energy, 30);
        // Raises the energy to the maximum and never lowers it: with a maximum of 30, a player at
        // 12 goes to 30 and one at 45 keeps 45.
        PlayerStore.SetWallet(player, Energy, Math.Max(PlayerStore.Wallet(player, Energy), max));
        counters[once] = 1;
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    /// <summary>Today's entry of the content's schedule, granted from the server's clock and content; the client only asks.</summary>
    private JsonObject ClaimDailyBonus(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        var schedule = DailyBonusSchedule.Entries(players.Content);
        // The count of claimed entries is also the index of the next one: after 3 claims,
        // schedule[3], the fourth entry, is due. A missing or negative count starts at 0.
        int claimed = Math.Max(0, BatchArgs.Int(player, "numOfDailyBonusesClaimed") ?? 0);
        // NotDue gives null when the bonus may be claimed, else the reason. It must run before the
        // entry is read, as it is told the schedule's length and the index is used unchecked
        // afterwards.
        if (DailyBonusSchedule.NotDue(player, deck, claimed, schedule.Count, context.NowMs, DailyBonusPeriodMs) is { } why)
            return new JsonObject { ["result"] = "NOT_YET", ["errorMessage"] = why };
        // The entry stays part of the schedule: a JSON node can have one parent only, so the grant
        // below works on a deep clone.
        var entry = schedule[claimed];
        var economy = new ServerEconomy(players.Content);
        // Tested before the grant and before the timer moves, so a player with a full library
        // keeps the claim and can come back for the same entry.
        if (BatchArgs.Text(entry, "GrantType") == "CardGrant" && !economy.LibraryHasRoom(player, deck, 1))
            return new JsonObject { ["result"] = "LIBRARY_FULL", ["errorMessage"] = "The hero library is full" };
        // A card entry names its template beside its type; the grant reader takes it from the entry itself.
        var cards = economy.ApplyGrants(player, deck, new JsonArray(entry.DeepClone()));
        // The time of this claim, not the time it fell due, so claiming late does not bring the
        // next one closer.
        player["dailyBonusTimer"] = context.NowMs;
        player["numOfDailyBonusesClaimed"] = claimed + 1;
        // Counts for a JSON true alone; a missing value, false or a string leaves the milestone
        // count as it is.
        if (entry["Milestone"] is JsonValue m && m.TryGetValue(out bool milestone) && milestone)
            player["numOfDailyBonusMilestonesClaimed"] = (BatchArgs.Int(player, "numOfDailyBonusMilestonesClaimed") ?? 0) + 1;
        players.SavePlayer(account, context, player);
        // The deck is written only when the grant made a card; the reply then names the first one.
        if (cards.Count > 0) players.SaveDeck(account, context, deck);
        var reply = new JsonObject { ["result"] = "OK" };
        if (cards.Count > 0) reply["cardEntityId"] = (string?)cards[0]["id"];
        return reply;
    }

    /// <summary>
    /// A rewarded video's gems: what this server offered the player (never the amount asked), while the live switch
    /// is on and the claim window pays another; a refusal changes nothing.
    /// </summary>
    private JsonObject ClaimWatchToEarnGems(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var settings = _live?.Snapshot();
        // A missing live settings object, a missing switch and a value that is not a JSON true all
        // mean off.
        if (settings?["ENABLE_W2E"] is not JsonValue on || !on.TryGetValue(out bool enabled) || !enabled)
            return BatchArgs.Refuse("Rewarded videos are off");
        int asked = BatchArgs.Int(args, "amount") ?? 0;
        if (asked <= 0)
            return BatchArgs.Refuse("amount must be positive");
        var player = players.LoadPlayer(account, context);
        if (!WatchToEarnRules.PaysAnother(player, settings, context.NowMs))
            return BatchArgs.Refuse("No more video rewards in this period");
        int granted = WatchToEarnRules.Offer(player, players.Content);
        // A differing amount is logged, not refused: asked for 50 against an offer of 10, the
        // player gets 10.
        if (asked != granted)
            log.LogWarning("claimWatchToEarnGems: account {Account} asked for {Asked}; the offer was {Granted}.", account.Id, asked, granted);
        PlayerStore.SetWallet(player, Gems, PlayerStore.Wallet(player, Gems) + granted);
        WatchToEarnRules.Record(player, settings, context.NowMs);
        // The paid offer is dropped and Offer called again before the save, so the next offer is
        // stored with the payment and the reply's state is taken after it.
        player.Remove(WatchToEarnRules.OfferKey);
        WatchToEarnRules.Offer(player, players.Content);
        players.SavePlayer(account, context, player);
        return new JsonObject
        {
            ["granted"] = granted,
            ["wallet"] = new JsonObject { [Gems] = PlayerStore.Wallet(player, Gems) },
            ["watchToEarn"] = WatchToEarnRules.State(player),
        };
    }

    /// <summary>
    /// Pays a named reward once, from the entries kept in the player's record.
    /// </summary>
    private JsonObject CollectClaimableReward(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? name = BatchArgs.Text(args, "rewardName");
        var player = players.LoadPlayer(account, context);
        if (name is null || player["claimableRewards"] is not JsonObject rewards || rewards[name] is not JsonArray entries)
            return BatchArgs.Refuse("No such reward to collect");
        // What the server itself put there is paid out; the call only names it. The wallet it paid into goes back.
        var wallet = new JsonObject();
        foreach (var entry in entries.OfType<JsonObject>())
        {
            // An entry is paid when it names a resource of the content's starting wallet and has a
            // numeric amount; others are passed over.
            if (BatchArgs.Text(entry, "rewardName") is string resource && BatchArgs.Number(entry, "rewardAmount") is double amount
                && players.Content.StartingWallet.ContainsKey(resource))
            {
                PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) + amount);
                // Read back after each payment, so two entries for the same resource leave its
                // final balance in the reply, not the last amount.
                wallet[resource] = PlayerStore.Wallet(player, resource);
            }
        }
        // Null is not a JsonArray, so a second call for this name fails the test above and is
        // refused.
        rewards[name] = null;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["wallet"] = wallet };
    }

    // Priced here from the content's rate or exchange rows; a resource without either is refused, never given free.
    private JsonObject ExchangeCurrency(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? target = BatchArgs.Text(args, "targetCurrency");
        int amount = BatchArgs.Int(args, "targetCurrencyAmount") ?? 0;
        // Gems are shut out as a target because they are also the payment.
        if (target is null || amount <= 0 || target == Gems)
            return Refusal.Of("That resource cannot be bought with gems");
        var player = players.LoadPlayer(account, context);
        // GemCost gives null for a resource without a price. It is asked on the loaded player,
        // since the price can depend on the player's earlier purchases.
        if (_prices.GemCost(player, target, amount) is not int cost)
        {
            log.LogInformation("exchangeCurrency: account {Account} asked for {Resource}, which has no gem price.", account.Id, target);
            return Refusal.Of("That resource cannot be bought with gems");
        }
        double gems = PlayerStore.Wallet(player, Gems);
        if (gems < cost)
            return Refusal.Of("Not enough gems");
        // Must be read before the counters below change, so that it describes this purchase and
        // not the next.
        bool firstRate = _prices.UsesFirstPurchaseRate(player, target);
        var economy = new ServerEconomy(players.Content);
        PlayerStore.SetWallet(player, Gems, gems - cost);
        // Where the content keeps it: an item goes to the inventory, a currency to the wallet under its limit.
        economy.Give(player, target, amount);
        var counters = PlayerStore.Section(player, "counters");
        // A running total of units bought, not of purchases: buying 100 and then 50 leaves 150.
        counters[target + ServerEconomy.PurchasedSuffix] = PlayerStore.Number(counters, target + ServerEconomy.PurchasedSuffix) + amount;
        // The first-purchase rate was for this purchase only.
        if (firstRate)
            counters[target + ServerGemPrices.DiscountSuffix] = PlayerStore.Number(counters, target + ServerGemPrices.DiscountSuffix) + 1;
        players.SavePlayer(account, context, player);
        var wallet = new JsonObject { [Gems] = gems - cost };
        // An inventory item has no wallet balance to report; "held" carries the amount for both
        // kinds.
        if (!economy.IsInventory(target))
            wallet[target] = PlayerStore.Wallet(player, target);
        return new JsonObject { ["gemsSpent"] = cost, ["wallet"] = wallet, ["held"] = economy.Held(player, target) };
    }

    // The package's gems are taken here; its time is added to what is left of a running period.
    private JsonObject ActivateVip(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // The index picks a row of the server's table, so duration and cost never come from the
        // call; a missing, negative or too large index is refused.
        if (BatchArgs.Int(args, "activationIndex") is not int index || index < 0 || index >= _vip.Times.Count)
            return Refusal.Of("No such VIP package");
        var (duration, cost) = _vip.Times[index];
        var player = players.LoadPlayer(account, context);
        double gems = PlayerStore.Wallet(player, Gems);
        if (gems < cost)
            return Refusal.Of("Not enough gems");
        var tickers = PlayerStore.Section(player, "tickers");
        // The table's duration is in seconds. With now at 1,000,000 and an hour bought, a period
        // ending at 1,600,000 moves to 5,200,000, while one that has ended or never ran gives
        // 4,600,000.
        double end = Math.Max(PlayerStore.Number(tickers, VipTicker), context.NowMs) + duration * 1000;
        tickers[VipTicker] = end;
        PlayerStore.SetWallet(player, Gems, gems - cost);
        // Cleared on each activation, so the flag does not carry over from an earlier period.
        PlayerStore.Section(player, "flags")["hasSeenVipRenew"] = 0;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["vipActive"] = end, ["wallet"] = new JsonObject { [Gems] = gems - cost } };
    }

    /// <summary>
    /// Pays a fixed number of gems once per player, while the live switch is on; a call made while
    /// it is off leaves the counter untouched, so the reward can still be had later.
    /// </summary>
    private JsonObject RateAppReward(DevAccount account, JsonObject args, BatchCallContext context)
    {
        const string once = "rateAppRewarded";
        if (_live?.Snapshot()["RATE_APP_INCENTIVE_ENABLED"] is not JsonValue on || !on.TryGetValue(out bool offered) || !offered)
            return BatchArgs.Refuse("No reward is offered for a rating");
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        if (PlayerStore.Number(counters, once) >= 1)
            return BatchArgs.Refuse("The rating reward has been given");
        counters[once] = 1;
        PlayerStore.SetWallet(player, Gems, PlayerStore.Wallet(player, Gems) + RateAppGems);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject SetEscrowSeen(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        // Remove tells whether the key was there, so a repeated call writes nothing and gets the
        // same empty reply.
        if (player.Remove("escrowGrants"))
            players.SavePlayer(account, context, player);
        return new JsonObject();
    }
}
