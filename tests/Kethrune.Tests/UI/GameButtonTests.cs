/*
 * Drives GameButton from pointer to message on a headless engine: the tests feed pointer events to
 * the HeadlessBackend, EngineHost.Step lets the engine act on them, and a Receiver component logs
 * the messages the buttons send. The constructor resets the shared UI state, then builds the host,
 * two cameras and the receiver, and Dispose ends the host after the test. A test adds its buttons,
 * steps once so that they are in place, then taps or drags and steps again before it asserts.
 * World x = 0, y = 0 lies at screen (640, 400), so a button at x = 300 is pressed at 940.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public sealed class GameButtonTests : IDisposable
{
    /// <summary>
    /// Target of the buttons' messages. The method name must stay equal to the messageName given to
    /// the buttons, since they find it by that string.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Clicks = new();
        public object? LastArg;
        /// <summary>
        /// Logs a button by its object's name, other data by its text and null as "none", so a row
        /// index 4 is logged as "4". LastArg keeps the raw argument.
        /// </summary>
        public void Clicked(object? arg) { Clicks.Add(arg is GameButton b ? b.gameObject.Name : arg?.ToString() ?? "none"); LastArg = arg; }
    }

    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;
    private readonly Receiver _receiver;

    /// <summary>
    /// The reset comes first so that the host starts from clean static state. The two cameras split
    /// the layers: "Low" (depth 0) sees layer 0 and "High" (depth 5) sees layer 3, so a button's
    /// layer decides which camera it belongs to.
    /// </summary>
    public GameButtonTests()
    {
        UITestState.Reset();
        _host = new EngineHost(_backend);
        _host.Start();
        AddCamera("Low", 0, Layers.MaskOf(0));
        AddCamera("High", 5, Layers.MaskOf(3));
        _receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void AddCamera(string name, float depth, int mask)
    {
        var cam = new GameObject(_host, name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
    }

    /// <summary>A button centred at screen (640 + x, 400 - y) on a layer at a depth.</summary>
    private GameButton Button(string name, float x = 0, float z = 0, int layer = 0, float size = 100)
    {
        var go = new GameObject(_host, name) { Layer = layer };
        go.Transform.Position = new Vector3(x, 0, z);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        var b = go.AddComponent<GameButton>();
        b.targetObject = _receiver.gameObject;
        b.messageName = "Clicked";
        // With no Data set, the button passes itself as the argument, which is how its name gets
        // into Clicks.
        b.PastSelfAsArg = true;
        return b;
    }

    /// <summary>
    /// Press and release at one point, followed by four steps, so the click has reached the
    /// receiver by the time the caller asserts.
    /// </summary>
    private void Tap(float x, float y)
    {
        _backend.Tap(x, y);
        for (int i = 0; i < 4; i++) _host.Step();
    }

    /// <summary>
    /// At x = 0 both buttons share a camera and the smaller z wins (-5 before -1). At x = 300
    /// "Behind" has the far smaller z (-50 against 10) but loses, because camera depth is compared
    /// before z.
    /// </summary>
    [Fact]
    public void OfOverlappingButtonsTheNearerOrTheOneOnTheFrontCameraAloneGetsThePress()
    {
        Button("Far", z: -1);
        Button("Near", z: -5);
        Button("Behind", x: 300, z: -50, layer: 0);
        Button("Front", x: 300, z: 10, layer: 3);
        _host.Step();
        Tap(640, 400);
        Tap(940, 400);
        Assert.Equal(new[] { "Near", "Front" }, _receiver.Clicks);
    }

    /// <summary>
    /// Goes through three gates in turn: a tutorial target, a spotlight area and the input switch.
    /// The two tutorial fields are static, so each is set back to null before the next gate is
    /// tried; otherwise it would go on refusing presses.
    /// </summary>
    [Fact]
    public void AButtonOutsideTheTutorialsChoiceRefusesThePress()
    {
        var a = Button("A");
        var other = Button("Other", x: 300);
        _host.Step();
        GameButton.TutorialButtonTarget = other;
        Tap(640, 400);
        Assert.Empty(_receiver.Clicks);
        GameButton.TutorialButtonTarget = null;

        var hole = new GameObject(_host, "Hole");
        hole.Transform.Position = new Vector3(300, 0, 0);
        GameButton.TutorialSpotlightArea = hole.AddComponent<CircleCollider2D>();
        _host.Step();
        Tap(640, 400);
        Tap(940, 400);
        Assert.Equal(new[] { "Other" }, _receiver.Clicks);
        GameButton.TutorialSpotlightArea = null;

        _host.UIInput.Enabled = false;
        Tap(640, 400);
        // Still the one click on "Other" from before: with UIInput disabled the tap on A adds
        // nothing.
        Assert.Single(_receiver.Clicks);
        _host.UIInput.Enabled = true;
        Tap(640, 400);
        Assert.Equal("A", _receiver.Clicks[^1]);
        // 800 is 160 right of A's centre, and its 100 wide collider reaches only 50.
        Assert.False(a.HitTest(new Vector2(800, 400)));
    }

    /// <summary>
    /// The collider reaches 20 from the centre and the 100 wide minimum area reaches 50, so a tap
    /// 45 to the right hits only thanks to the minimum. The later call with 50 must not shrink it.
    /// PastSelfAsArg is on here too, yet the receiver gets Data.
    /// </summary>
    [Fact]
    public void TheMinimumHitAreaOnlyGrowsAndDataGoesBeforeTheButton()
    {
        var b = Button("Small", size: 40);
        _host.Step();
        b.SetMinimumHitArea(100, 100);
        b.SetMinimumHitArea(50, 50);
        Assert.Equal(new Vector2(100, 100), b.minimumHitArea);
        b.Data = "payload";
        Tap(640 + 45, 400);
        Assert.Equal("payload", _receiver.LastArg);
    }

    /// <summary>
    /// The button is 1200 wide and spans x 40 to 1240, so the move from 300 to 560 never leaves its
    /// collider. The up event therefore comes from the distance dragged, 260, and not from crossing
    /// the edge.
    /// </summary>
    [Fact]
    public void DraggingFarLeavesTheButtonAndReleasingThenIsNoClick()
    {
        var b = Button("Wide", size: 1200);
        int ups = 0, downs = 0;
        b.ButtonUpEvent += _ => ups++;
        b.ButtonDownEvent += _ => downs++;
        _host.Step();
        _backend.PointerDown(300, 400);
        for (int i = 0; i < 6; i++) _host.Step();
        Assert.Equal(1, downs);
        // After six steps the press animation has reached its held size, a tenth larger in x and
        // y.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1), b.transform.LocalScale, new Vector3Comparer());
        _backend.PointerMove(560, 400);
        _host.Step();
        _host.Step();
        Assert.Equal(1, ups);
        _backend.PointerUp();
        for (int i = 0; i < 3; i++) _host.Step();
        Assert.Empty(_receiver.Clicks);
        Assert.False(b.buttonDown);
    }

    [Fact]
    public void AClickPlaysTheNamedSoundUnlessItIsNone()
    {
        ServiceLocator.SoundManager = new SoundManager();
        _host.Sounds.Register("button_click", [1, 2, 3], "wav");
        var b = Button("Loud");
        var quiet = Button("Quiet", x: 300);
        quiet.clickSoundName = "none";
        // The quiet button is tapped first, as a clip from "Loud" would hide whether "none" stayed
        // silent. Both clicks still reach the receiver.
        _host.Step();
        Tap(940, 400);
        Assert.Empty(ServiceLocator.SoundManager.PlayingClips);
        Tap(640, 400);
        Assert.Single(ServiceLocator.SoundManager.PlayingClips);
        Assert.Equal(new[] { "Quiet", "Loud" }, _receiver.Clicks);
    }

    /// <summary>Rows that are buttons: each sends "Clicked" with its item index.</summary>
    private sealed class ButtonRows(GameObject receiver) : IScrollItemSource
    {
        public int Count => 50;

        public GameObject CreateRow(GameObject parent)
        {
            var row = parent.AddChild("Row");
            row.AddComponent<BoxCollider2D>().Size = new Vector2(400, 110);
            var b = row.AddComponent<GameButton>();
            b.targetObject = receiver;
            b.messageName = "Clicked";
            return row;
        }

        /// <summary>
        /// Data takes the place of the button as the argument, so a click reports the item and not
        /// the row object.
        /// </summary>
        public void BindRow(GameObject row, int index) => row.GetComponent<GameButton>()!.Data = index;
    }

    [Fact]
    public void ADragOnAButtonInAScrollPanelScrollsTheListAndDoesNotClickIt()
    {
        var list = new GameObject(_host, "List");
        var rect = list.AddComponent<UIRect>();
        rect.Width = 400;
        rect.Height = 600;
        var panel = list.AddComponent<ScrollPanel>();
        panel.CellSize = new Vector2(400, 110);
        panel.Spacing = new Vector2(0, 10);
        panel.Source = new ButtonRows(_receiver.gameObject);
        // The step lets the panel build its rows; RowFor(4) is needed right after it.
        _host.Step();
        // Rows are 120 apart from screen y 155; item 4 lies under (640, 600). Drag it up by 200 and rest before lifting.
        var pressed = panel.RowFor(4)!.GetComponent<GameButton>()!;
        int ups = 0;
        pressed.ButtonUpEvent += _ => ups++;
        _backend.PointerDown(640, 600);
        for (int i = 1; i <= 10; i++) _backend.PointerMove(640, 600 - 20 * i);
        for (int i = 0; i < 10; i++) _backend.PointerMove(640, 400);
        _backend.PointerUp();
        // The whole gesture of 22 pointer calls is made before the first step, so the steps must
        // be enough to play it out. With fewer, the release might not be handled yet.
        for (int i = 0; i < 25; i++) _host.Step();
        Assert.Equal(200, panel.Offset, 2);
        Assert.Empty(_receiver.Clicks);
        Assert.Equal(1, ups); // it let go when the drag began
        Assert.False(pressed.buttonDown);
        Assert.Equal(Vector3.One, pressed.transform.LocalScale, new Vector3Comparer());

        // A tap is still a click, on the item now under the pointer.
        Tap(640, 400);
        // Item 4's centre was at 155 + 4 * 120 = 635. Scrolled by 200 it is at 435, and its 110
        // high row covers 380 to 490, which includes 400.
        Assert.Equal(new[] { "4" }, _receiver.Clicks);
        Assert.Equal(200, panel.Offset, 2);
    }

    /// <summary>
    /// The distance from the press point decides: (7, -5) is about 8.6 away and 10 still clicks,
    /// while 11 does not. The move is made in two halves, so the pointer passes through a point in
    /// between.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, true)]
    [InlineData(7f, -5f, true)]   // a touchpad's jitter, both ways
    [InlineData(0f, 10f, true)]
    [InlineData(11f, 0f, false)]  // past the click slop: a drag, no click
    public void APressThatJittersPastTheDragThresholdStillClicksWithinTheSlop(float dx, float dy, bool clicks)
    {
        var b = Button("B");
        int ups = 0;
        b.ButtonUpEvent += _ => ups++;
        _host.Step();
        _backend.PointerDown(640, 400);
        _backend.PointerMove(640 + dx / 2, 400 + dy / 2);
        _backend.PointerMove(640 + dx, 400 + dy);
        _backend.PointerUp();
        for (int i = 0; i < 6; i++) _host.Step();
        Assert.Equal(clicks ? new[] { "B" } : [], _receiver.Clicks);
        Assert.Equal(1, ups);
        Assert.Equal(clicks, b.buttonDown); // a clicked button cools down before it looks up again
    }

    /// <summary>
    /// A clicked button stays down for pressedWaitTime, set to 30 here so that the second tap
    /// surely falls within it. Deactivating the object ends that wait, and disabling the component
    /// during a press drops the press.
    /// </summary>
    [Fact]
    public void AClickedButtonIgnoresPressesWhileItCoolsDownAndOneDisabledMidPressDoesNotClick()
    {
        var b = Button("B");
        b.pressedWaitTime = 30;
        _host.Step();
        Tap(640, 400);
        Tap(640, 400);
        Assert.Equal(new[] { "B" }, _receiver.Clicks);
        Assert.True(b.buttonDown);

        // Switched off and on again it takes presses at once; switched off while held it clicks nothing.
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        _backend.PointerDown(640, 400);
        _host.Step();
        Assert.True(b.buttonDown);
        b.enabled = false;
        _backend.PointerUp();
        for (int i = 0; i < 3; i++) _host.Step();
        b.enabled = true;
        Assert.Single(_receiver.Clicks);
        Assert.False(b.buttonDown);
        Tap(640, 400);
        Assert.Equal(2, _receiver.Clicks.Count);
    }

    /// <summary>
    /// Compares with a tolerance, since animated scales need not land exactly on 1.1 or 1.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
