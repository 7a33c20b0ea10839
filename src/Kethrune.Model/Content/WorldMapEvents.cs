using Kethrune.Shell;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>Finds the event a mission is linked to: its template by id, else the last active event with that generic key.</summary>
public static class WorldMapEvents
{
    public static IEventTemplate? Resolve(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        var templates = ModelServices.Current.EntityTemplates;
        if (templates?.getEntityTemplateByName(link, true) is { } t && PlayerServices.EventTemplateOf(t) is { } direct) return direct;
        IEventTemplate? found = null;
        foreach (var id in GameState.Player?.GetActiveEvents() ?? new List<string>())
            if (templates?.getEntityTemplateByName(id, true) is { } e && PlayerServices.EventTemplateOf(e) is { } ev && ev.EventGenericKey == link)
                found = ev;
        return found;
    }

    /// <summary>Events whose mission the map does not open by itself on arrival.</summary>
    public static bool KeepsMissionClosed(IEventTemplate? ev) =>
        ev != null && (ev.EventType is "rampage" or "horde" or "bounty" or "pvp" || ev.EventSubType is "bounties" or "portal");
}
