/*
 * Shows one hero's portrait, health and item prompts, and applies potions and scrolls to the
 * hero's Slot. Create builds the parts and sets the prompts; UpdateHeroStatusBar must run after a
 * change of hit points, because nothing here watches the slot. UseHealingPotion and
 * UseReviveScroll follow one path: check the slot, take the item, change the hit points, start the
 * green pulse and refresh. The pulse is a chain of tweens that start one another on completion and
 * count rounds in m_healTweenCounter.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// One hero's card with a health bar and text, and prompts for a healing potion (half health or less) or a revive
/// scroll (fallen); an item used on it acts at once on the device, is reported, and pulses the card green three times.
/// </summary>
public sealed class HeroStatusBar : Behaviour
{
    private readonly GameContext m_game;

    public HeroStatusBar(GameContext game) => m_game = game;

    public const float m_heroHealthBarWidth = 150f;
    public const int m_healTweenIterations = 3;

    public SquadDragElement? ChicletPortrait;
    public GameObject? HeroHealthBar, FilledHealthBar, EmptyHealthBar, m_healingPotionPrompt, m_revivePotionPrompt;
    public GameTextMesh? HealthText;
    public SpriteRenderer? HeartIcon;
    public Kethrune.Rules.Slot? Slot;
    public int m_healTweenCounter;

    public static HeroStatusBar Create(Kethrune.Rules.Slot slot, GameObject parent)
    {
        DungeonHudArt.Ensure(parent.Host);
        var go = parent.AddChild("HeroStatusBar");
        var bar = go.AddComponent(new HeroStatusBar(GameContext.Of(go.Host)));
        bar.Slot = slot;
        var health = bar.HeroHealthBar = go.AddChild("HeroHealthBar");
        health.Transform.LocalPosition = new Vector3(0, -96, -2);
        bar.EmptyHealthBar = DungeonHudArt.Sliced(health, "EmptyHealthBar", "slot_bar_track", new Vector3(-75, 0, 0), m_heroHealthBarWidth, 16).gameObject;
        bar.FilledHealthBar = DungeonHudArt.Sliced(health, "FilledHealthBar", "slot_bar_hp", new Vector3(-75, 0, -1), m_heroHealthBarWidth, 16).gameObject;
        bar.HeartIcon = DungeonHudArt.ResourceIcon(go, "HeartIcon", "e_resource_healpotion", new Vector3(-90, -96, -3), 26);
        bar.HealthText = UIFactory.Text(go, "HealthText", new Vector3(0, -96, -3), 16, "", 140, 20, 1, bold: true);
        bar.m_healingPotionPrompt = DungeonHudArt.ResourceIcon(go, "HealingPotionPrompt", "e_resource_healpotion", new Vector3(48, 60, -4), 40).gameObject;
        bar.m_revivePotionPrompt = DungeonHudArt.ResourceIcon(go, "RevivePotionPrompt", "e_resource_revivescroll_r1", new Vector3(48, 60, -4), 40).gameObject;
        bar.createPortraitFromCard(slot.EntityInstance);
        bar.checkForLowHP();
        // Must follow checkForLowHP: 0 hit points also count as low, and this call hides the
        // healing prompt again for a fallen hero.
        bar.checkForDeath();
        return bar;
    }

    /// <summary>
    /// Replaces any earlier portrait. The new one starts at full scale, has movement off and
    /// carries no handlers from the old one.
    /// </summary>
    public void createPortraitFromCard(GameObject? card)
    {
        ChicletPortrait?.gameObject.Destroy();
        ChicletPortrait = SquadDragElement.Create(gameObject, card);
        ChicletPortrait.gameObject.Name = card == null ? "Null Card" : "Card " + card.GetEntityTemplateId();
        ChicletPortrait.transform.LocalPosition = new Vector3(0, 0, -10);
        ChicletPortrait.transform.LocalScale = Vector3.One;
        ChicletPortrait.allowMovement = false;
        ChicletPortrait.gameObject.SetLayerRecursively(GameConstants.HUD_LAYER);
        ChicletPortrait.Layout();
        // The bar shows the portrait alone: no class icon or level beside the health.
        if (ChicletPortrait.ClassIcon != null) ChicletPortrait.ClassIcon.Visible = false;
        if (ChicletPortrait.LevelTextMesh != null) ChicletPortrait.LevelTextMesh.Visible = false;
        if (ChicletPortrait.BackgroundSprite != null) ChicletPortrait.BackgroundSprite.Visible = true;
    }

    /// <summary>
    /// Reads 0 of 0 when there is no slot or no hero in it, so the methods that use it need no null
    /// check of their own.
    /// </summary>
    private (int Current, int Max) Hp => Slot?.EntityInstance == null ? (0, 0) : (Slot.CurrentHp, Slot.MaxHp);

    public void checkForLowHP()
    {
        var (c, m) = Hp;
        // The cast keeps the division from dropping its fraction: 50 of 100 gives 0.5 and shows
        // the prompt, 51 does not. A maximum of 0 never reaches the division.
        m_healingPotionPrompt?.SetActive(m > 0 && (float)c / m <= 0.5f);
    }

    public void checkForDeath()
    {
        var (c, _) = Hp;
        bool dead = c <= 0;
        MarkDead(dead);
        m_revivePotionPrompt?.SetActive(dead);
        if (dead) m_healingPotionPrompt?.SetActive(false);
    }

    public void MarkDead(bool dead) => ChicletPortrait?.ShowDeathOverlay(dead);

    /// <summary>The filled share of the bar, at most 1; nothing without a hero.</summary>
    public static float HealthRatio(int current, int max) => max <= 0 ? 0 : Math.Min(1f, (float)current / max);

    public void updateHeroHealthBar()
    {
        var (c, m) = Hp;
        float ratio = HealthRatio(c, m);
        // The tween starts from the width now drawn, or 0 if the fill is hidden, and takes 2 s. A
        // drop from 100 to 50 of 100 narrows it from 150 to 75, while the text below jumps to the
        // new figures at once.
        if (FilledHealthBar?.GetComponent<SlicedSprite>() is { } fill)
            Tween.Value(FilledHealthBar, fill.Visible ? fill.Width / m_heroHealthBarWidth : 0, ratio, 2f, v =>
            {
                // A sliced sprite of no width would draw at its own size: an empty bar hides its fill.
                fill.Width = Math.Max(0, v) * m_heroHealthBarWidth;
                // Less than one unit counts as empty: 1 of 200 hit points is 0.75 wide and not
                // drawn.
                fill.Visible = fill.Width >= 1;
            }).SetEase(Ease.OutCirc);
        UIFactory.SetText(HealthText, c.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateHeroStatusBar()
    {
        updateHeroHealthBar();
        checkForLowHP();
        checkForDeath();
    }

    /// <summary>
    /// Leaves the portrait and prompts. The refresh methods do not switch these parts back on.
    /// </summary>
    public void StripDownHeroStatusBar()
    {
        HealthText?.gameObject.SetActive(false);
        HeroHealthBar?.SetActive(false);
        HeartIcon?.gameObject.SetActive(false);
    }

    /// <summary>Hit points after a potion: refilled when it would pass the maximum.</summary>
    public static int HealedHp(int current, int max, int healing) => current + healing > max ? max : current + healing;

    /// <summary>Hit points after a revive scroll: that share of the maximum, rounded down.</summary>
    public static int RevivedHp(int max, int healingPercentage) => (int)MathF.Floor(healingPercentage / 100f * max);

    public void UseHealingPotion(string resourceName)
    {
        if (Slot == null || Slot.CurrentHp < 0) return;
        Take(resourceName);
        int healing = Template(resourceName)?.HealingValue ?? 0;
        // Past the maximum the slot refills itself: 80 + 30 of 100 goes to RefillHp, while 40 + 30
        // becomes 70.
        if (Slot.CurrentHp + healing > Slot.MaxHp) Slot.RefillHp();
        else Slot.CurrentHp = HealedHp(Slot.CurrentHp, Slot.MaxHp, healing);
        HealingAnimation();
        UpdateHeroStatusBar();
    }

    public void UseReviveScroll(string resourceName)
    {
        if (Slot == null || Slot.CurrentHp > 0) return;
        Take(resourceName);
        // The share is taken of the maximum: a scroll of 30 percent on a hero with 45 gives 13.5,
        // so the hero returns with 13.
        Slot.CurrentHp = RevivedHp(Slot.MaxHp, Template(resourceName)?.HealingPercentage ?? 0);
        HealingAnimation();
        UpdateHeroStatusBar();
    }

    /// <summary>
    /// Lowers the local stock and queues the matching transaction; the two must stay together, or
    /// the count held here and the use reported drift apart. It does not check the stock:
    /// DungeonProgressionUI does that before it calls in.
    /// </summary>
    private void Take(string resourceName)
    {
        m_game.Player?.GrantResource(resourceName, -1);
        m_game.TransactionManager?.addTransaction(new ConsumePotionTransaction(1, resourceName));
    }

    private ResourceComponent? Template(string resourceName) =>
        m_game.EntityTemplates?.getEntityTemplateByName(resourceName, true)?.GetComponent<ResourceComponent>();

    /// <summary>
    /// Three pulses of two thirds of a second last 2 s, as long as the health bar's tween.
    /// </summary>
    public void HealingAnimation()
    {
        ChicletPortrait?.ShowHealOverlay(true);
        TweenHealingStep1();
    }

    private GameObject? PulseTarget => ChicletPortrait?.gameObject;

    public void TweenHealingStep1()
    {
        if (PulseTarget == null) return;
        Tween.Value(PulseTarget, 0, 0.3f, 1 / 3f, a => DisabledLayerColorUpdate(new Color(0, 1, 0, a))).OnComplete(TweenHealingStep2);
    }

    public void TweenHealingStep2()
    {
        if (PulseTarget == null) return;
        Tween.Value(PulseTarget, 0.3f, 0, 1 / 3f, a => DisabledLayerColorUpdate(new Color(0, 1, 0, a))).OnComplete(TweenHealingComplete);
    }

    public void TweenHealingComplete()
    {
        // Runs 1, 2, 0: the first two start another pulse, and the third hides the overlay and
        // leaves the counter at 0 for the next item.
        m_healTweenCounter = (m_healTweenCounter + 1) % m_healTweenIterations;
        if (m_healTweenCounter != 0) TweenHealingStep1();
        else ChicletPortrait?.ShowHealOverlay(false);
    }

    /// <summary>Colours the card's disabled layer: the green of the healing pulse.</summary>
    public void DisabledLayerColorUpdate(Color color)
    {
        if (ChicletPortrait?.DisabledLayer is { } layer)
        {
            layer.Visible = color.A > 0;
            layer.Color = color;
        }
    }
}
