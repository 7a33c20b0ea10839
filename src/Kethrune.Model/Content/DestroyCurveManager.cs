/*
 * Loads one multiplier per rarity from a CSV table into a dictionary; lookups are case-sensitive
 * and give null for an unknown rarity or before init has run.
 */
namespace Kethrune.Content;

/// <summary>The embers multiplier per rarity for destroying a captured hero.</summary>
public sealed class DestroyCurveManager
{
    public const string DESTROY_FILE = "Data/destroy.csv";

    public Dictionary<string, DestroyCurve> LoadedCurves = new(StringComparer.Ordinal);

    public void init()
    {
        // A rarity that occurs twice keeps its last row.
        foreach (var f in CsvTable.Rows(DESTROY_FILE, 2))
            LoadedCurves[f[0]] = new DestroyCurve(f[0], CsvTable.Number(f[1], DESTROY_FILE));
    }

    public DestroyCurve? GetDestroyDataForRarity(string rarity) => LoadedCurves.GetValueOrDefault(rarity);
}
