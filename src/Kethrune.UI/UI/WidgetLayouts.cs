/*
 * Registers six object templates and holds the builder method behind each. A builder receives a
 * node, makes sure the widget sprites are loaded, hangs named children with art, labels and
 * buttons under the node's object, adds the behaviour that runs the widget, and finally puts the
 * whole tree on one layer. Buttons carry a target object and a method name, so the target must be
 * the object that holds the behaviour with that method. Parts that show only at times are built
 * inactive, transparent or clipped to nothing. Smaller z values lie nearer the viewer.
 */
using Kethrune.Shell;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The layouts of the widgets, registered as object templates: the HUD, the icon toaster, the feature tab menu and the
/// tab strip of multi-page dialogs. All drawn from the painted widget art.
/// </summary>
public static class WidgetLayouts
{
    public const string TabbedPopupLayout = "TabbedPopup";
    /// <summary>
    /// Lists the same six names that Register passes on, in the same order; a layout added to one
    /// belongs in the other too.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = [HUDBehaviorScript.LayoutName, GenericIconToaster.LayoutName, FeatureTabMenu.LayoutName, TabbedPopupLayout,
        MarqueeTextBehavior.LayoutName, FlyupStatusText.LayoutName];

    public static void Register(GameModuleContext context)
    {
        // The layout name is given twice, once as the key of the template and once as the name of
        // its definition, and the two must agree. The builder is handed over as a delegate.
        context.Template(HUDBehaviorScript.LayoutName, TemplateBuilder.Define(HUDBehaviorScript.LayoutName, BuildHud));
        context.Template(GenericIconToaster.LayoutName, TemplateBuilder.Define(GenericIconToaster.LayoutName, BuildToaster));
        context.Template(FeatureTabMenu.LayoutName, TemplateBuilder.Define(FeatureTabMenu.LayoutName, BuildMenu));
        context.Template(TabbedPopupLayout, TemplateBuilder.Define(TabbedPopupLayout, BuildTabbed));
        context.Template(MarqueeTextBehavior.LayoutName, TemplateBuilder.Define(MarqueeTextBehavior.LayoutName, BuildMarquee));
        context.Template(FlyupStatusText.LayoutName, TemplateBuilder.Define(FlyupStatusText.LayoutName, BuildFlyup));
    }

    // ---- HUD ----

    private static void BuildHud(TemplateNode t)
    {
        var root = t.Object;
        // Loads the shared sprites as well as the widgets' own, which the counters below need,
        // since their tracks and some of their fills come from the shared collection.
        WidgetArt.Ensure(root.Host);
        root.Layer = HUDBehaviorScript.HUD_LAYER;
        root.Transform.LocalPosition = new Vector3(0, 0, -20);
        root.AddComponent<HUDBehaviorScript>();

        // The two halves mirror each other: this one sits 300 in from the left edge and 52 down,
        // the right one at -300 from its own edge at the same height.
        var left = Anchored(root, "LeftPanel", ScreenAnchorPoint.TopLeft, new Vector2(300, -52));
        WidgetArt.Sliced(left, "Background", "hud_bar", new Vector3(0, 0, 1), 580, 76);
        Currency<CurrencyHUDElementBehavior>(left, "Embers", ResourceComponent.RESOURCE_EMBERS, new Vector3(-140, 0, 0), "bar_fill_ember");
        Cap(left, "Embercap", new Vector3(-120, -52, 0));
        // Energy takes its own element type in place of the plain counter's; the returned object
        // is kept because the extra labels, the free badge and the refill effects hang under it.
        var energy = Currency<EnergyHUDElementBehavior>(left, "Energy", ResourceComponent.RESOURCE_ENERGY, new Vector3(140, 0, 0), "bar_fill_energy");
        var more = WidgetArt.Label(energy, "MoreEnergyInTextMesh", new Vector3(20, -52, -1), 15);
        more.Color = new Color(0.95f, 0.9f, 0.75f);
        var bonus = WidgetArt.Label(energy, "BonusMoreInText", new Vector3(20, -70, -1), 14);
        bonus.Color = new Color(1f, 0.84f, 0.4f);
        // Built inactive, as the free badge and the countdown clock below are, so a fresh HUD
        // shows none of them until they are switched on.
        bonus.gameObject.SetActive(false);
        var sub = WidgetArt.Label(energy, "SubText", new Vector3(20, -34, -3), 22, bold: true);
        sub.Color = new Color(1f, 0.9f, 0.45f);
        var free = WidgetArt.Sprite(energy, "EnergyFree", "energy_free", new Vector3(60, 26, -3), 88, 32);
        free.gameObject.SetActive(false);
        var bubble = energy.AddChild("RefillBubblePFX").AddComponent<ParticleEmitter>();
        bubble.SetSprite(WidgetArt.Collection, "sparkle");
        // Both refill emitters stay still when the HUD appears and have to be started by a call.
        bubble.PlayOnAwake = false;
        bubble.Rate = 30;
        bubble.SpeedMin = 20;
        bubble.SpeedMax = 60;
        bubble.LifetimeMin = 0.4f;
        bubble.LifetimeMax = 0.8f;
        bubble.StartSizeMin = 8;
        bubble.StartSizeMax = 16;
        var shine = energy.AddChild("RefillShinePFX").AddComponent<ParticleEmitter>();
        shine.SetSprite(WidgetArt.Collection, "sparkle");
        shine.PlayOnAwake = false;
        shine.Rate = 12;
        shine.StartSizeMin = 18;
        shine.StartSizeMax = 28;

        var clock = left.AddChild("CountdownClock");
        clock.Transform.LocalPosition = new Vector3(-200, -78, 0);
        WidgetArt.Sprite(clock, "ClockIcon", "icon_clock", new Vector3(-16, 0, -1), 30, 30);
        var clockText = WidgetArt.Label(clock, "Text", new Vector3(4, 0, -1), 17, bold: true, TextAnchor.MiddleLeft);
        clockText.Color = new Color(0.95f, 0.9f, 0.75f);
        clock.AddComponent<CountdownLabel>();
        clock.SetActive(false);

        // Between the two halves: the commander's level and XP, when the heroes' side has registered its element.
        if (ObjectTemplates.Has(HUDBehaviorScript.CareerXPTemplate))
        {
            // The anchor is made only together with its content, so a HUD built while that
            // template is not registered has no empty CareerXPAnchor. The test runs as the HUD is
            // built, so the template has to be registered by then.
            var career = Anchored(root, "CareerXPAnchor", ScreenAnchorPoint.TopCenter, new Vector2(0, -50));
            ObjectTemplates.Instantiate(HUDBehaviorScript.CareerXPTemplate, career);
        }

        var right = Anchored(root, "RightPanel", ScreenAnchorPoint.TopRight, new Vector2(-300, -52));
        WidgetArt.Sliced(right, "Background", "hud_bar", new Vector3(0, 0, 1), 580, 76);
        Currency<CurrencyHUDElementBehavior>(right, "Gold", ResourceComponent.RESOURCE_COINS, new Vector3(-140, 0, 0), "bar_fill_gold");
        Cap(right, "Goldcap", new Vector3(-120, -52, 0));
        // Gems pass no fill, so this counter has neither track nor bar and its number sits at y =
        // 1 instead of 5.
        var gems = Currency<CurrencyHUDElementBehavior>(right, "PremiumCurrency", ResourceComponent.RESOURCE_GEMS, new Vector3(120, 0, 0), null);
        // The gems themselves open the shop, as the plus beside them does.
        gems.AddComponent<BoxCollider2D>().Size = new Vector2(210, 48);
        var gemsButton = gems.AddComponent<GameButton>();
        gemsButton.sprite = gems.Find("Background")?.GetComponent<SpriteDrawable>();
        // The same sprite serves the three states, so pressing never swaps the art of the pill;
        // the target scale is what sets this button apart from the plus.
        gemsButton.buttonUpSprite = gemsButton.buttonDownSprite = gemsButton.buttonPressedSprite = "hud_pill";
        gemsButton.targetScale = 1.04f;
        // The message goes to the root, where HUDBehaviorScript was added above, and nameof keeps
        // the text in step if the handler is renamed. The plus button sends the same message to
        // the same object.
        gemsButton.targetObject = root;
        gemsButton.messageName = nameof(HUDBehaviorScript.OnPremiumCurrencyClicked);
        var plus = WidgetArt.Sprite(right, "PlusButton", "hud_plus", new Vector3(242, 0, -2), 44, 44);
        // The touch area is 48 across against 44 for the picture, which gives a finger a little
        // margin.
        plus.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(48, 48);
        var button = plus.gameObject.AddComponent<GameButton>();
        button.sprite = plus;
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = "hud_plus";
        button.targetObject = root;
        button.messageName = nameof(HUDBehaviorScript.OnPremiumCurrencyClicked);
        // Comes last, because only children that exist by now are moved to the HUD layer; this
        // covers the career element too. A child added after this call would have to be given the
        // layer itself.
        root.SetLayerRecursively(HUDBehaviorScript.HUD_LAYER);
    }

    /// <summary>
    /// Makes an empty child that a ScreenAnchor holds at a point of the screen. The offset is
    /// counted from that point, so with a top anchor a negative y moves down, and with a right
    /// anchor a negative x moves inward.
    /// </summary>
    private static GameObject Anchored(GameObject parent, string name, ScreenAnchorPoint point, Vector2 offset)
    {
        var go = parent.AddChild(name);
        var a = go.AddComponent<ScreenAnchor>();
        a.Anchor = point;
        a.Offset = offset;
        return go;
    }

    /// <summary>One counter: a pill with the resource's icon at its left, the number, and a fill bar along its foot.</summary>
    private static GameObject Currency<T>(GameObject parent, string name, string resourceId, Vector3 at, string? fill) where T : CurrencyHUDElementBehavior, new()
    {
        // The type parameter picks the element that runs the counter, the plain one or a subclass
        // such as the energy one. The children's names are the same for each counter, so code can
        // look them up alike.
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        WidgetArt.Sliced(go, "Background", "hud_pill", new Vector3(10, 0, 0), 210, 48);
        WidgetArt.Sprite(go, "Icon", WidgetArt.ResourceIcon(resourceId), new Vector3(-92, 2, -2), 58, 58, WidgetArt.Icons);
        if (fill != null)
        {
            WidgetArt.Sliced(go, "FillTrack", "bar_bg", new Vector3(-58, -16, -1), 160, 10, UIResources.Collection);
            var bar = go.AddChild("CurrencyFill");
            bar.Transform.LocalPosition = new Vector3(-58, -16, -1.5f);
            var clip = bar.AddComponent<ClippedSprite>();
            // Of the fills passed in, only the ember one is in the widget art; energy and gold are
            // taken from the shared collection. Another fill name would be looked for in the
            // shared one.
            clip.SetSprite(fill == "bar_fill_ember" ? WidgetArt.Collection : UIResources.Collection, fill);
            clip.Size = new Vector2(160, 10);
            // A clip of zero width and full height starts the bar empty; it shows once the width
            // is raised, up to 1 for a full bar of 160.
            clip.ClipRect = new RectF(0, 0, 0, 1);
        }
        // The number is raised to y = 5 to leave room for the bar at -16, and stays near the
        // middle at 1 when there is none.
        var text = WidgetArt.Label(go, "TextMesh", new Vector3(20, fill != null ? 5 : 1, -2), 25, bold: true);
        text.Color = new Color(1f, 0.96f, 0.86f);
        var element = go.AddComponent<T>();
        element.ResourceId = resourceId;
        // VIP speeds energy and adds to gold: their crown over the icon, seen only while it pulses.
        if (resourceId is ResourceComponent.RESOURCE_ENERGY or ResourceComponent.RESOURCE_COINS)
        {
            var vip = WidgetArt.Sprite(go, "VipIcon", "hud_vip", new Vector3(-92, 30, -3), 40, 28);
            // Hidden by alpha, not by switching the object off, so a pulse only has to change the
            // colour. The element gets the renderer directly; the ember and gem counters get no
            // crown.
            vip.Color = vip.Color.WithAlpha(0);
            element.VipIcon = vip;
        }
        return go;
    }

    /// <summary>
    /// A small holder under a counter for the text of its limit. The position goes on the holder
    /// and the label sits at its middle, so moving the holder moves the whole cap.
    /// </summary>
    private static void Cap(GameObject parent, string name, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var text = WidgetArt.Label(go, "CapText", new Vector3(0, 0, -1), 15);
        text.Color = new Color(0.95f, 0.85f, 0.6f);
        go.AddComponent<CurrencyCapBehavior>();
    }

    // ---- toaster ----

    private static void BuildToaster(TemplateNode t)
    {
        var root = t.Object;
        WidgetArt.Ensure(root.Host);
        root.Layer = GameConstants.TOASTER_LAYER;
        root.Transform.LocalPosition = new Vector3(0, 0, -40);
        // The anchor pins the root to the screen's edge; the plate hangs below it so it settles wholly in view.
        var content = root.AddChild("Content");
        // The plate is 120 high, half of which is 60, so a centre 72 below the root leaves a gap
        // of 12 above it.
        content.Transform.LocalPosition = new Vector3(0, -72, 0);
        WidgetArt.Sliced(content, "Plate", "toaster_plate", Vector3.Zero, 540, 120);
        var ring = WidgetArt.Sprite(content, "IconRing", "toaster_icon_ring", new Vector3(-205, 0, -1), 92, 92);
        // An empty holder in front of the ring, to receive the icon; as a child of the ring it
        // follows it.
        var icons = ring.gameObject.AddChild("IconContainer");
        icons.Transform.LocalPosition = new Vector3(0, 0, -1);
        var name = WidgetArt.Label(content, "Name", new Vector3(-140, 22, -2), 26, bold: true, TextAnchor.MiddleLeft);
        name.Color = new Color(1f, 0.86f, 0.45f);
        // The title keeps to one line and shrinks to fit 380 by 34, while the description below
        // wraps at the same width and may take two lines. Both start at x = -140, so they end at
        // 240, inside the plate's right edge at 270.
        name.WrapWidth = 380;
        name.MaxLines = 1;
        name.ShrinkToFit = true;
        name.ShrinkBox = new Vector2(380, 34);
        var body = WidgetArt.Label(content, "Description", new Vector3(-140, -18, -2), 18, pivot: TextAnchor.MiddleLeft);
        body.Color = new Color(0.93f, 0.9f, 0.84f);
        body.WrapWidth = 380;
        body.MaxLines = 2;
        root.AddComponent<GenericIconToaster>();
        root.SetLayerRecursively(GameConstants.TOASTER_LAYER);
    }

    // ---- feature tab menu ----

    /// <summary>How far below the middle of the screen's right edge the feature tab menu hangs.</summary>
    public const float MenuHeight = -236f;

    /// <summary>
    /// MenuDepth is where the menu's root stands. UnderlayDepth is the depth the shade should have
    /// measured from outside that root, so BuildMenu converts it to a local value: -25 - (-4000) =
    /// 3975.
    /// </summary>
    public const float MenuDepth = -4000f, UnderlayDepth = -25f;

    private static void BuildMenu(TemplateNode t)
    {
        var root = t.Object;
        WidgetArt.Ensure(root.Host);
        root.Layer = HUDBehaviorScript.HUD_LAYER;
        // In front of every scene's own HUD (a board's bar stands at -3600), so the open drawer and its timer are never
        // under a potion's tile; popups come in front of it still.
        root.Transform.LocalPosition = new Vector3(0, 0, MenuDepth);
        // Low on the right-hand edge: clear of the HUD's counters along the top and of the event buttons the town and
        // the world map stand down that side.
        var drawer = Anchored(root, "SlideOutContainer", ScreenAnchorPoint.MiddleRight, new Vector2(465, MenuHeight));
        var underlay = root.AddChild("Underlay");
        // The shade stays where it always stood, behind the scene's HUD, which keeps its taps while the drawer is out.
        underlay.Transform.LocalPosition = new Vector3(0, 0, UnderlayDepth - MenuDepth);
        // At 6000 a side the shade reaches far beyond the design's screen size, and the collider
        // matches it, so a tap beside the drawer lands on the button below.
        var shade = underlay.AddComponent<SolidRect>();
        shade.Width = 6000;
        shade.Height = 6000;
        shade.Color = new Color(0, 0, 0, 0.45f);
        underlay.AddComponent<BoxCollider2D>().Size = new Vector2(6000, 6000);
        var ub = underlay.AddComponent<GameButton>();
        // The drawer is the target, not the root, because SlideOutContainer is added to the drawer
        // at the end of this method.
        ub.targetObject = drawer;
        ub.messageName = nameof(SlideOutContainer.OnUnderlayClicked);
        ub.m_playClickSound = false;

        WidgetArt.Sliced(drawer, "Plate", "drawer_plate", new Vector3(-210, 0, 0), 500, 130);
        // The drawer's anchor is 465 past the right edge and the nub is at -490 within it, so the
        // nub's centre stands 25 inside the screen while the drawer is out of view. Changing
        // either number alone moves the handle on or off the screen.
        var nub = WidgetArt.Sprite(drawer, "NubGO", SlideOutContainer.OpenSprite, new Vector3(-490, 0, -1), 60, 112);
        nub.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(60, 112);
        var nb = nub.gameObject.AddComponent<GameButton>();
        nb.sprite = nub;
        nb.buttonUpSprite = nb.buttonDownSprite = nb.buttonPressedSprite = SlideOutContainer.OpenSprite;
        nb.targetObject = drawer;
        nb.messageName = nameof(SlideOutContainer.OnNubClicked);
        // Hangs under the nub so that it travels with it, and starts switched off.
        WidgetArt.Sprite(nub.gameObject, "SideTabButtonBadge", "badge_alert", new Vector3(-18, 44, -1), 30, 30).gameObject.SetActive(false);

        // These three lists are read by the same index, so they need the same length and order:
        // entry 1 is "Friends", drawn with "menu_friends" and answered by OnFriendsClicked.
        string[] entries = ["Achievements", "Friends", "Inventory", "Settings", "MOTD"];
        string[] sprites = ["menu_achievements", "menu_friends", "menu_inventory", "menu_settings", "menu_motd"];
        string[] handlers = [nameof(FeatureTabMenu.OnAchievementClicked), nameof(FeatureTabMenu.OnFriendsClicked), nameof(FeatureTabMenu.OnInventoryClicked), nameof(FeatureTabMenu.OnSettingsClicked), nameof(FeatureTabMenu.OnMOTDClicked)];
        for (int i = 0; i < entries.Length; i++)
        {
            // Gives names such as "AchievementsButton" and "MOTDButton". The names matter to code
            // that looks for the slots, so they should change only together with it.
            string slot = entries[i] == "MOTD" ? "MOTDButton" : entries[i] + "Button";
            // The slots run from x = -414 rightwards, one m_buttonSpacing apart, so the plate's
            // width and the number of entries depend on each other.
            var s = WidgetArt.Sprite(drawer, slot, sprites[i], new Vector3(-414 + i * FeatureTabMenu.m_buttonSpacing, 0, -1), 74, 74);
            s.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(80, 80);
            var b = s.gameObject.AddComponent<GameButton>();
            b.sprite = s;
            b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = sprites[i];
            // These buttons report to the root, which holds FeatureTabMenu, unlike the nub and the
            // underlay, which report to the drawer.
            b.targetObject = root;
            b.messageName = handlers[i];
            // The message of the day breaks the naming pattern: its badge is "MOTDBadgeIcon",
            // while friends, for example, get "FriendsButtonBadge". Inventory gets no badge, so
            // its name goes unused.
            string badge = entries[i] == "MOTD" ? "MOTDBadgeIcon" : entries[i] + "ButtonBadge";
            if (entries[i] != "Inventory")
            {
                // Off until its check lights it (the settings badge has no check of its own).
                var mark = WidgetArt.Sprite(s.gameObject, badge, "badge_alert", new Vector3(26, 26, -1), 28, 28);
                mark.gameObject.SetActive(false);
            }
            if (entries[i] == "Friends")
            {
                // Only the friends slot has a timer. Backing and text share one parent, so
                // switching that parent shows or hides both; it starts off.
                var countdown = s.gameObject.AddChild("FriendsCountdown");
                countdown.Transform.LocalPosition = new Vector3(0, -48, -1);
                WidgetArt.Sliced(countdown, "Backing", "flyup_backing", Vector3.Zero, 96, 26);
                var timer = WidgetArt.Label(countdown, "FriendsTimer", new Vector3(0, 0, -1), 14, bold: true);
                timer.Color = new Color(1f, 0.9f, 0.6f);
                countdown.SetActive(false);
            }
        }
        // The underlay hangs beside the drawer, not under it, where no slot search would find it.
        drawer.AddComponent<SlideOutContainer>().Underlay = ub;
        // Added once the drawer, its slots and the SlideOutContainer are in place, so the children
        // it works with exist by then.
        root.AddComponent<FeatureTabMenu>();
        root.SetLayerRecursively(HUDBehaviorScript.HUD_LAYER);
    }

    // ---- tabbed popup ----

    private static void BuildTabbed(TemplateNode t)
    {
        var root = t.Object;
        WidgetArt.Ensure(root.Host);
        root.Layer = GameConstants.DIALOG_LAYER;
        UIFactory.Blocker(root);
        UIFactory.Panel(root, "Panel", 1000, 620, new Vector3(0, -20, -1));
        // The strip, not the root, carries the TabbedPopup behaviour, and holds the tabs and the
        // page area as its children.
        var strip = root.AddChild("TabStrip");
        strip.Transform.LocalPosition = new Vector3(0, 0, -2);
        WidgetArt.Sliced(strip, "StripEdge", "tab_strip", new Vector3(0, 250, -1), 960, 10);
        var tabs = strip.AddChild("TabContainer");
        tabs.Transform.LocalPosition = new Vector3(0, 286, -1);
        // A single tab is built, at the large width and with the deselected art, inside the
        // container meant for the row of tabs.
        var template = tabs.AddChild("TabButton");
        var ts = template.AddComponent<SlicedSprite>();
        ts.SetSprite(WidgetArt.Collection, "tab_deselected");
        ts.Width = TabbedPopup.TAB_LARGE_WIDTH;
        ts.Height = 66;
        WidgetArt.Label(template, "Label", new Vector3(0, -2, -1), 24, bold: true);
        // Left empty as the place for the content of a page; it sits 30 below the strip's origin,
        // under the tabs.
        var interior = strip.AddChild("Interior");
        interior.Transform.LocalPosition = new Vector3(0, -30, -1);
        // The button hangs on the root but targets the strip, because OnCloseClicked belongs to
        // TabbedPopup, which is added there.
        var close = UIFactory.Button(root, "CloseButton", new Vector3(468, 282, -3), 56, 56, "button_red", strip, nameof(TabbedPopup.OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        strip.AddComponent<TabbedPopup>();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    // ---- text effects ----

    private static void BuildMarquee(TemplateNode t)
    {
        var root = t.Object;
        WidgetArt.Ensure(root.Host);
        root.Layer = GameConstants.TOASTER_LAYER;
        // The height of 25 is repeated in the anchor's offset, so the two should be changed
        // together; the depth of -45 puts the marquee in front of the toaster at -40.
        root.Transform.LocalPosition = new Vector3(0, 25, -45);
        var anchor = root.AddComponent<ScreenAnchor>();
        anchor.Anchor = ScreenAnchorPoint.MiddleCenter;
        anchor.Offset = new Vector2(0, 25);
        var stripe = root.AddChild("BackgroundGO");
        // The x of -560 is half of the stripe's width of 1120, so the two go together.
        stripe.Transform.LocalPosition = new Vector3(-560, 0, 0);
        var clip = stripe.AddComponent<ClippedSprite>();
        clip.SetSprite(WidgetArt.Collection, "marquee_stripe");
        clip.Size = new Vector2(1120, 150);
        // Starts with zero clip width, so the stripe is unseen until the width is raised, as with
        // the fill bars of the counters.
        clip.ClipRect = new RectF(0, 0, 0, 1);
        var title = WidgetArt.Label(root, "TitleTextGO", new Vector3(0, 14, -2), 46, bold: true);
        title.Color = new Color(1f, 0.88f, 0.5f);
        title.GradientBottom = new Color(0.85f, 0.6f, 0.2f);
        title.ShadowOffset = new Vector2(2, -2);
        var sub = WidgetArt.Label(root, "SubTextGO", new Vector3(0, -30, -2), 22);
        sub.Color = new Color(0.96f, 0.92f, 0.84f);
        // An empty holder 300 left of the middle and in front of both texts, ready to take an
        // icon.
        var icons = root.AddChild("IconContainerGO");
        icons.Transform.LocalPosition = new Vector3(-300, 0, -3);
        root.AddComponent<MarqueeTextBehavior>();
        root.SetLayerRecursively(GameConstants.TOASTER_LAYER);
    }

    /// <summary>
    /// Builds the small status text on its backing. The root gets no position or anchor here,
    /// unlike the marquee, so placing it is left to whoever creates it.
    /// </summary>
    private static void BuildFlyup(TemplateNode t)
    {
        var root = t.Object;
        WidgetArt.Ensure(root.Host);
        root.Layer = GameConstants.TOASTER_LAYER;
        WidgetArt.Sliced(root, "backing", "flyup_backing", Vector3.Zero, 200, 52);
        var icons = root.AddChild("iconContainer");
        icons.Transform.LocalPosition = new Vector3(-40, 0, -1);
        var plain = WidgetArt.Label(root, "textMesh", new Vector3(0, 0, -2), 24, bold: true);
        plain.Color = new Color(1f, 0.9f, 0.55f);
        // There are two labels for two arrangements: the first is centred on the backing for text
        // alone, this one begins at x = -12 and runs right, leaving room for an icon at -40.
        // Neither is given a text here, so both start blank.
        var beside = WidgetArt.Label(root, "iconTextMesh", new Vector3(-12, 0, -2), 24, bold: true, TextAnchor.MiddleLeft);
        beside.Color = new Color(1f, 0.9f, 0.55f);
        root.AddComponent<FlyupStatusText>();
        root.SetLayerRecursively(GameConstants.TOASTER_LAYER);
    }
}
