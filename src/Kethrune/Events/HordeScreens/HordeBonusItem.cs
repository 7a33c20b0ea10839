using System.Globalization;
using System.Numerics;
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
    /// <summary>The HUD's small badge: no card, price or name.</summary>
    public bool OnHud { get; private set; }

    private bool m_opening;

    public static HordeBonusItem Create(GameObject parent)
    {
        return ObjectTemplates.Instantiate(TEMPLATE_NAME, parent)!.GetComponent<HordeBonusItem>()!;
    }

    private static HordeBonusBuffComponent? BonusOf(string id) =>
        ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<HordeBonusBuffComponent>();

    private static Horde.Horde? Run => Horde.Horde.Current;

    /// <summary>Shows the bonus open and priced, or "ACTIVE" when its slot is taken; a locked item shows its chest instead.</summary>
    public void Setup(string bonusTemplateId)
    {
        BonusTemplateId = bonusTemplateId ?? "";
        if (isLockedState)
        {
            SetupLocked();
            return;
        }
        CostValue = BonusOf(BonusTemplateId)?.GemCost ?? 0;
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

    /// <summary>The closed chest, which picks this slot when tapped.</summary>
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
        var button = Cover.GetComponent<GameButton>();
        if (button != null)
        {
            button.enabled = true;
            button.targetObject = gameObject;
            button.messageName = nameof(PurchaseThisBuff);
        }
        // The chest sways while it waits to be picked.
        if (CoverChest != null)
            Tween.ScaleTo(CoverChest.gameObject, new Vector3(1.06f, 1.06f, 1), 0.6f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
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
        var bonus = BonusOf(BonusTemplateId);
        IconName = HordeScreenArt.BonusBadge(bonus?.TargetAttribute, bonus?.ValueType);
        float size = OnHud ? 56 : 120;
        var icon = HordeScreenArt.Sprite(BonusIcon, "BuffIcon", IconName, new Vector3(0, 0, -10), size, size);
        icon.gameObject.Layer = BonusIcon.Layer;
        BuffIcon = icon.gameObject;
    }

    public void OnPurchaseClicked()
    {
        double gems = GameState.Player?.GetResourceValue(HordeHUDBehaviorScript.GEMS) ?? 0;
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
            GameServices.Get<IAnalytics>().Count("Event.horde.BoughtBuff", BonusTemplateId);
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
        if (Cover?.GetComponent<GameButton>() is { } button) button.enabled = false;
        if (CoverChest != null)
        {
            Tween.StopAll(CoverChest.gameObject);
            CoverChest.transform.LocalScale = Vector3.One;
            Tween.PunchScale(CoverChest.gameObject, new Vector3(0.15f, 0.15f, 0), 1f);
        }
        this.SetTimeout(1f, RunBoxExplodeAnim);
    }

    public void RunBoxExplodeAnim()
    {
        CoverChest?.SetSprite(HordeScreenArt.Collection, "bonus_chest_open");
        if (Cover != null)
        {
            var burst = HordeScreenArt.Sprite(Cover, "Burst", "bonus_chest_open", new Vector3(0, 0, -15), 200, 200);
            burst.gameObject.Layer = Cover.Layer;
            Tween.ScaleTo(burst.gameObject, new Vector3(1.8f, 1.8f, 1), 0.5f).SetEase(Ease.OutQuad);
            Tween.AlphaTo(burst, 0, 0.5f);
        }
        ParentPopup?.ClearOldBonusItems(0.5f, 1.25f);
    }

    /// <summary>A chest not picked shuts and can no longer be picked.</summary>
    public void RunCloseBoxAnimations()
    {
        if (Cover?.GetComponent<GameButton>() is { } button) button.enabled = false;
        if (CoverChest == null) return;
        Tween.StopAll(CoverChest.gameObject);
        CoverChest.transform.LocalScale = Vector3.One;
        this.SetTimeout(0.5f, AddDoorsClosedEnd);
    }

    public void AddDoorsClosedEnd() => CoverChest?.SetSprite(HordeScreenArt.Collection, "bonus_chest_shut");

    /// <summary>Flies the badge to the HUD's bonus row, which then shows it; the card gets its badge back.</summary>
    public void StartAnimateToHud()
    {
        var hud = HordeHUDBehaviorScript.Current;
        if (BonusIcon == null) return;
        var target = (hud?.BuffPanel?.Transform.Position ?? BonusIcon.Transform.Position) + new Vector3(70, 0, 0);
        foreach (var child in BonusIcon.Children.ToList())
        {
            Tween.MoveTo(child, target, 0.24f).SetDelay(0.25f);
            Tween.ScaleTo(child, new Vector3(0.45f, 0.45f, 1), 0.24f).SetDelay(0.25f);
            this.SetTimeout(0.5f, () => child.Destroy());
        }
        this.SetTimeout(0.52f, () => HordeHUDBehaviorScript.Current?.SetupBuffs());
        this.SetTimeout(0.53f, BuffAnimFinished);
    }

    public void BuffAnimFinished()
    {
        iconSetup = false;
        SetupBuffIcon();
    }
}
