using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Reveal;

/// <summary>
/// The heroes of one card pack. With a collection: the heroes collected this cycle lit, the rest silhouettes, the
/// progress, the reward hero beside them, and a claim once all count (the server grants the reward and the cycle
/// starts again). Without one: a sneak peek drawn once per run from the pack's preview tables, some as silhouettes.
/// </summary>
public sealed class CardCollectionPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public CardCollectionPopup(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.CardCollectionPopup;
    private const string Section = "CardCollection";

    /// <summary>Tile positions for 1 to 12 tiles; more tiles than that run on in rows of six.</summary>
    public static readonly Vector2[][] positionGrids =
    {
        Array.Empty<Vector2>(),
        new[] { V(175, 108) },
        new[] { V(100, 108), V(245, 108) },
        new[] { V(44, 108), V(171, 108), V(298, 108) },
        new[] { V(82, 173), V(236, 173), V(82, 28), V(236, 28) },
        new[] { V(50, 173), V(180, 173), V(50, 28), V(180, 28), V(306, 92) },
        new[] { V(28, 173), V(158, 173), V(288, 173), V(28, 28), V(158, 28), V(288, 28) },
        new[] { V(1, 0), V(115, 0), V(227, 0), V(1, 112), V(115, 112), V(227, 112), V(335, 56) },
        new[] { V(1, 0), V(115, 0), V(227, 0), V(335, 0), V(1, 112), V(115, 112), V(227, 112), V(335, 112) },
        Nine(V(172, 0)),
        Nine(V(115, 0), V(227, 0)),
        Nine(V(166, 0), V(283, 0), V(48, 0)),
        Nine(V(1, 0), V(115, 0), V(227, 0), V(335, 0)),
    };

    private static Vector2 V(float x, float y) => new(x, y);

    private static Vector2[] Nine(params Vector2[] rest) =>
        new[] { V(1, 224), V(115, 224), V(227, 224), V(335, 224), V(1, 112), V(115, 112), V(227, 112), V(335, 112) }.Concat(rest).ToArray();

    public string CardPackId = "";
    public string baseRarity = "";
    public string? rewardName;
    public bool IsPreview;
    public readonly List<string> CardsInCollection = new();
    public readonly List<string> ChicletsToHide = new();
    public readonly List<CardPreviewChiclet> Anchors = new();
    public int cardsOwned;
    public GameTextMesh? CollectionStatus, PopupTimer;
    public GameButton? ClaimButton;
    public GameObject? ChicletAnchor, RewardAnchor;
    /// <summary>The popup is drawn at three times a rig's own units.</summary>
    public const float RewardFigureScale = 3f;

    /// <summary>The reward hero's figure once it stands, and its look and rig.</summary>
    public GameObject? RewardFigure;
    public AnimationComponent? characterAnimationComponent;
    public Kethrune.Rigs.SkeletonRigController? characterSkeletonController;
    /// <summary>A running bounty's bonuses for the reward hero; hidden without one.</summary>
    public EventBonusBox? EventBox;
    private GameObject? m_rewardEntity;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    public static bool OpenFor(GameContext game, object? request)
    {
        if (request is not string pack || game.EntityTemplates?.PackageTemplates.ContainsKey(pack) != true)
        {
            GameLog.warn("The card collection was asked for without a known pack", Section);
            return false;
        }
        // The pack's frame when it names a rarity, else the rare one its shop entry opens the pack with; the pack's
        // id names none.
        string? frame = game.EntityTemplates?.getEntityTemplateByName(pack, true)?.GetComponent<Kethrune.Shop.MarketComponent>()?.MarketFrame;
        Open(game, pack, RevealAnimationComponent.LayersHidden(frame) != null ? frame! : "Rare");
        return true;
    }

    /// <summary>The pack's raw "CardPack" component, or null.</summary>
    public static Dictionary<string, object?>? CardPackOf(EntityTemplateManager? templates, string packId) =>
        (templates?.PackageTemplates.GetValueOrDefault(packId)?.GetValueOrDefault("components") as Dictionary<string, object?>)
        ?.GetValueOrDefault("CardPack") as Dictionary<string, object?>;

    public static List<string> Texts(object? list) => (list as List<object?>)?.OfType<string>().ToList() ?? new List<string>();

    /// <summary>A card counts this cycle when it was opened more times than the pack's collection was claimed.</summary>
    public static bool isCardInCollection(GameContext game, string cardName, string cardPackId)
    {
        var p = game.Player;
        if (p == null) return false;
        return p.GetPlayerHistoryValue(cardName + "_owned") > p.GetCounterValue(HeroRevealPopup.CollectionCounter(cardPackId));
    }

    public static CardCollectionPopup Open(GameContext game, string packId, string rarity)
    {
        const float w = 1100, h = 640;
        var (root, popup, _) = DialogFrame.Build(new CardCollectionPopup(game), NAME, null, w, h, "");
        HeroCardArt.Ensure(root.Host);
        popup.CardPackId = packId;
        popup.baseRarity = rarity.EndsWith("10", StringComparison.Ordinal) ? rarity[..^2] : rarity;
        var pack = CardPackOf(game.EntityTemplates, packId);
        popup.rewardName = pack?.GetValueOrDefault("CollectionReward") as string;
        popup.CardsInCollection.AddRange(Texts(pack?.GetValueOrDefault("Collection")));
        popup.IsPreview = popup.CardsInCollection.Count == 0;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.Loc(popup.IsPreview ? "card_preview_title" : "card_collection_title"));
        popup.CollectionStatus = UIFactory.Text(root, "CollectionStatus", new Vector3(0, 235, -2), 22, "", 600, 32, 1, bold: true);
        popup.PopupTimer = UIFactory.Text(root, "PopupTimer", new Vector3(0, 205, -2), 19, "", 600, 28, 1);
        popup.ChicletAnchor = root.AddChild("ChicletAnchor");
        popup.ChicletAnchor.Transform.LocalPosition = new Vector3(-470, -60, -3);
        popup.RewardAnchor = root.AddChild("RewardBGAnchor");
        popup.RewardAnchor.Transform.LocalPosition = new Vector3(330, 40, -3);
        popup.ClaimButton = UIFactory.Button(root, "ClaimButton", new Vector3(330, -230, -3), 240, 64, "button_green", root, nameof(OnClaimClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.ClaimButton.gameObject), HeroTexts.Loc("card_collection_claim"));
        popup.ClaimButton.gameObject.SetActive(false);
        // An incomplete collection is bought on from here, at the pack's own price.
        popup.BuyButton = UIFactory.Button(root, "BuyButton", new Vector3(330, -230, -3), 260, 64, "button_gold", root, nameof(OnBuyClicked), labelSize: 22);
        popup.BuyButton.gameObject.SetActive(false);
        root.SetLayerRecursively(root.Layer);
        popup.Fill(pack);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private void Fill(Dictionary<string, object?>? pack)
    {
        m_game.Get<IAnalytics>().Count("Packs." + baseRarity + ".Preview");
        if (IsPreview)
        {
            var session = m_game.Session;
            if (session.PackPreviews.GetValueOrDefault(CardPackId) is not List<string> drawn)
            {
                var rows = (pack?.GetValueOrDefault("Preview") as List<object?>)?.OfType<Dictionary<string, object?>>()
                    .Select(r => (Table: r.GetValueOrDefault("LootTable") as string ?? "", Quantity: Kethrune.Player.JsonValues.ToInt(r.GetValueOrDefault("Quantity")), Hidden: Kethrune.Player.JsonValues.ToInt(r.GetValueOrDefault("Hidden"))))
                    .ToList() ?? new();
                var (ids, hidden) = DrawPreview(rows, RollsOf, Random.Shared);
                session.PackPreviews[CardPackId] = drawn = ids;
                session.CardPackPreviewsHidden[CardPackId] = hidden;
            }
            CardsInCollection.Clear();
            CardsInCollection.AddRange(drawn);
            ChicletsToHide.Clear();
            if (session.CardPackPreviewsHidden.GetValueOrDefault(CardPackId) is List<string> h) ChicletsToHide.AddRange(h);
        }
        int n = CardsInCollection.Count;
        var grid = n < positionGrids.Length ? positionGrids[n] : null;
        cardsOwned = 0;
        int loaded = 0;
        for (int i = 0; i < n; i++)
        {
            string id = CardsInCollection[i];
            var at = grid != null ? grid[i] : new Vector2(1 + 112 * (i % 6), 224 - 112 * (i / 6));
            var tile = CardPreviewChiclet.Create(ChicletAnchor!, new Vector3(at.X, at.Y, -1));
            tile.ShowStats = IsPreview;
            bool counts = !IsPreview && isCardInCollection(m_game, id, CardPackId);
            if (counts) cardsOwned++;
            tile.Silhouette = IsPreview ? ChicletsToHide.Contains(id) : !counts;
            tile.HasOwnedBefore = m_game.Player?.GetPlayerHistoryValue(id + "_owned") > 0;
            tile.transform.LocalScale = new Vector3(0.86f, 0.86f, 1);
            tile.LoadChiclet(id, () =>
            {
                Shade(tile);
                if (++loaded == n) onAllChicletsLoaded();
            });
            tile.gameObject.SetLayerRecursively(gameObject.Layer);
            Anchors.Add(tile);
        }
        if (!IsPreview && !string.IsNullOrEmpty(rewardName) && m_game.EntityTemplates?.createEntityByName(rewardName, true) is { } reward)
        {
            m_rewardEntity = reward;
            reward.SetParent(gameObject);
            reward.SetActive(false);
            bool ownedBefore = m_game.Player?.GetPlayerHistoryValue(rewardName + "_owned") > 0;
            HeroCardArt.Sprite(RewardAnchor!, "RewardPedestal", "Black-Circle", new Vector3(0, -92, -0.5f), 170, 50, HeroCardArt.Badges);
            if (reward.GetComponent<AnimationComponent>() is { } look)
            {
                characterAnimationComponent = look;
                look.createCharacterWithSize((float)(look.RigScaleX * 1.2) * RewardFigureScale, 1, AnimationComponent.BigCharacterSize, c => onRewardCharacterReady(c, ownedBefore));
            }
            var label = UIFactory.Text(RewardAnchor!, "RewardLabel", new Vector3(0, 150, -1), 20, "", 300, 30, 1, bold: true);
            UIFactory.SetText(label, HeroTexts.Loc("card_collection_reward"));
        }
        if (!IsPreview && RewardAnchor != null)
        {
            EventBox = EventBonusBox.Create(gameObject, new Vector3(330, -132, -6));
            EventBox.Setup(rewardName, EventBonusBox.Kind.Collection);
        }
        // Without a reward hero beside it the grid stands in the middle.
        if (m_rewardEntity == null && ChicletAnchor != null) ChicletAnchor.Transform.LocalPosition = new Vector3(-200, -60, -3);
        if (n == 0) onAllChicletsLoaded();
    }

    // A silhouette is dark all over; one owned before shows grey.
    private static void Shade(CardPreviewChiclet tile)
    {
        if (!tile.Silhouette || tile.Chiclet == null) return;
        foreach (var sprite in tile.Chiclet.GetComponentsInChildren<SpriteDrawable>(true))
        {
            if (tile.HasOwnedBefore) sprite.GrayOut();
            else sprite.Color = new Color(0.04f, 0.04f, 0.06f, 1f);
        }
        if (tile.PortraitBackground != null) tile.PortraitBackground.Color = new Color(0.35f, 0.35f, 0.4f, 1f);
    }

    // The reward is earned, not yet had: grey when it was owned before, else a dark silhouette; it idles on its pedestal.
    private void onRewardCharacterReady(AnimationComponent c, bool ownedBefore)
    {
        if (!IsAlive || RewardAnchor is not { IsAlive: true } anchor || c.AnimationContainer is not { } container)
        {
            c.UnloadAssets();
            return;
        }
        container.SetParent(anchor);
        container.Transform.LocalPosition = new Vector3(0, -92, -50);
        foreach (var collider in container.GetComponentsInChildren<Collider2D>()) collider.enabled = false;
        c.playAnimation(c.IdleState, true);
        container.SetLayerRecursively(gameObject.Layer);
        characterSkeletonController = c.Character;
        if (c.Character is { } rig)
        {
            if (ownedBefore) rig.GrayOut();
            else
            {
                rig.Silhouette();
                rig.TintColor = new Color(0.04f, 0.04f, 0.06f, 1f);
            }
        }
        RewardFigure = container;
    }

    /// <summary>Whether the reward hero shows as it will be had; false while it is greyed or a silhouette.</summary>
    public bool RewardInColour =>
        RewardFigure?.GetComponentInChildren<Kethrune.Rigs.SkeletonMeshRenderer>()?.Material is { Shader: ShaderMode.Normal };

    private List<string> RollsOf(string table) =>
        m_game.EntityTemplates?.getEntityTemplateByName(table, true)?.GetComponent<LootComponent>()?.Rolls ?? new List<string>();

    /// <summary>
    /// The sneak peek: for each row, up to its quantity of distinct ids from its table (every roll eligible), the
    /// first "Hidden" of each row marked as silhouettes. A row asks for no more ids than its table still holds, so
    /// the draw always ends.
    /// </summary>
    public static (List<string> Drawn, List<string> Hidden) DrawPreview(IReadOnlyList<(string Table, int Quantity, int Hidden)> rows,
        Func<string, List<string>> rollsOf, Random random)
    {
        var drawn = new List<string>();
        var hidden = new List<string>();
        foreach (var row in rows)
        {
            var left = rollsOf(row.Table).Distinct(StringComparer.Ordinal).Where(id => !drawn.Contains(id)).ToList();
            int marked = 0;
            for (int k = 0; k < row.Quantity && left.Count > 0; k++)
            {
                int pick = random.Next(left.Count);
                string id = left[pick];
                left.RemoveAt(pick);
                drawn.Add(id);
                if (marked++ < row.Hidden) hidden.Add(id);
            }
        }
        return (drawn, hidden);
    }

    /// <summary>Every tile in place: the progress, and the claim when the whole collection counts and has a reward.</summary>
    public void onAllChicletsLoaded()
    {
        if (!IsAlive) return;
        int n = CardsInCollection.Count;
        bool complete = !IsPreview && n > 0 && cardsOwned == n;
        if (!IsPreview)
            UIFactory.SetText(CollectionStatus, HeroTexts.LocWithParams("card_collection_progress", ("cards", cardsOwned.ToString(System.Globalization.CultureInfo.CurrentCulture)), ("total", n.ToString(System.Globalization.CultureInfo.CurrentCulture))));
        else UIFactory.SetText(CollectionStatus, HeroTexts.Loc("card_preview_sneak"));
        ClaimButton?.gameObject.SetActive(complete && !string.IsNullOrEmpty(rewardName));
        ShowBuy(!complete);
        // Heroes gained this run and collected here light up once.
        var gained = m_game.Session.CardsGainedThisSession;
        for (int i = 0; i < Anchors.Count; i++)
        {
            string id = CardsInCollection[i];
            var tile = Anchors[i];
            if (IsPreview || tile.Silhouette || !gained.Remove(id)) continue;
            this.SetTimeout(1f, () => { if (tile.IsAlive) tile.AnimateIn(); });
        }
    }

    /// <summary>How long the pack stays on sale, or that its sale is over; empty for a pack sold without an end.</summary>
    public static string TimerText(Kethrune.Shop.MarketComponent? market)
    {
        if (market == null) return "";
        long seconds = market.VisibilityTimerSeconds();
        if (seconds < 0) return market.VisibleRequirementsMet ? "" : HeroTexts.Loc("card_pack_expired");
        return HeroTexts.LocWithParams("card_pack_expiry_full", ("time", Util.FormatTime(seconds, showMinutesAndSeconds: true).Trim()));
    }

    private Kethrune.Shop.MarketComponent? m_market;

    protected override void Update()
    {
        m_market ??= m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>();
        string text = TimerText(m_market);
        if (PopupTimer != null && PopupTimer.text != text) UIFactory.SetText(PopupTimer, text);
    }

    public GameButton? BuyButton;
    /// <summary>The pack's price as shown on the buy button, or null when it is not sold.</summary>
    public double? BuyPrice;

    private void ShowBuy(bool show)
    {
        var market = m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>();
        BuyPrice = market is { } m && m.FirstCostResource != null ? m.GetMarketPurchaseValue() : null;
        if (BuyButton == null) return;
        BuyButton.gameObject.SetActive(show && BuyPrice != null);
        if (BuyPrice is not double price || market?.FirstCostResource is not string currency) return;
        UIFactory.SetText(UIFactory.LabelOf(BuyButton.gameObject), HeroTexts.LocWithParams("card_collection_buy", ("price", HeroCardArt.Thousands(price))));
        if (BuyButton.gameObject.Find("PriceIcon") == null)
            WidgetArt.Sprite(BuyButton.gameObject, "PriceIcon", WidgetArt.ResourceIcon(currency), new Vector3(-100, 0, -2), 34, 34, WidgetArt.Icons);
        BuyButton.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>
    /// One more of the pack: a pack whose sale is over shakes the button; then room in the library, then the price,
    /// then the reveal, whose server call charges it.
    /// </summary>
    public void OnBuyClicked()
    {
        if (BuyPrice == null) return;
        var market = m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>();
        if (market is { VisibleRequirementsMet: false })
        {
            GameLog.info("The pack " + CardPackId + " is no longer on sale; nothing bought", Section);
            if (BuyButton != null) Tween.ShakePosition(BuyButton.gameObject, new Vector3(12, 0, 0), 0.4f);
            return;
        }
        m_game.Get<IAnalytics>().Count("Packs." + baseRarity + (IsPreview ? ".BuyPreview" : ".BuyCollection"));
        if (!LibraryRoom.Check(m_game, LibraryRoom.CardsOf(m_game, CardPackId), gameObject, nameof(onImpulseBuyClosed))) return;
        BuyCardPack();
    }

    private void BuyCardPack()
    {
        if (!IsAlive || BuyPrice is not double price) return;
        var market = m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>();
        if (market?.FirstCostResource is string currency)
        {
            double missing = price - (m_game.Player?.GetResourceValue(currency) ?? 0);
            if (missing > 0)
            {
                var popup = OutOfResourcePopupBehavior.Open(currency, (int)Math.Ceiling(missing), "");
                if (popup == null) return;
                popup.OnCloseTarget = gameObject;
                popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
                return;
            }
        }
        string pack = CardPackId, rarity = baseRarity;
        Close();
        HeroRevealPopup.Open(m_game, new HeroRevealRequest(pack, rarity));
    }

    /// <summary>The library's expansion closed: the pack is bought only if its heroes fit now.</summary>
    public void onImpulseBuyClosed(object? _ = null)
    {
        if (LibraryRoom.HasRoomFor(m_game, LibraryRoom.CardsOf(m_game, CardPackId))) BuyCardPack();
    }

    /// <summary>The missing currency was bought: the pack is bought once the price is met.</summary>
    public void OnOORSuccess(object? _ = null)
    {
        var currency = m_game.EntityTemplates?.getEntityTemplateByName(CardPackId, true)?.GetComponent<Kethrune.Shop.MarketComponent>()?.FirstCostResource;
        if (BuyPrice is double price && currency != null && (m_game.Player?.GetResourceValue(currency) ?? 0) >= price) BuyCardPack();
    }

    /// <summary>A complete collection: the reveal claims its reward from the server.</summary>
    public void OnClaimClicked()
    {
        if (cardsOwned != CardsInCollection.Count || CardsInCollection.Count == 0)
        {
            if (ClaimButton != null) Tween.ShakePosition(ClaimButton.gameObject, new Vector3(12, 0, 0), 0.4f);
            return;
        }
        m_game.Get<IAnalytics>().Count("Heroes." + baseRarity + "Claim");
        Close();
        HeroRevealPopup.Open(m_game, new HeroRevealRequest(CardPackId, baseRarity, Claim: true));
    }

    public void onExitClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        foreach (var t in Anchors) if (t.IsAlive) t.destroy();
        Anchors.Clear();
        // The reward's figure gives its package back with the display entity.
        characterAnimationComponent?.UnloadAssets();
        m_rewardEntity?.Destroy();
        gameObject.Destroy();
    }
}
