using System.Numerics;
using Kethrune.Engine;
using Kethrune.Tests.Engine.Input;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Drawing;

public class ClipRegionTests
{
    private static readonly RectF Screen = new(0, 0, 1280, 800);

    /// <summary>
    /// An outer region of 400 by 200 about the origin (screen 440..840 by 300..500 through the default camera) and,
    /// under it, an inner one 100 by 300 about x 100 (screen 690..790 by 250..550): together 690..790 by 300..500.
    /// </summary>
    private static (GameObject Outer, GameObject Inner) Regions(EngineHost host)
    {
        var outer = new GameObject(host, "Outer");
        outer.AddComponent<ClipRegion>().Rect = new RectF(-200, -100, 400, 200);
        var inner = outer.AddChild("Inner");
        inner.Transform.LocalPosition = new Vector3(100, 0, 0);
        var rect = inner.AddComponent<UIRect>();
        rect.Width = 100;
        rect.Height = 300;
        inner.AddComponent<ClipRegion>(); // takes the UIRect
        return (outer, inner);
    }

    private static SolidRect RectUnder(GameObject parent, string name, float x = 0, float y = 0, float size = 100)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var r = go.AddComponent<SolidRect>();
        r.Width = r.Height = size;
        return r;
    }

    private static RectF? ClipOf(HeadlessBackend backend, string name, string camera = "Cam") =>
        backend.LastFrame.Single(c => c.ObjectName == name && c.Camera == camera).Clip;

    [Fact]
    public void NestedRegionsIntersectAndEveryCommandCarriesItsClip()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", 0, Layers.Everything);
        // A second camera zoomed in twice over, drawn after the first: the same regions give it other rectangles.
        AddCamera(host, "Zoom", 1, Layers.Everything, orthographicSize: 200);
        var (outer, inner) = Regions(host);
        AddRect(host, "Free", Layers.Default, z: 0, x: -500);
        RectUnder(outer, "InOuter", x: -150);
        RectUnder(inner, "InInner");
        var label = inner.AddChild("Label").AddComponent<TextMesh>();
        label.Text = "a name longer than its clip";
        host.Step();

        Assert.Equal(Screen, ClipOf(backend, "Free"));
        Assert.Equal(new RectF(440, 300, 400, 200), ClipOf(backend, "InOuter"));
        Assert.Equal(new RectF(690, 300, 100, 200), ClipOf(backend, "InInner"));
        Assert.All(backend.LastFrame.Where(c => c.ObjectName == "Label" && c.Camera == "Cam"),
            c => Assert.Equal(new RectF(690, 300, 100, 200), c.Clip));
        // Zoomed: the outer region covers 240..1040 by 200..600, the inner 740..940 by 100..700.
        Assert.Equal(new RectF(740, 200, 200, 400), ClipOf(backend, "InInner", "Zoom"));
        Assert.Contains("clip (690,300)-(790,500)", backend.LastFrame.First(c => c.ObjectName == "InInner").ToString());
    }

    [Fact]
    public void WhatLiesWhollyOutsideItsClipIsNotDrawnAndTheClipFollowsTheTree()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", 0, Layers.Everything);
        var (outer, inner) = Regions(host);
        RectUnder(inner, "Straddling", y: 120);
        // Inside the outer region but wholly beside the inner one.
        var beside = RectUnder(inner, "Beside", x: -200);
        // A region far off screen takes what is under it with it.
        var away = new GameObject(host, "Away");
        away.Transform.LocalPosition = new Vector3(0, 2000, 0);
        away.AddComponent<ClipRegion>().Rect = new RectF(0, 0, 10, 10);
        var lost = RectUnder(away, "Lost");
        lost.transform.Position = Vector3.Zero;
        host.Step();
        var drawn = backend.LastFrame.Select(c => c.ObjectName).ToList();
        Assert.Contains("Straddling", drawn);
        Assert.DoesNotContain("Beside", drawn);
        Assert.DoesNotContain("Lost", drawn);

        // Moved out from under the inner region, the rectangle is clipped by the outer one alone.
        beside.gameObject.SetParent(outer, keepWorldPosition: true);
        host.Step();
        Assert.Equal(new RectF(440, 300, 400, 200), ClipOf(backend, "Beside"));

        // A region switched off clips no more; one switched on again does.
        away.GetComponent<ClipRegion>()!.enabled = false;
        host.Step();
        Assert.Equal(Screen, ClipOf(backend, "Lost"));
        away.GetComponent<ClipRegion>()!.enabled = true;
        host.Step();
        Assert.DoesNotContain("Lost", backend.LastFrame.Select(c => c.ObjectName));
    }

    [Fact]
    public void ATapOutsideAClipMissesWhatItHidesAndOneInsideHits()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", 0, Layers.Everything);
        var journal = new List<string>();
        var (outer, inner) = Regions(host);
        // Behind everything, over the whole screen: what a clipped-away item no longer hides.
        var back = new GameObject(host, "Back");
        back.Transform.LocalPosition = new Vector3(0, 0, 10);
        back.AddComponent<BoxCollider2D>().Size = new Vector2(1280, 800);
        back.AddComponent<TouchRecorder>().Journal = journal;
        // 300 wide about x 100, in front: it reaches out of the inner region's 690..790 on both sides.
        var item = inner.AddChild("Item");
        item.AddComponent<BoxCollider2D>().Size = new Vector2(300, 100);
        item.AddComponent<TouchRecorder>().Journal = journal;
        host.Step();

        var taps = new (float X, float Y, string Expected)[]
        {
            (740, 400, "Item"),  // inside both regions
            (700, 360, "Item"),
            (660, 400, "Back"),  // on the item, in the outer region but outside the inner one
            (820, 400, "Back"),
        };
        foreach (var (x, y, expected) in taps)
        {
            journal.Clear();
            backend.Tap(x, y);
            host.Step();
            host.Step();
            Assert.Equal(new[] { $"{expected}:Down", $"{expected}:Up", $"{expected}:Click" }, journal);
            Assert.Equal(expected, host.UIInput.Raycast(new Vector2(x, y))?.Name);
        }

        // The outer region moved away takes the item's hits with it.
        outer.Transform.LocalPosition = new Vector3(0, 1000, 0);
        item.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal("Back", host.UIInput.Raycast(new Vector2(740, 400))?.Name);
    }
}
