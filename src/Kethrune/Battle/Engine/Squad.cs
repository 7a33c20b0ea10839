/*
 * Keeps the units in one list and answers each query by filtering it afresh, so the answers follow
 * changes to Slots. SaveCurrentHpValues has to run before ResetToPrecombatHp, which without a
 * saved list leaves the units as they are.
 */
using Kethrune.Core;

namespace Kethrune.Battle.Engine;

/// <summary>
/// The battle's view of a squad: its units in slot order and its commander. The hero roster's squad will carry
/// the same operations.
/// </summary>
public sealed class Squad
{
    public List<Slot> Slots = new();
    private List<int>? m_savedHp;

    public bool HasCommander => CommanderSlot != null;

    public Slot? CommanderSlot
    {
        get
        {
            foreach (var s in Slots)
                if (s.IsCommander) return s;
            return null;
        }
    }

    public List<Slot> NonCommanders => Slots.Where(s => !s.IsCommander).ToList();

    public List<Slot> getSortedSlots(bool includeCommander) =>
        Slots.Where(s => includeCommander || !s.IsCommander).OrderBy(s => s.SlotIndex).ToList();

    public void RefillHp()
    {
        foreach (var s in Slots) s.RefillHp();
    }

    public void ResetLevelBonus()
    {
        foreach (var s in Slots) s.LevelBonus = 0;
    }

    public void SaveCurrentHpValues()
    {
        GameLog.debug("SAVING YOUR HP STATE");
        m_savedHp = Slots.Select(s => s.CurrentHp).ToList();
    }

    public void ResetToPrecombatHp()
    {
        GameLog.debug("GETTING YOUR HP STATE");
        if (m_savedHp == null) return;
        // Values are matched by position, not by unit, so Slots must keep its order between save
        // and reset. With 3 values saved and 4 units now, the fourth keeps its HP.
        for (int i = 0; i < Slots.Count && i < m_savedHp.Count; i++) Slots[i].CurrentHp = m_savedHp[i];
    }
}
