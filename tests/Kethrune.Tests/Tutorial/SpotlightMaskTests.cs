/*
 * Drives the tutorial spotlight mask through a headless host, using simulated taps and stepped
 * frames. The constructor builds the root scene, a camera, two buttons and one chained trigger
 * template. The tap tests then show the mask over button A, step frames so that it takes effect,
 * and tap at an object's world position. Results are read from the receiver's click list, the
 * mask's static state and the flag counted by the chained action. Shared state is reset before the
 * host is built, since the mask and the game modules are reached through statics.
 */
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Tutorial;

/// <summary>The spotlight mask: only its item takes a tap, it follows the item, and it continues its chain.</summary>
public sealed class SpotlightMaskTests : IDisposable
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Clicks = new();
        public void ClickedA() => Clicks.Add("A");
        public void ClickedB() => Clicks.Add("B");
    }

    private readonly PlayerTestState _s;
    private readonly HeadlessBackend _backend;
    private readonly Receiver _receiver;
    private readonly GameButton _a, _b;

    public SpotlightMaskTests()
    {
        Kethrune.Tests.Core.CoreTestState.Reset();
        _s = new PlayerTestState();
        _backend = (HeadlessBackend)_s.Host.Backend;
        _s.Host.Start();
        GameModules.Context.ApplyToRootScene(_s.Host);
        var cam = new GameObject(_s.Host, "Camera").AddComponent<Camera>();
        // Half the logical height makes one world unit one logical pixel, so the 120 by 60 buttons
        // at x 200 and -200 lie well apart and a tap can hit only one of them.
        cam.OrthographicSize = _s.Host.DrawList.LogicalHeight / 2f;
        _receiver = new GameObject(_s.Host, "Receiver").AddComponent<Receiver>();
        _a = Button("A", new Vector3(200, 0, 0), "ClickedA");
        _b = Button("B", new Vector3(-200, 0, 0), "ClickedB");
        // The next step of the chain: event Chain1 runs this action, which counts Next_complete.
        // The tests read that flag to learn whether the chain went on.
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""
            {"name": "e_triggerevents_chained_event", "components": {"TriggerEvents": {"TriggerType": "ChainedEvent", "TriggerActions": [
              {"ActionName": "Next", "ActionType": "CloseAllPopups", "CompleteCounter": "Next_complete", "Priority": 1, "ReferenceData": [{"event_id": "Chain1"}]}]}}}
            """)));
        _s.Templates.TemplatesLoaded = true;
        Steps(2);
    }

    public void Dispose() => _s.Dispose();

    private GameButton Button(string name, Vector3 at, string message)
    {
        var go = new GameObject(_s.Host, name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(120, 60);
        var b = go.AddComponent<GameButton>();
        b.targetObject = _receiver.gameObject;
        // The message is sent by name, so the text must match a method of Receiver exactly.
        b.messageName = message;
        // With no wait after the press, the message arrives within the four frames that Tap
        // allows.
        b.pressedWaitTime = 0;
        return b;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _s.Host.Step();
    }

    /// <summary>
    /// Projects the object's position through the camera that draws layer 0, so a moved object is
    /// tapped where it now stands. The frames after the tap let the press, the release and the
    /// message run before the caller asserts.
    /// </summary>
    private void Tap(GameObject go)
    {
        var cam = _s.Host.Renderer.CameraFor(0)!;
        var p = cam.WorldToScreen(go.Transform.Position, _s.Host.DrawList.LogicalWidth, _s.Host.DrawList.LogicalHeight);
        _backend.Tap(p.X, p.Y);
        Steps(4);
    }

    /// <summary>
    /// A width 100 greater adds 50 to the radius (75 to 125), a scale of 2 doubles it (75 to 150),
    /// and a target without size still gets a hole of 60.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 1, 75)]
    [InlineData(200, 40, 1, 125)]
    [InlineData(0, 0, 1, 60)]
    [InlineData(100, 40, 2, 150)]
    public void TheHoleIsSizedFromItsTarget(float w, float h, float scale, float radius) =>
        Assert.Equal(radius, SpotlightMaskPopup.RadiusFor(new Vector2(w, h), scale), 3);

    [Fact]
    public void OnlyTheSpotlitButtonTakesATapAndTheMaskFollowsIt()
    {
        var mask = SpotlightMaskPopup.Instance!;
        mask.Show(_a.gameObject, null);
        Steps(2);
        Assert.True(SpotlightMaskPopup.SpotLightVisible);
        Assert.Equal(90, mask.Radius, 3);

        Tap(_b.gameObject);
        Assert.Empty(_receiver.Clicks);
        Tap(_a.gameObject);
        Assert.Equal(new[] { "A" }, _receiver.Clicks);

        // The item moves; the hole goes with it, and taps follow.
        _a.transform.Position = new Vector3(0, 200, 0);
        Steps(2);
        Assert.Equal(new Vector2(0, 200), new Vector2(mask.transform.Position.X, mask.transform.Position.Y));
        Tap(_a.gameObject);
        Assert.Equal(new[] { "A", "A" }, _receiver.Clicks);

        // Without a chain, completing the step only hides the mask; then every button takes taps again.
        Assert.False(SpotlightMaskPopup.CompleteActiveChain(true));
        // The call above answers false because Show was given no chain; hiding is checked a frame
        // later.
        Steps(1);
        Assert.False(SpotlightMaskPopup.SpotLightVisible);
        Tap(_b.gameObject);
        Assert.Equal(new[] { "A", "A", "B" }, _receiver.Clicks);
    }

    [Fact]
    public void ATapOnAChainedMaskPressesTheItemOnceAndTheNextStepFollowsAQuarterSecondLater()
    {
        SpotlightMaskPopup.Instance!.Show(_a.gameObject, "Chain1");
        Steps(2);
        // A tap outside the hole neither presses B nor completes the chain, so the mask must still
        // be up afterwards.
        Tap(_b.gameObject);
        Assert.Empty(_receiver.Clicks);
        Assert.True(SpotlightMaskPopup.SpotLightVisible);

        Tap(_a.gameObject);
        Assert.Equal(new[] { "A" }, _receiver.Clicks);
        Assert.False(SpotlightMaskPopup.SpotLightVisible);
        Assert.Null(SpotlightMaskPopup.CurrentSpotlight);
        // The item has been pressed and the mask is gone, but the next step is still pending. UI
        // input stays off in between, so no other tap can slip in before the chain goes on.
        Assert.Equal(0, _s.Player.GetFlagValue("Next_complete"));
        Assert.False(_s.Host.UIInput.Enabled);

        // Polls for up to 60 frames, about a second, and stops as soon as the flag is counted, so
        // the exact frame of the dispatch does not matter.
        for (int i = 0; i < 60 && _s.Player.GetFlagValue("Next_complete") == 0; i++) Steps(1);
        Assert.Equal(1, _s.Player.GetFlagValue("Next_complete"));
        Assert.True(_s.Host.UIInput.Enabled);
    }

    [Fact]
    public void AButtonDrawnOverTheSpotlightStillTakesATapAndOnesUnderItDoNot()
    {
        // An alert on the top layer, drawn by a camera in front of the one that draws the mask.
        var top = new GameObject(_s.Host, "TopCamera").AddComponent<Camera>();
        // Same size and position as the main camera, so Tap, which projects through the layer 0
        // camera, still hits the alert drawn by this one.
        top.OrthographicSize = _s.Host.DrawList.LogicalHeight / 2f;
        top.Depth = 60;
        top.CullingMask = 1 << Kethrune.Core.GameConstants.TOP_LAYER;
        // Shares ClickedB with button B; the empty list after the tap on B proves that the later
        // "B" came from the alert.
        var alert = Button("AlertOk", new Vector3(-200, -200, 0), "ClickedB");
        alert.gameObject.Layer = Kethrune.Core.GameConstants.TOP_LAYER;
        SpotlightMaskPopup.Instance!.Show(_a.gameObject, "Chain1");
        Steps(2);

        Tap(_b.gameObject);
        Assert.Empty(_receiver.Clicks);
        Tap(alert.gameObject);
        Assert.Equal(new[] { "B" }, _receiver.Clicks);
        Assert.True(SpotlightMaskPopup.SpotLightVisible);
    }

    [Fact]
    public void ACancelledChainHidesTheMaskAndNothingFollows()
    {
        SpotlightMaskPopup.Instance!.Show(_a.gameObject, "Chain1");
        Steps(2);
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        // Forty frames are about 0.67 s, well past the chain's quarter second, so a dispatch that
        // was still pending would have shown up in the flag.
        Steps(40);
        Assert.False(SpotlightMaskPopup.SpotLightVisible);
        Assert.Equal(0, _s.Player.GetFlagValue("Next_complete"));
        Assert.True(_s.Host.UIInput.Enabled);
    }

    [Fact]
    public void TheHoleIsARoundMeshOfOneTriangleARimEdge()
    {
        // 75 sides need 76 vertices: the centre at index 0 and one per rim edge, starting at the
        // top.
        var (vertices, uv, triangles) = SpotlightMaskPopup.CreateCircle(75, 75);
        Assert.Equal(76, vertices.Length);
        Assert.Equal(new Vector3(0, 75, 0), vertices[1]);
        Assert.All(vertices.Skip(1), v => Assert.Equal(75, v.Length(), 3));
        // The last triangle joins rim vertex 75 back to vertex 1; without it the disc would have a
        // gap.
        Assert.Equal(new[] { 0, 75, 1 }, triangles[^3..]);
        Assert.Equal(Vector2.Zero, uv[0]);
        // Two sides cannot enclose an area, so the count is raised to three.
        Assert.Equal(3, SpotlightMaskPopup.CreateCircle(10, 2).triangles.Length / 3);
    }
}
