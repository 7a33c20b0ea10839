/*
 * Builds a row of tabs from named pages by copying a template tab, then keeps the row's size,
 * place and selection in step. RenderTabs fills the name-keyed tables and measures the labels, and
 * from then on each text or visibility change runs LayoutTabs again. LayoutTabs picks the size
 * class, places the visible tabs and ends in SelectTab, which needs that class to choose the art.
 * A click comes back through OnTabClicked, which changes only the selection and so skips the
 * layout.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The tab strip of a multi-page dialog: one tab per page, all sized into one width class (large, medium, small) so
/// the strip fits beside the close button, and the selected tab's page shown.
/// </summary>
public sealed class TabbedPopup : Behaviour
{
    public const float MAX_SIZE = 879f;
    public const float TAB_LARGE_WIDTH = 215f;
    public const float TAB_MEDIUM_WIDTH = 174f;
    public const float TAB_SMALL_WIDTH = 139.2f;
    public const float TAB_SEPARATION = 7f;
    public const float TAB_TEXT_SPACING = 12f;
    public const float TAB_CLOSE_SIZE = 65f;
    public const string LARGE_TABS = "large";
    public const string MEDIUM_TABS = "medium";
    public const string SMALL_TABS = "small";
    /// <summary>
    /// The widest label a small tab can hold: 139.2 less 12 of spacing on both sides, so 115.2. The
    /// medium limit is 150 by the same sum, and a label must stay strictly below its limit.
    /// </summary>
    private const float SmallLabel = TAB_SMALL_WIDTH - 2 * TAB_TEXT_SPACING;
    private const float MediumLabel = TAB_MEDIUM_WIDTH - 2 * TAB_TEXT_SPACING;

    /// <summary>
    /// A small tab is drawn 174 wide and squeezed, 174 * 0.8 = 139.2. Its label gets the inverse,
    /// 0.8 * 1.25 = 1, so the letters keep their shape. Change either scale or width and the others
    /// must follow.
    /// </summary>
    public static readonly Vector3 SHRINK = new(0.8f, 1, 1);
    public static readonly Vector3 REVERSE_SHRINK = new(1.25f, 1, 1);
    public static readonly Vector3 NORMAL = Vector3.One;

    public PopupBehavior? Owner;
    [Slot] public GameObject? TabContainer;
    /// <summary>The template tab: a sliced sprite, a button and a "Label" text child; hidden once the tabs are built.</summary>
    [Slot] public GameObject? TabButton;
    [Slot] public GameObject? Interior;

    public readonly List<string> Tabs = new();
    public readonly Dictionary<string, GameObject> TabObjects = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GameObject> ContainerObjects = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> VisibleTabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the printed width of each label, not the width of the tab. The starting value of 174
    /// is above both label limits, so a tab without a label stays large in every size class.
    /// </summary>
    public readonly Dictionary<string, float> TabSizes = new(StringComparer.Ordinal);
    public string CurrentTabSizes = LARGE_TABS;
    public string? SelectedTab;
    /// <summary>The separation of the last layout (it may fall below 0 so that tabs overlap).</summary>
    public float CurrentSeparation { get; private set; } = TAB_SEPARATION;
    /// <summary>The width the last layout needed.</summary>
    public float NeededWidth { get; private set; }

    /// <summary>Builds the strip from (tab name, page) pairs in display order; repeated names after the first are ignored (logged).</summary>
    public void RenderTabs(IReadOnlyList<(string Name, GameObject Page)> pages)
    {
        if (TabButton == null || TabContainer == null || Interior == null) return;
        if (pages.Count == 0)
        {
            Kethrune.Core.GameLog.error("TabbedPopup.RenderTabs: no tabs", "UI");
            return;
        }
        gameObject.SetActive(true);
        var at = Interior.Transform.Position;
        foreach (var (name, page) in pages)
        {
            if (TabObjects.ContainsKey(name))
            {
                Kethrune.Core.GameLog.error("TabbedPopup.RenderTabs: tab '" + name + "' given twice", "UI");
                continue;
            }
            var tab = CopyTab(name);
            page.SetParent(gameObject);
            page.Transform.Position = at;
            Tabs.Add(name);
            TabObjects[name] = tab;
            ContainerObjects[name] = page;
            VisibleTabs[name] = true;
            TabSizes[name] = TAB_MEDIUM_WIDTH;
        }
        TabButton.SetActive(false);
        Interior.SetActive(false);
        // A selection made before the build is kept if it names a tab; otherwise the first tab is
        // taken. This must come before LayoutTabs, which paints the selection.
        if (string.IsNullOrEmpty(SelectedTab) || !TabObjects.ContainsKey(SelectedTab)) SelectedTab = Tabs[0];
        // Labels are measured without a layout each time, so the single layout below sees all the
        // widths at once.
        foreach (var name in Tabs) SetTabText(name, name, layout: false);
        LayoutTabs();
    }

    public void SetTabText(string tabName, string displayText) => SetTabText(tabName, displayText, layout: true);

    private void SetTabText(string tabName, string displayText, bool layout)
    {
        if (!TabObjects.TryGetValue(tabName, out var tab)) return;
        var label = LabelOf(tab);
        if (label != null)
        {
            label.Text = displayText ?? "";
            // Read after the text is set, since the width belongs to the new text and decides
            // which size classes the tab can shrink to.
            TabSizes[tabName] = label.PrintedSize.X;
        }
        if (layout) LayoutTabs();
    }

    public void ShowTab(string tabName) => SetVisible(tabName, true);
    public void HideTab(string tabName) => SetVisible(tabName, false);

    private void SetVisible(string tabName, bool visible)
    {
        if (!VisibleTabs.ContainsKey(tabName)) return;
        VisibleTabs[tabName] = visible;
        LayoutTabs();
    }

    public void OnTabClicked(object? data)
    {
        // The button passes itself and carries the tab's name in Data, put there by CopyTab; a
        // caller may also pass the name directly.
        SelectedTab = data is GameButton b ? b.Data as string : data as string;
        SelectTab(SelectedTab);
    }

    public void OnCloseClicked() => Owner?.Close();

    /// <summary>Shows a tab as selected and its page; <see cref="SelectedTab"/> is left as it is.</summary>
    public void SelectTab(string? tabName)
    {
        foreach (var name in Tabs)
        {
            if (!VisibleTabs[name]) continue;
            var tab = TabObjects[name];
            bool selected = name == tabName;
            // Exact float comparison works here because GetTabSize returns the constants
            // themselves, never a computed width.
            bool large = GetTabSize(name) == TAB_LARGE_WIDTH;
            string sprite = (selected ? "tab_selected" : "tab_deselected") + (large ? "" : "_sml");
            if (tab.GetComponent<SlicedSprite>() is { } s) s.SetSprite(WidgetArt.Collection, sprite);
            if (tab.GetComponent<GameButton>() is { } button)
            {
                button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = sprite;
                // The button shows its sprites by id once a tap ends; stale ids would draw the tab deselected again.
                button.UpdateSpriteIds();
            }
            if (LabelOf(tab) is { } label) label.Color = selected ? new Color(0.16f, 0.1f, 0.04f) : new Color(0.9f, 0.86f, 0.78f);
            ContainerObjects[name].SetActive(selected);
        }
    }

    /// <summary>
    /// Gives the tab's width under the current class, which is only the smallest size allowed: a
    /// long label keeps its tab wider. In the small class a label of 100 gives 139.2, one of 130
    /// gives 174 and one of 160 gives 215.
    /// </summary>
    public float GetTabSize(string tabName)
    {
        float label = TabSizes.GetValueOrDefault(tabName, TAB_MEDIUM_WIDTH);
        return CurrentTabSizes switch
        {
            MEDIUM_TABS => label < MediumLabel ? TAB_MEDIUM_WIDTH : TAB_LARGE_WIDTH,
            SMALL_TABS => label < SmallLabel ? TAB_SMALL_WIDTH : label < MediumLabel ? TAB_MEDIUM_WIDTH : TAB_LARGE_WIDTH,
            _ => TAB_LARGE_WIDTH,
        };
    }

    public void LayoutTabs()
    {
        if (TabButton == null) return;
        int visible = 0, small = 0, medium = 0;
        float width = 0;
        foreach (var name in Tabs)
        {
            var tab = TabObjects[name];
            if (!VisibleTabs[name])
            {
                tab.SetActive(false);
                continue;
            }
            tab.SetActive(true);
            // The sum starts as if all visible tabs were large, with a gap before each but the
            // first. Three tabs need 659 and stay large; four need 881, just over the limit.
            width += visible == 0 ? TAB_LARGE_WIDTH : TAB_LARGE_WIDTH + TAB_SEPARATION;
            visible++;
            float label = TabSizes[name];
            if (label < SmallLabel) small++;
            else if (label < MediumLabel) medium++;
        }
        float separation = TAB_SEPARATION;
        if (width < MAX_SIZE) CurrentTabSizes = LARGE_TABS;
        else
        {
            // Only tabs whose label fits can shrink, and each saves 215 - 174 = 41. Small labels
            // count here too, then save a further 174 - 139.2 = 34.8 in the small class. Both
            // numbers are tied to the width constants and must change with them.
            width -= 41f * (medium + small);
            if (width < MAX_SIZE) CurrentTabSizes = MEDIUM_TABS;
            else
            {
                CurrentTabSizes = SMALL_TABS;
                width -= 34.8f * small;
                // Each pass takes 1 from every gap, so the width falls by the number of gaps.
                // Seven tabs with small labels need 1016.4; after 23 passes over 6 gaps that is
                // 878.4, with a separation of -16. The check for more than one tab keeps the step
                // above zero, without which the loop could not end.
                while (width >= MAX_SIZE && visible > 1)
                {
                    width -= visible - 1;
                    separation -= 1;
                }
            }
        }
        NeededWidth = width;
        CurrentSeparation = separation;
        var template = TabButton.Transform.LocalPosition;
        // The left edge of the row, centred on the template and moved left by half the close
        // button. With the template at 0 and three large tabs it is -329.5 - 32.5 = -362, which
        // puts the first tab's centre at -254.5.
        float x = template.X - width / 2 - TAB_CLOSE_SIZE / 2;
        foreach (var name in Tabs)
        {
            if (!VisibleTabs[name]) continue;
            var tab = TabObjects[name];
            float f = GetTabSize(name);
            var p = tab.Transform.LocalPosition;
            tab.Transform.LocalPosition = new Vector3(x + f / 2, p.Y, p.Z);
            bool shrunk = f == TAB_SMALL_WIDTH;
            // The strip's art has a narrow cut at the medium width; the small tab is that art squeezed.
            if (tab.GetComponent<SlicedSprite>() is { } s) s.Width = shrunk ? TAB_MEDIUM_WIDTH : f;
            tab.Transform.LocalScale = shrunk ? SHRINK : NORMAL;
            if (LabelOf(tab) is { } label) label.transform.LocalScale = shrunk ? REVERSE_SHRINK : NORMAL;
            if (tab.GetComponent<BoxCollider2D>() is { } box) box.Size = new Vector2(shrunk ? TAB_MEDIUM_WIDTH : f, box.Size.Y);
            x += f + separation;
        }
        // Runs last because the choice between normal and narrow art depends on the size class
        // just set.
        SelectTab(SelectedTab);
    }

    private GameObject CopyTab(string name)
    {
        var template = TabButton!;
        var go = TabContainer!.AddChild("Tab_" + name);
        go.Layer = TabContainer.Layer;
        go.Transform.LocalPosition = template.Transform.LocalPosition;
        var src = template.GetComponent<SlicedSprite>();
        float h = src?.Height ?? 66;
        var s = go.AddComponent<SlicedSprite>();
        s.SetSprite(WidgetArt.Collection, "tab_deselected");
        s.Width = TAB_LARGE_WIDTH;
        s.Height = h;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(TAB_LARGE_WIDTH, h);
        var b = go.AddComponent<GameButton>();
        b.sprite = s;
        b.targetObject = gameObject;
        // The click is bound by method name, and the button hands itself over so that the handler
        // can read Data.
        b.messageName = nameof(OnTabClicked);
        b.PastSelfAsArg = true;
        b.Data = name;
        var srcLabel = LabelOf(template);
        var label = WidgetArt.Label(go, "Label", new Vector3(0, -2, -1), srcLabel?.Size ?? 24, bold: true);
        label.gameObject.Layer = go.Layer;
        return go;
    }

    private static TextMesh? LabelOf(GameObject tab) => tab.Find("Label")?.GetComponent<TextMesh>();
}
