using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "GuildService"/"reportRaidBattle": the damage an attempt dealt to a raid the content has. This server keeps no
/// guild raid records, so it stores nothing and answers the damage it takes as dealt; a raid it does not know, or a
/// damage that is not a whole number of zero or more, is refused.
/// </summary>
internal sealed class RaidReportHandler(DevGameContent content) : IBatchHandler
{
    public const string RaidTag = "raid";

    public string Service => GuildServiceHandlers.Service;
    public string Method => "reportRaidBattle";
    public BatchChannels Channels => BatchChannels.Write;

    public JsonObject? Handle(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? raid = BatchArgs.Text(args, "raidId");
        if (!BatchArgs.IsId(raid) || !content.HasTag(raid, RaidTag))
            return Refusal.Of("No such raid: " + raid);
        if (BatchArgs.Int(args, "damageInflicted") is not int damage || damage < 0)
            return Refusal.Of("damageInflicted must be a whole number of zero or more");
        return new JsonObject { ["damageTaken"] = damage };
    }
}
