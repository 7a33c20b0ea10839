/*
 * Holds one rarity's row of the capture table, built by CaptureCurveManager.init.
 */
namespace Kethrune.Content;

public sealed record CaptureCurve(string Rarity, double ChanceToCapture, int CostToCapture, int RewardForRejecting);
