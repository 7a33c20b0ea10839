using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// The overlay of a horde run over the battle: the wave progress bar with the waves to the next milestone, the next
/// chest's icon, the bonuses in force, the run's currency and the gems, and the exit that ends the run. One per
/// host, made hidden on the first wave or rest area and kept for later runs.
/// </summary>
public sealed class HordeHUDBehaviorScript : Behaviour, IHordeHud
{
    private readonly GameContext m_game;

    public HordeHUDBehaviorScript(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HordeHUD";
    public const int HUD_LAYER = 21;
    public const float RefreshSeconds = 0.5f;
    public const string GEMS = "e_resource_premiumgem";
    public const string EVENTS_SHEET = "Events";
    private const string Section = "HordeHUD";

    public GameObject? ProgressPanel, BuffPanel, ProgressBar, RightPanel, Background, HordeCurrency, PremiumCurrency;
    public ClippedSprite? ProgressBarFill;
    public GameTextMesh? ProgressBarText;
    public float lastUpdate;
    public bool hasInit;
    public SpriteDrawable? ExitBubbleBar, ProgressBubbleFill, ProgressIconSprite, RightPanelIconSprite;
    public GameObject? CommonTreasureIcon, RareTreasureIcon, EventTreasureIcon, activeChestIcon, ExitButton;
    public float RewardPixelWidth = 55, RewardPixelPadding = 15;
    public string nextProgressString = "";
    public readonly Dictionary<string, CurrencyHUDElementBehavior> Currencies = new(StringComparer.Ordinal);
    /// <summary>The battle scene the HUD serves: the active one when it is a horde battle scene, else the last one seen.</summary>
    public IHordeBattleScene? BattleScene
    {
        get => m_scene;
        set
        {
            m_scene = value;
            // Each showing of the battle is a new scene: the HUD follows the one it now serves.
            if (!ReferenceEquals(value, m_subscribed)) Subscribe(value);
        }
    }
    private IHordeBattleScene? m_scene;
    /// <summary>The progress bar's fill as the tween last set it (0 to 1).</summary>
    public float ProgressFill { get; private set; }
    /// <summary>Loot animations started and not yet finished.</summary>
    public int LootAnimationsRunning { get; private set; }

    private IHordeBattleScene? m_subscribed;
    private string? m_boundCurrency;
    private bool m_boundSkirmish, m_bound;
    private Horde.Horde? m_shownRun;

    /// <summary>The HUD of this host, or null before the first horde wave made it.</summary>
    public static HordeHUDBehaviorScript? Of(GameContext game) => game.Get<IHordeHud>() as HordeHUDBehaviorScript is { IsAlive: true } hud ? hud : null;

    /// <summary>Creates the HUD hidden, registers it as the host's horde HUD and initialises it; the existing one when there is one.</summary>
    public static HordeHUDBehaviorScript SetupHud(GameContext game)
    {
        if (Of(game) is { } existing) return existing;
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null)!;
        go.Name = TEMPLATE_NAME;
        var hud = go.GetComponent<HordeHUDBehaviorScript>()!;
        GameServices.Register<IHordeHud>(hud);
        go.SetActive(false);
        hud.Init();
        return hud;
    }

    public bool HUDEnabled
    {
        get => gameObject.ActiveSelf;
        set
        {
            gameObject.SetActive(value);
            if (!value) return;
            resetGrayHUD();
            // A later run may be a skirmish or another event's: the counters follow the run shown now.
            var run = CurrentRun();
            BindCurrencies(run);
            if (run != null && !ReferenceEquals(run, m_shownRun))
            {
                // A new run starts from an empty bar, not the last run's caption while its first tween waits.
                m_shownRun = run;
                UIFactory.SetText(ProgressBarText, "");
                if (ProgressBarFill != null) ProgressBarFill.ClipRect = new RectF(0, 0, 0, 1);
            }
            SyncImmediate();
        }
    }

    private Horde.Horde? CurrentRun() => Horde.Horde.Of(m_game);

    /// <summary>How far down the screen the bar over the field reaches, in logical pixels from the top; 0 while hidden.</summary>
    public float ScreenBottom()
    {
        if (!gameObject.ActiveInHierarchy) return 0;
        var cam = GameConstants.GetCameraForLayer(gameObject.Layer) ?? Host.Renderer.CameraFor(gameObject.Layer);
        if (cam == null) return 0;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        float bottom = 0;
        foreach (var panel in new[] { ProgressPanel, RightPanel })
            if (panel?.Find("Background")?.GetComponent<SlicedSprite>() is { gameObject.ActiveInHierarchy: true } back)
                bottom = Math.Max(bottom, cam.WorldToScreen(back.transform.Position, w, h).Y + back.Height / 2 * Math.Abs(back.transform.LossyScale.Y) * cam.PixelsPerUnit(h));
        return bottom;
    }

    public void Init()
    {
        if (!hasInit)
        {
            hasInit = true;
            // The panels are anchored to the screen by the layout; the HUD camera draws their layer.
            BindCurrencies(CurrentRun());
        }
        ClearBuffPanel();
        if (m_game.SceneManager?.getActiveScene() is IHordeBattleScene scene) BattleScene = scene;
    }

    // The first frame only follows the scene: the row may already hold the bonuses shown before it.
    protected override void Start()
    {
        if (m_game.SceneManager?.getActiveScene() is IHordeBattleScene scene) BattleScene = scene;
    }

    protected override void OnEnable() => resetGrayHUD();

    protected override void Update()
    {
        // The HUD lives beside the scenes: shown over anything but a battle (a battle left some other way), it goes.
        if (m_game.SceneManager is { HasActiveScene: true } scenes && scenes.getActiveScene() is { } active && active is not IHordeBattleScene)
        {
            HUDEnabled = false;
            return;
        }
        float now = Host.Time.Time;
        if (now - lastUpdate <= RefreshSeconds) return;
        lastUpdate = now;
        Sync();
    }

    /// <summary>
    /// Counts the run's currency and the gems. A skirmish has no currency of its own and shows no progress icon; its
    /// gems are still counted, since its rest areas show the gem counter the bonuses are bought with.
    /// </summary>
    private void BindCurrencies(Horde.Horde? run)
    {
        bool skirmish = run?.IsSkirmish ?? false;
        string? currency = run?.HordeCurrencyEntityName;
        if (m_bound && skirmish == m_boundSkirmish && currency == m_boundCurrency) return;
        m_bound = true;
        m_boundSkirmish = skirmish;
        m_boundCurrency = currency;
        Currencies.Clear();
        HordeCurrency?.SetActive(!skirmish);
        ProgressIconSprite?.gameObject.SetActive(!skirmish);
        if (!skirmish) Add(currency, HordeCurrency);
        Add(GEMS, PremiumCurrency);
    }

    private void Add(string? resourceId, GameObject? counter)
    {
        if (string.IsNullOrEmpty(resourceId) || counter?.GetComponent<CurrencyHUDElementBehavior>() is not { } element) return;
        element.ResourceId = resourceId;
        Currencies[resourceId] = element;
    }

    public void Sync()
    {
        foreach (var (id, element) in Currencies) element.SyncValue(id);
    }

    public void SyncImmediate()
    {
        foreach (var (id, element) in Currencies) element.SyncImmediate(id);
    }

    public CurrencyHUDElementBehavior? GetHudElement(string resourceId) => Currencies.GetValueOrDefault(resourceId);

    public void ShowPremiumCurrency(bool shown) => PremiumCurrency?.SetActive(shown);

    void IHordeHud.ShowPremiumCurrency() => ShowPremiumCurrency(true);

    // ---- the bonus row ----

    private void ClearBuffPanel()
    {
        if (BuffPanel == null) return;
        foreach (var child in BuffPanel.Children.ToList()) child.Destroy();
    }

    public void SetupBuffs()
    {
        ClearBuffPanel();
        if (BuffPanel == null || CurrentRun()?.CurrentBonuses is not { } bonuses) return;
        for (int i = 0; i < bonuses.Count; i++)
        {
            var item = HordeBonusItem.Create(BuffPanel);
            item.SetupForHUD(bonuses[i]);
            item.transform.LocalPosition = new Vector3((RewardPixelWidth + RewardPixelPadding) * i, 0, -10);
        }
        BuffPanel.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The bonus icons shown now, in order.</summary>
    public IReadOnlyList<HordeBonusItem> BuffIcons =>
        BuffPanel?.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<HordeBonusItem>()).OfType<HordeBonusItem>().ToList() ?? new List<HordeBonusItem>();

    // ---- the progress bar ----

    /// <summary>The caption and the fill's start and target for the run's progress; "current" goes up by one in <paramref name="data"/> for a wave ending.</summary>
    public static (string caption, float from, float to) ProgressFor(Dictionary<string, int> data, bool isEncounterEnding)
    {
        int end = data.GetValueOrDefault("end");
        if (end == 0) return (data.GetValueOrDefault("current").ToString(CultureInfo.InvariantCulture) + " / endless", 1, 1);
        if (isEncounterEnding) data["current"] = data.GetValueOrDefault("current") + 1;
        int d = data.GetValueOrDefault("distance"), c = data.GetValueOrDefault("current");
        string caption = c.ToString(CultureInfo.InvariantCulture) + " / " + end.ToString(CultureInfo.InvariantCulture);
        // A run whose milestones sit next to each other has no distance to share out: the bar is full.
        if (d <= 0) return (caption, 1, 1);
        float target = (float)(d - end + c) / d;
        return (caption, isEncounterEnding ? target - 1f / d : target, target);
    }

    public void UpdateProgressBar(Dictionary<string, int> data, bool IsEncounterEnding)
    {
        var (caption, from, to) = ProgressFor(data, IsEncounterEnding);
        nextProgressString = caption;
        Tween.Value(gameObject, from, to, 0.75f, UpdateProgressBarClipping).SetDelay(0.5f).OnComplete(ProgressBarUpdateComplete);
    }

    public void UpdateProgressBarClipping(float value)
    {
        ProgressFill = value;
        if (ProgressBarFill != null) ProgressBarFill.ClipRect = new RectF(0, 0, Math.Clamp(value, 0, 1), 1);
    }

    public void ProgressBarUpdateComplete() => UIFactory.SetText(ProgressBarText, nextProgressString);

    // ---- chests ----

    public void UpdateLootIcon(string? chestType)
    {
        foreach (var icon in new[] { CommonTreasureIcon, RareTreasureIcon, EventTreasureIcon }) icon?.SetActive(false);
        activeChestIcon = null;
        if (chestType == null) return;
        activeChestIcon = GetChestIconFromChestType(chestType);
        activeChestIcon?.SetActive(true);
    }

    public GameObject? GetChestIconFromChestType(string chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST => RareTreasureIcon,
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => EventTreasureIcon,
        _ => CommonTreasureIcon,
    };

    /// <summary>
    /// Pulses the next chest's icon, then the dungeon HUD's chest of that kind, then calls <paramref name="done"/>.
    /// Each animation keeps its own callback, so a chest found while another plays never drops the first one's.
    /// </summary>
    public void OnLootFound(string chestType, Action? done)
    {
        LootAnimationsRunning++;
        bool finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            LootAnimationsRunning--;
            done?.Invoke();
        }
        performLootAnim(activeChestIcon, 1.2f, () => AnimInventoryLoot(chestType, Finish));
    }

    /// <summary>One pulse of an icon: up in 0.35 s, back with a bounce in 0.35 s; then <paramref name="then"/>.</summary>
    public void performLootAnim(GameObject? target, float scale, Action then)
    {
        if (target is { IsAlive: true })
        {
            var rest = target.Transform.LocalScale;
            Tween.ScaleTo(target, new Vector3(scale, scale, scale), 0.35f);
            Tween.ScaleTo(target, rest, 0.35f).SetDelay(0.35f).SetEase(Ease.OutBounce);
        }
        // The run waits on the HUD's own clock, not on the icon's tween, which stops with an icon destroyed mid-pulse.
        Tween.Value(gameObject, 0, 1, 0.7f, static _ => { }).OnComplete(then);
    }

    public void AnimInventoryLoot(string chestType, Action then)
    {
        var dungeonHud = BattleScene?.DungeonHud;
        dungeonHud?.OnLootFound(chestType);
        performLootAnim(dungeonHud?.GetChestIconFromChestType(chestType)?.gameObject, 1.4f, then);
    }

    // ---- leaving ----

    public void OnExitPressed()
    {
        var run = CurrentRun();
        string title, body;
        if (run == null || run.IsSkirmish)
        {
            title = QZ.Loc("skirmish_exit_area_title");
            body = QZ.Loc("skirmish_exit_text");
        }
        else
        {
            title = EventText(run.EventEntityName + "_exit_area_title", "horde_exit_area_title");
            body = EventText(run.EventEntityName + "_exit_text", "horde_exit_text");
        }
        var popup = OKPopupBehavior.Open(title, body, gameObject, nameof(OnExitConfirm), true, QZ.Loc("exit_label"), true);
        if (popup?.OkButtonGO?.GetComponent<GameButton>() is { } ok)
        {
            ok.buttonUpSprite = "button_red";
            ok.buttonDownSprite = ok.buttonPressedSprite = "button_red_pressed";
            ok.UpdateSpriteIds();
            if (ok.sprite != null) ok.sprite.SetSprite(UIResources.Collection, ok.buttonUpSprite);
        }
    }

    /// <summary>A text of the "Events" sheet; without it, the fallback key's text, or the fallback itself when that is no key either.</summary>
    internal static string EventText(string key, string fallback) =>
        QZ.HasKey(key, EVENTS_SHEET) ? QZ.Loc(key, EVENTS_SHEET) : QZ.HasKey(fallback, EVENTS_SHEET) ? QZ.Loc(fallback, EVENTS_SHEET) : fallback;

    /// <summary>Ends the run as lost, handing it to the battle scene whether or not it is the scene shown.</summary>
    public void OnExitConfirm()
    {
        if (m_game.SceneManager?.getActiveScene() is IHordeBattleScene)
        {
            ShowPremiumCurrency(false);
            Subscribe(null);
        }
        if (BattleScene == null)
        {
            GameLog.warn("The horde run was left with no battle scene to end it", Section);
            return;
        }
        BattleScene.handleHordeLost();
    }

    public void OnPremiumCurrencyClicked()
    {
        if (!GameConstants.CAN_BUY_PREMIUMGEMS) return;
        if (m_game.SceneManager?.getActiveScene() is DungeonExplorerScene { HUDInteractionEnabled: false })
        {
            if (PremiumCurrency != null) Tween.ShakePosition(PremiumCurrency, 20, 0.5f);
            return;
        }
        m_game.Get<IShop>().OpenShop(ShopTabs.TREASURES);
    }

    public void OnPremiumCurrencyPurchaseSuccessful() => m_game.Get<IHud>().SetEnabled(true);
    public void OnUserCancelledPremiumPurchase() => m_game.Get<IHud>().SetEnabled(true);

    // ---- defeat ----

    private void Subscribe(IHordeBattleScene? scene)
    {
        if (m_subscribed != null)
        {
            m_subscribed.OnPlayerDeath -= handlePlayerDeath;
            m_subscribed.OnPlayerRevive -= handlePlayerRevive;
        }
        m_subscribed = scene;
        if (scene == null) return;
        scene.OnPlayerDeath += handlePlayerDeath;
        scene.OnPlayerRevive += handlePlayerRevive;
    }

    public void handlePlayerDeath() => grayOutHUD();
    public void handlePlayerRevive() => resetGrayHUD();

    private IEnumerable<SpriteDrawable> GreyedSprites()
    {
        foreach (var item in BuffIcons)
            if (item.BuffIcon?.GetComponent<SpriteDrawable>() is { } icon) yield return icon;
        foreach (var s in new[] { ExitBubbleBar, ProgressBubbleFill, ProgressIconSprite, RightPanelIconSprite })
            if (s is { IsAlive: true }) yield return s;
    }

    public void grayOutHUD()
    {
        foreach (var s in GreyedSprites()) s.GrayOut();
    }

    public void resetGrayHUD()
    {
        foreach (var s in GreyedSprites()) s.ResetGray();
    }

    public static void MoveToLayer(GameObject root, int layer) => root.SetLayerRecursively(layer);
}
