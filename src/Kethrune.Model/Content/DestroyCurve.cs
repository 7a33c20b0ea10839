/*
 * Pairs a rarity with its multiplier as a record compared by value.
 */
namespace Kethrune.Content;

public sealed record DestroyCurve(string Rarity, double DestroyMultiplier);
