using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>
/// A rampage's attempts: the first run of its map in an event run is free beyond the map's key, every later one costs
/// the event's "retryCost" in premium gems as well. The attempts are counted in the player's event record
/// ("numAttempts" of its extra data), which only the server writes.
/// </summary>
public static class EventMapRetry
{
    public const string Attempts = "numAttempts";

    /// <summary>The running rampage event whose mission holds the map, with the player's record of it; null for any other map.</summary>
    public static (JsonObject Record, double Price)? Of(DevGameContent content, JsonObject player, string mapName)
    {
        string? mission = BatchArgs.Text(content.ComponentOf(mapName, "Map") ?? new JsonObject(), "MissionName");
        if (EventRunPrizes.EventOfMission(EventsServiceHandlers.EventTemplatesOf(content), mission) is not { } found
            || DevEventSchedule.Text(found.Events, "eventType") != "rampage"
            || player["events"]?[found.Id] is not JsonObject record || (string?)record["status"] != "active")
            return null;
        double attempts = record["extraData"] is JsonObject extra ? PlayerStore.Number(extra, Attempts) : 0;
        return (record, attempts > 0 ? Math.Max(0, DevEventSchedule.Number(found.Events, "retryCost")) : 0);
    }

    /// <summary>Counts the attempt; the caller has charged its price.</summary>
    public static void Count(JsonObject record)
    {
        if (record["extraData"] is not JsonObject extra)
            record["extraData"] = extra = new JsonObject();
        extra[Attempts] = PlayerStore.Number(extra, Attempts) + 1;
    }
}
