using System.Text.Json.Nodes;
using Kethrune.DevServer.Arena;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.ContentDelivery;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Guilds;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Quests;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Shop;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// "UserService"/"initUser": opens a session with the account's stored state, the starting state for a new
/// player. The map run in progress goes out as the player's "mapState". The batch processor starts a new
/// answer window when its number 0 arrives.
/// </summary>
internal sealed class InitUserHandler(PlayerStore players, ChatServer chat, DevNews? news = null) : IBatchHandler
{
    public const string Country = "US";
    private const long DayMs = 24L * 60 * 60 * 1000;

    /// <summary>Adds the friend code, the friends' profiles and the inbox; none in tests that build the handler alone.</summary>
    public SocialServiceHandlers? Social { get; init; }

    public string Service => "UserService";
    public string Method => "initUser";
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        // Prizes of event runs that ended while the player was away come with this session, held for the town to show.
        bool offersStarted = StoreServiceHandlers.RefreshOffers(player, players.Content, context.NowMs);
        // The next rewarded video's gems are drawn here, so the device shows what the server will pay.
        bool videoOffered = player[WatchToEarnRules.OfferKey] is null;
        WatchToEarnRules.Offer(player, players.Content);
        if (EventPrizes.SettleEnded(players.Content, player, deck, EventsServiceHandlers.EventTemplatesOf(players.Content), context.NowMs,
            figure => EventPrizes.PlaceOf(context, figure, account.Id)).Count > 0 | offersStarted | videoOffered
            | GuildBoardPrizes.SettleFor(players.Content, account, player, deck, context) | SettleTournament(account, player, context))
        {
            players.SavePlayer(account, context, player);
            players.SaveDeck(account, context, deck);
        }
        // A player without a screen name is told the name others see them by, for the device's own name plates.
        if (account.ScreenName.Length == 0) player["shownName"] = PlayerNames.Shown(account.Id, "");
        else player.Remove("shownName");
        if (account.ScreenName.Length > 0)
        {
            player["SCREENNAME"] = account.ScreenName;
            // A name chosen before names were kept by how they read is kept so at the player's next start.
            ScreenNames.ClaimIfUnkept(context.Connection, context.Transaction, account.ScreenName, account.Id, context.NowMs);
        }
        var run = MapRuns.Load(account, context);
        if (run is not null)
            player["mapState"] = run;
        else
            player.Remove("mapState");
        player["tournamentHistory"] = ArenaTournament.History(account.Id, context);
        // A classic run set aside while another is played goes out under "classic".
        if (player["mapsInProgress"] is not JsonObject)
            player["mapsInProgress"] = new JsonObject();
        // Every quest of the content is offered, the ones under way too, so each has its offer on the device.
        QuestServiceHandlers.RefreshOffers(player, players.Content);
        Social?.Decorate(account, player, context);
        // The server's own record of a horde run's fought waves is no part of the device's state.
        player.Remove(HordeReplayRecord.Key);
        // Receipts are the store's own books; the device keeps the one it is redeeming.
        player.Remove(StoreServiceHandlers.ReceiptsKey);
        player.Remove(StoreServiceHandlers.PaymentsKey);

        var reply = new JsonObject
        {
            ["player"] = player,
            ["deck"] = deck,
            ["chatConfig"] = chat.ConfigFor(account),
            ["runtimeEntities"] = new JsonArray(),
            ["cotdSchedule"] = new CardPackSingleSchedule(players.Content).ScheduleAt(context.NowMs),
            ["motd"] = (news ?? DevNews.None).MatrixText(context.NowMs),
            ["country"] = Country,
        };
        ResidentGuilds.Donate(account, context);
        GuildDirectory.TouchMember(account, context, SocialServiceHandlers.PublicProfile(players, account, context));
        if (GuildDirectory.GuildFor(account, context, players) is { } guild)
        {
            reply["guild"] = guild;
            // The guild's own room, which only its members may join.
            if (reply["chatConfig"]?["Channels"] is JsonObject channels)
                channels["alliance"] = new JsonObject { ["channelLabel"] = "Alliance", ["channelId"] = guild["realTimeChannel"]?.DeepClone() };
        }
        if (FirstInitToday(account, context))
            reply["newDAU"] = true;
        return reply;
    }

    // Ended weeks are ranked across the accounts before this account's prizes are paid.
    private static bool SettleTournament(DevAccount account, JsonObject player, BatchCallContext context)
    {
        ArenaTournament.RankEndedWeeks(context);
        return ArenaTournament.PayPrizes(account.Id, player, context);
    }

    private static bool FirstInitToday(DevAccount account, BatchCallContext context)
    {
        long today = context.NowMs / DayMs;
        using var command = context.CreateCommand("""
            UPDATE accounts SET last_init_day = $today
            WHERE id = $account AND (last_init_day IS NULL OR last_init_day <> $today);
            """);
        command.Parameters.AddWithValue("$today", today);
        command.Parameters.AddWithValue("$account", account.Id);
        return command.ExecuteNonQuery() == 1;
    }
}
