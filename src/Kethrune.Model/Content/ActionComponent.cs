/*
 * Turns a hero's "Abilities", "BasicAttack" and "AbilityLevels" content into ability entries. The
 * member table is empty, so InitializeComponent reads everything itself and CopyFrom must carry
 * every field. GetAbilitiesFromScript later matches the level script against the entity's stored
 * training level.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Rules;

namespace Kethrune.Content;

/// <summary>A hero's abilities: the ability list, the per-level unlock script and the basic attack.</summary>
public sealed class ActionComponent : BaseComponent
{
    public AbilityInstanceConfiguration[] Abilities = Array.Empty<AbilityInstanceConfiguration>();
    /// <summary>
    /// One entry per level key, in the order the content lists them. A "locked" key ends its level
    /// with a null name and slot 0.
    /// </summary>
    public List<AbilityInstanceConfiguration> AbilityLevelUpScript = new();
    /// <summary>
    /// After InitializeComponent this is set even without "BasicAttack" data; then only its
    /// AbilityName is null.
    /// </summary>
    public AbilityInstanceConfiguration? BasicAttack;

    public static readonly ComponentKind Kind = ComponentKind.For("Action", static () => new ActionComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        var d = componentData ?? new Dictionary<string, object?>();
        var abilities = new List<AbilityInstanceConfiguration>();
        if (d.GetSubtree("Abilities") is { } map)
            foreach (var (name, value) in map)
                abilities.Add(new AbilityInstanceConfiguration
                {
                    AbilityName = name,
                    AbilityPriority = (value as Dictionary<string, object?>).SafeGetDouble("priority", 1),
                });
        Abilities = abilities.ToArray();

        BasicAttack = new AbilityInstanceConfiguration { AbilityName = d.GetSubtree("BasicAttack")?.GetValueOrDefault("AbilityName") as string };

        AbilityLevelUpScript = new List<AbilityInstanceConfiguration>();
        if (d.GetSubtree("AbilityLevels") is not { } levels) return;
        foreach (var (levelKey, value) in levels)
        {
            if (!double.TryParse(levelKey, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new ComponentDataException("Template " + entityName + ": ability level \"" + EntityBuilder.Printable(levelKey) + "\" is not a number");
            var entry = new AbilityInstanceConfiguration();
            int slot = 1;
            string? name = null;
            if (value is Dictionary<string, object?> keys)
            {
                foreach (var (k, v) in keys)
                {
                    if (k == "locked")
                    {
                        entry.AbilityName = null;
                        entry.AbilitySlot = 0;
                        break;
                    }
                    if (k == "priority") entry.AbilityPriority = keys.SafeGetDouble("priority", 0);
                    else if (k is "1" or "2" or "3" or "4")
                    {
                        slot = k[0] - '0';
                        name = v as string;
                    }
                    entry.AbilityName = name;
                    entry.AbilitySlot = slot;
                }
            }
            AbilityLevelUpScript.Add(entry);
        }
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (ActionComponent)source;
        Abilities = s.Abilities.Select(a => a.Clone()).ToArray();
        AbilityLevelUpScript = s.AbilityLevelUpScript.Select(a => a.Clone()).ToList();
        BasicAttack = s.BasicAttack?.Clone();
    }

    /// <summary>Each slot's highest unlocked entry, or its first entry while none is unlocked, in slot order of appearance.</summary>
    public List<AbilityInstanceConfiguration> GetAbilitiesFromScript() =>
        BattleUnitFormulas.UnlockedAbilities(AbilityLevelUpScript, EntityData()?.Training?.AbilityLevel ?? 0);

    /// <summary>
    /// Locked levels do not count: {"1": "Slash"} followed by {"locked": true} gives 1.
    /// </summary>
    public int GetMaxAbilityLevels() => AbilityLevelUpScript.Count(e => !string.IsNullOrEmpty(e.AbilityName) && e.AbilitySlot > 0);

    public bool hasAbility(string name) => true;

    public override void Describe() => GameLog.debug("Ability Component");
}
