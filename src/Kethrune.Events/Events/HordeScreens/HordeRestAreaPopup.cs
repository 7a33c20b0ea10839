using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// The rest area laid over a paused horde battle: a banner, a new backdrop, a row of closed chests of which one is
/// opened for free (the run already granted its bonus), the other bonuses for gems, and the squad's portraits to
/// heal; Continue starts the next wave, Exit ends the run.
/// </summary>
public sealed class HordeRestAreaPopup : Behaviour
{
    private readonly GameContext m_game;

    public HordeRestAreaPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HordeRestAreaPopup";
    public const string BANNER_TEXT = "Rest Area";
    public const string BACKGROUND = "Horde1-Background6:Background";
    public const int LAYER = GameConstants.DIALOG_LAYER;
    private const string Section = "HordeRestArea";

    public IHordeBattleScene? ParentScene;
    public DungeonExplorerHUD? DungeonExplorerHUD;
    public GameTextMesh? RestAreaTitle, CurrentWaveTitle, CurrentWaveNumber, MaxWaveTitle, MaxWaveValue,
        CurrentCurrencyEarnedTitle, CurrentCurrencyEarned, TotalCurrencyEarnedTitle, TotalCurrencyEarned;
    public GameObject? BonusContainer, ChooseTreasureText, ContinueButton, ExitButton, Background, HealSquadContainer, MarqueeBackround;
    public GameTextMesh? HealSquadCalloutText, ContinueButtonText, BonusesText;
    public MarqueeTextBehavior? MarqueeText;
    public bool marqueeDelayed;
    public float RewardPixelWidth = 250, RewardPixelPadding = 50;
    public bool HasSelectedFirstBuff;
    public float FirstBuffLocation;
    public List<float> PurchasedBuffLocations = new();
    public List<GameObject> BonusItems = new();
    public bool firstBuffSet, isPulsing, hasRendered;
    /// <summary>Continue or Exit has been taken: the node is closed and nothing more is handed to the scene.</summary>
    public bool IsClosed { get; private set; }
    private bool m_cleanedUp;

    /// <summary>The banner's text: "Rest Area" in the player's language.</summary>
    public static string BannerText => HordeHUDBehaviorScript.EventText("horde_rest_area_banner", BANNER_TEXT);

    private Horde.Horde? Run => Horde.Horde.Of(m_game);

    /// <summary>Creates the popup under the battle scene's object, not yet set up.</summary>
    public static HordeRestAreaPopup Create(IHordeBattleScene scene)
    {
        var popup = ObjectTemplates.Instantiate(TEMPLATE_NAME, scene.SceneObject)!.GetComponent<HordeRestAreaPopup>()!;
        popup.ParentScene = scene;
        return popup;
    }

    /// <summary>
    /// The local x of slot <paramref name="slot"/> of a row of <paramref name="count"/>: 300 apart around the row's middle,
    /// so a row of three stands at −300, 0 and 300 and a longer row stays on the screen.
    /// </summary>
    public float SlotX(float slot, int count = 3) => (slot - (Math.Max(count, 1) - 1) / 2f) * (RewardPixelWidth + RewardPixelPadding);

    public void Setup()
    {
        if (ParentScene == null)
        {
            GameLog.error("The rest area was set up without its battle scene", Section);
            return;
        }
        ParentScene.ShowCharacters(false);
        ParentScene.ShowPlayerBuffIcons(false);
        if (HordeHUDBehaviorScript.Of(m_game) is { } hud) HordeHUDBehaviorScript.MoveToLayer(hud.gameObject, gameObject.Layer);
        MarqueeBackround?.SetActive(true);
        PurchasedBuffLocations = new List<float>();
        ChooseTreasureText?.SetActive(false);
        ContinueButton?.SetActive(false);
        HealSquadContainer?.SetActive(false);
        FillTexts();
        // The backdrop is painted with the game; it is placed next frame, as a download would arrive.
        this.SetTimeout(0, onBackgroundBundleLoaded);
        ShowMarquee();
    }

    private void FillTexts()
    {
        var run = Run;
        string Whole(double v) => ((long)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture);
        UIFactory.SetText(CurrentWaveNumber, Whole(run?.WaveNumber ?? 0));
        UIFactory.SetText(MaxWaveValue, Whole(Math.Max(run?.BestWaveStreak ?? 0, run?.WaveNumber ?? 0)));
        string? currency = run?.HordeCurrencyEntityName;
        UIFactory.SetText(CurrentCurrencyEarned, Whole(currency == null ? 0 : m_game.Player?.GetResourceValue(currency) ?? 0));
        UIFactory.SetText(TotalCurrencyEarned, Whole(run?.TotalCurrencyEarned ?? 0));
        // A skirmish keeps no event currency.
        foreach (var t in new[] { CurrentCurrencyEarnedTitle, CurrentCurrencyEarned, TotalCurrencyEarnedTitle, TotalCurrencyEarned })
            t?.gameObject.SetActive(run is { IsSkirmish: false });
    }

    public void ShowMarquee()
    {
        MarqueeText = MarqueeTextBehavior.Show(BannerText, MarqueeTextBehavior.POSITION_MIDDLE, "", null, true, false, gameObject);
        if (MarqueeText == null)
        {
            onHideMarquee();
            return;
        }
        MarqueeText.Delay = 0.5f;
        MarqueeText.FadeDelay = 1.15f;
        MarqueeText.CallbackObject = gameObject;
        MarqueeText.CallbackMessage = nameof(onHideMarquee);
        MarqueeText.gameObject.SetLayerRecursively(gameObject.Layer);
        var p = MarqueeText.transform.LocalPosition;
        MarqueeText.transform.LocalPosition = new Vector3(p.X, p.Y, -60);
    }

    public void onHideMarquee() => this.SetTimeout(0.5f, () =>
    {
        marqueeDelayed = true;
        MarqueeHiddenDelay();
    });

    public void onBackgroundBundleLoaded()
    {
        if (Background != null && Background.Children.Count == 0)
        {
            var art = HordeScreenArt.Sprite(Background, "Background", "rest_background", new Vector3(0, 0, 0), GameConstants.DESIGN_WIDTH, GameConstants.DESIGN_HEIGHT);
            art.gameObject.Layer = Background.Layer;
        }
        if (Run?.NextBattleBG is { Length: > 0 } next) ParentScene?.SetupNewHordeBackground(next);
        MarqueeHiddenDelay();
    }

    /// <summary>Builds the screen once, as soon as the banner has gone; the backdrop may come before or after.</summary>
    public void MarqueeHiddenDelay()
    {
        if (!marqueeDelayed || hasRendered || IsClosed) return;
        hasRendered = true;
        MarqueeBackround?.SetActive(false);
        HordeHUDBehaviorScript.Of(m_game)?.ShowPremiumCurrency(true);
        SetupBonusSection();
        SetupChiclets();
        UIFactory.SetText(ContinueButtonText, QZ.Loc("e_events_horde1_rest_button_text", HordeHUDBehaviorScript.EVENTS_SHEET));
    }

    /// <summary>The chest row: closed chests before the pick; after it, the free bonus in the picked slot and the others after it, wrapping round.</summary>
    public void SetupBonusSection()
    {
        BonusItems = new List<GameObject>();
        if (BonusContainer == null) return;
        foreach (var child in BonusContainer.Children.ToList()) child.Destroy();
        BonusContainer.SetActive(true);
        ChooseTreasureText?.SetActive(true);
        var offered = Run?.AvailableBonuses ?? new List<string>();
        int n = offered.Count;
        float s = 0;
        bool first = true;
        foreach (var id in offered)
        {
            var item = HordeBonusItem.Create(BonusContainer);
            item.ParentPopup = this;
            if (!HasSelectedFirstBuff)
            {
                UIFactory.SetText(BonusesText, QZ.Loc("e_events_horde1_rest_choose_treasure", HordeHUDBehaviorScript.EVENTS_SHEET));
                ContinueButton?.SetActive(false);
                item.LocationInContainer = s;
                item.BonusTemplateId = id;
                item.SetupLocked();
            }
            else
            {
                UIFactory.SetText(BonusesText, QZ.Loc("e_events_horde1_rest_more_treasure", HordeHUDBehaviorScript.EVENTS_SHEET));
                ContinueButton?.SetActive(true);
                bool placeFree = first && !firstBuffSet;
                if (placeFree)
                {
                    s = FirstBuffLocation;
                    StartPulseConfirmButton();
                }
                item.LocationInContainer = s;
                item.isLockedState = false;
                item.Setup(id);
                if (placeFree)
                {
                    firstBuffSet = true;
                    item.StartAnimateToHud();
                }
            }
            first = false;
            item.transform.LocalPosition = new Vector3(SlotX(s, n), 0, -10);
            item.gameObject.SetLayerRecursively(BonusContainer.Layer);
            BonusItems.Add(item.gameObject);
            s = s + 1 >= n ? 0 : s + 1;
        }
        // Nothing offered here: nothing to pick, and the way on stays open.
        if (n == 0) ContinueButton?.SetActive(true);
    }

    /// <summary>The items of the row, in slot-assignment order.</summary>
    public IEnumerable<HordeBonusItem> Items => BonusItems.Where(o => o.IsAlive).Select(o => o.GetComponent<HordeBonusItem>()).OfType<HordeBonusItem>();

    public void SetupChiclets()
    {
        DungeonExplorerHUD = DungeonExplorerHUD.Show(true, gameObject);
        DungeonExplorerHUD.Target = gameObject;
        // At a rest area the board's HUD is the squad only: no title, counters or board buttons.
        DungeonExplorerHUD.SetupForHordeRestArea();
        DungeonExplorerHUD.Layout();
        HordeHUDBehaviorScript.MoveToLayer(DungeonExplorerHUD.gameObject, gameObject.Layer);
        HealSquadContainer?.SetActive(true);
        UIFactory.SetText(HealSquadCalloutText, QZ.Loc("e_events_horde1_rest_heal_callout", HordeHUDBehaviorScript.EVENTS_SHEET).ApplyMacros());
    }

    /// <summary>Every chest but the picked one shuts.</summary>
    public void CloseNonSelectedBonuses()
    {
        int i = 0;
        foreach (var item in Items.ToList())
        {
            if (i != (int)FirstBuffLocation) item.RunCloseBoxAnimations();
            i++;
        }
    }

    public void ClearOldBonusItems(float removeAfter, float rebuildAfter)
    {
        var old = BonusItems;
        BonusItems = new List<GameObject>();
        this.SetTimeout(removeAfter, () =>
        {
            foreach (var o in old) if (o.IsAlive) o.Destroy();
        });
        this.SetTimeout(rebuildAfter, () =>
        {
            if (!IsClosed) SetupBonusSection();
        });
    }

    public void StartPulseConfirmButton()
    {
        isPulsing = true;
        if (ContinueButton is not { ActiveSelf: true } button) return;
        Tween.Value(button, 1f, 1.15f, 0.5f, PulseConfirm).OnComplete(PulseConfirmIn);
    }

    public void PulseConfirmIn()
    {
        if (ContinueButton is not { ActiveSelf: true } button) return;
        Tween.Value(button, 1.15f, 1f, 0.5f, PulseConfirm).OnComplete(StartPulseConfirmButton);
    }

    public void PulseConfirm(float value)
    {
        if (ContinueButton is { ActiveSelf: true } button) button.Transform.LocalScale = new Vector3(value, value, value);
    }

    /// <summary>The next wave: the node closes with no battle report, once, however often Continue is pressed.</summary>
    public void OnContinue()
    {
        if (IsClosed) return;
        IsClosed = true;
        var scene = ParentScene;
        scene?.ShowCharacters(true);
        scene?.ShowPlayerBuffIcons(true);
        Run?.WaveComplete(null);
        if (scene != null)
        {
            scene.HordeRestState = false;
            scene.nextHordeWave(true);
            scene.ShowAbilityBar(true);
        }
        if (HordeHUDBehaviorScript.Of(m_game) is { } hud)
        {
            hud.SetupBuffs();
            hud.ShowPremiumCurrency(false);
        }
        CleanUp();
    }

    /// <summary>Ends the run: the battle scene shows the end results (or a skirmish's end), once.</summary>
    public void OnExit()
    {
        if (IsClosed) return;
        IsClosed = true;
        ParentScene?.handleHordeLost();
        CleanUp();
    }

    /// <summary>Removes the popup; the battle scene's loss handling and Exit may both ask, and the second time does nothing.</summary>
    public void CleanUp()
    {
        if (m_cleanedUp) return;
        m_cleanedUp = true;
        IsClosed = true;
        ReturnHud();
        if (DungeonExplorerHUD is { IsAlive: true } dungeonHud) dungeonHud.Hide();
        DungeonExplorerHUD = null;
        if (IsAlive) gameObject.Destroy();
    }

    // The HUD lent to the popup's layer goes back to its own, whichever way the popup goes, the scene's end included.
    private void ReturnHud()
    {
        if (HordeHUDBehaviorScript.Of(m_game) is { } hud && hud.gameObject.Layer == gameObject.Layer)
            HordeHUDBehaviorScript.MoveToLayer(hud.gameObject, GameConstants.HUD_LAYER);
    }

    protected override void OnDestroy() => ReturnHud();
}
