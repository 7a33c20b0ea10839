using System.Text.Json.Nodes;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Arena;

/// <summary>
/// A revenge is owed for each battle log in the defender's inbox: one fight back against that attacker, which uses
/// the log up when it begins.
/// </summary>
internal static class ArenaRevenge
{
    public const string Message = "revengeOf";
    /// <summary>The arena record's revenges offered and not yet fought, by attacker.</summary>
    public const string Offers = "revengeOffers";

    /// <summary>
    /// The battle log of <paramref name="attacker"/> still in the player's inbox that a revenge answers: the one the
    /// device names when it is that attacker's, else the newest; null when none is owed.
    /// </summary>
    public static string? Owed(JsonObject player, string attacker, string? messageId = null)
    {
        var owed = SocialServiceHandlers.InboxOf(player)
            .Where(e => (string?)e.Value?["contents"]?["body"]?["type"] == "battle" && (string?)e.Value?["contents"]?["body"]?["senderId"] == attacker)
            .OrderByDescending(e => e.Value?["receivedOn"] is JsonValue v && v.TryGetValue(out double at) ? at : 0)
            .Select(e => e.Value?["contents"]?["messageId"]?.ToString()).Where(id => !string.IsNullOrEmpty(id)).ToList();
        return !string.IsNullOrEmpty(messageId) && owed.Contains(messageId) ? messageId : owed.FirstOrDefault();
    }

    /// <summary>Takes the battle log out of the inbox; false when it is not there (used already).</summary>
    public static bool UseUp(JsonObject player, string messageId)
    {
        var inbox = SocialServiceHandlers.InboxOf(player);
        var key = inbox.FirstOrDefault(e => e.Value?["contents"]?["messageId"]?.ToString() == messageId).Key;
        return key is not null && inbox.Remove(key);
    }
}
