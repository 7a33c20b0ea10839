/*
 * Checks a tabbed popup, a slide-out drawer and the side menu of feature tabs, on a host prepared
 * with the showcase stage. The popup and the menu are instantiated from layouts, while the drawer
 * is put together by hand. Most checks read state right after a call; the drawer tests also step
 * frames, because its callbacks and its nub depend on when the slide ends. The last test ends with
 * the counting of messages, which needs no scene.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class TabbedPopupAndDrawerTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public TabbedPopupAndDrawerTests()
    {
        _host.MakeCurrent();
        ShowcaseCatalog.PrepareHost(_host);
        Kethrune.Engine.Showcase.Stage(_host);
    }

    public void Dispose() => _host.Dispose();

    private TabbedPopup Tabs(int count, float labelWidth, string? selected = null)
    {
        var popup = ObjectTemplates.Instantiate(WidgetLayouts.TabbedPopupLayout)!;
        var tabs = popup.GetComponentInChildren<TabbedPopup>()!;
        var pages = Enumerable.Range(0, count).Select(i => ("t" + i, popup.AddChild("Page" + i))).ToList();
        // Set before RenderTabs, so that the first rendering already opens this tab's page.
        tabs.SelectedTab = selected;
        tabs.RenderTabs(pages);
        // The label widths are overwritten with a fixed one and the strip is laid out again, so
        // the results do not depend on measured text.
        foreach (var name in tabs.Tabs) tabs.TabSizes[name] = labelWidth;
        tabs.LayoutTabs();
        return tabs;
    }

    private static float Width(TabbedPopup t, string name) => t.GetTabSize(name);

    /// <summary>
    /// The needed width is count * tab width + (count - 1) * separation: 3 * 215 + 2 * 7 = 659, and
    /// 7 * 139.2 - 6 * 16 = 878.4. In the last row the labels of 160 keep the tabs at 215 although
    /// the class is small, and the overlap of 50 makes up for it: 1,075 - 200 = 875.
    /// </summary>
    [Theory]
    [InlineData(3, 100f, "large", 659f, 7f, 215f)]
    [InlineData(4, 100f, "medium", 717f, 7f, 174f)]
    [InlineData(5, 100f, "small", 724f, 7f, 139.2f)]
    [InlineData(7, 100f, "small", 878.4f, -16f, 139.2f)]
    [InlineData(5, 160f, "small", 875f, -50f, 215f)]
    public void TabsTakeTheWidthClassThatFitsTheStrip(int count, float label, string size, float width, float separation, float tabWidth)
    {
        var t = Tabs(count, label);
        Assert.Equal(size, t.CurrentTabSizes);
        Assert.Equal(width, t.NeededWidth, 1);
        Assert.Equal(separation, t.CurrentSeparation);
        Assert.All(t.Tabs, n => Assert.Equal(tabWidth, Width(t, n), 2));
        var first = t.TabObjects[t.Tabs[0]];
        // The scale goes with the tab's width, not with the name of the size class, which is small
        // in the last row too.
        Assert.Equal(tabWidth == TabbedPopup.TAB_SMALL_WIDTH ? TabbedPopup.SHRINK : TabbedPopup.NORMAL, first.Transform.LocalScale);
    }

    [Fact]
    public void SelectionShowsOnePageAndALabelChangeReselectsTheChosenTab()
    {
        var t = Tabs(3, 100f, selected: "t1");
        Assert.True(t.ContainerObjects["t1"].ActiveSelf);
        Assert.False(t.ContainerObjects["t0"].ActiveSelf);
        Assert.Equal("tab_selected", t.TabObjects["t1"].GetComponent<SlicedSprite>()!.SpriteName);
        Assert.False(t.TabButton!.ActiveSelf);

        // Chosen from code, then a label change: the strip goes back to the selected tab.
        t.SelectTab("t2");
        Assert.True(t.ContainerObjects["t2"].ActiveSelf);
        t.SetTabText("t0", "Overview");
        Assert.True(t.ContainerObjects["t1"].ActiveSelf);
        Assert.False(t.ContainerObjects["t2"].ActiveSelf);

        // A click selects; hiding the selected tab leaves its page as it was.
        t.OnTabClicked("t0");
        Assert.Equal("t0", t.SelectedTab);
        Assert.True(t.ContainerObjects["t0"].ActiveSelf);
        t.HideTab("t0");
        Assert.False(t.TabObjects["t0"].ActiveSelf);
        Assert.True(t.ContainerObjects["t0"].ActiveSelf);
        // An unknown tab name is ignored; the check is that this does not throw.
        t.SetTabText("nope", "x");
    }

    private SlideOutContainer Drawer(bool rtl)
    {
        var go = new GameObject(_host, "Drawer");
        var nub = go.AddChild("NubGO").AddComponent<SpriteRenderer>();
        var d = go.AddComponent<SlideOutContainer>();
        d.NubGO = nub.gameObject;
        d.IsRTL = rtl;
        // Called after the nub and the side are set, since the nub's mirroring follows IsRTL.
        d.ResetPosition();
        return d;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDrawerSlidesOnTheNubIgnoresTapsMidwayAndMirrorsItsNubForTheOtherSide(bool rtl)
    {
        var d = Drawer(rtl);
        var calls = new List<string>();
        // The callbacks log the anchor as well, so the log shows that they run at the right end of
        // the slide: 465 is closed, 30 is open.
        d.OnSlideOutStart = () => calls.Add("outStart:" + d.AnchorX);
        d.OnSlideOutComplete = () => calls.Add("outDone:" + d.AnchorX);
        d.OnSlideInStart = () => calls.Add("inStart");
        d.OnSlideInComplete = () => calls.Add("inDone:" + d.AnchorX);
        Assert.Equal(rtl, d.NubMirrored);
        // A click on the underlay does nothing while the drawer is in.
        d.OnUnderlayClicked();
        Assert.Empty(calls);

        d.OnNubClicked();
        Assert.True(d.IsOut && d.IsAnimating);
        Assert.Equal(SlideOutContainer.CloseSprite, d.NubSprite);
        // The sprite changes as the slide starts, but the mirroring waits until it is complete.
        Assert.Equal(rtl, d.NubMirrored);
        // A tap during the slide must not turn it round; the log below has no inStart from it.
        d.OnNubClicked();
        Assert.True(d.IsOut);
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.False(d.IsAnimating);
        Assert.Equal(!rtl, d.NubMirrored);
        Assert.Equal(new[] { "outStart:465", "outDone:30" }, calls);

        d.OnUnderlayClicked();
        Assert.False(d.IsOut);
        Assert.Equal(SlideOutContainer.OpenSprite, d.NubSprite);
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.Equal(new[] { "outStart:465", "outDone:30", "inStart", "inDone:465" }, calls);
        Assert.Equal(rtl, d.NubMirrored);
    }

    [Fact]
    public void TheMenuSlidesOutAsFarAsItsShownButtonsAndReadIdsAreMatchedWhole()
    {
        var go = ObjectTemplates.Instantiate(FeatureTabMenu.LayoutName)!;
        var menu = go.GetComponent<FeatureTabMenu>()!;
        menu.Initialize();
        _host.Step();
        // Hidden buttons do not count towards the distance: two shown give -4, the full set 242.
        foreach (var b in menu.m_sidetabButtons) b.gameObject.SetActive(false);
        menu.m_sidetabButtons[0].gameObject.SetActive(true);
        menu.m_sidetabButtons[1].gameObject.SetActive(true);
        Assert.Equal(-4, menu.OutPosition());
        foreach (var b in menu.m_sidetabButtons) b.gameObject.SetActive(true);
        Assert.Equal(242, menu.OutPosition());

        var matrix = new Dictionary<string, object?>
        {
            ["Platforms"] = new Dictionary<string, object?>
            {
                ["IPhonePlayer"] = new Dictionary<string, object?>
                {
                    ["m1"] = new Dictionary<string, object?> { ["endTime"] = 1000L },
                    ["m12"] = new Dictionary<string, object?> { ["endTime"] = 1000L },
                    ["old"] = new Dictionary<string, object?> { ["endTime"] = 10L },
                    ["open"] = new Dictionary<string, object?> { ["title"] = "no end" },
                },
            },
        };
        // At 999.6 the two messages ending at 1000 are active, old has run out and open, without
        // an end time, is not counted. The read id m12 must not match m1, so one is seen.
        var (active, seen) = FeatureTabMenu.CountMotd(matrix, "IPhonePlayer", 999.6, new HashSet<string> { "m12" });
        Assert.Equal((2, 1), (active, seen));
        // Half a unit past the end both have expired, which leaves nothing to count.
        Assert.Equal((0, 0), FeatureTabMenu.CountMotd(matrix, "IPhonePlayer", 1000.5, new HashSet<string>()));
    }
}
