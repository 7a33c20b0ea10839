/*
 * Checks that draw commands wholly outside what their camera or clip shows are dropped before they
 * reach the backend. Whole scenes go through a host's Step and are judged by the names in the
 * headless backend's last frame. Finer cases fill a DrawList by hand and call CullFrom, whose
 * result is the number of commands removed.
 */
using System.Numerics;
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Drawing;

public class CullingTests
{
    [Fact]
    public void RenderersOutsideTheirCamerasViewportAreNotSubmitted()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        // The left half of the screen: x 0..640 on screen, world x -640..0 seen by a camera centred at 0 with that viewport.
        AddCamera(host, "Left", depth: 0, mask: Layers.MaskOf(Layers.Default), viewport: new RectF(0, 0, 0.5f, 1));
        // The viewport is 640 pixels wide at one unit a pixel, so the camera sees world x
        // -320..320. Each rectangle is 100 wide about its x: Straddling spans 300..400 and crosses
        // the edge, Beyond spans 450..550 and misses it.
        AddRect(host, "Inside", Layers.Default, z: 0, x: 0);
        AddRect(host, "Straddling", Layers.Default, z: 0, x: 350);
        AddRect(host, "Beyond", Layers.Default, z: 0, x: 500);
        AddRect(host, "FarAway", Layers.Default, z: 0, y: 5000);
        host.Step();
        var drawn = backend.LastFrame.Select(c => c.ObjectName).ToArray();
        Assert.Contains("Inside", drawn);
        Assert.Contains("Straddling", drawn);
        Assert.DoesNotContain("Beyond", drawn);
        Assert.DoesNotContain("FarAway", drawn);
    }

    [Fact]
    public void TextOffScreenIsCulledAndTextWithoutABoxIsKept()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", depth: 0, mask: -1);
        host.Fonts.Register("plain", null, null);
        foreach (var (name, x) in new[] { ("Seen", 0f), ("Gone", 2000f) })
        {
            var go = new GameObject(host, name);
            go.Transform.LocalPosition = new Vector3(x, 0, 0);
            var t = go.AddComponent<TextMesh>();
            t.FontName = "plain";
            t.Text = "hello";
        }
        host.Step();
        Assert.Equal(new[] { "Seen" }, backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.ObjectName));

        // Without a box there is nothing to compare with the view, so the text stays even at
        // -5000, -5000.
        var list = new DrawList();
        var bare = list.Add();
        bare.Kind = DrawKind.Text;
        bare.Text = "no box";
        bare.Position = new Vector2(-5000, -5000);
        Assert.Equal(0, list.CullFrom(0));
    }

    [Fact]
    public void ANarrowerClipCullsWhatItHides()
    {
        var list = new DrawList();
        var c = list.Add();
        // This quad spans 100..150 and its clip 0..50, so the two never meet; the second quad, at
        // 10..20, lies inside the same clip.
        c.P0 = new(100, 100); c.P1 = new(150, 100); c.P2 = new(150, 150); c.P3 = new(100, 150);
        c.Clip = new RectF(0, 0, 50, 50);
        var kept = list.Add();
        kept.P0 = new(10, 10); kept.P1 = new(20, 10); kept.P2 = new(20, 20); kept.P3 = new(10, 20);
        kept.Clip = new RectF(0, 0, 50, 50);
        Assert.Equal(1, list.CullFrom(0));
        Assert.Same(kept, list.Commands.Single());
        // The dropped command goes back to the pool.
        Assert.Same(c, list.Add());
    }
}
