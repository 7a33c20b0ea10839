/*
 * Shows one squad member on the dungeon HUD and lets the player use or buy a consumable for that
 * hero. The HUD creates the slot, sets CurrentActor and Target, and then calls LoadChiclet, which
 * requests the portrait and draws the bars. InventoryItemHit raises or withdraws the bubble; a tap
 * on it reaches BubbleHit, which either uses the item or opens a purchase whose answer comes back
 * as PurchaseSuccess or PurchaseFailed. The board's state is reached through Hud, found on Target,
 * and while a purchase is open both the board's input and the bubble are held.
 */
using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// One squad member along the bottom of the board: portrait, health and experience bars, level and death marks, and
/// above the portrait a bubble offering the best consumable for the hero; a tap on the bubble uses it.
/// </summary>
public sealed class DungeonProgressionSlot : Behaviour
{
    private readonly GameContext m_game;

    public DungeonProgressionSlot(GameContext game) => m_game = game;

    /// <summary>
    /// Width of a full bar; the tracks use it too, so a share of 1 covers the track exactly.
    /// </summary>
    public const float BarWidth = 90f;

    public SlicedSprite? HealthBarFill, XPBarFill;
    public GameObject? Chiclet, Target, DeathText, DeathIcon, Bubble;
    public Kethrune.Rules.Slot? CurrentActor;
    /// <summary>
    /// BubbleEnabled is false from the opening of a purchase until its answer, so a second tap
    /// can't open another one.
    /// </summary>
    public bool IsTweening, BubbleEnabled = true;
    /// <summary>
    /// The last item offered. Hiding the bubble doesn't clear it, and PurchaseSuccess relies on it
    /// to know what to use.
    /// </summary>
    public InventoryItem? CurrentInventoryItem;
    public GameTextMesh? BubbleText;
    public LevelIndicatorBehavior? LevelIndicator;
    public SpriteRenderer? PortraitBackground;
    public SolidRect? DeathOverlay;

    /// <summary>
    /// Looked up on every access and null while Target is unset; callers then skip the board's
    /// checks and the HUD's refresh.
    /// </summary>
    public DungeonExplorerHUD? Hud => Target?.GetComponent<DungeonExplorerHUD>();

    public static DungeonProgressionSlot Create(GameObject parent)
    {
        DungeonHudArt.Ensure(parent.Host);
        var go = parent.AddChild("DungeonProgressionSlot");
        var slot = go.AddComponent(new DungeonProgressionSlot(GameContext.Of(go.Host)));
        DungeonHudArt.Sliced(go, "Frame", "slot_frame", new Vector3(0, 8, 0), 104, 124);
        slot.PortraitBackground = DungeonHudArt.Sprite(go, "PortraitBackground", "slot_frame", new Vector3(0, 15, -0.5f), 84, 84);
        DungeonHudArt.Sliced(go, "HealthTrack", "slot_bar_track", new Vector3(-45, -40, -1), BarWidth, 12);
        slot.HealthBarFill = DungeonHudArt.Sliced(go, "HealthBarFill", "slot_bar_hp", new Vector3(-45, -40, -2), BarWidth, 12);
        DungeonHudArt.Sliced(go, "XPTrack", "slot_bar_track", new Vector3(-45, -53, -1), BarWidth, 9);
        slot.XPBarFill = DungeonHudArt.Sliced(go, "XPBarFill", "slot_bar_xp", new Vector3(-45, -53, -2), BarWidth, 9);
        var overlay = go.AddChild("DeathOverlay");
        // Depth sets the layering: the portrait goes to -1, this shade to -2 and the death mark to
        // -3, so the shade dims the portrait but not the mark.
        overlay.Transform.LocalPosition = new Vector3(0, 15, -2);
        slot.DeathOverlay = overlay.AddComponent<SolidRect>();
        slot.DeathOverlay.Width = 84;
        slot.DeathOverlay.Height = 84;
        slot.DeathOverlay.Color = new Color(0, 0, 0, 0.6f);
        overlay.SetActive(false);
        slot.DeathIcon = DungeonHudArt.Sprite(go, "DeathIcon", "death_mark", new Vector3(0, 15, -3), 48, 48).gameObject;
        slot.DeathText = UIFactory.Text(go, "DeathText", new Vector3(0, -12, -3), 16, "", 90, 20, 1, bold: true).gameObject;
        slot.DeathIcon.SetActive(false);
        slot.DeathText.SetActive(false);
        var bubble = slot.Bubble = DungeonHudArt.Sprite(go, "Bubble", "UI_UseItemBubble", new Vector3(0, 0, -10), 72, 80).gameObject;
        slot.BubbleText = UIFactory.Text(bubble, "BubbleText", new Vector3(20, -22, -3), 16, "", 40, 20, 1, bold: true);
        bubble.SetActive(false);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(100, 120);
        var tap = go.AddComponent<GameButton>();
        tap.targetObject = go;
        tap.messageName = nameof(OnChicletClicked);
        return slot;
    }

    /// <summary>
    /// CurrentActor must be set first. The portrait is delivered through a callback, while level
    /// and bars are drawn here without waiting for it.
    /// </summary>
    public void LoadChiclet()
    {
        var hero = CurrentActor?.EntityInstance;
        if (hero != null) HeroPortrait.Request(hero, OnChicletReady);
        LevelIndicator = LevelIndicatorBehavior.Create(gameObject, new Vector3(-29, -44.5f + 25, -4));
        if (PortraitBackground != null) PortraitBackground.Visible = hero != null;
        if (DeathOverlay != null) DeathOverlay.gameObject.SetActive(false);
        UpdateSlot();
    }

    public void OnChicletReady(GameObject? chiclet, AnimationComponent? ac)
    {
        // The slot may be gone by the time the portrait arrives, as the HUD destroys its slots on
        // each layout; the portrait is then handed back instead of being attached.
        if (!IsAlive || !gameObject.IsAlive) { ReleaseChiclet(chiclet); return; }
        if (chiclet == null) { GameLog.warn("A party portrait callback completed without a chiclet.", "DungeonHud"); return; }
        // Hands back the portrait held so far before its reference is overwritten; on the first
        // delivery this passes null.
        ReleaseChiclet(Chiclet);
        Chiclet = chiclet;
        chiclet.SetParent(gameObject);
        chiclet.SetLayerRecursively(gameObject.Layer);
        SquadDragElement.FitPortrait(chiclet, 80);
        chiclet.Transform.LocalPosition = new Vector3(0, 15, -1);
        chiclet.SetActive(true);
    }

    public static void ReleaseChiclet(GameObject? chiclet) => HeroPortrait.Return(chiclet);

    public void UpdateSlot()
    {
        SetHealthBar();
        SetXPBar();
        SetLevelIndicator();
    }

    public void SetHealthBar()
    {
        if (CurrentActor == null) return;
        // Health is stored as damage: a maximum of 120 with 30 taken gives 90, a share of 0.75 and
        // a fill 67.5 wide. Damage of 120 or more leaves less than 1, which turns on the death
        // marks and empties the bar.
        int max = CurrentActor.DerivedMaxHp, current = max - CurrentActor.DamageTaken;
        bool dead = current < 1;
        DeathText?.SetActive(dead);
        DeathIcon?.SetActive(dead);
        DeathOverlay?.gameObject.SetActive(dead);
        SetFill(HealthBarFill, Fraction(current, max));
    }

    public void SetXPBar()
    {
        // A hero without a level component, or a slot without a hero, gets the ratio 1 and so a
        // full bar.
        double ratio = CurrentActor?.EntityInstance?.GetComponent<LevelUpComponent>()?.XPRatio ?? 1;
        SetFill(XPBarFill, (float)Math.Clamp(ratio, 0, 1));
    }

    // A sliced sprite of no width would draw at its own size: an empty bar hides its fill.
    private static void SetFill(SlicedSprite? fill, float share)
    {
        if (fill == null) return;
        fill.Width = BarWidth * share;
        // The cut is at one unit of width, not at zero: 1 hit point of 100 gives 0.9, so the fill
        // is hidden although the hero lives.
        fill.Visible = fill.Width >= 1;
    }

    public void SetLevelIndicator()
    {
        if (LevelIndicator == null || CurrentActor?.EntityInstance is not { } hero || hero.GetComponent<LevelUpComponent>() is not { } level) return;
        LevelIndicator.SetupWithStats(hero.GetComponent<StatisticsComponent>());
        LevelIndicator.SetLevelText(level.CurrentLevel);
        // Level 20 with a card cap of 20 and a template maximum of 50 turns red; level 50 with
        // both at 50 does not. The colour is set before update() is called.
        if (AtCapBelowMax(level.CurrentLevel, level.GetCardMaxLevel(), level.MaxLevel)) LevelIndicator.LevelColor = new Color(1, 0, 0, 1);
        LevelIndicator.update();
    }

    /// <summary>A level held at the card's present cap, below the template's maximum, shows in red.</summary>
    public static bool AtCapBelowMax(int level, int cardCap, int templateMax) => cardCap < templateMax && level >= cardCap;

    /// <summary>The filled share of a bar; an empty maximum reads as empty, never as NaN.</summary>
    public static float Fraction(double current, double max) => max <= 0 ? 0 : (float)Math.Clamp(current / max, 0, 1);

    /// <summary>Offers an item (the bubble rises) or withdraws it.</summary>
    public void InventoryItemHit(InventoryItem? ii)
    {
        // No item, no hero, or an item this hero can't take now all lead to the same end: the
        // bubble is withdrawn.
        if (ii != null && CurrentActor != null && ii.CanApply(new SlotView(CurrentActor)))
        {
            CurrentInventoryItem = ii;
            if (Bubble == null) return;
            Bubble.SetActive(true);
            setBubbleText(ii);
            // The bubble is reused between offers, so the former item's icon is removed before the
            // new one is added under the same name.
            if (Bubble.Find("Icon") is { } old) old.Destroy();
            DungeonHudArt.ResourceIcon(Bubble, "Icon", ii.Resource, new Vector3(0, 4, -2), 44);
            AddBubbleButton();
            // A hide or an earlier rise may still be moving the bubble; it is stopped so that two
            // tweens don't contest its position.
            Tween.StopAll(Bubble);
            // Under an inactive parent the bubble is put straight at its raised height of 60,
            // without a tween.
            if (gameObject.ActiveInHierarchy) AnimateBubble(60, 0.5f, hide: false);
            else Bubble.Transform.LocalPosition = Bubble.Transform.LocalPosition with { Y = 60 };
        }
        else if (Bubble != null) HideBubbleSafely();
    }

    /// <summary>The stock count on the bubble: hidden below 1, "99+" above 99.</summary>
    public static string? BubbleCount(int stock) => stock < 1 ? null : stock > 99 ? "99+" : stock.ToString(CultureInfo.InvariantCulture);

    private void setBubbleText(InventoryItem ii)
    {
        if (BubbleText == null || string.IsNullOrEmpty(ii.Resource)) return;
        // Read from the player's resources, not from the item's own quantity. A stock of 0 hides
        // only the number; the bubble stays up, since a tap then offers a purchase.
        int stock = (int)(m_game.Player?.GetResourceValue(ii.Resource) ?? 0);
        string? shown = BubbleCount(stock);
        BubbleText.gameObject.SetActive(shown != null);
        UIFactory.SetText(BubbleText, shown ?? "0");
    }

    private void AddBubbleButton()
    {
        // The button is added with the first offer and kept for later ones. It targets the slot's
        // object, because BubbleHit lives there and not on the bubble.
        if (Bubble == null || Bubble.GetComponent<GameButton>() != null) return;
        Bubble.AddComponent<BoxCollider2D>().Size = new Vector2(72, 80);
        var b = Bubble.AddComponent<GameButton>();
        b.targetObject = gameObject;
        b.messageName = nameof(BubbleHit);
    }

    private void AnimateBubble(float y, float seconds, bool hide)
    {
        if (Bubble == null) return;
        IsTweening = true;
        var p = Bubble.Transform.LocalPosition;
        Tween.MoveLocalTo(Bubble, new Vector3(p.X, y, p.Z), seconds).OnComplete(() =>
        {
            IsTweening = false;
            // The bubble is switched off only once it has sunk, and only if it wasn't destroyed
            // during the tween.
            if (hide && Bubble.IsAlive) Bubble.SetActive(false);
        });
    }

    public void HideBubbleSafely()
    {
        if (Bubble == null) return;
        Tween.StopAll(Bubble);
        // Only a bubble that can be seen sinks. Otherwise it is switched off at once and the flag
        // cleared here, as no new tween will do it.
        if (gameObject.ActiveInHierarchy && Bubble.ActiveSelf) AnimateBubble(0, 0.2f, hide: true);
        else { Bubble.SetActive(false); IsTweening = false; }
    }

    public void BubbleHit()
    {
        if (!BubbleEnabled || CurrentInventoryItem is not { } item) return;
        if (Hud?.Des is { } des && !des.HUDInteractionEnabled) { Shake(Bubble); return; }
        // Read before the use so that the flag passed below describes the stock as it was: 1 gives
        // true for the last one, 2 gives false.
        double before = m_game.Player?.GetResourceValue(item.Resource) ?? 0;
        if (before <= 0)
        {
            OfferPurchase(item);
            return;
        }
        m_game.Get<IAnalytics>().Count("Consumables." + item.Resource);
        Use(item);
        // Must follow Use, which hides this bubble: ItemConsumed makes every slot a new offer, and
        // hiding afterwards would withdraw it.
        if (Target != null) Hud?.ItemConsumed((int)before < 2);
    }

    private void Use(InventoryItem item)
    {
        var rc = m_game.EntityTemplates?.getEntityTemplateByName(item.Resource, true)?.GetComponent<ResourceComponent>();
        // The grants find the hero by its entity id on the squad.
        if (rc == null) GameLog.info("Couldn't get the resource component for " + item.Resource, "DungeonHud");
        else if (CurrentActor?.EntityId is { Length: > 0 } actor) rc.Consume(actor);
        else GameLog.warn("No hero on this portrait to use " + item.Resource + " on; nothing is used", "DungeonHud");
        // Runs even when nothing could be consumed, so a tap that gets this far takes the current
        // offer down.
        HideBubbleSafely();
        SetHealthBar();
    }

    /// <summary>None left: the offer to buy one, the board's input held until it is answered.</summary>
    private void OfferPurchase(InventoryItem item)
    {
        var template = m_game.EntityTemplates?.getEntityTemplateByName(item.Resource, true);
        if (template == null)
        {
            GameLog.info("Couldn't find the entity template for " + item.Resource, "DungeonHud");
            Shake(Bubble);
            return;
        }
        var buy = Kethrune.Shop.ConfirmPurchasePopupBehavior.Open();
        // Without a popup no answer would come to release the holds below, so nothing is held.
        if (buy == null) { Shake(Bubble); return; }
        buy.ObjectToBuy = template;
        buy.CallBackTarget = gameObject;
        // The answer returns as a message by method name to this object, so both handlers must
        // stay on this component.
        buy.SuccessMessage = nameof(PurchaseSuccess);
        buy.FailMessage = nameof(PurchaseFailed);
        buy.Layout();
        // A horde's rest area keeps its input and bubble as they are; ReleaseAfterPurchase makes
        // the same test, and the two must stay matched.
        if (Hud is not { isHordeRestArea: true })
        {
            if (Hud?.Des is { } des) des.UserInteractionEnabled = false;
            BubbleEnabled = false;
        }
    }

    /// <summary>The item bought is used on the hero at once.</summary>
    public void PurchaseSuccess()
    {
        if (CurrentInventoryItem is { } item)
        {
            Use(item);
            if (Target != null) Hud?.ItemConsumed(true);
        }
        // Reached even when no item is remembered, since skipping it would leave the board's input
        // held.
        ReleaseAfterPurchase();
    }

    public void PurchaseFailed() => ReleaseAfterPurchase();

    private void ReleaseAfterPurchase()
    {
        if (Hud is { isHordeRestArea: true }) return;
        if (Hud?.Des is { } des) des.UserInteractionEnabled = true;
        BubbleEnabled = true;
    }

    public void HeroRevivedExternally()
    {
        // The offer was raised for the hero's state before the revival, so it is taken down before
        // the bar and death marks are redrawn.
        HideBubbleSafely();
        SetHealthBar();
    }

    public void OnChicletClicked()
    {
        // A blocked board answers with a shake; otherwise the HUD decides, and it ignores the tap
        // while the token walks or details are already open.
        if (Hud?.Des is { } des && !des.HUDInteractionEnabled) { Shake(gameObject); return; }
        Hud?.OnChicletClicked(CurrentActor);
    }

    private static void Shake(GameObject? go)
    {
        if (go != null) Tween.ShakePosition(go, 20, 0.5f);
    }
}
