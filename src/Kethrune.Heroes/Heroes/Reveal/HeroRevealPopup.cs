using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Reveal;

/// <summary>
/// The screen that hands out new heroes. In the pack route it asks the server to open a pack (or claim a completed
/// collection); the server charges and rolls, and the cards it answers join the bench before anything is shown, so
/// closing early loses nothing. A refusal or a reply without cards shows why, with the way out open, and nothing was
/// charged. In the given-hero route it only reveals a hero another feature granted. One hero is revealed from its
/// silhouette; several fly out as a row of tiles that flip in order of rarity, each opening its hero.
/// </summary>
public sealed partial class HeroRevealPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public HeroRevealPopup(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.HeroRevealPopup;
    public const float IntroSeconds = 2f, RigScale = 4.2f;
    private const string Section = "HeroReveal";

    public string cardPackRarity = "Rare";
    public string? CardPackId;
    public bool IsCollectionClaim;
    public string? SingleCardName;
    public readonly List<GameObject> CardEntities = new();
    public GameObject? CardEntity;
    public int CardEntityIndex;
    public readonly List<Grant> ExtraGrants = new();
    public bool extraRewardsGranted;
    public bool m_LoadComplete;
    /// <summary>The request is out and no answer has come.</summary>
    public bool Waiting;
    /// <summary>The server refused, or answered no cards: the reason is shown and the close button stays.</summary>
    public bool Failed;
    public OpenCardPackTransaction? Request;
    /// <summary>The shop the pack was bought in, when it is still open under the reveal.</summary>
    public ShopPopup? ParentShop;
    /// <summary>Set once the player has been led from the first pack to the squad; until then the reveal closes the shop.</summary>
    public const string SENT_TO_SQUAD_FLAG = "FTUE_sent_to_squad_management_complete";

    public GameTextMesh? TitleText, CharacterName, RarityText, ClassText, AffinityText, MessageText;
    public GameObject? CharacterAnchor, HeroPanel, TileRow, NavContainer;
    public GameButton? CloseButton, ViewCollectionButton, BuyMoreButton;
    /// <summary>The pack's price on the buy-more button, and its currency; null when the pack cannot be bought again here.</summary>
    public double? BuyMorePrice;
    public string? BuyMoreCurrency;
    public StatsUI? statsUI;
    public AbilitiesUI? abilitiesUI;
    public GameButton? ModifiersButton;
    /// <summary>The hero's flavour line, under its stars; it fades in once the hero has been revealed.</summary>
    public TextMesh? flavorText;
    /// <summary>What a running event gives the shown hero; hidden without such an event.</summary>
    public EventBonusBox? EventBox;
    public EvolveStarsUI? Stars;
    public readonly List<SquadDragElement> CardChiclets = new();
    /// <summary>One pip per card under the hero view, the shown card's lit; a tap goes to its card.</summary>
    public readonly List<SpriteRenderer> CardNavPips = new();
    public readonly Dictionary<int, AnimationComponent> CardAnimations = new();
    private bool m_started;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    /// <summary>The navigation's opener: a pack request, or a hero entity already granted.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        switch (request)
        {
            case HeroRevealRequest pack when !string.IsNullOrEmpty(pack.CardPackId):
                Open(game, pack);
                return true;
            case GameObject hero when hero.IsAlive && hero.GetStats() != null:
                Open(game, hero);
                return true;
            default:
                GameLog.warn("The hero reveal was asked for without a pack or a hero", Section);
                return false;
        }
    }

    public static HeroRevealPopup Open(GameContext game, HeroRevealRequest request)
    {
        var popup = Build(game, null);
        popup.CardPackId = request.CardPackId;
        popup.cardPackRarity = request.Rarity is { Length: > 0 } r ? r : "Rare";
        popup.IsCollectionClaim = request.Claim;
        popup.SingleCardName = request.SingleCardName;
        popup.ParentShop = PopupManager.Instance.OpenPopups.OfType<ShopPopup>().LastOrDefault(s => s.IsAlive);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static HeroRevealPopup Open(GameContext game, GameObject hero)
    {
        var popup = Build(game, null);
        popup.CardEntity = hero;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public static HeroRevealPopup Build(GameContext game, GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, NAME, parent) { Layer = GameConstants.DIALOG_LAYER };
        HeroCardArt.Ensure(host);
        UIFactory.Blocker(root, 0.82f);
        var popup = root.AddComponent(new HeroRevealPopup(game));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 330, -2), 36, "", 900, 56, 1, bold: true);
        popup.MessageText = UIFactory.Text(root, "Message", new Vector3(0, 0, -2), 26, "", 760, 160, 4);
        popup.BuildStage(root);
        popup.CharacterAnchor = root.AddChild("CharacterAnchor");
        popup.CharacterAnchor.Transform.LocalPosition = new Vector3(-250, -170, -20);
        popup.BuildPackReveals();
        // The rarity's banner over the hero, sliding in from the left once the hero has its colours.
        popup.rarityHeader = root.AddChild("rarityHeader");
        popup.rarityHeader.Transform.LocalPosition = new Vector3(HeaderX + X_STARTING_OFFSET, HeaderY, -4);
        popup.rarityHeaderSprite = HeroCardArt.Sprite(popup.rarityHeader, "HeaderTag", "HeaderTag_Common", Vector3.Zero, 280, 52);
        popup.RarityText = UIFactory.Text(popup.rarityHeader, "RarityText", new Vector3(0, 1, -1), 24, "", 230, 34, 1, bold: true);
        var panel = popup.HeroPanel = root.AddChild("HeroPanel");
        panel.Transform.LocalPosition = new Vector3(260, 20, -5);
        UIFactory.Panel(panel, "Backing", 560, 560, new Vector3(0, 0, 1));
        popup.CharacterName = UIFactory.Text(panel, "CharacterName", new Vector3(0, 230, -1), 32, "", 520, 48, 1, bold: true);
        popup.ClassText = UIFactory.Text(panel, "ClassText", new Vector3(-120, 190, -1), 20, "", 260, 30, 1);
        popup.AffinityText = UIFactory.Text(panel, "AffinityText", new Vector3(130, 190, -1), 20, "", 240, 30, 1);
        popup.Stars = EvolveStarsUI.Create(panel, new Vector3(0, 150, -1));
        popup.flavorText = WidgetArt.Label(panel, "flavorText", new Vector3(0, FlavourY, -1), 15);
        popup.flavorText.WrapWidth = 500;
        popup.flavorText.Color = new Color(0.86f, 0.82f, 0.72f);
        popup.flavorText.gameObject.SetActive(false);
        popup.statsUI = StatsUI.Create(panel, new Vector3(0, -60, -1));
        // The hero's abilities below its stats, and the modifiers' legend beside them.
        popup.abilitiesUI = AbilitiesUI.Create(panel, new Vector3(-30, -205, -1));
        // Each ability tapped says what it does.
        for (int i = 0; i < AbilitiesUI.Positions; i++)
        {
            if (popup.abilitiesUI.abilityTiles[i] is not { } tile) continue;
            var tap = UIFactory.Button(tile, "AbilityButton" + (i + 1), new Vector3(0, 0, -10), AbilitiesUI.TileSize, AbilitiesUI.TileSize, "underlay", root, nameof(onAbilityClicked));
            tap.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
            UIFactory.SetText(UIFactory.LabelOf(tap.gameObject), "");
            tap.Data = i;
        }
        popup.ModifiersButton = UIFactory.Button(panel, "ModifiersButton", new Vector3(215, -205, -2), 60, 60, "button_gold", root, nameof(OnModifiersClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.ModifiersButton.gameObject), "?");
        panel.SetActive(false);
        popup.EventBox = EventBonusBox.Create(root, new Vector3(-500, 120, -8));
        popup.BuildModifiersPanel(root, new Vector3(-500, 120, -8));
        // The box leads to its event's pack and rules.
        var eventInfo = UIFactory.Button(popup.EventBox.gameObject, "EventInfoButton", new Vector3(0, 0, -3), EventBonusBox.Width,
            EventBonusBox.TitleHeight + EventBonusBox.RowHeight + 12, "underlay", root, nameof(onEventInfoClicked));
        eventInfo.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
        UIFactory.SetText(UIFactory.LabelOf(eventInfo.gameObject), "");
        popup.TileRow = root.AddChild("ChicletAnchor");
        popup.TileRow.Transform.LocalPosition = new Vector3(0, 60, -10);
        var nav = popup.NavContainer = root.AddChild("MultiNavContainer");
        var back = UIFactory.Button(nav, "ArrowBack", new Vector3(-590, 0, -6), 70, 70, "button_blue", root, nameof(OnArrowBack));
        UIFactory.SetText(UIFactory.LabelOf(back.gameObject), "<");
        var next = UIFactory.Button(nav, "ArrowNext", new Vector3(590, 0, -6), 70, 70, "button_blue", root, nameof(OnArrowNext));
        UIFactory.SetText(UIFactory.LabelOf(next.gameObject), ">");
        nav.SetActive(false);
        popup.CloseButton = UIFactory.Button(root, "CloseButton", new Vector3(0, -340, -6), 220, 64, "button_green", root, nameof(OnCloseButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.CloseButton.gameObject), HeroTexts.Loc("hero_reveal_close"));
        popup.CloseButton.gameObject.SetActive(false);
        popup.ViewCollectionButton = UIFactory.Button(root, "ViewCollectionButton", new Vector3(-300, -340, -6), 240, 64, "button_blue", root, nameof(OnViewCollectionClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.ViewCollectionButton.gameObject), HeroTexts.Loc("hero_reveal_view_collection"));
        popup.ViewCollectionButton.gameObject.SetActive(false);
        popup.BuyMoreButton = UIFactory.Button(root, "BuyMoreButton", new Vector3(320, -340, -6), 300, 64, "button_gold", root, nameof(OnBuyMoreClicked), labelSize: 22);
        UIFactory.LabelOf(popup.BuyMoreButton.gameObject)!.gameObject.Transform.LocalPosition = new Vector3(18, 0, -1);
        popup.BuyMoreButton.gameObject.SetActive(false);
        root.SetLayerRecursively(root.Layer);
        return popup;
    }

    protected override void Start()
    {
        if (m_started) return;
        m_started = true;
        m_LoadComplete = false;
        if (CardEntity == null && CardPackId != null) SendRequest();
        else if (CardEntity != null)
        {
            m_game.Player?.RecordCardOpened(CardEntity.GetEntityTemplateId() ?? "");
            cardPackRarity = "Rare";
            renderHero();
        }
    }

    /// <summary>Asks the server for the pack; nothing is charged here, the server charges with the cards it grants.</summary>
    public void SendRequest()
    {
        Waiting = true;
        UIFactory.SetText(MessageText, HeroTexts.Loc("hero_reveal_waiting"));
        var request = Request = IsCollectionClaim
            ? new ClaimCardCollectionTransaction(Kethrune.Shell.GameContext.Of(Host), CardPackId!, SingleCardName)
            : new OpenCardPackTransaction(Kethrune.Shell.GameContext.Of(Host), CardPackId!, SingleCardName);
        request.SuccessCallback = _ => onPackTransactionDone(request);
        request.FailureCallback = t => ShowFailure(t.FailureMessage);
        PlayerTransactions.Queue(request);
    }

    /// <summary>
    /// The reply: its cards join the bench and the history first (whether or not this screen is still open), then
    /// they are revealed. A reply without cards is a failure with the way out.
    /// </summary>
    public void onPackTransactionDone(OpenCardPackTransaction request)
    {
        Waiting = false;
        var player = m_game.Player;
        player?.setFlag("HasSeenLibraryCapacityNag", 0);
        var cards = request.cards.Where(c => c != null && c.IsAlive).ToList();
        if (cards.Count == 0)
        {
            ShowFailure();
            return;
        }
        TakeIntoRoster(m_game, cards, cardPackRarity);
        if (IsCollectionClaim && CardPackId != null)
        {
            player?.incrementCounter(CollectionCounter(CardPackId));
            IsCollectionClaim = false;
        }
        CardEntities.Clear();
        CardEntities.AddRange(cards.OrderBy(c => c.GetStats()?.Rarity ?? 0));
        CardEntity = CardEntities[0];
        CardEntityIndex = 0;
        ExtraGrants.Clear();
        ExtraGrants.AddRange(request.grants);
        if (!IsAlive) { RenderExtraGrants(); return; }
        UIFactory.SetText(MessageText, "");
        renderHero();
    }

    /// <summary>The counter a claim raises: the pack's id without "_multi", then "_collection".</summary>
    public static string CollectionCounter(string packId) => packId.Replace("_multi", "", StringComparison.Ordinal) + "_collection";

    /// <summary>Each card on the bench, opened in the player's history, counted.</summary>
    public static void TakeIntoRoster(GameContext game, IReadOnlyList<GameObject> cards, string rarity)
    {
        var deck = game.Deck;
        var player = game.Player;
        foreach (var card in cards)
        {
            string template = card.GetEntityTemplateId() ?? "";
            player?.RecordCardOpened(template);
            game.Get<IAchievementManager>().UpdateAchievementProgress("summon_" + rarity.ToLowerInvariant(), 1, 0);
            game.Get<IAnalytics>().Count("Heroes." + rarity + "Pack", template, card.GetStats()?.RarityAbbrevFull ?? "");
            if (card.GetStats() is { } stats) stats.IsPlayerOwned = true;
            if (deck != null)
            {
                if (deck.BenchGO != null) card.SetParent(deck.BenchGO);
                deck.AddToBench(card);
            }
            GameLog.debug("Card named: " + template, Section);
        }
        deck?.SignalSquadDirty();
    }

    /// <summary>The failure: its reason, and the close button; the device charged nothing and the server kept nothing.</summary>
    public void ShowFailure(string? reason = null)
    {
        Waiting = false;
        Failed = true;
        if (!IsAlive) return;
        UIFactory.SetText(TitleText, HeroTexts.Loc("error_purchase_failure_title"));
        UIFactory.SetText(MessageText, string.IsNullOrWhiteSpace(reason)
            ? HeroTexts.Loc("error_message_card_pack_fail")
            : HeroTexts.Loc("error_message_card_pack_fail") + "\n" + Kethrune.Net.RefusalText.ForPlayer(reason));
        CloseButton?.gameObject.SetActive(true);
    }

    /// <summary>The rarity's short name when the sheets have it, else its tier's name ("Epic").</summary>
    public static string RarityLabel(StatisticsComponent stats)
    {
        string key = "SHORT_RARITY_" + stats.Rarity.ToString(CultureInfo.InvariantCulture);
        if (QZ.HasKey(key, "General")) return stats.RarityName;
        string tier = stats.RarityNameInternal.Split(' ')[0].ToLowerInvariant();
        string tierKey = "rarity_tier_" + tier;
        return QZ.HasKey(tierKey, LangConstants.CARDS_SHEET) ? HeroTexts.Loc(tierKey) : "";
    }

    public static string NameOf(GameObject hero)
    {
        string key = hero.GetComponent<KethruneGameObjectComponent>()?.LocId ?? hero.GetEntityTemplateId() ?? "";
        if (key.Length > 0 && QZ.HasKey(key, LangConstants.CARDS_SHEET)) return QZ.Loc(key, LangConstants.CARDS_SHEET);
        return hero.GetStats()?.ClassFriendlyName ?? "";
    }

    /// <summary>The end of a hero's reveal: the way out opens, the rewards are given.</summary>
    public void titleTweenComplete()
    {
        m_LoadComplete = true;
        TitleText?.gameObject.SetActive(true);
        abilitiesUI?.gameObject.SetActive(true);
        // The staged reveal fades the flavour in with the panel.
        if (!initialSetup) ShowFlavour();
        setupEventBox();
        CloseButton?.gameObject.SetActive(true);
        ShowViewCollection();
        setBuyMoreUI();
        RenderExtraGrants();
    }

    public const float FlavourY = 112;

    // The line fades in over a quarter second, keeping its colour.
    private void ShowFlavour()
    {
        if (flavorText == null || string.IsNullOrEmpty(flavorText.Text) || flavorText.gameObject.ActiveSelf) return;
        var text = flavorText;
        var colour = text.Color;
        text.Color = new Color(colour.R, colour.G, colour.B, 0);
        text.gameObject.SetActive(true);
        Tween.Value(text.gameObject, 0, 1, 0.25f, a => text.Color = new Color(colour.R, colour.G, colour.B, a));
    }

    /// <summary>The shown hero's bonuses in a running event that lists it; the modifiers' legend makes way for them.</summary>
    public void setupEventBox()
    {
        bool shown = EventBox != null && EventBox.Setup(CardEntity?.GetEntityTemplateId(), EventBonusBox.Kind.Reveal);
        ModifiersButton?.gameObject.SetActive(!shown);
        setupModifiers(CardEntity?.GetStats()?.Modifiers);
    }

    /// <summary>The plate listing what sets the shown hero apart (a skirmisher, a dragonslayer), where no event box stands.</summary>
    public GameObject? ModifiersPanel;
    public readonly List<GameObject> Modifiers = new();
    public readonly List<TextMesh> ModifierLabels = new();

    private void BuildModifiersPanel(GameObject root, Vector3 at) =>
        ModifiersPanel = Widgets.ModifiersPanel.Build(root, at, Modifiers, ModifierLabels).Panel;

    /// <summary>Shown only for a hero with modifiers and while the event box is hidden; one row per modifier.</summary>
    public void setupModifiers(IReadOnlyList<string>? modifiers)
    {
        if (ModifiersPanel == null) return;
        ModifiersPanel.SetActive(false);
        if (EventBox != null && EventBox.gameObject.ActiveSelf) return;
        if (modifiers == null || modifiers.Count == 0) return;
        ModifiersPanel.SetActive(true);
        Widgets.ModifiersPanel.Fill(Modifiers, ModifierLabels, modifiers);
        ModifiersPanel.SetLayerRecursively(gameObject.Layer);
    }

    private Kethrune.Shop.MarketComponent? PackMarket =>
        CardPackId == null ? null : m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>();

    /// <summary>
    /// The same pack offered again at its price, while it is still on sale. A single hero's offer is priced by its
    /// shop tile, so it is not offered here.
    /// </summary>
    public void setBuyMoreUI()
    {
        var market = PackMarket;
        bool sold = !Failed && SingleCardName == null && market is { VisibleRequirementsMet: true, FirstCostResource: not null };
        BuyMorePrice = sold ? market!.GetMarketPurchaseValue() : null;
        BuyMoreCurrency = sold ? market!.FirstCostResource : null;
        if (BuyMoreButton == null) return;
        BuyMoreButton.gameObject.SetActive(BuyMorePrice != null);
        if (BuyMorePrice is not double price) return;
        UIFactory.SetText(UIFactory.LabelOf(BuyMoreButton.gameObject), HeroTexts.LocWithParams("hero_reveal_buy_more", ("price", HeroCardArt.Thousands(price))));
        BuyMoreButton.gameObject.Find("PriceIcon")?.Destroy();
        WidgetArt.Sprite(BuyMoreButton.gameObject, "PriceIcon", WidgetArt.ResourceIcon(BuyMoreCurrency!), new Vector3(-118, 0, -2), 34, 34, WidgetArt.Icons);
        BuyMoreButton.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The event whose bonuses the box shows, told in full; nothing while no event was found.</summary>
    public void onEventInfoClicked()
    {
        if (EventBox?.EventId is not { } id || !EventBox.gameObject.ActiveInHierarchy) return;
        if (!m_game.Get<INavigation>().Open(ScreenNames.EventPackInfoPopup, id))
            GameLog.warn("The event " + id + " has no pack info to show", Section);
    }

    /// <summary>The ability info over the reveal, the one open at a time.</summary>
    public PopupBehavior? AbilityInfo;

    public void onAbilityClicked(object? data)
    {
        if (data is not int index || abilitiesUI?.EntityInstance is not { } hero) return;
        SpotlightMaskPopup.HideActiveInstances(true);
        if (AbilityInfo is { IsAlive: true }) AbilityInfo.Close();
        // A hero just drawn is the player's own: a locked ability names what opens it.
        AbilityInfo = Details.HeroDetailsPopup.OpenAbilityInfo(m_game, hero, index, readOnly: false);
        if (AbilityInfo != null) UIFactory.MoveTo(AbilityInfo, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    /// <summary>One more of the pack: room in the library first, then the price, then a new reveal whose server call charges it.</summary>
    public void OnBuyMoreClicked()
    {
        if (BuyMorePrice == null || CardPackId == null) return;
        m_game.Get<IAnalytics>().Count("Packs." + cardPackRarity + ".BuyMore");
        if (!LibraryRoom.Check(Kethrune.Shell.GameContext.Of(Host), LibraryRoom.CardsOf(Kethrune.Shell.GameContext.Of(Host), CardPackId), gameObject, nameof(onImpulseBuyClosed))) return;
        BuyCardPack();
    }

    public void BuyCardPack()
    {
        if (BuyMorePrice is not double price || BuyMoreCurrency is not string currency || CardPackId == null) return;
        double missing = price - (m_game.Player?.GetResourceValue(currency) ?? 0);
        if (missing > 0)
        {
            var popup = OutOfResourcePopupBehavior.Open(currency, (int)Math.Ceiling(missing), "");
            if (popup == null) return;
            popup.OnCloseTarget = gameObject;
            popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
            popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
            return;
        }
        string pack = CardPackId, rarity = cardPackRarity;
        Close();
        Open(m_game, new HeroRevealRequest(pack, rarity));
    }

    /// <summary>The library's expansion closed: the pack is bought only if its heroes fit now.</summary>
    public void onImpulseBuyClosed(object? _ = null)
    {
        if (CardPackId != null && LibraryRoom.HasRoomFor(Kethrune.Shell.GameContext.Of(Host), LibraryRoom.CardsOf(Kethrune.Shell.GameContext.Of(Host), CardPackId))) BuyCardPack();
    }

    /// <summary>The missing currency was bought: the pack is bought once the price is met.</summary>
    public void OnOORSuccess(object? _ = null)
    {
        if (BuyMorePrice is double price && BuyMoreCurrency is string currency && (m_game.Player?.GetResourceValue(currency) ?? 0) >= price) BuyCardPack();
    }

    public void OnOORFail(object? _ = null) => GameLog.debug("failed OOR", Section);

    /// <summary>The seconds between the end of a reveal and the bonus rewards' popup.</summary>
    public const float BonusRewardsDelay = 1f;

    /// <summary>
    /// The reply's extra rewards, once: the server gave them already, so a resource whose amount the reply carried
    /// is not given again; then, a second later, the popup that lists them (also when this screen has closed).
    /// </summary>
    public void RenderExtraGrants()
    {
        if (extraRewardsGranted) return;
        extraRewardsGranted = true;
        if (ExtraGrants.Count == 0) return;
        var settled = Request?.ServerAmounts;
        foreach (var g in ExtraGrants)
            if (g.EntityTemplateId == null || settled?.Contains(g.EntityTemplateId) != true) g.DoGrant("Unknown");
        var shown = ExtraGrants.ToList();
        DelayedCall.After(BonusRewardsDelay, () =>
            m_game.Get<IHud>().DisplayGrants(shown, HeroTexts.Loc("hero_reveal_bonus_rewards"), ""));
    }

    // A pack with a collection links to it once its heroes are shown.
    private void ShowViewCollection() =>
        ViewCollectionButton?.gameObject.SetActive(CardPackId != null && CardCollectionPopup.Texts(CardCollectionPopup.CardPackOf(m_game.EntityTemplates, CardPackId)?.GetValueOrDefault("Collection")).Count > 0);

    public void OnViewCollectionClicked()
    {
        if (CardPackId == null) return;
        string pack = CardPackId, rarity = cardPackRarity;
        Close();
        CardCollectionPopup.Open(m_game, pack, rarity);
    }

    /// <summary>The modifiers' legend, over the reveal.</summary>
    public void OnModifiersClicked()
    {
        var legend = ModifiersInfoPopup.Open();
        UIFactory.MoveTo(legend, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    public void OnCloseButtonClicked() => Close();

    /// <summary>Escape closes once the reveal has finished, or at once when the request failed or is still out.</summary>
    public override void HandleEscapeIntent()
    {
        if (m_LoadComplete || Failed || Waiting) Close();
    }

    public override void CleanUp()
    {
        if (ParentShop is { IsAlive: true } shop && PopupManager.Instance.OpenPopups.Contains(shop))
        {
            // The first pack closes the shop, so the town can lead the player to the squad with the new hero.
            if ((m_game.Player?.GetFlagValue(SENT_TO_SQUAD_FLAG, 0) ?? 0) != 0) shop.RefreshEntries();
            else PopupManager.Instance.ClosePopup(shop);
        }
        ParentShop = null;
        foreach (var look in CardAnimations.Values)
            if (look.IsAlive) look.ClearCharacterRig();
        CardAnimations.Clear();
        gameObject.Destroy();
    }
}
