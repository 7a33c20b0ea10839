using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// The fortify table by rarity, read once at start-up from "Data/fortify.csv", and the experience a sacrificed card
/// gives: its rarity's base plus a share of the rarity's scale that grows with the card's level.
/// </summary>
public sealed class FortifyCurveManager
{
    public const string FORTIFY_FILE = "Data/fortify.csv";

    public Dictionary<string, FortifyCurve> LoadedCurves = new(StringComparer.Ordinal);

    /// <summary>The host's table, made empty on first use and filled by the start-up's curve step.</summary>
    public static FortifyCurveManager Of(GameContext game) => game.State<Holder>().Manager ??= new FortifyCurveManager();

    /// <summary>The running host's table, for the start-up's curve step, which has no view to hand.</summary>
    public static FortifyCurveManager Current => Of(GameContext.Of(GameServices.Registry));

    public void init() => Load(CsvTable.Rows(FORTIFY_FILE, 4));

    /// <summary>Loads the table from its text, as packaged.</summary>
    public void LoadText(string text) => Load(CsvTable.Parse(text, 4));

    /// <summary>Rows of rarity, base experience, maximum level and experience to max; a later row of a rarity wins.</summary>
    public void Load(IEnumerable<string[]> rows)
    {
        foreach (var f in rows)
            LoadedCurves[f[0]] = new FortifyCurve(f[0], CsvTable.Number(f[1], FORTIFY_FILE), CsvTable.Number(f[2], FORTIFY_FILE), CsvTable.Number(f[3], FORTIFY_FILE));
    }

    public FortifyCurve getCurve(string curveName) =>
        LoadedCurves.TryGetValue(curveName, out var c) ? c : throw new KeyNotFoundException("Couldn't find a curve identified by " + curveName);

    /// <summary>1 − (max − level) ÷ max, unclamped: a card past the curve's maximum gives more than the full share.</summary>
    public static double LevelFactor(int level, double maxLevel) => 1 - (maxLevel - level) / maxLevel;

    /// <summary>Rounded up after the value is taken to single precision.</summary>
    public static int RoundUp(double xp) => (int)MathF.Ceiling((float)xp);

    /// <summary>The outcome of sacrificing the card; a great success is rolled only when allowed and never for a level card.</summary>
    public FortifyResult GetFortifyResult(GameObject card, bool canGreatSuccess) =>
        GetFortifyResult(card, canGreatSuccess, (float)GameRandom.Source.NextDouble());

    public FortifyResult GetFortifyResult(GameObject card, bool canGreatSuccess, float roll)
    {
        var stats = card.GetComponent<StatisticsComponent>();
        string rarity = stats?.RarityNameFull ?? StatisticsComponent.UnknownRarityName;
        if (!LoadedCurves.TryGetValue(rarity, out var curve))
            throw new KeyNotFoundException("Couldn't find a fortify curve for rarity  " + rarity);
        var tuning = GameContext.Of(card.Host).GameTuningManager;
        var result = new FortifyResult { BaseXp = RoundUp(curve.BaseXPGiven) };
        double f = LevelFactor(LevelOf(card), curve.MaxLevel);
        double p;
        if (stats?.IsLevelCard == true)
        {
            p = tuning?.LevelCardFortifyConversionPercent ?? 0;
            result.IsLevelCard = true;
        }
        else if ((tuning?.CritFortifyConversionChance ?? 0) > roll && canGreatSuccess)
        {
            result.GreatSuccess = true;
            p = tuning!.CritFortifyConversionPercent;
            double crit = f * p * curve.XPNeededToMax + result.BaseXp;
            double plain = f * tuning.BaseFortifyConversionPercent * curve.XPNeededToMax + result.BaseXp;
            result.GreatSuccessBonusXP = RoundUp(crit - plain);
        }
        else p = tuning?.BaseFortifyConversionPercent ?? 0;
        result.TotalXpGranted = RoundUp(curve.BaseXPGiven + f * p * curve.XPNeededToMax);
        return result;
    }

    /// <summary>The experience the card gives without any roll.</summary>
    public int GetBaseXpForCardSacrafice(GameObject card)
    {
        var stats = card.GetComponent<StatisticsComponent>();
        var curve = LoadedCurves[stats?.RarityNameFull ?? StatisticsComponent.UnknownRarityName];
        var tuning = GameContext.Of(card.Host).GameTuningManager;
        double p = stats?.IsLevelCard == true ? tuning?.LevelCardFortifyConversionPercent ?? 0 : tuning?.BaseFortifyConversionPercent ?? 0;
        return RoundUp(curve.BaseXPGiven + LevelFactor(LevelOf(card), curve.MaxLevel) * p * curve.XPNeededToMax);
    }

    private static int LevelOf(GameObject card) => card.GetComponent<LevelUpComponent>()?.CurrentLevel ?? card.GetData()?.LevelUp.currentLevel ?? 1;

    /// <summary>This host's table.</summary>
    private sealed class Holder
    {
        public FortifyCurveManager? Manager;
    }
}
