namespace Kethrune.Heroes.Rituals;

/// <summary>One row of the fortify table: what a sacrificed card of a rarity gives and the scale of its level share.</summary>
public sealed record FortifyCurve(string Rarity, double BaseXPGiven, double MaxLevel, double XPNeededToMax);
