using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Dungeon;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The town's buildings and badges: what each shows and where each tap leads. Scenes open behind the closing doors;
/// a feature whose screen is not in this build says so in a popup rather than opening an empty screen.
/// </summary>
public sealed class TownElementsBehavior : Behaviour
{
    private readonly GameContext m_game;

    public TownElementsBehavior(GameContext game) => m_game = game;

    public const string Section = "TownElements";
    public const string WORLD_MAP_SCENE = "WorldMapScene";
    public const string ARMORY_SCENE = "ArmoryScene";
    public const string HERO_MANAGEMENT_SCENE = "HeroManagementScene";
    public const string PRE_COMBAT_SCENE = "PreCombatScene";
    /// <summary>Screens of features reached from the town that are popups rather than scenes.</summary>
    public const string ACADEMY = "ResearchManagementPopup", SHOP = "ShopPopup", TAVERN = "QuestTavernPopup", GUILDS = "GuildManagementTabPopup";
    /// <summary>The buildings stand high enough that their labels clear the chat tab along the left edge.</summary>
    public const float BuildingRowY = 163f;
    public const float BuildingWidth = 160f, BuildingHeight = 152f;

    public TownScene? TownScene;
    public ArenaButtonEnergyFill? ArenaEnergy;
    public GameObject? WorldMapButton, SquadButton, HeroesButton, ResearchButton, ShopButton, PVPButton, QuestButton, GuildsButton, HarvestButton;
    public GameButton? DailyBonusButton;
    public bool DailyBonusVisible;
    public GameObject? SquadBadgeIcon, ResearchBadgeIcon, ShopBadgeIcon, ShopBadgeNewIcon, GuildsButtonBadge, BattleButtonGlow, QuestBadgeIcon;
    /// <summary>The VIP button's timer under it, and whether it is counting (refreshed once a second).</summary>
    public GameObject? VipTimerRoot;
    public GameTextMesh? VipActiveStatusText;
    public bool isVipUpdating;
    public float nextEventUpdateTime = -1f;
    public GameButton? WatchToEarnButton;
    /// <summary>1 while a showing of the watch-to-earn button is counted and not yet answered.</summary>
    public int TimesW2EPresented;
    /// <summary>The offer badge, bound to the offer it shows.</summary>
    public GameButton? LtoTownBadge;
    /// <summary>Where the offer badge hangs: shown only while the second event button is not.</summary>
    public GameObject? LtoTownBadgeAnchor;
    /// <summary>The event buttons in screen order, and the event each shows.</summary>
    public readonly List<GameButton> EventButtons = new();
    public readonly List<string?> EventButtonIds = new();
    public const int EVENT_BUTTON_COUNT = 2;
    public string? LtoTownBadgeOffer;
    public const string OFFER_HUD_LOCATION = "town_hud", OFFER_POPUP_LOCATION = "town_popup";
    public readonly List<GameObject> AllButtons = new();
    public bool isNavigating;
    /// <summary>The town's own harvester (embers), on this object.</summary>
    public HarvestComponent? Harvester;
    public GameObject? HarvestParticles;

    /// <summary>Where event button <paramref name="i"/> stands (the offer badge one place below the last): the first just below the guild hall's label.</summary>
    public static Vector3 EventButtonPlace(int i) => new(530, 28 - i * 60, -20);

    /// <summary>Builds the buildings of the town, left to right along the wall, and the statue in front.</summary>
    public void Build()
    {
        float x0 = -3 * (BuildingWidth + 22);
        ShopButton = Building("ShopButton", "town_bld_shop", "town_btn_shop", x0, nameof(OnShopClicked));
        SquadButton = Building("SquadButton", "town_bld_squad", "town_btn_squad", x0 + 1 * (BuildingWidth + 22), nameof(OnSquadClicked));
        ResearchButton = Building("ResearchButton", "town_bld_academy", "town_btn_academy", x0 + 2 * (BuildingWidth + 22), nameof(OnResearchClicked));
        WorldMapButton = Building("WorldMapButton", "town_bld_worldmap", "town_btn_worldmap", x0 + 3 * (BuildingWidth + 22), nameof(OnWorldMapClicked), 1.2f);
        PVPButton = Building("PVPButton", "town_bld_arena", "town_btn_arena", x0 + 4 * (BuildingWidth + 22), nameof(OnPVPClicked));
        QuestButton = Building("QuestButton", "town_bld_tavern", "town_btn_quest", x0 + 5 * (BuildingWidth + 22), nameof(OnQuestClicked));
        GuildsButton = Building("GuildsButton", "town_bld_guild", "town_btn_guild", x0 + 6 * (BuildingWidth + 22), nameof(OnGuildsButtonClicked));
        HeroesButton = Building("HeroesButton", "town_bld_heroes", "town_btn_heroes", x0 + 2 * (BuildingWidth + 22), nameof(OnManageHeroesClicked));
        HarvestButton = Statue();
        ArenaEnergy = ArenaButtonEnergyFill.Create(m_game, PVPButton, -BuildingHeight / 2f - 22);
        SquadBadgeIcon = Badge(SquadButton);
        ResearchBadgeIcon = Badge(ResearchButton);
        ShopBadgeIcon = Badge(ShopButton);
        ShopBadgeNewIcon = NewBadge(ShopButton);
        GuildsButtonBadge = Badge(GuildsButton);
        QuestBadgeIcon = Badge(QuestButton);
        // Wide enough to stand out round the building it lies behind.
        var glow = TownArt.Sprite(WorldMapButton, "BattleButtonGlow", "town_ember_glow", new Vector3(0, 6, 1), BuildingWidth * 3f, BuildingHeight * 2.6f);
        // Added light, so it shows on every commander's sky, the red one too.
        glow.Shader = ShaderMode.Additive;
        BattleButtonGlow = glow.gameObject;
        // While a run waits, the way back to it breathes behind the world map building.
        var breath = BattleButtonGlow.AddComponent<AlphaFlasher>();
        breath.OriginalColor = Color.White;
        breath.TargetColor = new Color(1, 1, 1, 0.25f);
        breath.NumTimes = 0;
        breath.pingPong = true;
        breath.Duration = 1.2;
        breath.EaseType = Ease.InOutSine;
        DailyBonusButton = UIFactory.Button(gameObject, "DailyBonusButton", new Vector3(150, -310, -20), 240, 64, "button_green", gameObject,
            nameof(OnDailyBonusButtonClicked), "dailybonus_title", 24);
        DailyBonusButton.gameObject.SetActive(false);
        // Where the daily bonus button stands, left of the inbox door: the two never show together.
        WatchToEarnButton = UIFactory.Button(gameObject, "WatchToEarnButton", new Vector3(150, -310, -20), 240, 64, "button_blue", gameObject,
            nameof(OnWatchToEarnClicked), "w2e_town_text", 22);
        WatchToEarnButton.gameObject.SetActive(false);
        // Down the right side, between the buildings and the corner menu: the running events, the offer badge below them.
        for (int i = 0; i < EVENT_BUTTON_COUNT; i++)
        {
            var button = UIFactory.Button(gameObject, "EventButton" + i, EventButtonPlace(i), 190, 56, "button_gold", gameObject,
                nameof(OnEventsClicked), "", 20);
            button.PastSelfAsArg = true;
            button.gameObject.SetActive(false);
            EventButtons.Add(button);
            EventButtonIds.Add(null);
        }
        LtoTownBadgeAnchor = gameObject.AddChild("LtoTownBadgeAnchor");
        // Below the last event button, its timer clear of the corner menu's first button.
        LtoTownBadgeAnchor.Transform.LocalPosition = EventButtonPlace(EVENT_BUTTON_COUNT);
        LtoTownBadge = UIFactory.Button(LtoTownBadgeAnchor, "LtoTownBadge", Vector3.Zero, 190, 56, "button_red", gameObject,
            nameof(OnLtoTownBadgeClicked), "town_offer_badge", 22);
        LtoTownBadge.gameObject.SetActive(false);
        var video = m_game.Get<Contracts.IVideoAds>();
        video.AvailabilityChanged += OnVideoAvailabilityChanged;
        m_game.Get<Shop.IOffers>().OfferPurchased += CheckForLtoTownBadge;
        Harvester = gameObject.AddComponent<HarvestComponent>();
        Harvester.StartHarvesterWithName(Content.ResourceComponent.RESOURCE_EMBERS);
        Harvester.Setup();
        HarvestParticles = TownArt.Sprite(HarvestButton, "HarvestParticles", "town_ember_glow", new Vector3(0, 30, -1), 90, 90).gameObject;
        HarvestComponent.CreatePendingServerTicker(m_game, Harvester);
        checkForAnimatedHarvestButton();
        // The academy and the world map are the first taps of a new player: never smaller than 160 by 160.
        foreach (var b in new[] { ResearchButton, WorldMapButton }) b.GetComponent<GameButton>()?.SetMinimumHitArea(160, 160);
        // Guilds come with their build switch; the tavern with its switch and the fourth map of the first mission.
        GuildsButton.SetActive(GameConstants.ENABLE_GUILDS);
        DisplayQuestButton();
        AdjustLayoutForResearchUnlocks();
        BuildVipTimer();
        RefreshVipButton();
        checkForIconBadges();
        CheckForLtoTownBadge();
        DisplayEventButton();
    }

    protected override void OnDestroy()
    {
        m_game.Get<Contracts.IVideoAds>().AvailabilityChanged -= OnVideoAvailabilityChanged;
        m_game.Get<Shop.IOffers>().OfferPurchased -= CheckForLtoTownBadge;
        if (TimesW2EPresented > 0) Count("W2E.HUD.Ignore");
    }

    // ---- watch to earn ----

    private bool W2EShown => WatchToEarnButton != null && WatchToEarnButton.gameObject.ActiveSelf;

    /// <summary>Shown when a video can be watched for gems, never beside the daily bonus; each showing is counted once.</summary>
    public void checkForWatchToEarn()
    {
        if (WatchToEarnButton == null) return;
        if (DailyBonusVisible)
        {
            WatchToEarnButton.gameObject.SetActive(false);
            return;
        }
        var video = m_game.Get<Contracts.IVideoAds>();
        if (video.IsEligibleForWatchToEarn())
        {
            GameLog.warn("Checking for w2e", Section);
            if (video.IsVideoAvailable())
            {
                GameLog.info("Adds available!", Section);
                if (TimesW2EPresented == 0)
                {
                    TimesW2EPresented = 1;
                    Count("W2E.HUD.Present");
                }
                WatchToEarnButton.gameObject.SetActive(true);
            }
            else
            {
                GameLog.info("no ads available!", Section);
                m_game.Get<IAnalytics>().CountSample("W2E.HUD.NoVideoAvailable", video.WatchesThisPeriod.ToString(System.Globalization.CultureInfo.InvariantCulture));
                WatchToEarnButton.gameObject.SetActive(false);
            }
        }
        else
        {
            GameLog.info("not eligible for w2e ", Section);
            WatchToEarnButton.gameObject.SetActive(false);
        }
        UIFactory.SetText(UIFactory.LabelOf(WatchToEarnButton.gameObject), QZ.Loc("w2e_town_text"));
    }

    /// <summary>Before every way out of the town: a button shown and not tapped counts as ignored, once.</summary>
    public void checkIfWatchToEarnIgnored()
    {
        if (!W2EShown || TimesW2EPresented != 1) return;
        TimesW2EPresented = 0;
        Count("W2E.HUD.Ignore");
    }

    public void OnVideoAvailabilityChanged()
    {
        if (IsAlive && WatchToEarnButton != null) checkForWatchToEarn();
    }

    public void OnWatchToEarnClicked()
    {
        if (PopupOpen) return;
        m_game.Get<Contracts.IVideoAds>().OpenWatchToEarn(gameObject);
    }

    /// <summary>The watch-to-earn popup closed: the showing is answered, and the button decided again.</summary>
    public void HideWatchToEarnButton()
    {
        TimesW2EPresented--;
        WatchToEarnButton?.gameObject.SetActive(false);
        checkForWatchToEarn();
    }

    // ---- offers ----

    /// <summary>The badge shows the highest-priority offer placed in the town's HUD, when there is one to see.</summary>
    public void CheckForLtoTownBadge()
    {
        if (LtoTownBadge == null) return;
        LtoTownBadgeOffer = m_game.Get<Shop.IOffers>().HighestPriorityVisibleOffer(OFFER_HUD_LOCATION);
        LtoTownBadge.gameObject.SetActive(LtoTownBadgeOffer != null);
        if (LtoTownBadgeOffer != null) Shop.LtoTownBadge.Bind(m_game, LtoTownBadge.gameObject, LtoTownBadgeOffer);
    }

    public void OnLtoTownBadgeClicked()
    {
        if (PopupOpen || LtoTownBadgeOffer == null) return;
        m_game.Get<Shop.IOffers>().OpenOffer(LtoTownBadgeOffer);
    }

    /// <summary>The hero the developer build's G key puts on the bench; none, and the key does nothing.</summary>
    public string ETToGenerate = "e_9014_rimeholmhuman_war_c1_1";
    public const float DEBUG_TIME_SCALE = 0.3f;

    /// <summary>
    /// The town's developer keys, in a developer build only: F1 slows the game to <see cref="DEBUG_TIME_SCALE"/>, G
    /// makes a test hero of <see cref="ETToGenerate"/>.
    /// </summary>
    public void CheckForDebugKeys()
    {
        if (!DeveloperBuild.IsDeveloperBuild || TextField.FocusedIn(Host) != null) return;
        if (Host.Input.GetKeyDown(Key.F1)) Engine.Time.timeScale = DEBUG_TIME_SCALE;
        if (Host.Input.GetKeyDown(Key.G) && ETToGenerate.Length > 0) CreateTestCard(ETToGenerate);
    }

    /// <summary>A level-1 hero of the template on the bench, told to the server, which takes it back off if it refuses.</summary>
    public GameObject? CreateTestCard(string templateId)
    {
        var card = m_game.Deck?.AddTestCard(templateId);
        if (card == null) GameLog.error("TownElementsBehavior::CreateTestCard() : testCard != null", "Town");
        else m_game.Deck?.SignalSquadDirty();
        return card;
    }

    protected override void Update()
    {
        CheckForDebugKeys();
        if (W2EShown && !m_game.Get<Contracts.IVideoAds>().IsVideoAvailable()) WatchToEarnButton!.gameObject.SetActive(false);
        float now = Engine.Time.time;
        if (now < nextEventUpdateTime) return;
        nextEventUpdateTime = now + 1f;
        DisplayEventButton();
        if (isVipUpdating) RefreshVipButton();
    }

    /// <summary>
    /// One button per running event whose promotional package has loaded, in order; none while the player is away on
    /// a run of another kind than "classic" that belongs to no event.
    /// </summary>
    private readonly List<string> m_activeEvents = new();

    public void DisplayEventButton()
    {
        var player = m_game.Player;
        var events = m_activeEvents;
        if (player != null) player.GetActiveEvents(events);
        else events.Clear();
        var map = player?.CurrentMap;
        bool away = map != null && map.MapType != "classic" && string.IsNullOrEmpty(LinkedEventOf(map.MissionName));
        for (int i = 0; i < EventButtons.Count; i++)
        {
            string? id = !away && i < events.Count && Events.EventPackages.PromoLoaded(m_game, events[i]) ? events[i] : null;
            bool same = EventButtonIds[i] == id;
            EventButtonIds[i] = id;
            EventButtons[i].gameObject.SetActive(id != null);
            // Asked every second: the title is looked up again only when the button's event changes, the time each time.
            if (id != null && !same) Events.Screens.EventsButton.For(m_game, EventButtons[i].gameObject, id);
            else if (id != null) EventButtons[i].gameObject.GetComponent<Events.Screens.EventsButton>()?.UpdateTimeLeft();
        }
    }

    private string? LinkedEventOf(string? missionName) =>
        string.IsNullOrEmpty(missionName) ? null
            : m_game.EntityTemplates?.getEntityTemplateByName(missionName, true) is { } t ? Player.PlayerServices.MissionTemplateOf(t)?.LinkedEvent : null;

    public const string EventsPopupName = ScreenNames.EventsTabPopup;

    /// <summary>An event button: its event's screen, routed by the events; without it the town says it is coming.</summary>
    public void OnEventsClicked(object? button)
    {
        int i = button is GameButton b ? EventButtons.IndexOf(b) : -1;
        string? id = i >= 0 ? EventButtonIds[i] : null;
        if (id == null || PopupOpen) return;
        // A guild member's unclaimed rewards come first; the event's screen follows once they close.
        if (m_game.Player?.Guild != null && !string.IsNullOrEmpty(m_game.Authentication.ScreenName)
            && m_game.Get<Contracts.IGuildPresence>().OfferMemberRewards(() => OpenEvent(id))) return;
        OpenEvent(id);
    }

    private void OpenEvent(string id)
    {
        var navigation = m_game.Get<INavigation>();
        // A guild event is the guild's: its view in the guild hall, where its board ranks guilds and its prizes are the guild's.
        if (Events.EventPackages.Of(GameContext.Of(Host), id)?.EventType == Events.EventsComponent.GUILD_EVENT)
        {
            if (navigation.IsRouted(ScreenNames.GuildHall) && navigation.Open(ScreenNames.GuildHall, ScreenNames.GuildEventsTab)) return;
            ComingSoon(GUILDS + ":" + id);
            return;
        }
        // The events screen; a horde event's page opens from it, or at once where there is no such screen.
        if (navigation.IsRouted(EventsPopupName) && navigation.Open(EventsPopupName, id)) return;
        if (Events.EventPackages.Of(GameContext.Of(Host), id)?.EventType == Events.EventsComponent.HORDE_EVENT && navigation.IsRouted(ScreenNames.HordeInfoPopup)
            && navigation.Open(ScreenNames.HordeInfoPopup, id)) return;
        ComingSoon(EventsPopupName + ":" + id);
    }

    /// <summary>The tavern is hidden until its switch is on and the first mission's fourth map is done.</summary>
    public void DisplayQuestButton()
    {
        if ((m_game.Player?.GetCounterValue("e_map_m1_d4_complete") ?? 0) == 0 || !GameConstants.ENABLE_QUESTS) QuestButton?.SetActive(false);
    }

    /// <summary>The buildings shown stand evenly along the wall, in their order.</summary>
    public void AdjustLayoutForResearchUnlocks()
    {
        // The heroes' hall opens with the rituals.
        var player = m_game.Player;
        bool rituals = GameConstants.ENABLE_RITUALS || (player != null && (player.CanStartRitualResearch || player.HasCompletedRitualResearch));
        HeroesButton?.SetActive(rituals);
        var row = new[] { ShopButton, SquadButton, HeroesButton, ResearchButton, WorldMapButton, PVPButton, QuestButton, GuildsButton }
            .Where(b => b != null && b.ActiveSelf).Select(b => b!).ToList();
        // Closer together when all of them stand, so the row stays on the screen.
        float step = row.Count < 2 ? 0 : MathF.Min(BuildingWidth + 22, (GameConstants.DESIGN_WIDTH - 40 - BuildingWidth) / (row.Count - 1f));
        float x = -(row.Count - 1) * step / 2f;
        foreach (var b in row)
        {
            var at = b.Transform.LocalPosition;
            b.Transform.LocalPosition = new Vector3(x, at.Y, at.Z);
            x += step;
        }
    }

    private readonly CountdownText m_vipTimeText = new();

    private void BuildVipTimer()
    {
        var vipButton = TownScene?.gameObject.GetComponent<Shop.TownShopButtons>()?.VipButton;
        if (vipButton == null) return;
        VipTimerRoot = UIFactory.Panel(vipButton.gameObject, "VipTimerRoot", 170, 34, new Vector3(0, -52, -1), "panel").gameObject;
        VipActiveStatusText = UIFactory.Text(VipTimerRoot, "VipActiveStatusText", new Vector3(0, 0, -1), 18, "", 160, 30, 1, bold: true);
        VipTimerRoot.SetActive(false);
    }

    /// <summary>The VIP button's level and, while VIP is active, the time it has left (or "Active!" when it is free).</summary>
    public void RefreshVipButton()
    {
        var shopButtons = TownScene?.gameObject.GetComponent<Shop.TownShopButtons>();
        shopButtons?.RefreshVipButton();
        if (!GameConstants.ENABLE_VIP || m_game.Get<IVipManager>() is not Shop.VipManager vip)
        {
            isVipUpdating = false;
            VipTimerRoot?.SetActive(false);
            return;
        }
        isVipUpdating = vip.IsVipActive;
        VipTimerRoot?.SetActive(isVipUpdating);
        if (isVipUpdating)
            UIFactory.SetText(VipActiveStatusText, GameConstants.ENABLE_FREE_VIP_ACTIVATION ? "Active!" : m_vipTimeText.Format(vip.GetVipTimeMSRemaining() / 1000.0));
    }

    private GameObject Building(string name, string sprite, string labelKey, float x, string message, float scale = 1f)
    {
        var art = TownArt.Sprite(gameObject, name, sprite, new Vector3(x, BuildingRowY + (scale - 1) * 40, 100), BuildingWidth * scale, BuildingHeight * scale);
        var go = art.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(BuildingWidth * scale, BuildingHeight * scale);
        var button = go.AddComponent<GameButton>();
        button.sprite = art;
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
        button.targetObject = gameObject;
        button.messageName = message;
        var plate = UIFactory.Panel(go, "LabelPlate", 150, 40, new Vector3(0, -BuildingHeight * scale / 2f + 8, -2), "button_blue");
        var label = UIFactory.Text(plate.gameObject, "Label", new Vector3(0, 0, -1), 20, labelKey, 140, 34, 1, bold: true);
        label.AllowOverflow = false;
        AllButtons.Add(go);
        return go;
    }

    private GameObject Statue()
    {
        var art = TownArt.Sprite(gameObject, "HarvestButton", "town_statue", new Vector3(-300, -235, -40), 112, 152);
        var go = art.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(112, 152);
        var button = go.AddComponent<GameButton>();
        button.sprite = art;
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = art.SpriteName ?? "";
        button.targetObject = gameObject;
        button.messageName = nameof(OnHarvestClicked);
        var plate = UIFactory.Panel(go, "LabelPlate", 160, 36, new Vector3(0, -86, -2), "button_gold");
        UIFactory.Text(plate.gameObject, "Label", new Vector3(0, 0, -1), 18, "town_btn_harvest", 150, 30, 1, bold: true).AllowOverflow = false;
        AllButtons.Add(go);
        return go;
    }

    private static GameObject Badge(GameObject building)
    {
        var badge = WidgetArt.Sprite(building, "Badge", "badge_alert", new Vector3(BuildingWidth / 2f - 18, BuildingHeight / 2f - 18, -3), 34, 34);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    private static GameObject NewBadge(GameObject building)
    {
        var plate = UIFactory.Panel(building, "NewBadge", 64, 28, new Vector3(-BuildingWidth / 2f + 30, BuildingHeight / 2f - 16, -3), "button_green");
        UIFactory.Text(plate.gameObject, "Label", new Vector3(0, 0, -1), 16, "town_badge_new", 60, 24, 1, bold: true);
        plate.gameObject.SetActive(false);
        return plate.gameObject;
    }

    private bool PopupOpen => m_game.Popups?.HasPopupOpened() ?? false;

    /// <summary>Each badge shows exactly while its condition holds.</summary>
    public void checkForIconBadges()
    {
        var player = m_game.Player;
        ShopBadgeNewIcon?.SetActive(player?.HasNewContentInShop() ?? false);
        ShopBadgeIcon?.SetActive(player?.HasAvailableCardPacks ?? false);
        ResearchBadgeIcon?.SetActive(player?.HasResearchToClaim() ?? false);
        SquadBadgeIcon?.SetActive(m_game.Deck?.Squad.HasFreeSpace ?? false);
        QuestBadgeIcon?.SetActive(m_game.Get<IQuestPresence>().HasQuestToClaim);
        BattleButtonGlow?.SetActive(player?.IsInDungeon ?? false);
        // A leader's or an officer's badge: join requests wait for an answer.
        GuildsButtonBadge?.SetActive(player?.Guild?.HasJoinRequestsToAnswer ?? false);
        SetupGuildBannerIcon();
    }

    public const string BANNER_BUNDLE = "Guilds-Banners", HeraldPrefix = "GuildBanner_";
    /// <summary>The guild's banner on the guild button while the player has a guild whose banner is painted.</summary>
    public GameObject? GuildHeraldIcon;
    private string _shownHerald = "";

    /// <summary>The player's guild's banner hangs on the guild button; without a guild, or before it is known, none.</summary>
    public void SetupGuildBannerIcon()
    {
        if (GuildsButton == null) return;
        string herald = m_game.Player?.Guild?.BannerHerald ?? "";
        if (herald == _shownHerald && (GuildHeraldIcon != null) == (herald.Length > 0)) return;
        GuildHeraldIcon?.Destroy();
        GuildHeraldIcon = null;
        _shownHerald = herald;
        if (herald.Length == 0 || !WidgetArt.Ensure(Host, BANNER_BUNDLE) || !Host.Sprites.ContainsSprite(BANNER_BUNDLE, HeraldPrefix + herald)) return;
        GuildHeraldIcon = WidgetArt.Sprite(GuildsButton, "GuildHeraldIcon", HeraldPrefix + herald, new Vector3(-BuildingWidth / 2f + 26, BuildingHeight / 2f - 34, -2), 44, 56, BANNER_BUNDLE).gameObject;
    }

    /// <summary>Sent down the town when a quest screen closes: the tavern's badge may have changed.</summary>
    public void OnQuestClosed() => checkForIconBadges();

    /// <summary>The daily bonus button shows only with a bonus due and its popup prepared.</summary>
    public void CheckForDailyBonus()
    {
        DailyBonusVisible = TownScene?.DailyBonusPopup != null && DailyBonusManager.Of(m_game).IsEligibleForDailyBonus(m_game);
        DailyBonusButton?.gameObject.SetActive(DailyBonusVisible);
        checkForWatchToEarn();
    }

    public void OnDailyBonusButtonClicked()
    {
        if (PopupOpen) return;
        HideSpotlights();
        if (TownScene?.DailyBonusPopup is not { IsAlive: true } popup) return;
        popup.ExitTarget = gameObject;
        popup.ExitMessage = nameof(GoHome);
        popup.gameObject.SetActive(true);
        PopupManager.Instance.OpenPopup(popup);
    }

    private void Count(string name) => m_game.Get<IAnalytics>().CountSample(name, "");

    private static void HideSpotlights() => SpotlightMaskPopup.HideActiveInstances(true);

    // ---- navigation ----

    public void OnWorldMapClicked()
    {
        if (PopupOpen) return;
        HideSpotlights();
        Count("Nav.Map");
        checkIfWatchToEarnIgnored();
        var player = m_game.Player;
        var map = player?.CurrentMap;
        Doors.CloseThen(() =>
        {
            var scenes = m_game.SceneManager;
            if (scenes == null) return;
            if (map == null || map.MapType == "classic") ShowScene(scenes, WORLD_MAP_SCENE);
            else if (map.MapType == "freeroam" && map.CountdownTimeLeft is { } left && left < TimeSpan.FromSeconds(1))
            {
                m_game.TransactionManager?.addTransaction(new ClearMapTransaction());
                player!.CurrentMap = null;
                ShowScene(scenes, WORLD_MAP_SCENE);
            }
            else
            {
                m_game.Get<IAnalytics>().Count("Area.Continue", map.MapName ?? "");
                scenes.showMapScene();
                OpenDoorsUnlessSceneDoes(scenes);
            }
        });
    }

    public void OnSquadClicked() => OpenFeatureScene(ARMORY_SCENE, "Nav.Squad");

    public void OnManageHeroesClicked() => OpenFeatureScene(HERO_MANAGEMENT_SCENE, "Nav.Rituals");

    public void OnPVPClicked()
    {
        if (PopupOpen) return;
        Count("Nav.Arena");
        if (m_game.Player is { CanUseArena: false })
        {
            OKPopupBehavior.Open(QZ.Loc("town_arenaresearchrequired_title"), QZ.Loc("town_arenaresearchrequired_body"));
            return;
        }
        // Rivals meet by name: a player without one chooses it first, and comes back to the door.
        if (AskedForScreenName(null)) return;
        OpenFeatureScene(PRE_COMBAT_SCENE, null);
    }

    public void OnResearchClicked() => OpenFeaturePopup(ACADEMY, "Nav.Research", leavesTown: true);

    public void OnShopClicked() => OpenFeaturePopup(SHOP, "Nav.Store", leavesTown: true);

    public void OnQuestClicked() => OpenFeaturePopup(TAVERN, null);

    public void OnGuildsButtonClicked()
    {
        if (PopupOpen) return;
        // A guild lists its members by name: a player without one chooses it first, then the door opens.
        if (AskedForScreenName(OnGuildsButtonClicked)) return;
        OpenFeaturePopup(GUILDS, null);
    }

    /// <summary>Without a screen name, the screen-name popup opens (with what follows once one is chosen) and the door stops.</summary>
    private bool AskedForScreenName(Action? then)
    {
        if (!string.IsNullOrEmpty(m_game.Authentication.ScreenName)) return false;
        var navigation = m_game.Get<INavigation>();
        if (!navigation.IsRouted(ScreenNames.CreateScreennamePopup)) return false;
        HideSpotlights();
        return navigation.Open(ScreenNames.CreateScreennamePopup, then);
    }

    public void OnHarvestClicked()
    {
        if (PopupOpen || Harvester == null) return;
        Count("Nav.Rarurir");
        HarvestPopup.Open(null)?.InitWithHarvester(Harvester, gameObject, nameof(HarvestClosed));
    }

    public void HarvestClosed() { }

    /// <summary>The offer that opens by itself in the town, after the first-time flow; whether one opened.</summary>
    public bool CheckForLtoPopup()
    {
        if (m_game.Player is not { HasCompletedFTUE: true }) return false;
        var offers = m_game.Get<Shop.IOffers>();
        string? offer = offers.HighestPriorityVisibleOffer(OFFER_POPUP_LOCATION);
        if (offer == null || !offers.AutoPopupPasses(offer)) return false;
        offers.OpenOffer(offer);
        return true;
    }

    /// <summary>The statue glows while its store is more than half full.</summary>
    public void checkForAnimatedHarvestButton() => HarvestParticles?.SetActive(Harvester != null && Harvester.GetPercentFull() > 0.5);

    /// <summary>Sent by the popups opened from the town as they close: the town's refreshes.</summary>
    public void GoHome()
    {
        if (isNavigating) return;
        CheckForDailyBonus();
        checkForIconBadges();
        RefreshVipButton();
        CheckForLtoTownBadge();
        Doors.OpenThen(static () => { });
    }

    private void OpenFeatureScene(string scene, string? counted)
    {
        if (PopupOpen) return;
        HideSpotlights();
        if (counted != null) Count(counted);
        checkIfWatchToEarnIgnored();
        if (!SceneManager.IsRegistered(scene))
        {
            ComingSoon(scene);
            return;
        }
        Doors.CloseThen(() =>
        {
            if (m_game.SceneManager is { } scenes) ShowScene(scenes, scene);
        });
    }

    private void OpenFeaturePopup(string popup, string? counted, bool leavesTown = false)
    {
        if (PopupOpen) return;
        HideSpotlights();
        if (counted != null) Count(counted);
        if (leavesTown) checkIfWatchToEarnIgnored();
        // A popup's owner routes it in its module; the rest are not in this build yet.
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(popup) && navigation.Open(popup)) return;
        ComingSoon(popup);
    }

    /// <summary>The rule for a feature not in this build: a popup saying it is coming, and the town stays.</summary>
    public static void ComingSoon(string feature)
    {
        GameLog.info(feature + " is not in this build; the town says it is coming soon", Section);
        OKPopupBehavior.Open(QZ.Loc("town_coming_soon_title"), QZ.Loc("town_coming_soon_body"));
    }

    private static void ShowScene(SceneManager scenes, string scene)
    {
        scenes.showScene(scene);
        OpenDoorsUnlessSceneDoes(scenes);
    }

    private static void OpenDoorsUnlessSceneDoes(SceneManager scenes)
    {
        if (scenes.getActiveScene() is { OpensOwnDoors: true }) return;
        Doors.OpenThen(static () => { });
    }
}
