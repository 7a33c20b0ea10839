namespace Kethrune.Rules;

/// <summary>
/// How a hero's figures are worked out from its template, its level and its card: growth along the curve, evolution
/// increases, attribute training, gear and relic flats, the mitigation and luck step tables, the defence targets and
/// which abilities the training has unlocked. The device's hero and the server's replay both read these, so a fight
/// shown on the device and the one the server replays start from the same numbers.
/// </summary>
public static class BattleUnitFormulas
{
    /// <summary>The power target where the content has no target curve.</summary>
    public const double DefaultPowerTarget = 10;

    /// <summary>The level past which growth stops and each further level adds a flat amount, when levels are capped at 100.</summary>
    public static int StatCap(int maxLevel, bool isCommander, bool calcStatsAtLevel100) =>
        calcStatsAtLevel100 ? Math.Min(maxLevel, isCommander ? 110 : 100) : maxLevel;

    /// <summary>
    /// How far a hero has grown from its base to its maximum figures (0 to 1); null when the curve lacks a positive
    /// value at the level or the top, which the caller reports and reads as no growth.
    /// </summary>
    public static double? GrowthModifier(IReadOnlyDictionary<int, int> curve, int level, int maxLevel, bool isCommander, bool calcStatsAtLevel100)
    {
        int cap = isCommander ? 110 : 100;
        int now = calcStatsAtLevel100 ? Math.Min(level, cap) : level;
        int top = calcStatsAtLevel100 ? Math.Min(maxLevel, cap) : maxLevel;
        if (!curve.TryGetValue(now, out int at) || !curve.TryGetValue(top, out int max) || max <= 0) return null;
        return at / (double)max;
    }

    /// <summary>
    /// One attribute's value: base, evolution increase and growth, a flat amount per level past the cap, then the
    /// training factor (none when null) and the gear's flat buffs (none when null).
    /// </summary>
    public static int StatValue(int baseValue, int maxValue, int increase, double growth, int level, int maxLevel, bool isCommander,
        bool calcStatsAtLevel100, float? training, double? gear)
    {
        int value = unchecked(baseValue + increase + (int)(growth * (maxValue - baseValue)));
        // A hero without a levelling maximum has no cap to pass.
        if (calcStatsAtLevel100 && maxLevel > 0) value += 16 * Math.Max(level - StatCap(maxLevel, isCommander, true), 0);
        if (training is float t) value = (int)MathF.Floor(t * value);
        if (gear is double g) value = (int)Math.Floor(g + value);
        return value;
    }

    /// <summary>The attribute training factor: 1 % a level up to 10, then half a per cent a level.</summary>
    public static float TrainingModifier(int attributeLevel)
    {
        if (attributeLevel <= 0) return 1f;
        return attributeLevel <= 10 ? 1f + attributeLevel / 100f : 1f + (0.1f + (attributeLevel - 10) / 200f);
    }

    /// <summary>Whether a gear buff is one of the flat statistic buffs a hero's figures count (a buff without a type is one).</summary>
    public static bool IsGearFlat(string? type, string? modType) =>
        (type ?? Buff.BUFF_TYPE_STAT) == Buff.BUFF_TYPE_STAT && modType == ScriptBuffConfiguration.MOD_FLAT;

    /// <summary>Defence values at 0.05 mitigation steps: 17 ascending, the first 0.</summary>
    public static double[] MitigationTable(double powerTarget, double mitigationFactor)
    {
        var t = new double[17];
        for (int i = 0; i < t.Length; i++) t[i] = Math.Floor(i * powerTarget * Math.Pow(mitigationFactor, Math.Max(0, i - 8)));
        return t;
    }

    /// <summary>Luck values at 0.05 critical-chance steps: 7 ascending, the first 0.</summary>
    public static double[] LuckTable(double powerTarget, double luckFactor)
    {
        var t = new double[7];
        for (int i = 0; i < t.Length; i++) t[i] = Math.Floor(i * powerTarget * Math.Pow(luckFactor, i));
        return t;
    }

    /// <summary>A target curve's value at a level; past the table's end its last row holds; null for an empty curve.</summary>
    public static double? TargetAt(IReadOnlyDictionary<int, int>? curve, int level)
    {
        if (curve is null || curve.Count == 0) return null;
        if (curve.TryGetValue(level, out int v)) return v;
        int? below = null, lowest = null;
        foreach (var k in curve.Keys)
        {
            if (k <= level && (below is null || k > below)) below = k;
            if (lowest is null || k < lowest) lowest = k;
        }
        return curve[below ?? lowest!.Value];
    }

    /// <summary>The curve a defence target is read from: every attribute reads "Power" from version 2 on.</summary>
    public static string TargetCurveName(string attribute, int version) => version >= 2 ? "Power" : attribute;

    /// <summary>A defence target: the curve's value, else the template's own value when given, else the hero's own figure.</summary>
    public static int Target(double? curveValue, int templateValue, int own) =>
        curveValue is double v ? (int)v : templateValue > 0 ? templateValue : Math.Max(1, own);

    /// <summary>
    /// The ability bar from the level script: each slot's highest unlocked entry, or its first while none is, in the
    /// order slots first appear. An entry unlocks once the ability training reaches its place in the script; entries
    /// without a name or slot (locked places) still count as places. Marks each entry's unlock and research level.
    /// </summary>
    public static List<AbilityInstanceConfiguration> UnlockedAbilities(IReadOnlyList<AbilityInstanceConfiguration> script, int abilityLevel)
    {
        var bySlot = new Dictionary<int, AbilityInstanceConfiguration>();
        var order = new List<int>();
        for (int i = 0; i < script.Count; i++)
        {
            var e = script[i];
            if (string.IsNullOrEmpty(e.AbilityName) || e.AbilitySlot <= 0) continue;
            e.Unlocked = abilityLevel >= i;
            if (e.researchRequired == 0) e.researchRequired = i;
            int key = (int)e.AbilitySlot - 1;
            if (!bySlot.ContainsKey(key)) order.Add(key);
            if (!bySlot.ContainsKey(key) || e.Unlocked) bySlot[key] = e;
        }
        return order.Select(k => bySlot[k]).ToList();
    }
}
