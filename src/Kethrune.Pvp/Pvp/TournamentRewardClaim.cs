using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// Collects a weekly tournament reward through the server: the device grants nothing itself, it takes the wallet the
/// server paid into and clears the reward only on the server's answer; a refusal is told and leaves the reward held.
/// </summary>
public static class TournamentRewardClaim
{
    private const string Section = "Pvp";

    public static CollectClaimableRewardTransaction? Claim(global::Kethrune.Player.Player? player, string rewardKey, Action<bool>? done = null)
    {
        if (player?.ClaimableRewards?.GetValueOrDefault(rewardKey) is not List<object?>)
        {
            GameLog.error("Trying to claim a non-existant claimable reward", Section);
            done?.Invoke(false);
            return null;
        }
        var call = new CollectClaimableRewardTransaction(rewardKey);
        call.SuccessCallback = _ =>
        {
            if (call.ResultsRaw?.GetValueOrDefault("errorMessage") is string { Length: > 0 } why)
            {
                Refused(why, done);
                return;
            }
            if (call.ResultsRaw?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
                foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            if (player.ClaimableRewards != null) player.ClaimableRewards[rewardKey] = null;
            done?.Invoke(true);
        };
        call.FailureCallback = _ => Refused("no answer", done);
        PlayerTransactions.Queue(call);
        return call;
    }

    private static void Refused(string why, Action<bool>? done)
    {
        GameLog.warn("The tournament reward's claim was refused: " + why, Section);
        OKPopupBehavior.Open(ArenaTexts.Loc("weeklyleaderboard_claim_refused_title"), ArenaTexts.Loc("weeklyleaderboard_claim_refused"));
        done?.Invoke(false);
    }
}
