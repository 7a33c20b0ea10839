/*
 * Returns null for both the battle and the foe slots; subclasses can override either.
 */
using Kethrune.Rules;
using Kethrune.Player;

namespace Kethrune.Battle;

/// <summary>No battle on screen.</summary>
public class NoBattleView : IBattleView
{
    public virtual BattleEngine? ShownBattle() => null;
    public virtual IReadOnlyList<ISlot>? FoeSlots() => null;
}
