/*
 * Checks how screen controllers fill the camera slots of ServiceLocator from the names of camera
 * objects. The root scene fills them first; a controller added later runs the same search over its
 * own scene, and the tests compare the slots before and after.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public class ScreenControllerTests
{
    private sealed class Controller : BaseScreenController
    {
        public int Starts, Updates;
        protected override void OnStart() => Starts++;
        protected override void OnUpdate() => Updates++;
    }

    public ScreenControllerTests() => UITestState.Reset();

    [Fact]
    public void TheRootSceneRegistersItsCamerasByNameAndTheUIInputOnTheSecondDialogCamera()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        Assert.Equal("HUDCamera", ServiceLocator.HUDCamera!.Name);
        Assert.Equal("GAMEBOARD", ServiceLocator.GameboardCamera!.Name);
        Assert.Equal("DialogCamera", ServiceLocator.DialogCamera!.Name);
        Assert.Equal("Dialog2Camera", ServiceLocator.Dialog2Camera!.Name);
        Assert.Equal("Dialog3Camera", ServiceLocator.Dialog3Camera!.Name);
        Assert.Equal("ToasterCamera", ServiceLocator.ToasterCamera!.Name);
        Assert.Equal("SpotlightCamera", ServiceLocator.SpotlightCamera!.Name);
        Assert.Equal("TOPCamera", ServiceLocator.TOPCamera!.Name);
        // The UI Manager takes its input camera from the second dialog slot, so the two must be
        // the same object.
        var manager = core.Host.Find("UI Manager")!.GetComponent<UIManager>()!;
        Assert.Same(ServiceLocator.Dialog2Camera, manager.UICamera);
        // Each layer is drawn by one camera only.
        foreach (int layer in new[] { 0, 18, 19, 21, 29, 30, 31 })
            Assert.Single(core.Host.Renderer.Cameras, c => c.SeesLayer(layer));
    }

    [Fact]
    public void ALaterControllerKeepsLiveCamerasAndDialogNamesMustMatchExactly()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        var hud = ServiceLocator.HUDCamera;
        var scene = new GameObject(core.Host, "Later");
        // This name would suit the HUD slot, but that slot still holds a live camera and must keep
        // it.
        scene.AddChild("OtherHUDCamera").AddComponent<Camera>();
        var controller = scene.AddComponent<Controller>();
        core.Steps(2);
        Assert.Same(hud, ServiceLocator.HUDCamera);
        Assert.Equal(1, controller.Starts);
        Assert.Same(controller, ServiceLocator.currentScreen);

        // An emptied slot may be filled again: the next findCameras puts OtherHUDCamera here, so a
        // HUD camera is matched by part of its name.
        ServiceLocator.HUDCamera = null;
        var odd = scene.AddChild("TopDialogCamera").AddComponent<Camera>();
        var dialog = ServiceLocator.DialogCamera;
        // "TopDialogCamera" contains "DialogCamera" but must not land in the dialog slot, which
        // asks for the exact name. It goes to the TOP slot instead, even though the root scene has
        // already filled that one.
        controller.findCameras();
        Assert.Same(odd, ServiceLocator.TOPCamera);
        Assert.Same(dialog, ServiceLocator.DialogCamera);
        Assert.Equal("OtherHUDCamera", ServiceLocator.HUDCamera!.Name);
    }
}
