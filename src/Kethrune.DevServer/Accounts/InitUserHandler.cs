using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.ContentDelivery;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// "UserService"/"initUser": opens a session with the account's stored state, the starting state for a new
/// player. Each feature's part (<see cref="ISessionStart"/>) settles what ended while the player was away, then adds
/// its part of the player and the reply (the map run in progress as "mapState", the friends, the guild), then keeps
/// its own books back. The batch processor starts a new answer window when its number 0 arrives.
/// </summary>
internal sealed class InitUserHandler(PlayerStore players, IReadOnlyList<ISessionStart> parts, DevNews? news = null) : IBatchHandler
{
    public const string Country = "US";
    private const long DayMs = 24L * 60 * 60 * 1000;

    public string Service => "UserService";
    public string Method => "initUser";
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        var deck = players.LoadDeck(account, context);
        // What ended while the player was away (event, board and tournament prizes, offers) comes with this session.
        bool changed = false;
        foreach (var part in parts) changed |= part.Settle(account, player, deck, context);
        // The next rewarded video's gems are drawn here, so the device shows what the server will pay.
        changed |= player[WatchToEarnRules.OfferKey] is null;
        WatchToEarnRules.Offer(player, players.Content);
        if (changed)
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

        var reply = new JsonObject
        {
            ["player"] = player,
            ["deck"] = deck,
            ["runtimeEntities"] = new JsonArray(),
            ["motd"] = (news ?? DevNews.None).MatrixText(context.NowMs),
            ["country"] = Country,
        };
        foreach (var part in parts) part.Fill(account, player, reply, context);
        foreach (var part in parts) part.Hide(player);
        if (FirstInitToday(account, context))
            reply["newDAU"] = true;
        return reply;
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
