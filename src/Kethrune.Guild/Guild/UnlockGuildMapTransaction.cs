using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A guild map unlocked; the unlock cost stays with the caller.</summary>
public sealed class UnlockGuildMapTransaction : ServiceCallTransaction
{
    public readonly string mapId;
    public bool successful = true;
    public string? errorMessage;
    public Dictionary<string, object?>? mapData;
    public Dictionary<string, object?>? rewardData;
    public readonly int UnlockCost;

    private readonly GameContext m_game;

    public UnlockGuildMapTransaction(GameContext game, string mapId, int unlockCost)
        : base("GuildService", "unlockMap")
    {
        m_game = game;
        Args["mapId"] = mapId ?? "";
        FlushImmediately = true;
        this.mapId = mapId ?? "";
        UnlockCost = unlockCost;
    }

    public override void onComplete()
    {
        errorMessage = ReplyText("result") ?? "UNKNOWN";
        mapData = ReplyObject("mapData");
        rewardData = ReplyObject("memberReward");
        successful = errorMessage == "OK";
        // The unlock passed one of the event's reward thresholds: the guild hears it in its chat.
        if (successful) UpdateGuildEventThresholdTransaction.AfterReward(m_game, rewardData);
    }
}
