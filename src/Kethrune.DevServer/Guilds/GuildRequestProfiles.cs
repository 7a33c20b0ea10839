using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The applicants of a guild's join requests as their public profiles stand now (commander, level, honor), read from
/// this server's own records each time the guild is sent: a request keeps only who asked, so nothing it stored, and
/// nothing a device said, decides what the leaders see.
/// </summary>
internal static class GuildRequestProfiles
{
    /// <summary>Fills each request of the device's copy with its applicant's profile; one whose account is gone keeps its stored name.</summary>
    public static JsonObject Fill(JsonObject copy, PlayerStore players, BatchCallContext context)
    {
        foreach (var request in (copy["pendingInvites"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if ((string?)request["id"] is not { Length: > 0 } userId
                || GuildStore.AccountByUserIdOrName(context, userId) is not { } found || found.UserId != userId
                || DevAccounts.ReadById(context.Connection, found.AccountId, context.Transaction) is not { } account)
                continue;
            request["socialData"] = SocialServiceHandlers.PublicProfile(players, account, context);
        }
        return copy;
    }
}
