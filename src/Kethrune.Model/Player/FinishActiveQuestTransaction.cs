using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>
/// A quest already finished on the player; the reply may bring new quests to choose from and the wallet as the server
/// left it. A quest bought out before its end says so, and the server charges its own price of the time left.
/// </summary>
public sealed class FinishActiveQuestTransaction : ServiceCallTransaction
{
    public FinishActiveQuestTransaction(string questName, Dictionary<string, object?>? extraData, bool rushed = false)
        : base("QuestService", "finishActiveQuest")
    {
        Args["questName"] = questName ?? "";
        Args["extraData"] = extraData;
        if (rushed) Args["rushed"] = true;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        GameLog.warn("On Complete", "Player");
        if (ResultsRaw?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet && Model.Player is { } player)
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        if (ResultsRaw == null || !ResultsRaw.ContainsKey("potentialQuests")) return;
        GameLog.warn("On Complete refreshing", "Player");
        Model.Player?.RefreshPotentialQuests(ReplyObject("potentialQuests"));
    }
}
