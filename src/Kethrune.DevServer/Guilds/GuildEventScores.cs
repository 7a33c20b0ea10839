using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// Each member's share of a running guild event: the event's currency (or, for an event that names none, its keys)
/// that the member's accepted map completions won for the guild. Kept per run, so a new run of the event starts
/// everyone at nothing, and handed to the device in the roster's public profiles while the run lasts.
/// </summary>
internal static class GuildEventScores
{
    public const string Section = "eventScores", ProfileKey = "guildEventPerformance";

    /// <summary>The name a member's figure goes by: the event's currency, else the event's own id.</summary>
    public static string Key(string eventId, IReadOnlyDictionary<string, JsonNode?> settings) =>
        DevEventSchedule.Text(settings, "eventCurrency") is { Length: > 0 } currency ? currency : eventId;

    /// <summary>Whether the resource counts for the event: its currency or one of its four keys.</summary>
    public static bool Counts(IReadOnlyDictionary<string, JsonNode?> settings, string resource) =>
        resource == DevEventSchedule.Text(settings, "eventCurrency") ||
        Enumerable.Range(1, 4).Any(k => DevEventSchedule.Text(settings, "eventKey" + k) == resource);

    /// <summary>Adds what a member's map won to the member's figure in every running guild event it counts for.</summary>
    public static void Credit(DevGameContent content, JsonObject guild, string userId, string resource, double amount, long nowMs)
    {
        if (amount <= 0 || userId.Length == 0) return;
        foreach (var (eventId, settings) in GuildEventHandlers.Running(content, nowMs))
        {
            if (!Counts(settings, resource) || DevEventSchedule.Current(settings, nowMs) is not { } run) continue;
            if (guild[Section] is not JsonObject all) guild[Section] = all = new JsonObject();
            if (all[eventId] is not JsonObject entry || GuildRecord.Num(entry["start"]) != run.StartMs)
            {
                entry = new JsonObject { ["start"] = run.StartMs, ["end"] = run.EndMs, ["key"] = Key(eventId, settings), ["members"] = new JsonObject() };
                all[eventId] = entry;
            }
            if (entry["members"] is not JsonObject members) entry["members"] = members = new JsonObject();
            members[userId] = GuildRecord.Num(members[userId]) + amount;
        }
    }

    /// <summary>Writes the figures of the runs still going into the device's copy of the roster's profiles.</summary>
    public static void ToDevice(JsonObject copy, long nowMs)
    {
        var scores = copy[Section] as JsonObject;
        copy.Remove(Section);
        if (scores is null || copy["loadedRoster"] is not JsonObject profiles) return;
        foreach (var (_, node) in scores)
        {
            if (node is not JsonObject entry || GuildRecord.Num(entry["end"]) < nowMs || (string?)entry["key"] is not { Length: > 0 } key) continue;
            foreach (var (userId, score) in entry["members"] as JsonObject ?? new JsonObject())
            {
                if (profiles[userId] is not JsonObject profile) continue;
                if (profile[ProfileKey] is not JsonObject performance) profile[ProfileKey] = performance = new JsonObject();
                performance[key] = GuildRecord.Num(score);
            }
        }
    }
}
