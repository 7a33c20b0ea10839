namespace Kethrune.Player;

/// <summary>Whether the player's event record is active: ">", "=", ">=" ask for it with a target of at least 1, "<", "<=" for its absence with a target below 1.</summary>
public sealed class EventRequirement : Requirement
{
    private EventRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var record = P?.Events.GetValueOrDefault(r.CounterName ?? "");
        bool active = JsonValues.Text(record?.GetValueOrDefault("status")) == "active";
        return Rule(r, active);
    }

    internal static bool Rule(Requirement r, bool active) => r.CheckType switch
    {
        CHECK_TYPE_GE or CHECK_TYPE_EQ or CHECK_TYPE_GTE => active && r.Value >= 1,
        CHECK_TYPE_LE or CHECK_TYPE_LTE => !active && r.Value < 1,
        _ => false,
    };
}
