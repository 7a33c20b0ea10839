/*
 * Checks how a template becomes a tree of game objects, how the slot fields of a behaviour are
 * filled from that tree, and where anchors put a child. Each test makes its own EngineHost over a
 * headless backend, builds a tree through TemplateBuilder and reads the objects back. The slot
 * tests share one panel template, whose flag decides whether the button exists. The anchor tests
 * build small trees of their own, and apply the anchors by hand or by a host step before they read
 * positions.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.UI;

public class TemplateBuilderTests
{
    /// <summary>
    /// Covers three slot forms: one matched by the field's own name, one by a given name and one
    /// that may stay empty without an error.
    /// </summary>
    private sealed class PanelView : Behaviour
    {
        [Slot] public GameObject? Title;
        [Slot("OkButton")] public BoxCollider2D? Ok;
        [Slot(Optional = true)] public GameObject? Badge;
    }

    /// <summary>
    /// Title has no Slot call and sits two levels down, yet still fills its field by object name.
    /// Without the button the child is called Nothing and carries no collider, so Ok has no match.
    /// </summary>
    private static void Panel(TemplateNode t, bool withButton) => t
        .Rect(400, 300)
        .With<PanelView>()
        .Child("Header", h => h.Child("Title", x => x.Anchor(ScreenAnchorPoint.TopCenter, top: 20)))
        .Child(withButton ? "OkButton" : "Nothing", b => { if (withButton) b.With<BoxCollider2D>().Slot(); });

    [Fact]
    public void SlotsAreFilledByName()
    {
        using var host = new EngineHost(new HeadlessBackend());
        // Capture starts before Build, because slot errors are logged while the tree is being
        // built.
        using var log = new LogCapture();
        var go = TemplateBuilder.Build("Panel", null, t => Panel(t, withButton: true));
        var view = go.GetComponent<PanelView>()!;
        Assert.Same(go.Find("Header/Title"), view.Title);
        Assert.Same(go.Find("OkButton")!.GetComponent<BoxCollider2D>(), view.Ok);
        Assert.Null(view.Badge);
        Assert.Empty(log.Errors);
        Assert.Empty(TemplateSlots.Empty(go));
    }

    [Fact]
    public void AnUnfilledSlotIsAnError()
    {
        using var host = new EngineHost(new HeadlessBackend());
        using var log = new LogCapture();
        // An empty slot is logged and Build still returns the object, unlike a slot claimed twice,
        // which throws.
        var go = TemplateBuilder.Build("Panel", null, t => Panel(t, withButton: false));
        Assert.Equal(new[] { "'Panel': slot PanelView.Ok is empty" }, log.ErrorsIn(TemplateBuilder.LogSection));
        Assert.Equal(new[] { "PanelView.Ok on 'Panel'" }, TemplateSlots.Empty(go));
    }

    [Fact]
    public void TwoObjectsCannotFillOneSlot()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Assert.Throws<InvalidOperationException>(() =>
            TemplateBuilder.Build("Twice", null, t => t.Child("A", a => a.Slot("X")).Child("B", b => b.Slot("X"))));
    }

    /// <summary>
    /// For TopLeft the parent's left edge is -200, so x is -200 + 10 + 20 = -170, and y is 150 - 5
    /// - 10 = 135. A centred anchor has no edge to keep to, so a left margin of 20 moves the child
    /// by half of it, 10.
    /// </summary>
    [Theory]
    // anchor point, margins (left, top, right, bottom) -> centre of a 40x20 child in a 400x300 panel centred on 0
    [InlineData(ScreenAnchorPoint.TopLeft, 10, 5, 0, 0, -170, 135)]
    [InlineData(ScreenAnchorPoint.BottomRight, 0, 0, 10, 5, 170, -135)]
    [InlineData(ScreenAnchorPoint.MiddleCenter, 20, 0, 0, 0, 10, 0)]
    [InlineData(ScreenAnchorPoint.TopCenter, 0, 20, 0, 0, 0, 120)]
    public void PointAnchorsKeepTheMarginsInsideTheParentsEdges(ScreenAnchorPoint point, float l, float t, float r, float b, float x, float y)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var go = TemplateBuilder.Build("P", null, n => n.Rect(400, 300)
            .Child("C", c => c.Rect(40, 20).Anchor(point, l, t, r, b)));
        ParentAnchor.ApplyTree(go);
        var p = go.Find("C")!.Transform.LocalPosition;
        Assert.Equal(new Vector2(x, y), new Vector2(p.X, p.Y));
    }

    [Fact]
    public void AStretchedAnchorSizesTheChildAndFollowsTheParent()
    {
        using var host = new EngineHost(new HeadlessBackend());
        // The parent's pivot is its lower left corner, so it spans 0 to 400 and 0 to 300. The bar
        // gets 400 - 10 - 30 = 360 in width, its middle lies at 10 + 180 = 190 and its top at 300
        // - 5 = 295.
        var go = TemplateBuilder.Build("P", null, n => n.Rect(400, 300, 0, 0)
            .Child("Bar", c => c.Rect(1, 30, 0.5f, 1).Anchor(new Vector2(0, 1), new Vector2(1, 1), left: 10, top: 5, right: 30)));
        ParentAnchor.ApplyTree(go);
        var bar = go.Find("Bar")!;
        Assert.Equal(360, bar.GetComponent<UIRect>()!.Width);
        Assert.Equal(new Vector3(190, 295, 0), bar.Transform.LocalPosition);

        go.GetComponent<UIRect>()!.Width = 600;
        // No ApplyTree here: the step alone must carry the new width down, giving 600 - 40 = 560
        // and a middle at 10 + 280 = 290.
        host.Step();
        Assert.Equal(560, bar.GetComponent<UIRect>()!.Width);
        Assert.Equal(290, bar.Transform.LocalPosition.X);
    }

    [Fact]
    public void WithoutAParentPanelTheCameraViewIsTheParent()
    {
        using var host = new EngineHost(new HeadlessBackend());
        new GameObject(host, "Cam").AddComponent<Camera>();
        var go = TemplateBuilder.Build("Corner", null, n => n.Rect(100, 50).Anchor(ScreenAnchorPoint.BottomLeft, left: 10, bottom: 10));
        Assert.True(go.GetComponent<ParentAnchor>()!.Apply());
        // The view is 1280x800 around 0, so its corner is (-640, -400). The margin of 10 plus half
        // the size adds 60 across and 35 up.
        Assert.Equal(new Vector3(-640 + 60, -400 + 35, 0), go.Transform.LocalPosition);
    }
}
