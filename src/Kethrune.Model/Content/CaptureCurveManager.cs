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

    /// <summary>The capture chance in percent with the live modifier of this build (see <see cref="BattleCaptureChance"/>).</summary>
    public static double CalculateCaptureChance(CaptureContext c) => BattleCaptureChance.Of(c, GameConstants.GLOBAL_CAPTURE_CHANCE_MOD);
}
