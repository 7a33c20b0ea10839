using Kethrune.Contracts;

namespace Kethrune.Social;

/// <summary>No friends or referrals: no thresholds, and no one takes a reward card.</summary>
public class NoSocial : ISocial
{
    public virtual void PlayerHasNewFriends() { }
    public virtual void RequestFriendData() { }
    public virtual IReadOnlyList<int> ReferralThresholds() => Array.Empty<int>();
    public virtual bool TakeReferralRewardCard(Dictionary<string, object?> card) => false;
    public virtual bool HasFriends() => false;
    public virtual void GiveCard(string targetUserId, Kethrune.Engine.GameObject card) =>
        Kethrune.Core.GameLog.error("No social service: the hero stays with the player", "Social");
}
