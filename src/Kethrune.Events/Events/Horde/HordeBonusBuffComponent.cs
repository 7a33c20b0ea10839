using Kethrune.Rules;
using Kethrune.Content;

namespace Kethrune.Events.Horde;

/// <summary>
/// A horde bonus: what it costs in premium gems at a rest area and what it does to the squad or the enemy wave
/// while it is in force.
/// </summary>
public sealed class HordeBonusBuffComponent : BaseComponent
{
    public const string CURRENCY_MULTIPLIER = "WispCount";
    public const string INITIATIVE_ATTRIBUTE = "initiative";
    public const string DEBUFF_ENEMY = "debuff";

    public int GemCost;
    public string? BuffIcon;
    public string? TargetAttribute;
    public string? Target;
    public string? Type;
    public string? TargetSelection;
    public string? ValueType;
    public int Value;

    public static readonly ComponentKind Kind = ComponentKind.For("HordeBonusBuff", static () => new HordeBonusBuffComponent())
        .Int("GemCost", c => c.GemCost, (c, v) => c.GemCost = v)
        .Int("Value", c => c.Value, (c, v) => c.Value = v)
        .Text("BuffIcon", c => c.BuffIcon, (c, v) => c.BuffIcon = v)
        .Text("TargetAttribute", c => c.TargetAttribute, (c, v) => c.TargetAttribute = v)
        .Text("Target", c => c.Target, (c, v) => c.Target = v)
        .Text("Type", c => c.Type, (c, v) => c.Type = v)
        .Text("TargetSelection", c => c.TargetSelection, (c, v) => c.TargetSelection = v)
        .Text("ValueType", c => c.ValueType, (c, v) => c.ValueType = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        GemCost = 0;
        Value = 0;
        if (componentData == null) return;
        FillMembers(this, entityName, componentData);
        GemCost = Short(entityName, componentData, "GemCost");
        Value = Short(entityName, componentData, "Value");
    }

    // Both numbers are whole and 16-bit; anything else makes the template unusable rather than a wrong price.
    private static int Short(string entityName, Dictionary<string, object?> data, string key)
    {
        if (!data.TryGetValue(key, out var v) || v == null) return 0;
        if (ShortNumber.TryRead(v, out var n)) return n;
        throw new ComponentDataException(entityName + ": \"" + key + "\" is not a 16-bit whole number");
    }

    /// <summary>The bonus as the battle reads it.</summary>
    public HordeBonus ToBattleBonus() => new() { TargetAttribute = TargetAttribute, ValueType = ValueType, Value = Value };
}
