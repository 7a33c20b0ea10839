/*
 * Asks the guild service to join a raid, then checks the reply and passes it to the raid clock and
 * the guild's raid record.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A raid battle joined after one raid energy was spent; the reply brings the raid's attackers and damage.</summary>
public sealed class JoinRaidBattleTransaction : ServiceCallTransaction
{
    public readonly string RaidID;
    public int MessageCode;

    public JoinRaidBattleTransaction(string raidId)
        : base("GuildService", "joinRaidBattleTransaction")
    {
        Args["raidId"] = raidId ?? "";
        FlushImmediately = true;
        RaidID = raidId ?? "";
    }

    public override void onComplete()
    {
        // The keys must exist, though their values may be null; a missing one throws before
        // anything is recorded.
        foreach (var key in new[] { "startTime", "attackers", "damageTaken" })
            if (ResultsRaw == null || !ResultsRaw.ContainsKey(key)) throw new KeyNotFoundException("joinRaidBattleTransaction reply lacks \"" + key + "\"");
        // A missing or null code gives 0; one beyond the short range, such as 40000, throws
        // OverflowException.
        MessageCode = ResultsRaw!.TryGetValue("messageCode", out var code) && code != null ? checked((short)Kethrune.Player.JsonValues.ToLong(code)) : 0;
        RaidClock.RecordStart(RaidID, ResultsRaw.GetValueOrDefault("startTime"));
        GameServices.Get<IGuildPresence>().RaidReportReply(RaidID, ResultsRaw);
    }
}
