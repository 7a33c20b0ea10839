using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// One event on a page of its own, with the panel of its kind: the gear event's panel for an arena or resistance
/// event with gear on sale, the arena panel for the others, the general panel for any other kind. A horde event's
/// page is the horde's own.
/// </summary>
public sealed class EventsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventsPopup(GameContext game) => m_game = game;

    public const string NAME = "EventsPopup";
    /// <summary>The pack whose heroes a rampage collects.</summary>
    public const string RAMPAGE_PACK = "e_card_pack_expansion_rampage";
    public const float Width = 1040, Height = 640;
    private const string Section = EventsManager.Section;

    public string EventEntityID = "";
    public EventsComponent? EventObj;
    public string EventType = "";
    public bool OnWorldMap;
    public string CurrentTab = "info";
    public GameObject? EventInfoContent, GearEventInfoContent, PvPInfoContainer;
    public GameTextMesh? TitleText, TimeLeft, LowerDescriptionText, LeftAnnounceText, RightAnnounceText, ButtonText;
    public GameButton? GoButton, CollectionButton;
    /// <summary>The event's painted icon in the page's corner, when its art package has one.</summary>
    public SpriteRenderer? EventIcon;
    /// <summary>The one resource the event's only map takes to enter (its key), when it takes exactly one.</summary>
    public string? ItemRequirementEntityId;
    /// <summary>The last entry tried from this page.</summary>
    public Runs.EventRunEntry.Outcome? LastOutcome;
    public EventKeyDisplay? Keys;
    public GearEventInfoTab? GearTab;
    public GameObject? Tab1, Tab2, Tab3, LeaderboardInfoContent, Leaderboard2InfoContent;
    public EventLeaderboardInterior? Leaderboard, Leaderboard2;
    public PvPInfoTab? PvPTab;
    public GameObject? BountyInfoContainer;
    public BountyInfoTab? BountyTab;
    private float lastUpdate;

    public override string PopupName => NAME;

    /// <summary>The route's opener: the request is the event's id, or the id with the world-map flag.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        var (id, onMap) = request switch
        {
            string text => (text, false),
            EventScreenRequest r => (r.EventId, r.OnWorldMap),
            _ => ((string?)null, false),
        };
        return id != null && Open(game, new List<string> { id }, onMap) != null;
    }

    public static EventsPopup? Open(GameContext game, List<string> eventIds, bool onWorldMap = false)
    {
        string? id = eventIds.FirstOrDefault();
        var ev = EventPackages.Of(game, id);
        if (ev == null)
        {
            GameLog.error("[Events] EventsPopup: no event named " + (id ?? "(none)"), Section);
            return null;
        }
        if (ev.EventType == EventsComponent.HORDE_EVENT)
        {
            game.Get<INavigation>().Open(ScreenNames.HordeInfoPopup, new HordeInfoRequest(id!, onWorldMap));
            return null;
        }
        var (root, popup, _) = DialogFrame.Build(new EventsPopup(game), NAME, null, Width, Height, "");
        popup.EventEntityID = id!;
        popup.EventObj = ev;
        popup.EventType = ev.EventType ?? "";
        popup.OnWorldMap = onWorldMap;
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.populateEventData();
        popup.EventIcon = EventScreenKit.EventIcon(root, ev, new Vector3(-Width / 2 + 58, Height / 2 - 50, -4), 72);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>Which panel an event gets.</summary>
    public static string PanelOf(EventsComponent ev) => ev.EventType switch
    {
        EventsComponent.PVP_EVENT or EventsComponent.RESISTANCE_EVENT => ev.HasRelevantGear ? nameof(GearEventInfoContent) : nameof(PvPInfoContainer),
        EventsComponent.BOUNTY_EVENT => nameof(BountyInfoContainer),
        _ => nameof(EventInfoContent),
    };

    public void populateEventData()
    {
        var ev = EventObj!;
        UIFactory.SetText(TitleText, EventsTabPopup.Loc(EventPackages.NameKey(m_game, EventEntityID)));
        bool over = EventScreenKit.IsOver(m_game, EventEntityID);
        switch (PanelOf(ev))
        {
            case nameof(GearEventInfoContent):
                GearEventInfoContent = gameObject.AddChild(nameof(GearEventInfoContent));
                GearTab = GearEventInfoContent.AddComponent(new GearEventInfoTab(m_game));
                GearTab.ParentPopup = this;
                GearTab.Setup();
                if (over) { GearTab.AvailableContainer?.SetActive(false); GearTab.GoButton?.gameObject.SetActive(false); }
                break;
            case nameof(PvPInfoContainer):
                PvPInfoContainer = gameObject.AddChild(nameof(PvPInfoContainer));
                PvPTab = PvPInfoContainer.AddComponent(new PvPInfoTab(m_game));
                PvPTab.ParentPopup = this;
                PvPTab.Setup();
                if (over) { PvPTab.AvailableContainer?.SetActive(false); PvPTab.GoButton?.gameObject.SetActive(false); }
                break;
            case nameof(BountyInfoContainer):
                BuildBountyPanel();
                if (over) GoButton?.gameObject.SetActive(false);
                break;
            default:
                BuildGeneralPanel();
                if (over) GoButton?.gameObject.SetActive(false);
                break;
        }
        updateTimeLeft();
        // A leaderboard page type shows the info and the board as two tabs; once the event is over, the board alone.
        if (ev.EventPopupType is EventsComponent.POPUP_TYPE_LEADERBOARD or EventsComponent.POPUP_TYPE_2XLEADERBOARD && !string.IsNullOrEmpty(ev.Leaderboard1))
        {
            if (over)
            {
                UIFactory.SetText(TitleText, EventScreenKit.EventText(ev, EventEntityID, "_end_title", "events_end_title"));
                onLeaderboard1Clicked();
            }
            else
            {
                TitleText?.gameObject.SetActive(false);
                // An event with two boards has a tab for each, named after its board.
                bool two = HasSecondBoard;
                float x = two ? 280 : 140;
                Tab1 = EventScreenKit.Button(gameObject, "Tab1", new Vector3(-x, Height / 2 - 42, -3), 260, "button_gold", gameObject, nameof(onInfoTabClicked), EventsTabPopup.Loc(EventPackages.NameKey(m_game, EventEntityID)), 22).gameObject;
                Tab2 = EventScreenKit.Button(gameObject, "Tab2", new Vector3(two ? 0 : x, Height / 2 - 42, -3), 260, "button_blue", gameObject, nameof(onLeaderboard1Clicked), BoardName(ev.Leaderboard1, "events_leaderboard_tab"), 22).gameObject;
                if (two)
                    Tab3 = EventScreenKit.Button(gameObject, "Tab3", new Vector3(x, Height / 2 - 42, -3), 260, "button_blue", gameObject, nameof(onLeaderboard2Clicked), BoardName(ev.Leaderboard2, "events_leaderboard2_tab"), 22).gameObject;
            }
        }
    }

    /// <summary>A page of two boards: its kind says so and it names a second board.</summary>
    public bool HasSecondBoard => EventObj is { EventPopupType: EventsComponent.POPUP_TYPE_2XLEADERBOARD } ev && !string.IsNullOrEmpty(ev.Leaderboard2);

    /// <summary>A board's own name from the "Events" sheet, or the plain tab text when it has none.</summary>
    public static string BoardName(string? board, string fallback)
    {
        string key = (board ?? "") + "_leaderBoardName";
        return EventsTabPopup.Loc(board != null && QZ.HasKey(key, EventsTabPopup.Sheet) ? key : fallback);
    }

    /// <summary>The panel the event's kind shows on its info tab.</summary>
    private GameObject? InfoHolder => GearEventInfoContent ?? PvPInfoContainer ?? BountyInfoContainer ?? EventInfoContent;

    public void onInfoTabClicked()
    {
        CurrentTab = "info";
        LeaderboardInfoContent?.SetActive(false);
        Leaderboard2InfoContent?.SetActive(false);
        InfoHolder?.SetActive(true);
        GoButton?.gameObject.SetActive(!EventScreenKit.IsOver(m_game, EventEntityID));
        SetupTabs();
    }

    /// <summary>The event's first board, as the server ranks it; built on its first showing.</summary>
    public void onLeaderboard1Clicked()
    {
        CurrentTab = "leaderboard1";
        InfoHolder?.SetActive(false);
        GoButton?.gameObject.SetActive(false);
        Leaderboard2InfoContent?.SetActive(false);
        if (LeaderboardInfoContent == null) (LeaderboardInfoContent, Leaderboard) = BuildBoard(nameof(LeaderboardInfoContent), 1);
        LeaderboardInfoContent.SetActive(true);
        SetupTabs();
    }

    /// <summary>The event's second board, as the server ranks it; built on its first showing.</summary>
    public void onLeaderboard2Clicked()
    {
        if (!HasSecondBoard) return;
        CurrentTab = "leaderboard2";
        InfoHolder?.SetActive(false);
        GoButton?.gameObject.SetActive(false);
        LeaderboardInfoContent?.SetActive(false);
        if (Leaderboard2InfoContent == null) (Leaderboard2InfoContent, Leaderboard2) = BuildBoard(nameof(Leaderboard2InfoContent), 2);
        Leaderboard2InfoContent.SetActive(true);
        SetupTabs();
    }

    private (GameObject, EventLeaderboardInterior) BuildBoard(string name, int number)
    {
        var holder = gameObject.AddChild(name);
        holder.Transform.LocalPosition = new Vector3(0, -30, -2);
        var board = holder.AddComponent(new EventLeaderboardInterior(m_game));
        board.Build(EventObj, number);
        holder.SetLayerRecursively(gameObject.Layer);
        return (holder, board);
    }

    /// <summary>The chosen tab drawn gold, the other blue.</summary>
    public void SetupTabs()
    {
        void Paint(GameObject? tab, bool selected)
        {
            if (tab?.GetComponent<GameButton>() is not { } button) return;
            string sprite = selected ? "button_gold" : "button_blue";
            button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
            tab.GetComponent<SlicedSprite>()?.SetSprite(UIResources.Collection, sprite);
            button.UpdateSpriteIds();
        }
        Paint(Tab1, CurrentTab == "info");
        Paint(Tab2, CurrentTab == "leaderboard1");
        Paint(Tab3, CurrentTab == "leaderboard2");
    }

    /// <summary>The bounty's panel, with the page's go button under it (which sells a key when none is held).</summary>
    private void BuildBountyPanel()
    {
        BountyInfoContainer = gameObject.AddChild(nameof(BountyInfoContainer));
        BountyTab = BountyInfoContainer.AddComponent(new BountyInfoTab(m_game));
        BountyTab.ParentPopup = this;
        BountyTab.Setup();
        Keys = BountyTab.Keys;
        ItemRequirementEntityId = ConsumeRequirement();
        BuildGoButton();
    }

    private void BuildGeneralPanel()
    {
        var panel = EventInfoContent = gameObject.AddChild(nameof(EventInfoContent));
        var gold = EventScreenKit.Gold;
        EventScreenKit.Plate(panel, "PopupBackground", new Vector3(0, 20, 1), Width - 80, 420);
        LeftAnnounceText = EventScreenKit.Text(panel, "LeftAnnounceText", new Vector3(-240, 170, -1), 24, 420, EventScreenKit.EventText(EventObj, EventEntityID, "_left_announce", "events_left_announce"), bold: true, color: gold, lines: 2);
        RightAnnounceText = EventScreenKit.Text(panel, "RightAnnounceText", new Vector3(240, 170, -1), 24, 420, EventScreenKit.EventText(EventObj, EventEntityID, "_right_announce", "events_right_announce"), bold: true, color: gold, lines: 2);
        LowerDescriptionText = EventScreenKit.Text(panel, "LowerDescriptionText", new Vector3(0, 60, -1), 22, Width - 160, EventScreenKit.EventText(EventObj, EventEntityID, "_body", "events_interior_body"), lines: 3);
        EventScreenKit.Text(panel, "TimeLeftCaption", new Vector3(-240, -40, -1), 20, 300, EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventScreenKit.Text(panel, "TimeLeft", new Vector3(-240, -72, -1), 28, 300, bold: true, color: gold);
        if (!string.IsNullOrEmpty(EventObj?.EntryKey))
        {
            var keys = panel.AddChild("KeyDisplay");
            keys.Transform.LocalPosition = new Vector3(240, -55, -1);
            Keys = keys.AddComponent(new EventKeyDisplay(m_game));
            Keys.Build(EventObj!);
        }
        if (EventType == EventsComponent.MISSION_RAMPAGE)
            CollectionButton = EventScreenKit.Button(panel, "CollectionButton", new Vector3(-20, -56, -3), 220, "button_green", gameObject, nameof(OnCollectionClicked), EventsTabPopup.Loc("events_collection_button"), 22);
        ItemRequirementEntityId = ConsumeRequirement();
        EventScreenKit.Button(panel, "AllPrizesButton", new Vector3(-300, -150, -3), 240, "button_green", gameObject, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 22);
        EventScreenKit.Button(panel, "RulesButton", new Vector3(-40, -150, -3), 220, "button_blue", gameObject, nameof(OnEventRulesClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        EventScreenKit.Button(panel, "InfoButton", new Vector3(200, -150, -3), 220, "button_blue", gameObject, nameof(OnInfoClicked), EventsTabPopup.Loc("events_info_button"), 22);
        BuildGoButton();
    }

    private void BuildGoButton()
    {
        // On the world map the event's map is entered here; elsewhere the player is taken to the world map.
        string label = OnWorldMap ? EventsTabPopup.Loc("arena_fight_button") : IsInNonEventDungeon() ? QZ.Loc("e_academy_okay") : EventsTabPopup.Loc("begin_text");
        GoButton = EventScreenKit.Button(gameObject, OnWorldMap ? "EnterButton" : "GoButton", new Vector3(0, -Height / 2 + 60, -3), 280, "button_gold", gameObject,
            nameof(OnGoClicked), label, 26);
        ButtonText = UIFactory.LabelOf(GoButton.gameObject);
    }

    /// <summary>
    /// The resource of the entry cost of the event's only map when that cost is a single requirement (a rampage's or
    /// bounty's key); null for other kinds, several maps or a mixed cost.
    /// </summary>
    public string? ConsumeRequirement()
    {
        if (EventType is not (EventsComponent.MISSION_RAMPAGE or EventsComponent.BOUNTY_EVENT) || Runs.EventRunEntry.OnlyMap(m_game, EventObj?.LinkedMission) is not { } map
            || Kethrune.Dungeon.End.MapRules.Of(m_game.EntityTemplates, map) is not { Consumes.Count: 1 } rules) return null;
        return rules.Consumes[0].Resource;
    }

    /// <summary>No key left to enter with: the go button offers one for sale instead.</summary>
    public bool NeedsKey => ItemRequirementEntityId != null && m_game.Player is { } p && p.GetResourceValue(ItemRequirementEntityId, true) <= 0
        && m_game.Player.CurrentMap?.MissionName != EventObj?.LinkedMission;

    /// <summary>The go button: a key's purchase when none is held, else into the event's map (on the world map) or to the world map.</summary>
    public void OnGoClicked()
    {
        if (NeedsKey) OnNoConsumeItemClicked();
        else if (OnWorldMap) OnEnterClicked();
        else OnGoNowClicked();
    }

    /// <summary>The key's purchase; a bought key enters the event's map at once.</summary>
    public void OnNoConsumeItemClicked()
    {
        if (ItemRequirementEntityId == null) return;
        var popup = Shop.OutOfResourcePopupBehavior.Open(ItemRequirementEntityId, 1, "");
        if (popup == null) return;
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
    }

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event." + EventType + ".BuyKey", "EventPopup");
        Keys?.Sync();
        if (EventObj?.LinkedMission is not { } mission) return;
        // The whole entry cost (a rampage tried before adds its retry price) is taken here, or nothing is.
        LastOutcome = Runs.EventRunEntry.Enter(m_game, mission, Runs.EventRunEntry.OnlyMap(m_game, mission), gameObject, Close, Runs.EventRunPage.RetryPriceOf(m_game, EventEntityID, EventObj));
        if (LastOutcome == Runs.EventRunEntry.Outcome.Started && EventType == EventsComponent.MISSION_RAMPAGE) Runs.EventRunPage.CountAttempt(m_game, EventEntityID);
    }

    public void OnOORFail() => GameLog.debug("failed OOR", Section);

    /// <summary>The heroes the rampage collects, and the hero their whole set earns.</summary>
    public void OnCollectionClicked() => m_game.Get<INavigation>().Open(ScreenNames.CardCollectionPopup, RAMPAGE_PACK);

    /// <summary>The player stands in a map run of another mission than the event's.</summary>
    public bool IsInNonEventDungeon() =>
        m_game.Player?.CurrentMap is { } map && map.MissionName != EventObj?.LinkedMission;

    public void updateTimeLeft() => UIFactory.SetText(TimeLeft, GeneralEventInterior.TimeLeftText(m_game, EventEntityID));

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        updateTimeLeft();
        GearTab?.updateTimeLeft();
        PvPTab?.updateTimeLeft();
    }

    /// <summary>To the world map, opened on the event's mission.</summary>
    public void OnGoNowClicked()
    {
        Close();
        if (m_game.Player is { } player && !string.IsNullOrEmpty(EventObj?.LinkedMission))
        {
            m_game.Get<IAnalytics>().Count("Event." + EventType + ".ButtonHud.Begin", EventEntityID);
            player.MissionToOpen = EventObj.LinkedMission;
        }
        m_game.Get<INavigation>().ShowScene(ScreenNames.WorldMapScene);
    }

    /// <summary>
    /// Enters the event's map through its details, which charge the whole entry cost or nothing. An arena event
    /// fights in the arena; a kind with no single map goes to the world map.
    /// </summary>
    public void OnEnterClicked()
    {
        if (EventType == EventsComponent.PVP_EVENT && m_game.Get<INavigation>().ShowScene(PvPInfoTab.ARENA_SCENE))
        {
            Close();
            return;
        }
        string? map = ChosenMap();
        if (map == null)
        {
            OnGoNowClicked();
            return;
        }
        Close();
        m_game.Get<INavigation>().Open(ScreenNames.DungeonDetailsPopup, map);
    }

    /// <summary>The map entered: the mission's only map for the kinds with one.</summary>
    public string? ChosenMap()
    {
        var maps = m_game.Player?.GetMapsForMission(EventObj?.LinkedMission ?? "") ?? new List<string>();
        return EventType is EventsComponent.MISSION_RAMPAGE or EventsComponent.BOUNTY_EVENT or EventsComponent.RESISTANCE_EVENT or EventsComponent.MISSION_EVENT
            && maps.Count == 1 ? maps[0] : null;
    }

    public void OnAllPrizesClicked()
    {
        double total = EventObj?.EventCurrencyId is { Length: > 0 } currency ? m_game.Player?.GetResourceValue(currency) ?? 0 : 0;
        EventThresholdRewardsPopup.Open(m_game, total, EventEntityID);
    }

    public void OnEventRulesClicked() => EventRulesPopup.Open(m_game, EventEntityID);

    public void OnInfoClicked()
    {
        if (EventObj != null) EventPackInfoPopupBase.OpenFor(m_game, EventObj, EventEntityID);
    }

    public void OnCloseClicked()
    {
        m_game.Get<IAnalytics>().Count("Event." + EventType + ".ButtonHud.X", EventEntityID);
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();
}
