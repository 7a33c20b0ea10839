using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// The arena's hall: the player's honor, title, win streak and arena energy as the server last told them, the way
/// to the opponents on offer (one energy a fight), the leaderboards, and the way home to the town.
/// </summary>
public sealed class ArenaLobbyScene : BaseScene
{
    public const string NAME = "PreCombatScene";
    private const string Section = "Pvp";

    private readonly PvpManager m_pvp;
    public GameObject? Root;
    public TextMesh? HonorText, TitleText, StreakText, EnergyText, HonorToNextRankText;
    public ClippedSprite? HonorBar;
    public GameObject? ChicletRoot, CharacterChiclet;
    public GameButton? FightButton, LeaderboardButton, HomeButton, InboxButton, PremiumButton, FriendsButton, EventButton;
    /// <summary>The hall's buttons, hidden while a popup of theirs is open.</summary>
    public GameObject? ButtonRoot;
    public PVPNarrator? Narrator;
    public GameObject? SpeechBubbleRoot, ValorContainer;
    public TextMesh? NarratorText, ValorAmount, EventTimeText;
    /// <summary>The PvP event the event button and the valor were built for, or null.</summary>
    public string? EventId;
    public TextMesh? PremiumText;
    public TitleUpPopup? TitleUp;
    public PvPEventEndSequence? EventEnd;
    public GameObject? UnreadMarker;
    public TextMesh? UnreadText;
    private float m_lastUnreadCheck = -1;

    private readonly GameContext m_game;

    public ArenaLobbyScene(PvpManager pvp, GameContext game)
    {
        m_pvp = pvp;
        m_game = game;
    }


    public override bool HUDEnabled => false;

    public override void OnShow()
    {
        base.OnShow();
        gameObject.SetActive(true);
        // The battle's victory turns the HUD on for its coins; the hall has none.
        m_game.Get<Kethrune.Player.IHud>().SetEnabled(HUDEnabled);
        m_game.Get<IAnalytics>().Count("Arena.Lobby");
        Root?.Destroy();
        Build();
        m_pvp.Changed += Refresh;
        PopupManager.Instance.PopupClosed += OnChooseClosed;
        Refresh();
        Sync();
        m_pvp.Renew();
        LoadCommanderPortrait();
        CheckForTitleUp();
        m_pvp.CheckTourneyResults(() => { if (IsAlive) CheckWeeklyTournament(); });
    }

    /// <summary>A title reached and not yet seen is announced once the hall is up.</summary>
    public void CheckForTitleUp()
    {
        int level = TitleUpPopup.Due(m_game.Player);
        if (level <= 0) return;
        SpeechBubbleRoot?.SetActive(false);
        EventButton?.gameObject.SetActive(false);
        TitleUp = TitleUpPopup.Open(m_game, level);
    }

    public WeeklyLeaderResultsPopup? WeeklyResults;
    public OKPopupBehavior? LateClaim;

    /// <summary>Last week's result when it is ranked and unseen; else a tournament reward still held is offered.</summary>
    public void CheckWeeklyTournament()
    {
        var player = m_game.Player;
        if (player == null) return;
        int last = m_pvp.weeklySeason - 1;
        string s = last.ToString(CultureInfo.InvariantCulture);
        if (player.GetTournamentData(s) is { } week && player.GetFlagValue(WeeklyLeaderResultsPopup.SEEN_FLAG, 0) < last)
        {
            if (week.ContainsKey("rank")) WeeklyResults = WeeklyLeaderResultsPopup.Open(m_game, s);
            return;
        }
        if (player.HasOutstandingClaimableReward() != null)
            LateClaim = OKPopupBehavior.Open(QZ.Loc("rewards_header"), ArenaTexts.Loc("tourney_rewards_body"), gameObject, nameof(onOutstandingRewardClaimed),
                false, QZ.Loc("dailybonus_claimbutton"), false);
    }

    public void onOutstandingRewardClaimed()
    {
        m_game.Get<IAnalytics>().Count("Arena.Tourney.ClaimLate");
        if (m_game.Player?.HasOutstandingClaimableReward() is string key) TournamentRewardClaim.Claim(m_game.Player, key, _ => { if (IsAlive) Refresh(); });
    }

    private void LoadCommanderPortrait()
    {
        var commander = m_game.Deck?.Squad?.Commander;
        if (commander == null || ChicletRoot == null) return;
        Kethrune.Heroes.Widgets.HeroPortrait.Request(commander, (portrait, _) =>
        {
            if (!IsAlive || ChicletRoot is not { IsAlive: true } root)
            {
                Kethrune.Heroes.Widgets.HeroPortrait.Return(portrait);
                return;
            }
            if (portrait == null) return;
            Kethrune.Heroes.Widgets.HeroPortrait.Return(CharacterChiclet);
            CharacterChiclet = portrait;
            portrait.SetParent(root);
            portrait.SetLayerRecursively(root.Layer);
            Kethrune.Heroes.Widgets.SquadDragElement.FitPortrait(portrait, 96);
            portrait.Transform.LocalPosition = new Vector3(0, 0, -1);
            portrait.SetActive(true);
        });
    }

    private void Build()
    {
        WidgetArt.Ensure(Host);
        Root = gameObject.AddChild("PreCombatSceneElements");
        var bg = Root.AddChild("ArenaBackground");
        bg.Transform.LocalPosition = new Vector3(0, 0, 50);
        var dim = bg.AddComponent<SolidRect>();
        dim.Width = 1400;
        dim.Height = 900;
        dim.Color = new Color(0.16f, 0.07f, 0.05f);
        var sand = WidgetArt.Sprite(Root, "ArenaFloorlight", "sparkle", new Vector3(0, -150, 40), 1100, 320);
        sand.Color = new Color(0.95f, 0.6f, 0.25f, 0.3f);
        var title = WidgetArt.Label(Root, "TitleRoot", new Vector3(0, 262, -1), 44, bold: true);
        title.Color = new Color(1f, 0.82f, 0.4f);
        title.Text = ArenaTexts.Loc("arena_lobby_title");
        var sub = WidgetArt.Label(Root, "Subtitle", new Vector3(0, 215, -1), 20);
        sub.Color = new Color(0.92f, 0.86f, 0.76f);
        sub.Text = ArenaTexts.Loc("arena_lobby_subtitle");

        var card = UIFactory.Panel(Root, "PlayerPanel", 520, 330, new Vector3(-300, 30, -1));
        var ring = WidgetArt.Sprite(card.gameObject, "TitleRing", "toaster_icon_ring", new Vector3(-170, 70, -1), 120, 120);
        ring.Color = new Color(1f, 0.75f, 0.3f);
        ChicletRoot = card.gameObject.AddChild("ChicletRoot");
        ChicletRoot.Transform.LocalPosition = new Vector3(-170, 70, -2);
        TitleText = Line(card.gameObject, "TitleText", new Vector3(60, 105, -2), 28, new Color(1f, 0.88f, 0.55f), bold: true);
        HonorText = Line(card.gameObject, "HonorText", new Vector3(60, 65, -2), 24, Color.White);
        // Both bar sprites stand on their left edge.
        UIFactory.Panel(card.gameObject, "HonorBarTrack", 260, 22, new Vector3(60 - 130, 30, -2), "bar_bg");
        var bar = card.gameObject.AddChild("HonorBar");
        bar.Transform.LocalPosition = new Vector3(60 - 128, 30, -2.5f);
        HonorBar = bar.AddComponent<ClippedSprite>();
        HonorBar.SetSprite(UIResources.Collection, "bar_fill");
        HonorBar.Size = new System.Numerics.Vector2(256, 14);
        HonorToNextRankText = Line(card.gameObject, "HonorToNextRankText", new Vector3(60, 2, -2), 18, new Color(0.85f, 0.8f, 0.7f));
        StreakText = Line(card.gameObject, "StreakText", new Vector3(0, -50, -2), 24, new Color(0.75f, 1f, 0.7f));
        EnergyText = Line(card.gameObject, "EnergyText", new Vector3(0, -100, -2), 24, new Color(0.6f, 0.85f, 1f));

        ButtonRoot = Root.AddChild("ButtonRoot");
        FightButton = UIFactory.Button(ButtonRoot, "FindMatchButton", new Vector3(300, 110, -2), 380, 110, "button_green", gameObject, nameof(OnFindMatchClicked));
        UIFactory.SetText(UIFactory.LabelOf(FightButton.gameObject), ArenaTexts.Loc("arena_find_match"));
        LeaderboardButton = UIFactory.Button(ButtonRoot, "LeaderboardButton", new Vector3(300, -40, -2), 380, 90, "button_blue", gameObject, nameof(OnLeaderboardClicked));
        UIFactory.SetText(UIFactory.LabelOf(LeaderboardButton.gameObject), ArenaTexts.Loc("arena_leaderboard"));
        InboxButton = UIFactory.Button(ButtonRoot, "InboxButton", new Vector3(300, -160, -2), 380, 90, "button_gold", gameObject, nameof(OnInboxClicked));
        UIFactory.SetText(UIFactory.LabelOf(InboxButton.gameObject), ArenaTexts.Loc("arena_battle_log"));
        // The unread marker sits on the battle log's corner.
        UnreadMarker = InboxButton.gameObject.AddChild("UnreadMarker");
        UnreadMarker.Transform.LocalPosition = new Vector3(172, 36, -1);
        var dot = WidgetArt.Sprite(UnreadMarker, "Dot", "toaster_icon_ring", Vector3.Zero, 44, 44);
        dot.Color = new Color(0.9f, 0.15f, 0.12f);
        var disc = UnreadMarker.AddChild("Disc");
        disc.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var fill = disc.AddComponent<SolidRect>();
        fill.Width = 30;
        fill.Height = 30;
        fill.Color = new Color(0.85f, 0.12f, 0.1f);
        UnreadText = Line(UnreadMarker, "UnreadText", new Vector3(0, 0, -1), 20, Color.White, bold: true);
        UnreadMarker.SetActive(false);
        FriendsButton = UIFactory.Button(ButtonRoot, "FriendsButton", new Vector3(300, -270, -2), 380, 90, "button_blue", gameObject, nameof(OnFriendsClicked));
        UIFactory.SetText(UIFactory.LabelOf(FriendsButton.gameObject), ArenaTexts.Loc("arena_friends"));
        FriendsButton.gameObject.SetActive(m_game.Get<INavigation>().IsRouted(ScreenNames.FriendsPopup));
        Narrator = PVPNarrator.Build(Root, new Vector3(-330, -285, -2));
        SpeechBubbleRoot = Root.AddChild("SpeechBubbleRoot");
        SpeechBubbleRoot.Transform.LocalPosition = new Vector3(-62, -280, -2);
        var bubble = WidgetArt.Sprite(SpeechBubbleRoot, "Bubble", "speech_bubble", Vector3.Zero, 330, 150);
        bubble.Color = new Color(0.96f, 0.93f, 0.86f);
        NarratorText = Line(SpeechBubbleRoot, "NarratorText", new Vector3(8, 4, -1), 19, new Color(0.2f, 0.14f, 0.1f));
        NarratorText.WrapWidth = 280;
        NarratorText.MaxLines = 4;
        BuildEventButton();
        // The player's gems, which lead to the shop's gems when the build sells them; below where the HUD stands.
        PremiumButton = UIFactory.Button(Root, "PremiumHudObject", new Vector3(480, 250, -2), 200, 56, "button_blue", gameObject, nameof(OnPremiumCurrencyClicked));
        WidgetArt.Sprite(PremiumButton.gameObject, "GemIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_GEMS), new Vector3(-70, 0, -1), 44, 44, WidgetArt.Icons);
        PremiumText = Line(PremiumButton.gameObject, "PremiumText", new Vector3(20, 0, -1), 24, Color.White, bold: true);
        HomeButton = UIFactory.Button(ButtonRoot, "HomeButton", new Vector3(-540, -340, -2), 160, 60, "button_red", gameObject, nameof(OnHomeButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(HomeButton.gameObject), ArenaTexts.Loc("arena_home"));
        Root.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>While a PvP event runs: its button (to its leaderboard) and the player's event currency.</summary>
    private void BuildEventButton()
    {
        var player = m_game.Player;
        EventId = player?.CurrentPVPEvent is { } ev ? IdOf(player, ev) : null;
        if (EventId == null || player == null) return;
        EventButton = UIFactory.Button(Root!, "EventButton", new Vector3(-470, 262, -2), 260, 76, "button_gold", gameObject, nameof(OnEventClicked));
        var label = UIFactory.LabelOf(EventButton.gameObject);
        UIFactory.SetText(label, ArenaTexts.Loc("arena_event_button"));
        if (label != null) label.gameObject.Transform.LocalPosition = new Vector3(0, 12, -1);
        EventTimeText = Line(EventButton.gameObject, "TimeLeft", new Vector3(0, -16, -1), 17, new Color(1f, 0.96f, 0.85f), bold: true);
        ValorContainer = Root!.AddChild("ValorContainer");
        ValorContainer.Transform.LocalPosition = new Vector3(-240, 262, -2);
        // The event's currency as the HUD shows a currency: its icon on a plate, the amount held beside it.
        WidgetArt.Sliced(ValorContainer, "Plate", "hud_pill", new Vector3(14, 0, 0), 210, 52);
        if (player.CurrentPVPEvent?.EventCurrencyId is { Length: > 0 } currency && WidgetArt.Ensure(Host, WidgetArt.Icons)
            && Host.Sprites.ContainsSprite(WidgetArt.Icons, WidgetArt.ResourceIcon(currency)))
            WidgetArt.Sprite(ValorContainer, "ValorIcon", WidgetArt.ResourceIcon(currency), new Vector3(-78, 0, -1), 50, 50, WidgetArt.Icons);
        ValorAmount = Line(ValorContainer, "ValorAmount", new Vector3(26, 0, -1), 22, new Color(1f, 0.82f, 0.4f), bold: true);
        // An event the player has finished keeps its valor on show but offers no button.
        if (EventOver(player, EventId)) EventButton.gameObject.SetActive(false);
    }

    private string? IdOf(Kethrune.Player.Player player, Kethrune.Player.IEventTemplate ev)
    {
        foreach (var id in player.GetActiveEvents())
            if (m_game.EntityTemplates?.getEntityTemplateByName(id, true) is { } t && ReferenceEquals(Kethrune.Player.PlayerServices.EventTemplateOf(t), ev)) return id;
        return null;
    }

    private static bool EventOver(Kethrune.Player.Player player, string id) =>
        player.Events.TryGetValue(id, out var record) && record?.GetValueOrDefault("status") as string == "over";

    /// <summary>The narrator's line (the event's time left while one runs for the player) and the valor held.</summary>
    public void Sync()
    {
        if (!IsAlive || Root == null) return;
        var player = m_game.Player;
        string text = QZ.Loc("pvp_arena_speech_text", "General");
        if (player != null && EventId != null && player.Events.ContainsKey(EventId) && !EventOver(player, EventId)
            && m_game.Get<IEventsManager>().GetCurrentEventTimes(EventId) is { } times && times.TryGetValue("End", out double end) && end > 0)
        {
            long left = Math.Max(0, ((long)end - player.PlayerNowTime) / 1000);
            string time = Util.FormatTime(left, showMinutesAndSeconds: true);
            text = QZ.LocWithParams("e_events_pvp_flash_arena_narrator", "Events", new[] { new KeyValuePair<string, string?>("time", time) });
            if (EventTimeText != null) EventTimeText.Text = time;
        }
        if (NarratorText != null) NarratorText.Text = text;
        if (ValorAmount != null && player != null && EventId != null && player.CurrentPVPEvent?.EventCurrencyId is { } valor)
            ValorAmount.Text = ArenaTexts.Loc("arena_valor", player.GetResourceValue(valor).ToString("g", CultureInfo.InvariantCulture));
    }

    /// <summary>The hall's buttons, narrator and bubble make way for a popup of theirs.</summary>
    public void HideLobby()
    {
        ButtonRoot?.SetActive(false);
        Narrator?.gameObject.SetActive(false);
        SpeechBubbleRoot?.SetActive(false);
        EventButton?.gameObject.SetActive(false);
    }

    /// <summary>Back from the popups: the hall's buttons, narrator and bubble show again.</summary>
    public void OnChooseClosed()
    {
        if (!IsAlive || Root == null || m_game.Popups?.CurrentPopup != null) return;
        ButtonRoot?.SetActive(true);
        Narrator?.gameObject.SetActive(true);
        SpeechBubbleRoot?.SetActive(true);
        if (EventButton != null && m_game.Player is { } player)
            EventButton.gameObject.SetActive(player.CurrentPVPEvent != null && EventId != null && !EventOver(player, EventId));
    }

    public void ShowNarrator() => Narrator?.gameObject.SetActive(true);

    public void HideNarrator() => Narrator?.gameObject.SetActive(false);

    public void OnFriendsClicked()
    {
        GameLog.debug("Friends clicked", Section);
        m_game.Get<INavigation>().Open(ScreenNames.FriendsPopup, ScreenNames.FriendsAddTab);
    }

    /// <summary>The PvP event's screen on its leaderboard.</summary>
    public void OnEventClicked()
    {
        if (EventId == null) return;
        m_game.Get<INavigation>().Open(ScreenNames.EventsTabPopup, new EventScreenRequest(EventId, false, ScreenNames.EventsLeaderboardTab));
    }

    private static TextMesh Line(GameObject parent, string name, Vector3 at, float size, Color color, bool bold = false)
    {
        var t = WidgetArt.Label(parent, name, at, size, bold);
        t.Color = color;
        return t;
    }

    /// <summary>The panel as the service knows it now; honor reads "…" until the server has told it.</summary>
    public void Refresh()
    {
        if (!IsAlive || Root == null) return;
        HonorText!.Text = ArenaTexts.Loc("arena_honor", m_pvp.Honor is { } h ? h.ToString("N0", LocalFormat.Current) : "…");
        TitleText!.Text = ArenaTexts.TitleName(m_pvp.Title);
        var (toNext, fraction) = ArenaTitleProgress.Of(m_game.PvpTitleCurveManager?.TitleLevels ?? new List<int>(), m_pvp.Honor ?? 0, m_pvp.Title);
        if (HonorBar != null) HonorBar.ClipRect = new RectF(0, 0, m_pvp.Honor == null ? 0 : fraction, 1);
        HonorToNextRankText!.Text = m_pvp.Honor == null ? "" : toNext is int n
            ? ArenaTexts.Loc("arena_honor_to_next", n.ToString("N0", LocalFormat.Current))
            : ArenaTexts.Loc("arena_top_title");
        // A streak shows only while there is one.
        StreakText!.Text = ArenaTexts.Loc("arena_streak", m_pvp.Streak);
        StreakText.gameObject.SetActive(m_pvp.Streak > 0);
        RefreshWallet();
        RefreshUnread();
        ShowEventFightResult();
    }

    /// <summary>The battle log's marker: shown with the count while the inbox holds unread messages.</summary>
    public void RefreshUnread()
    {
        if (UnreadMarker == null) return;
        int unread = m_game.Get<IInboxUnread>().UnreadCount();
        UnreadMarker.SetActive(unread > 0);
        if (UnreadText != null) UnreadText.Text = unread > 9 ? "9+" : unread.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An event fight the server has settled is reported over the hall, once.</summary>
    public void ShowEventFightResult()
    {
        if (EventEnd is { IsAlive: true } || m_pvp.TakePendingEventResult() is not { } result) return;
        GameLog.info("The event fight ends on its report: " + (result.Won ? "won" : "lost") + ", " + result.ValorEarned + " valor", Section);
        EventEnd = PvPEventEndSequence.Open(m_game, result, OnFindMatchClicked);
    }

    protected override void Update()
    {
        base.Update();
        // The inbox is read elsewhere (its popup, a fetch) and energy comes back over time: both are followed.
        if (Engine.Time.time - m_lastUnreadCheck < 0.5f) return;
        m_lastUnreadCheck = Engine.Time.time;
        RefreshUnread();
        RefreshWallet();
        Sync();
    }

    private void RefreshWallet()
    {
        if (PremiumText != null)
            PremiumText.Text = (m_game.Player?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) ?? 0).ToString("N0", LocalFormat.Current);
        if (EnergyText != null)
            EnergyText.Text = ArenaTexts.Loc("arena_energy", m_pvp.Energy.ToString(CultureInfo.InvariantCulture) + " / " + m_pvp.MaxEnergy.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The arena energy offered for gems when the player has none and holds no pack.</summary>
    public const int ENERGY_PURCHASE = 3;

    /// <summary>The shop's tab of gems.</summary>
    public const string TREASURES_TAB = "Treasures";

    /// <summary>A purchase the server has not answered yet: the opponents wait for it.</summary>
    public bool PurchasePending { get; private set; }

    public void OnFindMatchClicked() => FindNextMatch();

    /// <summary>
    /// The opponents on offer when the player has an arena energy; without one a held energy pack is offered, else
    /// energy for gems, priced and taken by the server, after which the opponents are offered.
    /// </summary>
    public void FindNextMatch()
    {
        if (!IsAlive || PurchasePending) return;
        if (m_pvp.Energy >= 1)
        {
            m_game.Get<IAnalytics>().Count("Arena.Find");
            HideLobby();
            ArenaOpponentPopup.Open(m_game, m_pvp);
            return;
        }
        GameLog.info("Player had no pvp energy remaining!", Section);
        m_game.Get<IAnalytics>().Count("Arena.FindOutEnergy");
        var navigation = m_game.Get<INavigation>();
        bool offered = (m_game.Player?.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY_PACK) ?? 0) > 0
            ? navigation.Open(ScreenNames.OutOfEnergyPopup, new EnergyPackRequest(ResourceComponent.RESOURCE_PVP_ENERGY_PACK, gameObject, nameof(OnEnergyPackConsumed)))
            : navigation.Open(ScreenNames.OutOfResourcePopup, new ShortfallRequest(ResourceComponent.RESOURCE_PVP_ENERGY, ENERGY_PURCHASE, gameObject, nameof(OnEnergyBought)));
        if (offered) return;
        GameLog.error("The arena energy could not be offered", Section);
        OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_energy_title"), ArenaTexts.Loc("arena_no_energy_body"));
    }

    /// <summary>One pack is used (the server refills the energy from it too), then the opponents are offered.</summary>
    public void OnEnergyPackConsumed(ResourceComponent pack)
    {
        if (!IsAlive || pack == null) return;
        m_game.Get<IAnalytics>().Count("Arena.EnergyRefill");
        pack.Consume();
        Refresh();
        FindNextMatch();
    }

    /// <summary>
    /// The energy was bought: the opponents are offered once the server has taken the gems; a refusal is told and,
    /// the device's figures given back, nothing is taken.
    /// </summary>
    public void OnEnergyBought()
    {
        if (!IsAlive) return;
        Refresh();
        if (PendingExchange() is not { } exchange)
        {
            FindNextMatch();
            return;
        }
        PurchasePending = true;
        exchange.SuccessCallback = _ =>
        {
            PurchasePending = false;
            if (!IsAlive) return;
            Refresh();
            FindNextMatch();
        };
        exchange.FailureCallback = _ =>
        {
            PurchasePending = false;
            if (IsAlive) EnergyRefused();
        };
    }

    /// <summary>The energy's exchange for gems the write channel holds unanswered, the latest one.</summary>
    private Net.BaseTransaction? PendingExchange() => PendingEnergyExchange(m_game);

    internal static Net.BaseTransaction? PendingEnergyExchange(GameContext game)
    {
        if (game.TransactionManager is not { } channel) return null;
        return channel.CurrentBatch.Concat(channel.Queued).LastOrDefault(t => t.Service == "UserService" && t.Method == "exchangeCurrency"
            && !t.Dispatched && !t.FailureCallbackInvoked && t.Args.GetValueOrDefault("targetCurrency") as string == ResourceComponent.RESOURCE_PVP_ENERGY);
    }

    private void EnergyRefused()
    {
        GameLog.warn("The arena energy's purchase was refused", Section);
        Refresh();
        OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_energy_title"), ArenaTexts.Loc("arena_energy_refused"));
    }

    public void OnPremiumCurrencyClicked()
    {
        if (GameConstants.CAN_BUY_PREMIUMGEMS) m_game.Get<IShop>().OpenShop(TREASURES_TAB);
    }

    public void OnLeaderboardClicked()
    {
        m_game.Get<IAnalytics>().Count("Arena.Leaderboard");
        HideLobby();
        ArenaLeaderboardPopup.Open(m_game);
    }

    /// <summary>The battle log: the inbox, whose battle entries offer a fight back and a look at the attacker's squad.</summary>
    public void OnInboxClicked()
    {
        m_game.Get<IAnalytics>().Count("Arena.BattleLog");
        HideLobby();
        if (!m_game.Get<INavigation>().Open(ScreenNames.PlayerInboxPopup)) OnChooseClosed();
    }

    public void OnHomeButtonClicked()
    {
        m_pvp.ClearCurrentOpponent();
        m_game.Popups?.CloseAllPopups();
        m_game.Get<INavigation>().ShowScene(ScreenNames.TownScene);
    }

    public override void HandleEscapeIntent() => OnHomeButtonClicked();

    public override void OnHide()
    {
        m_pvp.Changed -= Refresh;
        PopupManager.Instance.PopupClosed -= OnChooseClosed;
        Root?.Destroy();
        Root = null;
        base.OnHide();
    }
}
