using Kethrune.Player;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Guild;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>
/// "GuildService"/"reportRaidBattle": the boss damage dealt since the previous report of this battle. Rides with the
/// next batch. The reply's total brings the shown battle's boss in line with the server, never killing it.
/// </summary>
public sealed class ReportRaidBattleTransaction : BaseTransaction
{
    public readonly string RaidID;
    private readonly Kethrune.Shell.GameContext m_game;

    public ReportRaidBattleTransaction(Kethrune.Shell.GameContext game, string raidId, int damageInflicted, bool retry, IEnumerable<BattleInput>? inputs = null)
    {
        m_game = game;
        RaidID = raidId ?? "";
        Service = "GuildService";
        Method = "reportRaidBattle";
        Args["raidId"] = RaidID;
        Args["damageInflicted"] = damageInflicted;
        Args["retry"] = retry;
        // The fight's moves so far: the server fights it again from its seed and counts what that deals.
        Args["battleInputs"] = BattleInput.ToJson(inputs ?? []).ToJsonString();
    }

    public override void onComplete()
    {
        var reply = ResultsRaw ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in new[] { "damageTaken", "startTime", "attackers" })
            if (!reply.ContainsKey(key)) throw new KeyNotFoundException("reportRaidBattle reply lacks \"" + key + "\"");
        int total = reply.SafeGetInt("damageTaken", 0);
        var battle = m_game.Get<IBattleView>().ShownBattle();
        if (battle != null) ApplyServerTotal(battle, total);
        RaidClock.RecordStart(m_game, RaidID, reply.GetValueOrDefault("startTime"));
        m_game.Get<IGuildPresence>().RaidReportReply(RaidID, reply);
    }

    /// <summary>Deals the boss what the server counts beyond what the battle shows; a lower total heals it.</summary>
    public static void ApplyServerTotal(BattleEngine battle, int total)
    {
        int shown = battle.RaidDamageInflicted;
        battle.RaidDamageInflicted = total;
        var boss = battle.RaidBoss;
        if (boss == null) return;
        boss.DoDamage(Math.Min(total - shown, boss.CurrentHp - 1));
        battle.Presentation.ShowHealth(boss, false);
    }
}
