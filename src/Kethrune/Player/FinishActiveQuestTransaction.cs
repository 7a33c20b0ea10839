using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>A quest already finished on the player; the reply may bring new quests to choose from.</summary>
public sealed class FinishActiveQuestTransaction : ServiceCallTransaction
{
    public FinishActiveQuestTransaction(string questName, Dictionary<string, object?>? extraData)
        : base("QuestService", "finishActiveQuest")
    {
        Args["questName"] = questName ?? "";
        Args["extraData"] = extraData;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        GameLog.warn("On Complete", "Player");
        if (ResultsRaw == null || !ResultsRaw.ContainsKey("potentialQuests")) return;
        GameLog.warn("On Complete refreshing", "Player");
        GameState.Player?.RefreshPotentialQuests(ReplyObject("potentialQuests"));
    }
}
