/*
 * Turns a stored card and its template into the figures and abilities a fight reads. The
 * constructor resolves the template's statistics, the card's saved data and its level first, since
 * ReadAbilities and ReadGear depend on them. Gear and relics add up in _gearFlat; a stat is worked
 * out on first read from base, maximum, growth, training and that sum, then kept in _stats.
 * WearRelics empties that cache, so relics may be put on after stats were read.
 */
using System.Text.Json.Nodes;

namespace Kethrune.Rules;

/// <summary>
/// A card from its stored record, as a fight reads it: its template's statistics grown to the card's level on the
/// growth curve, with the card's evolution increases, attribute training, worn gear and the guild's relics.
/// </summary>
public sealed class RecordBattleUnit : IBattleUnit
{
    private readonly BattleContentRules _rules;
    private readonly JsonObject _s;
    private readonly JsonObject _data;
    private readonly int _level, _maxLevel;
    private double[]? _mitigation, _luck;

    public RecordBattleUnit(BattleContentRules rules, JsonObject card)
    {
        _rules = rules;
        TemplateId = (string?)card["template_name"];
        EntityId = (string?)card["id"];
        // An absent component becomes an empty object, so later reads take their fallbacks and
        // HasStats is false.
        _s = rules.Component(TemplateId, "Statistics") ?? new JsonObject();
        _data = card["persistentData"] as JsonObject ?? new JsonObject();
        var (max, bonus) = rules.Levels(TemplateId);
        _maxLevel = max;
        Level = Int(_data["LevelUp"]?["currentLevel"]) ?? 1;
        // Growth, targets and stat values use the level with the template's bonus, while Level
        // shows the card's own: 20 with a bonus of 5 works out as 25.
        _level = Level + bonus;
        HasStats = _s.Count > 0;
        var action = rules.Component(TemplateId, "Action") ?? new JsonObject();
        Abilities = ReadAbilities(action);
        string? basic = (action["BasicAttack"] as JsonObject)?["AbilityName"] is JsonValue b && b.TryGetValue(out string? bn) ? bn : null;
        BasicAttackAbility = new AbilityInstanceConfiguration { AbilityName = basic };
        ReadGear();
    }

    /// <summary>
    /// Flat gear sums by attribute name; items add up, so +10 and +15 Attack give 25. Lookups pass
    /// through BattleStats.Attribute, so keys must be in the form it returns.
    /// </summary>
    private readonly Dictionary<string, double> _gearFlat = new(StringComparer.Ordinal);

    /// <summary>The gear the card wears, in its container's slot order: what the battle casts at its start.</summary>
    public List<BattleGearItem> Gear { get; } = new();

    // The stored slots as the device resolves them: a template id, or a procedural item's record whose own buffs count.
    private void ReadGear()
    {
        var stored = _data["GearContainer"]?["Slots"] as JsonObject;
        if (stored is null) return;
        // Walks the template's slots rather than the stored ones, which fixes the order of Gear
        // and ignores a stored slot the template does not name.
        foreach (var name in _rules.GearSlots(TemplateId))
        {
            switch (stored[name])
            {
                case JsonValue v when v.TryGetValue(out string? id) && id.Length > 0:
                    if (_rules.Gear(id, "Gear") is not var (flat, item)) break;
                    foreach (var (stat, amount) in flat) _gearFlat[stat] = _gearFlat.GetValueOrDefault(stat) + amount;
                    Gear.Add(item);
                    break;
                case JsonObject o when (string?)o["resource"] is { Length: > 0 } resource && _rules.Gear(resource, "ProceduralGear") is var (_, proc):
                    // A procedural item's amounts come from its own record, either under "data" or
                    // in the object itself; the flat buffs the rules return are discarded.
                    var record = o["data"] as JsonObject ?? o;
                    // Only flat buffs on a known attribute count, each rounded half to even before
                    // it is added: 2.5 gives 2 and 3.5 gives 4.
                    foreach (var b in (record["ProceduralGear"]?["StaticBuffs"] as JsonArray)?.OfType<JsonObject>() ?? [])
                        if (BattleUnitFormulas.IsGearFlat((string?)b["Type"], (string?)b["ModType"]) && BattleStats.Attribute((string?)b["TargetStat"]) is { Length: > 0 } stat)
                            _gearFlat[stat] = _gearFlat.GetValueOrDefault(stat)
                                              + (int)Math.Clamp(Math.Round(RecordValues.Number(b, "Amount") ?? 0, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
                    Gear.Add(proc);
                    break;
            }
        }
    }

    /// <summary>The guild's relics in their slots: the device counts them among every own hero's gear.</summary>
    public List<BattleGearItem> Relics { get; } = new();

    /// <summary>
    /// Adds on top of what is worn, so a second call with the same relics counts them twice.
    /// </summary>
    public void WearRelics(IEnumerable<string> relics)
    {
        foreach (var relic in relics)
        {
            if (_rules.Gear(relic, "Gear") is not var (flat, item)) continue;
            foreach (var (stat, amount) in flat) _gearFlat[stat] = _gearFlat.GetValueOrDefault(stat) + amount;
            Relics.Add(item);
        }
        // Stats read before this call were cached without the relics and must be worked out again.
        _stats.Clear();
    }

    public string? TemplateId { get; }
    public string? EntityId { get; }
    public int Level { get; }
    public bool HasStats { get; }
    public int StoredHp => Int(Section("statistics")?["currentHp"]) ?? 0;
    public int DamageTaken => Int(Section("statistics")?["damageTaken"]) ?? 0;

    private JsonObject? Section(string key) => _data[key] as JsonObject;
    private string? Text(string key) => _s[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    private double Num(string key, double fallback = 0) => RecordValues.Number(_s[key]) ?? fallback;
    /// <summary>
    /// Null marks a missing or non-numeric value, which lets BaseAndMax use the base as maximum
    /// only when none is given.
    /// </summary>
    private int? OptInt(string key) => RecordValues.Number(_s[key]) is double d ? (int)Math.Round(d, MidpointRounding.ToEven) : null;

    // A card made here for the battle (a guest's) holds its numbers as ints, a stored one as parsed JSON: both read alike.
    private static int? Int(JsonNode? n) => RecordValues.Number(n) is double d ? (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : null;

    public bool IsCommander => _s["IsCommander"] is JsonValue v && v.TryGetValue(out bool b) && b;
    public string? Affinity => Text("Affinity");
    public string? RarityAbbrev => Text("RarityAbbrev");
    public double BaseCrit => Num("BaseCrit");
    public double MaxCaptureHealth => Num("MaxCaptureHealth");
    public double MaxCaptureChance => Num("MaxCaptureChance");
    public string ClassType => Text("ClassType") ?? Text("HeroClass") ?? "";
    public int Version => OptInt("Version") ?? 0;
    public double DiminishingReturnsScale => Num("DiminishingReturnsScale", 5000);
    public double verMitIgnore => Num("verMitIgnore");

    public int CurrentMaxHitpoints => CurrentStatValue(BattleStats.MaxHp);
    public int CurrentAttack => CurrentStatValue(BattleStats.Attack);
    public int CurrentDefense => CurrentStatValue(BattleStats.Defense);
    public int CurrentMagic => CurrentStatValue(BattleStats.Magic);
    public int CurrentMagicDefense => CurrentStatValue(BattleStats.MagicDefense);
    public int CurrentLuck => CurrentStatValue(BattleStats.Luck);

    /// <summary>
    /// Null for a name outside the six grown attributes, which makes the stat 0. Without a maximum
    /// the base serves as both ends, so a base of 40 gives 40 and 40.
    /// </summary>
    private (int Base, int Max, string Increase)? BaseAndMax(string stat)
    {
        (string b, string m, string inc) = stat switch
        {
            BattleStats.MaxHp => (_s.ContainsKey("BaseMaxHitpoints") ? "BaseMaxHitpoints" : "BaseHitpoints", "MaxMaxHitpoints", "maxMaxHitpointsIncrease"),
            BattleStats.Attack => ("BaseAttack", "MaxAttack", "maxAttackIncrease"),
            BattleStats.Defense => ("BaseDefense", "MaxDefense", "maxDefenseIncrease"),
            BattleStats.Magic => ("BaseMagic", "MaxMagic", "maxMagicIncrease"),
            BattleStats.MagicDefense => ("BaseMagicDefense", "MaxMagicDefense", "maxMagicDefenseIncrease"),
            BattleStats.Luck => ("BaseLuck", "MaxLuck", "maxLuckIncrease"),
            _ => ("", "", ""),
        };
        if (b.Length == 0) return null;
        int bv = OptInt(b) ?? 0;
        return (bv, OptInt(m) ?? bv, inc);
    }

    private double GrowthModifier => _rules.Growth(Text("GrowthType")) is { } curve
        ? BattleUnitFormulas.GrowthModifier(curve, _level, _maxLevel, IsCommander, _rules.CalcStatsAtLevel100) ?? 0 : 0;

    // A card's statistics do not change while it fights (its gear and relics are put on first): each is worked out once.
    private readonly Dictionary<string, int> _stats = new(StringComparer.Ordinal);

    public int CurrentStatValue(string stat)
    {
        // Cached under the name as passed, before it is normalised, so two spellings of one
        // attribute hold separate entries with equal values.
        if (_stats.TryGetValue(stat, out int known)) return known;
        return _stats[stat] = WorkOutStat(stat);
    }

    private int WorkOutStat(string stat)
    {
        stat = BattleStats.Attribute(stat);
        if (BaseAndMax(stat) is not var (b, m, inc)) return 0;
        return BattleUnitFormulas.StatValue(b, m, Int(Section("statistics")?[inc]) ?? 0, GrowthModifier, _level, _maxLevel, IsCommander,
            _rules.CalcStatsAtLevel100, TrainingModifier(), ApplyGearRelevantBuffs(stat));
    }

    /// <summary>
    /// The level passed on is 0 without a training section, but 1 when the section exists and lacks
    /// the figure.
    /// </summary>
    private float TrainingModifier() =>
        BattleUnitFormulas.TrainingModifier(Section("training") is { } t ? Int(t["AttributeLevel"]) ?? 1 : 0);

    // The worn gear's flat buffs, with the guild's relics where a fight counts them.
    public double ApplyGearRelevantBuffs(string stat) => _gearFlat.GetValueOrDefault(BattleStats.Attribute(stat));

    /// <summary>
    /// Reads the template alone: neither level nor gear changes it, and an unknown or null type
    /// gives 0.
    /// </summary>
    public int GetBaseResistance(string? damageType) =>
        damageType is not null && RecordValues.Number(_s["Resistances"]?["Base"]?[damageType]) is double d ? (int)Math.Round(d, MidpointRounding.ToEven) : 0;

    private double PowerTarget => _rules.Target("Power", _level) ?? BattleUnitFormulas.DefaultPowerTarget;

    /// <summary>
    /// Built on first read and handed out as the same array each time, so a caller must not change
    /// it. It rests on level and template only, so WearRelics need not clear it.
    /// </summary>
    public double[] MitigationTargets => _mitigation ??= BattleUnitFormulas.MitigationTable(PowerTarget, Num("mitigationFactor", 1));
    public double[] LuckTargets => _luck ??= BattleUnitFormulas.LuckTable(PowerTarget, Num("luckFactor", 3));

    public int TargetPhysicalDefense => Target(BattleStats.Defense, "TargetPhysicalDefense", CurrentDefense);
    public int TargetMagicalDefense => Target(BattleStats.MagicDefense, "TargetMagicalDefense", CurrentMagicDefense);
    public int TargetLuck => Target(BattleStats.Luck, "TargetLuck", CurrentLuck);

    /// <summary>
    /// The curve is chosen by stat name and template Version and read at the level with bonus; the
    /// formula also gets the template's own target, 0 when absent, and the unit's current stat.
    /// </summary>
    private int Target(string name, string templateKey, int own) =>
        BattleUnitFormulas.Target(_rules.Target(BattleUnitFormulas.TargetCurveName(name, Version), _level), OptInt(templateKey) ?? 0, own);

    public List<AbilityInstanceConfiguration> Abilities { get; }
    public AbilityInstanceConfiguration? BasicAttackAbility { get; }

    // The level script as stored: every entry keeps its place, a locked one without a name.
    private List<AbilityInstanceConfiguration> ReadAbilities(JsonObject action)
    {
        // No training section means ability level 0, a section without the figure means 1.
        int level = Section("training") is { } t ? Int(t["AbilityLevel"]) ?? 1 : 0;
        if (action["AbilityLevels"] is not JsonObject levels) return [];
        var script = new List<AbilityInstanceConfiguration>(levels.Count);
        foreach (var (_, value) in levels)
        {
            var e = new AbilityInstanceConfiguration();
            script.Add(e);
            // The blank entry is already in the list, so skipping here keeps the positions of
            // those after it.
            if (value is not JsonObject keys || keys.ContainsKey("locked")) continue;
            e.AbilitySlot = 1;
            foreach (var (k, v) in keys)
            {
                if (k == "priority") e.AbilityPriority = RecordValues.Number(v) ?? 0;
                else if (k is "1" or "2" or "3" or "4")
                {
                    // The key's digit is the slot, so "3" gives 3; with several such keys the last
                    // one read sets both slot and name.
                    e.AbilitySlot = k[0] - '0';
                    e.AbilityName = v is JsonValue nv && nv.TryGetValue(out string? n) ? n : null;
                }
            }
        }
        return BattleUnitFormulas.UnlockedAbilities(script, level);
    }
}
