namespace Kethrune.Rules;

/// <summary>The units of one side in slot order, with its commander.</summary>
public interface IBattleSquad
{
    List<Slot> Slots { get; }
    Slot? CommanderSlot { get; }

    /// <summary>The units other than the commander, in the squad's sort order.</summary>
    List<Slot> NonCommanders { get; }

    /// <summary>Puts back the HP the units had before the fight (a fled fight).</summary>
    void ResetToPrecombatHp();
}
