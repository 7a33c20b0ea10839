namespace Kethrune.Player;

/// <summary>Whether an active event's generic key is the counter name, by the event rule.</summary>
public sealed class GenericEventRequirement : Requirement
{
    private GenericEventRequirement() { }

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData)
    {
        var p = P;
        bool active = p != null && p.GetGenericEvent(r.CounterName ?? "") != null;
        return EventRequirement.Rule(r, active);
    }
}
