using Kethrune.Rules;

namespace Kethrune.Player;

/// <summary>The battle on screen, for code outside the battle that reaches into it.</summary>
public interface IBattleView
{
    /// <summary>The battle the player is looking at; none outside a battle.</summary>
    BattleEngine? ShownBattle();
    /// <summary>The foes of the battle in progress, or null outside a battle.</summary>
    IReadOnlyList<ISlot>? FoeSlots();
}
