namespace Kethrune.Player;

/// <summary>One squad slot changed.</summary>
public delegate void SlotContentsChanged(int slotIndex);
