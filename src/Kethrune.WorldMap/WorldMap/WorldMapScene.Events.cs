using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.WorldMap;

public sealed partial class WorldMapScene
{
    // A compact column under the HUD's bar, at the right edge, so it covers as little of the board as it can.
    public const float EventButtonTop = 148f, EventButtonStep = 56f, EventButtonWidth = 180f, EventButtonHeight = 48f;

    /// <summary>One button per running event, in order; each shows once its event's promotional package is in.</summary>
    public readonly List<GameButton> EventButtons = new();
    public readonly List<string> EventButtonIds = new();
    public readonly Dictionary<string, Dictionary<string, CompositeBundle>> EventTownBundles = new(StringComparer.Ordinal);
    /// <summary>The package of each event's linked mission, by the event's generic key when it has one, else its id.</summary>
    public readonly Dictionary<string, CompositeBundle> EventMapBundles = new(StringComparer.Ordinal);
    public int eventBundleLoadCount, eventBundlesLoaded, eventMapBundleLoadCount, eventMapBundlesLoaded;
    /// <summary>The board asked for its missions while event packages were still arriving.</summary>
    public bool RequestedNodes;
    private float m_nextEventRefresh;

    public bool AllEventBundlesLoaded => eventBundlesLoaded >= eventBundleLoadCount && eventMapBundlesLoaded >= eventMapBundleLoadCount;

    /// <summary>The running events' buttons, down the right side, and the packages the map waits for before it opens.</summary>
    private void LoadEventButtons(global::Kethrune.Player.Player? player)
    {
        var toLoad = new List<CompositeBundle>();
        var maps = new List<CompositeBundle>();
        foreach (var id in EventPackages.Running(player)) AddEventButton(id, toLoad, maps);
        eventBundleLoadCount = toLoad.Count;
        eventMapBundleLoadCount = maps.Count;
        foreach (var b in toLoad) b.Load(onEventPromoLoaded);
        foreach (var b in maps) b.Load(onEventMapLoaded);
    }

    // One event's button, its name and time left on it, with the packages it waits for.
    private void AddEventButton(string id, List<CompositeBundle> toLoad, List<CompositeBundle> maps)
    {
        var ev = EventPackages.Of(m_game, id);
        if (ev == null) return;
        // Each event's button is its own slot of the column, from just under the HUD's bar down.
        float y = GameConstants.DESIGN_HEIGHT / 2f - EventButtonTop - EventButtons.Count * EventButtonStep;
        var button = UIFactory.Button(gameObject, "EventButton" + EventButtons.Count, new Vector3(GameConstants.DESIGN_WIDTH / 2f - 12 - EventButtonWidth / 2, y, -300),
            EventButtonWidth, EventButtonHeight, "button_gold", gameObject, nameof(OnEventClicked), "", 18);
        button.PastSelfAsArg = true;
        UIFactory.SetText(UIFactory.LabelOf(button.gameObject), QZ.Loc(EventPackages.NameKey(m_game, id), "Events"));
        Kethrune.Events.Screens.EventsButton.For(m_game, button.gameObject, id);
        button.gameObject.SetActive(false);
        EventButtons.Add(button);
        EventButtonIds.Add(id);
        toLoad.AddRange(EventPackages.Request(m_game, id, EventTownBundles));
        // A linked mission without a package of its own has nothing to wait for.
        string? linked = ev.LinkedMission;
        if (MissionOf(m_game, linked)?.BundleName is { Length: > 0 } missionBundle)
        {
            string key = ev.IsGeneric && !string.IsNullOrEmpty(ev.EventGenericKey) ? ev.EventGenericKey! : id;
            if (EventMapBundles.ContainsKey(key)) return;
            var bundle = new CompositeBundle(missionBundle);
            EventMapBundles[key] = bundle;
            maps.Add(bundle);
        }
    }

    public void onEventPromoLoaded(CompositeBundle bundle)
    {
        if (!IsAlive)
        {
            bundle.Eject();
            return;
        }
        eventBundlesLoaded++;
        RefreshEventButtons();
        if (eventBundlesLoaded >= eventBundleLoadCount) HideLoadingScreenIfEverythingLoaded();
    }

    public void onEventMapLoaded(CompositeBundle bundle)
    {
        if (!IsAlive)
        {
            bundle.Eject();
            return;
        }
        eventMapBundlesLoaded++;
        HideLoadingScreenIfEverythingLoaded();
    }

    /// <summary>
    /// A button shows while its event runs and its promotional package is in. Events may share one package, so each
    /// button asks for its own event's package rather than for the event a package name was last recorded for.
    /// </summary>
    public void RefreshEventButtons()
    {
        // Asked every second: the running events go into a kept list, and the rest is made only for an event joined.
        var running = m_running;
        EventPackages.Running(m_game.Player, running);
        int joined = 0;
        for (int r = 0; r < running.Count; r++)
            if (!EventButtonIds.Contains(running[r])) joined++;
        if (joined > 0)
        {
            // A package loading at once calls back here: this pass keeps its own copy.
            running = new List<string>(running);
            // An event joined while the map shows (a new run, say) gets its button too.
            var toLoad = new List<CompositeBundle>();
            var maps = new List<CompositeBundle>();
            foreach (var id in running)
                if (!EventButtonIds.Contains(id)) AddEventButton(id, toLoad, maps);
            eventBundleLoadCount += toLoad.Count;
            eventMapBundleLoadCount += maps.Count;
            foreach (var b in toLoad) b.Load(onEventPromoLoaded);
            foreach (var b in maps) b.Load(onEventMapLoaded);
        }
        for (int i = 0; i < EventButtons.Count; i++)
            if (EventButtons[i].IsAlive)
            {
                EventButtons[i].gameObject.SetActive(running.Contains(EventButtonIds[i]) && EventPackages.PromoLoaded(m_game, EventButtonIds[i]));
                EventButtons[i].gameObject.GetComponent<Kethrune.Events.Screens.EventsButton>()?.UpdateTimeLeft();
            }
        // Its mission's flag, open to the player now, stands on the board at once.
        if (joined > 0 && MissionsPlaced) LoadMissions();
    }

    private readonly List<string> m_running = new();

    private void UpdateEventButtons()
    {
        if (Engine.Time.time < m_nextEventRefresh) return;
        m_nextEventRefresh = Engine.Time.time + 1f;
        RefreshEventButtons();
    }

    /// <summary>An event button leads to its event's mission: the first tap centres the board on it, the next opens it.</summary>
    public void OnEventClicked(GameButton button)
    {
        if (PopupOpen) return;
        int i = EventButtons.IndexOf(button);
        var ev = i >= 0 ? EventPackages.Of(m_game, EventButtonIds[i]) : null;
        if (ev == null) return;
        string id = EventButtonIds[i];
        if (ev.EventSubType == EventsComponent.GUILD_ASSAULT)
        {
            OpenGuildEvent(id);
            return;
        }
        // A horde event's page fights its run from here.
        var navigation = m_game.Get<INavigation>();
        if (ev.EventType == EventsComponent.HORDE_EVENT && navigation.IsRouted(ScreenNames.HordeInfoPopup)
            && navigation.Open(ScreenNames.HordeInfoPopup, new HordeInfoRequest(id, true))) return;
        string? mission = ev.LinkedMission;
        MissionToOpen = mission;
        m_game.Get<IAnalytics>().Count("Event." + ev.EventType + ".ButtonMap.Tap", mission);
        if (string.IsNullOrEmpty(mission))
        {
            OpenEventScreen(id);
            return;
        }
        var flag = Gameboard?.Find(mission);
        if (IsMissionOpen && CurrentlySelectedMission != null && CurrentlySelectedMission != flag)
        {
            UnselectMission();
            MissionInfoBox?.gameObject.Destroy();
            MissionInfoBox = null;
        }
        if (ev.EventType == EventsComponent.GUILD_EVENT && m_game.Player?.Guild == null)
        {
            OpenGuildEvent(id);
            return;
        }
        // A mission with no flag on the board (not open to this player yet) has only its event's screen to show.
        if (flag == null || !flag.ActiveInHierarchy)
        {
            OpenEventScreen(id);
            return;
        }
        // Centred the way the check measures it (the flag-centring move sits 54 units off that), so the next tap opens it.
        if (IsCameraMoreOrLessCentered(flag)) OnMissionClickedAction(mission, flag);
        else CenterCameraBetween(flag, flag);
    }

    public const string EVENTS_POPUP = ScreenNames.EventsTabPopup;

    /// <summary>A guild event's tab in the guild hall; without a guild, the event alone with the way to find one.</summary>
    private void OpenGuildEvent(string id)
    {
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(ScreenNames.GuildHall) && navigation.Open(ScreenNames.GuildHall, ScreenNames.GuildEventsTab)) return;
        TownElementsBehavior.ComingSoon(TownElementsBehavior.GUILDS + ":" + id);
    }

    private void OpenEventScreen(string id)
    {
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(EVENTS_POPUP) && navigation.Open(EVENTS_POPUP, new EventScreenRequest(id, true))) return;
        TownElementsBehavior.ComingSoon(EVENTS_POPUP + ":" + id);
    }

    private void EjectEventPackages()
    {
        EventPackages.EjectAll(m_game, EventTownBundles);
        foreach (var bundle in EventMapBundles.Values) bundle.Eject();
    }
}
