/*
 * Answers the four horde calls, from starting a run to ending it, each registered by name with the
 * batch registry. A handler checks its arguments, loads the player, edits the JSON in place and
 * saves it. A refusal returns before the save, so it stores nothing. The run lives under the
 * player's "hordeState" key: startHorde writes it, endHordeEncounter and purchaseBuff need it, and
 * endHorde removes it.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "HordeService": one horde run per account, kept as the player's "hordeState". Runs start only for a running
/// horde event (or a mission's skirmish); bought bonuses are priced from the content and paid from the wallet.
/// </summary>
internal sealed class HordeServiceHandlers(PlayerStore players, EventsServiceHandlers events, ILogger log)
{
    public const string Service = "HordeService";
    public const string Gems = "e_resource_premiumgem";

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "startHorde", StartHorde);
        registry.Register(Service, "endHordeEncounter", EndHordeEncounter);
        registry.Register(Service, "endHorde", EndHorde);
        registry.Register(Service, "purchaseBuff", PurchaseBuff);
    }

    private (bool Running, bool Over) EventState(string eventId, long now)
    {
        // With no matching id, FirstOrDefault yields a default value whose Id is null, which the
        // next check catches.
        var found = events.EventTemplates().FirstOrDefault(e => e.Id == eventId);
        // Both flags stay false for an unknown event, one of another type, or one with no current
        // run. So "not running" does not imply "over", and callers must read the two separately.
        if (found.Id is null || DevEventSchedule.Text(found.Events, "eventType") != "horde" || DevEventSchedule.Current(found.Events, now) is not { } run)
            return (false, false);
        return (!run.IsOver(now), run.IsOver(now));
    }

    private JsonObject StartHorde(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? mapName = BatchArgs.Text(args, "mapName");
        string? eventId = BatchArgs.Text(args, "eventID");
        if (!BatchArgs.IsId(mapName) || !BatchArgs.IsId(eventId))
            return BatchArgs.Refuse("mapName and eventID are required");
        // An id whose template is tagged "mission" is a skirmish and skips the event schedule.
        bool skirmish = players.Content.Templates.TryGetValue(eventId!, out var t) && DevGameContent.Tags(t).Contains("mission");
        if (!skirmish && !EventState(eventId!, context.NowMs).Running)
            return BatchArgs.Refuse("No running horde event " + eventId);
        var horde = new JsonObject
        {
            ["mapName"] = mapName,
            ["currentPosition"] = 0,
            ["eventId"] = eventId,
            ["turnNumber"] = 0,
            ["nodes"] = new JsonArray(),
        };
        var player = players.LoadPlayer(account, context);
        // The charge works on the loaded player, so it reaches the store only through the save
        // below, together with the new run.
        if (skirmish && MapProgress.ChargeSkirmish(players.Content, player, eventId!, mapName!) is { } refused)
            return BatchArgs.Refuse(refused);
        // Replaces a run already in progress.
        player["hordeState"] = horde;
        players.SavePlayer(account, context, player);
        // A JsonNode can have only one parent and this one now belongs to the player, hence the
        // clone for the reply.
        return new JsonObject { ["horde"] = horde.DeepClone() };
    }

    private JsonObject EndHordeEncounter(DevAccount account, JsonObject args, BatchCallContext context)
    {
        var player = players.LoadPlayer(account, context);
        if (player["hordeState"] is not JsonObject horde)
            return BatchArgs.Refuse("No horde run in progress");
        // A missing round counts as 0, which matches only a run still at position 0.
        int round = BatchArgs.Int(args, "roundNumber") ?? 0;
        int stored = (int)PlayerStore.Number(horde, "currentPosition");
        // A run only moves forward, one encounter at a time.
        if (round == stored + 1 || round == stored)
            horde["currentPosition"] = round;
        else
            log.LogWarning("endHordeEncounter: account {Account} reported round {Round} after {Stored}.", account.Id, round, stored);
        if (BatchArgs.Int(args, "turnNumber") is int turn)
            horde["turnNumber"] = turn;
        players.SavePlayer(account, context, player);
        string eventId = (string?)horde["eventId"] ?? "";
        var (running, over) = EventState(eventId, context.NowMs);
        bool skirmish = players.Content.Templates.TryGetValue(eventId, out var t) && DevGameContent.Tags(t).Contains("mission");
        // A skirmish has no schedule to run out, so it reports active and not over whatever
        // EventState says.
        return new JsonObject { ["eventActive"] = skirmish || running, ["eventOverTime"] = !skirmish && over };
    }

    private JsonObject EndHorde(DevAccount account, JsonObject args, BatchCallContext context)
    {
        // This call spells its key "EventID"; the other horde calls say "eventID". Both are taken.
        string? eventId = BatchArgs.Text(args, "EventID") ?? BatchArgs.Text(args, "eventID");
        var player = players.LoadPlayer(account, context);
        // Only an id that differs from the stored one is refused. Without an id the current run
        // ends, and with no run the call still succeeds.
        if (player["hordeState"] is JsonObject horde && eventId is not null && (string?)horde["eventId"] != eventId)
            return BatchArgs.Refuse("The horde run in progress belongs to another event");
        player.Remove("hordeState");
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }

    private JsonObject PurchaseBuff(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? buff = BatchArgs.Text(args, "buffEntityID");
        if (!BatchArgs.IsId(buff))
            return BatchArgs.Refuse("buffEntityID is required");
        var bonus = players.Content.Component(buff!, "HordeBonusBuff");
        // An empty component means the content has no such bonus.
        if (bonus.Count == 0)
            return BatchArgs.Refuse("Unknown horde bonus " + buff);
        double cost = DevEventSchedule.Number(bonus, "GemCost");
        var player = players.LoadPlayer(account, context);
        if (player["hordeState"] is null)
            return BatchArgs.Refuse("No horde run in progress");
        double gems = PlayerStore.Wallet(player, Gems);
        // A balance equal to the cost is enough: 50 gems against a cost of 50 leaves 0.
        if (gems < cost)
            return BatchArgs.Refuse("Not enough gems for " + buff);
        PlayerStore.SetWallet(player, Gems, gems - cost);
        players.SavePlayer(account, context, player);
        return new JsonObject();
    }
}
