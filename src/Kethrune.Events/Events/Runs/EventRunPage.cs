using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Screens;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Runs;

/// <summary>
/// The run page of an event whose runs are maps of its mission: a bounty's (a timed crypt behind the event's key), a
/// mission's (its maps entered from the world map), a rampage's (a map behind the rampage key) and a resistance's
/// (free maps). It shows the event's announcements, the time left, the event's own keys where it has any, the total
/// with the next threshold prize, and the buttons to enter, enlist heroes and see every prize.
/// </summary>
public sealed class EventRunPage : PopupBehavior
{
    private readonly GameContext m_game;

    public EventRunPage(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.EventRunPage;
    public const string RAMPAGE_KEY = "e_resource_rampage_key";
    public const float Width = 1000, Height = 640, RefreshSeconds = 0.5f;

    public string EventId = "";
    public EventsComponent? Event;
    public bool OnWorldMap;
    /// <summary>The resource the out-of-resource purchase offers: the event's entry key, or null for free events.</summary>
    public string? ItemRequirementEntityId;
    public GameTextMesh? LeftAnnounceText, LeftAnnounceFooter, RightAnnounceText, LowerDescriptionText, TimeLeft, TotalText, NextThresholdText,
        AvailableText, NextKeyText, NextKeyTime, ButtonText, EnlistPromptText, GearPromptText;
    public readonly List<GameTextMesh> BonusTexts = new();
    public GameObject? NextKeyContainer, AvailableContainer, NextRewardRoot;
    public GameButton? GoButton, EnlistButton, CollectionButton;
    public SpriteRenderer? EventIcon;
    public ClippedSprite? RewardBarFill;
    public float lastUpdate;
    public EventRunEntry.Outcome? LastOutcome;

    public override string PopupName => NAME;

    public static bool Handles(string? eventType) => eventType is EventsComponent.BOUNTY_EVENT or "mission" or "rampage" or "resistance";

    private static string Ev(string key) => QZ.Loc(key, EventsTabPopup.Sheet).ApplyMacros() ?? "";

    /// <summary>The route's opener: the event id, or an <see cref="EventScreenRequest"/>.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        var (id, onWorldMap) = request switch
        {
            string text => (text, false),
            EventScreenRequest r => (r.EventId, r.OnWorldMap),
            _ => ((string?)null, false),
        };
        return Open(game, id, onWorldMap) != null;
    }

    public static EventRunPage? Open(GameContext game, string? eventId, bool onWorldMap)
    {
        var ev = EventPackages.Of(game, eventId);
        if (ev == null || !Handles(ev.EventType))
        {
            GameLog.error("EventRunPage: no run page for " + (eventId ?? "(none)"), EventRunEntry.Section);
            return null;
        }
        var page = Build(game, ev, eventId!);
        page.OnWorldMap = onWorldMap;
        PopupManager.Instance.OpenPopup(page);
        if (onWorldMap)
        {
            // In front of the world map's board pieces, which stand as far forward as -3700.
            var at = page.transform.Position;
            page.transform.Position = new Vector3(at.X, at.Y, Math.Min(at.Z, -4650));
        }
        page.FinishSetup();
        return page;
    }

    public string Type => Event?.EventType ?? "";
    public bool IsBounty => Type == EventsComponent.BOUNTY_EVENT;
    public bool IsRampage => Type == "rampage";

    /// <summary>The key the page counts: the rampage key for a rampage, the event's own entry key for a bounty, none otherwise.</summary>
    public string? KeyResource => IsRampage ? RAMPAGE_KEY : IsBounty && !string.IsNullOrEmpty(Event?.EntryKey) ? Event!.EntryKey : null;

    /// <summary>Each kind's texts, then the keys, the total and the go button.</summary>
    public void FinishSetup()
    {
        string id = EventId;
        switch (Type)
        {
            case EventsComponent.BOUNTY_EVENT:
                Say(LeftAnnounceText, id + "_left_announce");
                Say(LeftAnnounceFooter, id + "_left_announce_footer");
                Say(RightAnnounceText, id + "_right_announce");
                for (int i = 0; i < BonusTexts.Count; i++) Say(BonusTexts[i], id + "_right_bonus" + (i + 1));
                Say(EnlistPromptText, (Event?.LocPrefix ?? id) + "_enlist_button_text");
                break;
            case "resistance":
                Say(LowerDescriptionText, id + "_body");
                Say(GearPromptText, (Event?.LocPrefix ?? id) + "_gear_prompt");
                Say(LeftAnnounceFooter, (Event?.LocPrefix ?? id) + "_enlist_prompt");
                break;
            default:
                Say(LowerDescriptionText, id + "_body");
                Say(RightAnnounceText, id + "_right_announce");
                Say(LeftAnnounceText, id + "_left_announce");
                break;
        }
        UIFactory.SetText(NextKeyText, Ev("events_next_key"));
        ItemRequirementEntityId = KeyResource;
        if (KeyResource == null)
        {
            AvailableContainer?.SetActive(false);
            NextKeyContainer?.SetActive(false);
        }
        RefreshTotal();
        Sync();
        if (m_game.Player is { } p && EventPackages.IsOver(p, EventId))
        {
            AvailableContainer?.SetActive(false);
            NextKeyContainer?.SetActive(true);
            UIFactory.SetText(NextKeyText, Ev("event_ended_text"));
            NextKeyTime?.gameObject.SetActive(false);
            NextRewardRoot?.SetActive(false);
            NextThresholdText?.gameObject.SetActive(false);
            EnlistButton?.gameObject.SetActive(false);
            GoButton?.gameObject.SetActive(false);
        }
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    // A line whose text the sheets lack stays empty rather than showing its key.
    private static void Say(GameTextMesh? mesh, string key)
    {
        if (mesh == null) return;
        UIFactory.SetText(mesh, QZ.HasKey(key, EventsTabPopup.Sheet) ? Ev(key) : "");
    }

    /// <summary>The event total, the next threshold's prize and the bar toward it.</summary>
    public void RefreshTotal()
    {
        var player = m_game.Player;
        var table = GeneralEventInterior.ThresholdTable(m_game, Event);
        double total = Event?.EventCurrencyId is { Length: > 0 } c && player != null ? player.GetResourceValue(c) : 0;
        UIFactory.SetText(TotalText, EventsTabPopup.Number(total));
        if (NextRewardRoot != null) foreach (var child in NextRewardRoot.Children.ToList()) child.Destroy();
        var next = table?.NextReward(total);
        if (next == null) UIFactory.SetText(NextThresholdText, EventsTabPopup.Loc("events_complete"));
        else
        {
            UIFactory.SetText(NextThresholdText, EventsTabPopup.Number(table!.NextThreshold(total)));
            if (NextRewardRoot != null) RunArt.Reward(m_game, NextRewardRoot, next);
        }
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, (float)(table?.Progress(total) ?? 0), 1);
    }

    /// <summary>The keys held or the countdown to the next, the go button's action by them, and the time left.</summary>
    public void Sync()
    {
        UIFactory.SetText(TimeLeft, GeneralEventInterior.TimeLeftText(m_game, EventId));
        if (GoButton == null || m_game.Player is not { } player) return;
        if (KeyResource is not { } key)
        {
            GoButton.messageName = Type == "mission" ? nameof(OnGoNowClicked) : nameof(OnEnterClicked);
            return;
        }
        double keys = player.GetResourceValue(key, true);
        bool held = keys > 0;
        AvailableContainer?.SetActive(held);
        NextKeyContainer?.SetActive(!held);
        if (held)
        {
            UIFactory.SetText(AvailableText, QZ.LocWithParams("EFR_NumAvailable", "General", new Dictionary<string, string?> { ["num"] = ((long)keys).ToString(CultureInfo.CurrentCulture) }));
            SetupButton();
        }
        else
        {
            UIFactory.SetText(NextKeyTime, Util.FormatTime(player.GetTimeUntilNextTick(key) / 1000.0, true));
            GoButton.messageName = nameof(OnNoConsumeItemClicked);
        }
    }

    /// <summary>The go button enters; over the world map it reads "Fight!".</summary>
    public void SetupButton()
    {
        if (GoButton == null) return;
        GoButton.messageName = nameof(OnEnterClicked);
        double retry = RetryPrice;
        UIFactory.SetText(ButtonText, retry > 0
            ? QZ.LocWithParams("rampage_retry_fight_prompt", EventsTabPopup.Sheet, new Dictionary<string, string?> { ["cost"] = ((long)retry).ToString(CultureInfo.CurrentCulture) })
            : OnWorldMap && IsBounty ? QZ.Loc("arena_fight_button", "General") : Ev("events_run_enter"));
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= RefreshSeconds) return;
        lastUpdate = Engine.Time.time;
        if (m_game.Player is { } p && EventPackages.IsOver(p, EventId)) return;
        Sync();
    }

    /// <summary>Enters the event's map: a bounty's only map of its current mission, a rampage's or resistance's first map.</summary>
    public void OnEnterClicked()
    {
        if (Event == null) return;
        if (Type == "mission")
        {
            OnGoNowClicked();
            return;
        }
        string? mission = Event.LinkedMission;
        if (mission == null) return;
        string? map = IsBounty ? EventRunEntry.OnlyMap(m_game, mission) : EventRunEntry.FirstMap(m_game, mission);
        if (map == null && !OnWorldMap)
        {
            OnGoNowClicked();
            return;
        }
        double retry = RetryPrice;
        LastOutcome = EventRunEntry.Enter(m_game, mission, map, gameObject, Close, retry);
        if (LastOutcome == EventRunEntry.Outcome.Short) BringTopInFront();
        if (IsRampage && LastOutcome == EventRunEntry.Outcome.Started) CountAttempt(m_game, EventId);
    }

    public const string Attempts = "numAttempts";

    /// <summary>The server counts a rampage's attempt with its start; the device's record follows it.</summary>
    public static void CountAttempt(GameContext game, string eventId)
    {
        if (game.Player?.Events.GetValueOrDefault(eventId) is not { } record) return;
        if (record.GetValueOrDefault("extraData") is not Dictionary<string, object?> extra) record["extraData"] = extra = new Dictionary<string, object?>(StringComparer.Ordinal);
        extra[Attempts] = JsonValues.ToDouble(extra.GetValueOrDefault(Attempts)) + 1;
    }

    /// <summary>A rampage tried before in this run of the event costs its retry price in gems; 0 otherwise.</summary>
    public double RetryPrice => RetryPriceOf(m_game, EventId, Event);

    public static double RetryPriceOf(GameContext game, string eventId, EventsComponent? ev)
    {
        if (ev?.EventType != "rampage" || game.Player?.Events.GetValueOrDefault(eventId) is not { } record) return 0;
        double attempts = record.GetValueOrDefault("extraData") is Dictionary<string, object?> extra ? JsonValues.ToDouble(extra.GetValueOrDefault(Attempts)) : 0;
        return attempts > 0 ? Math.Max(0, ev.RetryCost) : 0;
    }

    /// <summary>The heroes the rampage collects, and the hero their whole set earns.</summary>
    public void OnCollectionClicked()
    {
        if (m_game.Get<INavigation>().Open(ScreenNames.CardCollectionPopup, Screens.EventsPopup.RAMPAGE_PACK)) BringTopInFront();
    }

    /// <summary>
    /// Over the world map this page stands deeper than popups are stacked, so one opened from it is moved in front of it.
    /// </summary>
    private void BringTopInFront()
    {
        if (PopupManager.Instance.CurrentPopup is not { } top || top == this || !top.IsAlive) return;
        var at = top.transform.Position;
        float front = transform.Position.Z - 500f;
        if (at.Z > front) top.transform.Position = new Vector3(at.X, at.Y, front);
    }

    /// <summary>Away from the world map: back into the run of the mission, or to the world map where its maps are.</summary>
    public void OnGoNowClicked()
    {
        // On the world map the mission's maps are its flag's: the page steps aside for them.
        if (OnWorldMap && Type == "mission")
        {
            Close();
            return;
        }
        string? mission = Event?.LinkedMission;
        var current = m_game.Player?.CurrentMap;
        Close();
        if (current != null && current.MissionName == mission)
        {
            m_game.CrossSceneState.ScenarioRequested = null;
            Doors.CloseThen(() => m_game.SceneManager?.showMapScene());
            return;
        }
        m_game.Get<IAnalytics>().Count("Event." + Type + ".ButtonHud.Begin", EventId);
        if (OnWorldMap) return;
        Doors.CloseThen(() =>
        {
            m_game.Get<INavigation>().ShowScene("WorldMapScene");
            if (m_game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
        });
    }

    /// <summary>No key: the purchase of one, after which the entry is tried again.</summary>
    public void OnNoConsumeItemClicked()
    {
        if (ItemRequirementEntityId == null) return;
        var popup = Shop.OutOfResourcePopupBehavior.Open(ItemRequirementEntityId, 1, "");
        if (popup == null) return;
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
        BringTopInFront();
    }

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event." + Type + ".BuyKey", "EventPopup");
        Sync();
        OnEnterClicked();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", EventRunEntry.Section);

    public void OnEnlistClicked()
    {
        Close();
        m_game.Get<IShop>().OpenShop("Heroes");
    }

    public void OnAllPrizesClicked()
    {
        double total = Event?.EventCurrencyId is { Length: > 0 } c && m_game.Player is { } p ? p.GetResourceValue(c) : 0;
        EventThresholdRewardsPopup.Open(m_game, total, EventId);
        BringTopInFront();
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    private static EventRunPage Build(GameContext game, EventsComponent ev, string eventId)
    {
        var (root, page, _) = DialogFrame.Build(new EventRunPage(game), NAME, null, Width, Height, "");
        page.EventId = eventId;
        page.Event = ev;
        var gold = RunArt.Gold;
        var pale = RunArt.Pale;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), EventsTabPopup.Loc(EventPackages.NameKey(game, eventId)));
        page.EventIcon = Screens.EventScreenKit.EventIcon(root, ev, new Vector3(-Width / 2 + 58, Height / 2 - 50, -4), 72);

        // Left: the announcements and the time left.
        var left = root.AddChild("LeftPanel");
        left.Transform.LocalPosition = new Vector3(-245, 40, -2);
        WidgetArt.Sliced(left, "Tray", "tray", Vector3.Zero, 450, 380);
        page.LeftAnnounceText = EventsTabPopup.Text(left, "LeftAnnounceText", new Vector3(0, 140, -1), 28, 420, bold: true, color: gold);
        page.LeftAnnounceFooter = EventsTabPopup.Text(left, "LeftAnnounceFooter", new Vector3(0, 100, -1), 20, 420, color: pale);
        page.LowerDescriptionText = EventsTabPopup.Text(left, "LowerDescriptionText", new Vector3(0, 40, -1), 20, 410, color: pale, lines: 3);
        // A bounty's poster stands in the middle of the left panel, where the other kinds have their description.
        if (ev.EventType == EventsComponent.BOUNTY_EVENT && !string.IsNullOrEmpty(ev.EventCurrencyId))
            WidgetArt.Sprite(left, "EventSigil", RunArt.Icon(game, ev.EventCurrencyId), new Vector3(0, 10, -1), 110, 110, WidgetArt.Icons);
        page.GearPromptText = EventsTabPopup.Text(left, "GearPromptText", new Vector3(0, -30, -1), 20, 410, color: gold);
        if (ev.EventType == "rampage")
        {
            page.CollectionButton = UIFactory.Button(left, "CollectionButton", new Vector3(0, -40, -1), 230, 56, "button_green", root, nameof(OnCollectionClicked), "", 22);
            UIFactory.SetText(UIFactory.LabelOf(page.CollectionButton.gameObject), EventsTabPopup.Loc("events_collection_button"));
        }
        UIFactory.SetText(EventsTabPopup.Text(left, "TimeLeftCaption", new Vector3(0, -100, -1), 20, 400, color: pale), EventsTabPopup.Loc("events_time_left"));
        page.TimeLeft = EventsTabPopup.Text(left, "TimeLeft", new Vector3(0, -134, -1), 30, 400, bold: true, color: gold);

        // Right: the announcement with its bonus lines, the total and the next prize.
        var right = root.AddChild("RightPanel");
        right.Transform.LocalPosition = new Vector3(245, 40, -2);
        WidgetArt.Sliced(right, "Tray", "tray", Vector3.Zero, 450, 380);
        page.RightAnnounceText = EventsTabPopup.Text(right, "RightAnnounceText", new Vector3(0, 150, -1), 24, 420, bold: true, color: gold);
        for (int i = 0; i < 3; i++)
            page.BonusTexts.Add(EventsTabPopup.Text(right, "RightBonusText" + (i + 1), new Vector3(0, 112 - i * 30, -1), 18, 420, color: pale));
        string header = (ev.LocPrefix ?? eventId) + "_currency_title_header";
        UIFactory.SetText(EventsTabPopup.Text(right, "TotalCaption", new Vector3(-110, 10, -1), 20, 200, color: pale),
            QZ.HasKey(header, EventsTabPopup.Sheet) ? Ev(header) : EventsTabPopup.Loc("events_your_total"));
        if (!string.IsNullOrEmpty(ev.EventCurrencyId))
            WidgetArt.Sprite(right, "CurrencyIcon", RunArt.Icon(game, ev.EventCurrencyId), new Vector3(-190, -24, -1), 40, 40, WidgetArt.Icons);
        page.TotalText = EventsTabPopup.Text(right, "TotalText", new Vector3(-100, -24, -1), 30, 180, bold: true, color: gold);
        UIFactory.SetText(EventsTabPopup.Text(right, "NextCaption", new Vector3(40, 10, -1), 20, 170, color: pale), EventsTabPopup.Loc("events_next_prize"));
        page.NextThresholdText = EventsTabPopup.Text(right, "NextThresholdText", new Vector3(40, -24, -1), 28, 140, bold: true, color: gold);
        page.NextRewardRoot = right.AddChild("RightRewardIcon");
        page.NextRewardRoot.Transform.LocalPosition = new Vector3(168, -22, -2);
        WidgetArt.Sliced(right, "RewardBarBack", "hud_bar", new Vector3(0, -120, -1), 400, 28);
        var fill = right.AddChild("RewardBarFill");
        // The fill grows from its left end (its sprite's pivot), so it stands at the bar's left edge.
        fill.Transform.LocalPosition = new Vector3(-196, -120, -2);
        WidgetArt.Ensure(root.Host);
        page.RewardBarFill = fill.AddComponent<ClippedSprite>();
        page.RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        page.RewardBarFill.Size = new Vector2(392, 20);

        // Bottom: the keys, then the buttons.
        var keys = root.AddChild("Keys");
        keys.Transform.LocalPosition = new Vector3(-330, -200, -2);
        page.AvailableContainer = keys.AddChild("AvailableContainer");
        page.NextKeyContainer = keys.AddChild("NextKeyContainer");
        string? key = ev.EventType == "rampage" ? RAMPAGE_KEY : ev.EntryKey;
        if (!string.IsNullOrEmpty(key))
        {
            WidgetArt.Sprite(page.AvailableContainer, "KeyIcon", RunArt.Icon(game, key), new Vector3(-110, 0, -1), 44, 44, WidgetArt.Icons);
            WidgetArt.Sprite(page.NextKeyContainer, "KeyIcon", RunArt.Icon(game, key), new Vector3(-110, 0, -1), 44, 44, WidgetArt.Icons);
        }
        page.AvailableText = EventsTabPopup.Text(page.AvailableContainer, "AvailableText", new Vector3(20, 0, -1), 24, 200, bold: true, color: gold);
        page.NextKeyText = EventsTabPopup.Text(page.NextKeyContainer, "NextKeyText", new Vector3(20, 14, -1), 18, 220, color: pale);
        page.NextKeyTime = EventsTabPopup.Text(page.NextKeyContainer, "NextKeyTime", new Vector3(20, -14, -1), 22, 220, bold: true, color: gold);

        var buttons = root.AddChild("Buttons");
        buttons.Transform.LocalPosition = new Vector3(0, -Height / 2 + 60, -3);
        // The row stays inside the panel's frame (half its width, less the frame, is 480).
        page.GoButton = UIFactory.Button(buttons, "GoButton", new Vector3(-100, 0, 0), 230, 66, "button_gold", root, nameof(OnEnterClicked), "", 26);
        page.ButtonText = UIFactory.LabelOf(page.GoButton.gameObject);
        UIFactory.SetText(page.ButtonText, ev.EventType == "mission" ? Ev("events_run_go") : Ev("events_run_enter"));
        page.EnlistButton = UIFactory.Button(buttons, "EnlistButton", new Vector3(135, 0, 0), 220, 66, "button_blue", root, nameof(OnEnlistClicked), "", 22);
        page.EnlistPromptText = UIFactory.LabelOf(page.EnlistButton.gameObject);
        UIFactory.SetText(page.EnlistPromptText, Ev("e_events_bounty1_enlist_button_text"));
        var all = UIFactory.Button(buttons, "AllPrizesButton", new Vector3(350, 0, 0), 190, 66, "button_green", root, nameof(OnAllPrizesClicked), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(all.gameObject), EventsTabPopup.Loc("events_all_prizes"));
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return page;
    }
}
