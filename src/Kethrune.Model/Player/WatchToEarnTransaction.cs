/*
 * Claims the given gem amount for a rewarded video and, on completion, reads an "errorMessage" key
 * in the raw results as a refusal.
 */
using Kethrune.Net;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>"UserService"/"claimWatchToEarnGems": the gems of a rewarded video; the server may refuse the claim.</summary>
public sealed class WatchToEarnTransaction : UserServiceTransaction
{
    public bool Refused;

    public WatchToEarnTransaction(int amount) : base("claimWatchToEarnGems")
    {
        Args["amount"] = amount;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // The key alone decides: a null message still sets Refused, null results do not.
        if (ResultsRaw == null || !ResultsRaw.TryGetValue("errorMessage", out var message)) return;
        Refused = true;
        GameLog.warn("[W2E] Server refused the claim: " + (message?.ToString() ?? ""), TransactionManager.Section);
    }
}
