/*
 * Asks the server to start a quest and, when the reply carries "activeQuests", hands them to the
 * player.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>A quest already active on the player; the reply may bring the active quests afresh.</summary>
public sealed class StartQuestTransaction : ServiceCallTransaction
{
    public StartQuestTransaction(string questName, object? requiredCards, object? extraCards)
        : base("QuestService", "startQuest")
    {
        Args["questName"] = questName ?? "";
        // Both card arguments travel as JSON text inside the call, not as nested objects.
        Args["requiredCards"] = Json.Serialize(requiredCards);
        Args["extraCards"] = Json.Serialize(extraCards);
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        GameLog.warn("On Start", "Player");
        // A reply without the key leaves the player's active quests untouched.
        if (ResultsRaw == null || !ResultsRaw.ContainsKey("activeQuests")) return;
        GameLog.warn("On Start refreshing", "Player");
        Model.Player?.RefreshActiveQuests(ReplyObject("activeQuests"));
    }
}
