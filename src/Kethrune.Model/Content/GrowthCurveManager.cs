/*
 * Turns the curve templates into dictionaries keyed by name and level, so that lookups need no
 * template access. The init method fills them through LoadGrowth, LoadLevels and LoadTargets,
 * which fetch their rows with Component, so the entity templates must be loaded before it and it
 * must run before the lookups. The getters only read these dictionaries and throw
 * KeyNotFoundException for an unknown name or level instead of returning a default.
 */
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Growth, level and target lookups, copied once from their curve templates.</summary>
public sealed class GrowthCurveManager
{
    public const string MASTER_GROWTH = "e_master_growth";
    public const string MASTER_LEVEL_CURVE = "e_master_level_curve";
    public const string NORMAL_LEVEL_CURVE = "e_normal_level_curve";
    public const string MASTER_TARGETS = "e_master_targets";

    public Dictionary<string, GrowthCurve> LoadedCurves = new(StringComparer.Ordinal);
    public Dictionary<string, TargetValue> LoadedTargets = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<int, int>> LevelDistances = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<int, int>> XPCrystalCosts = new(StringComparer.Ordinal);
    public Dictionary<int, int> LevelDestroyEmbers = new();

    /// <summary>
    /// Throws when the template manager, the template or the component is missing, so a broken
    /// curve stops the loading instead of leaving a table empty. GuildLevelCurveManager fetches its
    /// rows through it too.
    /// </summary>
    internal static T Component<T>(string templateId) where T : class
    {
        var template = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(templateId)
                       ?? throw new ContentLoadException("No curve template " + templateId);
        return template.GetComponent<T>() ?? throw new ContentLoadException(templateId + " has no " + typeof(T).Name);
    }

    public void init()
    {
        LoadGrowth();
        LoadLevels();
        LoadTargets();
    }

    private void LoadGrowth()
    {
        var rows = Component<GrowthCurveComponent>(MASTER_GROWTH).CurveData;
        // Each pair gives a curve its name and its column, so the same rows are read once per
        // growth type.
        foreach (var (name, pick) in new (string, Func<GrowthCurveData, int>)[]
                 { ("fast", r => r.Fast), ("slow", r => r.Slow), ("normal", r => r.Normal), ("commander", r => r.Commander) })
        {
            var curve = new GrowthCurve { Name = name };
            // The key is the row's own Level, not its array position, and a later row with the
            // same level overwrites the earlier one.
            foreach (var row in rows) curve.Values[row.Level] = pick(row);
            // Min and Max throw on an empty sequence, so a table without rows keeps the default
            // pairs of (0, 0).
            if (curve.Values.Count > 0)
            {
                // The extremes go by level, not by value: levels 1, 2 and 3 with values 10, 30 and
                // 20 give MinValue (1, 10) and MaxValue (3, 20).
                int min = curve.Values.Keys.Min(), max = curve.Values.Keys.Max();
                curve.MinValue = new KeyValuePair<int, int>(min, curve.Values[min]);
                curve.MaxValue = new KeyValuePair<int, int>(max, curve.Values[max]);
            }
            LoadedCurves[name] = curve;
        }
    }

    public void LoadLevels()
    {
        // The master template only lists names; each name is itself the id of a template that
        // holds the rows.
        foreach (var name in Component<LevelCurveComponent>(MASTER_LEVEL_CURVE).CurveNames)
        {
            var curve = Component<LevelCurveComponent>(name);
            var distances = LevelDistances[name] = new Dictionary<int, int>();
            var crystals = XPCrystalCosts[name] = new Dictionary<int, int>();
            foreach (var row in curve.CurveData)
            {
                distances[row.Level] = row.XpDistance;
                crystals[row.Level] = row.XpCrystal;
                // Embers are keyed by level alone, so only the normal curve may fill them; another
                // curve would overwrite its values. If the master list leaves the normal curve
                // out, ember lookups throw.
                if (name == NORMAL_LEVEL_CURVE) LevelDestroyEmbers[row.Level] = row.DestroyEmbers;
            }
        }
    }

    public void LoadTargets()
    {
        var rows = Component<TargetCurveComponent>(MASTER_TARGETS).CurveData;
        // The dictionaries compare names ordinally, so callers need this exact case: "Defense" is
        // found, "defense" is not.
        foreach (var (name, pick) in new (string, Func<TargetCurveData, int>)[]
                 { ("Defense", r => r.Defense), ("MagicDefense", r => r.MagicDefense), ("Luck", r => r.Luck), ("Power", r => r.Power) })
        {
            var target = new TargetValue { Name = name };
            foreach (var row in rows) target.Values[row.Level] = pick(row);
            LoadedTargets[name] = target;
        }
    }

    public GrowthCurve getCurve(string name) =>
        LoadedCurves.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException("Couldn't find a curve identified by " + name);

    public TargetValue getTarget(string name) =>
        LoadedTargets.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("Couldn't find a stat value target identified by " + name);

    public int GetXpRequiredForLevel(int level) => GetXpRequiredForLevel(NORMAL_LEVEL_CURVE, level);

    public int GetXpRequiredForLevel(string curveName, int level) => Lookup(LevelDistances, curveName, level);

    public int GetXPCrystalCostForLevel(int level) => GetXPCrystalCostForLevel(NORMAL_LEVEL_CURVE, level);

    public int GetXPCrystalCostForLevel(string curveName, int level) => Lookup(XPCrystalCosts, curveName, level);

    public int GetDestroyEmbersForLevel(int level) =>
        LevelDestroyEmbers.TryGetValue(level, out var v) ? v : throw new KeyNotFoundException("No destroy embers for level " + level);

    /// <summary>
    /// A level outside the table is not clamped to the nearest one; an unknown curve and a missing
    /// level throw with different messages.
    /// </summary>
    private static int Lookup(Dictionary<string, Dictionary<int, int>> table, string curveName, int level)
    {
        if (!table.TryGetValue(curveName, out var curve)) throw new KeyNotFoundException("No level curve " + curveName);
        return curve.TryGetValue(level, out var v) ? v : throw new KeyNotFoundException("Level " + level + " is not on " + curveName);
    }
}
