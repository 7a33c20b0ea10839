using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>
/// The guild assault's boss node unlocked. The device's time rides along, but the server stamps the opening with its
/// own and takes the keys; only an opening it accepted is told to the guild's chat.
/// </summary>
public sealed class UnlockAssaultNodeTransaction : ServiceCallTransaction
{
    public bool Successful;
    public string Result = "";
    public double UnlockedTime;

    private readonly GameContext m_game;

    public UnlockAssaultNodeTransaction(GameContext game, double unlockedTime)
        : base("GuildService", "unlockGuildAssaultBossNode")
    {
        m_game = game;
        Args["eventBossNodeUnlockedTime"] = unlockedTime;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        Result = ReplyText("result") ?? "";
        Successful = Result == "OK";
        UnlockedTime = Kethrune.Player.JsonValues.ToDouble(ResultsRaw?.GetValueOrDefault("eventBossNodeUnlockedTime"));
        if (!Successful) return;
        GuildChat.AnnounceByPlayer(m_game, "e_events_ga1_unlocked_boss");
        // The opening passed one of the event's reward thresholds: the guild hears that too.
        UpdateGuildEventThresholdTransaction.AfterReward(m_game, ReplyObject("memberReward"));
    }
}
