/*
 * One row of a level curve, from which GrowthCurveManager fills its per-level dictionaries.
 */
namespace Kethrune.Content;

public sealed record LevelCurveData(int Level, int XpDistance, int XpCrystal, int DestroyEmbers);
