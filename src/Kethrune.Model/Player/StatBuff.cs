namespace Kethrune.Player;

/// <summary>A static buff as the player's rules read it: the stat it targets, its name and amount.</summary>
public sealed record StatBuff(string? TargetStat, string? Name, double Amount);
