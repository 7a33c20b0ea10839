/*
 * Copies chosen keys of one server record into the fields of a new roster entry.
 */
using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>One member of the guild roster.</summary>
public sealed class GuildMember
{
    public string UserId = "";
    public string Role = "";
    public long JoinDate;
    public long LastActiveDate;
    /// <summary>
    /// Null when the record lacks "aetherDonations" or holds another type there, so check before
    /// reading; otherwise it is the record's own dictionary, not a copy, and a change to either
    /// shows in both.
    /// </summary>
    public Dictionary<string, object?>? weeklyAetherDonations;
    public Dictionary<string, object?>? lifetimeAetherDonations;

    public static GuildMember FromServerData(Dictionary<string, object?> record) => new()
    {
        UserId = JsonValues.Text(record.GetValueOrDefault("userId")) ?? "",
        Role = record.GetValueOrDefault("role") as string ?? "",
        JoinDate = JsonValues.ToLong(record.GetValueOrDefault("joinDate")),
        LastActiveDate = JsonValues.ToLong(record.GetValueOrDefault("lastActive")),
        weeklyAetherDonations = record.GetValueOrDefault("aetherDonations") as Dictionary<string, object?>,
        lifetimeAetherDonations = record.GetValueOrDefault("lifetimeAetherDonations") as Dictionary<string, object?>,
    };
}
