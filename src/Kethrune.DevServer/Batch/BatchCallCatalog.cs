/*
 * Holds a fixed table of calls and checks a call's name, channel and argument names against it.
 * Build turns each table row into a KnownCall once, when the type is initialised, and stores it
 * under its service and method; Find looks it up there. Problem runs one call through the checks
 * in order and stops at the first that fails, while Problems parses a whole body and runs Problem
 * in its strict form on each call. Nothing changes the lookup after it is built, so concurrent
 * callers can read it without a lock.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Every batch call the game sends, with the argument names each takes. The server refuses a catalogued call that
/// brings an argument it does not take, and answers one it has no rules for yet with a plain refusal; the client's
/// own tests hold every call it can send against this table, so the two sides cannot drift apart.
/// </summary>
public static class BatchCallCatalog
{
    /// <summary>
    /// Each table row carries either W or R, never both. Problem still tests the channel with a
    /// bitwise and, so a row written as W | R would be taken on both paths without a change there.
    /// </summary>
    private const BatchChannels W = BatchChannels.Write;
    /// <summary>
    /// The row decides the path, not the sound of the method's name: getFriendBlobs is an R row,
    /// while getLatestFriends is a W row and is refused on the read-only path.
    /// </summary>
    private const BatchChannels R = BatchChannels.ReadOnly;

    // "name?" marks an argument the call may leave out.
    private static readonly (string Service, string Method, BatchChannels Channels, string Args)[] Table =
    [
        ("UserService", "initUser", W, "clientVersion"),
        ("UserService", "pickInitialCommander", W, "entityId entityTemplateId"),
        ("UserService", "setFlag", W, "flagName amount"),
        ("UserService", "resetFlags", W, ""),
        ("UserService", "forceSynchronize", W, ""),
        ("UserService", "ftueRefillEnergy", W, ""),
        ("UserService", "logBrokenSkin", W, "skinName"),
        ("UserService", "updatePlayerInfo", W, "Screenname"),
        ("UserService", "claimDailyBonus", W, "cardGrantId"),
        ("UserService", "forgetDevice", W, "deviceId"),
        ("UserService", "claimWatchToEarnGems", W, "amount"),
        ("UserService", "collectFriendReferralReward", W, "rewardThreshold"),
        ("UserService", "collectFriendBonusRewards", W, "rewardThreshold"),
        ("UserService", "activateVip", W, "activationIndex?"),
        ("UserService", "collectClaimableReward", W, "rewardName"),
        ("UserService", "exchangeCurrency", W, "targetCurrency targetCurrencyAmount purchaseEntityId?"),
        ("UserService", "doRateAppReward", W, ""),
        ("UserService", "registerPN", W, "deviceType? pushNotificationRegistrationId?"),
        ("UserService", "setEscrowSeen", W, ""),
        ("AccountCreationService", "verifyCredentials", W, "mappingId mappingType mappingData"),
        ("AccountCreationService", "createMapping", W, "mappingId mappingType mappingData"),
        ("AccountCreationService", "createAccount", W, "networkId networkUserId networkUserPIN initialCardId heroKey"),
        ("MapService", "startMap", W, "mapName missionLockedTo? missionLockedTime? currentSquad"),
        ("MapService", "markVisitedNodes", W, "visitedNodes timeLeft?"),
        ("MapService", "movePreemptively", W, ""),
        ("MapService", "recordEncounterBegin", W, "positionX positionY encounterId isPvpMatch"),
        ("MapService", "usePotion", W, "quantityConsumed resourceName"),
        ("MapService", "reportTimeUp", W, "timeUp"),
        ("MapService", "reportPlayerDeath", W, ""),
        ("MapService", "completeMap", W, ""),
        ("MapService", "clearMap", W, "extraData"),
        ("MapService", "expireMission", W, ""),
        ("MapService", "abandonMission", W, "abandonMissionCost"),
        // Guild and raids.
        ("GuildService", "createGuild", W, "name description policy herald"),
        ("GuildService", "editGuild", W, "motd description policy herald"),
        ("GuildService", "findGuildById", W, "guildId"),
        ("GuildService", "findGuildByName", W, "name"),
        ("GuildService", "joinGuild", W, "guildId"),
        ("GuildService", "leaveGuild", W, ""),
        ("GuildService", "approveGuildInvite", W, "playerId"),
        ("GuildService", "declineGuildInvite", W, "playerId"),
        ("GuildService", "kickMember", W, "playerId"),
        ("GuildService", "promoteMember", W, "playerId"),
        ("GuildService", "demoteMember", W, "playerId"),
        ("GuildService", "levelUp", W, "nextLevel"),
        ("GuildService", "readOnlyGetRecommendedGuilds", R, ""),
        ("GuildService", "readOnlyUpdateGuildPresence", R, ""),
        ("GuildService", "donateAether", W, "coinsDonated aetherGranted"),
        ("GuildService", "donateHeroes", W, "donatedHeroes"),
        ("GuildService", "buyRelic", W, "relicToBuy"),
        ("GuildService", "equipRelic", W, "relicEquipped relicRemoved"),
        ("GuildService", "updateGuildInventory", W, "resourceId delta"),
        ("GuildService", "claimGuildReward", W, "extraData"),
        ("GuildService", "unlockMap", W, "mapId"),
        ("GuildService", "unlockGuildAssaultBossNode", W, "eventBossNodeUnlockedTime"),
        ("GuildService", "updateGuildEventThresholdStatus", W, ""),
        ("GuildService", "joinRaidBattleTransaction", W, "raidId"),
        ("GuildService", "reportRaidBattle", W, "raidId damageInflicted retry battleInputs"),
        ("GuildService", "claimRaidRewards", W, "raidId"),
        // PvP, battle reports, leaderboards and titles.
        ("BattleService", "getPvpTargetsFromRank", W, ""),
        ("BattleService", "getMapPvpTargetsFromLeaderBoard", W, ""),
        ("BattleService", "getEventPvpTargetsFromRank", W, ""),
        ("BattleService", "getPvpTargetInfo", W, "UserId sparring messageId?"),
        ("BattleService", "getMapPvpTargetInfo", W, "UserId"),
        ("BattleService", "getEventPvpTargetInfo", W, "UserId"),
        ("BattleService", "getPvpTargetSet", W, ""),
        ("BattleService", "startPvpBattle", W, "opponentUserId battleStakes pvpType"),
        ("BattleService", "startSparringMatch", W, "opponentUserId"),
        ("BattleService", "spendPvPEnergy", W, ""),
        ("BattleService", "reviveInPvpBattle", W, ""),
        ("BattleService", "reportPvpResults", W, "playerWon killcounts opponentUserId playerFled opponentMsg battleSeed? battleInputs?"),
        ("BattleService", "reportMapPvpResults", W, "playerWon killcounts opponentUserId playerFled opponentMsg battleSeed? battleInputs?"),
        ("BattleService", "reportEventPvpResults", W, "playerWon killcounts opponentUserId playerFled opponentMsg battleSeed? battleInputs?"),
        ("BattleService", "reportSparringMatch", W, "playerWon opponentUserId"),
        ("BattleService", "reportPveResults", W,
            "positionX positionY playerWon hpUpdates damageUpdates killcounts capturedEnemyIds emberDestroyedEnemyIds lootedEnemyIds xpMod battleSeed battleInputs"),
        ("BattleService", "getPlayerLeaderboardScore", W, ""),
        ("BattleService", "registerForPvp", W, ""),
        ("BattleService", "renewPvp", W, ""),
        ("BattleService", "getFullLeaderBoardScores", W, ""),
        ("BattleService", "getLeaderBoardScores", W, ""),
        ("BattleService", "getWeeklyLeaderboardScores", W, ""),
        ("BattleService", "getFullGuildLeaderBoardScores", W, ""),
        ("BattleService", "getGuildLeaderBoardScores", W, ""),
        ("BattleService", "getWeeklyLeaderboardResults", W, "season"),
        ("BattleService", "titleCollect", W, "rank"),
        // Timed events and hordes.
        ("EventsService", "getActiveEvents", R, "allEventNames"),
        ("EventsService", "getEventLeaderboard", W, "LeaderBoardName BoardNum"),
        ("EventsService", "getGuildEventLeaderboard", W, "LeaderBoardName BoardNum"),
        ("EventsService", "SetupNextBountyMission", W, "eventID extraData"),
        ("EventsService", "settleEventRun", W, "eventID"),
        ("EventsService", "purchasePvPBoost", W, ""),
        ("HordeService", "startHorde", W, "mapName eventID"),
        ("HordeService", "endHordeEncounter", W, "roundNumber waveNumber eventID xpMod hpUpdates? playerMana? manaInc? turnNumber? killcounts? battleInputs? battleWave?"),
        ("HordeService", "endHorde", W, "EventID"),
        ("HordeService", "purchaseBuff", W, "buffEntityID"),
        // Friends, inbox and gifts.
        ("SocialService", "acceptFriend", W, "friendCode"),
        ("SocialService", "enterFriendReferralCode", W, "friendCode"),
        ("SocialService", "findFriend", W, "friendId"),
        ("SocialService", "getFriendBlobs", R, ""),
        ("SocialService", "getLatestFriends", W, ""),
        ("SocialService", "removeFriend", W, "friendId"),
        ("SocialService", "inviteFriend", W, "targetUserId"),
        ("SocialService", "updateLastFightTime", W, ""),
        ("SocialService", "collectSocialPoints", W, ""),
        ("InboxService", "ackItems", W, ""),
        ("InboxService", "getInboxSocialInfo", R, ""),
        ("InboxService", "fetchNewItems", W, ""),
        ("InboxService", "processItem", W, "messageId"),
        ("GiftService", "acceptGift", W, "messageId"),
        ("GiftService", "acceptTransfer", W, "messageId"),
        ("GiftService", "giveCard", W, "targetUserId cardEntityId"),
        ("GiftService", "sendGift", W, "targetUserId giftId amount grantType"),
        // Squad, research, gear, quests, shop, packs and the small feature calls.
        ("SquadService", "purchaseSquadSlot", W, ""),
        ("SquadService", "evolveHeroes", W, "reagentAEntId reagentBEntId resultEntId resultEntTempId"),
        ("SquadService", "fortifyHero", W, "targetEntity sacTargets"),
        ("SquadService", "retireHero", W, "retiredHeroes"),
        ("SquadService", "saveConfiguration", W, "entityTemplateId squadConfiguration"),
        ("SquadService", "trainHero", W, "heroID trainType"),
        ("SquadService", "checkForUnclaimedSlots", W, ""),
        ("SquadService", "useXPCrystals", W, "heroID levels"),
        ("ResearchService", "addResearcher", W, "researcherID"),
        ("ResearchService", "startResearch", W, "researchName researcherID"),
        ("ResearchService", "completeResearch", W, "researchName researcherID extraData"),
        ("ResearchService", "rushResearch", W, "researchName researcherID extraData"),
        ("GearService", "attachGear", W, "slotName cardEntityId gearEntityTemplateId"),
        ("GearService", "attachProceduralGear", W, "slotName cardEntityId gearEntityId gearEntityTemplateId"),
        ("GearService", "sellGear", W, "gearIDs proceduralGearIDs single"),
        ("QuestService", "startQuest", W, "questName requiredCards extraCards"),
        ("QuestService", "finishActiveQuest", W, "questName extraData rushed?"),
        ("ShopService", "buyConsumable", W, "consumableEntityTemplateId quantityPurchased"),
        ("ShopService", "buyHero", W, "heroEntId heroEntTempId"),
        ("CardPackService", "openCardPack", W, "cardPackName"),
        ("CardPackService", "purchaseSingle", W, "cardName cardPackName"),
        ("CardCollectionService", "claimCardCollection", W, "cardName? cardPackName cardPackId"),
        ("CardPackService", "getDropRates", W, "cardPackName"),
        ("GearPackService", "openGearPack", W, "gearPackName"),
        ("StoreService", "beginPayment", W, "productId overrideSku?"),
        ("StoreService", "confirmPayment", W, "paymentId"),
        ("StoreService", "redeemReceipt", W, "receipt"),
        ("StoreService", "redeemPlatformReceipt", W, "store sku transactionId receipt overrideSku?"),
        ("StoreService", "listUnredeemedReceipts", W, ""),
        ("MysteryChestService", "openMysteryChest", W, "mysteryChestName"),
        ("ConsumableService", "consumeItem", W, "consumableName context"),
        ("HarvestService", "harvestBuilding", W, "resource harvestEntity"),
        ("AchievementService", "claimAchievement", W, "achievementId"),
        // Developer calls: refused for an account without the developer flag.
        ("AdminService", "createTestCard", W, "testCardEntityId testCardEntityTemplateId"),
        ("AdminService", "createTestEncounterTransaction", W, "encounterTemplateId"),
        ("AdminService", "deleteAccount", W, ""),
        ("AdminService", "DemiGodMe", W, ""),
        ("AdminService", "forgetDevice", W, "deviceId"),
        ("AdminService", "GodMe", W, ""),
        ("AdminService", "grantAllGear", W, ""),
        ("AdminService", "GrantPremiumCurrency", W, "packageId amount amountPaid"),
        ("AdminService", "ResetAchievements", W, ""),
        ("AdminService", "ResetInstall", W, ""),
        ("AdminService", "speedUpDailyBonus", W, "newDailyBonusTime"),
    ];

    /// <summary>
    /// Must stay below Table. Static fields are initialised in the order they are written, so if
    /// this one came first, Build would loop over a Table that is still null and every use of the
    /// class would fail with a TypeInitializationException.
    /// </summary>
    private static readonly Dictionary<(string, string), KnownCall> ByName = Build();

    /// <summary>
    /// Runs once, from the initialiser of ByName. An exception here is not confined to the faulty
    /// row: it makes the whole class unusable, so a mistake in the table shows at the first use of
    /// any member that needs the lookup.
    /// </summary>
    private static Dictionary<(string, string), KnownCall> Build()
    {
        // The key is the pair of service and method, because a method name alone is not unique:
        // forgetDevice stands under both UserService and AdminService. The strings are compared
        // exactly, letter case included, so "godMe" does not find the row "GodMe".
        var calls = new Dictionary<(string, string), KnownCall>();
        // The order of the rows has no effect on what Find returns, so a new row can go into
        // whichever group suits it.
        foreach (var (service, method, channels, args) in Table)
        {
            // Dropping empty entries matters for the rows with an empty argument text. A plain
            // split of "" gives one empty string, which would then count as a required argument
            // with no name, and a strict check would refuse completeMap for lacking it. It also
            // makes a doubled space between names harmless.
            var names = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Add throws on a key that is already there, so a service and method listed twice fail
            // at start-up instead of one row quietly replacing the other. The names are split by
            // their last character, and the mark is cut off the optional ones. For startMap,
            // "mapName missionLockedTo? missionLockedTime? currentSquad" gives mapName and
            // currentSquad as required, missionLockedTo and missionLockedTime as optional. The
            // mark has to touch the name: written apart, it would become an optional argument with
            // an empty name.
            calls.Add((service, method), new KnownCall(service, method, channels,
                names.Where(n => !n.EndsWith('?')).ToArray(), names.Where(n => n.EndsWith('?')).Select(n => n[..^1]).ToArray()));
        }
        // Each KnownCall is complete at this point, with its own two arrays of names, so no later
        // check has to go back to the table's argument text.
        return calls;
    }

    /// <summary>
    /// This is the dictionary's own value collection, not a copy. A caller should not lean on its
    /// order; one that needs a stable listing has to sort it.
    /// </summary>
    public static IReadOnlyCollection<KnownCall> All => ByName.Values;

    /// <summary>
    /// Gives null for a pair that is not in the table, instead of throwing, and Problem relies on
    /// that to report an unknown call. Service and method have to match the same row: "MapService"
    /// with "startHorde" finds nothing, though each occurs in the table.
    /// </summary>
    public static KnownCall? Find(string service, string method) => ByName.GetValueOrDefault((service, method));

    /// <summary>
    /// Why the catalogue does not take the call as sent, or null when it does. <paramref name="strict"/> also asks for
    /// every argument the call cannot do without; the server leaves that to each call's own rules.
    /// </summary>
    public static string? Problem(string service, string method, JsonObject args, BatchChannels channel, bool strict = true)
    {
        // Has to come first, since the remaining checks all read the row found here. The text
        // repeats the service and method just as the caller sent them.
        if (Find(service, method) is not { } known)
            return $"Unknown call {service}.{method}";
        // Any shared bit is enough. Sending getActiveEvents, an R row, on the write path ends
        // here, and the text names that path "batch", the name ChannelName gives it.
        if ((known.Channels & channel) == 0)
            return $"{service}.{method} is not taken on the \"{BatchAnswerStore.ChannelName(channel)}\" path";
        // Only the names are looked at; the values are passed over, so a number sent where text is
        // wanted gets through here. Surplus names are looked for before missing ones, so a call
        // with both faults is reported for the surplus one.
        foreach (var (name, _) in args)
        {
            // The first name the call does not take ends the check, in the order the arguments
            // stand in the object. A call with two unknown names therefore reports the second only
            // after the first has been removed.
            if (!known.Takes(name))
                return $"{service}.{method} takes no argument \"{name}\"";
        }
        // Without strict the list is empty and the loop does nothing. For usePotion sent with
        // resourceName alone, the lenient form returns null, while the strict form answers that it
        // needs "quantityConsumed". Optional arguments are not in Required, so leaving them out
        // passes in both forms.
        foreach (string name in strict ? known.Required : [])
        {
            // Asks whether the key is there, not whether it holds anything: an argument sent as
            // JSON null counts as present. Missing names are reported one at a time, in the order
            // of the table row.
            if (!args.ContainsKey(name))
                return $"{service}.{method} needs the argument \"{name}\"";
        }
        // Null means that the call is known, its channel fits and its argument names are in order.
        // It says nothing about the values or about who is calling: the AdminService rows pass
        // here like the others, and the account plays no part in this method.
        return null;
    }

    /// <summary>Reads a batch body as the server does and lists, call by call, what the catalogue does not take.</summary>
    public static IReadOnlyList<string> Problems(byte[] body, BatchChannels channel)
    {
        // The bytes go straight to the parser with no unpacking step, so the caller passes the
        // JSON body and not the gzipped one that BatchBodyDecoder reads. The channel is used
        // twice, here for parsing and below for the check of each call.
        var parsed = BatchRequestParser.Parse(body, channel);
        // A body that cannot be parsed gives one entry instead of an empty list, so a caller that
        // takes an empty list as success does not mistake a broken body for a good one. No call is
        // checked in that case.
        if (parsed.Request is null)
            return ["Malformed batch: " + parsed.Error];
        // OfType drops the nulls of the calls that passed, so the list holds one text for each
        // refused call, in the order of the batch, and is empty when they all pass. Positions are
        // lost: with three calls of which only the last is refused, its text is entry 0. The
        // strict default applies, so missing required arguments are listed too.
        return parsed.Request.Calls.Select(c => Problem(c.Service, c.Method, c.Args, channel)).OfType<string>().ToList();
    }
}
