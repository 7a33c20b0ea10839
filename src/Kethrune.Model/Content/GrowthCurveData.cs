/*
 * One row of the hero growth table, from which GrowthCurveManager picks a column per curve.
 */
namespace Kethrune.Content;

public sealed record GrowthCurveData(int Level, int Fast, int Slow, int Normal, int Commander);
