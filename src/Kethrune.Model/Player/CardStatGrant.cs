/*
 * Changes the hit points of one squad hero for a reward. Grant looks up the slot by entity id,
 * derives its current hit points from maximum and damage taken, then writes CurrentHp according to
 * the action. An unknown hero, a refused action or an unknown action is logged and changes
 * nothing.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Heals or revives a hero of the squad.</summary>
public static class CardStatGrant
{
    public const string HEAL_ACTION = "heal";
    public const string REVIVE_ACTION = "revive";

    public static void Grant(ModelServices model, Grant grant, string context)
    {
        GameLog.info("CardStatGrant: " + grant.CardStatAction + " " + JsonValues.Num(grant.Quantity) + " to " + grant.ActorEntityId, RewardManager.Section);
        ISlot? slot = null;
        foreach (var s in model.Get<IDeck>().SquadSlots)
            if (s.EntityId == grant.ActorEntityId) slot = s;
        if (slot == null)
        {
            GameLog.error("Couldn't find " + grant.ActorEntityId + " on the squad to do a CardStatGrant", RewardManager.Section);
            return;
        }
        double max = slot.DerivedMaxHp, lost = slot.DamageTaken;
        switch (grant.CardStatAction)
        {
            case HEAL_ACTION:
                if (max - lost < 1)
                {
                    GameLog.info("Can't heal a dead man...", RewardManager.Section);
                    return;
                }
                // The quantity loses its fraction and the sum is capped: with max 100, 30 lost and
                // quantity 50.7, min(100, 70 + 50) gives 100.
                slot.CurrentHp = Math.Min(max, max - lost + Math.Truncate(grant.Quantity));
                GameLog.info("Setting current Hp to " + JsonValues.Num(slot.CurrentHp), RewardManager.Section);
                break;
            case REVIVE_ACTION:
                if (max - lost > 0)
                {
                    GameLog.info("Can't revive an alive man...", RewardManager.Section);
                    return;
                }
                // Revival ignores Quantity and takes RefillAmount as a share of the maximum: 0.5
                // of 75 is 37.5, floored to 37.
                slot.CurrentHp = Math.Min(max, Math.Floor(grant.RefillAmount * max));
                break;
            default:
                GameLog.error("This action hasn't been accounted for in CardStatGrant", RewardManager.Section);
                break;
        }
    }
}
