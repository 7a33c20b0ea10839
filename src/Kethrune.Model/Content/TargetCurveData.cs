/*
 * Holds one level's stat targets as an immutable record compared by value.
 */
namespace Kethrune.Content;

public sealed record TargetCurveData(int Level, int Defense, int MagicDefense, int Luck, int Power, int pHitRating, int mHitRating);
