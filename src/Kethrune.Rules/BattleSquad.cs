namespace Kethrune.Rules;

/// <summary>A side made only for a battle: its units as given, the first commander among them.</summary>
public sealed class BattleSquad : IBattleSquad
{
    public List<Slot> Slots { get; set; } = new();
    public Slot? CommanderSlot => Slots.FirstOrDefault(s => s.IsCommander);
    public List<Slot> NonCommanders => BattleLineup.NonCommanders(Slots, CommanderSlot);
    public void ResetToPrecombatHp() { }
}
