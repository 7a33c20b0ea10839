using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;

namespace Kethrune.Events;

/// <summary>
/// The running events that get a button, their names and the packages behind them: the same for every screen that
/// shows event buttons (the town, the world map).
/// </summary>
public static class EventPackages
{
    /// <summary>Whether the player's record of the event says it is over; the status is compared as text.</summary>
    public static bool IsOver(Player.Player player, string eventId) =>
        Player.JsonValues.Text(player.Events.GetValueOrDefault(eventId)?.GetValueOrDefault("status")) == "over";

    /// <summary>The active events, in their order, that are not over.</summary>
    public static List<string> Running(Player.Player? player) =>
        player == null ? new List<string>() : player.GetActiveEvents().Where(id => !IsOver(player, id)).ToList();

    /// <summary>The running events into <paramref name="list"/> (emptied first), for a caller that asks every second.</summary>
    public static void Running(Player.Player? player, List<string> list)
    {
        list.Clear();
        if (player == null) return;
        player.GetActiveEvents(list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (IsOver(player, list[i])) list.RemoveAt(i);
    }

    /// <summary>An event's name in the "Events" sheet is keyed by its text prefix, the template id unless it names another.</summary>
    public static string NameKey(GameContext game, string eventId) => Of(game, eventId)?.LocPrefix ?? eventId;

    public static EventsComponent? Of(GameContext game, string? eventId) =>
        string.IsNullOrEmpty(eventId) ? null : game.EntityTemplates?.getEntityTemplateByName(eventId, true)?.GetComponent<EventsComponent>();

    /// <summary>
    /// Prepares the packages one event needs: "Town" packages go into <paramref name="townBundles"/> under the event,
    /// the others become its promotional package across scenes. Returns those to load, the promotional one first;
    /// an event naming two promotional packages keeps the later one.
    /// </summary>
    public static List<CompositeBundle> Request(GameContext game, string eventId, Dictionary<string, Dictionary<string, CompositeBundle>> townBundles)
    {
        var wanted = new List<CompositeBundle>();
        var bundles = Of(game, eventId)?.GetBundlesRequired();
        if (bundles == null || bundles.Count == 0) return wanted;
        var cross = game.CrossSceneState;
        var mine = new Dictionary<string, CompositeBundle>(StringComparer.Ordinal);
        townBundles[eventId] = mine;
        foreach (var (key, name) in bundles)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (name.Contains("Town", StringComparison.Ordinal)) mine[key] = new CompositeBundle(name);
            else
            {
                cross.BundleToEventMap[name] = eventId;
                cross.EventPromoBundles[eventId] = new CompositeBundle(name);
            }
        }
        if (cross.EventPromoBundles.TryGetValue(eventId, out var promo)) wanted.Add(promo);
        wanted.AddRange(mine.Values);
        return wanted;
    }

    /// <summary>Whether the event's promotional package has arrived, which its button waits for.</summary>
    public static bool PromoLoaded(GameContext game, string eventId) =>
        game.CrossSceneState.EventPromoBundles.TryGetValue(eventId, out var promo) && promo.Loaded;

    /// <summary>Gives back every promotional package and every package of <paramref name="townBundles"/>.</summary>
    public static void EjectAll(GameContext game, Dictionary<string, Dictionary<string, CompositeBundle>> townBundles)
    {
        foreach (var bundle in game.CrossSceneState.EventPromoBundles.Values) bundle.Eject();
        foreach (var map in townBundles.Values)
            foreach (var bundle in map.Values) bundle.Eject();
    }
}
