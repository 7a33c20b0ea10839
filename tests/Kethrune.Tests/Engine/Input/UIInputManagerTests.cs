using System.Numerics;
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Input;

public class UIInputManagerTests
{
    private sealed class Scene : IDisposable
    {
        public readonly EngineHost Host;
        public readonly HeadlessBackend Backend;
        public readonly List<string> Journal = new();

        public Scene()
        {
            (Host, Backend) = NewHost();
        }

        public GameObject Button(string name, int layer, float z, float x = 0, float y = 0, float size = 100, bool circle = false)
        {
            var go = new GameObject(Host, name) { Layer = layer };
            go.Transform.LocalPosition = new Vector3(x, y, z);
            if (circle) go.AddComponent<CircleCollider2D>().Radius = size / 2;
            else go.AddComponent<BoxCollider2D>().Size = new Vector2(size);
            go.AddComponent<TouchRecorder>().Journal = Journal;
            return go;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFrontCameraWinsOverAnyZBehindIt()
    {
        using var s = new Scene();
        AddCamera(s.Host, "World", 0, Layers.MaskOf(Layers.Default));
        AddCamera(s.Host, "Ui", 10, Layers.MaskOf(Layers.UI));
        s.Button("WorldItem", Layers.Default, z: -100);
        s.Button("UiItem", Layers.UI, z: 50);

        s.Backend.Tap(640, 400);
        s.Frames(2);
        Assert.Equal(new[] { "UiItem:Down", "UiItem:Up", "UiItem:Click" }, s.Journal);

        // Outside the UI item, the lower camera's hit is the winner.
        s.Journal.Clear();
        s.Host.FindPath("WorldItem")!.Transform.LocalScale = new Vector3(4, 1, 1);
        s.Backend.Tap(800, 400);
        s.Frames(2);
        Assert.Equal(new[] { "WorldItem:Down", "WorldItem:Up", "WorldItem:Click" }, s.Journal);
    }

    [Fact]
    public void WithinACameraTheMostNegativeZWinsAndTiesGoToTheLastRegistered()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        s.Button("Front", 0, z: -1);
        s.Button("Back", 0, z: 0);
        s.Button("TieOld", 0, z: 5, x: 300);
        s.Button("TieNew", 0, z: 5, x: 300);

        s.Backend.Tap(640, 400);
        s.Backend.Tap(940, 400);
        s.Frames(4);
        Assert.Equal(new[] { "Front:Down", "Front:Up", "Front:Click", "TieNew:Down", "TieNew:Up", "TieNew:Click" }, s.Journal);
    }

    [Fact]
    public void CamerasOnlySeeTheirViewportAndLayers()
    {
        using var s = new Scene();
        // The left half; the item at world (0, 0) is at the middle of that half.
        AddCamera(s.Host, "Left", 10, Layers.Everything, new RectF(0, 0, 0.5f, 1));
        AddCamera(s.Host, "Main", 0, Layers.MaskOf(Layers.Default));
        s.Button("Item", Layers.Default, 0);
        s.Button("Hidden", layer: 9, z: -5, x: 640);

        Assert.Equal("Item", s.Host.UIInput.Raycast(new Vector2(320, 400))?.Name);
        // At the screen centre the Left camera is out of bounds; Main sees Item there too but not the layer-9 one.
        Assert.Equal("Item", s.Host.UIInput.Raycast(new Vector2(640, 400))?.Name);
        Assert.Null(s.Host.UIInput.Raycast(new Vector2(1280, 400)));
        Assert.Empty(s.Journal); // raycasts press nothing
    }

    [Fact]
    public void DragsReportDeltasAndAReleaseElsewhereIsNoClick()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        var item = s.Button("Item", 0, 0);
        s.Button("Other", 0, 0, x: 300);

        s.Backend.PointerDown(640, 400);
        s.Backend.PointerMove(670, 390);
        s.Backend.PointerMove(670, 390);
        s.Backend.PointerMove(940, 400); // over Other: the press stays with Item
        s.Frames(4);
        Assert.Same(item, s.Host.UIInput.PressedObject);
        s.Backend.PointerUp();
        s.Frames(1);
        Assert.Equal(new[] { "Item:Down", "Item:Drag(30,-10)", "Item:Drag(270,10)", "Item:Up" }, s.Journal);
        Assert.Null(s.Host.UIInput.PressedObject);

        // Dragged out and back in still clicks.
        s.Journal.Clear();
        s.Backend.PointerDown(640, 400);
        s.Backend.PointerMove(900, 400);
        s.Backend.PointerMove(650, 400);
        s.Backend.PointerUp();
        s.Frames(4);
        Assert.Equal("Item:Click", s.Journal[^1]);
    }

    [Fact]
    public void DisablingInputPicksNothingAndCancelsAHeldPress()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        s.Button("Item", 0, 0);
        var ui = s.Host.UIInput;

        ui.Enabled = false;
        s.Backend.Tap(640, 400);
        s.Frames(2);
        Assert.Empty(s.Journal);
        Assert.Null(ui.Raycast(new Vector2(640, 400)));

        ui.Enabled = true;
        s.Backend.PointerDown(640, 400);
        s.Frames(1);
        Assert.Equal("Item", ui.PressedObject?.Name);
        ui.Enabled = false;
        Assert.Null(ui.PressedObject);
        s.Backend.PointerUp();
        s.Frames(1);
        ui.Enabled = true;
        s.Frames(1);
        Assert.Equal(new[] { "Item:Down", "Item:Cancel" }, s.Journal);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void AnItemLostWhilePressedHearsNothingMore(string how)
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        var item = s.Button("Item", 0, 0);
        s.Button("Under", 0, 5); // must not inherit the press

        s.Backend.PointerDown(640, 400);
        s.Frames(1);
        switch (how)
        {
            case "destroy": item.Destroy(); break;
            case "deactivate": item.SetActive(false); break;
            default: item.GetComponent<BoxCollider2D>()!.enabled = false; break;
        }
        Assert.Null(s.Host.UIInput.PressedObject);
        s.Backend.PointerMove(660, 400);
        s.Backend.PointerUp();
        s.Frames(2);
        if (how != "destroy") item.SetActive(true);
        Assert.Equal(new[] { "Item:Down" }, s.Journal);
    }

    [Fact]
    public void AnItemDestroyedOnTouchDownGetsNoUpOrClick()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        s.Button("Item", 0, 0).GetComponent<TouchRecorder>()!.OnDown = r => r.gameObject.Destroy();
        s.Backend.Tap(640, 400);
        s.Frames(3);
        Assert.Equal(new[] { "Item:Down" }, s.Journal);
    }

    [Fact]
    public void AReloadForgetsThePress()
    {
        using var s = new Scene();
        s.Host.RootSceneBuilder = h => AddCamera(h, "Cam", 0, Layers.Everything);
        s.Host.ReloadRootScene();
        s.Frames(1);
        s.Button("Item", 0, 0);
        s.Backend.PointerDown(640, 400);
        s.Frames(1);
        Assert.NotNull(s.Host.UIInput.PressedObject);

        s.Host.ReloadRootScene();
        s.Frames(1);
        s.Backend.PointerUp();
        s.Frames(1);
        Assert.Null(s.Host.UIInput.PressedObject);
        Assert.Equal(0, s.Host.UIInput.ColliderCount);
        Assert.Equal(new[] { "Item:Down" }, s.Journal);

        // A reload turns input back on.
        s.Host.UIInput.Enabled = false;
        s.Host.ReloadRootScene();
        s.Frames(1);
        Assert.True(s.Host.UIInput.Enabled);
    }
}
