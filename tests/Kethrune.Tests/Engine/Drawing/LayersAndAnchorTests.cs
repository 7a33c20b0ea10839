/*
 * Checks the table of layer names and masks, and that a ScreenAnchor keeps its object at a point
 * of its camera's view. The layer tests are plain lookups in both directions. The anchor test
 * needs a running host, because the object is placed during Step and must be placed again after
 * the camera moves.
 */
using System.Numerics;
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Drawing;

public class LayersAndAnchorTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Dialogs3", 19)]
    [InlineData("HUD", 21)]
    [InlineData("Dialogs", 29)]
    [InlineData("Dialogs2", 31)]
    public void NamedLayersRoundTrip(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void MasksAndUnknownNames()
    {
        // Layer 31 uses the sign bit, so a mask holding it is a negative int and must not be
        // tested with a greater-than-zero check.
        Assert.Equal((1 << 5) | (1 << 21) | (1 << 31), Layers.Mask("UI", "HUD", "Dialogs2"));
        Assert.Equal(1 << 31, Layers.MaskOf(31));
        Assert.Equal(-1, Layers.NameToLayer("hud")); // names are exact
        Assert.Equal("", Layers.LayerToName(32));
    }

    [Theory]
    [InlineData(ScreenAnchorPoint.TopLeft, 0, 0)]
    [InlineData(ScreenAnchorPoint.TopRight, 640, 0)]
    [InlineData(ScreenAnchorPoint.MiddleCenter, 320, 200)]
    [InlineData(ScreenAnchorPoint.BottomCenter, 320, 400)]
    [InlineData(ScreenAnchorPoint.BottomRight, 640, 400)]
    public void AnchorsPinToTheCamerasViewEveryLateUpdate(ScreenAnchorPoint point, float screenX, float screenY)
    {
        var (host, _) = NewHost();
        using var __ = host;
        // Top-right quarter of the screen, one unit a pixel, looking at (1000, 0).
        var cam = AddCamera(host, "Hud", 0, Layers.MaskOf(Layers.HUD), new RectF(0.5f, 0.5f, 0.5f, 0.5f), orthographicSize: 200);
        cam.transform.LocalPosition = new Vector3(1000, 0, 0);
        // The anchor is never told which camera to use; this one does not draw the HUD layer, so
        // it must not be picked.
        AddCamera(host, "World", 5, Layers.MaskOf(Layers.Default));
        var go = new GameObject(host, "Corner") { Layer = Layers.HUD };
        go.Transform.LocalPosition = new Vector3(0, 0, -3);
        var anchor = go.AddComponent<ScreenAnchor>();
        anchor.Anchor = point;
        anchor.Offset = new Vector2(10, -20);

        host.Step();
        // The viewport starts at pixel x 640 and its centre, pixel 960, shows world x 1000.
        // TopLeft is 320 pixels left of that, so x is 680, and 690 with the offset.
        var expected = cam.ScreenToWorld(new Vector2(640 + screenX, screenY), 1280, 800, -3) + new Vector3(10, -20, 0);
        Assert.Equal(expected, go.Transform.Position);

        cam.transform.LocalPosition = new Vector3(0, 0, 0);
        host.Step();
        Assert.Equal(expected - new Vector3(1000, 0, 0), go.Transform.Position);
    }
}
