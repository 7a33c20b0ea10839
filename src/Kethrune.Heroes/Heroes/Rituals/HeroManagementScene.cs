/*
 * Runs the ritual hall scene. OnShow builds every sprite, label and button under one Root object
 * and puts the hall at rest, and OnHide destroys that Root, so each visit starts from current
 * research and fresh objects. A ritual button's click goes by method name to its handler and on to
 * OpenRitual, which either shows a research notice or opens the ritual's popup and hides the
 * hall's own buttons. While open, the popup drives the narrator's text, pose and layer through
 * this scene's public methods. Its OnPopupClosed event leads to OnSubPopupClosed, which restores
 * the hall.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// The ritual hall: a narrator, the three ritual buttons (evolve, fortify, retire), each opening its ritual once the
/// player has finished its research, and the way home to the town.
/// </summary>
public sealed class HeroManagementScene : BaseScene
{
    private readonly GameContext m_game;

    public HeroManagementScene(GameContext game) => m_game = game;

    public const string NAME = "HeroManagementScene";
    public const string Section = "Rituals";
    /// <summary>
    /// The numbers don't follow the buttons' left-to-right order: retire is 1, evolve 2 and fortify
    /// 3, while the hall shows evolve, fortify, retire.
    /// </summary>
    public const string RETIRE_RESEARCH = "e_research_cmd_ritual_1", EVOLVE_RESEARCH = "e_research_cmd_ritual_2", FORTIFY_RESEARCH = "e_research_cmd_ritual_3";

    /// <summary>
    /// All that Build makes hangs under Root, so destroying Root removes the whole hall at once.
    /// </summary>
    public GameObject? Root, ButtonsRoot, HomeButton;
    public HeroManagementSceneElements? Elements;
    public TextMesh? NarratorText;
    /// <summary>The narrator's two poses, the one in use, and the floor light a ritual tints.</summary>
    public SpriteRenderer? NarratorIdleSprite, NarratorActiveSprite, FloorLight;
    public NarratorState Narrator;

    public enum NarratorState { Idle = 0, Active = 1 }
    public GameButton? EvolveButton, FortifyButton, RetireButton;
    /// <summary>
    /// Set by OpenRitual and cleared by OnSubPopupClosed; null while no ritual is open.
    /// </summary>
    public PopupBehavior? OpenedRitual;

    public override bool HUDEnabled => false;

    /// <summary>
    /// Evolve, for example, is open once the player's counter "e_research_cmd_ritual_2_complete" is
    /// above 0. A missing player counts as 0, and ENABLE_RITUALS opens all three whatever the
    /// counters say.
    /// </summary>
    public bool IsResearched(string research) =>
        GameConstants.ENABLE_RITUALS || (m_game.Player?.GetCounterValue(research + "_complete") ?? 0) > 0;

    /// <summary>
    /// "evolve_init" reads the text "e_narration_evolve_init". The ritual popups take their prompts
    /// through here too.
    /// </summary>
    public static string Narration(string key) => HeroTexts.Loc("e_narration_" + key);

    public override void OnShow()
    {
        base.OnShow();
        gameObject.SetActive(true);
        // The rituals' prompts and pedestals are read whole: toasters wait until the hall is left.
        OverlayRules.Hold(gameObject);
        m_game.Get<IAnalytics>().Count("Rituals.Open");
        // The hall is drawn whole, without the common HUD over it.
        m_game.Get<Kethrune.Player.IHud>().SetEnabled(false);
        LoadEventPromos();
        // A Root left from an earlier showing goes first, or two halls would stand on top of each
        // other.
        Root?.Destroy();
        Build();
        // Needs the buttons and floor light Build has just made. It also writes the plain
        // greeting, so the line below must come after it for the locked greeting to stay.
        OnSubPopupClosed();
        NarratorText!.Text = Narration(IsResearched(RETIRE_RESEARCH) ? "heromanagement_init" : "heromanagement_init_locked");
    }

    /// <summary>The promotional packages the running events' heroes are badged from; nothing waits on them.</summary>
    public int eventBundleLoadCount, eventBundlesLoaded;

    /// <summary>
    /// Each running event (not over) puts its packages, those of the town aside, under its id across scenes, a later
    /// one replacing an earlier; then every promotional package held there is loaded.
    /// </summary>
    private void LoadEventPromos()
    {
        eventBundleLoadCount = eventBundlesLoaded = 0;
        EventPromoPackages.Request(m_game);
        // Counted before LoadAll starts, because a package that finishes loading would drop out of
        // this count.
        eventBundleLoadCount = m_game.CrossSceneState.EventPromoBundles.Values.Count(b => !b.Loaded);
        EventPromoPackages.LoadAll(m_game, () => eventBundlesLoaded++);
    }

    private void Build()
    {
        WidgetArt.Ensure(Host);
        HeroCardArt.Ensure(Host);
        Root = gameObject.AddChild("HeroManagementSceneElements");
        Root.Transform.LocalPosition = Vector3.Zero;
        Elements = Root.AddComponent<HeroManagementSceneElements>();
        HeroCardArt.Sprite(Root, "HeroManagementBackground", "ritual_hall_backdrop", new Vector3(0, 0, 50), 1400, 810);
        FloorLight = HeroCardArt.Sprite(Root, "RitualsFloorlight", "ritual_floor_light", new Vector3(0, -200, 40), 1000, 300);
        FloorLight.gameObject.SetActive(false);
        NarratorIdleSprite = HeroCardArt.Sprite(Root, "priestess-narrator-idle", "ritual_narrator_idle", new Vector3(-500, 160, -1), 150, 183);
        NarratorActiveSprite = HeroCardArt.Sprite(Root, "priestess-narrator-active", "ritual_narrator_active", new Vector3(-500, 165, -1), 165, 200);
        var title = WidgetArt.Label(Root, "TitleRoot", new Vector3(0, 250, -1), 40, bold: true);
        title.Color = new Color(1f, 0.86f, 0.45f);
        title.Text = HeroTexts.Loc("rituals_hall_title");
        var bubble = WidgetArt.Sliced(Root, "NarratorSpeechBubble", "speech_bubble", new Vector3(40, 165, -1), 760, 80);
        NarratorText = WidgetArt.Label(bubble.gameObject, "NarratorText", new Vector3(0, 4, -1), 22);
        NarratorText.Color = new Color(0.16f, 0.1f, 0.06f);
        ButtonsRoot = Root.AddChild("Buttons");
        // The buttons are 320 wide and 380 apart, leaving gaps of 60. Each glow colour is repeated
        // in the matching click handler, which tints the floor light, so change both together.
        EvolveButton = RitualButton("EvolveButtonObject", -380, "evolve", nameof(OnEvolveButtonClicked), EVOLVE_RESEARCH, new Color(72 / 255f, 1f, 229 / 255f));
        FortifyButton = RitualButton("FortifyButtonObject", 0, "fortify", nameof(OnFortifyButtonClicked), FORTIFY_RESEARCH, new Color(1f, 0.35f, 1f));
        RetireButton = RitualButton("RetireButtonObject", 380, "retire", nameof(OnRetireButtonClicked), RETIRE_RESEARCH, new Color(1f, 242 / 255f, 0.6f));
        HomeButton = UIFactory.Button(Root, "HomeButton", new Vector3(-540, -340, -2), 160, 60, "button_red", gameObject, nameof(OnHomeButtonClicked)).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(HomeButton), HeroTexts.Loc("rituals_home"));
        if (DeveloperBuild.IsDeveloperBuild)
        {
            // A developer's button, in English like the other developer tools.
            Elements.TestHeroButton = UIFactory.Button(Root, "TestHeroButton", new Vector3(540, -340, -2), 160, 60, "button_blue", Root,
                nameof(HeroManagementSceneElements.OnTestHeroButtonClicked)).gameObject;
            UIFactory.SetText(UIFactory.LabelOf(Elements.TestHeroButton), "Test Hero");
        }
        // Comes after all children are made, since one added later would not get the hall's layer
        // from this call.
        Root.SetLayerRecursively(gameObject.Layer);
        SetNarratorState(NarratorState.Idle);
    }

    /// <summary>The narrator stands in front of a ritual's popup while its sequence plays, and back in the hall after.</summary>
    public void BringNarratorForward(bool forward)
    {
        // RitualPopup.Stage brings the narrator forward and RitualPopup.CleanUp sends it back, so
        // it stays in front through the result panel too, until the popup is cleaned up.
        int layer = forward ? GameConstants.DIALOG_3_LAYER : gameObject.Layer;
        NarratorIdleSprite?.gameObject.SetLayerRecursively(layer);
        NarratorActiveSprite?.gameObject.SetLayerRecursively(layer);
    }

    /// <summary>
    /// Without a sprite the comparison is null against a layer, which gives false.
    /// </summary>
    public bool NarratorInFront => NarratorActiveSprite?.gameObject.Layer == GameConstants.DIALOG_3_LAYER;

    /// <summary>The narrator's pose: at rest in the hall, raised while a ritual is done.</summary>
    public void SetNarratorState(NarratorState state)
    {
        // Stage sets Active as a sequence starts and ShowResult sets Idle when it ends. Exactly
        // one pose is shown, so the two sprites never overlap.
        Narrator = state;
        NarratorIdleSprite?.gameObject.SetActive(state == NarratorState.Idle);
        NarratorActiveSprite?.gameObject.SetActive(state == NarratorState.Active);
    }

    private GameButton RitualButton(string name, float x, string ritual, string message, string research, Color glow)
    {
        // Read once, for the looks alone. A locked button keeps its click handler, and OpenRitual
        // checks the research again to explain what is missing.
        bool open = IsResearched(research);
        var button = UIFactory.Button(ButtonsRoot!, name, new Vector3(x, -90, -1), 320, 280, open ? "button_blue" : "button_disabled", gameObject, message);
        var ring = WidgetArt.Sprite(button.gameObject, "RingGlow", "toaster_icon_ring", new Vector3(0, 50, -1), 130, 130);
        ring.Color = open ? glow : new Color(0.5f, 0.5f, 0.5f);
        HeroCardArt.Sprite(button.gameObject, "Icon", ritual switch { "evolve" => "ChicletIconEvolve", "fortify" => "ChicletIconFortify", _ => "ChicletIconRetire" },
            new Vector3(0, 50, -2), 80, 80).Color = open ? Color.White : new Color(0.45f, 0.45f, 0.45f);
        // The button's own label is blanked because the title and description below are separate
        // labels.
        UIFactory.SetText(UIFactory.LabelOf(button.gameObject), "");
        var t = WidgetArt.Label(button.gameObject, "Title", new Vector3(0, -40, -2), 30, bold: true);
        t.Color = new Color(1f, 0.9f, 0.6f);
        t.Text = HeroTexts.Loc("e_description_" + ritual + "_button_title");
        var d = WidgetArt.Label(button.gameObject, "Description", new Vector3(0, -95, -2), 16);
        d.Color = new Color(0.9f, 0.88f, 0.82f);
        d.Text = HeroTexts.Loc(ritual + "_feature_description");
        return button;
    }

    /// <summary>
    /// The popup is passed as a function so that nothing is built unless the research check passes.
    /// </summary>
    public void OnEvolveButtonClicked() => OpenRitual("Evolve", EVOLVE_RESEARCH, new Color(72 / 255f, 1f, 229 / 255f), () => EvolveHeroPopup.Open(m_game));
    public void OnFortifyButtonClicked() => OpenRitual("Fortify", FORTIFY_RESEARCH, new Color(1f, 0.35f, 1f), () => FortifyHeroPopup.Open(m_game));
    public void OnRetireButtonClicked() => OpenRitual("Retire", RETIRE_RESEARCH, new Color(1f, 242 / 255f, 0.6f), () => RetireHeroPopup.Open(m_game));

    private void OpenRitual(string ritual, string research, Color light, Func<PopupBehavior?> open)
    {
        if (!IsResearched(research))
        {
            m_game.Get<IAnalytics>().Count("Rituals." + ritual + "Locked");
            // The name is lower-cased for text keys, as in
            // "e_description_evolve_notresearched_body", but keeps its capital in the counter
            // "Rituals.EvolveLocked".
            string body = HeroTexts.Loc("e_description_" + ritual.ToLowerInvariant() + "_notresearched_body");
            // When navigation reports that it could not open the research popup, a plain OK popup
            // carries the same body text.
            if (!m_game.Get<INavigation>().Open(ScreenNames.ResearchRequiredPopup, new ResearchRequiredRequest(research, body)))
                OKPopupBehavior.Open(HeroTexts.Loc("e_description_ritual_notresearched_title"), body);
            return;
        }
        m_game.Get<IAnalytics>().Count("Rituals." + ritual + "Start");
        OpenedRitual = open();
        // Evolve returns null when no hero can be evolved even in part. Leaving before the buttons
        // are hidden matters, as no popup would then close to bring them back. The start has
        // already been counted.
        if (OpenedRitual == null) return;
        ButtonsRoot?.SetActive(false);
        HomeButton?.SetActive(false);
        if (FloorLight != null)
        {
            FloorLight.gameObject.SetActive(true);
            FloorLight.Color = light;
        }
        // Each opening makes a new popup, so the handler is attached once per popup and needs no
        // detaching here.
        OpenedRitual.OnPopupClosed += OnSubPopupClosed;
    }

    /// <summary>The hall again after a ritual closes.</summary>
    public void OnSubPopupClosed()
    {
        OpenedRitual = null;
        m_game.Get<Kethrune.Player.IHud>().SetEnabled(false);
        ButtonsRoot?.SetActive(true);
        HomeButton?.SetActive(true);
        FloorLight?.gameObject.SetActive(false);
        SetNarratorState(NarratorState.Idle);
        // OnShow calls this method as well and then replaces this text when retiring is still
        // locked.
        if (NarratorText != null) NarratorText.Text = Narration("heromanagement_init");
    }

    public void SetNarratorText(string text)
    {
        // RitualPopup.SetPrompt repeats each of its prompts here, so the bubble and the popup say
        // the same.
        if (NarratorText != null) NarratorText.Text = text;
    }

    /// <summary>The hero details opened from the hall, while they are open.</summary>
    public GameObject? hdp;

    /// <summary>A chiclet's info button: the hero's details, once at a time.</summary>
    public override void OnInfoClicked(GameObject card)
    {
        // A destroyed popup is no longer alive, so a closed one doesn't block the next click and
        // hdp needs no reset.
        if (hdp is { IsAlive: true }) return;
        if (!m_game.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, card)) return;
        // Open only reports success, so the last popup in the list is taken as the one just
        // opened. With an empty list hdp is null and the next click is let through.
        var open = PopupManager.Instance.OpenPopups;
        hdp = open.Count > 0 ? open[^1].gameObject : null;
    }

    public void OnHomeButtonClicked()
    {
        // Popups close before the scene changes: RitualPopup.CleanUp looks up the active scene to
        // send the narrator back, and that is still the hall here.
        m_game.Popups?.CloseAllPopups();
        m_game.Get<INavigation>().ShowScene(ScreenNames.TownScene);
    }

    public override void HandleEscapeIntent() => OnHomeButtonClicked();

    public override void OnHide()
    {
        // OnShow builds everything again, which is how research finished in the meantime reaches
        // the buttons' looks.
        Root?.Destroy();
        Root = null;
        base.OnHide();
    }
}
