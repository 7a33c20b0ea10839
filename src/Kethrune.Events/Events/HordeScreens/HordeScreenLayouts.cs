/*
 * Builds the object trees of the horde's five templates and wires each tree to the script that
 * runs it. Register ties the template names to the Build methods; each of these makes a root under
 * an optional parent, attaches the script, adds the children and stores those the script works
 * with in its fields. Buttons name a method and take the root as their target, so that method has
 * to be on a component of the root. Texts made with an empty key start blank for the script to
 * fill, while fixed captions get their key here. Each builder ends by giving the whole tree one
 * layer, so new children belong before that call.
 */
using Kethrune.Shell;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>The object templates of the horde's screens: the HUD, a bonus item, the rest area and the end results.</summary>
public static class HordeScreenLayouts
{
    /// <summary>
    /// Cream marks values and ordinary text, and Gold marks captions and headings; the Text helper
    /// has no default colour, so each call has to choose.
    /// </summary>
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Gold = new(1f, 0.84f, 0.4f);

    /// <summary>
    /// Passes the builders as delegates without running them, so no object or script is made here.
    /// A builder runs when its template is asked for, and must then cope with a null parent.
    /// </summary>
    public static void Register(GameModuleContext context)
    {
        context.Template(HordeHUDBehaviorScript.TEMPLATE_NAME, BuildHud);
        context.Template(HordeBonusItem.TEMPLATE_NAME, BuildBonusItem);
        context.Template(HordeRestAreaPopup.TEMPLATE_NAME, BuildRestArea);
        context.Template(HordeEndResultsPopup.TEMPLATE_NAME, BuildEndResults);
        context.Template(HordeInfoPopup.TEMPLATE_NAME, BuildInfo);
    }

    /// <summary>
    /// Starts a template's tree: a child of the parent when there is one, otherwise a free object
    /// in the current engine host. The layer is set on this one object only; the builders spread it
    /// to the children at the end.
    /// </summary>
    private static GameObject Root(GameObject? parent, string name, int layer)
    {
        var root = parent != null ? parent.AddChild(name) : new GameObject(EngineHost.Current, name);
        root.Layer = layer;
        // The host is known only once the root exists, so the sprite collection is ensured here,
        // before a builder asks for its first sprite. The returned flag is not looked at.
        HordeScreenArt.Ensure(root.Host);
        return root;
    }

    /// <summary>
    /// Makes a one-row text whose box height follows the font size: size 20 gives a height of 32,
    /// size 40 gives 52. Text that needs another height, such as the event's description, calls
    /// UIFactory.Text directly and then has to set its colour and commit by itself.
    /// </summary>
    private static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, string key, float width, Color color, bool bold = true)
    {
        var t = UIFactory.Text(parent, name, at, size, key, width, size + 12, 1, bold);
        t.color = color;
        // The colour is set after the factory has made the text, so it is committed again here;
        // the colour has to come first to be part of that commit.
        t.Commit();
        return t;
    }

    /// <summary>
    /// Joins sheet and key with ":|", the same form as the literal "General:|exit_label" on the
    /// exit button. Pass the bare key, for example "horde_end_title", since the sheet name is put
    /// in front here.
    /// </summary>
    private static string Events(string key) => HordeHUDBehaviorScript.EVENTS_SHEET + ":|" + key;

    // ---- HUD ----

    private static GameObject BuildHud(GameObject? parent)
    {
        var root = Root(parent, HordeHUDBehaviorScript.TEMPLATE_NAME, HordeHUDBehaviorScript.HUD_LAYER);
        root.Transform.LocalPosition = new Vector3(0, 0, -20);
        // The script is made by hand because its constructor takes the game context. Its widget
        // fields are filled by the lines that follow, so the constructor cannot use them.
        var hud = root.AddComponent(new HordeHUDBehaviorScript(GameContext.Of(root.Host)));

        // The chained assignment keeps one object under two names: the local is the parent for the
        // children below, and the field is the script's handle to the same panel.
        var progress = hud.ProgressPanel = Anchored(root, "ProgressPanel", new Vector2(-215, -50));
        hud.Background = HordeScreenArt.Sliced(progress, "Background", "hud_panel", new Vector3(20, 0, 1), 430, 78).gameObject;
        var bubble = HordeScreenArt.Sprite(progress, "ProgressBubble", "hud_bubble", new Vector3(-185, 0, -2), 92, 92);
        // The fill and the icon are children of the bubble, so they move with it. Their z values
        // of -1 and -2 put the fill over the bubble and the icon over the fill.
        hud.ProgressBubbleFill = HordeScreenArt.Clipped(bubble.gameObject, "ProgressBubbleFill", "hud_bubble_fill", new Vector3(0, 0, -1), 92, 92);
        hud.ProgressIconSprite = HordeScreenArt.Sprite(bubble.gameObject, "ProgressIconSprite", "hud_progress_icon", new Vector3(0, 0, -2), 60, 60);
        var bar = hud.ProgressBar = HordeScreenArt.Sliced(progress, "ProgressBar", "hud_bar_track", new Vector3(-130, 0, -1), 250, 30).gameObject;
        hud.ProgressBarFill = HordeScreenArt.Clipped(bar, "ProgressBarFill", "hud_bar_fill", new Vector3(0, 0, -1), 250, 30);
        // A clip of zero width draws none of the fill, so the bar starts empty until the script
        // widens the clip.
        hud.ProgressBarFill.ClipRect = new RectF(0, 0, 0, 1);
        // Hangs on the track, not on the fill, so clipping the fill leaves the text whole. Its x
        // of 125 is half the track's width of 250; change the two together.
        hud.ProgressBarText = Text(bar, "ProgressBarText", new Vector3(125, 0, -2), 20, "", 240, Cream);
        hud.CommonTreasureIcon = DungeonHudArt.Sprite(progress, "CommonTreasureIcon", "icon_treasurechest", new Vector3(185, 2, -2), 60, 60).gameObject;
        hud.RareTreasureIcon = DungeonHudArt.Sprite(progress, "RareTreasureIcon", "icon_treasurechest_uber", new Vector3(185, 2, -2), 60, 60).gameObject;
        hud.EventTreasureIcon = DungeonHudArt.Sprite(progress, "EventTreasureIcon", "icon_treasureevent_closed", new Vector3(185, 2, -2), 60, 60).gameObject;
        // The three chests stand on the same spot, (185, 2), so only one should be active at a
        // time. The common one stays on, and has to agree with the starting value of
        // activeChestIcon below.
        hud.RareTreasureIcon.SetActive(false);
        hud.EventTreasureIcon.SetActive(false);
        // A run that never names its next chest pulses the common one.
        hud.activeChestIcon = hud.CommonTreasureIcon;
        // An empty holder, 74 below the progress panel's origin. Being a child of that panel, it
        // follows the panel's screen anchor.
        hud.BuffPanel = progress.AddChild("BuffPanel");
        hud.BuffPanel.Transform.LocalPosition = new Vector3(-105, -74, -2);

        var right = hud.RightPanel = Anchored(root, "RightPanel", new Vector2(235, -50));
        HordeScreenArt.Sliced(right, "Background", "hud_panel", new Vector3(0, 0, 1), 410, 78);
        // The two counters take their icons from different collections, which is why Counter has a
        // collection parameter. The gems sit 62 below the wisps and start hidden.
        hud.HordeCurrency = Counter(right, "HordeCurrency", "hud_wisp_icon", HordeScreenArt.Collection, new Vector3(-110, 0, 0));
        hud.PremiumCurrency = Counter(right, "PremiumCurrency", "premiumgem", WidgetArt.Icons, new Vector3(-110, -62, 0));
        hud.PremiumCurrency.SetActive(false);
        // A tap on the gems opens the shop where gems are sold.
        hud.PremiumCurrency.AddComponent<BoxCollider2D>().Size = new Vector2(190, 50);
        var gems = hud.PremiumCurrency.AddComponent<GameButton>();
        // The button sits on the counter, but its message goes to the root, where the HUD script
        // is. Using nameof lets the compiler catch a renamed or removed handler.
        gems.targetObject = root;
        gems.messageName = nameof(HordeHUDBehaviorScript.OnPremiumCurrencyClicked);
        gems.targetScale = 1f;
        var exit = HordeScreenArt.Sliced(right, "ExitBubbleBar", "hud_exit_bar", new Vector3(125, 0, -1), 130, 60);
        hud.ExitBubbleBar = exit;
        hud.ExitButton = exit.gameObject;
        // The tap area repeats the plate's 130 by 60 by hand; resizing the plate means changing
        // this too.
        exit.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(130, 60);
        var button = exit.gameObject.AddComponent<GameButton>();
        button.sprite = exit;
        // The button swaps its sprite by state, so all three states name the same picture to keep
        // the plate's look unchanged while it is pressed.
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = "hud_exit_bar";
        button.targetObject = root;
        button.messageName = nameof(HordeHUDBehaviorScript.OnExitPressed);
        hud.RightPanelIconSprite = HordeScreenArt.Sprite(exit.gameObject, "RightPanelIconSprite", "hud_exit_icon", new Vector3(-32, 0, -1), 40, 40);
        Text(exit.gameObject, "Label", new Vector3(16, 0, -1), 20, "General:|exit_label", 70, Cream);
        root.SetLayerRecursively(HordeHUDBehaviorScript.HUD_LAYER);
        return root;
    }

    /// <summary>
    /// Makes a panel placed by its screen anchor, so no local position is set here. The offset is
    /// measured from the top centre: (-215, -50) lies 215 to the left of the middle and 50 below
    /// the top edge.
    /// </summary>
    private static GameObject Anchored(GameObject parent, string name, Vector2 offset)
    {
        var go = parent.AddChild(name);
        var a = go.AddComponent<ScreenAnchor>();
        a.Anchor = ScreenAnchorPoint.TopCenter;
        a.Offset = offset;
        return go;
    }

    /// <summary>A counter: a pill with the currency's icon at its left and the amount.</summary>
    private static GameObject Counter(GameObject parent, string name, string icon, string collection, Vector3 at)
    {
        // The pill is requested without a collection, while the icon's collection comes from the
        // caller. The amount is left blank: the parts are handed to the CurrencyHUDElementBehavior
        // added below.
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var back = WidgetArt.Sliced(go, "Background", "hud_pill", new Vector3(10, 0, 0), 170, 46);
        var sprite = WidgetArt.Sprite(go, "Icon", icon, new Vector3(-72, 2, -2), 54, 54, collection);
        var text = WidgetArt.Label(go, "TextMesh", new Vector3(20, 1, -2), 24, bold: true);
        text.Color = Cream;
        var element = go.AddComponent<CurrencyHUDElementBehavior>();
        element.Icon = sprite.gameObject;
        element.TextMesh = text;
        element.Background = back.gameObject;
        return go;
    }

    // ---- a bonus ----

    private static GameObject BuildBonusItem(GameObject? parent)
    {
        // A card takes its parent's layer so that it is drawn with the screen that holds it, and
        // falls back to the dialog layer when built alone. The parent's layer has to be set before
        // the card is built, as it is read once here.
        var root = Root(parent, HordeBonusItem.TEMPLATE_NAME, parent?.Layer ?? GameConstants.DIALOG_LAYER);
        var item = root.AddComponent(new HordeBonusItem(GameContext.Of(root.Host)));
        item.Background = HordeScreenArt.Sliced(root, "Background", "bonus_card", new Vector3(0, 0, 0), HordeBonusItem.Width, HordeBonusItem.Height).gameObject;
        // An empty holder: the picture depends on the bonus, so none is chosen here.
        item.BonusIcon = root.AddChild("BonusIcon");
        item.BonusIcon.Transform.LocalPosition = new Vector3(0, 35, -2);
        item.ItemName = Text(root, "ItemName", new Vector3(0, -52, -3), 22, "", HordeBonusItem.Width - 40, Cream);
        var plate = HordeScreenArt.Sliced(root, "CostButton", "price_plate", new Vector3(0, -100, -2), 150, 50);
        // The whole card buys, not only its price.
        var card = plate.gameObject.AddComponent<BoxCollider2D>();
        card.Size = new Vector2(HordeBonusItem.Width, HordeBonusItem.Height);
        // The collider hangs on the price plate, which sits at y -100, so a centre of +100 brings
        // it back to the card's middle: -100 + 100 = 0. If the plate moves, this offset has to
        // move the opposite way.
        card.Center = new Vector2(0, 100);
        var buy = plate.gameObject.AddComponent<GameButton>();
        buy.sprite = plate;
        buy.buttonUpSprite = buy.buttonDownSprite = buy.buttonPressedSprite = "price_plate";
        buy.targetObject = root;
        buy.messageName = nameof(HordeBonusItem.OnPurchaseClicked);
        // This object carries the plate, the collider and the buy button together. The price's
        // icon and number are children of the root instead, so switching CostButton off does not
        // hide them.
        item.CostButton = plate.gameObject;
        item.CostIcon = DungeonHudArt.ResourceIcon(root, "CostIcon", HordeHUDBehaviorScript.GEMS, new Vector3(-42, -100, -4), 38).gameObject;
        item.Cost = Text(root, "Cost", new Vector3(14, -100, -4), 24, "", 90, Cream);
        // A second face for the card, with its own tap area of the card's full size. At z -5 it
        // lies in front of the price plate, icon and text (-2 to -4), and its button calls
        // PurchaseThisBuff instead of OnPurchaseClicked. It starts hidden, so a new card shows its
        // price side.
        var cover = item.Cover = root.AddChild("Cover");
        cover.Transform.LocalPosition = new Vector3(0, 0, -5);
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(HordeBonusItem.Width, HordeBonusItem.Height);
        var open = cover.AddComponent<GameButton>();
        open.targetObject = root;
        open.messageName = nameof(HordeBonusItem.PurchaseThisBuff);
        open.targetScale = 1f;
        item.CoverChest = HordeScreenArt.Sprite(cover, "Chest", "bonus_chest_closed", new Vector3(0, 0, -1), 200, 200);
        cover.SetActive(false);
        // Uses the layer Root stored, not a constant, so the children follow whichever layer was
        // chosen above.
        root.SetLayerRecursively(root.Layer);
        return root;
    }

    // ---- the rest area ----

    private static GameObject BuildRestArea(GameObject? parent)
    {
        var root = Root(parent, HordeRestAreaPopup.TEMPLATE_NAME, HordeRestAreaPopup.LAYER);
        root.Transform.LocalPosition = new Vector3(0, 0, -10);
        UIFactory.Blocker(root, 0.35f);
        var popup = root.AddComponent(new HordeRestAreaPopup(GameContext.Of(root.Host)));
        // Left empty here except for its place behind the plates; the popup gets the holder to put
        // a backdrop in.
        popup.Background = root.AddChild("Background");
        popup.Background.Transform.LocalPosition = new Vector3(0, 0, -1);
        // A black sheet of 45% opacity, 6000 units each way to reach past the screen's edges. Its
        // z of -40 puts it in front of the buttons at -20, so it would dim the whole rest area; it
        // therefore starts hidden.
        var marquee = popup.MarqueeBackround = root.AddChild("MarqueeBackround");
        marquee.Transform.LocalPosition = new Vector3(0, 0, -40);
        var dim = marquee.AddComponent<SolidRect>();
        dim.Width = 6000;
        dim.Height = 6000;
        dim.Color = new Color(0, 0, 0, 0.45f);
        marquee.SetActive(false);

        var title = HordeScreenArt.Sliced(root, "TitlePlate", "rest_banner", new Vector3(0, 215, -5), 400, 84);
        popup.RestAreaTitle = Text(title.gameObject, "RestAreaTitle", new Vector3(0, 4, -1), 34, Events("horde_rest_area_banner"), 340, Cream);
        // The wave plate and the currency plate mirror each other at x -470 and 470. Their texts
        // are placed relative to the plate, so a plate can be moved without touching them: the
        // wave caption at (-60, 18) ends up at (-530, 233) on the root.
        var left = HordeScreenArt.Sliced(root, "WavePlate", "results_row", new Vector3(-470, 215, -5), 280, 96);
        popup.CurrentWaveTitle = Text(left.gameObject, "CurrentWaveTitle", new Vector3(-60, 18, -1), 20, Events("horde_wave_title"), 140, Gold);
        popup.CurrentWaveNumber = Text(left.gameObject, "CurrentWaveNumber", new Vector3(-60, -16, -1), 30, "", 140, Cream);
        popup.MaxWaveTitle = Text(left.gameObject, "MaxWaveTitle", new Vector3(70, 18, -1), 20, Events("horde_best_wave_title"), 140, Gold);
        popup.MaxWaveValue = Text(left.gameObject, "MaxWaveValue", new Vector3(70, -16, -1), 30, "", 140, Cream);
        var right = HordeScreenArt.Sliced(root, "CurrencyPlate", "results_row", new Vector3(470, 215, -5), 280, 96);
        popup.CurrentCurrencyEarnedTitle = Text(right.gameObject, "CurrentCurrencyEarnedTitle", new Vector3(-65, 18, -1), 18, Events("horde_run_currency_title"), 130, Gold);
        popup.CurrentCurrencyEarned = Text(right.gameObject, "CurrentCurrencyEarned", new Vector3(-65, -16, -1), 30, "", 130, Cream);
        popup.TotalCurrencyEarnedTitle = Text(right.gameObject, "TotalCurrencyEarnedTitle", new Vector3(70, 18, -1), 18, Events("horde_total_currency_title"), 130, Gold);
        popup.TotalCurrencyEarned = Text(right.gameObject, "TotalCurrencyEarned", new Vector3(70, -16, -1), 30, "", 130, Cream);

        // Despite its name this is a group, not a text: it holds the plate and BonusesText, so
        // both can be shown or hidden with one call.
        var choose = popup.ChooseTreasureText = root.AddChild("ChooseTreasureText");
        choose.Transform.LocalPosition = new Vector3(0, 140, -5);
        HordeScreenArt.Sliced(choose, "Plate", "results_row", new Vector3(0, 0, 0), 640, 56);
        popup.BonusesText = Text(choose, "BonusesText", new Vector3(0, 0, -1), 24, "", 600, Cream);
        // An empty holder for the bonus cards. Its children's positions count from (0, -18), and
        // its z of -10 keeps them in front of the plates at -5.
        popup.BonusContainer = root.AddChild("BonusContainer");
        popup.BonusContainer.Transform.LocalPosition = new Vector3(0, -18, -10);

        // Plate, icon and callout share this parent, so the heal offer can be switched or moved as
        // one piece.
        var heal = popup.HealSquadContainer = root.AddChild("HealSquadContainer");
        heal.Transform.LocalPosition = new Vector3(0, -190, -5);
        HordeScreenArt.Sliced(heal, "Plate", "callout_plate", new Vector3(20, 0, 0), 560, 58);
        HordeScreenArt.Sprite(heal, "HealIcon", "heal_icon", new Vector3(-245, 0, -1), 64, 64);
        popup.HealSquadCalloutText = Text(heal, "HealSquadCalloutText", new Vector3(30, 0, -1), 22, "", 470, new Color(0.25f, 0.15f, 0.08f), bold: false);

        // Above the HUD's potion slots in the corner, clear of them while it pulses.
        var go = UIFactory.Button(root, "ContinueButton", new Vector3(480, -228, -20), 230, 76, "button_green", root, nameof(HordeRestAreaPopup.OnContinue), "", 28);
        // The factory makes the button together with its label, so the label has to be looked up
        // afterwards. It starts blank, and the popup keeps the reference to set the wording.
        popup.ContinueButton = go.gameObject;
        popup.ContinueButtonText = UIFactory.LabelOf(go.gameObject);
        var exit = UIFactory.Button(root, "ExitButton", new Vector3(-480, -300, -20), 200, 76, "button_red", root, nameof(HordeRestAreaPopup.OnExit),
            Events("horde_exit_button"), 28);
        popup.ExitButton = exit.gameObject;
        root.SetLayerRecursively(HordeRestAreaPopup.LAYER);
        return root;
    }

    // ---- the end results ----

    private static GameObject BuildEndResults(GameObject? parent)
    {
        var root = Root(parent, HordeEndResultsPopup.TEMPLATE_NAME, HordeEndResultsPopup.LAYER);
        root.Transform.LocalPosition = new Vector3(0, 0, -10);
        UIFactory.Blocker(root, 0.65f);
        var popup = root.AddComponent(new HordeEndResultsPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 980, 680, new Vector3(0, -20, -1));
        // The panel is centred at y -20 and is 680 high, so its top edge is at -20 + 340 = 320;
        // the logo's centre lies on that edge, half of it above the panel.
        popup.LogoImage = root.AddChild("LogoImage");
        popup.LogoImage.Transform.LocalPosition = new Vector3(0, 320, -3);
        // The first string names the child object and the second picks the sprite; the two differ
        // here, so changing the picture means changing the second.
        HordeScreenArt.Sprite(popup.LogoImage, "events_horde_logo", "results_logo", new Vector3(0, 0, -1), 150, 150);
        popup.EndAreaTitle = Text(root, "EndAreaTitle", new Vector3(0, 215, -3), 38, Events("horde_end_title"), 700, Gold);
        popup.TimeLeft = Text(root, "TimeLeft", new Vector3(330, 268, -3), 20, "", 240, Cream);
        // The caption is a child of the time itself, 26 above it, so hiding or moving TimeLeft
        // takes the caption along.
        Text(popup.TimeLeft.gameObject, "TimeLeftTitle", new Vector3(0, 26, 0), 18, Events("horde_time_left"), 240, Gold, bold: false);

        var waves = HordeScreenArt.Sliced(root, "WaveRow", "results_row", new Vector3(-250, 130, -3), 400, 110);
        popup.CurrentWaveTitle = Text(waves.gameObject, "CurrentWaveTitle", new Vector3(-95, 26, -1), 22, Events("horde_wave_title"), 180, Gold);
        popup.CurrentWaveNumber = Text(waves.gameObject, "CurrentWaveNumber", new Vector3(-95, -14, -1), 40, "", 180, Cream);
        popup.MaxWaveTitle = Text(waves.gameObject, "MaxWaveTitle", new Vector3(95, 26, -1), 22, Events("horde_best_wave_title"), 180, Gold);
        popup.MaxWaveValue = Text(waves.gameObject, "MaxWaveValue", new Vector3(95, -14, -1), 40, "", 180, Cream);
        // Hangs from the wave row but stands under it: the row reaches 55 below its centre and
        // this text sits at 66. It leaves the builder active, unlike RefusedText.
        var record = Text(waves.gameObject, "NewRecordText", new Vector3(0, -66, -1), 22, Events("horde_new_record"), 300, new Color(0.5f, 1f, 0.45f));
        popup.NewRecordText = record.gameObject;

        var currency = HordeScreenArt.Sliced(root, "CurrencyRow", "results_row", new Vector3(250, 130, -3), 400, 110);
        // StreakIcon and TotalIcon are bare holders with the sprite as a child, so the popup's
        // fields point at the holder and the drawn size stays with the child.
        popup.StreakIcon = currency.gameObject.AddChild("StreakIcon");
        popup.StreakIcon.Transform.LocalPosition = new Vector3(-160, 0, -1);
        HordeScreenArt.Sprite(popup.StreakIcon, "events_horde_wisp_icon", "results_streak_icon", new Vector3(0, 0, -1), 60, 60);
        popup.CurrentCurrencyEarnedTitle = Text(currency.gameObject, "CurrentCurrencyEarnedTitle", new Vector3(-70, 26, -1), 18, Events("horde_run_currency_title"), 130, Gold);
        popup.CurrentCurrencyEarned = Text(currency.gameObject, "CurrentCurrencyEarned", new Vector3(-70, -14, -1), 36, "", 130, Cream);
        popup.TotalIcon = currency.gameObject.AddChild("TotalIcon");
        popup.TotalIcon.Transform.LocalPosition = new Vector3(40, 0, -1);
        HordeScreenArt.Sprite(popup.TotalIcon, "events_horde_wisp_streak", "results_total_icon", new Vector3(0, 0, -1), 60, 60);
        popup.TotalCurrencyEarnedTitle = Text(currency.gameObject, "TotalCurrencyEarnedTitle", new Vector3(125, 26, -1), 18, Events("horde_total_currency_title"), 120, Gold);
        popup.TotalCurrencyEarned = Text(currency.gameObject, "TotalCurrencyEarned", new Vector3(125, -14, -1), 36, "", 120, Cream);

        popup.RewardsHeaderText = Text(root, "RewardsHeaderText", new Vector3(0, 30, -3), 24, Events("horde_rewards_header"), 500, Gold).gameObject;
        // Where the rewards' header stands: a refused run names the wave the server did not count instead.
        popup.RefusedText = Text(root, "RefusedText", new Vector3(0, 30, -3), 24, "", 900, new Color(1f, 0.45f, 0.4f));
        // The header and the refusal share the point (0, 30), so showing one calls for hiding the
        // other. The header is the one that starts visible.
        popup.RefusedText.gameObject.SetActive(false);
        popup.RewardsContainer = root.AddChild("RewardsContainer");
        popup.RewardsContainer.Transform.LocalPosition = new Vector3(0, -70, -3);

        var retry = UIFactory.Button(root, "RetryButton", new Vector3(-300, -250, -5), 250, 80, "button_green", root, nameof(HordeEndResultsPopup.OnTryAgain),
            Events("horde_try_again"), 26);
        popup.RetryButton = retry.gameObject;
        // LabelOf can come back empty, so the label is moved only if there is one. The shift of 24
        // to the right makes room for the key icon, which is centred at -90 on the same button.
        if (UIFactory.LabelOf(retry.gameObject) is { } retryLabel) retryLabel.transform.LocalPosition = new Vector3(24, 0, -1);
        popup.ButtonIcon = retry.gameObject.AddChild("ButtonIcon");
        popup.ButtonIcon.Transform.LocalPosition = new Vector3(-90, 0, -5);
        HordeScreenArt.Sprite(popup.ButtonIcon, "icon_horde_key", "results_key_icon", new Vector3(0, 0, -1), 52, 52);
        // The key count and the wait for the next key are children of the retry button, so they go
        // wherever it goes. Both sit at y -62, under the button's lower edge at -40, and both
        // start hidden because they would overlap; the popup has to turn on the one that applies.
        var available = popup.AvailableContainer = retry.gameObject.AddChild("AvailableContainer");
        available.Transform.LocalPosition = new Vector3(0, -62, -1);
        popup.AvailableText = Text(available, "AvailableText", Vector3.Zero, 20, "", 240, Cream);
        available.SetActive(false);
        var more = popup.MoreKeyInContainer = retry.gameObject.AddChild("MoreKeyInContainer");
        more.Transform.LocalPosition = new Vector3(0, -62, -1);
        popup.NextKeyText = Text(more, "NextKeyText", new Vector3(-40, 0, 0), 18, "", 150, Cream, bold: false);
        popup.NextKeyTime = Text(more, "NextKeyTime", new Vector3(75, 0, 0), 20, "", 100, Gold);
        more.SetActive(false);
        // The middle of three buttons at x -300, 0 and 300. With widths of 250, 230 and 250 their
        // edges leave gaps of 60, from -175 to -115 and from 115 to 175.
        popup.ContinueButton = UIFactory.Button(root, "ContinueButton", new Vector3(0, -250, -5), 230, 80, "button_blue", root,
            nameof(HordeEndResultsPopup.OnContinue), Events("horde_continue"), 26).gameObject;
        var enlist = UIFactory.Button(root, "EnlistButton", new Vector3(300, -250, -5), 250, 80, "button_gold", root, nameof(HordeEndResultsPopup.OnEnlistClicked), "", 24);
        popup.EnlistButton = enlist.gameObject;
        popup.EnlistButtonText = UIFactory.LabelOf(enlist.gameObject);
        root.SetLayerRecursively(HordeEndResultsPopup.LAYER);
        return root;
    }

    // ---- the event's information ----

    private static GameObject BuildInfo(GameObject? parent)
    {
        // Made from its template, the page takes the shell's view from the host it is built in.
        var (root, popup, _) = DialogFrame.Build(new HordeInfoPopup(GameContext.Of(parent?.Host ?? EngineHost.Current)), HordeInfoPopup.TEMPLATE_NAME, parent, 1040, 640, "");
        // The root comes from DialogFrame here and not from Root, so the sprite collection has to
        // be ensured separately.
        HordeScreenArt.Ensure(root.Host);
        // The popup and the tab sit on the same root. The tab receives the widgets built below,
        // while the buttons name methods of HordeInfoPopup, so a new button's handler belongs on
        // the popup.
        var tab = popup.Tab = root.AddComponent(new HordeInfoTab(GameContext.Of(root.Host)));

        // The left column: the event's backdrop, logo, announcement and story.
        var left = root.AddChild("LeftColumn");
        // Children of a column are placed relative to it, so a whole side of the page can be moved
        // by changing this one position.
        left.Transform.LocalPosition = new Vector3(-250, 10, -2);
        tab.Background = left.AddChild("Background");
        HordeScreenArt.Sliced(tab.Background, "Backdrop", "rest_background", new Vector3(0, 0, 0), 480, 460);
        var logo = left.AddChild("LogoImage");
        logo.Transform.LocalPosition = new Vector3(0, 170, -2);
        HordeScreenArt.Sprite(logo, "events_horde_logo", "results_logo", new Vector3(0, 0, -1), 130, 130);
        tab.MainLogo = Text(left, "MainLogo", new Vector3(0, 85, -3), 30, "", 440, Gold);
        tab.SubLogo = Text(left, "SubLogo", new Vector3(0, 52, -3), 20, "", 440, Cream, bold: false);
        var announce = HordeScreenArt.Sliced(left, "AnnouncePlate", "results_row", new Vector3(0, -20, -2), 440, 70);
        tab.LeftAnnounceText = Text(announce.gameObject, "LeftAnnounceText", new Vector3(0, 0, -1), 24, "", 410, Gold);
        var story = HordeScreenArt.Sliced(left, "DescriptionPlate", "results_row", new Vector3(0, -150, -2), 440, 140);
        // Made without the Text helper, whose box for size 20 would be only 32 high; the story
        // gets 120 inside a plate of 140. Colour and commit therefore follow by hand.
        tab.EventDescription = UIFactory.Text(story.gameObject, "EventDescription", new Vector3(0, 0, -1), 20, "", 410, 120, 5);
        tab.EventDescription.color = Cream;
        tab.EventDescription.Commit();
        tab.PrizeContainer = left.AddChild("PrizeContainer");
        // The holder is empty and hidden at first; prizes put into it are not seen until it is
        // activated.
        tab.PrizeContainer.SetActive(false);

        // The right column: time left, the bonus lines, the event total and the next threshold.
        var right = root.AddChild("RightColumn");
        right.Transform.LocalPosition = new Vector3(255, -10, -2);
        var time = HordeScreenArt.Sliced(right, "TimePlate", "results_row", new Vector3(0, 215, 0), 440, 60);
        Text(time.gameObject, "TimeLeftTitle", new Vector3(-95, 0, -1), 20, Events("horde_time_left"), 220, Gold, bold: false);
        tab.TimeLeft = Text(time.gameObject, "TimeLeft", new Vector3(110, 0, -1), 24, "", 180, Cream);
        tab.RightAnnounceHeader = Text(right, "RightAnnounceHeader", new Vector3(0, 158, -1), 24, "", 440, Gold);
        tab.BonusIcon2 = right.AddChild("BonusIcon2");
        tab.BonusIcon2.Transform.LocalPosition = new Vector3(-190, 100, -1);
        HordeScreenArt.Sprite(tab.BonusIcon2, "events_general_attributes_icon", "bonus_icon_attack", new Vector3(0, 0, -1), 54, 54);
        // The two bonus lines are 28 high and stand at y 112 and 84, exactly 28 apart, so they
        // stack without a gap or overlap. The Text helper would make size 19 boxes 31 high, which
        // would overlap by 3.
        tab.RightBonusText1 = UIFactory.Text(right, "RightBonusText1", new Vector3(30, 112, -1), 19, "", 380, 28, 1);
        tab.RightBonusText1.color = Cream;
        tab.RightBonusText1.Commit();
        tab.RightBonusText2 = UIFactory.Text(right, "RightBonusText2", new Vector3(30, 84, -1), 19, "", 380, 28, 1);
        tab.RightBonusText2.color = Cream;
        tab.RightBonusText2.Commit();

        // The total, the next threshold, the bar and the reward's icon are all children of this
        // box, so their positions count from its centre and not from the column's.
        var box = HordeScreenArt.Sliced(right, "RewardBox", "results_row", new Vector3(0, -20, 0), 440, 150);
        tab.RightRewardHeaderIcon = box.gameObject.AddChild("RightRewardHeaderIcon");
        tab.RightRewardHeaderIcon.Transform.LocalPosition = new Vector3(-180, 42, -1);
        HordeScreenArt.Sprite(tab.RightRewardHeaderIcon, "Icon", "hud_wisp_icon", new Vector3(0, 0, -1), 48, 48);
        tab.RightRewardHeaderTitle = Text(box.gameObject, "RightRewardHeaderTitle", new Vector3(-80, 42, -1), 20, Events("horde_total_currency_title"), 160, Gold);
        tab.RightRewardHeaderValue = Text(box.gameObject, "RightRewardHeaderValue", new Vector3(45, 42, -1), 28, "", 100, Cream);
        tab.RightRewardText = Text(box.gameObject, "RightRewardText", new Vector3(-80, -2, -1), 18, "", 170, Gold, bold: false);
        tab.RightRewardObjectiveText = Text(box.gameObject, "RightRewardObjectiveText", new Vector3(45, -2, -1), 24, "", 100, Cream);
        var bar = HordeScreenArt.Sliced(box.gameObject, "RewardBar", "hud_bar_track", new Vector3(-90, -46, -1), 220, 28);
        tab.RewardBarFill = HordeScreenArt.Clipped(bar.gameObject, "RewardBarFill", "hud_bar_fill", new Vector3(0, 0, -1), 220, 28);
        // Starts the bar empty, as on the HUD: a clip of zero width shows nothing until the tab
        // sets the share reached.
        tab.RewardBarFill.ClipRect = new RectF(0, 0, 0, 1);
        // Only the place for the reward's picture is made here; which picture goes in it is left
        // open.
        tab.RightRewardIcon = box.gameObject.AddChild("RightRewardIcon");
        tab.RightRewardIcon.Transform.LocalPosition = new Vector3(160, 8, -2);

        // The keys, and the ways on.
        var keys = right.AddChild("Keys");
        keys.Transform.LocalPosition = new Vector3(0, -128, 0);
        var available = tab.AvailableContainer = keys.AddChild("AvailableContainer");
        tab.AvailableText = Text(available, "AvailableText", Vector3.Zero, 22, "", 400, Cream);
        var next = tab.NextKeyContainer = keys.AddChild("NextKeyContainer");
        tab.NextKeyText = Text(next, "NextKeyText", new Vector3(-60, 0, 0), 20, "", 220, Cream, bold: false);
        tab.NextKeyTime = Text(next, "NextKeyTime", new Vector3(110, 0, 0), 22, "", 120, Gold);
        // Both key groups stand at the origin of their holder, so only one may show. The page
        // starts with the available keys, whereas the results screen starts with both of its
        // groups hidden.
        next.SetActive(false);

        var go = tab.GoButton = UIFactory.Button(root, "GoButton", new Vector3(130, -255, -5), 250, 80, "button_green", root,
            nameof(HordeInfoPopup.OnGoNowClicked), Events("horde_info_enter"), 28);
        tab.ButtonText = UIFactory.LabelOf(go.gameObject);
        // Moves the label clear of the key icon, as on the retry button, and skips the move when
        // the button has no label.
        if (tab.ButtonText != null) tab.ButtonText.transform.LocalPosition = new Vector3(24, 0, -1);
        tab.ButtonIcon = go.gameObject.AddChild("ButtonIcon");
        tab.ButtonIcon.Transform.LocalPosition = new Vector3(-90, 0, -5);
        HordeScreenArt.Sprite(tab.ButtonIcon, "icon_horde_key", "results_key_icon", new Vector3(0, 0, -1), 52, 52);
        var enlist = UIFactory.Button(root, "EnlistButton", new Vector3(390, -255, -5), 230, 80, "button_gold", root,
            nameof(HordeInfoPopup.OnEnlistClicked), "", 24);
        tab.EnlistButton = enlist.gameObject;
        // The rules, the pack info and every prize, under the event's story.
        (string Name, string Message, string Key, string Sprite)[] more =
        {
            ("RulesButton", nameof(HordeInfoPopup.OnEventInfoClicked), "events_rules_button", "button_blue"),
            ("InfoButton", nameof(HordeInfoPopup.OnInfoClicked), "events_info_button", "button_blue"),
            ("AllPrizesButton", nameof(HordeInfoPopup.OnAllPrizesClicked), "events_all_prizes", "button_green"),
        };
        // Lays the buttons out from the left at x -415, -250 and -85; a step of 165 against a
        // width of 155 leaves gaps of 10. The last one ends at -7.5 and the Go button begins at 5,
        // so a fourth entry, centred at 80, would land on the Go button unless the start or the
        // step changes.
        for (int i = 0; i < more.Length; i++)
            UIFactory.Button(root, more[i].Name, new Vector3(-415 + 165 * i, -255, -5), 155, 64, more[i].Sprite, root, more[i].Message, Events(more[i].Key), 20);
        tab.EnlistButtonText = UIFactory.LabelOf(enlist.gameObject);
        // Runs after the loop so that the three extra buttons get the dialog layer as well.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return root;
    }
}
