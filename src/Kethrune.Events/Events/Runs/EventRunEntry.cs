using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Events.Runs;

/// <summary>
/// Entering an event's map: the map is chosen from the event's mission, its whole entry cost is paid or nothing is
/// (a short one offers the purchase of what is missing, and a purchase retries the entry, which then pays once),
/// and the map opens behind the doors. The server charges the same cost again from its own content when it starts
/// the run, and a refused start gives the device's charge back.
/// </summary>
public static class EventRunEntry
{
    public const string Section = "EventRuns";

    public enum Outcome { Started, Resumed, Short, NoMap, Busy, CommanderDown }

    /// <summary>The map of a mission that holds exactly one map, else null.</summary>
    public static string? OnlyMap(GameContext game, string? mission)
    {
        if (string.IsNullOrEmpty(mission) || game.Player is not { } player) return null;
        var maps = player.GetMapsForMission(mission);
        return maps.Count == 1 ? maps[0] : null;
    }

    /// <summary>The first map of a mission, or null.</summary>
    public static string? FirstMap(GameContext game, string? mission) =>
        string.IsNullOrEmpty(mission) || game.Player is not { } player ? null : player.GetMapsForMission(mission).FirstOrDefault();

    /// <summary>
    /// Whether a run of the mission may start now: no map in progress, or one of another mission whose type is
    /// "classic" (it is set aside for the event's run). A run of the mission itself is resumed instead.
    /// </summary>
    public static bool MayStart(GameContext game, string mission, out bool resume)
    {
        resume = false;
        var current = game.Player?.CurrentMap;
        if (current == null) return true;
        if (current.MissionName == mission)
        {
            resume = true;
            return false;
        }
        return current.MapType == MapTemplateFacts.CLASSIC;
    }

    /// <summary>What is missing of the entry cost: the first short resource and how much of it (whole units), or null.</summary>
    public static (string Resource, int Missing)? Shortfall(Player.Player player, MapRules rules)
    {
        foreach (var (resource, value) in rules.Consumes)
        {
            double held = player.GetResourceValue(resource, true);
            if (held < value) return (resource, Math.Max(1, (int)Math.Ceiling(value - held)));
        }
        return null;
    }

    /// <summary>
    /// Enters the map: resumes the run of it in progress, or pays its whole cost and opens it. A short cost opens the
    /// purchase with <paramref name="oorTarget"/> told "OnOORSuccess" or "OnOORFail"; nothing is taken then.
    /// </summary>
    public static Outcome Enter(GameContext game, string mission, string? map, GameObject? oorTarget, Action? beforeScene = null, double retryGems = 0)
    {
        var player = game.Player;
        if (player == null || map == null || MapRules.Of(game.EntityTemplates, map) is not { } rules)
        {
            GameLog.warn("No single map of " + mission + " to enter", Section);
            return Outcome.NoMap;
        }
        if (!MayStart(game, mission, out bool resume))
        {
            if (!resume) return Outcome.Busy;
            if (Dungeon.Hud.CommanderDown.IsDown(game.Deck))
            {
                Dungeon.Hud.CommanderDown.Ask(() => Enter(game, mission, map, oorTarget, beforeScene, retryGems), null);
                return Outcome.CommanderDown;
            }
            game.CrossSceneState.ScenarioRequested = null;
            beforeScene?.Invoke();
            Doors.CloseThen(() => game.SceneManager?.showMapScene());
            return Outcome.Resumed;
        }
        // Another attempt at a rampage costs its gems with the key, paid and given back together.
        if (retryGems > 0) rules.Consumes.Add((Content.ResourceComponent.RESOURCE_GEMS, retryGems));
        if (Shortfall(player, rules) is { } short_)
        {
            var popup = OutOfResourcePopupBehavior.Open(short_.Resource, short_.Missing, "");
            if (popup != null && oorTarget != null)
            {
                popup.OnCloseTarget = oorTarget;
                popup.OnClosePurchaseSuccessfulMessageName = "OnOORSuccess";
                popup.OnClosePurchaseDidNothingMessageName = "OnOORFail";
            }
            return Outcome.Short;
        }
        // A regenerating key spent from full starts its clock now.
        var full = rules.Consumes.Where(c => AtRegenCap(game, player, c.Resource)).Select(c => c.Resource).ToList();
        if (!DungeonDetailsPopup.ChargeEntry(player, rules)) return Outcome.Short;
        foreach (var resource in full) player.Tickers[resource] = Player.Player.Now;
        game.CrossSceneState.ScenarioRequested = map;
        GameLog.info("Entering " + map + " of " + mission, Section);
        beforeScene?.Invoke();
        Doors.CloseThen(() => game.SceneManager?.showMapScene());
        return Outcome.Started;
    }

    private static bool AtRegenCap(GameContext game, Player.Player player, string resource)
    {
        var rc = game.EntityTemplates?.getEntityTemplateByName(resource, true)?.GetComponent<Content.ResourceComponent>();
        if (rc is not { Regen: true }) return false;
        int cap = player.GetMaxValue(rc);
        return cap > 0 && Math.Truncate(player.GetResourceValue(resource)) >= cap;
    }
}
