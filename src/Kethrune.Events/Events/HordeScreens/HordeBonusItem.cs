using System.Globalization;
using System.Numerics;
using Kethrune.Content.Delivery;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// One bonus of a rest area: a closed chest until the free one is picked, then a priced bonus that can be bought
/// with gems, "ACTIVE" once taken; on the horde HUD, only its badge.
/// </summary>
public sealed class HordeBonusItem : Behaviour
{
    private readonly GameContext m_game;

    public HordeBonusItem(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HordeBonusItem";
    public const float Width = 220, Height = 260;
    public const string MARKET_SHEET = "MarketItems";
    private const string Section = "HordeBonus";
    private static readonly Color ActiveGreen = new(0, 1, 0, 1);

    public HordeRestAreaPopup? ParentPopup;
    public GameObject? Cover, BonusIcon, CostIcon, CostButton, Background;
    public GameTextMesh? Cost, ItemName;
    public SpriteRenderer? CoverChest;
    public string BonusTemplateId = "";
    public double CostValue;
    public bool iconSetup;
    public OutOfResourcePopupBehavior? oorPopup;
    public bool isLockedState;
    public float LocationInContainer;
    public string IconName = "";
    public GameObject? BuffIcon;
    /// <summary>The package of the chest's animation pieces.</summary>
    public string PromoBundleName = PROMO_BUNDLE;
    public CompositeBundle? PromoBundle;
    public const string PROMO_BUNDLE = "Events-Horde-Promo";
    public const string CHEST_OPEN_START = "HordeChestOpenStart", CHEST_SPINNING = "HordeChestItemSpinning",
        CHEST_CLOSE_START = "HordeChestCloseStart", CHEST_CLOSE_END = "HordeChestCloseEnd", CHEST_OPEN_ANIM = "HordeChestOpenAnim";
    /// <summary>The HUD's small badge: no card, price or name.</summary>
    public bool OnHud { get; private set; }

    private bool m_opening;

    public static HordeBonusItem Create(GameObject parent)
    {
        return ObjectTemplates.Instantiate(TEMPLATE_NAME, parent)!.GetComponent<HordeBonusItem>()!;
    }

    private static HordeBonusBuffComponent? BonusOf(GameContext game, string id) =>
        game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<HordeBonusBuffComponent>();

    private Horde.Horde? Run => Horde.Horde.Of(m_game);

    /// <summary>Shows the bonus open and priced, or "ACTIVE" when its slot is taken; a locked item shows its chest instead.</summary>
    public void Setup(string bonusTemplateId)
    {
        BonusTemplateId = bonusTemplateId ?? "";
        if (isLockedState)
        {
            SetupLocked();
            return;
        }
        CostValue = BonusOf(m_game, BonusTemplateId)?.GemCost ?? 0;
        Cover?.SetActive(false);
        Background?.SetActive(true);
        BonusIcon?.SetActive(true);
        Cost?.gameObject.SetActive(true);
        ItemName?.gameObject.SetActive(true);
        CostButton?.SetActive(true);
        var button = CostButton?.GetComponent<GameButton>();
        if (ParentPopup?.PurchasedBuffLocations.Contains(LocationInContainer) == true)
        {
            CostIcon?.SetActive(false);
            if (button != null) button.enabled = false;
            if (Cost != null)
            {
                Cost.color = ActiveGreen;
                UIFactory.SetText(Cost, ActiveText);
            }
            CostButton?.SetActive(false);
        }
        else
        {
            UIFactory.SetText(Cost, ((long)CostValue).ToString(CultureInfo.InvariantCulture));
            CostIcon?.SetActive(true);
            if (button != null)
            {
                button.enabled = true;
                button.targetObject = gameObject;
                button.messageName = nameof(OnPurchaseClicked);
            }
        }
        UIFactory.SetText(ItemName, NameOf(BonusTemplateId));
        if (!iconSetup) SetupBuffIcon();
    }

    /// <summary>What a taken bonus shows instead of its price.</summary>
    public static string ActiveText => HordeHUDBehaviorScript.EventText("horde_bonus_active", "ACTIVE");

    /// <summary>The bonus's market name; a bonus the sheet does not name shows none rather than its id.</summary>
    public static string NameOf(string id)
    {
        string key = "entity_" + id + "_MarketName";
        return QZ.HasKey(key, MARKET_SHEET) ? QZ.Loc(key, MARKET_SHEET).ApplyMacros() ?? "" : "";
    }

    /// <summary>The closed chest, which picks this slot when tapped; its pieces come from the chest package.</summary>
    public void SetupLocked()
    {
        isLockedState = true;
        Cover?.SetActive(true);
        CostIcon?.SetActive(false);
        BonusIcon?.SetActive(false);
        Cost?.gameObject.SetActive(false);
        ItemName?.gameObject.SetActive(false);
        Background?.SetActive(false);
        CostButton?.SetActive(false);
        CoverChest?.SetSprite(HordeScreenArt.Collection, "bonus_chest_closed");
        if (Cover == null) return;
        SetCoverButton(false);
        PromoBundle ??= new CompositeBundle(PromoBundleName);
        PromoBundle.Load(SetupLockedAssets);
    }

    /// <summary>The package has come: the chest's glow, then the treasure spinning inside it, and the chest can be picked.</summary>
    public void SetupLockedAssets(CompositeBundle bundle)
    {
        if (!IsAlive || Cover == null)
        {
            bundle.Eject();
            return;
        }
        if (!isLockedState || ParentPopup?.HasSelectedFirstBuff == true) return;
        if (ChestPiece(CHEST_OPEN_START, new Vector3(0, 0, -1)) != null)
        {
            // The package draws the chest; the layout's own chest stands in only when the package is missing.
            CoverChest?.gameObject.SetActive(false);
        }
        else if (CoverChest != null)
        {
            Tween.ScaleTo(CoverChest.gameObject, new Vector3(1.06f, 1.06f, 1), 0.6f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        }
        this.SetTimeout(0.4f, SetupItemSpinningAnim);
        SetCoverButton(true);
    }

    /// <summary>The treasure turns inside the closed chest while it waits to be picked.</summary>
    public void SetupItemSpinningAnim()
    {
        if (!IsAlive || !isLockedState || ParentPopup?.HasSelectedFirstBuff == true) return;
        // Above the lid, where the treasure turns before it is picked.
        var spin = ChestPiece(CHEST_SPINNING, new Vector3(0, 78, -2));
        if (spin == null) return;
        Tween.RotateTo(spin, -360, 2.4f).SetLoops(-1, LoopType.Restart);
        Tween.ScaleTo(spin, new Vector3(1.08f, 1.08f, 1), 0.6f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
    }

    private void SetCoverButton(bool on)
    {
        if (Cover?.GetComponent<GameButton>() is not { } button) return;
        button.enabled = on;
        button.targetObject = gameObject;
        button.messageName = nameof(PurchaseThisBuff);
    }

    /// <summary>The chest pieces by size: what the package's sprites were painted at.</summary>
    public static Vector2 PieceSize(string piece) => piece switch
    {
        CHEST_SPINNING => new Vector2(84, 84),
        CHEST_OPEN_ANIM => new Vector2(240, 240),
        _ => new Vector2(200, 200),
    };

    /// <summary>One piece of the chest package under the cover, on its layer; null when the package lacks it.</summary>
    public GameObject? ChestPiece(string piece, Vector3 at)
    {
        // The pieces are painted sprites of the package's collection; the load above holds the package while they show.
        if (Cover == null || PromoBundle is not { Loaded: true } || !WidgetArt.Ensure(Cover.Host, PromoBundleName)) return null;
        if (!Cover.Host.Sprites.ContainsSprite(PromoBundleName, piece))
        {
            GameLog.error("Couldn't instantiate " + piece + " out of bundle " + PromoBundleName, Section);
            return null;
        }
        var size = PieceSize(piece);
        var made = WidgetArt.Sprite(Cover, piece, piece, at, size.X, size.Y, PromoBundleName).gameObject;
        made.SetLayerRecursively(Cover.Layer);
        return made;
    }

    private void ClearCover()
    {
        if (Cover == null) return;
        foreach (var child in Cover.Children.ToList())
        {
            Tween.StopAll(child);
            // Hidden at once: a destroyed object stays until the frame ends.
            child.SetActive(false);
            if (CoverChest == null || child != CoverChest.gameObject) child.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        PromoBundle?.Eject();
        PromoBundle = null;
    }

    /// <summary>The HUD's badge of a bonus in force.</summary>
    public void SetupForHUD(string bonusTemplateId)
    {
        OnHud = true;
        BonusTemplateId = bonusTemplateId ?? "";
        foreach (var go in new[] { Cover, CostIcon, CostButton, Background, Cost?.gameObject, ItemName?.gameObject }) go?.SetActive(false);
        BonusIcon?.SetActive(true);
        if (!iconSetup) SetupBuffIcon();
    }

    /// <summary>Makes the bonus's badge under <see cref="BonusIcon"/>, once per showing.</summary>
    public void SetupBuffIcon()
    {
        if (BonusIcon == null || !IsAlive) return;
        iconSetup = true;
        var bonus = BonusOf(m_game, BonusTemplateId);
        IconName = HordeScreenArt.BonusBadge(bonus?.TargetAttribute, bonus?.ValueType);
        float size = OnHud ? 56 : 120;
        var icon = HordeScreenArt.Sprite(BonusIcon, "BuffIcon", IconName, new Vector3(0, 0, -10), size, size);
        icon.gameObject.Layer = BonusIcon.Layer;
        BuffIcon = icon.gameObject;
    }

    public void OnPurchaseClicked()
    {
        double gems = m_game.Player?.GetResourceValue(HordeHUDBehaviorScript.GEMS) ?? 0;
        if (gems < CostValue)
        {
            int shortfall = (int)Math.Round(CostValue - gems, MidpointRounding.AwayFromZero);
            oorPopup = OutOfResourcePopupBehavior.Open(HordeHUDBehaviorScript.GEMS, shortfall, "");
            if (oorPopup != null)
            {
                oorPopup.BodyText = "";
                oorPopup.OnCloseTarget = gameObject;
                oorPopup.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulPurchase);
                oorPopup.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
            }
            return;
        }
        PurchaseThisBuff();
    }

    public void OnSuccessfulPurchase() => PurchaseThisBuff();

    public void OnDismissOORPopup() { }

    /// <summary>
    /// Opens the free chest, or buys this bonus. A purchase the run refuses shows nothing as bought; a closed chest
    /// tapped while the picked one opens does nothing.
    /// </summary>
    public void PurchaseThisBuff()
    {
        var popup = ParentPopup;
        if (popup == null || popup.IsClosed) return;
        if (popup.HasSelectedFirstBuff)
        {
            if (isLockedState || popup.PurchasedBuffLocations.Contains(LocationInContainer)) return;
            m_game.Get<IAnalytics>().Count("Event.horde.BoughtBuff", BonusTemplateId);
            if (Run?.AddBonus(BonusTemplateId) != true) return;
            popup.PurchasedBuffLocations.Add(LocationInContainer);
            Setup(BonusTemplateId);
            StartAnimateToHud();
            return;
        }
        if (m_opening) return;
        m_opening = true;
        popup.PurchasedBuffLocations.Add(LocationInContainer);
        popup.FirstBuffLocation = LocationInContainer;
        popup.HasSelectedFirstBuff = true;
        popup.CloseNonSelectedBonuses();
        SetCoverButton(false);
        ClearCover();
        if (ChestPiece(CHEST_CLOSE_START, new Vector3(0, 0, -15)) is { } shaking)
            Tween.PunchScale(shaking, new Vector3(0.15f, 0.15f, 0), 1f);
        else if (CoverChest != null)
        {
            CoverChest.gameObject.SetActive(true);
            CoverChest.transform.LocalScale = Vector3.One;
            Tween.PunchScale(CoverChest.gameObject, new Vector3(0.15f, 0.15f, 0), 1f);
        }
        this.SetTimeout(1f, RunBoxExplodeAnim);
    }

    public void RunBoxExplodeAnim()
    {
        if (!IsAlive) return;
        ClearCover();
        var burst = ChestPiece(CHEST_OPEN_ANIM, new Vector3(0, 0, -15));
        if (burst == null && Cover != null)
        {
            CoverChest?.gameObject.SetActive(true);
            CoverChest?.SetSprite(HordeScreenArt.Collection, "bonus_chest_open");
            burst = HordeScreenArt.Sprite(Cover, "Burst", "bonus_chest_open", new Vector3(0, 0, -15), 200, 200).gameObject;
            burst.Layer = Cover.Layer;
        }
        if (burst != null)
        {
            Tween.ScaleTo(burst, new Vector3(1.6f, 1.6f, 1), 0.5f).SetEase(Ease.OutQuad);
            if (burst.GetComponent<SpriteRenderer>() is { } sprite) Tween.AlphaTo(sprite, 0, 0.5f).SetDelay(0.25f);
        }
        ParentPopup?.ClearOldBonusItems(0.5f, 1.25f);
    }

    /// <summary>A chest not picked shuts and can no longer be picked.</summary>
    public void RunCloseBoxAnimations()
    {
        SetCoverButton(false);
        ClearCover();
        if (ChestPiece(CHEST_CLOSE_START, new Vector3(0, 0, -1)) == null && CoverChest != null)
        {
            CoverChest.gameObject.SetActive(true);
            CoverChest.transform.LocalScale = Vector3.One;
        }
        this.SetTimeout(0.5f, AddDoorsClosedEnd);
    }

    public void AddDoorsClosedEnd()
    {
        if (!IsAlive) return;
        if (ChestPiece(CHEST_CLOSE_END, new Vector3(0, 0, -1)) != null) return;
        CoverChest?.gameObject.SetActive(true);
        CoverChest?.SetSprite(HordeScreenArt.Collection, "bonus_chest_shut");
    }

    /// <summary>Flies the badge to the HUD's bonus row, which then shows it; the card gets its badge back.</summary>
    public void StartAnimateToHud()
    {
        var hud = HordeHUDBehaviorScript.Of(m_game);
        if (BonusIcon == null) return;
        var target = (hud?.BuffPanel?.Transform.Position ?? BonusIcon.Transform.Position) + new Vector3(70, 0, 0);
        foreach (var child in BonusIcon.Children.ToList())
        {
            Tween.MoveTo(child, target, 0.24f).SetDelay(0.25f);
            Tween.ScaleTo(child, new Vector3(0.45f, 0.45f, 1), 0.24f).SetDelay(0.25f);
            this.SetTimeout(0.5f, () => child.Destroy());
        }
        this.SetTimeout(0.52f, () => HordeHUDBehaviorScript.Of(m_game)?.SetupBuffs());
        this.SetTimeout(0.53f, BuffAnimFinished);
    }

    public void BuffAnimFinished()
    {
        iconSetup = false;
        SetupBuffIcon();
    }
}
