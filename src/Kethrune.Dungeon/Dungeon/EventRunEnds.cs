using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>
/// The report of an event's run, opened by name over the world map once the run's own end is done: a bounty hunt's
/// and a generic event map's. A map of no running event, or an event whose report is not in this build, opens nothing.
/// </summary>
public static class EventRunEnds
{
    /// <summary>The running event whose missions hold the mission: its template id and events component.</summary>
    public static (string Id, IEventTemplate Event)? EventOf(GameContext game, string? missionName)
    {
        if (string.IsNullOrEmpty(missionName) || game.Player is not { } player) return null;
        foreach (var id in player.GetActiveEvents())
            if (game.EntityTemplates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t) is { } ev && ev.IsEventMission(missionName))
                return (id, ev);
        return null;
    }

    /// <summary>The report's screen for an event kind: the bounty's own, the generic one for mission, rampage, resistance and guild maps.</summary>
    public static string? ScreenFor(string? eventType) => eventType switch
    {
        "bounty" => ScreenNames.BountyEndSequence,
        "mission" or "rampage" or "resistance" or "guild" => ScreenNames.GenericEventEndSequence,
        _ => null,
    };

    /// <summary>Opens the report of the run of <paramref name="mapName"/> when it was an event's; true when one opened.</summary>
    public static bool Open(GameContext game, string mapName, string? missionName, bool lost)
    {
        if (EventOf(game, missionName) is not { } found || ScreenFor(found.Event.EventType) is not { } screen) return false;
        var navigation = game.Get<INavigation>();
        if (!navigation.IsRouted(screen)) return false;
        GameLog.info("The " + found.Id + " run of " + mapName + " ends on its report", "Dungeon");
        return navigation.Open(screen, new EventRunEndRequest(mapName, found.Id, lost));
    }
}
