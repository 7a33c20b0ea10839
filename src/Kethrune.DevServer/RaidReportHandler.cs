using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "GuildService"/"reportRaidBattle": the damage an attempt dealt to a raid the content has. This server keeps no
/// guilds, so the raid's running total is the player's own, kept in the player record ("raidDamage"); the reply is
/// that total, when the player first attacked and who attacked. A retry (a revive) takes one raid energy first. A raid it does not know, or a damage that is not a
/// whole number of zero or more, is refused and nothing is stored.
/// </summary>
internal sealed class RaidReportHandler(PlayerStore players) : IBatchHandler
{
    public const string RaidTag = "raid", DamageSection = "raidDamage", StartSection = "raidStart", RaidEnergy = "e_resource_raid_energy";

    public string Service => GuildServiceHandlers.Service;
    public string Method => "reportRaidBattle";
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? raid = BatchArgs.Text(args, "raidId");
        if (!BatchArgs.IsId(raid) || !players.Content.HasTag(raid, RaidTag))
            return Refusal.Of("No such raid: " + raid);
        if (BatchArgs.Int(args, "damageInflicted") is not int damage || damage < 0)
            return Refusal.Of("damageInflicted must be a whole number of zero or more");
        var player = players.LoadPlayer(account, context);
        // A retry is the revive of a lost attempt: it costs one raid energy, taken here, or it is refused.
        if (BatchArgs.Bool(args, "retry") == true)
        {
            double energy = PlayerStore.Wallet(player, RaidEnergy);
            if (energy < 1)
                return Refusal.Of("Not enough " + RaidEnergy);
            PlayerStore.SetWallet(player, RaidEnergy, energy - 1);
        }
        var totals = PlayerStore.Section(player, DamageSection);
        var starts = PlayerStore.Section(player, StartSection);
        double total = Math.Min(int.MaxValue, PlayerStore.Number(totals, raid!) + damage);
        totals[raid!] = total;
        if (starts[raid!] is null) starts[raid!] = (double)context.NowMs;
        players.SavePlayer(account, context, player);
        return new JsonObject
        {
            ["damageTaken"] = (int)total,
            ["startTime"] = PlayerStore.Number(starts, raid!),
            ["attackers"] = new JsonArray(JsonValue.Create(account.PlatformUserId)),
        };
    }
}
