using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>Whether a run belongs to an event that has ended, so that the board leaves it instead of walking on.</summary>
public static class EndedEventRun
{
    /// <summary>
    /// True when the run's event mission is one whose event has run out: a mission, resistance or rampage event
    /// linking it, or a bounty event listing it, past its end; or an event linking it whose record the player no
    /// longer holds. Events without a template are passed over.
    /// </summary>
    public static bool IsOver(IReadOnlyDictionary<string, Dictionary<string, object?>?> records, string? mission, string? missionType,
        Func<string, IEventTemplate?> eventOf, Func<string, double?> endOf, long now)
    {
        if (missionType != "event" || string.IsNullOrEmpty(mission)) return false;
        foreach (var (id, record) in records)
        {
            if (eventOf(id) is not { } ev) continue;
            bool ended = endOf(id) is { } end && end < now;
            if (record != null && ended && ev.EventType is "mission" or "resistance" or "rampage" && ev.LinkedMission == mission) return true;
            if (record != null && ended && (ev.EventType == "bounty" || ev.EventSubType == "bounties") && ev.IsEventMission(mission)) return true;
            if (ev.LinkedMission == mission && (record == null || record.Count == 0)) return true;
        }
        return false;
    }
}
