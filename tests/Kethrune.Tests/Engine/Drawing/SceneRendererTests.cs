/*
 * Checks what a frame holds and in which order: cameras by depth, then each camera's renderers by
 * z, virtual layer and submission. Tests build a scene, call Step or Run, and compare the
 * "camera:object" names that Order reads from the backend's last frame. Many then change one
 * property and step again, which shows that an order kept from an earlier frame is not reused when
 * it no longer holds. The rest cover the clear quad, a scene without cameras and a renderer that
 * throws.
 */
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Drawing;

public class SceneRendererTests
{
    private static string[] Order(HeadlessBackend backend) =>
        backend.LastFrame.Select(c => $"{c.Camera}:{c.ObjectName}").ToArray();

    [Fact]
    public void CamerasDrawByDepthAndObjectsByZThenVirtualLayerThenSubmission()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        // The UI camera is registered first but has the higher depth, so it draws last.
        AddCamera(host, "UiCam", depth: 10, mask: Layers.MaskOf(Layers.UI));
        // Each mask holds a single layer, so no object is drawn twice, and Unseen on layer 7 is
        // drawn by neither camera.
        AddCamera(host, "WorldCam", depth: 0, mask: Layers.MaskOf(Layers.Default));

        // Larger z is farther away and drawn earlier, so z 5, 0, -5 come out as Back, Middle,
        // Front although Middle was added first.
        AddRect(host, "Middle", Layers.Default, z: 0);
        AddRect(host, "Front", Layers.Default, z: -5);
        AddRect(host, "Back", Layers.Default, z: 5);

        AddRect(host, "Raised", Layers.UI, z: 0).VirtualLayer = 1; // lower virtual layer: in front at the same z
        AddRect(host, "First", Layers.UI, z: 0);
        AddRect(host, "Second", Layers.UI, z: 0);
        AddRect(host, "Behind", Layers.UI, z: 3);
        AddRect(host, "Unseen", layer: 7, z: 0);

        host.Step();
        Assert.Equal(new[]
        {
            "WorldCam:Back", "WorldCam:Middle", "WorldCam:Front",
            "UiCam:Behind", "UiCam:First", "UiCam:Second", "UiCam:Raised",
        }, Order(backend));
    }

    [Fact]
    public void ToggledObjectsKeepTheirPlaceAndHiddenOrDestroyedOnesDrawNothing()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", 0, Layers.Everything);
        var a = AddRect(host, "A", 0, 0);
        var b = AddRect(host, "B", 0, 0);
        var c = AddRect(host, "C", 0, 0);

        // A misses a whole frame while B is switched off and on between two frames; neither may
        // fall behind C, although all three tie on z and only submission order separates them.
        a.gameObject.SetActive(false);
        host.Step();
        a.gameObject.SetActive(true);
        b.enabled = false;
        b.enabled = true;
        host.Step();
        Assert.Equal(new[] { "Cam:A", "Cam:B", "Cam:C" }, Order(backend));

        b.Visible = false;
        c.gameObject.Destroy();
        host.Step();
        Assert.Equal(new[] { "Cam:A" }, Order(backend));
        Assert.Equal(2, host.Renderer.RendererCount); // hidden stays registered, destroyed leaves
    }

    [Fact]
    public void AStillScreenKeepsItsOrderUntilAParentMovesOrALayerChanges()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        AddCamera(host, "Cam", 0, Layers.MaskOf(Layers.Default));
        var a = AddRect(host, "A", Layers.Default, z: 0);
        var b = AddRect(host, "B", Layers.Default, z: 0);
        var group = new GameObject(host, "Group");
        var c = AddRect(host, "C", Layers.Default, z: 0);
        c.gameObject.SetParent(group);
        // The second frame has no changes, so it covers the case where the order is carried over
        // from the first.
        host.Run(maxFrames: 2);
        Assert.Equal(new[] { "Cam:A", "Cam:B", "Cam:C" }, Order(backend));

        // Only the parent moves: the child's z changes with it.
        group.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 5);
        host.Step();
        Assert.Equal(new[] { "Cam:C", "Cam:A", "Cam:B" }, Order(backend));

        // A and B still tie on z, so this alone moves A behind B in the list; C stays first
        // because its z is 5.
        a.VirtualLayer = 1;
        host.Step();
        Assert.Equal(new[] { "Cam:C", "Cam:B", "Cam:A" }, Order(backend));

        // The camera's mask holds only Default, so a change of layer must take B out of the list,
        // not just move it.
        b.gameObject.Layer = Layers.UI;
        host.Step();
        Assert.Equal(new[] { "Cam:C", "Cam:A" }, Order(backend));

        // Moved back within one frame, after the order was read: still seen.
        group.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -5);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "Cam:A", "Cam:C" }, Order(backend));
    }

    [Fact]
    public void CameraDepthChangesAndDisabledCamerasTakeEffectNextFrame()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        var one = AddCamera(host, "One", 0, Layers.Everything);
        var two = AddCamera(host, "Two", 0, Layers.Everything);
        AddRect(host, "R", 0, 0);

        host.Step();
        // R appears once per camera because both masks take every layer.
        Assert.Equal(new[] { "One:R", "Two:R" }, Order(backend)); // equal depth: registration order

        one.Depth = 3;
        host.Step();
        Assert.Equal(new[] { "Two:R", "One:R" }, Order(backend));

        two.enabled = false;
        host.Step();
        Assert.Equal(new[] { "One:R" }, Order(backend));
    }

    [Fact]
    public void SolidClearFillsTheViewportAndCommandsClipToIt()
    {
        var (host, _) = NewHost();
        using var __ = host;
        // Viewport fractions have their origin at the bottom left: this is the bottom half of the screen.
        var cam = AddCamera(host, "Bottom", 0, Layers.Everything, new RectF(0, 0, 1, 0.5f), orthographicSize: 200);
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Blue;
        AddRect(host, "R", 0, 0, width: 10, height: 10);

        host.Step();
        // Read from the host's own draw list, which holds the clear quad as an ordinary command
        // ahead of what the camera draws.
        var cmds = host.DrawList.Commands;
        Assert.Equal(2, cmds.Count);
        var clear = cmds[0];
        Assert.Equal(Color.Blue, clear.Color);
        Assert.Equal(0, clear.TextureId);
        // P0 is the top left corner and P2 the bottom right, in pixels with y going down: the
        // lower half is y 400..800.
        Assert.Equal(new System.Numerics.Vector2(0, 400), clear.P0);
        Assert.Equal(new System.Numerics.Vector2(1280, 800), clear.P2);
        var viewport = new RectF(0, 400, 1280, 400);
        Assert.Equal(viewport, clear.Clip);
        Assert.Equal(viewport, cmds[1].Clip);
        // The camera's centre is the viewport's centre; 200 units of half height over 400 pixels is one unit a pixel.
        Assert.Equal(new System.Numerics.Vector2(635, 595), cmds[1].P0);
    }

    /// <summary>
    /// Fails on each frame it is asked to draw, so the test can tell one logged error from one per
    /// frame.
    /// </summary>
    private sealed class Throws : Renderer2D
    {
        public override void Emit(RenderContext context) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void NoCameraDrawsNothing()
    {
        var (host, backend) = NewHost();
        using var _ = host;
        var r = AddRect(host, "R", 0, 0);
        host.Step();
        Assert.Empty(backend.LastFrame);
        // Registration does not depend on a camera: the renderer must leave the count even though
        // it was never drawn.
        r.gameObject.Destroy();
        host.Step();
        Assert.Equal(0, host.Renderer.RendererCount);
    }

    public class Logged
    {
        [Fact]
        public void AFailingRendererIsLoggedOnceAndTheRestStillDraw()
        {
            // Declared before the host, so it is disposed after it and still catches what the host
            // logs while shutting down.
            using var log = new LogCapture();
            var (host, backend) = NewHost();
            using var _ = host;
            AddCamera(host, "Cam", 0, Layers.Everything);
            new GameObject(host, "Bad").AddComponent<Throws>();
            AddRect(host, "Good", 0, 0);

            // Bad throws in all three frames, yet one error is expected, and the last frame must
            // still hold Good.
            host.Run(maxFrames: 3);
            Assert.Equal(new[] { "Cam:Good" }, Order(backend));
            Assert.Equal(1, log.Count(EngineLogLevel.Error, "drawing 'Bad'"));
        }
    }
}
