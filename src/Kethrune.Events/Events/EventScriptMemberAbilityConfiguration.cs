/*
 * Reads one combat-start effect out of loosely typed template data. fromConfig starts from a
 * default object and overwrites a field only when its key holds a plain value, so absent keys keep
 * null, 0 or false. A plain value of the wrong type throws, which stops the load of the script
 * that holds it.
 */
using Kethrune.Content;

namespace Kethrune.Events;

/// <summary>One combat-start effect of a script member: an ability to cast, or an amount on a statistic.</summary>
public sealed class EventScriptMemberAbilityConfiguration
{
    public string? Name;
    public string? Type;
    public string? ModType;
    public double Amount;
    public string? TargetStat;
    public bool CanStack;
    public string? AbilityToUse;

    /// <summary>Plain values by exact key; lists, objects and nulls are skipped, a value of the wrong kind fails.</summary>
    public static EventScriptMemberAbilityConfiguration fromConfig(Dictionary<string, object?> config)
    {
        var c = new EventScriptMemberAbilityConfiguration();
        c.Name = TextField(config, "Name", c.Name);
        c.Type = TextField(config, "Type", c.Type);
        c.ModType = TextField(config, "ModType", c.ModType);
        c.TargetStat = TextField(config, "TargetStat", c.TargetStat);
        c.AbilityToUse = TextField(config, "AbilityToUse", c.AbilityToUse);
        // Numeric text is not parsed here: "5" counts as plain and then throws, while null or a
        // list leaves the amount at 0.
        if (config.TryGetValue("Amount", out var amount) && IsPlain(amount))
            c.Amount = amount switch
            {
                double d => d,
                int i => i,
                long l => l,
                float f => f,
                _ => throw new ComponentDataException("combat-start \"Amount\" is not a number"),
            };
        if (config.TryGetValue("CanStack", out var stack) && IsPlain(stack))
            c.CanStack = stack is bool b ? b : throw new ComponentDataException("combat-start \"CanStack\" is not a boolean");
        return c;
    }

    /// <summary>
    /// Decides between skipping and failing: what is not listed here is ignored, what is listed
    /// must then match the field's type.
    /// </summary>
    private static bool IsPlain(object? v) => v is string or bool or double or int or long or float;

    private static string? TextField(Dictionary<string, object?> config, string key, string? current)
    {
        if (!config.TryGetValue(key, out var v) || !IsPlain(v)) return current;
        // A number or boolean under a text key throws and is not converted to text.
        return v as string ?? throw new ComponentDataException("combat-start \"" + key + "\" is not a text");
    }
}
