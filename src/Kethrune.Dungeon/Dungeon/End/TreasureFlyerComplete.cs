namespace Kethrune.Dungeon.End;

/// <summary>A chest flyer has landed on its counter; the argument is the chest kind.</summary>
public delegate void TreasureFlyerComplete(string treasureType);
