using System.Text.Json.Nodes;
using Kethrune.Rules;

namespace Kethrune.DevServer;

/// <summary>
/// What the residents who lead a guild decide for it: a request to join an approval guild is answered at once by
/// its officers, by the guild's rule (the commander level it asks for).
/// </summary>
public static class ResidentGuilds
{
    /// <summary>The guild record's key of the residents' rules; the server's own, never sent to a device.</summary>
    public const string Rules = "residentRules";

    /// <summary>The resident leader who answers the guild's requests (an officer first, else the master), or null when no resident leads it.</summary>
    public static JsonObject? Answerer(JsonObject guild, BatchCallContext context)
    {
        if (guild[Rules] is not JsonObject) return null;
        var leaders = (guild["roster"] as JsonArray ?? []).OfType<JsonObject>()
            .Where(m => GuildRoles.IsLeader((string?)m["role"])).OrderBy(m => (string?)m["role"] == GuildRoles.Officer ? 0 : 1);
        foreach (var leader in leaders)
            if ((string?)leader["userId"] is string id && GuildStore.AccountByUserIdOrName(context, id) is { } account && ResidentWorld.IsResident(account.AccountId, context))
                return leader;
        return null;
    }

    /// <summary>Whether the guild's residents take an applicant whose commander stands at <paramref name="level"/>.</summary>
    public static bool Takes(JsonObject guild, int level) => level >= (BatchArgs.Int(guild[Rules] as JsonObject ?? new JsonObject(), "minLevel") ?? 1);
}
