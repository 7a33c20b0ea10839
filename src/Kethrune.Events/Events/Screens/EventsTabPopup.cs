using System.Globalization;
using System.Numerics;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// One event's screen: its interior (time left, the player's total, the next threshold prize and the keys) and,
/// when the event has a first board, the board as the server last ranked it. At most one is open.
/// </summary>
public sealed class EventsTabPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventsTabPopup(GameContext game) => m_game = game;

    public const string NAME = Kethrune.Contracts.ScreenNames.EventsTabPopup;
    public const string Sheet = "Events";

    /// <summary>The host's open event screen, if any.</summary>
    public static EventsTabPopup? Of(GameContext game) => Held(game).Instance is { IsAlive: true } p ? p : null;

    // Per host: two games in one process each have their own screen.
    private sealed class HostState { public EventsTabPopup? Instance; }
    private static HostState Held(GameContext game) => game.State<HostState>();

    /// <summary>The titles of the event's tab and the board's tab, in the player's language.</summary>
    public string EVENT = "", LEADERBOARD = "", LEADERBOARD2 = "";

    public TabbedPopup? Tabs;
    public EventsComponent? Event;
    public string EventId = "";
    public GeneralEventInterior? EventTab;
    public EventLeaderboardInterior? LeaderboardTab, Leaderboard2Tab;
    public bool onWorldmap;
    public Dictionary<string, CompositeBundle>? EventBundles;

    public override string PopupName => NAME;

    /// <summary>The route's opener: the request is the event's template id, or the id with the world-map flag.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        string? id = request switch
        {
            string text => text,
            Kethrune.Contracts.EventScreenRequest r => r.EventId,
            _ => null,
        };
        var ev = EventPackages.Of(game, id);
        if (ev == null)
        {
            GameLog.error("EventsTabPopup: no event named " + (id ?? "(none)"), EventsManager.Section);
            return false;
        }
        var popup = Open(game, ev, request is Kethrune.Contracts.EventScreenRequest { OnWorldMap: true }, null);
        if (request is Kethrune.Contracts.EventScreenRequest { Tab: Kethrune.Contracts.ScreenNames.EventsLeaderboardTab }) popup.Tabs?.OnTabClicked(popup.LEADERBOARD);
        return true;
    }

    public static EventsTabPopup Open(GameContext game, EventsComponent ev, bool onWorldmap, Dictionary<string, CompositeBundle>? bundles)
    {
        CheckInstance(game);
        var root = ObjectTemplates.Instantiate(WidgetLayouts.TabbedPopupLayout, null)!;
        root.Name = NAME;
        var popup = root.AddComponent(new EventsTabPopup(game));
        popup.Tabs = root.GetComponentInChildren<TabbedPopup>();
        if (popup.Tabs != null) popup.Tabs.Owner = popup;
        popup.Event = ev;
        popup.EventId = ev.GetEntityTemplateId() ?? "";
        popup.onWorldmap = onWorldmap;
        popup.EventBundles = bundles;
        Held(game).Instance = popup;
        PopupManager.Instance.OpenPopup(popup);
        popup.Setup();
        return popup;
    }

    public static void CheckInstance(GameContext game)
    {
        if (Of(game) is not { } open) return;
        open.CleanUp();
        PopupManager.Instance.ClosePopup(open);
        Held(game).Instance = null;
    }

    public void Setup()
    {
        if (Event == null || Tabs == null) return;
        EVENT = Loc(EventPackages.NameKey(m_game, EventId));
        LEADERBOARD = Loc("events_leaderboard_tab");
        var pages = new List<(string, GameObject)>();
        var interior = gameObject.AddChild("EventInterior");
        // An arena event has a page of its own kind.
        EventTab = Event.EventType == EventsComponent.PVP_EVENT ? interior.AddComponent(new PvpEventInterior(m_game)) : interior.AddComponent(new GeneralEventInterior(m_game));
        EventTab.Build(this);
        pages.Add((EVENT, interior));
        if (!string.IsNullOrEmpty(Event.Leaderboard1))
        {
            var board = gameObject.AddChild("LeaderboardInterior");
            LeaderboardTab = board.AddComponent(new EventLeaderboardInterior(m_game));
            LeaderboardTab.Build(this);
            pages.Add((LEADERBOARD, board));
        }
        // An event of two boards shows its second beside the first, each by its own name.
        if (Event.EventPopupType == EventsComponent.POPUP_TYPE_2XLEADERBOARD && !string.IsNullOrEmpty(Event.Leaderboard1) && !string.IsNullOrEmpty(Event.Leaderboard2))
        {
            LEADERBOARD = EventsPopup.BoardName(Event.Leaderboard1, "events_leaderboard_tab");
            LEADERBOARD2 = EventsPopup.BoardName(Event.Leaderboard2, "events_leaderboard2_tab");
            pages[^1] = (LEADERBOARD, pages[^1].Item2);
            var second = gameObject.AddChild("Leaderboard2Interior");
            Leaderboard2Tab = second.AddComponent(new EventLeaderboardInterior(m_game));
            Leaderboard2Tab.Owner = this;
            Leaderboard2Tab.Build(Event, 2);
            pages.Add((LEADERBOARD2, second));
        }
        Tabs.SelectedTab = EVENT;
        Tabs.RenderTabs(pages);
        Tabs.SelectTab(EVENT);
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>A text of the "Events" sheet.</summary>
    public static string Loc(string key) => QZ.Loc(key, Sheet);

    /// <summary>Sets an event's own text: its prefix, "_" and the suffix.</summary>
    public void SetEventLoc(GameTextMesh? mesh, string suffix) => SetEventLoc(mesh, suffix, null);

    /// <summary>
    /// Sets an event's own text; an event whose sheet lacks it shows the common <paramref name="fallbackKey"/>, or
    /// nothing, never the key.
    /// </summary>
    public void SetEventLoc(GameTextMesh? mesh, string suffix, string? fallbackKey)
    {
        if (mesh == null) return;
        string key = (Event?.LocPrefix ?? EventId) + "_" + suffix;
        UIFactory.SetText(mesh, QZ.HasKey(key, Sheet) ? Loc(key).ApplyMacros() ?? "" : fallbackKey != null ? Loc(fallbackKey).ApplyMacros() ?? "" : "");
    }

    public void SetTabText(string tab, string label) => Tabs?.SetTabText(tab, label);

    public override void Close()
    {
        CleanUp();
        base.Close();
    }

    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        if (Held(m_game).Instance == this) Held(m_game).Instance = null;
        base.CleanUp();
    }

    public void OnCloseClicked() => Close();

    internal static string Number(double value) => value.ToString("N0", LocalFormat.Current);

    internal static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, float width, bool bold = false, Color? color = null, int lines = 1)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, (size + 12) * lines, lines, bold: bold);
        if (color is { } c) t.color = c;
        return t;
    }
}
