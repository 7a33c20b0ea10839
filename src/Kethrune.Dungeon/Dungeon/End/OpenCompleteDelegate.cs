namespace Kethrune.Dungeon.End;

/// <summary>A chest of the end sequence has opened and handed over its rewards.</summary>
public delegate void OpenCompleteDelegate(TreasureOpenFlyBehavior flyer);
