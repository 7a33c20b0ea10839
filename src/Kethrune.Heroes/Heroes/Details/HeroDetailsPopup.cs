/*
 * Builds and runs the pop-up for one hero. OpenFor and Open lead to Build, which creates the
 * widgets, then calls Layout to fill them and afterwards starts the figure and the event box, both
 * of which finish in callbacks. Button taps arrive through method names given to the widgets.
 * Training and crystal purchases end in Refresh, which redraws what they can change, and a lack of
 * resources goes through the shop pop-up and back by way of lastTrainType. The hero belongs to the
 * roster, so CleanUp destroys only the pop-up and its display copy.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Rules;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Details;

/// <summary>
/// Everything about one hero: its card and level, name, rarity, class, affinity and stars, its stats, abilities and
/// resistances, and the lower panel where the player trains it (rank, attributes, abilities) or buys its levels with XP
/// crystals. Each change is made on the device and told to the server, which prices and applies it again.
/// </summary>
public sealed class HeroDetailsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public HeroDetailsPopup(GameContext game) => m_game = game;

    public const string ResourceName = "HeroDetailsPopup";
    public const string Section = "HeroDetails";
    public const string XP_CRYSTAL = "e_resource_xp_crystal";
    public const string XP_CRYSTAL_CAPACITY = "e_resource_xpcrystal_capacity";
    /// <summary>
    /// These two names stand beside the training kinds as values of lastTrainType, so
    /// onTrainConfirmed can repeat a crystal purchase by the same route as a training step.
    /// </summary>
    public const string XP_ONE = "xpCrystal", XP_TEN = "xpCrystalTen";
    public const float W = 1160, H = 720;
    /// <summary>
    /// The order fixes the panel's layout, the first five in the left column and the rest in the
    /// right. Each name is used as written for the sprite and the damage type, but in lower case
    /// for its text key, so a changed spelling affects all of these lookups.
    /// </summary>
    public static readonly string[] ResistanceTypes = ["Crushing", "Piercing", "Slashing", "Fire", "Ice", "Lightning", "Light", "Dark", "Toxic", "Disease"];

    /// <summary>
    /// The battle unit that holds the hero, or null when the request held only the hero. It serves
    /// to add gear to the resistances; without it the panel shows base values.
    /// </summary>
    public Slot? actor;
    public GameObject? Hero;
    public bool isReadOnly;
    public GameObject? ExitTarget;
    /// <summary>
    /// Sent to ExitTarget from CleanUp just before the pop-up's object is destroyed. Nothing is
    /// sent while the target is null or this text is empty.
    /// </summary>
    public string ExitMessage = "";

    public GameTextMesh? characterName;
    public TextMesh? rarityText, classText, affinityText, evolveText, flavorText, CurrentLevel, ViewResistancesText, AttackTypeText;
    public GameObject? ClassRarityInfo, ResistancesPanel, ViewResistancesButton, GearSlots, TrainContainer, XPContainer, ToggleTrainXPButton, GiveButton;
    public readonly Dictionary<string, TextMesh> ResistanceTexts = new(StringComparer.Ordinal);
    /// <summary>The figure's anchor, and the figure once it stands: the rig of <see cref="Dummy"/>.</summary>
    public GameObject? FigureAnchor, Figure;
    public XPBar? FigureXP;
    /// <summary>A display copy of the hero, made from its template, whose figure the screen shows; never the roster's hero.</summary>
    public GameObject? Dummy;
    public AnimationComponent? DummyAnimation;
    public EventBonusBox? EventBuffRoot;
    public StatsUI? statsUI;
    public AbilitiesUI? abilitiesUI;
    public EvolveStarsUI? Stars;
    public TrainHeroFromCardButton? TrainRank, TrainAttribute, TrainAbility;
    /// <summary>
    /// The pips now on screen, one list per row. Each redraw destroys the sprites of its list and
    /// fills it again, so references to single pips must not be kept across a Refresh.
    /// </summary>
    public readonly List<SpriteRenderer> RankPez = new(), AttrPez = new(), AbilityPez = new(), LevelPez = new();
    public GameObject? RankRow, AttrRow, AbilityRow, LevelPezAnchor;
    public GameButton? BuyXPOne, BuyXPTen;
    public TextMesh? BuyXPLabelLVOne, BuyXPLabelLVTen, xpCostForNextLevel, xpCostForNextLevelTen, CrystalsText, ToggleLabel;
    /// <summary>
    /// Keyed by training kind and filled by getResearchLevels during Layout. Refresh only reads it
    /// through setupTraining, so research that changes while the pop-up is open shows after another
    /// Layout.
    /// </summary>
    public readonly Dictionary<string, int> ResearchMaxLevels = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> ResearchRequired = new(StringComparer.Ordinal);
    /// <summary>
    /// The crystal prices for the hero's level and XP at the last updateXPCrystalLabels, or null
    /// when the growth curve gave none. PurchaseLevels renews it before spending.
    /// </summary>
    public XpCrystalQuote? Quote;
    /// <summary>
    /// The step that stopped for lack of resources, waiting for the shop pop-up to report a
    /// purchase. onTrainConfirmed empties it first, so a step that succeeds leaves nothing to
    /// repeat.
    /// </summary>
    public string lastTrainType = "";
    /// <summary>
    /// The explanation or confirmation last opened over the details. The click handlers that
    /// explain or confirm close the previous one through CloseInfoPopup, and so does leaving the
    /// screen.
    /// </summary>
    public PopupBehavior? infoPopup;

    public override string PopupName => ResourceName;
    /// <summary>
    /// Follows the scene beneath, and is false when there is no scene manager or active scene.
    /// </summary>
    public override bool ShowHUD => m_game.SceneManager?.getActiveScene()?.HUDEnabled ?? false;

    /// <summary>The navigation's opener: the request is the hero's entity or a battle unit holding one.</summary>
    public static bool OpenFor(GameContext game, object? request)
    {
        // A Slot yields both the hero and the unit, so gear can count in the resistances. The
        // other two request kinds yield a hero alone, and anything else, null included, falls to
        // the last arm and is refused below.
        var (hero, unit) = request switch
        {
            Slot s => (s.EntityInstance, s),
            GameObject g => (g, null),
            Kethrune.Contracts.HeroDetailsRequest r => (r.Hero, null),
            _ => ((GameObject?)null, (Slot?)null),
        };
        if (hero == null || !hero.IsAlive)
        {
            GameLog.warn("Hero details asked for without a hero", Section);
            return false;
        }
        // Only a HeroDetailsRequest can ask for a read-only screen; a bare entity or a battle unit
        // opens the full one.
        return Open(game, hero, unit, request is Kethrune.Contracts.HeroDetailsRequest { ReadOnly: true }) != null;
    }

    public static HeroDetailsPopup? Open(GameContext game, GameObject hero, Slot? unit = null, bool readOnly = false)
    {
        var popup = Build(game, hero, unit, null, readOnly);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// The order matters. Hero must be set before BuildIdentity, which reads its star count, and
    /// the panels must exist before Layout fills them. The event box and the modifiers panel must
    /// both stand before SetupEventBox, which decides which of the two is seen.
    /// </summary>
    public static HeroDetailsPopup Build(GameContext game, GameObject hero, Slot? unit, GameObject? parent, bool readOnly = false)
    {
        var (root, popup, _) = DialogFrame.Build(new HeroDetailsPopup(game), ResourceName, parent, W, H, "");
        HeroCardArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.Hero = hero;
        popup.actor = unit;
        popup.isReadOnly = readOnly;
        popup.characterName = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.BuildIdentity(root);
        popup.BuildMiddle(root);
        popup.BuildLowerPanel(root);
        // In front of the stats' rows, whose taps reach under it.
        popup.EventBuffRoot = EventBonusBox.Create(root, new Vector3(28, 150, -12));
        popup.EventBuffRoot.transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
        // The whole box leads to the event's pack and rules.
        var eventInfo = UIFactory.Button(popup.EventBuffRoot.gameObject, "EventInfoButton", new Vector3(0, 0, -3), EventBonusBox.Width,
            EventBonusBox.TitleHeight + EventBonusBox.RowHeight + 12, "underlay", root, nameof(onEventInfoClicked));
        // Full transparency and an empty label leave a plain tap area over the box, so the player
        // sees the box's own artwork and not a button. The stat rows and ability tiles use the
        // same method.
        eventInfo.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
        UIFactory.SetText(UIFactory.LabelOf(eventInfo.gameObject), "");
        popup.BuildModifiersPanel(root, new Vector3(28, 150, -12));
        root.SetLayerRecursively(root.Layer);
        popup.Layout();
        popup.CreateFigure();
        popup.SetupEventBox();
        return popup;
    }

    private static TextMesh Label(GameObject parent, string name, Vector3 at, float size, Color color, bool bold = false, TextAnchor pivot = TextAnchor.MiddleCenter)
    {
        var t = WidgetArt.Label(parent, name, at, size, bold, pivot);
        t.Color = color;
        return t;
    }

    private static readonly Color Gold = new(1f, 0.86f, 0.45f), Parchment = new(0.92f, 0.88f, 0.8f), Muted = new(0.78f, 0.74f, 0.66f);

    private void BuildIdentity(GameObject root)
    {
        var left = root.AddChild("FigureColumn");
        left.Transform.LocalPosition = new Vector3(-430, 120, -2);
        WidgetArt.Sliced(left, "Backing", "tray", Vector3.Zero, 250, 330);
        HeroCardArt.Sprite(left, "Pedestal", "Black-Circle", new Vector3(0, 22, -1), 150, 44, HeroCardArt.Badges);
        FigureAnchor = left.AddChild("FigureAnchor");
        FigureAnchor.Transform.LocalPosition = new Vector3(0, 22, -2);
        // The x offset centres the row: stars stand 30 apart, so the first one starts half the
        // row's length to the left. With a MaxEvolve of 4 that is -(3 * 15) = -45, and without
        // stats the fallback of 2 gives -15. Changing Spacing below means changing the 15 here.
        Stars = EvolveStarsUI.Create(left, new Vector3(0, 0, -4), -((Hero.GetStats()?.MaxEvolve ?? 2) - 1) * 15, 150);
        Stars.Spacing = 30;
        Stars.EntityInstance = Hero;
        FigureXP = XPBar.Create(left, new Vector3(14, -52, -3));

        ClassRarityInfo = left.AddChild("ClassRarityInfo");
        ClassRarityInfo.Transform.LocalPosition = new Vector3(0, -95, -2);
        // Four lines between the XP bar and the tray's lower border, the last clear of the border.
        rarityText = Label(ClassRarityInfo, "rarityText", new Vector3(0, 16, 0), 20, Gold, bold: true);
        classText = Label(ClassRarityInfo, "classText", new Vector3(0, -5, 0), 17, Parchment);
        affinityText = Label(ClassRarityInfo, "affinityText", new Vector3(0, -24, 0), 17, Parchment);
        evolveText = Label(ClassRarityInfo, "evolveText", new Vector3(0, -42, 0), 15, Muted);
    }

    private void BuildMiddle(GameObject root)
    {
        var mid = root.AddChild("InfoColumn");
        mid.Transform.LocalPosition = new Vector3(-80, 120, -2);
        WidgetArt.Sliced(mid, "Backing", "tray", Vector3.Zero, 400, 330);
        statsUI = StatsUI.Create(mid, new Vector3(-20, 30, -1));
        // A tap on a stat's row says what the stat does.
        for (int i = 0; i < StatisticsComponent.DisplayOrder.Length; i++)
        {
            string stat = StatisticsComponent.DisplayOrder[i];
            // Rows are found by the names \"Row0\", \"Row1\" and so on under the stats widget; a
            // stat without such a row simply gets no tap area.
            if (statsUI.gameObject.Find("Row" + i) is not { } row) continue;
            var tap = UIFactory.Button(row, stat, new Vector3(0, 0, -3), StatsUI.Width + 40, StatsUI.RowHeight, "underlay", gameObject, nameof(onStatClicked));
            tap.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
            UIFactory.SetText(UIFactory.LabelOf(tap.gameObject), "");
            // The stat's key travels with the button and comes back as the argument of
            // onStatClicked, which builds the icon and text keys from it.
            tap.Data = stat;
        }
        // The flavour line between the stats and the resistances' button.
        flavorText = Label(mid, "flavorText", new Vector3(0, -82, -1), 14, Muted);
        flavorText.WrapWidth = 370;
        ViewResistancesButton = UIFactory.Button(mid, "ViewResistancesButton", new Vector3(0, -130, -2), 240, 44, "button_blue", gameObject,
            nameof(OnViewResistancesButtonPressed)).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(ViewResistancesButton), HeroTexts.Loc("resistance_viewresistances"));

        ResistancesPanel = mid.AddChild("ResistancesPanel");
        ResistancesPanel.Transform.LocalPosition = new Vector3(0, 0, -5);
        WidgetArt.Sliced(ResistancesPanel, "Backing", "drawer_plate", Vector3.Zero, 390, 320);
        Label(ResistancesPanel, "Title", new Vector3(0, 132, -1), 20, Gold, bold: true).Text = HeroTexts.Loc("resistancesinfo_title");
        for (int i = 0; i < ResistanceTypes.Length; i++)
        {
            string type = ResistanceTypes[i];
            var row = ResistancesPanel.AddChild(type + "Resistance");
            // Five rows per column, 44 apart. Index 7, for example, goes to the right column at x
            // 95 and to row 7 % 5 = 2, so y is 90 - 88 = 2.
            row.Transform.LocalPosition = new Vector3(i < 5 ? -95 : 95, 90 - (i % 5) * 44, -1);
            HeroCardArt.Sprite(row, "Icon", "resistance_" + type, new Vector3(-70, 0, 0), 32, 32);
            Label(row, "Name", new Vector3(-48, 0, 0), 15, Parchment, pivot: TextAnchor.MiddleLeft).Text = HeroTexts.Loc("resistance_" + type.ToLowerInvariant());
            // Only the text object is made here and it stays without a value;
            // OnViewResistancesButtonPressed fills it through this dictionary each time the panel
            // is opened.
            ResistanceTexts[type] = Label(row, "Value", new Vector3(72, 0, 0), 18, Color.White, bold: true, pivot: TextAnchor.MiddleRight);
        }
        var back = UIFactory.Button(ResistancesPanel, "HideResistancesButton", new Vector3(-60, -130, -2), 160, 40, "button_blue", gameObject, nameof(OnHideResistancesButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(back.gameObject), HeroTexts.Loc("hero_details_back"));
        var info = UIFactory.Button(ResistancesPanel, "ViewResistancesInfoButton", new Vector3(90, -130, -2), 110, 40, "button_gold", gameObject, nameof(OnResistancesInfoClicked));
        UIFactory.SetText(UIFactory.LabelOf(info.gameObject), "?");
        // Starts hidden because it lies over the stats and the flavour line; the view and back
        // buttons swap the two.
        ResistancesPanel.SetActive(false);

        var right = root.AddChild("AbilityColumn");
        right.Transform.LocalPosition = new Vector3(360, 120, -2);
        WidgetArt.Sliced(right, "Backing", "tray", Vector3.Zero, 380, 330);
        AttackTypeText = Label(right, "AttackTypeText", new Vector3(0, 136, -1), 18, Gold, bold: true);
        AttackTypeIconAnchor = right.AddChild("AttackTypeIconAnchor");
        AttackTypeIconAnchor.Transform.LocalPosition = new Vector3(-110, 136, -1);
        AttackTypeResistanceIconAnchor = right.AddChild("AttackTypeResistanceIconAnchor");
        AttackTypeResistanceIconAnchor.Transform.LocalPosition = new Vector3(110, 136, -1);
        abilitiesUI = AbilitiesUI.Create(right, new Vector3(0, 70, -1));
        // Each ability opens its info: what it does, and for a locked one the research that opens it.
        for (int i = 0; i < AbilitiesUI.Positions; i++)
        {
            if (abilitiesUI.abilityTiles[i] is not { } tile) continue;
            var tap = UIFactory.Button(tile, "AbilityButton" + (i + 1), new Vector3(0, 0, -10), AbilitiesUI.TileSize, AbilitiesUI.TileSize, "underlay", gameObject, nameof(onAbilityClicked));
            tap.gameObject.GetComponent<SlicedSprite>()!.Color = new Color(1, 1, 1, 0);
            UIFactory.SetText(UIFactory.LabelOf(tap.gameObject), "");
            // The zero-based tile index, which onAbilityClicked uses as the position in the hero's
            // ability list. The button's name counts from 1 instead.
            tap.Data = i;
        }
        Label(right, "GearTitle", new Vector3(0, -10, -1), 18, Gold, bold: true).Text = HeroTexts.Loc("hero_details_gear");
        // The gear slot widgets stand here.
        GearSlots = right.AddChild("GearSlots");
        GearSlots.Transform.LocalPosition = new Vector3(0, -90, -2);
        GearSlots.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
    }

    private void BuildLowerPanel(GameObject root)
    {
        var lower = root.AddChild("LowerPanel");
        lower.Transform.LocalPosition = new Vector3(0, -200, -2);
        WidgetArt.Sliced(lower, "Backing", "drawer_plate", Vector3.Zero, 1100, 250);
        ToggleTrainXPButton = UIFactory.Button(lower, "ToggleTrainXPButton", new Vector3(430, 90, -2), 200, 48, "button_gold", gameObject, nameof(onToggleTrainXP)).gameObject;
        ToggleLabel = null;
        GiveButton = UIFactory.Button(lower, "GiveButton", new Vector3(200, 90, -2), 170, 48, "button_blue", gameObject, nameof(OnGiveClicked)).gameObject;
        UIFactory.SetText(UIFactory.LabelOf(GiveButton), HeroTexts.Loc("hero_details_give"));
        CrystalsText = Label(lower, "CrystalsText", new Vector3(-420, 90, -1), 18, Parchment, bold: true, pivot: TextAnchor.MiddleLeft);
        WidgetArt.Sprite(lower, "CrystalIcon", "xp_crystal", new Vector3(-445, 90, -1), 34, 34, WidgetArt.Icons);

        TrainContainer = lower.AddChild("TrainContainer");
        TrainContainer.Transform.LocalPosition = new Vector3(0, -20, -1);
        TrainRank = TrainHeroFromCardButton.Create(m_game, TrainContainer, TrainingComponent.RANK_STRING, new Vector3(-360, -10, -1), gameObject, nameof(OnTrainRankClicked));
        TrainAttribute = TrainHeroFromCardButton.Create(m_game, TrainContainer, TrainingComponent.ATTR_STRING, new Vector3(0, -10, -1), gameObject, nameof(OnTrainAttributeClicked));
        TrainAbility = TrainHeroFromCardButton.Create(m_game, TrainContainer, TrainingComponent.ABILITY_STRING, new Vector3(360, -10, -1), gameObject, nameof(OnTrainAbilityClicked));
        RankRow = PezRow(TrainContainer, "RankText", new Vector3(-360, 66, -1));
        AttrRow = PezRow(TrainContainer, "AttrText", new Vector3(0, 66, -1));
        AbilityRow = PezRow(TrainContainer, "AbilityText", new Vector3(360, 66, -1));

        XPContainer = lower.AddChild("XPContainer");
        XPContainer.Transform.LocalPosition = new Vector3(0, -20, -1);
        CurrentLevel = Label(XPContainer, "CurrentLevel", new Vector3(0, 64, -1), 20, Gold, bold: true);
        LevelPezAnchor = XPContainer.AddChild("LevelPezAnchor");
        // Centres the ten level pips that setupLevelPez lays to the right of this anchor at steps
        // of 21: their span is 9 * 21 = 189, and half of it is 94.5.
        LevelPezAnchor.Transform.LocalPosition = new Vector3(-94.5f, 30, -1);
        BuyXPOne = UIFactory.Button(XPContainer, "BuyXPOne", new Vector3(-160, -40, -1), 260, 76, "button_green", gameObject, nameof(onXPPurchaseClicked));
        BuyXPTen = UIFactory.Button(XPContainer, "BuyXPTen", new Vector3(160, -40, -1), 260, 76, "button_green", gameObject, nameof(onXPPurchaseClickedTen));
        foreach (var (b, one) in new[] { (BuyXPOne, true), (BuyXPTen, false) })
        {
            // Each purchase button needs a level line and a price beside a crystal, so its own
            // single label is emptied and two separate texts are added. setupLevelPez and
            // updateXPCrystalLabels write to them through the fields set here.
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), "");
            var lv = Label(b.gameObject, "LevelLabel", new Vector3(0, 16, -1), 18, Color.White, bold: true);
            WidgetArt.Sprite(b.gameObject, "Crystal", "xp_crystal", new Vector3(-30, -16, -1), 26, 26, WidgetArt.Icons);
            var cost = Label(b.gameObject, "Cost", new Vector3(-12, -16, -1), 18, Color.White, bold: true, pivot: TextAnchor.MiddleLeft);
            if (one) { BuyXPLabelLVOne = lv; xpCostForNextLevel = cost; }
            else { BuyXPLabelLVTen = lv; xpCostForNextLevelTen = cost; }
        }
        // The training tab is shown first. onToggleTrainXP takes the state from this container's
        // ActiveSelf, so exactly one of the two containers should be active at the start.
        XPContainer.SetActive(false);
    }

    private static GameObject PezRow(GameObject parent, string name, Vector3 at)
    {
        var row = parent.AddChild(name);
        row.Transform.LocalPosition = at;
        return row;
    }

    // ---- layout ----

    public void Layout()
    {
        if (Hero == null) return;
        var stats = Hero.GetStats();
        // Must come before setupTraining further down, which gives each button the research level
        // stored here.
        getResearchLevels();
        if (statsUI != null) { statsUI.EntityInstance = Hero; statsUI.setup(true); }
        if (abilitiesUI != null) { abilitiesUI.EntityInstance = Hero; abilitiesUI.setup(); }
        Stars?.setup();
        UIFactory.SetText(characterName, NameOf(m_game, Hero));
        if (rarityText != null) rarityText.Text = RarityText(stats);
        bool commander = stats?.ClassType == "commander";
        // A commander shows its name in place of a class, and for one in the player's own squad
        // that name is the player's, as NameOf decides.
        if (classText != null) classText.Text = commander ? NameOf(m_game, Hero) : stats?.ClassFriendlyName ?? "";
        if (affinityText != null) affinityText.Text = stats?.Affinity is { Length: > 0 } a ? QZ.Loc(a) : "";
        // The line says what the stars show: "Fully evolved" only with every star filled.
        var (cur, max) = EvolveStarsUI.Figures(stats);
        if (evolveText != null)
            evolveText.Text = cur >= max ? HeroTexts.Loc("CardDetails_MaxEvolve")
                : HeroTexts.LocWithParams("CardDetails_EvolveLevel", ("currentEvolve", cur.ToString(CultureInfo.CurrentCulture)));
        if (flavorText != null) flavorText.Text = HeroTexts.Flavour(Hero.GetEntityTemplateId());
        if (AttackTypeText != null) AttackTypeText.Text = HeroTexts.Loc("basicattack");
        SetupAttackType();
        // Placed after the abilities' setup so the count belongs to this hero. A hero without
        // abilities has nothing to train here, so the button is hidden.
        if (TrainAbility != null) TrainAbility.gameObject.SetActive(!isReadOnly && (abilitiesUI?.numAbilities ?? 0) > 0);
        if (GearSlots != null)
        {
            // Refresh is handed over only when no controller is attached yet. A repeated Layout
            // passes null, so the same callback is not given a second time.
            bool first = GearSlots.GetComponent<Kethrune.Gear.GearSlotsController>() == null;
            Kethrune.Gear.GearSlotsController.Attach(GearSlots, Hero, isReadOnly, first ? Refresh : null);
        }
        GiveButton?.SetActive(CanGive());
        // Runs after the lines that may show the give and ability buttons, so that its hiding has
        // the last word. The pips are still drawn afterwards, because a read-only viewer sees the
        // training progress too.
        if (isReadOnly) SetReadOnly();
        setupTraining();
        setupLevelPez();
    }

    /// <summary>The screen's figure against a hero's own rig scale: it stands between its pedestal and the stars' row.</summary>
    public const float FigureScale = 2.3f;

    // The display copy's figure, idling in the column, facing as the hero's own figure faces.
    private void CreateFigure()
    {
        // Without a template id, or when no entity can be made from it, the pop-up stays usable
        // with an empty pedestal.
        if (Hero?.GetEntityTemplateId() is not { } template || m_game.EntityTemplates?.createEntityByName(template, true) is not { } copy) return;
        Dummy = copy;
        copy.SetParent(gameObject);
        // The copy itself stays inactive; only the container of its animated character is moved to
        // the visible anchor when it is ready. The copy is kept as the pop-up's child so that
        // CleanUp can destroy it.
        copy.SetActive(false);
        if (copy.GetComponent<AnimationComponent>() is not { } look) return;
        DummyAnimation = look;
        int facing = Hero.GetComponent<AnimationComponent>()?.Character is { } own ? own.rigDirection : 1;
        // The rig's own scale is multiplied by 1.2 and by FigureScale, 2.76 in all. The character
        // arrives in the callback, which may run after the player has closed the pop-up.
        look.createCharacter((float)(look.RigScaleX * 1.2) * FigureScale, facing, c =>
        {
            // If the pop-up or its anchor is gone by now, or the character came without a
            // container, there is nowhere to put the figure, so its assets are given back at once
            // instead of staying loaded.
            if (!IsAlive || FigureAnchor is not { IsAlive: true } anchor || c.AnimationContainer is not { } container)
            {
                c.UnloadAssets();
                return;
            }
            container.SetParent(anchor);
            container.Transform.LocalPosition = Vector3.Zero;
            // The figure is only for show; with its colliders off it takes no part in hit tests.
            foreach (var collider in container.GetComponentsInChildren<Collider2D>()) collider.enabled = false;
            c.playAnimation(c.IdleState, true);
            Figure = container;
            // The figure joins the hierarchy after Build has set the layers, so the layer is
            // applied again to include it.
            gameObject.SetLayerRecursively(gameObject.Layer);
        });
    }

    /// <summary>
    /// What a running event that lists the hero gives it, as the reveal shows it; hidden otherwise. Inside a map run
    /// only the map's own event counts: another event's bonuses do not apply there.
    /// </summary>
    public void SetupEventBox()
    {
        if (EventBuffRoot == null || Hero?.GetEntityTemplateId() is not { } template) return;
        EventPromoPackages.Request(m_game);
        // Read once and captured, so the first setup and the one after the pictures load use the
        // same list of events.
        var only = DungeonEvents(m_game);
        EventBuffRoot.Setup(template, EventBonusBox.Kind.Reveal, only);
        // Again once the events' own pictures are in.
        EventPromoPackages.LoadAll(m_game, () =>
        {
            // The loading may outlive the pop-up, so a late completion must not touch destroyed
            // objects.
            if (!IsAlive || !EventBuffRoot.IsAlive) return;
            EventBuffRoot.Setup(template, EventBonusBox.Kind.Reveal, only);
            SetupModifiers();
        });
        // Follows the box's setup because the modifiers panel shows only when the box does not.
        // The callback repeats the pair in the same order, since the second setup may change
        // whether the box stands.
        SetupModifiers();
    }

    /// <summary>What sets the hero apart (a skirmisher, a dragonslayer), where the event box does not stand.</summary>
    public GameObject? ModifiersPanel;
    public readonly List<GameObject> Modifiers = new();
    public readonly List<TextMesh> ModifierLabels = new();

    private void BuildModifiersPanel(GameObject root, Vector3 at)
    {
        var (panel, title, top) = Widgets.ModifiersPanel.Build(root, at, Modifiers, ModifierLabels);
        ModifiersPanel = panel;
        panel.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
        title.gameObject.Transform.LocalPosition = new Vector3(-16, top - 22, -1);
        var info = UIFactory.Button(panel, "ModifiersInfoButton", new Vector3(EventBonusBox.Width / 2 - 24, top - 22, -2), 36, 36, "button_gold", root, nameof(OnModifiersInfoClicked));
        UIFactory.SetText(UIFactory.LabelOf(info.gameObject), "?");
    }

    /// <summary>Shown only for a hero with modifiers while no event box stands; one row per modifier.</summary>
    public void SetupModifiers()
    {
        if (ModifiersPanel == null) return;
        ModifiersPanel.SetActive(false);
        // The box and this panel are built at the same position and scale, so showing both would
        // lay one over the other. The event box wins.
        if (EventBuffRoot is { IsAlive: true } box && box.gameObject.ActiveSelf) return;
        if (Hero?.GetStats()?.Modifiers is not { Count: > 0 } modifiers) return;
        ModifiersPanel.SetActive(true);
        Widgets.ModifiersPanel.Fill(Modifiers, ModifierLabels, modifiers);
        ModifiersPanel.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The modifiers' legend, over the details.</summary>
    public void OnModifiersInfoClicked()
    {
        var legend = ModifiersInfoPopup.Open();
        // Puts the legend on this pop-up's layer at the deepest pop-up depth, so that it is drawn
        // over the details and not among their widgets.
        UIFactory.MoveTo(legend, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    /// <summary>
    /// Over a map's board, a classic run's or a timed one's (a hunt's crypt), the event linked to the current map's
    /// mission (none when it has none); null elsewhere, where every running event counts.
    /// </summary>
    public static IReadOnlyList<string>? DungeonEvents(GameContext game)
    {
        // Null and an empty list mean different things to the caller: null sets no limit on
        // events, while an empty list lets none count.
        if (game.Get<INavigation>().ActiveScene is not (ScreenNames.DungeonScene or ScreenNames.TimedDungeonScene)) return null;
        var templates = game.EntityTemplates;
        string? link = game.Player?.CurrentMap?.MissionName is { Length: > 0 } mission
            ? templates?.getEntityTemplateByName(mission, true)?.GetComponent<MissionComponent>()?.LinkedEvent : null;
        if (string.IsNullOrEmpty(link)) return Array.Empty<string>();
        // A link may name an event's own template. That id is returned directly, without looking
        // through the player's active events.
        if (templates?.getEntityTemplateByName(link, true) is { } direct && PlayerServices.EventTemplateOf(direct) != null) return new[] { link };
        // A generic link names the running event that carries its key.
        foreach (var id in game.Player?.GetActiveEvents() ?? new List<string>())
            if (templates?.getEntityTemplateByName(id, true) is { } t && PlayerServices.EventTemplateOf(t) is { } ev && ev.EventGenericKey == link)
                return new[] { id };
        return Array.Empty<string>();
    }

    public void onEventInfoClicked()
    {
        // The button covers the box, so a tap counts only while an event is set and the box is
        // really visible.
        if (EventBuffRoot?.EventId is not { } id || !EventBuffRoot.gameObject.ActiveInHierarchy) return;
        if (!m_game.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.EventPackInfoPopup, id))
            GameLog.warn("The event " + id + " has no pack info to show", Section);
    }

    public GameObject? AttackTypeIconAnchor, AttackTypeResistanceIconAnchor;

    /// <summary>Beside the basic attack's label: whether it strikes by body or by magic, and its damage type.</summary>
    private void SetupAttackType()
    {
        // Clears both anchors first, since Layout can run again and would otherwise stack icons.
        // The children are copied to a list because destroying them changes the collection being
        // walked. An anchor stays hidden unless an icon is made for it below.
        foreach (var anchor in new[] { AttackTypeIconAnchor, AttackTypeResistanceIconAnchor })
        {
            if (anchor == null) continue;
            foreach (var child in anchor.Children.ToList()) child.Destroy();
            anchor.SetActive(false);
        }
        var attack = AbilityComponent.Lookup(Hero?.GetComponent<ActionComponent>()?.BasicAttack?.AbilityName);
        if (attack == null) return;
        string? kind = attack.BaseAttribute switch
        {
            AbilityComponent.BASEATTRIBUTE_PHYSICAL => "stat_" + StatisticsComponent.STAT_ATTACK,
            AbilityComponent.BASEATTRIBUTE_MAGIC => "stat_" + StatisticsComponent.STAT_MAGIC,
            _ => null,
        };
        if (kind != null && AttackTypeIconAnchor != null)
        {
            AttackTypeIconAnchor.SetActive(true);
            HeroCardArt.Sprite(AttackTypeIconAnchor, "BasicAttackIcon", kind, Vector3.Zero, 30, 30).gameObject.Layer = AttackTypeIconAnchor.Layer;
        }
        // A damage type without a picture in the collection leaves the anchor hidden instead of
        // asking for a missing sprite.
        if (attack.DamageType is { Length: > 0 } type && AttackTypeResistanceIconAnchor != null && Host.Sprites.ContainsSprite(HeroCardArt.Collection, "resistance_" + type))
        {
            AttackTypeResistanceIconAnchor.SetActive(true);
            HeroCardArt.Sprite(AttackTypeResistanceIconAnchor, "ResistanceIcon", "resistance_" + type, Vector3.Zero, 30, 30).gameObject.Layer = AttackTypeResistanceIconAnchor.Layer;
        }
    }

    /// <summary>The tier in the player's language, with its grade ("Rare 2").</summary>
    public static string RarityText(StatisticsComponent? stats)
    {
        if (stats == null) return "";
        string tier = stats.RarityNameInternal, key = "rarity_" + tier;
        // Falls back to the internal tier name when the sheet has no word for it, so an
        // untranslated tier is still readable.
        string word = QZ.HasKey(key, HeroTexts.Sheet) ? QZ.Loc(key, HeroTexts.Sheet) : tier;
        // The grade is the last digit: a Rarity of 32 gives 2 and the text ends in \" 2\", while
        // 30 gives 0 and shows the tier word alone. The values 100 to 102 are excepted, as their
        // last digit would otherwise turn 101 into grade 1.
        int grade = stats.Rarity is >= 100 and <= 102 ? 0 : stats.Rarity % 10;
        return grade > 0 ? word + " " + grade.ToString(CultureInfo.CurrentCulture) : word;
    }

    /// <summary>The hero's name from the cards sheet; a commander of the player's own squad goes by the player's name.</summary>
    public static string NameOf(GameContext game, GameObject hero)
    {
        var stats = hero.GetStats();
        // The player's name needs all three conditions: a commander, in this player's squad, and a
        // screen name that is not empty. Another player's commander therefore goes on to the cards
        // sheet.
        if (stats?.IsCommander == true && game.Deck?.InSquad(hero) == true && game.Authentication?.ScreenName is { Length: > 0 } me) return me;
        string key = hero.GetLocId() ?? "";
        if (key.Length > 0 && QZ.HasKey(key, LangConstants.CARDS_SHEET)) return QZ.Loc(key, LangConstants.CARDS_SHEET);
        // The last resort, when the cards sheet has no entry: the class name if there is one, else
        // the raw key, which may be empty.
        return stats?.ClassFriendlyName is { Length: > 0 } cls ? cls : key;
    }

    /// <summary>
    /// A benched hero other than a commander may go to a friend; squad members are left out, so a refused gift can
    /// simply return to the bench it came from.
    /// </summary>
    public bool CanGive() =>
        !isReadOnly && Hero != null && Hero.GetStats()?.IsCommander != true && m_game.Deck?.Bench.Contains(Hero) == true
        && m_game.Get<Kethrune.Contracts.ISocial>().HasFriends() && m_game.Get<Kethrune.Contracts.INavigation>().IsRouted(Kethrune.Contracts.ScreenNames.SelectFriendsPopup);

    /// <summary>The friend picker; the picked friend receives this hero and the details close.</summary>
    public void OnGiveClicked()
    {
        // Checked again at the tap, because the bench, the friends or the routes may have changed
        // since Layout decided to show the button.
        if (!CanGive()) return;
        // The picker answers later, so the hero is held in a local; the gift then goes to the hero
        // seen at the tap even if the Hero field changes.
        var hero = Hero!;
        m_game.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.SelectFriendsPopup,
            new Kethrune.Contracts.FriendPickRequest(userId => OnGiveRecipientSelected(userId, hero)));
    }

    public void OnGiveRecipientSelected(string userId, GameObject hero)
    {
        // The pop-up closes before the card is given away, so the details do not stay open on a
        // hero that is leaving the roster. The hero comes in as an argument and is not destroyed
        // by the closing.
        onExitClicked();
        m_game.Get<Kethrune.Contracts.ISocial>().GiveCard(userId, hero);
    }

    public void SetReadOnly()
    {
        // TrainContainer stays visible on purpose of this mode: its buttons go, but the rows of
        // pips still show how far the hero is trained. The flag also stops OnTrainClicked,
        // PurchaseLevels and CanGive.
        isReadOnly = true;
        GiveButton?.SetActive(false);
        foreach (var b in new[] { TrainRank, TrainAttribute, TrainAbility }) b?.gameObject.SetActive(false);
        ToggleTrainXPButton?.SetActive(false);
        XPContainer?.SetActive(false);
        // The crystal count is the viewer's own wallet: nothing here spends it.
        CrystalsText?.gameObject.SetActive(false);
        gameObject.Find("LowerPanel/CrystalIcon")?.SetActive(false);
        // Without the training buttons each row of pips says what it counts.
        foreach (var (row, kind) in new[] { (RankRow, TrainingComponent.RANK_STRING), (AttrRow, TrainingComponent.ATTR_STRING), (AbilityRow, TrainingComponent.ABILITY_STRING) })
        {
            if (row == null) continue;
            // Looks for the label before making one, so a second Layout reuses it instead of
            // writing the same word twice.
            var label = row.Find("KindLabel")?.GetComponent<TextMesh>() ?? Label(row, "KindLabel", new Vector3(0, -34, 0), 18, Parchment, bold: true);
            label.Text = HeroTexts.Loc("training_" + kind);
            label.gameObject.Layer = row.Layer;
        }
    }

    // ---- research and training ----

    public void getResearchLevels()
    {
        if (Hero == null) return;
        foreach (var kind in new[] { TrainingComponent.RANK_STRING, TrainingComponent.ABILITY_STRING, TrainingComponent.ATTR_STRING })
        {
            int level = HeroTraining.ResearchLevel(Hero, kind);
            ResearchMaxLevels[kind] = level;
            // Names the next research needed: at research level 2 the key is the line followed by
            // \"3\". The number is formatted without culture because the result is a lookup key,
            // not text for the player.
            ResearchRequired[kind] = HeroTraining.ResearchLine(Hero, kind) + (level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void setupTraining()
    {
        foreach (var b in new[] { TrainAbility, TrainRank, TrainAttribute })
        {
            if (b == null) continue;
            b.Hero = Hero;
            // A kind that getResearchLevels has not stored counts as research level 0.
            b.setup(ResearchMaxLevels.GetValueOrDefault(b.TrainType));
        }
        setupTrainingPez();
    }

    public void setupTrainingPez()
    {
        if (Hero == null) return;
        var training = HeroTraining.For(Hero);
        int max = Hero.GetComponent<LevelUpComponent>()?.MaxLevel ?? 0;
        // One rank pip for each ten levels above the first ten, limited by the training cap: a
        // MaxLevel of 40 gives (40 - 10) / 10 = 3. The inner Max keeps a level cap under 10, or a
        // missing component's 0, from going negative.
        int rankPips = Math.Min(Math.Max(max - 10, 0) / 10, training.CapFor(TrainingComponent.RANK_STRING));
        // Counts the steps between ability levels, one fewer than the levels: four levels make
        // three pips. The outer Max turns a hero without abilities into zero pips and not -1.
        int abilityPips = Math.Max((Hero.GetComponent<ActionComponent>()?.GetMaxAbilityLevels() ?? 0) - 1, 0);
        Pips(RankRow, RankPez, rankPips, training.GetTrainingRank(TrainingComponent.RANK_STRING));
        Pips(AttrRow, AttrPez, training.CapFor(TrainingComponent.ATTR_STRING), training.GetTrainingRank(TrainingComponent.ATTR_STRING));
        Pips(AbilityRow, AbilityPez, abilityPips, training.GetTrainingRank(TrainingComponent.ABILITY_STRING));
    }

    private static void Pips(GameObject? row, List<SpriteRenderer> pips, int count, int filled)
    {
        // Old pips go before the row is checked, so the list never keeps sprites of an earlier
        // draw. Some may already have been destroyed with their parent, hence the test.
        foreach (var p in pips) if (p.IsAlive) p.gameObject.Destroy();
        pips.Clear();
        if (row == null) return;
        // From ten pips on, smaller dots and a tighter step are used, and the first line moves up
        // by 7 to leave space for a second.
        bool small = count >= 10;
        int perRow = 10;
        float step = small ? 15 : 21, size = small ? 12 : 18;
        int cols = Math.Min(count, perRow);
        for (int i = 0; i < count; i++)
        {
            // Centres a line around x 0: three pips stand at -21, 0 and 21. With twelve, the full
            // first line of ten sets the centre, so the two on the second line start at its left
            // edge; pip 11 lands at (1 - 4.5) * 15 = -52.5, and its y is -15 + 7 = -8.
            float x = (i % perRow - (cols - 1) / 2f) * step;
            float y = -(i / perRow) * 15 + (small ? 7 : 0);
            var pip = WidgetArt.Sprite(row, "Pez" + i, i < filled ? "dot_on" : "dot_off", new Vector3(x, y, 0), size, size);
            pip.gameObject.Layer = row.Layer;
            pips.Add(pip);
        }
    }

    public void OnTrainRankClicked() => OnTrainClicked(TrainRank);
    public void OnTrainAttributeClicked() => OnTrainClicked(TrainAttribute);
    public void OnTrainAbilityClicked() => OnTrainClicked(TrainAbility);

    /// <summary>A training button: an explanation at the cap or behind research, else the step's confirmation with its price.</summary>
    public void OnTrainClicked(TrainHeroFromCardButton? button)
    {
        if (button == null || Hero == null || isReadOnly)
        {
            GameLog.warn("Ignoring HeroDetails training click because its runtime data is incomplete.", Section);
            return;
        }
        CloseInfoPopup();
        string k = button.TrainType;
        // The cap is tested before the research, so a fully trained hero gets the maximum message
        // and is not sent to look for more research.
        if (button.atMaxLevel)
        {
            infoPopup = OKPopupBehavior.Open(HeroTexts.Loc("training_at_max_title"), HeroTexts.Loc("training_at_max_" + k + "_body"));
            return;
        }
        if (button.isResearchBlocked())
        {
            string research = ResearchRequired.GetValueOrDefault(k, "");
            // The research sheet gives the name; without an entry a general phrase fills its place
            // in the message.
            string name = QZ.HasKey(research, "Research") ? QZ.Loc(research, "Research") : HeroTexts.Loc("training_needs_research_any");
            string body = HeroTexts.LocWithParams("e_research_blocked_body", ("research1", name));
            // The academy's popup shows the research's picture; a line without a template keeps the plain message.
            if (m_game.Get<INavigation>().Open(ScreenNames.ResearchRequiredPopup, new ResearchRequiredRequest(research, body)))
                infoPopup = PopupManager.Instance.CurrentPopup;
            else
                infoPopup = OKPopupBehavior.Open(HeroTexts.Loc("e_research_blocked_title"), body);
            return;
        }
        // The current rank, shown as \"from\" in the confirmation with n + 1 as \"to\". Nothing is
        // spent until the player agrees and onTrainConfirmed runs with the kind captured here.
        int n = HeroTraining.For(Hero).GetTrainingRank(k);
        string kind = HeroTexts.Loc("training_" + k);
        infoPopup = YesNoPopup.Open(HeroTexts.LocWithParams("train_confirm_title", ("kind", kind)),
            HeroTexts.LocWithParams("train_confirm_body", ("kind", kind), ("from", n.ToString(CultureInfo.CurrentCulture)), ("to", (n + 1).ToString(CultureInfo.CurrentCulture))),
            () => onTrainConfirmed(k), null, HeroCardArt.Thousands(button.Cost), QZ.Loc("generic_yes_no_no_option"));
    }

    /// <summary>One confirmed step: a training kind, or one of the two crystal purchases.</summary>
    public void onTrainConfirmed(string k)
    {
        // Cleared before the step is tried, so only a shortage in this attempt can leave something
        // to repeat. The argument k keeps the kind even when the caller passed in lastTrainType
        // itself.
        lastTrainType = "";
        if (Hero == null) return;
        if (k == XP_ONE) { onXPPurchaseClicked(); return; }
        if (k == XP_TEN) { onXPPurchaseClickedTen(); return; }
        // The training rules decide the result. A step that was not raised leads to the shop only
        // when a shortfall is given; for other reasons the screen is just redrawn.
        var step = HeroTraining.Train(Hero, k);
        if (!step.Raised)
        {
            if (step.Shortfall > 0)
            {
                lastTrainType = k;
                // Rounded up so the amount asked for covers the whole gap: a shortfall of 12.3
                // asks for 13.
                ShowOutOfResourcePopup((int)Math.Ceiling(step.Shortfall), TrainingComponent.EMBER);
            }
            Refresh();
            return;
        }
        m_game.SoundManager?.PlayClip("training_hero_01");
        // The redraw comes before the animations, so that they play on widgets already showing the
        // new values.
        Refresh();
        if (k == TrainingComponent.ABILITY_STRING) abilitiesUI?.shineHighestAbility();
        if (k == TrainingComponent.ATTR_STRING) statsUI?.animatePopIn();
    }

    /// <summary>Everything that a step or a purchase may change.</summary>
    public void Refresh()
    {
        // Redraws stats, abilities, training and levels only. Name, rarity, stars, gear slots and
        // stored research levels stay as Layout set them, so a change that touches those needs
        // Layout.
        statsUI?.setup(true);
        abilitiesUI?.setup();
        setupTraining();
        setupLevelPez();
        // The setups replace pips and other objects, and the new ones must be on the pop-up's
        // layer to be drawn with it.
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    public void ShowOutOfResourcePopup(int amount, string resource)
    {
        var oor = OutOfResourcePopupBehavior.Open(resource, amount, "");
        // When no shop pop-up can be opened for the resource, a plain message with the missing
        // amount takes its place. No handler is attached then, so the step is not repeated by
        // itself.
        if (oor == null)
        {
            infoPopup = OKPopupBehavior.Open(HeroTexts.Loc("hero_details_short_title"),
                HeroTexts.LocWithParams("hero_details_short_body", ("amount", HeroCardArt.Thousands(amount))));
            return;
        }
        oor.OnCloseTarget = gameObject;
        // The shop calls back by method name on OnCloseTarget. With nameof, a renamed handler
        // stays connected.
        oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulOORPurchase);
        oor.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
    }

    public void OnSuccessfulOORPurchase()
    {
        // Runs the stopped step again from the start, with its checks and price, so a purchase
        // that still does not cover the cost opens the shop once more.
        if (lastTrainType.Length > 0) onTrainConfirmed(lastTrainType);
    }

    /// <summary>
    /// Receives the message for a shop closed without a purchase. Nothing was charged before the
    /// shop opened, so there is nothing to undo.
    /// </summary>
    public void OnDismissOORPopup() { }

    // ---- tabs ----

    public void onToggleTrainXP()
    {
        if (TrainContainer == null || XPContainer == null) return;
        // If the level panel is visible now, this tap goes back to training, so its present state
        // is the training tab's next one.
        bool showTrain = XPContainer.ActiveSelf;
        TrainContainer.SetActive(showTrain);
        XPContainer.SetActive(!showTrain);
        m_game.Get<IAnalytics>().Count("XPCrystal.Tab" + (showTrain ? "Train" : "LevelUp"));
        // Called after both SetActive calls, because the label is worked out from which container
        // is active.
        UpdateToggleLabel();
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    private void UpdateToggleLabel()
    {
        if (ToggleTrainXPButton == null || Hero == null) return;
        var lu = Hero.GetComponent<LevelUpComponent>();
        bool trainShown = TrainContainer?.ActiveSelf ?? true;
        // The label names where a tap leads, not the tab being shown. From the training tab it
        // offers levels only while the hero is below both MaxLevel and the card's present cap;
        // otherwise it says that the maximum is reached.
        string key = !trainShown ? "hero_details_train"
            : lu != null && lu.CurrentLevel < lu.MaxLevel && lu.CurrentLevel < lu.GetCardMaxLevel() ? "hero_details_level_up_label" : "hero_details_max_level";
        UIFactory.SetText(UIFactory.LabelOf(ToggleTrainXPButton), HeroTexts.Loc(key));
    }

    // ---- levels and crystals ----

    /// <summary>A level as the language shortens it: "Lv 3", "St. 3".</summary>
    private static string LevelWord(int level) => HeroTexts.LocWithParams("gear_level_short", ("level", LocalFormat.Number(level)));

    public void setupLevelPez()
    {
        // Done before the early return, so the toggle gets its label handled even when the hero
        // has no level component to draw.
        UpdateToggleLabel();
        if (Hero?.GetComponent<LevelUpComponent>() is not { } lu) return;
        int L = lu.CurrentLevel, M = lu.MaxLevel;
        if (FigureXP != null)
        {
            FigureXP.level = L;
            FigureXP.currentXPRatio = lu.XPRatio;
            // Red marks a hero stopped by the card's present cap although its MaxLevel is higher,
            // which means that more levels are possible later. At MaxLevel itself the number stays
            // white.
            FigureXP.levelColor = L >= lu.GetCardMaxLevel() && L < M ? new Color(1f, 0f, 0f) : Color.White;
        }
        if (CrystalsText != null)
            CrystalsText.Text = HeroCardArt.Thousands(m_game.Player?.GetResourceValue(XP_CRYSTAL) ?? 0) + " / "
                                + HeroCardArt.Thousands(m_game.Player?.GetResourceValue(XP_CRYSTAL_CAPACITY) ?? 0);
        // Below the maximum, the text names the next multiple of 20 above the level: 19 gives 20,
        // while 20 and 23 both give 40.
        if (CurrentLevel != null)
            CurrentLevel.Text = L >= M ? HeroTexts.Loc("hero_details_max_label")
                : HeroTexts.LocWithParams("hero_details_level_label", ("0", ((L / 20 + 1) * 20).ToString(CultureInfo.CurrentCulture)));
        if (BuyXPLabelLVOne != null) BuyXPLabelLVOne.Text = HeroTexts.LocWithParams("essence_level_up", ("level", LevelWord(L + 1)));
        // The larger purchase is labelled with the next full ten, not with ten levels more: level
        // 23 shows 30, and level 30 shows 40.
        if (BuyXPLabelLVTen != null) BuyXPLabelLVTen.Text = HeroTexts.LocWithParams("essence_level_up_quick", ("level", LevelWord(L / 10 * 10 + 10)));
        foreach (var p in LevelPez) if (p.IsAlive) p.gameObject.Destroy();
        LevelPez.Clear();
        bool maxed = L >= M;
        if (!maxed && LevelPezAnchor != null)
        {
            for (int i = 0; i < 10; i++)
            {
                // The pips count progress within the current ten: at level 23 three are lit, and
                // at level 30 none, because a new ten begins.
                var pip = WidgetArt.Sprite(LevelPezAnchor, "Pez" + i, i < L % 10 ? "dot_on" : "dot_off", new Vector3(i * 21, 0, 0), 18, 18);
                LevelPez.Add(pip);
            }
            updateXPCrystalLabels();
        }
        foreach (var b in new[] { BuyXPOne, BuyXPTen })
        {
            if (b == null) continue;
            // Only MaxLevel disables the buttons. At the card's present cap they still take a tap,
            // and PurchaseLevels then explains what stops the hero.
            b.enabled = !maxed;
            if (b.gameObject.GetComponent<SlicedSprite>() is { } s) s.SetSprite(UIResources.Collection, maxed ? "button_disabled" : "button_green");
        }
        // Overwrites the next-level labels written above, which at the maximum would name a level
        // the hero cannot reach.
        if (maxed)
        {
            if (xpCostForNextLevel != null) xpCostForNextLevel.Text = "0";
            if (xpCostForNextLevelTen != null) xpCostForNextLevelTen.Text = "0";
            if (BuyXPLabelLVOne != null) BuyXPLabelLVOne.Text = HeroTexts.Loc("hero_details_max_level");
            if (BuyXPLabelLVTen != null) BuyXPLabelLVTen.Text = HeroTexts.Loc("hero_details_max_level");
        }
    }

    public void updateXPCrystalLabels()
    {
        if (Hero?.GetComponent<LevelUpComponent>() is not { } lu) return;
        // Priced from the level together with the XP already gained in it, so the quote holds only
        // until either changes. Without prices both cost texts show a dash.
        Quote = XpCrystalQuote.For(m_game.GrowthCurveManager, lu.Curve, lu.CurrentLevel, lu.XpInLevel);
        if (Quote == null) GameLog.warn("No crystal prices for level " + lu.CurrentLevel + " on " + lu.Curve, Section);
        if (xpCostForNextLevel != null) xpCostForNextLevel.Text = Quote is { } q ? HeroCardArt.Thousands(q.Cost) : "-";
        if (xpCostForNextLevelTen != null) xpCostForNextLevelTen.Text = Quote is { } t ? HeroCardArt.Thousands(t.CostTen) : "-";
    }

    public void onXPPurchaseClicked() => PurchaseLevels(ten: false);
    public void onXPPurchaseClickedTen() => PurchaseLevels(ten: true);

    /// <summary>The outcome of a crystal purchase, for callers and tests.</summary>
    public enum Purchase { Bought, InDungeon, AtCap, Short, NoPrice }

    /// <summary>
    /// Checks in order: hero and mode, dungeon, level caps, price, wallet. Only when all of them
    /// pass are the crystals taken and the XP granted on the device, after which the server is
    /// told. Each early return leaves wallet and hero untouched.
    /// </summary>
    public Purchase PurchaseLevels(bool ten)
    {
        if (Hero?.GetComponent<LevelUpComponent>() is not { } lu || isReadOnly) return Purchase.NoPrice;
        var player = m_game.Player;
        // Only squad members are held back during a run; a hero on the bench can still be
        // levelled.
        if (player != null && player.IsInDungeon && m_game.Deck?.InSquad(Hero) == true)
        {
            infoPopup = OKPopupBehavior.Open(HeroTexts.Loc("in_dungeon_training_title"), HeroTexts.Loc("in_dungeon_training_body"));
            return Purchase.InDungeon;
        }
        int L = lu.CurrentLevel, M = lu.MaxLevel;
        if (L >= M || L >= lu.GetCardMaxLevel())
        {
            // Two limits lead here and the message tells them apart. Under MaxLevel it is the
            // card's present cap, and the text speaks of the current rank; at MaxLevel nothing
            // further can be bought.
            infoPopup = L < M
                ? OKPopupBehavior.Open(HeroTexts.Loc("training_at_rank_title"), HeroTexts.Loc("training_at_current_rank_body"))
                : OKPopupBehavior.Open(HeroTexts.Loc("training_at_max_title"), HeroTexts.Loc("training_at_max_level_body"));
            return Purchase.AtCap;
        }
        // The quote is renewed at the tap, so the price charged fits the hero's level and XP now
        // and not those of the last redraw.
        updateXPCrystalLabels();
        if (Quote is not { } q) return Purchase.NoPrice;
        // The larger purchase takes its price, level count and XP together from the quote. The
        // smaller one is one level with the XP still missing to reach it.
        int price = ten ? q.CostTen : q.Cost, levels = ten ? q.LevelsTen : 1, xp = ten ? q.XpToNextTen : q.XpToNextLevel;
        double held = player?.GetResourceValue(XP_CRYSTAL) ?? 0;
        if (held < price)
        {
            // Stored before the shop opens, so that a successful purchase there brings the player
            // back to this same button's action.
            lastTrainType = ten ? XP_TEN : XP_ONE;
            ShowOutOfResourcePopup((int)Math.Ceiling(price - held), XP_CRYSTAL);
            return Purchase.Short;
        }
        // Begun before the wallet and the XP change and handed to the queue with the transaction,
        // so both changes belong to the effect that is tied to the server's answer.
        var effect = DeviceEffect.Begin();
        player?.GrantResource(XP_CRYSTAL, -price);
        // Groups the count by the ten in which the new level falls: from 23 one level gives (23 +
        // 1 + 9) / 10 * 10 = 30, and so do seven levels up to 30, while one level from 30 gives
        // 40.
        m_game.Get<IAnalytics>().Count("XPCrystal.LevelUp.Cap" + ((L + levels + 9) / 10 * 10).ToString(CultureInfo.InvariantCulture),
            ten ? "e_resource_xp_crystal_10" : "e_resource_xp_crystal");
        lu.GrantXP(xp);
        // The server receives the hero's id and the number of levels, but neither the price nor
        // the XP used here.
        var use = new UseXPCrystalTransaction(m_game, Hero.GetKethruneEntityId() ?? "", levels);
        // Refused: the card's level is back where it was, and the open card shows it.
        use.FailureCallback = t =>
        {
            // The failure is reported in either case, but the redraw waits for a test that the
            // pop-up still exists, as the answer may come after it has closed.
            Kethrune.Net.UnhandledFailure.Report(t);
            if (IsAlive) Refresh();
        };
        PlayerTransactions.Queue(use, effect);
        // Read after GrantXP, so it is the new level: reaching a multiple of ten plays the
        // training sound, any other level the ordinary one.
        m_game.SoundManager?.PlayClip(lu.CurrentLevel % 10 == 0 ? "training_hero_01" : "UI_level_up_01");
        Refresh();
        statsUI?.animatePopIn();
        return Purchase.Bought;
    }

    // ---- resistances ----

    public void OnViewResistancesButtonPressed()
    {
        if (Hero == null || ResistancesPanel == null) return;
        var stats = Hero.GetStats();
        foreach (var (type, text) in ResistanceTexts)
        {
            // Base value plus what the unit's gear adds, the latter cut to a whole number towards
            // zero, so 3.8 adds 3. Worked out at each opening, so gear changed in between is
            // counted. Negative sums are possible and turn red.
            int value = (stats?.GetBaseResistance(type) ?? 0) + (int)(actor?.ApplyGearResistancesAgainstDamageType(type) ?? 0);
            text.Text = value.ToString(CultureInfo.CurrentCulture);
            text.Color = value < 0 ? new Color(1f, 0f, 0f) : Color.White;
        }
        ResistancesPanel.SetActive(true);
        ViewResistancesButton?.SetActive(false);
        flavorText?.gameObject.SetActive(false);
        statsUI?.gameObject.SetActive(false);
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    public void OnHideResistancesButtonClicked()
    {
        ResistancesPanel?.SetActive(false);
        ViewResistancesButton?.SetActive(true);
        flavorText?.gameObject.SetActive(true);
        statsUI?.gameObject.SetActive(true);
    }

    public void OnResistancesInfoClicked()
    {
        var info = ResistancesInfoPopup.Open();
        UIFactory.MoveTo(info, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    // ---- ability info ----

    /// <summary>The research that unlocks an ability of the hero at the training level it asks for.</summary>
    public static string AbilityResearch(StatisticsComponent? stats, int level) =>
        stats?.IsCommander == true ? "e_research_cmd_leadership_" + level : "e_research_class_" + stats?.ClassAbrv + "_ability_" + level;

    /// <summary>An ability tile tapped: its name and description; a locked one also names the research that opens it.</summary>
    public void onAbilityClicked(object? data)
    {
        if (data is not int index || Hero == null) return;
        // An open spotlight is hidden first, then the earlier explanation is closed, so the
        // ability's text does not open beneath either of them.
        SpotlightMaskPopup.HideActiveInstances(true);
        CloseInfoPopup();
        infoPopup = OpenAbilityInfo(m_game, Hero, index, isReadOnly);
        if (infoPopup != null) UIFactory.MoveTo(infoPopup, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    /// <summary>
    /// What the hero's ability at <paramref name="index"/> does, with its picture and the icon of its damage type; a
    /// locked one also names the research or training it waits for (not on a read-only screen) and has no OK, only
    /// its close button. An empty place says which ability would stand there.
    /// </summary>
    public static PopupBehavior? OpenAbilityInfo(GameContext game, GameObject hero, int index, bool readOnly)
    {
        var abilities = hero.GetComponent<ActionComponent>()?.GetAbilitiesFromScript() ?? new List<AbilityInstanceConfiguration>();
        // The index lies past the hero's abilities. Places 1 and 2 explain themselves with texts
        // numbered 2 and 3; any other index returns null and opens nothing.
        if (index >= abilities.Count)
            return index is 1 or 2 ? OKPopupBehavior.Open(HeroTexts.Loc("hero_details_ability_locked_title"), HeroTexts.Loc("hero_details_ability_" + (index + 1) + "_locked")) : null;
        var entry = abilities[index];
        string name = entry.AbilityName ?? "";
        string title = QZ.Loc(name, "Abilities"), body = QZ.Loc(name, "Ability Descriptions");
        bool lockedNote = !readOnly && !entry.Unlocked;
        if (lockedNote)
        {
            string research = AbilityResearch(hero.GetStats(), entry.researchRequired);
            // The research counts as done only when it is unlocked and its completion counter is
            // above zero. The note then gives the ability level to train; otherwise it names the
            // research still needed.
            body += "\n" + (game.Player?.IsResearchUnlocked(research) == true && (game.Player?.GetCounterValue(research + "_complete") ?? 0) > 0
                ? HeroTexts.LocWithParams("training_required_researchdone_body", ("Abilitylevel", entry.researchRequired.ToString(CultureInfo.CurrentCulture)))
                : HeroTexts.LocWithParams("training_required_body", ("training_name", QZ.Loc(research, "Research"))));
        }
        var ability = game.EntityTemplates?.getEntityTemplateByName(name, true)?.GetComponent<AbilityTemplateComponent>()?.Ability;
        var host = hero.Host;
        HeroCardArt.Ensure(host);
        // Made without a parent and handed to the pop-up below. If that pop-up cannot be opened,
        // it has to be destroyed here, since nothing else holds it.
        var icon = new GameObject(host, "AbilityInfoIcon");
        // A locked ability keeps the greyed look its tile has.
        HeroCardArt.Sprite(icon, "Icon", AbilitiesUI.IconOf(host, ability), Vector3.Zero, 110, 110).Shader = entry.Unlocked ? ShaderMode.Normal : ShaderMode.Greyscale;
        if (ability?.DamageType is { Length: > 0 } type && HeroCardArt.Has(host, "resistance_" + type))
        {
            var damage = HeroCardArt.Sprite(icon, "DamageTypeIcon", "resistance_" + type, new Vector3(42, -42, -1), 40, 40);
            if (!entry.Unlocked) damage.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        }
        var popup = SimpleIconPopup.Open(title, body, icon, null);
        if (popup == null)
        {
            icon.Destroy();
            return null;
        }
        // The confirm button is left out only when the locked note was added. On a read-only
        // screen a locked ability gets no note and so keeps the button.
        if (!lockedNote) popup.addConfirm(null, null, null, null);
        return popup;
    }

    /// <summary>What a stat does, with its icon, over the details.</summary>
    public void onStatClicked(object? data)
    {
        if (data is not string stat) return;
        CloseInfoPopup();
        var icon = new GameObject(Host, "StatIcon");
        HeroCardArt.Sprite(icon, "Icon", "stat_" + stat, Vector3.Zero, 72, 72);
        var popup = SimpleIconPopup.Open(HeroTexts.Loc(stat + "_ability"), HeroTexts.Loc(stat + "_abilityDescription"), icon, null);
        if (popup == null)
        {
            // Nobody took over the icon, so it is removed before leaving.
            icon.Destroy();
            return;
        }
        popup.addConfirm(null, null, null, null);
        infoPopup = popup;
        UIFactory.MoveTo(popup, gameObject.Layer, PopupManager.DeepestPopupDepth);
    }

    // ---- closing ----

    private void CloseInfoPopup()
    {
        // The player may already have closed it, so only a living one is closed; the reference is
        // dropped in both cases.
        if (infoPopup != null && infoPopup.IsAlive) infoPopup.Close();
        infoPopup = null;
    }

    public void onExitClicked()
    {
        // The explanation is closed before the details, so it is not left standing over a screen
        // that has gone.
        CloseInfoPopup();
        Close();
    }

    public void OnCloseClicked() => onExitClicked();
    public override void HandleEscapeIntent() => onExitClicked();

    public override void CleanUp()
    {
        // Makes a repeated call harmless: once the object is destroyed, the exit message is not
        // sent again.
        if (!gameObject.IsAlive) return;
        if (ExitTarget != null && ExitMessage.Length > 0) MessageTarget.Send(ExitTarget, ExitMessage);
        // The copy's figure gives its package back; the hero itself is the roster's and stays.
        DummyAnimation?.UnloadAssets();
        // The copy was made for this pop-up alone and is destroyed with it, after its animation
        // has released its assets. The figure under the anchor goes with the pop-up's own object.
        if (Dummy is { IsAlive: true }) Dummy.Destroy();
        gameObject.Destroy();
    }
}
