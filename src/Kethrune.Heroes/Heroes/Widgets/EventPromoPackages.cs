using Kethrune.Content.Delivery;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The promotional packages of the running events, kept across scenes under each event's id: the squad scenes badge
/// the events' heroes from them.
/// </summary>
public static class EventPromoPackages
{
    /// <summary>
    /// Each running event (not over) puts its packages, those of the town aside, under its id, a later one replacing
    /// an earlier.
    /// </summary>
    public static void Request(GameContext game)
    {
        var player = game.Player;
        if (player == null || !player.HasActiveEvents) return;
        var cross = game.CrossSceneState;
        foreach (var id in player.GetActiveEvents())
        {
            if (JsonValues.Text(player.Events.GetValueOrDefault(id)?.GetValueOrDefault("status")) == "over") continue;
            if (game.EntityTemplates?.getEntityTemplateByName(id, true) is not { } template
                || PlayerServices.EventTemplateOf(template)?.BundlesRequired is not { } bundles) continue;
            foreach (var name in bundles.Values)
            {
                if (string.IsNullOrEmpty(name) || name.Contains("Town", StringComparison.Ordinal)) continue;
                cross.BundleToEventMap[name] = id;
                // A package loaded before stays: a new wrapper would load it a second time.
                if (!(cross.EventPromoBundles.TryGetValue(id, out var held) && held.bundleName == name))
                    cross.EventPromoBundles[id] = new CompositeBundle(name);
            }
        }
    }

    /// <summary>The packages held, one an event: what <see cref="LoadAll"/> loads.</summary>
    public static int Held(GameContext game) => game.CrossSceneState.EventPromoBundles.Count;

    /// <summary>Loads every package held; <paramref name="onLoaded"/> follows each load, at once for one already in.</summary>
    public static void LoadAll(GameContext game, Action onLoaded)
    {
        foreach (var bundle in game.CrossSceneState.EventPromoBundles.Values.ToList())
            bundle.Load(_ => onLoaded());
    }
}
