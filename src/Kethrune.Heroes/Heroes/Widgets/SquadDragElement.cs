using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Content.Delivery;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The card chiclet: a hero's portrait on its affinity plate inside its rarity frame, with its level, evolution stars
/// and class icon; on demand a status label, dimming, heal and death layers, selection and ritual markers. Every hero
/// list and squad place shows one. The mercenary form stands for a hired mercenary instead of a hero.
/// </summary>
public class SquadDragElement : DraggableElement
{
    private readonly GameContext m_game;

    public SquadDragElement(GameContext game) => m_game = game;

    private const string Section = "SquadDragElement";
    public const string MERCENARY = "mercenary";
    public const string HIGHLIGHT_STATE_NONE = "none", HIGHLIGHT_STATE_GREEN = "green", HIGHLIGHT_STATE_RED = "red",
        HIGHLIGHT_STATE_CHECKMARK = "checkmark", HIGHLIGHT_STATE_CHECKMARK_RED = "checkmark_red",
        HIGHLIGHT_STATE_CHECKMARK_GREEN = "checkmark_green", HIGHLIGHT_STATE_EVOLVE = "icon_evolve",
        HIGHLIGHT_STATE_FORTIFY = "icon_fortify", HIGHLIGHT_STATE_RETIRE = "icon_retire";
    public const float Width = 118f, Height = 150f, PortraitY = 16f, FrameSize = 106f;
    public const int StarPlaces = 4;
    public const string MercenaryTemplate = "e_resource_mercenary";

    public bool Selected;
    public bool inSquad;
    public List<SpriteRenderer> ActiveStars = new(), BackgroundStars = new();
    /// <summary>False where a screen shows the hero's stars in a row of its own.</summary>
    public bool ShowStars = true;
    public string highlightState = HIGHLIGHT_STATE_NONE;
    public SlicedSprite? StatusBackground;
    public TextMesh? StatusText;
    public SlicedSprite? DisabledLayer, HealOverlay, DeathOverlay;
    public SlotConfiguration? Configuration;
    public string? RowPosition;
    public SpriteRenderer? BackgroundSprite;
    public SlicedSprite? RarityContainer;
    public GameObject? Card;
    public GameObject? InfoButton;
    public GameObject? MinusButton;
    public SlicedSprite? AlphaOverlay;
    public GameObject? ChicletAnchor;
    public GameObject? Chiclet;
    public TextMesh? LevelTextMesh;
    public LevelIndicatorBehavior? LevelBadge;
    public SlicedSprite? OutlineHightlight;
    public SpriteRenderer? Checkmark, CheckmarkRed, CheckmarkGreen, EvolveIcon, FortifyIcon, RetireIcon, ClassIcon;
    public GameObject? EventActiveIconRoot;
    public CompositeBundle? m_eventBundle;
    public IEventTemplate? m_RelevantEvent;
    public GameObject? MercInfoRoot;
    public TextMesh? MercCostText;
    public bool m_hasBeenLaidOut;
    private Action? m_onLayoutCompleteCallback;
    private int m_portraitRequest;
    private readonly List<Action<SquadDragElement>> m_clickEvent = new();

    /// <summary>Callbacks given the chiclet when it is tapped.</summary>
    public event Action<SquadDragElement> ClickEvent
    {
        add => m_clickEvent.Add(value);
        remove => m_clickEvent.Remove(value);
    }

    /// <summary>A tile for a hero, named after its template ("mercenary" for an object that is no entity); not laid out yet.</summary>
    public static SquadDragElement Create(GameObject parent, GameObject? hero)
    {
        HeroCardArt.Ensure(parent.Host);
        bool entity = hero?.GetComponent<KethruneGameObjectComponent>() != null;
        var go = parent.AddChild(entity ? hero.GetEntityTemplateId() ?? "hero" : MERCENARY);
        var sde = go.AddComponent(new SquadDragElement(GameContext.Of(parent.Host)));
        sde.Card = entity ? hero : null;
        sde.BuildFixedParts();
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        go.SetLayerRecursively(parent.Layer);
        sde.allowMovement = false;
        sde.OnClick += _ => sde.OnSDEClick();
        return sde;
    }

    // The tile's own parts: plate, affinity plate, portrait anchor, rarity frame, level badge, class icon, stars and the status label.
    private void BuildFixedParts()
    {
        var go = gameObject;
        WidgetArt.Sliced(go, "Plate", "chiclet_plate", Vector3.Zero, Width, Height);
        BackgroundSprite = HeroCardArt.Sprite(go, "Background", "chiclet_empty", new Vector3(0, PortraitY, -1), 98, 98);
        ChicletAnchor = go.AddChild("ChicletAnchor");
        ChicletAnchor.Transform.LocalPosition = new Vector3(0, PortraitY, -2);
        RarityContainer = HeroCardArt.Sliced(go, "RarityContainer", "Common", new Vector3(0, PortraitY, -3), FrameSize, FrameSize);
        AlphaOverlay = HeroCardArt.Sliced(go, "AlphaOverlay", "chiclet_alpha", new Vector3(0, PortraitY, -3.5f), 98, 98);
        AlphaOverlay.Color = new Color(1, 1, 1, 0.25f);
        AlphaOverlay.Visible = false;
        LevelBadge = LevelIndicatorBehavior.Create(go, new Vector3(-36, -34, -4));
        LevelTextMesh = LevelBadge.LevelIndicatorText;
        ClassIcon = HeroCardArt.Sprite(go, "ClassIcon", "IconWarrior", new Vector3(38, -34, -4), 32, 32);
        for (int i = 0; i < StarPlaces; i++)
        {
            var at = new Vector3(-24 + i * 16, -56, -4);
            BackgroundStars.Add(HeroCardArt.Sprite(go, "StarOff" + i, "star_unlit", at, 15, 15));
            ActiveStars.Add(HeroCardArt.Sprite(go, "StarOn" + i, "star_lit", at + new Vector3(0, 0, -0.5f), 15, 15));
        }
        StatusBackground = HeroCardArt.Sliced(go, "StatusBackground", "status_backing", new Vector3(0, PortraitY - 30, -6), 98, 24);
        StatusText = WidgetArt.Label(go, "StatusText", new Vector3(0, PortraitY - 30, -6.5f), 14, bold: true);
        StatusText.ShrinkToFit = true;
        StatusText.ShrinkBox = new Vector2(92, 20);
        InfoButton = HeroCardArt.Sprite(go, "InfoButton", "InfoButton", new Vector3(-42, 58, -9.5f), 30, 30).gameObject;
        InfoButton.AddComponent<BoxCollider2D>().Size = new Vector2(34, 34);
        var info = InfoButton.AddComponent<GameButton>();
        info.targetObject = go;
        info.messageName = nameof(OnInfoClicked);
        OutlineHightlight = HeroCardArt.Sliced(go, "OutlineHightlight", "chiclet_outline", new Vector3(0, 0, -11), Width + 8, Height + 8);
        EventActiveIconRoot = go.AddChild("EventActiveIconRoot");
        EventActiveIconRoot.Transform.LocalPosition = new Vector3(38, 56, -7);
        EventActiveIconRoot.SetActive(false);
        MercInfoRoot = go.AddChild("MercInfoRoot");
        MercInfoRoot.Transform.LocalPosition = new Vector3(0, -34, -5);
        WidgetArt.Sprite(MercInfoRoot, "GemIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_GEMS), new Vector3(-22, 0, -0.5f), 26, 26, WidgetArt.Icons);
        MercCostText = WidgetArt.Label(MercInfoRoot, "MercCostText", new Vector3(10, 0, -0.5f), 18, bold: true);
        MercCostText.Color = new Color(1f, 0.86f, 0.4f);
        MercInfoRoot.SetActive(false);
    }

    public bool IsMercenary => gameObject.Name == MERCENARY;

    private StatisticsComponent? Stats => Card.GetStats();

    /// <summary>Builds the tile for its hero; <paramref name="onLayoutComplete"/> is called once, when the portrait is placed.</summary>
    public void Layout(Action? onLayoutComplete = null)
    {
        m_onLayoutCompleteCallback = onLayoutComplete;
        var stats = Stats;
        if (BackgroundSprite != null)
        {
            if (stats != null) BackgroundSprite.SetSprite(HeroCardArt.Collection, AffinityPlate(stats.Affinity));
            else if (!IsMercenary) BackgroundSprite.SetSprite(HeroCardArt.Collection, "chiclet_empty");
        }
        if (stats != null && RarityContainer != null) RarityContainer.SetSprite(HeroCardArt.Collection, FrameOf(stats.RarityAbbrev));
        SetStatus("");
        if (OutlineHightlight != null) OutlineHightlight.Visible = false;
        BuildLayers();
        LayoutStars(stats);
        Home = transform.Position;
        if (Chiclet != null)
        {
            HeroPortrait.Return(Chiclet);
            Chiclet = null;
        }
        var anim = Card?.GetComponent<AnimationComponent>();
        // Only the latest layout's portrait is placed: an earlier one arriving late (a chiclet rebound before its
        // portrait came) would replace the shown one and skip the completion its owner waits for.
        int request = ++m_portraitRequest;
        if (Card != null && anim != null)
        {
            UpdateDisplayInfo();
            HeroPortrait.Request(Card, (portrait, owner) =>
            {
                if (request == m_portraitRequest) onChicletReady(portrait, owner);
                else HeroPortrait.Return(portrait);
            });
        }
        if (IsMercenary) SetupMercenary();
        else SetupEventBadge();
        m_hasBeenLaidOut = true;
    }

    /// <summary>The affinity plate: the affinity's own sprite, or the empty plate for one outside the five.</summary>
    public static string AffinityPlate(string? affinity) =>
        affinity is StatisticsComponent.AFFINITY_RED or StatisticsComponent.AFFINITY_GREEN or StatisticsComponent.AFFINITY_BLUE
            or StatisticsComponent.AFFINITY_BLACK or StatisticsComponent.AFFINITY_WHITE ? affinity : "chiclet_empty";

    /// <summary>The rarity frame of a letter; "H" takes the epic frame, any other letter none.</summary>
    public static string FrameOf(string? letter) => letter switch
    {
        "C" => "Common",
        "U" => "Uncommon",
        "R" => "Rare",
        "E" or "H" => "Epic",
        "L" => "Legendary",
        "M" => "Mythic",
        _ => "",
    };

    private void BuildLayers()
    {
        var go = gameObject;
        DisabledLayer ??= Layer("DisabledLayer", new Color(0, 0, 0, 0.6f), -8);
        HealOverlay ??= Layer("HealOverlay", new Color(0, 0.5f, 0, 0.5f), -7.5f);
        DeathOverlay ??= Layer("DeathOverlay", new Color(0.5f, 0, 0, 0.5f), -7.6f);
        Checkmark ??= Marker("Checkmark", "Checkmark");
        CheckmarkRed ??= Marker("CheckmarkRed", "CheckmarkRed");
        CheckmarkGreen ??= Marker("CheckmarkGreen", "CheckmarkGreen");
        if (MinusButton == null)
        {
            MinusButton = HeroCardArt.Sprite(go, "MinusButton", "MinusButton", new Vector3(-46, 62, -10), 32, 32).gameObject;
            MinusButton.AddComponent<BoxCollider2D>().Size = new Vector2(36, 36);
            MinusButton.SetActive(false);
        }
        go.SetLayerRecursively(go.Layer);
    }

    private SlicedSprite Layer(string name, Color color, float z)
    {
        var s = HeroCardArt.Sliced(gameObject, name, "chiclet_alpha", new Vector3(0, 0, z), Width - 6, Height - 6);
        s.Color = color;
        s.Visible = false;
        return s;
    }

    private SpriteRenderer Marker(string name, string sprite)
    {
        var s = HeroCardArt.Sprite(gameObject, name, sprite, new Vector3(36, 52, -7), 36, 36);
        s.Visible = false;
        return s;
    }

    /// <summary>Lit stars below the current evolution, unlit ones up to the maximum, none past it (or on a mercenary).</summary>
    private void LayoutStars(StatisticsComponent? stats)
    {
        int c = stats?.CurEvolve ?? 0, m = stats?.MaxEvolve ?? 0;
        for (int i = 0; i < StarPlaces && i < ActiveStars.Count; i++)
        {
            bool lit = !IsMercenary && i < c, unlit = !IsMercenary && !lit && i < m;
            if (IsMercenary || i >= m) lit = false;
            if (!ShowStars) lit = unlit = false;
            ActiveStars[i].Visible = lit;
            BackgroundStars[i].Visible = unlit;
        }
    }

    /// <summary>Level text and colour, class icon.</summary>
    public void UpdateDisplayInfo()
    {
        var levels = Card?.GetComponent<LevelUpComponent>();
        int level = levels?.CurrentLevel ?? 1;
        if (LevelBadge != null)
        {
            LevelBadge.SetupWithStats(Stats);
            LevelBadge.level = level;
            // At its rank's cap (below the absolute top) the number turns red; otherwise its colour stays.
            if (levels != null && level >= levels.GetCardMaxLevel() && levels.GetCardMaxLevel() < levels.GetTrueMaxLevel())
                LevelBadge.LevelColor = Color.Red;
            else LevelBadge.update();
        }
        if (ClassIcon != null && Stats != null)
        {
            string icon = Stats.ClassIcon;
            ClassIcon.SetSprite(HeroCardArt.Collection, HeroCardArt.Has(Host, icon) ? icon : StatisticsComponent.DefaultClassIcon);
        }
    }

    public void LevelUpdate() => LevelBadge?.SetLevelText(Card?.GetComponent<LevelUpComponent>()?.CurrentLevel ?? 1);

    /// <summary>An empty text hides the label and its backing; any other shows it.</summary>
    public void SetStatus(string? text)
    {
        bool show = !string.IsNullOrEmpty(text);
        if (StatusText != null)
        {
            StatusText.Text = text ?? "";
            StatusText.gameObject.SetActive(show);
        }
        StatusBackground?.gameObject.SetActive(show);
    }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            m_Enabled = value;
            if (DisabledLayer != null) DisabledLayer.Visible = !value;
        }
    }

    public void ShowHealOverlay(bool show) { if (HealOverlay != null) HealOverlay.Visible = show; }
    public void ShowDeathOverlay(bool show) { if (DeathOverlay != null) DeathOverlay.Visible = show; }

    /// <summary>Adds a state's marker; only the plain checkmark is cleared on the way, "none" clears them all.</summary>
    public void SetHighlightState(string state)
    {
        if (state == highlightState) return;
        highlightState = state;
        Show(Checkmark, false);
        switch (state)
        {
            case HIGHLIGHT_STATE_NONE:
                Show(CheckmarkRed, false);
                Show(CheckmarkGreen, false);
                Show(OutlineHightlight, false);
                Show(AlphaOverlay, false);
                Show(EvolveIcon, false);
                Show(FortifyIcon, false);
                Show(RetireIcon, false);
                break;
            case HIGHLIGHT_STATE_GREEN:
            case HIGHLIGHT_STATE_RED:
                OutlineHightlight?.SetSprite(HeroCardArt.Collection, state == HIGHLIGHT_STATE_RED ? "chiclet_outline_red" : "chiclet_outline");
                Show(OutlineHightlight, true);
                break;
            case HIGHLIGHT_STATE_CHECKMARK: Show(Checkmark, true); break;
            case HIGHLIGHT_STATE_CHECKMARK_RED: Show(CheckmarkRed, true); break;
            case HIGHLIGHT_STATE_CHECKMARK_GREEN: Show(CheckmarkGreen, true); break;
            case HIGHLIGHT_STATE_EVOLVE: RitualIcon(ref EvolveIcon, "ChicletIconEvolve"); break;
            case HIGHLIGHT_STATE_FORTIFY: RitualIcon(ref FortifyIcon, "ChicletIconFortify"); break;
            case HIGHLIGHT_STATE_RETIRE: RitualIcon(ref RetireIcon, "ChicletIconRetire"); break;
        }
    }

    private void RitualIcon(ref SpriteRenderer? icon, string sprite)
    {
        if (icon == null)
        {
            icon = HeroCardArt.Sprite(gameObject, sprite, sprite, new Vector3(0, PortraitY, -9), 48, 48);
            icon.gameObject.SetLayerRecursively(gameObject.Layer);
        }
        OutlineHightlight?.SetSprite(HeroCardArt.Collection, "chiclet_outline");
        Show(OutlineHightlight, true);
        Show(AlphaOverlay, true);
        Show(icon, true);
    }

    private static void Show(Renderer2D? r, bool visible)
    {
        if (r != null) r.Visible = visible;
    }

    /// <summary>Receives the portrait: hung under the anchor, then the layout-complete action runs once.</summary>
    public virtual void onChicletReady(GameObject? portrait, AnimationComponent? owner)
    {
        if (!IsAlive || gameObject.IsDestroyed)
        {
            HeroPortrait.Return(portrait);
            return;
        }
        if (Chiclet != null && Chiclet != portrait) HeroPortrait.Return(Chiclet);
        Chiclet = portrait;
        if (portrait != null && ChicletAnchor != null)
        {
            portrait.SetParent(ChicletAnchor);
            portrait.Transform.LocalPosition = Vector3.Zero;
            FitPortrait(portrait, 96);
            portrait.SetActive(true);
            portrait.SetLayerRecursively(gameObject.Layer);
        }
        var done = m_onLayoutCompleteCallback;
        m_onLayoutCompleteCallback = null;
        done?.Invoke();
    }

    /// <summary>Scales a portrait object so its sprite fills a square of the given size.</summary>
    public static void FitPortrait(GameObject portrait, float size)
    {
        // A portrait from a look's pool is a lazily loaded sliced sprite; a painted one a plain sprite.
        if (portrait.GetComponentInChildren<Kethrune.Content.Delivery.LazySpriteBehavior>(true) is { } lazy) lazy.Size = size;
        if (portrait.GetComponentInChildren<SlicedSprite>(true) is { } sliced) sliced.Width = sliced.Height = size;
        var sprite = portrait.GetComponentInChildren<SpriteRenderer>(true);
        if (sprite == null) return;
        sprite.Size = new Vector2(size, size);
    }

    private void SetupMercenary()
    {
        if (ClassIcon != null) ClassIcon.Visible = false;
        if (RarityContainer != null) RarityContainer.Visible = false;
        if (BackgroundSprite != null) BackgroundSprite.Visible = false;
        LevelBadge?.gameObject.SetActive(false);
        InfoButton?.SetActive(false);
        var template = m_game.EntityTemplates?.getEntityTemplateByName(MercenaryTemplate, true);
        if (ChicletAnchor != null)
        {
            // The mercenary's own icon when its template has one, else the painted hired blade.
            var icon = template == null ? null : HeroPortrait.Painted(template);
            if (icon != null) icon.SetParent(ChicletAnchor);
            else icon = HeroCardArt.Sprite(ChicletAnchor, "MercenaryIcon", "mercenary", Vector3.Zero, 80, 80).gameObject;
            icon.Transform.LocalPosition = new Vector3(0, 0, -1);
            FitPortrait(icon, 80);
            icon.SetLayerRecursively(gameObject.Layer);
            Chiclet = icon;
        }
        // The hire's gem price; a template without a market price shows none.
        var market = template?.GetComponent<MarketComponent>();
        if (MercCostText != null && market != null) MercCostText.Text = market.PremiumCurrencyRequired.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MercInfoRoot?.SetActive(market != null);
    }

    /// <summary>
    /// The badge of the first active event whose script lists this hero: the event's promotional package supplies the
    /// object named by its icon text after the first ":" (none without a package); the root is shown either way.
    /// </summary>
    private void SetupEventBadge()
    {
        EventActiveIconRoot?.SetActive(false);
        var player = m_game.Player;
        string? hero = Card.GetEntityTemplateId();
        if (EventActiveIconRoot == null || player == null || hero == null || !player.HasActiveEvents) return;
        foreach (var id in player.GetActiveEvents())
        {
            if (m_game.EntityTemplates?.getEntityTemplateByName(id, true) is not { } template
                || PlayerServices.EventTemplateOf(template) is not { } ev || !ev.IsHeroInEventScript(hero)) continue;
            m_RelevantEvent = ev;
            if (m_game.CrossSceneState.EventPromoBundles.TryGetValue(id, out var bundle) && BadgeName(ev.Icon) is { } name
                && bundle.CreateObject(name, true) is { } badge)
            {
                m_eventBundle = bundle;
                badge.SetParent(EventActiveIconRoot);
                badge.Transform.LocalPosition = new Vector3(0, 0, -1);
                badge.SetLayerRecursively(EventActiveIconRoot.Layer);
            }
            EventActiveIconRoot.SetActive(true);
            return;
        }
    }

    /// <summary>The badge object's name: the icon text after its first ":" (all of it without one).</summary>
    public static string? BadgeName(string? icon) =>
        string.IsNullOrEmpty(icon) ? null : icon[(icon.IndexOf(':') + 1)..] is { Length: > 0 } name ? name : null;

    /// <summary>
    /// Gives the tile its touch item; inside a list's scroll area (<paramref name="parent"/>) the tile joins it, so a
    /// drag that starts on the tile scrolls the list instead of moving the tile.
    /// </summary>
    public void SetupUIItem(ScrollPanel? parent = null)
    {
        if (gameObject.GetComponent<BoxCollider2D>() == null) gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        if (parent == null) return;
        allowMovement = false;
        if (!IsUnder(parent.gameObject)) gameObject.SetParent(parent.Content, keepWorldPosition: true);
    }

    private bool IsUnder(GameObject ancestor)
    {
        for (var o = gameObject.Parent; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>A tap: counts the tutorial's hero tap while a chain runs, closes its spotlights, then tells the subscribers.</summary>
    public void OnSDEClick()
    {
        if (!string.IsNullOrEmpty(SpotlightMaskPopup.ActiveChainName))
            m_game.Get<IAnalytics>().Count("FTUE.Armory.HeroAddTap");
        HideTutorialSpotlights();
        foreach (var c in m_clickEvent.ToArray()) c(this);
    }

    public void HideTutorialSpotlights() => SpotlightMaskPopup.HideActiveInstances(true);

    /// <summary>The info button: the owning popup's handler, else the active scene's.</summary>
    public void OnInfoClicked()
    {
        if (Card == null) return;
        if (Card.GetComponent<AnimationComponent>() is { } look) look.LastChiclet = gameObject;
        GameLog.warn("SDE info clicked", Section);
        if (ControllerPopup != null && Messages.HasReceiver(ControllerPopup.gameObject, "OnInfoClicked"))
            ControllerPopup.gameObject.SendMessage("OnInfoClicked", Card);
        else m_game.SceneManager?.getActiveScene()?.OnInfoClicked(Card);
    }

    public void OnMinusButtonClicked() => ControllerPopup?.gameObject.SendMessage("OnSquadDragElementMinusButtonClicked", this);

    /// <summary>Fades the plate, portrait, outline, class icon, checkmark and level to transparent.</summary>
    public void FadeOut(float seconds)
    {
        foreach (var r in new Renderer2D?[] { BackgroundSprite, OutlineHightlight, ClassIcon, Checkmark, LevelBadge?.LevelIndicatorFrame })
            if (r != null) Tween.AlphaTo(r, 0, seconds);
        if (LevelTextMesh != null) Tween.AlphaTo(LevelTextMesh, 0, seconds);
        if (Chiclet?.GetComponentInChildren<SpriteRenderer>(true) is { } p) Tween.AlphaTo(p, 0, seconds);
    }

    public void DebugPrintPosition() =>
        GameLog.error("Printing SquadDragElement position data for: " + Card.GetEntityTemplateId() + ":" + Card.GetKethruneEntityId()
                      + " World position: " + transform.Position + " Local position: " + transform.LocalPosition, Section);

    protected override void OnDestroy()
    {
        if (m_hasBeenLaidOut && Chiclet != null && Card != null)
        {
            GameLog.info("Returning chiclet " + Card.GetEntityTemplateId(), Section);
            HeroPortrait.Return(Chiclet);
        }
        base.OnDestroy();
    }
}
