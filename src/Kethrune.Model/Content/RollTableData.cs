using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>
/// What opening a resource grants, as content writes it: a table type and its grant objects. The player model
/// turns the grants into live grants when it opens the table.
/// </summary>
public sealed class RollTableData
{
    public const string DETERMINISTIC = "Deterministic";

    public string? Type;
    public List<Dictionary<string, object?>> Contents = new();

    public static RollTableData loadFromData(Dictionary<string, object?> data)
    {
        var table = new RollTableData { Type = data.SafeGetString("Type", null) };
        if (data.TryGetValue("Contents", out var contents) && contents is List<object?> list)
            foreach (var g in list)
                if (g is Dictionary<string, object?> grant) table.Contents.Add(grant);
        return table;
    }

    /// <summary>A grant's field, at its top level or inside its "Params".</summary>
    public static object? GrantField(Dictionary<string, object?> grant, string key)
    {
        if (grant.TryGetValue(key, out var v)) return v;
        return grant.GetSubtree("Params")?.GetValueOrDefault(key);
    }

    /// <summary>The first "heal" grant's quantity, else the first "revive" grant's refill amount, else 0.</summary>
    public double GetValue()
    {
        foreach (var g in Contents)
        {
            var action = GrantField(g, "CardStatAction") as string;
            if (action == "heal") return ToDouble(GrantField(g, "Quantity"));
            if (action == "revive") return ToDouble(GrantField(g, "RefillAmount"));
        }
        return 0;
    }

    private static double ToDouble(object? v) => v switch { int i => i, long l => l, double d => d, _ => 0 };

    public RollTableData Clone() => new() { Type = Type, Contents = Contents.Select(TemplateMerge.DeepCopyObject).ToList() };
}
