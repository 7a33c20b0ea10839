/*
 * Shows the VIP table, the points bar above it and the state of the running period. BuildLayout
 * creates the fixed parts and one bar segment per level; Open then calls Refresh, which writes the
 * texts and buttons and builds the VipPanelEntry columns before the popup is handed to
 * PopupManager. While a period runs, Update rewrites the countdown, and when it ends it refreshes
 * the status once. All values come from VipManager and the player's resources, and without a
 * VipManager the refresh methods return without changing anything.
 */
using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>The VIP levels with their bonuses, the player's points and the running period, with the ways to buy more.</summary>
public sealed class VipPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public VipPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "VipPopup";
    /// <summary>
    /// The distance from one column to the next. The column frame is 172 wide, which leaves 10
    /// between neighbours; the window width, the column centres and the scroll length are all
    /// worked out from this.
    /// </summary>
    public const float ENTRY_WIDTH = 182;
    private const float SegmentWidth = 177;

    public GameTextMesh? TitleText, TopBarText, CountdownText, YourPointsHeader, YourPointsValue, NextTierHeader, NextTierValue, PointsNeededText, VipLevelText;
    public GameButton? ActivateButton, AddPointsButton;
    public GameObject? NextTierIcon;
    public GameObject? ScrollArea;
    public HorizontalScrollArea? Scroller;
    public List<VipPanelEntry> panels = new();
    public List<GameTextMesh> PointsBarText = new();
    public List<SlicedSprite> PointsBarSegments = new();
    public GameObject? PointsBarRightEdge;
    /// <summary>
    /// True while a period was running at the last status refresh. Update does nothing without it.
    /// </summary>
    public bool isUpdating;

    public override string PopupName => "VipPopup";

    private VipManager? Vip => m_game.Get<IVipManager>() as VipManager;

    public static VipPopup? Open(GameContext game)
    {
        // Counted before the layout is created, so an attempt that returns null is counted too.
        game.Get<IAnalytics>().Count("VIP.Open");
        var popup = CreateLayout<VipPopup>(LAYOUT);
        if (popup == null) return null;
        popup.Refresh();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Refresh()
    {
        refreshActiveStatus();
        setupScrollPanel();
    }

    /// <summary>
    /// Levels count from zero and ranks from one: level 0 gives "1".
    /// </summary>
    private static string Rank(int level) => (level + 1).ToString(CultureInfo.InvariantCulture);

    public void refreshActiveStatus()
    {
        var vip = Vip;
        if (vip == null) return;
        int level = vip.GetCurrentLevel();
        // The index in PointsBarText is the level, since BuildLayout adds the labels in level
        // order.
        for (int i = 0; i < PointsBarText.Count; i++) UIFactory.SetText(PointsBarText[i], MarketTexts.Loc("vip_popup_rank_header", "rank", Rank(i)));
        UIFactory.SetText(VipLevelText, MarketTexts.Loc("vip_popup_rank_header", "rank", Rank(level)));
        if (vip.IsVipActive)
        {
            isUpdating = true;
            UIFactory.SetText(TitleText, MarketTexts.Loc("vip_popup_title_session_active"));
            // Another period stays on sale while one runs: the server adds it to the time left.
            SetEnabled(ActivateButton, true);
            if (GameConstants.ENABLE_FREE_VIP_ACTIVATION)
            {
                UIFactory.SetText(TopBarText, "VIP Active!");
                CountdownText?.gameObject.SetActive(false);
            }
            else
            {
                UIFactory.SetText(TopBarText, MarketTexts.Loc("vip_popup_vip_expires_in", "rank", Rank(level)));
                CountdownText?.gameObject.SetActive(true);
                // Written at once so the countdown has a current value before the next Update.
                RefreshCountdown(vip);
            }
        }
        else
        {
            isUpdating = false;
            UIFactory.SetText(TitleText, MarketTexts.Loc("vip_popup_title"));
            SetEnabled(ActivateButton, true);
            UIFactory.SetText(TopBarText, MarketTexts.Loc("vip_popup_activate_session", "rank", Rank(level)));
            CountdownText?.gameObject.SetActive(false);
        }
        // Without a player the points count as 0.
        double points = m_game.Player?.GetResourceValue(VipManager.VIP_RESOURCE) ?? 0;
        UIFactory.SetText(YourPointsValue, MarketTexts.Whole(points));
        // At the highest level there is no next tier: adding points is disabled, the next-tier
        // parts are hidden and the bar's right edge appears. The points to the next level are
        // asked for only below it.
        bool top = level >= vip.MaxLevel;
        SetEnabled(AddPointsButton, !top);
        NextTierIcon?.SetActive(!top);
        NextTierValue?.gameObject.SetActive(!top);
        NextTierHeader?.gameObject.SetActive(!top);
        PointsBarRightEdge?.SetActive(top);
        if (!top) UIFactory.SetText(NextTierValue, MarketTexts.Whole(vip.GetPointsToNextLevel()));
    }

    /// <summary>
    /// Milliseconds become seconds for FormatTime, so 90000 gives 90. A time already past is held
    /// at 0 and does not show as negative.
    /// </summary>
    private void RefreshCountdown(VipManager vip) =>
        UIFactory.SetText(CountdownText, Util.FormatTime(Math.Max(0, vip.GetVipTimeMSRemaining() / 1000.0), true));

    private static void SetEnabled(GameButton? button, bool enabled)
    {
        if (button == null) return;
        // The collider is switched along with the picture, so a button drawn as disabled has no
        // active collider to take a click.
        var collider = button.GetComponent<BoxCollider2D>();
        if (collider != null) collider.enabled = enabled;
        // The enabled picture is picked by the object's name, so renaming "ActivateButton" in
        // BuildLayout would turn that button green on the next refresh.
        string sprite = enabled ? (button.gameObject.Name == "ActivateButton" ? "button_gold" : "button_green") : "button_disabled";
        button.sprite?.SetSprite(UIResources.Collection, sprite);
    }

    public void setupScrollPanel()
    {
        var vip = Vip;
        if (vip == null || ScrollArea == null) return;
        setupPointsBar(vip);
        // The old columns are destroyed first, so Refresh can be called again without stacking a
        // second set over them.
        foreach (var panel in panels) panel.gameObject.Destroy();
        panels.Clear();
        var content = Scroller?.Content ?? ScrollArea;
        for (int level = 0; level < vip.LevelCount; level++)
        {
            var go = ObjectTemplates.Instantiate(VipPanelEntry.LAYOUT, content);
            var entry = go?.GetComponent<VipPanelEntry>();
            // A column that cannot be created is skipped. The position comes from the level and
            // not from the list, so the others keep their places, but an index in panels then no
            // longer equals the level.
            if (entry == null) continue;
            go!.Transform.LocalPosition = new Vector3(ColumnCentre(level), ColumnsY, -1);
            // The new objects take the popup's own layer, children included, in place of the one
            // set in their layout.
            go.SetLayerRecursively(gameObject.Layer);
            panels.Add(entry);
            entry.Setup(level);
        }
        // Eight levels, for example, give 8 * 182 = 1456 of content in a window 910 wide.
        Scroller?.SetContentLength(vip.LevelCount * ENTRY_WIDTH);
    }

    /// <summary>
    /// Resizes the segments BuildLayout made and creates none itself. The level here is looked up
    /// from the player's points, while the status texts use GetCurrentLevel.
    /// </summary>
    private void setupPointsBar(VipManager vip)
    {
        int level = vip.GetLevelForResourceAmount(m_game.Player?.GetResourceValue(VipManager.VIP_RESOURCE) ?? 0);
        for (int i = 0; i < PointsBarSegments.Count; i++)
        {
            // A passed level fills its segment's frame to the edge, the first and the last as the rest.
            const float full = SegmentWidth;
            // Segments up to the reached level are full, the next one shows the progress towards
            // it, and those beyond are empty. At level 2 with 0.25 complete, segments 0 to 2 are
            // 177 wide, segment 3 is 44.25 and segment 4 onwards is 0.
            float width = i == level + 1 ? full * (float)vip.GetPercentageOfLevelComplete() : i > level + 1 ? 0 : full;
            PointsBarSegments[i].Width = width;
            PointsBarSegments[i].Height = 50;
            // An empty segment is hidden, which leaves only its background piece showing.
            PointsBarSegments[i].gameObject.SetActive(width > 0);
        }
    }

    protected override void Update()
    {
        if (!isUpdating || Vip is not { } vip) return;
        if (vip.IsVipActive)
        {
            if (!GameConstants.ENABLE_FREE_VIP_ACTIVATION) RefreshCountdown(vip);
        }
        else
        {
            // Cleared so the change from active to ended is handled once and not on each later
            // update. Only the texts and buttons are refreshed; the columns stay as they are.
            isUpdating = false;
            refreshActiveStatus();
        }
    }

    // The window over the columns and their points bar: five whole columns show, the rest a drag away (a column cut
    // at the window's edge read as a table drawn wrong).
    private const float ViewLeft = -440, ViewWidth = ENTRY_WIDTH * 5, ViewY = -20, ViewHeight = 460;
    // Inside the scrolled row, whose left edge is the window's at the start.
    private const float ColumnsY = -75 - ViewY, BarY = 140 - ViewY;
    /// <summary>
    /// Measured from the left edge of the scrolled row: level 0 is centred at 91, level 1 at 273.
    /// The columns and the bar both use it, which keeps each segment over its column.
    /// </summary>
    private static float ColumnCentre(int level) => ENTRY_WIDTH / 2 + level * ENTRY_WIDTH;

    public void OnActivateClicked() => ActivateVipPopup.Open(m_game, this);

    public void OnAddPointsClicked() => VipAddPointsPopup.Open(this);

    public void OnCloseClicked()
    {
        var scenes = m_game.SceneManager;
        // The town is told to refresh its VIP button only when it is the active scene and still
        // present; in other scenes the popup just closes.
        if (scenes?.ActiveScene == ScreenNames.TownScene && scenes.Scenes.TryGetValue(ScreenNames.TownScene, out var town) && town != null)
            Messages.Send(town, "RefreshVipButton");
        Close();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        // The component is added before the children are built, because its fields receive them
        // and its Vip property supplies the level count further down.
        var popup = root.AddComponent(new VipPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 1250, 740, new Vector3(0, 0, -1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 330, -2), 34, "", 800, 48, 1, bold: true);
        popup.TopBarText = UIFactory.Text(root, "TopBar", new Vector3(-120, 280, -2), 24, "", 560, 34, 1);
        popup.CountdownText = UIFactory.Text(root, "Countdown", new Vector3(260, 280, -2), 24, "", 220, 34, 1, bold: true);
        popup.CountdownText.color = new Color(1f, 0.86f, 0.3f);
        popup.YourPointsHeader = UIFactory.Text(root, "YourPointsHeader", new Vector3(-460, 225, -2), 22, "", 220, 30, 1);
        UIFactory.SetText(popup.YourPointsHeader, MarketTexts.Loc("vip_popup_your_points"));
        popup.YourPointsValue = UIFactory.Text(root, "YourPointsValue", new Vector3(-460, 192, -2), 28, "", 220, 36, 1, bold: true);
        popup.VipLevelText = UIFactory.Text(root, "VipLevel", new Vector3(-250, 205, -2), 30, "", 200, 40, 1, bold: true);
        popup.VipLevelText.color = VipPanelEntry.CurrentLevelColor;
        popup.NextTierHeader = UIFactory.Text(root, "NextTierHeader", new Vector3(460, 225, -2), 22, "", 220, 30, 1);
        UIFactory.SetText(popup.NextTierHeader, MarketTexts.Loc("vip_popup_next_tier"));
        popup.NextTierValue = UIFactory.Text(root, "NextTierValue", new Vector3(470, 192, -2), 28, "", 200, 36, 1, bold: true);
        var badge = UIFactory.Panel(root, "NextTierIcon", 64, 32, new Vector3(385, 192, -2), "button_gold");
        UIFactory.SetText(UIFactory.Text(badge.gameObject, "Label", new Vector3(0, 0, -1), 18, "", 60, 28, 1, bold: true), "VIP");
        popup.NextTierIcon = badge.gameObject;
        // The click is bound to a method name on the root object, so the handler must stay on a
        // component of that object.
        var activate = UIFactory.Button(root, "ActivateButton", new Vector3(-150, -320, -3), 260, 72, "button_gold", root, nameof(OnActivateClicked));
        UIFactory.SetText(UIFactory.LabelOf(activate.gameObject), MarketTexts.Loc("vip_popup_activate"));
        popup.ActivateButton = activate;
        var add = UIFactory.Button(root, "AddPointsButton", new Vector3(150, -320, -3), 260, 72, "button_green", root, nameof(OnAddPointsClicked));
        UIFactory.SetText(UIFactory.LabelOf(add.gameObject), MarketTexts.Loc("vip_popup_add_points"));
        popup.AddPointsButton = add;
        var area = root.AddChild("ScrollArea");
        // The position is the window's centre: -440 + 910 / 2 = 15, so the window runs from -440
        // to 470.
        area.Transform.LocalPosition = new Vector3(ViewLeft + ViewWidth / 2, ViewY, -2);
        var rect = area.AddComponent<UIRect>();
        rect.Width = ViewWidth;
        rect.Height = ViewHeight;
        popup.ScrollArea = area;
        popup.Scroller = area.AddComponent<HorizontalScrollArea>();
        // The points bar: one label and one segment per level, above the level columns and scrolled with them.
        var bar = popup.Scroller.Content.AddChild("PointsBar");
        bar.Transform.LocalPosition = new Vector3(0, BarY, 0);
        var vip = popup.Vip;
        // The number of segments is fixed here, when the layout is built. Without a VipManager the
        // bar has none, and later refreshes do not add any.
        int count = vip?.LevelCount ?? 0;
        for (int i = 0; i < count; i++)
        {
            // Bar pieces hang from their left edge, so each starts half a column left of the column's centre.
            float x = ColumnCentre(i);
            // Level 0 starts at 91 - 91 + 2 = 2 and ends at 179; level 1 starts at 184, so 5 stays
            // free between segments.
            float edge = x - ENTRY_WIDTH / 2 + 2;
            UIFactory.Panel(bar, "SegmentBack" + i, SegmentWidth, 50, new Vector3(edge, 0, 0), "bar_bg");
            var fill = UIFactory.Panel(bar, "Segment" + i, SegmentWidth, 50, new Vector3(edge, 0, -0.5f), "bar_fill_gold");
            popup.PointsBarSegments.Add(fill);
            popup.PointsBarText.Add(UIFactory.Text(bar, "SegmentText" + i, new Vector3(x, 0, -1), 20, "", 170, 30, 1, bold: true));
        }
        // Sits by the end of the last segment, which lies 88 right of its column's centre.
        // refreshActiveStatus shows it only at the highest level.
        popup.PointsBarRightEdge = UIFactory.Panel(bar, "RightEdge", 8, 56, new Vector3(ColumnCentre(count - 1) + 86, 0, -1), "bar_fill").gameObject;
        // The row names, left of the columns.
        string[] rows = ["vip_popup_points_needed", "vip_bonus_gold", "vip_bonus_essence", "vip_bonus_xp", "vip_bonus_energy", "vip_bonus_arena", "vip_bonus_ember", "vip_bonus_research"];
        // The keys must stay in the order of the Row calls in VipPanelEntry.BuildLayout, or a name
        // would stand beside another bonus.
        for (int i = 0; i < rows.Length; i++)
        {
            // The columns sit at -75 and their first row at 100 within them, so the first name
            // lands at 25 and each next one 34 lower. The names hang on the root and not on the
            // scrolled row, so they stay put while the columns move.
            var label = UIFactory.Text(root, "RowLabel" + i, new Vector3(ViewLeft - 70, -75 + 100 - i * 34, -2), 18, "", 136, 28, 1);
            UIFactory.SetText(label, MarketTexts.Loc(rows[i]));
        }
        PopupLayouts.CloseButton(root, new Vector3(589, 334, -3), nameof(OnCloseClicked));
        return root;
    }
}
