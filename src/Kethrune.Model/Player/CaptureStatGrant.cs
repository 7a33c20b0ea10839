/*
 * Raises the capture chance of the foe whose slot carries the grant's actor entity id, by a bonus
 * looked up in the grant's capture stats for that foe's rarity. The slots come from the battle
 * view; with no slots or no match, a warning is logged and no chance changes.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Raises a foe's capture chance by the bonus for its rarity.</summary>
public static class CaptureStatGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        var foes = model.Get<IBattleView>().FoeSlots();
        if (foes == null)
        {
            GameLog.warn("not the right scene?", RewardManager.Section);
            return;
        }
        ISlot? target = null;
        foreach (var s in foes)
        {
            GameLog.warn("Current Slot: " + s.EntityId, RewardManager.Section);
            // The loop runs on after a match, so the last slot with the id wins.
            if (s.EntityId == grant.ActorEntityId) target = s;
        }
        if (target == null)
        {
            GameLog.warn("Null receiving slot", RewardManager.Section);
            return;
        }
        double bonus = RollTable.CaptureStatFor(grant.CaptureStats, target.RarityAbbreviation);
        GameLog.debug("Capture chance: " + JsonValues.Num(target.CaptureChance), RewardManager.Section);
        target.CaptureChance += bonus;
        GameLog.debug("Post Capture chance: " + JsonValues.Num(target.CaptureChance), RewardManager.Section);
    }
}
