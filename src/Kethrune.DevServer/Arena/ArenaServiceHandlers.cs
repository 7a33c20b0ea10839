using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kethrune.Rules;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// "BattleService"'s arena: opponents are the squads of the other accounts on this server, their stakes are this
/// server's, a fight is begun only against an opponent it offered, and a reported fight is fought again here from its
/// seed and the player's inputs before honor, streak, title and the week's tally change, for both sides. The defender
/// hears of the fight in its arena inbox. The client's own figures (stakes, outcome) are never taken.
/// </summary>
internal sealed partial class ArenaServiceHandlers(PlayerStore players, ArenaTitles titles, ILogger log)
{
    public const string Service = "BattleService";
    public const string Arena = "arena", Event = "event", Map = "map";
    public const int SetSize = 3, BoardSize = 50, MaxOffers = 16;
    /// <summary>Rows on each side of the player's own in the board's neighbourhood: with the top, a long board fills the device's list.</summary>
    public const int BoardBeside = 25;
    public const string ReviveToken = "e_resource_revivetoken", EnergyPaid = "energyPaid", BegunAt = "begunAt";
    // No fight lasts longer than this; one begun earlier and never reported is no longer being fought.
    public const long FightWindowMs = 60 * 60 * 1000;

    private ServerBattleReplay? _replay;
    private ServerBattleReplay Replay => _replay ??= new ServerBattleReplay(ServerBattleRules.Of(players.Content));

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "spendPvPEnergy", SpendEnergy);
        registry.Register(Service, "getPvpTargetSet", TargetSet);
        registry.Register(Service, "getPvpTargetInfo", (a, args, c) => TargetInfo(a, args, c, Arena));
        registry.Register(Service, "getEventPvpTargetInfo", (a, args, c) => TargetInfo(a, args, c, Event));
        registry.Register(Service, "startPvpBattle", Start);
        registry.Register(Service, "reviveInPvpBattle", Revive);
        registry.Register(Service, "reportPvpResults", (a, args, c) => Report(a, args, c, Arena));
        registry.Register(Service, "reportEventPvpResults", (a, args, c) => Report(a, args, c, Event));
        registry.Register(Service, "registerForPvp", Score);
        registry.Register(Service, "renewPvp", Score);
        registry.Register(Service, "getPlayerLeaderboardScore", Score);
        registry.Register(Service, "getLeaderBoardScores", (a, args, c) => Board(a, c, weekly: false));
        registry.Register(Service, "getFullLeaderBoardScores", (a, args, c) => Board(a, c, weekly: false));
        registry.Register(Service, "getWeeklyLeaderboardScores", (a, args, c) => Board(a, c, weekly: true));
        registry.Register(Service, "getWeeklyLeaderboardResults", WeeklyResults);
        registry.Register(Service, "titleCollect", TitleCollect);
        registry.Register(Service, "startSparringMatch", StartSpar);
        registry.Register(Service, "reportSparringMatch", ReportSpar);
        registry.Register(EventsServiceHandlers.Service, "purchasePvPBoost", PurchaseBoost);
        RegisterTargets(registry);
    }

    public const string BattleToken = "e_resource_mega_battle_token", Boosted = "boosted";

    /// <summary>The boost's price in battle tokens, from the master tuning's PvP constants; 0 when the content sells none.</summary>
    public int BoostCost() =>
        players.Content.ComponentOf(ServerBattleXp.MasterTuning, "MasterTuning")?["Tuning"]?["pvpConstants"]?["megaBattleTokens"] is JsonValue v
        && v.TryGetValue(out double cost) && cost > 0 && cost < int.MaxValue ? (int)cost : 0;

    // The boost of the event fight being fought: priced here, paid here in battle tokens, once per fight, and only
    // for a begun event fight; its report's replay then fights with it.
    private JsonObject PurchaseBoost(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        if (arena[ArenaStore.Fight] is not JsonObject fight || (string?)fight["kind"] != Event
            || BatchArgs.Number(fight, BegunAt) is not double begun || context.NowMs - begun > FightWindowMs)
            return Refusal.Of("No event fight is being fought");
        if (BatchArgs.Bool(fight, Boosted) == true) return Refusal.Of("This fight is boosted already");
        int cost = BoostCost();
        if (cost <= 0) return Refusal.Of("No boost is sold");
        var player = players.LoadPlayer(account, context);
        double held = PlayerStore.Wallet(player, BattleToken);
        if (held < cost) return Refusal.Of("Not enough " + BattleToken + ": " + cost + " needed");
        PlayerStore.SetWallet(player, BattleToken, held - cost);
        fight[Boosted] = true;
        players.SavePlayer(account, context, player);
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject { ["wallet"] = new JsonObject { [BattleToken] = held - cost }, [Boosted] = true };
    }

    public const string Spar = "spar", LastSpar = "lastSparAt";
    /// <summary>The least time between two spars of one player: a spar costs nothing, and each writes to a friend's inbox.</summary>
    public static readonly TimeSpan SparGap = TimeSpan.FromSeconds(30);

    // A spar is fought for no stakes against a friend's squad, or back against an inbox's sender; the server names the seed.
    private JsonObject StartSpar(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string opponent = BatchArgs.Text(args, "opponentUserId") ?? "";
        var entrant = ArenaStore.EntrantByUserId(context, opponent);
        if (entrant is null || entrant.AccountId == account.Id || !HasSquad(entrant.Deck))
            return Refusal.Of("No squad to spar against as " + opponent);
        // A friend, or one who wrote to the caller's inbox (a spar back): a stranger's spars never reach anyone's inbox.
        var mine = players.LoadPlayer(account, context);
        if (SocialServiceHandlers.FriendsOf(mine)[opponent] is null && !SocialServiceHandlers.HasMessageFrom(mine, opponent))
            return Refusal.Of("You can only spar with a friend, or spar back one who fought you");
        var arena = ArenaStore.Load(account.Id, context);
        if (context.NowMs - (BatchArgs.Number(arena, LastSpar) ?? long.MinValue / 2) < SparGap.TotalMilliseconds)
            return Refusal.Of("You sparred a moment ago; spar again in a little while");
        arena[LastSpar] = context.NowMs;
        int seed = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        arena[Spar] = new JsonObject { ["opponent"] = opponent, ["seed"] = seed, [BegunAt] = context.NowMs };
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject { ["battleSeed"] = seed };
    }

    // Only a begun spar is taken, once: both players' running score against each other, and the other's inbox.
    private JsonObject ReportSpar(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string opponent = BatchArgs.Text(args, "opponentUserId") ?? "";
        var arena = ArenaStore.Load(account.Id, context);
        if (arena[Spar] is not JsonObject spar || (string?)spar["opponent"] != opponent)
            return Refusal.Of("No spar was begun against " + opponent);
        var entrant = ArenaStore.EntrantByUserId(context, opponent);
        if (entrant is null) return Refusal.Of("No player " + opponent);
        arena.Remove(Spar);
        ArenaStore.Save(account.Id, context, arena);
        bool won = BatchArgs.Bool(args, "playerWon") == true;
        var player = players.LoadPlayer(account, context);
        var theirAccount = new DevAccount(entrant.AccountId, entrant.UserId, entrant.ScreenName, false);
        var theirs = players.LoadPlayer(theirAccount, context);
        Tally(player, opponent, won);
        Tally(theirs, account.PlatformUserId, !won);
        SocialServiceHandlers.PostMessage(theirs, account, players.LoadDeck(account, context), player, Spar,
            new JsonObject { ["winningTeam"] = won ? account.PlatformUserId : opponent, ["battleTimestamp"] = context.NowMs }, context);
        players.SavePlayer(account, context, player);
        players.SavePlayer(theirAccount, context, theirs);
        var reply = new JsonObject { ["playerWon"] = won };
        if (SocialServiceHandlers.FriendsOf(player)[opponent] is JsonObject friend) reply["friends"] = new JsonObject { [opponent] = friend.DeepClone() };
        return reply;
    }

    // The running score against a friend, kept on the friendship; a spar makes nobody a friend.
    private static void Tally(JsonObject player, string other, bool won)
    {
        if (SocialServiceHandlers.FriendsOf(player)[other] is not JsonObject record) return;
        record["totalMatches"] = (int)PlayerStore.Number(record, "totalMatches") + 1;
        record["totalWins"] = (int)PlayerStore.Number(record, "totalWins") + (won ? 1 : 0);
    }

    private JsonObject SpendEnergy(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        double held = PlayerStore.Wallet(player, ArenaRules.PvpEnergy);
        if (held < 1) return Refusal.Of("Not enough " + ArenaRules.PvpEnergy);
        PlayerStore.SetWallet(player, ArenaRules.PvpEnergy, held - 1);
        players.SavePlayer(account, context, player);
        // The energy pays for the next arena fight begun; paying twice does not buy two.
        var arena = ArenaStore.Load(account.Id, context);
        arena[EnergyPaid] = true;
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject { ["wallet"] = new JsonObject { [ArenaRules.PvpEnergy] = held - 1 } };
    }

    // The opponents nearest the player's honor, other accounts with a squad, each with its stakes and a seed.
    private JsonObject Offer(DevAccount account, JsonObject arena, BatchCallContext context)
    {
        int honor = ArenaStore.Int(arena, ArenaStore.Honor);
        var offers = new JsonObject();
        var picks = ArenaStore.Nearest(context, account.Id, honor, SetSize);
        foreach (var e in picks)
            offers[e.UserId] = OfferFor(honor, e);
        return offers;
    }

    private JsonObject OfferFor(int honor, ArenaEntrant e)
    {
        int theirs = ArenaStore.Int(e.Arena, ArenaStore.Honor);
        var (win, lose) = ArenaRules.Stakes(honor, theirs);
        return new JsonObject
        {
            ["accountId"] = e.AccountId,
            ["seed"] = RandomNumberGenerator.GetInt32(1, int.MaxValue),
            ["battleStakes"] = new JsonObject
            {
                ["winHonorDelta"] = win, ["loseHonorDelta"] = lose, ["xpReward"] = 0, ["goldReward"] = 0,
                ["opponentScore"] = theirs, ["opponentTitleLevel"] = titles.TitleFor(theirs),
            },
        };
    }

    private static bool HasSquad(JsonObject? deck) => ArenaStore.HasSquad(deck);

    // The opponent object of one offer, as the device reads it.
    // The opponent as the device shows it: name, squad, the server's stakes and seed, and its guild's digest
    // (name and banner for the fight's name plate) when it has one.
    private static JsonObject OpponentObject(ArenaEntrant e, JsonObject offer, BatchCallContext context)
    {
        var squad = e.Deck!["squad"]!.AsObject();
        var opponent = new JsonObject
        {
            ["userId"] = e.UserId,
            ["player"] = new JsonObject { ["screenName"] = PlayerNames.Shown(e.AccountId, e.ScreenName), ["honorScore"] = ArenaStore.Int(e.Arena, ArenaStore.Honor) },
            ["deck"] = new JsonObject
            {
                ["id"] = e.UserId,
                ["commanderEntityId"] = (string?)squad["primaryCommanderId"] ?? (string?)DeckCards.Commander(e.Deck)?["id"] ?? "",
                ["squad"] = squad.DeepClone(),
            },
            ["battleStakes"] = offer["battleStakes"]!.DeepClone(),
            ["battleSeed"] = offer["seed"]!.DeepClone(),
        };
        if (GuildDirectory.DigestOfMember(e.AccountId, context) is { } guild)
            opponent["guild"] = guild;
        return opponent;
    }

    private JsonObject TargetSet(DevAccount account, JsonObject args, BatchCallContext context)
    {
        ResidentWeek.Advance(context);
        var arena = ArenaStore.Load(account.Id, context);
        if (arena[ArenaStore.Offers] is not JsonObject { Count: > 0 } offers)
        {
            offers = Offer(account, arena, context);
            arena[ArenaStore.Offers] = offers;
            ArenaStore.Save(account.Id, context, arena);
        }
        var targets = new JsonObject();
        foreach (var (id, offer) in offers)
            if (offer is JsonObject o && ArenaStore.EntrantByUserId(context, id) is { } e && HasSquad(e.Deck))
                targets[id] = OpponentObject(e, o, context);
        return new JsonObject { ["targets"] = targets };
    }

    // "UserId" holds a user id or a screen name, depending on the screen that asks. Anyone may be looked at, but a
    // fight is offered only against a rival this server offered or an attacker owed a revenge; a spar is begun apart.
    private JsonObject TargetInfo(DevAccount account, JsonObject args, BatchCallContext context, string kind)
    {
        string asked = BatchArgs.Text(args, "UserId") ?? "";
        var entrant = ArenaStore.EntrantByUserIdOrName(context, asked);
        if (asked.Length == 0 || entrant is null || entrant.AccountId == account.Id || !HasSquad(entrant.Deck))
            return new JsonObject { ["result"] = "fail", ["userId"] = asked };
        bool sparring = BatchArgs.Bool(args, "sparring") == true;
        var arena = ArenaStore.Load(account.Id, context);
        int honor = ArenaStore.Int(arena, ArenaStore.Honor);
        // Looked at only (a squad viewed, a spar's rival): shown with its stakes, never offered.
        var offer = (arena[ArenaStore.Offers] as JsonObject)?[entrant.UserId] as JsonObject ?? OfferFor(honor, entrant);
        if (!sparring && kind == Arena && ArenaRevenge.Owed(players.LoadPlayer(account, context), entrant.UserId, BatchArgs.Text(args, "messageId")) is string message)
        {
            // The revenge keeps its first seed while its battle log waits.
            var revenges = arena[ArenaRevenge.Offers] as JsonObject ?? new JsonObject();
            if (revenges[entrant.UserId] is JsonObject kept && (string?)kept[ArenaRevenge.Message] == message) offer = kept;
            else
            {
                offer = OfferFor(honor, entrant);
                offer[ArenaRevenge.Message] = message;
                revenges[entrant.UserId] = offer;
                while (revenges.Count > MaxOffers) revenges.Remove(revenges.First().Key);
                arena[ArenaRevenge.Offers] = revenges;
                ArenaStore.Save(account.Id, context, arena);
            }
        }
        var reply = OpponentObject(entrant, offer, context);
        if (sparring)
            reply["battleStakes"] = new JsonObject { ["winHonorDelta"] = 0, ["loseHonorDelta"] = 0, ["xpReward"] = 0, ["goldReward"] = 0 };
        reply["result"] = "ok";
        return reply;
    }

    // The offer a fight of this kind may be begun from: the set's, a revenge's (arena only) or a map rival's.
    private static JsonObject? Offered(JsonObject arena, string kind, string opponent) =>
        kind == Map ? (arena[MapOffers] as JsonObject)?[opponent] as JsonObject
        : (kind == Arena ? (arena[ArenaRevenge.Offers] as JsonObject)?[opponent] as JsonObject : null)
          ?? (arena[ArenaStore.Offers] as JsonObject)?[opponent] as JsonObject;

    private JsonObject Start(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string opponent = BatchArgs.Text(args, "opponentUserId") ?? "";
        string kind = BatchArgs.Text(args, "pvpType") ?? Arena;
        if (kind is not (Arena or Event or Map))
            return Refusal.Of("pvpType must be arena, event or map");
        var arena = ArenaStore.Load(account.Id, context);
        var offered = Offered(arena, kind, opponent);
        // The fight begun is started again by the battle's own panel; with a PvP event running an arena fight
        // becomes the event's. Same opponent, same seed: only the kind may turn from arena to event.
        if (arena[ArenaStore.Fight] is JsonObject begun && (string?)begun["opponent"] == opponent && offered is null)
        {
            if ((string?)begun["kind"] != kind && (kind != Event || (string?)begun["kind"] == Map))
                return Refusal.Of("The fight begun is an " + (string?)begun["kind"] + " fight");
            begun["kind"] = kind;
            begun["battleStakes"] = StakesOf(kind, begun["battleStakes"] as JsonObject, account, (long?)BatchArgs.Number(begun, "accountId"), context);
            ArenaStore.Save(account.Id, context, arena);
            return new JsonObject { ["battleStakes"] = begun["battleStakes"]!.DeepClone(), ["battleSeed"] = begun["seed"]!.DeepClone() };
        }
        if (offered is not JsonObject offer)
        {
            log.LogWarning("startPvpBattle: account {Account} began a fight against {Opponent}, who was never offered.", account.Id, opponent);
            return Refusal.Of("No fight was offered against " + opponent);
        }
        if (kind == Map && BatchArgs.Bool(offer, Map) != true)
            return Refusal.Of("No map fight was offered against " + opponent);
        if (kind is Arena or Event && BatchArgs.Bool(arena, EnergyPaid) != true)
            return Refusal.Of("An " + kind + " fight takes one " + ArenaRules.PvpEnergy + ", which was not paid");
        // The stakes are the offer's: whatever the device echoes is not read.
        arena[ArenaStore.Fight] = new JsonObject
        {
            ["opponent"] = opponent, ["accountId"] = offer["accountId"]!.DeepClone(), ["kind"] = kind,
            ["seed"] = offer["seed"]!.DeepClone(), ["battleStakes"] = StakesOf(kind, offer["battleStakes"] as JsonObject, account, (long?)BatchArgs.Number(offer, "accountId"), context), ["revives"] = 0,
            [BegunAt] = context.NowMs,
        };
        // A fight spends the energy and the set it was chosen from: the next set is offered afresh. A map rival
        // is fought once; the others still wait for their nodes.
        if (kind == Map) (arena[MapOffers] as JsonObject)?.Remove(opponent);
        else
        {
            arena.Remove(EnergyPaid);
            arena.Remove(ArenaStore.Offers);
        }
        var started = new JsonObject { ["battleStakes"] = arena[ArenaStore.Fight]!["battleStakes"]!.DeepClone(), ["battleSeed"] = offer["seed"]!.DeepClone() };
        // A revenge uses up its battle log as it begins: the attacker is owed one fight back per attack.
        if ((string?)offer[ArenaRevenge.Message] is string message)
        {
            (arena[ArenaRevenge.Offers] as JsonObject)?.Remove(opponent);
            arena[ArenaStore.Fight]![ArenaRevenge.Message] = message;
            var player = players.LoadPlayer(account, context);
            if (ArenaRevenge.UseUp(player, message)) players.SavePlayer(account, context, player);
            started["messageUsed"] = message;
        }
        ArenaStore.Save(account.Id, context, arena);
        return started;
    }

    // An event fight moves no arena honor: it has none to win or lose. It is fought for the event's valor instead:
    // a base, the base again for each won fight of the run (up to four), and half the honor the arena would pay for
    // beating this opponent. A fight begun after a lost one starts a new run. Both sides' places on the event's board
    // and the opponent's valor are shown before the fight, so they come with the stakes.
    private JsonObject StakesOf(string kind, JsonObject? stakes, DevAccount account, long? opponentAccount, BatchCallContext context)
    {
        var fight = (JsonObject?)stakes?.DeepClone() ?? new JsonObject();
        if (kind != Event) return fight;
        var player = players.LoadPlayer(account, context);
        // The places as they stand whenever the fight is shown again.
        var running = RunningPvpEvent(player, context.NowMs);
        string? currency = running is { } ev ? DevEventSchedule.Text(ev.Events, "eventCurrency") : null;
        var figure = running is { } pvp ? EventBoard.FigureOf(pvp.Id, pvp.Events, 1, context.NowMs) : null;
        fight["myRank"] = EventBoard.Place(context, figure, account.Id).Mine?.Rank ?? 0;
        var theirs = opponentAccount is long them ? EventBoard.Place(context, figure, them).Mine : null;
        fight["oppRank"] = theirs?.Rank ?? 0;
        fight["oppTotalCurrency"] = theirs?.Score ?? 0;
        if (fight["valorRewards"] is not null) return fight;
        int beaten = BatchArgs.Int(fight, BeatenHonor) ?? BatchArgs.Int(fight, "winHonorDelta") ?? 0;
        fight["winHonorDelta"] = 0;
        fight["loseHonorDelta"] = 0;
        // No event runs for the player: there is no valor to win, and the settlement would pay none. What the
        // opponent is worth is kept for a start once the player is in the event.
        if (currency is null)
        {
            fight[BeatenHonor] = beaten;
            return fight;
        }
        fight.Remove(BeatenHonor);
        var counters = PlayerStore.Section(player, "counters");
        int streak = (int)PlayerStore.Number(counters, RunStreak);
        if (streak == 0 && PlayerStore.Number(counters, RunValor) != 0)
        {
            counters[RunValor] = 0;
            players.SavePlayer(account, context, player);
        }
        var (valorBase, streakBonus, fighterBonus) = EventValor(streak, beaten);
        fight["startingValorRewards"] = valorBase;
        fight["streakBonus"] = streakBonus;
        fight["fighterBonus"] = fighterBonus;
        fight["valorRewards"] = valorBase + streakBonus + fighterBonus;
        return fight;
    }

    public const string RunValor = "eventPvpValorRun", RunStreak = "eventPvpWinStreak", BeatenHonor = "beatenHonor";
    public const int EventBaseValor = 20, EventStreakSteps = 4;

    /// <summary>An event fight's valor: the base, the streak's bonus and the bonus for a stronger opponent.</summary>
    public static (int Base, int Streak, int Fighter) EventValor(int streak, int arenaWinHonor) =>
        (EventBaseValor, EventBaseValor * Math.Clamp(streak, 0, EventStreakSteps), Math.Max(0, arenaWinHonor) / 2);

    // The running PvP event the player takes part in, or null.
    private (string Id, Dictionary<string, JsonNode?> Events, JsonObject Record)? RunningPvpEvent(JsonObject player, long nowMs)
    {
        foreach (var (id, events) in EventsServiceHandlers.EventTemplatesOf(players.Content))
            if (DevEventSchedule.Text(events, "eventType") == "pvp" && DevEventSchedule.Current(events, nowMs) is { } run && !run.IsOver(nowMs)
                && player["events"]?[id] is JsonObject record && (string?)record["status"] != "over")
                return (id, events, record);
        return null;
    }

    // A won event fight pays its valor into the event's currency and the run; the thresholds the total crosses are
    // paid here once. A lost one ends the run's streak. Either way the reply tells the device the new figures.
    private void SettleEventFight(DevAccount account, BatchCallContext context, JsonObject player, JsonObject fight, bool won, JsonObject reply)
    {
        var counters = PlayerStore.Section(player, "counters");
        int valor = won ? BatchArgs.Int(fight["battleStakes"] as JsonObject ?? new JsonObject(), "valorRewards") ?? 0 : 0;
        var found = RunningPvpEvent(player, context.NowMs);
        string? currency = found is { } f ? DevEventSchedule.Text(f.Events, "eventCurrency") : null;
        EventRunPrizes.Paid? paid = null;
        JsonObject? deck = null;
        if (won)
        {
            counters[RunStreak] = PlayerStore.Number(counters, RunStreak) + 1;
            if (found is { } ev && currency is not null)
            {
                counters[RunValor] = PlayerStore.Number(counters, RunValor) + valor;
                PlayerStore.SetWallet(player, currency, PlayerStore.Wallet(player, currency) + valor);
                deck = players.LoadDeck(account, context);
                paid = EventRunPrizes.Settle(players.Content, player, deck, ev.Record, ev.Events);
            }
        }
        else counters[RunStreak] = 0;
        players.SavePlayer(account, context, player);
        if (paid is { Cards.Count: > 0 } && deck is not null) players.SaveDeck(account, context, deck);
        reply["valorEarned"] = valor;
        if (found is { } e) reply["eventId"] = e.Id;
        var shown = new JsonObject();
        foreach (var key in new[] { RunValor, RunStreak, "pvpEventTotalWins", "pvpEventTotalLoses" }) shown[key] = PlayerStore.Number(counters, key);
        reply["counters"] = shown;
        EventRunPrizes.Write(reply, players.Content, player, paid, currency);
    }

    // The device tells of a revive in an event fight; the token itself is paid through "usePotion", so nothing is
    // taken here and the revive is not counted twice.
    private static JsonObject Revive(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        if (arena[ArenaStore.Fight] is not JsonObject fight) return Refusal.Of("No fight to revive");
        fight["revivesTold"] = (BatchArgs.Int(fight, "revivesTold") ?? 0) + 1;
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject();
    }

    /// <summary>
    /// The account's arena record while its begun fight is the battle being fought: begun after
    /// <paramref name="otherBattleBegunAtMs"/> (the map battle's start) and within <see cref="FightWindowMs"/>, so a
    /// fight left unreported long ago does not take the revives of later battles. Null otherwise.
    /// </summary>
    public static JsonObject? RunningFight(long accountId, BatchCallContext context, double otherBattleBegunAtMs)
    {
        var arena = ArenaStore.Load(accountId, context);
        if (arena[ArenaStore.Fight] is not JsonObject fight || BatchArgs.Number(fight, BegunAt) is not double begun) return null;
        return begun > otherBattleBegunAtMs && context.NowMs - begun <= FightWindowMs ? arena : null;
    }

    /// <summary>One revive token taken for one revive of the running arena fight, which its report's replay then accepts.</summary>
    public static JsonObject PayRevive(DevAccount account, BatchCallContext context, JsonObject player, JsonObject arena, PlayerStore players)
    {
        var fight = arena[ArenaStore.Fight]!.AsObject();
        double held = PlayerStore.Wallet(player, ReviveToken);
        if (held < 1) return Refusal.Of("Not enough " + ReviveToken);
        PlayerStore.SetWallet(player, ReviveToken, held - 1);
        fight["revives"] = (BatchArgs.Int(fight, "revives") ?? 0) + 1;
        players.SavePlayer(account, context, player);
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject { ["wallet"] = new JsonObject { [ReviveToken] = held - 1 } };
    }

    private JsonObject Report(DevAccount account, JsonObject args, BatchCallContext context, string kind)
    {
        var arena = ArenaStore.Load(account.Id, context);
        string opponent = BatchArgs.Text(args, "opponentUserId") ?? "";
        // A map rival fled from before the fight began: nothing was fought, so nothing is paid or taken.
        if (kind == Map && BatchArgs.Bool(args, "playerFled") == true && BatchArgs.Bool(args, "playerWon") != true
            && (arena[ArenaStore.Fight] as JsonObject)?["opponent"]?.GetValue<string>() != opponent)
            return new JsonObject { ["playerWon"] = false, ["playerFled"] = true };
        if (arena[ArenaStore.Fight] is not JsonObject fight)
            return Refusal.Of("No fight was begun");
        if ((string?)fight["opponent"] != opponent)
            return Refusal.Of("The fight begun was against " + (string?)fight["opponent"] + ", not " + opponent);
        // An event fight changes no arena honor, so it must be reported as what it was.
        if ((string?)fight["kind"] != kind)
            return Refusal.Of("The fight begun was an " + (string?)fight["kind"] + " fight, reported as an " + kind + " fight");
        if (BattleInput.Parse(args["battleInputs"] is JsonValue t && t.TryGetValue(out string? text) ? JsonNode.Parse(text) : args["battleInputs"]) is not { } inputs)
            return Refusal.Of("battleInputs is required: the moves of the fight");
        int seed = BatchArgs.Int(fight, "seed") ?? 0;
        if (BatchArgs.Int(args, "battleSeed") is int claimed && claimed != seed)
            return Refusal.Of("The fight was not fought from its seed");
        var entrant = ArenaStore.EntrantByUserId(context, opponent);
        if (entrant?.Deck?["squad"] is not JsonObject theirSquad)
            return Refusal.Of("The opponent " + opponent + " has no squad any more");
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        var replay = Replay.PlayPvp(player, deck, theirSquad, seed, inputs, kind == Event, BatchArgs.Int(fight, "revives") ?? 0,
            boosted: BatchArgs.Bool(fight, Boosted) == true, relics: GuildDirectory.ActiveRelicsOf(account.Id, context),
            duelNode: kind == Map ? MapGenerator.DuelNodeData() : null,
            pvpEvent: kind == Event && RunningPvpEvent(player, context.NowMs) is { } running ? (running.Id, (string?)running.Record["status"]) : null);
        if (replay.Error is { } error)
        {
            log.LogWarning("{Method}: account {Account}'s fight does not replay: {Error}", kind, account.Id, error);
            return Refusal.Of("The fight does not replay: " + error);
        }
        bool won = BatchArgs.Bool(args, "playerWon") == true;
        if (won != replay.Won)
        {
            log.LogWarning("PvP report: account {Account} claimed a {Claim} for a {Fought}.", account.Id, won ? "win" : "loss", replay.Won ? "win" : "loss");
            return Refusal.Of("The reported result is not the fight's: a " + (won ? "win" : "loss") + " claimed for a " + (replay.Won ? "win" : "loss"));
        }
        arena.Remove(ArenaStore.Fight);
        // A win's experience, as the victory shows it: the stake's and the kill bonus of the kills claimed.
        // A map fight pays a third of its stake on a loss too.
        JsonObject? heroes = null;
        if (won || kind == Map)
        {
            int stakeXp = BatchArgs.Int(fight["battleStakes"] as JsonObject ?? new JsonObject(), "xpReward") ?? 0;
            int foes = (theirSquad["cards"] as JsonArray)?.Count ?? 0;
            var relics = GuildRecord.Of(account, context)?.List("activerelics").Select(r => (string?)r).OfType<string>().ToList();
            var xp = new ServerBattleXp(players.Content).GrantFight(player, deck, stakeXp, foes, args, relics, mapFight: kind == Map, won: won);
            heroes = xp.Heroes;
            if (xp.Xp.Count > 0) players.SaveDeck(account, context, deck);
        }
        var settled = SettleKind(account, context, arena, player, fight, entrant, won, kind);
        // Where each hero stands after the fight: the device's copies follow it.
        if (heroes is { Count: > 0 } && !settled.ContainsKey("errorMessage")) settled["heroes"] = heroes;
        return settled;
    }

    private JsonObject SettleKind(DevAccount account, BatchCallContext context, JsonObject arena, JsonObject player, JsonObject fight, ArenaEntrant defender, bool won, string kind)
    {
        var entrant = defender;
        if (kind == Event)
        {
            var counters = PlayerStore.Section(player, "counters");
            string key = won ? "pvpEventTotalWins" : "pvpEventTotalLoses";
            counters[key] = PlayerStore.Number(counters, key) + 1;
            ArenaStore.Save(account.Id, context, arena);
            var reply = new JsonObject { ["playerWon"] = won };
            SettleEventFight(account, context, player, fight, won, reply);
            return reply;
        }
        if (kind == Map)
        {
            ArenaStore.Save(account.Id, context, arena);
            return SettleMapFight(account, context, player, fight, won);
        }
        return Settle(account, context, arena, player, fight, entrant, won);
    }

    // Both sides' honor, the attacker's streak, title and week, and the defender's inbox.
    private JsonObject Settle(DevAccount account, BatchCallContext context, JsonObject arena, JsonObject player, JsonObject fight, ArenaEntrant defender, bool won)
    {
        var stakes = fight["battleStakes"] as JsonObject ?? new JsonObject();
        int win = BatchArgs.Int(stakes, "winHonorDelta") ?? 0, lose = BatchArgs.Int(stakes, "loseHonorDelta") ?? 0;
        int before = ArenaStore.Int(arena, ArenaStore.Honor);
        // A win bought back with a revive still counts for the streak, but earns only the loss's honor.
        bool revived = (BatchArgs.Int(fight, "revives") ?? 0) > 0;
        int honor = ArenaRules.Apply(before, ArenaStanding.Stake(won, revived, win, lose));
        int streak = ArenaStanding.Streak(won, ArenaStore.Int(arena, ArenaStore.Streak));
        arena[ArenaStore.Honor] = honor;
        arena[ArenaStore.Streak] = streak;
        arena[won ? ArenaStore.Wins : ArenaStore.Losses] = ArenaStore.Int(arena, won ? ArenaStore.Wins : ArenaStore.Losses) + 1;
        arena[ArenaStore.WeekHonor] = ArenaStore.Int(arena, ArenaStore.WeekHonor) + (honor - before);
        if (won) arena[ArenaStore.WeekWins] = ArenaStore.Int(arena, ArenaStore.WeekWins) + 1;
        // A title once reached is kept, and its reward is paid here once, the first time it is reached.
        int title = Math.Max(ArenaStore.Int(arena, ArenaStore.Title), titles.TitleFor(honor));
        arena[ArenaStore.Title] = title;
        var titleReward = new JsonObject();
        for (int level = ArenaStore.Int(arena, ArenaStore.TitlePaid) + 1; level <= title; level++)
            foreach (var (resource, amount) in titles.Title(level)?.Reward ?? new Dictionary<string, double>())
            {
                PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) + amount);
                titleReward[resource] = (titleReward[resource] is JsonValue had && had.TryGetValue(out double h) ? h : 0) + amount;
            }
        arena[ArenaStore.TitlePaid] = Math.Max(title, ArenaStore.Int(arena, ArenaStore.TitlePaid));
        var counters = PlayerStore.Section(player, "counters");
        counters["pvpWinStreak"] = streak;
        counters["pvpTitleLevel"] = title;
        var reply = new JsonObject { ["newScore"] = honor, ["playerTitle"] = title, ["honorDelta"] = honor - before, ["pvpWinStreak"] = streak };
        if (titleReward.Count > 0) reply["titleReward"] = titleReward;
        if (won && ArenaRules.StreakReward(players.Content, streak) is var (streakResource, quantity))
        {
            PlayerStore.SetWallet(player, streakResource, PlayerStore.Wallet(player, streakResource) + quantity);
            reply["streakReward"] = new JsonObject { [streakResource] = quantity };
        }
        // What the fight paid lands on the device with the answer: the wallet's new amounts of those resources.
        var paid = titleReward.Select(p => p.Key).Concat((reply["streakReward"] as JsonObject)?.Select(p => p.Key) ?? []).Distinct(StringComparer.Ordinal).ToList();
        if (paid.Count > 0)
        {
            var wallet = new JsonObject();
            foreach (var resource in paid) wallet[resource] = PlayerStore.Wallet(player, resource);
            reply["wallet"] = wallet;
        }
        players.SavePlayer(account, context, player);
        ArenaStore.Save(account.Id, context, arena);

        var theirs = ArenaStore.Load(defender.AccountId, context);
        int theirBefore = ArenaStore.Int(theirs, ArenaStore.Honor);
        int theirHonor = ArenaRules.Apply(theirBefore, ArenaRules.DefenderDelta(won, win, lose));
        theirs[ArenaStore.Honor] = theirHonor;
        theirs[ArenaStore.WeekHonor] = ArenaStore.Int(theirs, ArenaStore.WeekHonor) + (theirHonor - theirBefore);
        ArenaStore.Save(defender.AccountId, context, theirs);
        // The defender's battle log: who attacked, who won, what it cost or brought them, and when.
        var defenderAccount = new DevAccount(defender.AccountId, defender.UserId, defender.ScreenName, false);
        var theirPlayer = players.LoadPlayer(defenderAccount, context);
        SocialServiceHandlers.PostMessage(theirPlayer, account, players.LoadDeck(account, context), player, "battle", new JsonObject
        {
            ["battleId"] = "pvp_" + context.NowMs + "_" + account.Id,
            ["winningTeam"] = won ? account.PlatformUserId : defender.UserId,
            ["honorDelta"] = Signed(theirHonor - theirBefore),
            ["battleTimestamp"] = context.NowMs,
            ["opponentScore"] = honor.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, context);
        players.SavePlayer(defenderAccount, context, theirPlayer);
        return reply;
    }

    private static string Signed(int delta) => (delta > 0 ? "+" : "") + delta.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private JsonObject Score(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        ArenaStore.Save(account.Id, context, arena);
        return new JsonObject
        {
            ["result"] = "ok", ["currentScore"] = ArenaStore.Int(arena, ArenaStore.Honor), ["playerTitle"] = ArenaStore.Int(arena, ArenaStore.Title),
            ["pvpWinStreak"] = ArenaStore.Int(arena, ArenaStore.Streak), ["season"] = (string?)arena[ArenaStore.Season],
            ["seasonEnds"] = ArenaRules.SeasonEndsMs(context.Now),
        };
    }

    // Rows [name, score, rank], best first; the player's own row and its neighbours beside the top of the board.
    private static JsonObject Board(DevAccount account, BatchCallContext context, bool weekly)
    {
        ResidentWeek.Advance(context);
        var (top, mine, around) = ArenaStore.Board(context, account.Id, weekly, BoardSize, BoardBeside);
        var targets = new JsonArray();
        for (int i = 0; i < top.Count; i++) targets.Add(new JsonArray(top[i].Name, top[i].Score, i + 1));
        var neighbors = new JsonArray();
        int first = mine - around.FindIndex(r => r.AccountId == account.Id);
        for (int i = 0; mine >= 0 && i < around.Count; i++) neighbors.Add(new JsonArray(around[i].Name, around[i].Score, first + i + 1));
        // Each row's player as the board shows it: the commander's portrait and level, and the guild's name.
        var blobs = new JsonObject();
        foreach (var row in top.Concat(around))
        {
            if (blobs.ContainsKey(row.Name)) continue;
            var deck = ArenaStore.Entrant(context, row.AccountId)?.Deck;
            var commander = deck is null ? null : DeckCards.Commander(deck);
            blobs[row.Name] = new JsonObject
            {
                ["SCREENNAME"] = row.Name, ["honorScore"] = row.Honor,
                ["championId"] = (string?)commander?["template_name"] ?? "",
                ["championLevel"] = deck is null ? 0 : RunGrants.CommanderLevel(deck),
                ["guildName"] = (string?)GuildDirectory.DigestOfMember(row.AccountId, context)?["name"] ?? "",
            };
        }
        return new JsonObject
        {
            ["targets"] = targets, ["neighbors"] = neighbors, ["socialBlobs"] = blobs,
            // The player's own place, so the device marks its row whatever name it is shown under.
            ["myRank"] = mine >= 0 ? mine + 1 : 0,
            ["season"] = ArenaRules.Season(context.Now), ["seasonEnds"] = ArenaRules.SeasonEndsMs(context.Now),
        };
    }

    // The season comes as the device's number; the stored weeks are keyed by their calendar week.
    private static JsonObject WeeklyResults(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string season = BatchArgs.Text(args, "season") ?? "";
        ArenaTournament.RankEndedWeeks(context);
        var arena = ArenaStore.Load(account.Id, context);
        if (season == ArenaRules.SeasonNumber(context.Now).ToString(System.Globalization.CultureInfo.InvariantCulture))
            return new JsonObject { ["score"] = ArenaStore.Int(arena, ArenaStore.WeekHonor), ["rank"] = 0 };
        var past = (arena[ArenaStore.History] as JsonObject)?.FirstOrDefault(kv => kv.Key == season
            || ArenaTournament.SeasonNumber(kv.Key)?.ToString(System.Globalization.CultureInfo.InvariantCulture) == season).Value as JsonObject;
        if (past is null) return BatchArgs.Refuse("No tournament result for season " + season);
        return new JsonObject { ["score"] = BatchArgs.Int(past, "honorDelta") ?? 0, ["rank"] = BatchArgs.Int(past, ArenaTournament.Rank) ?? 0 };
    }

    // A title's reward is paid when the title is reached; collecting it again answers what was paid and pays nothing.
    private JsonObject TitleCollect(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var arena = ArenaStore.Load(account.Id, context);
        int rank = BatchArgs.Int(args, "rank") ?? -1;
        if (rank < 0 || rank > ArenaStore.Int(arena, ArenaStore.Title))
            return new JsonObject { ["result"] = "fail", ["errorMessage"] = "Title " + rank + " has not been reached", ["rank"] = rank };
        // The reward's resources as they stand, so the device's count follows the server's.
        var player = players.LoadPlayer(account, context);
        var wallet = new JsonObject();
        foreach (var (resource, _) in titles.Title(rank)?.Reward ?? new Dictionary<string, double>())
            wallet[resource] = PlayerStore.Wallet(player, resource);
        return new JsonObject { ["result"] = "ok", ["rank"] = rank, ["wallet"] = wallet };
    }
}
