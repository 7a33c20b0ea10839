using Kethrune.Rules;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The home screen. A showing waits for its five gates (backdrop, interior, event packages with the element set,
/// daily bonus, the squad drawn) before it opens the doors, then runs the town's tutorial moment and the news.
/// </summary>
public sealed class TownScene : BaseScene
{
    private readonly GameContext m_game;

    public TownScene(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.TownScene;
    public const string TOWN_LOAD_TRIGGER = "e_triggerevents_town_load";
    public const string MUSIC = "town_menu_music";
    public const string Section = "TownScene";
    /// <summary>A squad whose looks never report does not keep the doors shut longer than this.</summary>
    public const float CharacterWaitSeconds = 6f;

    public TownElementsBehavior? TownElements;
    public readonly List<GameObject> RenderedCards = new();
    public int CharacterDepthZ = -60;
    public bool AltSceneOpen;
    public bool disableCallbacks;
    public readonly Dictionary<string, Dictionary<string, CompositeBundle>> EventTownBundles = new(StringComparer.Ordinal);
    public int eventBundleLoadCount;
    public int eventBundlesLoaded;
    public TownPresentationGates Gates { get; private set; } = new();
    public GameObject? Background { get; private set; }
    public TownSquadView? Squad { get; private set; }
    /// <summary>The daily bonus popup prepared while the town loaded, when a bonus is due.</summary>
    public DailyBonusPopup? DailyBonusPopup;

    /// <summary>The corner: the news and the account; the settings and achievements are the side menu's.</summary>
    public GameButton? NewsButton { get; private set; }
    public GameButton? AccountButton { get; private set; }
    /// <summary>The door to the inbox, and its marker with the number of unread messages (hidden when none).</summary>
    public GameButton? InboxButton { get; private set; }
    public GameObject? InboxMessagesWaitingBackground { get; private set; }
    public GameTextMesh? InboxMessagesWaitingText { get; private set; }
    private float _inboxCheckedAt = -1;

    private readonly List<CompositeBundle> m_loadingEventBundles = new();
    private bool m_shown;

    public override bool HUDEnabled => true;
    public override bool ShowChat => true;
    public override bool OpensOwnDoors => true;
    public bool CharsLoaded => Gates.CharsLoaded;

    public static string TownbackgroundBundleName(string affinity) => "Town-Background-Affinity-" + affinity;
    public static string TownBackgroundInteriorBundleName(string affinity) => "Town-Background-Interior-Affinity-" + affinity;

    public override void OnShow()
    {
        // The side menu's inventory entry, there from the first screen it shows on.
        Dungeon.Hud.DungeonExplorerHUD.AttachToFeatureMenu();
        var cross = m_game.CrossSceneState;
        bool softSync = cross.SoftSyncRequested;
        cross.MapPlayerIsConsidering = null;
        if (softSync)
        {
            cross.SoftSyncRequested = false;
            m_game.MainGame?.Restart();
            return;
        }
        gameObject.SetActive(true);
        m_shown = true;
        Gates = new TownPresentationGates();
        RenderTown();
        if (m_game.Popups is { } popups)
        {
            popups.PopupOpened += PopupOpenedOrClosed;
            popups.PopupClosed += PopupOpenedOrClosed;
        }
    }

    private void RenderTown()
    {
        var deck = m_game.Deck;
        RetireTransientBattleGuests(deck?.Squad);
        string affinity = deck?.PrimaryCommanderAffinity ?? "";
        ShowBackground(affinity);
        // The black backdrop is painted with its interior; the second gate is there for packages that split them.
        Gates.BackgroundInteriorLoaded = true;
        BuildCornerMenu();
        LoadEventPackages();
        TownMusic.Ensure(Host);
        m_game.SoundManager?.AddBackgroundMusic(MUSIC);
        m_game.Get<IHud>().SetEnabled(true);
        Squad = gameObject.AddChild("Squad").AddComponent(new TownSquadView(m_game));
        Squad.Town = this;
        Squad.Layout();
        if (deck != null) deck.OnSquadContentsChanged += Deck_OnSquadContentsChanged;
        if (m_game.Player is { } player) player.OnResearchFinished += Player_OnResearchFinished;
        // The events are asked for again each time the town shows: a run may have started or ended meanwhile.
        m_game.Get<IEventsManager>().init();
        this.SetTimeout(CharacterWaitSeconds, CharacterWaitOver);
        checkForBundlesLoaded();
    }

    /// <summary>Removes the squad's battle guests; how many went.</summary>
    public static int RetireTransientBattleGuests(Squad? squad)
    {
        if (squad?.Slots == null) return 0;
        int removed = squad.Slots.RemoveAll(static s => s != null && s.Minion);
        if (removed > 0)
        {
            squad.MarkDirty();
            GameLog.warn("Retired " + removed + " transient battle guest slot(s) before Town layout.", Section);
        }
        return removed;
    }

    private void ShowBackground(string affinity)
    {
        string sprite = TownArt.BackdropPrefix + affinity;
        if (!TownArt.Has(Host, sprite))
        {
            // No commander yet, or an affinity without a backdrop: the town still shows, on the default one.
            GameLog.error("Town scene could not load its affinity background (" + TownbackgroundBundleName(affinity) + ")", Section);
            sprite = TownArt.BackdropPrefix + TownArt.DefaultAffinity;
        }
        if (TownArt.Has(Host, sprite))
            Background = TownArt.Sprite(gameObject, "Background", sprite, new Vector3(0, 0, 300), GameConstants.DESIGN_WIDTH, GameConstants.DESIGN_HEIGHT).gameObject;
        Gates.BackgroundLoaded = true;
    }

    private void BuildCornerMenu()
    {
        // Down the right-hand side, clear of the HUD along the top, of the buildings and of the side menu's tab.
        float x = GameConstants.DESIGN_WIDTH / 2f - 180;
        AccountButton = UIFactory.Button(gameObject, "AccountButton", new Vector3(x, -185, -10),
            190, 60, "button_gold", gameObject, nameof(OnAccountClicked), "account_button", 22);
        NewsButton = UIFactory.Button(gameObject, "NewsButton", new Vector3(x, -255, -10),
            190, 60, "button_blue", gameObject, nameof(OnNewsButtonClicked), "town_menu_news", 22);
        InboxButton = UIFactory.Button(gameObject, "InboxButton", new Vector3(x, -325, -10),
            190, 60, "button_blue", gameObject, nameof(OnInboxClicked), "town_menu_inbox", 22);
        var marker = WidgetArt.Sprite(InboxButton.gameObject, "InboxMessagesWaitingBackground", "badge_count", new Vector3(84, 22, -2), 36, 36);
        InboxMessagesWaitingBackground = marker.gameObject;
        InboxMessagesWaitingText = UIFactory.Text(marker.gameObject, "InboxMessagesWaitingText", new Vector3(0, 0, -1), 18, "", 34, 26, 1, bold: true);
        RefreshInboxMessages();
        // The shop's own buttons (VIP, the dungeon gate); the HUD already shows the wallet they also show.
        var shop = Shop.TownShopButtons.Attach(m_game, gameObject);
        foreach (var name in new[] { "WalletBack", "GemIcon", "Gems", "EnergyIcon", "Energy" })
            shop.gameObject.Find(name)?.SetActive(false);
    }

    /// <summary>
    /// Loads the packages of the running events. The third gate waits for the packages actually asked for: an event
    /// naming two promotional packages keeps the later one, and one left from an earlier showing is not counted.
    /// </summary>
    private void LoadEventPackages()
    {
        eventBundleLoadCount = 0;
        eventBundlesLoaded = 0;
        EventTownBundles.Clear();
        m_loadingEventBundles.Clear();
        foreach (var id in EventPackages.Running(m_game.Player))
            m_loadingEventBundles.AddRange(EventPackages.Request(m_game, id, EventTownBundles));
        eventBundleLoadCount = m_loadingEventBundles.Count;
        if (eventBundleLoadCount == 0)
        {
            SetupTownElements();
            return;
        }
        foreach (var bundle in m_loadingEventBundles.ToList()) bundle.Load(onEventPromoLoaded);
    }

    private void onEventPromoLoaded(CompositeBundle bundle)
    {
        if (!IsAlive || !m_loadingEventBundles.Contains(bundle))
        {
            if (!IsAlive) bundle.Eject();
            return;
        }
        eventBundlesLoaded++;
        if (eventBundlesLoaded != eventBundleLoadCount) return;
        SetupTownElements();
    }

    /// <summary>Builds the buildings once per showing, then the third and fourth gates.</summary>
    private void SetupTownElements()
    {
        if (Gates.EventPromoLoaded) return;
        var go = gameObject.AddChild("TownElements");
        TownElements = go.AddComponent(new TownElementsBehavior(m_game));
        TownElements.TownScene = this;
        TownElements.Build();
        Gates.EventPromoLoaded = true;
        if (DailyBonusManager.Of(m_game).IsEligibleForDailyBonus(m_game))
        {
            DailyBonusPopup ??= DailyBonusPopup.Create(gameObject);
            if (DailyBonusPopup != null)
            {
                DailyBonusPopup.PrefetchAssets(DailyBonusPrepared);
                return;
            }
        }
        DailyBonusPrepared();
    }

    private void DailyBonusPrepared()
    {
        if (!IsAlive) return;
        DailyBonusPopup?.gameObject.SetActive(false);
        TownElements?.CheckForDailyBonus();
        Gates.DailyBonusLoaded = true;
        checkForBundlesLoaded();
    }

    public bool AreTownPresentationGatesReady() => Gates.Ready;

    public void checkForBundlesLoaded()
    {
        if (Gates.TryStartTownLoad()) allBundlesLoaded();
    }

    private void allBundlesLoaded()
    {
        ResearchCompleteObserver.Of(m_game).Init(m_game);
        if (m_game.LoadingScreen is LoadingScreen doors && doors.IsAlive) doors.BeginHide(onLoadingScreenHidden);
        else onLoadingScreenHidden();
    }

    /// <summary>The squad finished drawing (or was redrawn): the fifth gate.</summary>
    public void CheckForAllCharactersLoaded(bool loaded)
    {
        Gates.CharsLoaded = loaded;
        if (loaded) checkForBundlesLoaded();
    }

    private void CharacterWaitOver()
    {
        if (!IsAlive || Gates.CharsLoaded) return;
        GameLog.warn("Town squad still loading after " + CharacterWaitSeconds + " s; opening the town without it", Section);
        CheckForAllCharactersLoaded(true);
    }

    private void onLoadingScreenHidden()
    {
        if (!IsAlive) return;
        // A horde run found at start-up is offered first; "Later" goes on with the town's own greeting.
        var scene = this;
        if (Events.HordeScreens.HordeWaveOffer.Open(m_game, () => { if (scene.IsAlive) TownEntrySequence.Run(m_game, scene); }) != null) return;
        TownEntrySequence.Run(m_game, this);
    }

    private void Deck_OnSquadContentsChanged() => Squad?.Layout();

    /// <summary>A research collected may open buildings and change the squad: both are laid out again.</summary>
    public void Player_OnResearchFinished()
    {
        Squad?.Layout();
        TownElements?.AdjustLayoutForResearchUnlocks();
        TownElements?.checkForIconBadges();
    }

    // Messages arrive while the player stands in the town: the marker is counted again now and then.
    public override void OnUpdate()
    {
        if (Time.realtimeSinceStartup - _inboxCheckedAt < 2) return;
        _inboxCheckedAt = Time.realtimeSinceStartup;
        RefreshInboxMessages();
    }

    /// <summary>The marker counts the unread inbox messages; none, and it is hidden.</summary>
    public void RefreshInboxMessages()
    {
        if (InboxMessagesWaitingBackground == null) return;
        int unread = m_game.Get<IInboxUnread>().UnreadCount();
        InboxMessagesWaitingBackground.SetActive(unread >= 1);
        UIFactory.SetText(InboxMessagesWaitingText, unread >= 1 ? unread.ToString(System.Globalization.CultureInfo.CurrentCulture) : "");
    }

    /// <summary>The inbox opens and is acknowledged (its route does both); the marker follows.</summary>
    public void OnInboxClicked()
    {
        if (disableCallbacks || m_game.Popups?.HasPopupOpened() == true) return;
        m_game.Get<INavigation>().Open(ScreenNames.PlayerInboxPopup);
        RefreshInboxMessages();
    }

    private void PopupOpenedOrClosed()
    {
        RefreshInboxMessages();
        disableCallbacks = m_game.Popups?.HasPopupOpened() ?? false;
        if (!m_redrawOnDetailsClosed || HeroDetailsOpen) return;
        m_redrawOnDetailsClosed = false;
        Deck_OnSquadContentsChanged();
    }

    public override void HandleEscapeIntent() =>
        YesNoPopup.Open(QZ.Loc("close_app_prompt_title"), QZ.Loc("close_app_prompt_body"), () => m_game.MainGame?.Quit());

    /// <summary>A tap on the statue harvests it.</summary>
    public void StatueTapEventCallback()
    {
        GameLog.info("Statue was tapped - trying to harvest", Section);
        // A wallet at its limit takes nothing: the player is told, as the harvest popup tells it.
        if (TownElements?.Harvester?.HarvestResource() == HarvestComponent.WALLET_FULL)
            OKPopupBehavior.Open(QZ.Loc("e_upgrade_ember_capacity_full_prompt_title"), QZ.Loc("e_upgrade_ember_capacity_full_prompt_body"));
        TownElements?.checkForAnimatedHarvestButton();
    }

    /// <summary>A tap on a squad character: the hero's details.</summary>
    public void TownCharacterTapEventCallback(object? data)
    {
        if (HeroDetailsOpen || AltSceneOpen || disableCallbacks) return;
        var slot = data as Kethrune.Rules.Slot;
        if (!TryPrepareTownCharacterSlot(slot)) return;
        SpotlightMaskPopup.HideActiveInstances(true);
        GameLog.info("Town character tapped: " + slot!.EntityId, Section);
        m_game.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.HeroDetailsPopup, slot);
    }

    /// <summary>A tapped unit holds a hero with a look; its train-up icon goes as its details open.</summary>
    public bool TryPrepareTownCharacterSlot(Kethrune.Rules.Slot? slot)
    {
        if (slot?.EntityInstance is not { } hero)
        {
            GameLog.warn("Ignoring town character tap without a live squad slot.", Section);
            return false;
        }
        if (hero.GetComponent<Heroes.AnimationComponent>() is not { } look)
        {
            GameLog.warn("Ignoring town character tap before its animation component is ready.", Section);
            return false;
        }
        if (look.Character is { } rig) rig.TrainUpIconVisible = false;
        return true;
    }

    /// <summary>A card's info button while the town shows: the hero's details; the squad is drawn again once they close.</summary>
    public override void OnInfoClicked(GameObject card)
    {
        if (!HeroDetailsOpen && !AltSceneOpen && !disableCallbacks)
        {
            GameLog.debug("Rendering popup!", Section);
            m_game.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.HeroDetailsPopup, card);
            m_redrawOnDetailsClosed = true;
        }
        GameLog.debug("On info clicked", Section);
    }

    private bool m_redrawOnDetailsClosed;

    private static bool HeroDetailsOpen =>
        UI.PopupManager.Instance.Popups.Any(static p => p.IsAlive && p.PopupName == Kethrune.Contracts.ScreenNames.HeroDetailsPopup);

    /// <summary>The VIP renewal prompt's button: the VIP screen.</summary>
    public void onVipReactivate() => Shop.VipPopup.Open(m_game);

    public void OpenResearchPopup() => TownElements?.OnResearchClicked();

    public void OnNewsButtonClicked() => MOTDPopupBehavior.Open();

    public void OnAccountClicked() => Accounts.Popups.AccountPopups.OpenFromSettings();

    public void OnCameraZoomInComplete() { }

    public void OnCameraClearComplete() { }

    public override void OnHide()
    {
        if (m_shown)
        {
            if (m_game.Deck is { } deck) deck.OnSquadContentsChanged -= Deck_OnSquadContentsChanged;
            if (m_game.Player is { } player) player.OnResearchFinished -= Player_OnResearchFinished;
            if (m_game.Popups is { } popups)
            {
                popups.PopupOpened -= PopupOpenedOrClosed;
                popups.PopupClosed -= PopupOpenedOrClosed;
            }
            EventPackages.EjectAll(GameContext.Of(Host), EventTownBundles);
            Squad?.Cleanup();
            if (DailyBonusPopup is { IsAlive: true } popup) popup.gameObject.Destroy();
            DailyBonusPopup = null;
        }
        m_shown = false;
        base.OnHide();
    }
}
