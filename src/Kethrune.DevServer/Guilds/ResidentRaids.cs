using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Residents;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The residents of a guild fight its raids: when a raid is summoned, each resident member (as many as the party
/// leaves room for beside the summoner) strikes the boss once, for a share of its health drawn from the raid's start,
/// never bringing it below half; the rest is for the players.
/// </summary>
public static class ResidentRaids
{
    public const double ShareMin = 0.02, ShareMax = 0.05, Floor = 0.5;

    /// <summary>The residents' blows on a raid just summoned: their damage in its attackers and its total. The damage dealt in all.</summary>
    public static int Strike(JsonObject guild, JsonObject entry, int bossMaxHp, int partySize, string summoner, BatchCallContext context)
    {
        var attackers = entry["attackers"] as JsonObject ?? new JsonObject();
        entry["attackers"] = attackers;
        int total = (int)GuildRecord.Num(entry["totalDamageTaken"]), dealt = 0;
        int cap = (int)(bossMaxHp * (1 - Floor));
        var random = new Random(unchecked((int)(long)GuildRecord.Num(entry["startTime"])));
        foreach (var member in GuildRecord.Members(guild))
        {
            if (attackers.Count >= partySize - 1 || total >= cap) break;
            if ((string?)member["userId"] is not string id || id == summoner || attackers[id] is not null) continue;
            if (GuildStore.AccountByUserIdOrName(context, id) is not { } account || !ResidentWorld.IsResident(account.AccountId, context)) continue;
            int blow = Math.Min(cap - total, (int)Math.Ceiling(bossMaxHp * (ShareMin + (ShareMax - ShareMin) * random.NextDouble())));
            total += blow;
            dealt += blow;
            attackers[id] = new JsonObject { ["damage"] = (double)blow, ["lastFight"] = context.NowMs };
        }
        // As doubles: the record is read again in this call, before it is stored.
        entry["totalDamageTaken"] = (double)total;
        return dealt;
    }
}
