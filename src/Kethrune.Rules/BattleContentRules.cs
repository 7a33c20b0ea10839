/*
 * Turns the JSON components served by IBattleContent into typed values for the fight. The
 * constructor reads the tuning and the growth, target and resistance curves up front; every other
 * lookup goes to the content later. Abilities and gear are parsed on first request, under one
 * lock, and then kept, including the finding that a template has none, so a later change in the
 * content does not show in them. Event, GearSlots and Levels read the content again on each call.
 * Ability builds a new object per call, while Growth and Gear hand out the stored ones, which
 * callers must leave unchanged.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Kethrune.Rules;

/// <summary>
/// What the battle rules read of the content, taken once from its templates: the master tuning, every ability, the
/// growth and target curves, the resistance curves, gear and the heroes' levelling maxima.
/// </summary>
public class BattleContentRules
{
    public const string MasterTuning = "e_master_tuning";

    private readonly IBattleContent _content;
    /// <summary>
    /// Per template, the members to set and their boxed values, ready to replay onto a new ability;
    /// a null list records that the template has no ability.
    /// </summary>
    private readonly Dictionary<string, List<(MemberInfo Member, object Value)>?> _abilities = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>?> _debuffs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<int, int>> _growth = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<int, int>> _targets = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the ability, debuff and gear caches, which fill during use. The growth and target
    /// tables need no lock, because only the constructor writes them.
    /// </summary>
    private readonly Lock _gate = new();

    public BattleTuning Tuning { get; }
    public bool CalcStatsAtLevel100 { get; }
    public IResistanceCurves? Resistance { get; }

    public BattleContentRules(IBattleContent content)
    {
        _content = content;
        // Without a tuning record an empty object stands in, so construction still succeeds and
        // each figure falls back to 0.
        var t = content.Component(MasterTuning, "MasterTuning")?["Tuning"] as JsonObject ?? new JsonObject();
        double D(string key) => RecordValues.Number(t, key) ?? 0;
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        int I(string key) => (int)Math.Round(D(key), MidpointRounding.ToEven);
        Tuning = new BattleTuning
        {
            GlobalCriticalModifier = D("critMod"), GlobalVarianceMin = D("varDmgMin"), GlobalVarianceMax = D("varDmgMax"),
            InitialRoundMana = I("initialRoundMana"), ManaPerTurn = I("manaPerTurn"), BaseInitiative = I("baseInitiative"),
            InitiativeRandomFactor = D("initiativeRandomFactor"), TargetLuckValue = D("targetLuckValue"), MinLuckValue = D("minLuckValue"),
            MaxLuckValue = D("maxLuckValue"), TargetLuckVariance = D("targetLuckVariance"), TargetPhysicalMitigationValue = D("targetPMitValue"),
            MinimumPhysicalMitigationValue = D("minPMitValue"), MaximumPhysicalMitigationValue = D("maxPMitValue"),
            TargetPhysicalMitigationVariance = D("targetPMitVariance"), TargetMagicMitigationValue = D("targetMMitValue"),
            MinimumMagicMitigationValue = D("minMMitValue"), MaximumMagicMitigationValue = D("maxMMitValue"),
            TargetMagicMitigationVariance = D("targetMMitVariance"), DiminishingReturnsScale = D("diminishingReturnsScale"),
            RaidBuffResistance = D("raidBuffResistance"),
        };
        ManaCapacity = I("manaCapacity");
        // Entries that are not objects are skipped, and a row lacking "atk" or "def" gets 0 for
        // that side.
        if (t["positionModifiers"] is JsonObject rows)
            foreach (var (row, value) in rows)
                if (value is JsonObject m)
                    Tuning.GlobalRowModifiers[row] = new RowPositionDamageModifier(row, RecordValues.Number(m, "atk") ?? 0, RecordValues.Number(m, "def") ?? 0);
        // False only when the record holds an explicit boolean false; a missing key or a value of
        // another type, such as the number 0, counts as true.
        CalcStatsAtLevel100 = t["calcStatsAtLevel100"] is not JsonValue c || !c.TryGetValue(out bool at100) || at100;

        // Each cell stands alone: a row without "Slow" still feeds the other three curves, and a
        // level that appears twice keeps its last value. Names are stored in lower case because
        // Growth lowers the name it is asked for.
        foreach (var row in Rows("e_master_growth", "GrowthCurve"))
            foreach (var name in new[] { "Fast", "Slow", "Normal", "Commander" })
                if (RecordValues.Int(row, "Level") is int level && RecordValues.Int(row, name) is int v)
                    Curve(_growth, name.ToLowerInvariant())[level] = v;
        // Unlike the growth curves, these keep their spelling, so Target finds "Luck" but not
        // "luck".
        foreach (var row in Rows("e_master_targets", "TargetCurve"))
            foreach (var name in new[] { "Defense", "MagicDefense", "Luck", "Power" })
                if (RecordValues.Int(row, "Level") is int level && RecordValues.Int(row, name) is int v)
                    Curve(_targets, name)[level] = v;
        if (content.Component(IResistanceCurves.MASTER_RESISTANCE_CURVE_NAME, "ResistanceCurve") is { } curves)
            Resistance = new Curves(curves);
    }

    public int ManaCapacity { get; }

    /// <summary>A template's component as the content resolves it (shared: read it, never change it); null when absent.</summary>
    public JsonObject? Component(string? template, string kind) => _content.Component(template, kind);

    /// <summary>
    /// A missing component, or "CurveData" that is not an array, yields no rows, and entries that
    /// are not objects are dropped, so the constructor's loops need no checks of their own.
    /// </summary>
    private IEnumerable<JsonObject> Rows(string template, string kind) =>
        (_content.Component(template, kind)?["CurveData"] as JsonArray)?.OfType<JsonObject>() ?? [];

    /// <summary>
    /// Creates the table on first use. A curve without one readable cell therefore never gets an
    /// entry, and Growth returns null for it.
    /// </summary>
    private static Dictionary<int, int> Curve(Dictionary<string, Dictionary<int, int>> all, string name) =>
        all.TryGetValue(name, out var c) ? c : all[name] = new Dictionary<int, int>();

    public Dictionary<int, int>? Growth(string? name) => name is null ? null : _growth.GetValueOrDefault(name.ToLowerInvariant());

    /// <summary>A target curve's value at a level; past the table's end its last row holds.</summary>
    public double? Target(string name, int level)
    {
        return BattleUnitFormulas.TargetAt(_targets.GetValueOrDefault(name), level);
    }

    /// <summary>A fresh ability of a template (battles change their abilities' chains), or null.</summary>
    public AbilityComponent? Ability(string templateId)
    {
        List<(MemberInfo Member, object Value)>? members;
        lock (_gate)
        {
            // TryGetValue also succeeds on a stored null, so a template without an ability is
            // looked up in the content only once.
            if (!_abilities.TryGetValue(templateId, out members))
                _abilities[templateId] = members = ReadAbility(templateId);
        }
        if (members is null) return null;
        var a = new AbilityComponent { TemplateId = templateId };
        // The boxed values are strings, ints, doubles and bools, which cannot change, so the new
        // abilities can share them.
        foreach (var (member, value) in members)
        {
            // The cast holds because ReadAbility lists only fields and writable properties.
            if (member is FieldInfo f) f.SetValue(a, value);
            else ((PropertyInfo)member).SetValue(a, value);
        }
        List<string>? debuffs;
        lock (_gate)
        {
            // Read apart from the other members because ReadAbility passes over arrays. A null
            // entry becomes an empty string, so positions in the list are kept.
            if (!_debuffs.TryGetValue(templateId, out debuffs))
                _debuffs[templateId] = debuffs = (_content.Component(templateId, "Ability")?["DebuffTargets"] as JsonArray)?.Select(d => d?.ToString() ?? "").ToList();
        }
        // Copied for each ability, so a change to one ability's list cannot reach the cached list
        // or another ability.
        if (debuffs is not null) a.DebuffTargets = [.. debuffs];
        return a;
    }

    /// <summary>
    /// Matches the component's keys by exact name to public members of AbilityComponent and
    /// converts each value to the member's type. Keys without a match are ignored, and a member
    /// whose value cannot be converted keeps its default.
    /// </summary>
    private List<(MemberInfo, object)>? ReadAbility(string templateId)
    {
        if (_content.Component(templateId, "Ability") is not { } component) return null;
        var list = new List<(MemberInfo, object)>();
        foreach (var (key, node) in component)
        {
            if (node is not JsonValue v) continue;
            var member = typeof(AbilityComponent).GetMember(key, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault();
            Type? type = member switch { FieldInfo f when !f.IsInitOnly => f.FieldType, PropertyInfo p when p.CanWrite => p.PropertyType, _ => null };
            // The template id comes from the caller of Ability, so one written in the content is
            // not allowed to replace it.
            if (type is null || key == nameof(AbilityComponent.TemplateId)) continue;
            // The member's type decides the conversion, not the JSON's: a number meant for a
            // string member becomes its text, while text meant for an int member is dropped. Ints
            // round halves to even and are held within the int range. Members of other types are
            // left alone.
            object? value = type == typeof(string) ? v.ToString()
                : type == typeof(int) ? (v.TryGetValue(out double d) ? (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue) : null)
                : type == typeof(double) ? (v.TryGetValue(out double dd) ? dd : null)
                : type == typeof(bool) ? (v.TryGetValue(out bool b) ? b : null)
                : null;
            if (value is not null) list.Add((member!, value));
        }
        return list;
    }

    private readonly Dictionary<string, (Dictionary<string, double> Flat, BattleGearItem Item)?> _gear = new(StringComparer.Ordinal);

    /// <summary>
    /// A gear template's flat stat buffs and its combat-start abilities, read once and shared by every hero wearing it
    /// (as the device shares one component per template); null when the template is not gear of that kind.
    /// </summary>
    public (Dictionary<string, double> Flat, BattleGearItem Item)? Gear(string? template, string kind)
    {
        if (template is null) return null;
        lock (_gate)
        {
            // The kind is part of the key because the same template read as another kind gives a
            // different result.
            string key = kind + ":" + template;
            if (_gear.TryGetValue(key, out var known)) return known;
            (Dictionary<string, double>, BattleGearItem)? read = null;
            if (_content.Component(template, kind) is { } component)
            {
                var flat = new Dictionary<string, double>(StringComparer.Ordinal);
                var item = new BattleGearItem { TemplateId = template };
                // Amounts for the same attribute add up: flat entries of 10 and 5 give 15. The sum
                // is kept under the name BattleStats.Attribute returns, so differently written
                // stats that map to one attribute are merged.
                foreach (var b in (component["Buffs"]?["Static"] as JsonArray)?.OfType<JsonObject>() ?? [])
                    if (BattleUnitFormulas.IsGearFlat((string?)b["Type"], (string?)b["ModType"]) && (string?)b["TargetStat"] is { } stat)
                        flat[BattleStats.Attribute(stat)] = flat.GetValueOrDefault(BattleStats.Attribute(stat)) + (RecordValues.Number(b, "Amount") ?? 0);
                // BattleEngine.ApplyGearBuffs recognises a squad relic it has already cast by
                // object reference. Keeping these objects in the cache gives each wearer the same
                // ones; building them per call would defeat that check.
                foreach (var c in (component["Buffs"]?["CombatStart"] as JsonArray)?.OfType<JsonObject>() ?? [])
                    item.CombatStartAbilities.Add(new GearCombatAbility { AbilityToUse = (string?)c["AbilityToUse"], TargettingOverride = (string?)c["TargettingOverride"] });
                read = (flat, item);
            }
            _gear[key] = read;
            return read;
        }
    }

    /// <summary>
    /// An event as a fight reads it, with the player's <paramref name="status"/> in it from the player's own record: its
    /// type, its missions and the combat-start buffs of its script. Null when the content has no such event.
    /// </summary>
    public BattleEventInfo? Event(string eventId, string? status)
    {
        if (_content.Component(eventId, "Events") is not { } events) return null;
        var info = new BattleEventInfo { TemplateId = eventId, Status = status, EventType = (string?)events["eventType"] };
        if ((string?)events["linkedMission"] is { Length: > 0 } linked) info.MissionNames.Add(linked);
        // Entries that are not text are dropped.
        foreach (var m in (events["missionList"] as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue(out string? t) ? t : null).OfType<string>() ?? [])
            info.MissionNames.Add(m);
        // Without a script the event still counts: GetEventScriptBuffs then returns an empty list
        // for it and does not fall back to the mission's buffs.
        if (_content.Component((string?)events["eventScript"], "EventScript") is { } script) info.BuffScript = BattleBuffScript.FromRecord(Plain(script));
        return info;
    }

    /// <summary>The gear slots of a hero template, in its order; none when it has no gear container.</summary>
    public IReadOnlyList<string> GearSlots(string? template) =>
        (_content.Component(template, "GearContainer")?["Slots"] as JsonObject)?.Select(p => p.Key).ToList() ?? [];

    /// <summary>The highest level of a hero template ("LevelUp" "MaxLevel"), and its battle level bonus.</summary>
    public (int MaxLevel, int LevelBonus) Levels(string? template)
    {
        var c = _content.Component(template, "LevelUp");
        return c is null ? (0, 0) : (RecordValues.Int(c, "MaxLevel") ?? 0, RecordValues.Int(c, "LevelBonus") ?? 0);
    }

    private sealed class Curves : IResistanceCurves
    {
        private readonly Dictionary<string, (float[] X, float[] Y)> _curves = new(StringComparer.Ordinal);

        public Curves(JsonObject component)
        {
            // A curve is kept only when X and Y are both non-empty, all numbers and equally long.
            // Otherwise it is left out whole, and its resistance reads as 0.
            foreach (var (name, value) in component)
                if (value?["CurveData"] is JsonObject data && Floats(data["X"]) is { } x && Floats(data["Y"]) is { } y && x.Length == y.Length && x.Length > 0)
                    _curves[name] = (x, y);
        }

        private static float[]? Floats(JsonNode? node) => node is JsonArray a && a.All(n => n is JsonValue v && v.TryGetValue(out double _))
            ? a.Select(n => (float)n!.GetValue<double>()).ToArray() : null;

        /// <summary>
        /// Interpolates linearly between the two points around the value, taking X as ascending,
        /// and holds the end values outside the range. With X 0, 10, 20 and Y 0, 0.5, 0.6, a value
        /// of 15 gives 0.5 + 5 * 0.1 / 10 = 0.55.
        /// </summary>
        public float CalculateResistance(float value, string scaleName)
        {
            if (scaleName == "Ignore" || !_curves.TryGetValue(scaleName, out var c)) return 0;
            var (x, y) = c;
            int last = x.Length - 1;
            if (value >= x[last]) return y[last];
            if (value <= x[0]) return y[0];
            // The two checks above keep the search in bounds: the value lies below the last X, so
            // the loop stops, and above the first, so i is at least 1 and i - 1 is valid.
            int i = 0;
            while (x[i] < value) i++;
            if (x[i] == value) return y[i];
            return y[i - 1] + (value - x[i - 1]) * (y[i] - y[i - 1]) / (x[i] - x[i - 1]);
        }
    }

    /// <summary>A JSON object as the game's parser gives it: whole numbers as long, others as double.</summary>
    public static Dictionary<string, object?> Plain(JsonObject o)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in o) d[k] = Plain(v);
        return d;
    }

    /// <summary>
    /// The order of the cases matters: long is tried before the general number case, so large whole
    /// numbers do not lose digits through double. A number written 5.0 is not read as long but
    /// still ends as the long 5, while 2.5 stays a double.
    /// </summary>
    private static object? Plain(JsonNode? n) => n switch
    {
        null => null,
        JsonObject o => Plain(o),
        JsonArray a => a.Select(Plain).ToList(),
        JsonValue v when v.TryGetValue(out bool b) => b,
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v when v.TryGetValue(out long l) => l,
        // A number built in memory (an int, a float) is a number too, not its text.
        JsonValue v when RecordValues.Number(v) is double d => d == Math.Floor(d) && Math.Abs(d) < 1e15 ? (object)(long)d : d,
        _ => n.ToString(),
    };

}
