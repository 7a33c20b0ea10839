using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// Requirement lists of the content read against a stored player: a resource requirement against the wallet, any
/// other against the counters. A list that is missing holds.
/// </summary>
public static class ServerRequirements
{
    /// <summary>
    /// The resource requirements of a "Consumes" list, one line a resource in first-seen order: a resource named twice
    /// is checked and charged for its whole amount, so a wallet short of the sum pays nothing.
    /// </summary>
    public static List<(string Resource, double Value)> CostOf(JsonArray? consumes)
    {
        var list = new List<(string Resource, double Value)>();
        foreach (var r in (consumes ?? []).OfType<JsonObject>())
        {
            if ((string?)r["Type"] != "ResourceRequirement" || (string?)r["CounterName"] is not { Length: > 0 } name
                || BatchArgs.Number(r, "Value") is not double v || !(v > 0))
                continue;
            int at = list.FindIndex(c => c.Resource == name);
            if (at >= 0) list[at] = (name, list[at].Value + v);
            else list.Add((name, v));
        }
        return list;
    }

    public static bool AllPass(JsonObject player, JsonNode? needs)
    {
        if (needs is not JsonArray list)
            return true;
        var wallet = PlayerStore.Section(player, "wallet");
        var counters = PlayerStore.Section(player, "counters");
        return list.All(n => n is JsonObject req && Passes(BatchArgs.Text(req, "Type") == "ResourceRequirement" ? wallet : counters, req));
    }

    /// <summary>One requirement against a section of named numbers; ">=" when the check type is missing.</summary>
    public static bool Passes(JsonObject values, JsonObject requirement)
    {
        if (BatchArgs.Text(requirement, "CounterName") is not string name || BatchArgs.Number(requirement, "Value") is not double value)
            return false;
        double held = PlayerStore.Number(values, name);
        return BatchArgs.Text(requirement, "CheckType") switch
        {
            ">" => held > value,
            "<" => held < value,
            "<=" => held <= value,
            "==" or "=" => held == value,
            _ => held >= value,
        };
    }
}
