/*
 * Drives a headless engine host with scripted pointer input and checks which object is told of a
 * press, click, cancel or gesture. A test opens a Scene, adds cameras and touchable items, queues
 * pointer events on the backend and then steps frames, since queued input reaches the items while
 * the host steps. The items' TouchRecorders write into the Scene's one shared journal, so a
 * comparison with it checks both who heard something and in what order. Raycast, PressedObject and
 * the GestureRecognized event are read directly from the host's UIInput.
 */
using System.Numerics;
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Input;

/// <summary>
/// With the plain camera one world unit is one pixel and world (0, 0) sits at pixel (640, 400). An
/// item at x: 300 with size 100 therefore covers pixels 890 to 990 across, and a tap at 940 hits
/// its middle.
/// </summary>
public class UIInputManagerTests
{
    /// <summary>
    /// Owns the host for one test; disposing it shuts the host down, so declare it with using.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly EngineHost Host;
        public readonly HeadlessBackend Backend;
        /// <summary>
        /// Shared by the items made through Button, and held outside the host, so it can still be
        /// read after an item is destroyed or the scene is reloaded.
        /// </summary>
        public readonly List<string> Journal = new();

        public Scene()
        {
            (Host, Backend) = NewHost();
        }

        /// <summary>
        /// Makes an item that can be hit and that reports what it hears. The position is its centre
        /// and size its full width, so size 100 at x 0 reaches from -50 to 50. Call order matters
        /// where z is equal, because the item registered last wins a tie.
        /// </summary>
        public GameObject Button(string name, int layer, float z, float x = 0, float y = 0, float size = 100, bool circle = false)
        {
            var go = new GameObject(Host, name) { Layer = layer };
            go.Transform.LocalPosition = new Vector3(x, y, z);
            // The radius is half the size, so a circle spans the same width as the box would.
            if (circle) go.AddComponent<CircleCollider2D>().Radius = size / 2;
            else go.AddComponent<BoxCollider2D>().Size = new Vector2(size);
            go.AddComponent<TouchRecorder>().Journal = Journal;
            return go;
        }

        /// <summary>
        /// A tap needs two frames, one for the down and one for the up, and a queued move takes one
        /// more. Stepping too few leaves input in the queue and the journal short.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Camera depth is compared before z: WorldItem at z -100 would beat UiItem at z 50 if z alone
    /// decided, but the Ui camera has depth 10 against 0.
    /// </summary>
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
        // Four times the width makes WorldItem reach from -200 to 200. Pixel 800 is world x 160,
        // which is on it but well outside UiItem's 50.
        s.Host.FindPath("WorldItem")!.Transform.LocalScale = new Vector3(4, 1, 1);
        s.Backend.Tap(800, 400);
        s.Frames(2);
        Assert.Equal(new[] { "WorldItem:Down", "WorldItem:Up", "WorldItem:Click" }, s.Journal);
    }

    /// <summary>
    /// Back is registered after Front at the same place and still loses, which shows that z is
    /// compared first and registration order settles equal z only.
    /// </summary>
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

    /// <summary>
    /// An item is hit through a camera only if the point lies in that camera's viewport and the
    /// item's layer is in its mask.
    /// </summary>
    [Fact]
    public void CamerasOnlySeeTheirViewportAndLayers()
    {
        using var s = new Scene();
        // The left half; the item at world (0, 0) is at the middle of that half.
        AddCamera(s.Host, "Left", 10, Layers.Everything, new RectF(0, 0, 0.5f, 1));
        AddCamera(s.Host, "Main", 0, Layers.MaskOf(Layers.Default));
        s.Button("Item", Layers.Default, 0);
        // Sits where pixel 1280 falls for Main, whose mask leaves layer 9 out, so the raycast
        // there has to come back null.
        s.Button("Hidden", layer: 9, z: -5, x: 640);

        // Only Left can give this hit: for Main, pixel 320 is world x -320, far from Item.
        Assert.Equal("Item", s.Host.UIInput.Raycast(new Vector2(320, 400))?.Name);
        // At the screen centre the Left camera is out of bounds; Main sees Item there too but not the layer-9 one.
        Assert.Equal("Item", s.Host.UIInput.Raycast(new Vector2(640, 400))?.Name);
        Assert.Null(s.Host.UIInput.Raycast(new Vector2(1280, 400)));
        Assert.Empty(s.Journal); // raycasts press nothing
    }

    public static TheoryData<string, float[], string[]> PressCases => new()
    {
        // moves (x offsets from the press point, one a frame) → what the item hears
        { "still", new float[] { }, new[] { "Down", "Up", "Click" } },
        { "within the drag threshold", new float[] { 2, 3, 1 }, new[] { "Down", "Up", "Click" } },
        // A touchpad's jitter starts a drag but is no reason to lose the click.
        { "just past the drag threshold", new float[] { 4 }, new[] { "Down", "Up", "Click" } },
        { "jitter up to the click slop", new float[] { 3, 7, 10, 6 }, new[] { "Down", "Up", "Click" } },
        { "jitter up to the slop the other way", new float[] { -10 }, new[] { "Down", "Up", "Click" } },
        { "past the click slop", new float[] { 11 }, new[] { "Down", "Cancel" } },
        { "past the slop and back", new float[] { 12, 0 }, new[] { "Down", "Cancel" } },
        { "out and back", new float[] { 200, 0 }, new[] { "Down", "Cancel" } },
        { "onto another item", new float[] { 300 }, new[] { "Down", "Cancel" } },
    };

    /// <summary>
    /// Runs the PressCases rows. Up to 10 pixels from the press point the press survives, and at 11
    /// it is cancelled for good, even if the pointer returns. Item reaches 50 pixels to each side,
    /// so at 11 the pointer is still over it and distance alone cancels the press.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressCases))]
    public void APressClicksWithinTheClickSlopAndADragPastItIsCancelled(string _, float[] moves, string[] heard)
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        var item = s.Button("Item", 0, 0);
        s.Button("Other", 0, 0, x: 300);
        var gestures = new List<GestureKind>();
        s.Host.UIInput.GestureRecognized += g => gestures.Add(g.Kind);

        s.Backend.PointerDown(640, 400);
        foreach (var dx in moves) s.Backend.PointerMove(640 + dx, 400);
        // One frame for the down and one for each move, which stops just before the release so
        // that the held state can be checked.
        s.Frames(1 + moves.Length);
        // A cancelled press is let go at once, not at the release, so PressedObject is already
        // null while the pointer is still down.
        Assert.Equal(heard[^1] == "Cancel" ? null : item, s.Host.UIInput.PressedObject);
        s.Backend.PointerUp();
        s.Frames(2);
        Assert.Equal(heard.Select(h => "Item:" + h), s.Journal);
        Assert.Null(s.Host.UIInput.PressedObject);
        // The drag gesture still starts past the drag threshold, clicked or not.
        bool dragged = moves.Any(dx => MathF.Abs(dx) > GestureSettings.Default.DragThreshold);
        Assert.Equal(dragged, gestures.Contains(GestureKind.DragStart));
        Assert.Equal(dragged, gestures.Contains(GestureKind.DragEnd));
    }

    /// <summary>
    /// The move and the release are queued together after the down was handled, so there is no step
    /// between them in which the test could see the cancel. The 20 pixel jump stays on the 200 wide
    /// item, which makes distance the reason for the cancel.
    /// </summary>
    [Fact]
    public void APressThatJumpsPastTheSlopOnItsLastFrameDoesNotClick()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        s.Button("Item", 0, 0, size: 200);
        s.Backend.PointerDown(640, 400);
        s.Frames(1);
        s.Backend.PointerMove(660, 400);
        s.Backend.PointerUp();
        s.Frames(3);
        Assert.Equal(new[] { "Item:Down", "Item:Cancel" }, s.Journal);
    }

    /// <summary>
    /// One winner takes the whole touch, and the world positions in its gestures are computed with
    /// the camera that found it, not with the front one.
    /// </summary>
    [Fact]
    public void TheGesturesOfATouchGoToItsOneWinnerInItsCamerasWorld()
    {
        using var s = new Scene();
        // The world camera shows two units a pixel and looks at (1000, 0); the front camera is the plain one.
        var world = AddCamera(s.Host, "World", 0, Layers.MaskOf(Layers.Default), orthographicSize: 800);
        world.transform.Position = new Vector3(1000, 0, 0);
        AddCamera(s.Host, "Ui", 10, Layers.MaskOf(Layers.UI));
        // Covers world x -1000 to 3000. The panel's pixel 240 is x 200 to the world camera, so the
        // map does lie under the panel, and its z of -100 still doesn't win it the touch.
        var map = s.Button("Map", Layers.Default, z: -100, x: 1000, size: 4000);
        var panel = s.Button("Panel", Layers.UI, z: 0, x: -400, size: 200);
        map.GetComponent<TouchRecorder>()!.Gestures = true;
        panel.GetComponent<TouchRecorder>()!.Gestures = true;
        var all = new List<string>();
        s.Host.UIInput.GestureRecognized += g => all.Add($"{g.Kind}:{g.Target?.Name}");

        // Over the panel, which the map lies behind: the panel alone hears the touch and its drag.
        s.Backend.PointerDown(240, 400);
        s.Backend.PointerMove(260, 400);
        s.Backend.PointerUp();
        s.Frames(3);
        Assert.Equal(new[] { "Panel:Down", "Panel:Gesture(TouchDown)", "Panel:Cancel", "Panel:Gesture(DragStart)", "Panel:Gesture(DragEnd)" }, s.Journal);
        // Pixel 260 is 380 left of the centre, and the Ui camera shows one unit a pixel.
        Assert.Equal(new Vector2(-380, 0), panel.GetComponent<TouchRecorder>()!.LastGesture!.World);

        // Beside it the map wins, and its drag is measured in the map camera's world.
        s.Journal.Clear();
        s.Backend.PointerDown(640, 400);
        s.Backend.PointerMove(665, 400); // short of a swipe
        s.Backend.PointerUp();
        s.Frames(3);
        Assert.Equal(new[] { "Map:Down", "Map:Gesture(TouchDown)", "Map:Cancel", "Map:Gesture(DragStart)", "Map:Gesture(DragEnd)" }, s.Journal);
        var end = map.GetComponent<TouchRecorder>()!.LastGesture!;
        Assert.Same(world, end.Camera);
        // The drag of 25 pixels counts double in this camera: 1000 + 25 * 2 = 1050.
        Assert.Equal(new Vector2(1050, 0), end.World);
        Assert.Equal(new Vector2(1000, 0), end.StartWorld);
        Assert.Equal(new[] { "TouchDown:Panel", "DragStart:Panel", "DragEnd:Panel", "TouchDown:Map", "DragStart:Map", "DragEnd:Map" }, all);
    }

    /// <summary>
    /// The second tap lands 2 pixels from the first and is reported as DoubleTap in place of a
    /// second Tap.
    /// </summary>
    [Fact]
    public void TapsDoubleTapsAndTheWheelGoToWhatThePickerPicks()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        var card = s.Button("Card", 0, 0);
        card.GetComponent<TouchRecorder>()!.Gestures = true;
        var all = new List<GestureKind>();
        s.Host.UIInput.GestureRecognized += g => all.Add(g.Kind);

        s.Backend.Tap(640, 400);
        s.Backend.Tap(642, 400);
        s.Backend.Tap(100, 100); // empty space: only the event
        // The last tap left the pointer at (100, 100). Without this move the wheel would turn over
        // empty space and the card would hear no Pinch.
        s.Backend.PointerMove(640, 400);
        s.Backend.Wheel(2);
        s.Frames(8);
        Assert.Equal(new[] { "Card:Gesture(TouchDown)", "Card:Gesture(Tap)", "Card:Gesture(TouchDown)", "Card:Gesture(DoubleTap)", "Card:Gesture(Pinch)" },
            s.Journal.Where(j => j.Contains("Gesture")));
        Assert.Equal(2, card.GetComponent<TouchRecorder>()!.LastGesture!.WheelSteps);
        // One is the card's first tap and the other the tap on empty space.
        Assert.Equal(2, all.Count(k => k == GestureKind.Tap)); // the tap on empty space is an event all the same
    }

    /// <summary>
    /// Being a child of the winner outranks z: Inner at z 5 takes the press from Backing at z -10.
    /// At pixel 800 there is no Inner, so Backing keeps it. At 940 the frontmost shape is Hole,
    /// whose PassThrough hands the press to Behind.
    /// </summary>
    [Fact]
    public void AnItemUnderTheWinnerTakesThePressAndPassThroughShapesAreLookedThrough()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        var backing = s.Button("Backing", 0, z: -10, size: 500);
        var inner = s.Button("Inner", 0, z: 5); // behind its parent
        inner.SetParent(backing);
        var hole = s.Button("Hole", 0, z: -20, x: 300);
        hole.GetComponent<BoxCollider2D>()!.PassThrough = true;
        s.Button("Behind", 0, z: 0, x: 300);

        s.Backend.Tap(640, 400);
        s.Backend.Tap(800, 400);
        s.Backend.Tap(940, 400);
        s.Frames(6);
        Assert.Equal(new[] { "Inner:Down", "Inner:Up", "Inner:Click", "Backing:Down", "Backing:Up", "Backing:Click",
            "Behind:Down", "Behind:Up", "Behind:Click" }, s.Journal);
        Assert.Equal("Behind", s.Host.UIInput.Raycast(new Vector2(940, 400))?.Name);
    }

    /// <summary>
    /// A tap made while input is off is dropped, not saved up for later. Turning input off during a
    /// press clears PressedObject without waiting for a frame and sends the item a Cancel, and the
    /// release that follows while input is off brings neither Up nor Click.
    /// </summary>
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

    /// <summary>
    /// Unlike a press cut short by disabling input, one whose item is lost ends without a Cancel.
    /// </summary>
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
        // Checked before any further step, so the loss has to show at once and not on the next
        // frame.
        Assert.Null(s.Host.UIInput.PressedObject);
        s.Backend.PointerMove(660, 400);
        s.Backend.PointerUp();
        s.Frames(2);
        // A destroyed object can't be woken, so that case is left out.
        if (how != "destroy") item.SetActive(true);
        Assert.Equal(new[] { "Item:Down" }, s.Journal);
    }

    [Fact]
    public void AnItemDestroyedOnTouchDownGetsNoUpOrClick()
    {
        using var s = new Scene();
        AddCamera(s.Host, "Cam", 0, Layers.Everything);
        // The recorder writes its Down before it calls OnDown, so the journal has that entry
        // although the object destroys itself inside the handler.
        s.Button("Item", 0, 0).GetComponent<TouchRecorder>()!.OnDown = r => r.gameObject.Destroy();
        s.Backend.Tap(640, 400);
        s.Frames(3);
        Assert.Equal(new[] { "Item:Down" }, s.Journal);
    }

    /// <summary>
    /// Item is added outside RootSceneBuilder, so the reload removes it and doesn't build it again,
    /// which is why the collider count falls to 0. The forgotten press sends no Cancel, and the
    /// late release finds nothing to click.
    /// </summary>
    [Fact]
    public void AReloadForgetsThePress()
    {
        using var s = new Scene();
        // Set before the first reload, because ReloadRootScene builds the camera through it.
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
