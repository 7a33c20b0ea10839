using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A guild event's currency passed a reward threshold.</summary>
public sealed class UpdateGuildEventThresholdTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public UpdateGuildEventThresholdTransaction(GameContext game)
        : base("GuildService", "updateGuildEventThresholdStatus")
    {
        m_game = game;
        FlushImmediately = true;
    }

    public override void onComplete() => GuildChat.Send(m_game, Kethrune.Core.QZ.Loc("e_events_threshold_met", GuildChat.EventsSheet));

    /// <summary>Sent when the member reward a guild event call brought is one of the event's reward thresholds.</summary>
    public static void AfterReward(GameContext game, Dictionary<string, object?>? reward)
    {
        if (reward?.GetValueOrDefault("details") is Dictionary<string, object?> details && details.GetValueOrDefault("type") as string == "threshold")
            Kethrune.Player.PlayerTransactions.Queue(new UpdateGuildEventThresholdTransaction(game));
    }
}
