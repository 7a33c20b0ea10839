using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>
/// Base of the controller of an engine scene: on start it registers the scene's cameras by name in the registry,
/// creates the UI input object bound to the second dialog camera, then runs <see cref="OnStart"/>; each frame it is
/// the registry's current screen.
/// </summary>
public abstract class BaseScreenController : Behaviour
{
    public virtual bool HUDEnabled => false;

    protected override void Start()
    {
        findCameras();
        initializeUIManager();
        OnStart();
    }

    protected virtual void OnStart() { }

    protected override void Update()
    {
        ServiceLocator.currentScreen = this;
        OnUpdate();
    }

    protected virtual void OnUpdate() { }

    /// <summary>The root engine scene's name.</summary>
    public const string RootSceneName = "RootScreen";

    /// <summary>Only the root scene can be loaded again; any other name is logged.</summary>
    public void ChangeScreens(string newScreen)
    {
        if (newScreen == RootSceneName) Host.ReloadRootScene();
        else GameLog.error("No engine scene named " + newScreen, "BaseScreenController");
    }

    public void initializeSound() { }

    /// <summary>Every camera of the scene by name; skipped while the HUD and game-board cameras are registered and alive.</summary>
    public void findCameras()
    {
        if (Alive(ServiceLocator.HUDCamera) && Alive(ServiceLocator.GameboardCamera)) return;
        foreach (var camera in SceneCameras())
        {
            string name = camera.gameObject.Name;
            string upper = name.ToUpperInvariant();
            if (upper.Contains("HUD", StringComparison.Ordinal)) ServiceLocator.HUDCamera = camera;
            if (upper.Contains("GAMEBOARD", StringComparison.Ordinal)) ServiceLocator.GameboardCamera = camera;
            switch (name)
            {
                case "DialogCamera": ServiceLocator.DialogCamera = camera; break;
                case "Dialog2Camera": ServiceLocator.Dialog2Camera = camera; break;
                case "Dialog3Camera": ServiceLocator.Dialog3Camera = camera; break;
                case "ToasterCamera": ServiceLocator.ToasterCamera = camera; break;
                case "SpotlightCamera": ServiceLocator.SpotlightCamera = camera; break;
                case "LoadingScreenCamera": ServiceLocator.LoadingScreenCamera = camera; break;
                case "SlideOutCamera": ServiceLocator.SlideOutCamera = camera; break;
                case "SlideOutMaskCamera": ServiceLocator.SlideOutMaskCamera = camera; break;
            }
            if (upper.Contains("TOP", StringComparison.Ordinal)) ServiceLocator.TOPCamera = camera;
        }
    }

    /// <summary>A new "UI Manager" object whose UI camera is the last one named like "DIALOG2".</summary>
    public UIManager initializeUIManager()
    {
        var go = new GameObject(Host, "UI Manager");
        var manager = go.AddComponent<UIManager>();
        foreach (var camera in SceneCameras())
            if (camera.gameObject.Name.ToUpperInvariant().Contains("DIALOG2", StringComparison.Ordinal)) manager.UICamera = camera;
        return manager;
    }

    private IEnumerable<Camera> SceneCameras()
    {
        foreach (var o in Host.AllObjects())
            foreach (var camera in o.GetComponents<Camera>()) yield return camera;
    }

    private static bool Alive(Camera? camera) => camera != null && camera.IsAlive;
}
