using Kethrune.Core;
using Kethrune.Rules;

namespace Kethrune.Content;

/// <summary>The capture table by rarity and the capture chance formula.</summary>
public sealed class CaptureCurveManager
{
    public const string CAPTURE_FILE = "Data/capture.csv";

    public Dictionary<string, CaptureCurve> LoadedCurves = new(StringComparer.Ordinal);

    public void init()
    {
        foreach (var f in CsvTable.Rows(CAPTURE_FILE, 4))
            LoadedCurves[f[0]] = new CaptureCurve(f[0], CsvTable.Number(f[1], CAPTURE_FILE), CsvTable.Whole(f[2], CAPTURE_FILE), CsvTable.Whole(f[3], CAPTURE_FILE));
    }

    public CaptureCurve? GetCaptureDataForRarity(string rarity) => LoadedCurves.GetValueOrDefault(rarity);

    /// <summary>
    /// The capture chance in percent: a battle override when set, else the slot's chance (or the defender's
    /// maximum plus the ability's affinity bonus), times the live modifier, scaled down by attempts.
    /// The result never exceeds 100, whatever the live modifier.
    /// </summary>
    public static double CalculateCaptureChance(CaptureContext c)
    {
        if (c.SceneCaptureChanceOverride is >= 0) return c.SceneCaptureChanceOverride.Value;
        double chance = c.DefenderCaptureChance >= 0
            ? c.DefenderCaptureChance
            : c.DefenderMaxCaptureChance + (c.AttackerAffinity != null && c.AttackerAffinity == c.DefenderAffinity ? c.AbilityAffinityBonus : 0);
        chance = Math.Min(chance, 100);
        if (c.DefenderCaptureAttempts > 3) return 0;
        chance *= GameConstants.GLOBAL_CAPTURE_CHANCE_MOD;
        chance *= c.DefenderCaptureAttempts switch { 2 => 0.5, 3 => 0.25, _ => 1 };
        return Math.Min(Math.Ceiling(chance), 100);
    }
}
