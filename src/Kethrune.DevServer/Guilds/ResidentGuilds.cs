using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Residents;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// What the residents who lead a guild decide for it: a request to join an approval guild is answered at once by
/// its officers, by the guild's rule (the commander level it asks for).
/// </summary>
public static class ResidentGuilds
{
    /// <summary>The guild record's key of the residents' rules; the server's own, never sent to a device.</summary>
    public const string Rules = "residentRules";

    /// <summary>A resident guild made, its members in it.</summary>
    public static void Found(BatchCallContext context, string name, JsonObject guild, IEnumerable<long> members)
    {
        long id = GuildStore.Insert(context, name, guild);
        foreach (long member in members) GuildStore.SetMembership(context, member, id);
    }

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

    public const double DonationStep = 25;
    public const int MostDonationSteps = 4;
    private const long DayMs = 86_400_000L;

    /// <summary>
    /// The residents of the member's guild give aether once a day, as members do: on a member's session each resident
    /// of the guild who has not given on a day since the last gives a share, into the guild's stock and their own
    /// tallies. Deterministic by guild and day. False when nothing changed.
    /// </summary>
    public static bool Donate(DevAccount member, BatchCallContext context)
    {
        if (GuildStore.GuildIdOf(member, context) is not long id || GuildStore.Load(context, id) is not { } guild || guild[Rules] is not JsonObject rules) return false;
        long today = context.NowMs / DayMs;
        long last = (long)GuildRecord.Num(rules["donatedDay"]);
        if (last >= today) return false;
        // A guild left alone for long gives a week's worth at most.
        long from = Math.Max(last + 1, today - 6);
        var wallet = guild["wallet"] as JsonObject ?? new JsonObject();
        guild["wallet"] = wallet;
        double stock = GuildRecord.Num(wallet[GuildDonations.Aether]);
        int place = 0;
        foreach (var resident in GuildRecord.Members(guild).Where(m => ((string?)m["userId"] ?? "").StartsWith(ResidentWorld.UserIdPrefix, StringComparison.Ordinal)))
        {
            place++;
            for (long day = from; day <= today; day++)
            {
                // The same guild, day and place give the same share on every server.
                var random = new Random((int)((id * 1_000_003L + day * 7_919L + place) & int.MaxValue));
                double given = DonationStep * random.Next(0, MostDonationSteps + 1);
                if (given <= 0) continue;
                stock += given;
                foreach (var key in new[] { "aetherDonations", "lifetimeAetherDonations" })
                {
                    var book = resident[key] as JsonObject ?? new JsonObject();
                    resident[key] = book;
                    book[GuildDonations.Aether] = GuildRecord.Num(book[GuildDonations.Aether]) + given;
                }
            }
        }
        wallet[GuildDonations.Aether] = stock;
        rules["donatedDay"] = (double)today;
        GuildStore.Save(context, id, guild);
        return true;
    }

    /// <summary>Whether the guild's residents take an applicant whose commander stands at <paramref name="level"/>.</summary>
    public static bool Takes(JsonObject guild, int level) => level >= (BatchArgs.Int(guild[Rules] as JsonObject ?? new JsonObject(), "minLevel") ?? 1);
}
