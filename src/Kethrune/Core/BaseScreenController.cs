/*
 * Gives a screen a fixed start and frame sequence: Start registers the layer cameras below its
 * object and only then calls OnStart, and Update publishes the screen in ServiceLocator before
 * OnUpdate. Subclasses put their work in these two hooks, where that shared state is already set.
 */
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Base of the screen controllers: on start it registers the layer cameras found under its object by name, then
/// calls <see cref="OnStart"/>; each frame it is the registry's current screen.
/// </summary>
public abstract class BaseScreenController : Behaviour
{
    protected override void Start()
    {
        RegisterCameras();
        OnStart();
    }

    protected virtual void OnStart() { }

    protected override void Update()
    {
        ServiceLocator.currentScreen = this;
        OnUpdate();
    }

    protected virtual void OnUpdate() { }

    private void RegisterCameras()
    {
        // Both cameras must be alive to skip the search, and the skip leaves the other layer
        // cameras as they were registered. One dead or missing camera makes the whole subtree be
        // searched again.
        if (Alive(ServiceLocator.HUDCamera) && Alive(ServiceLocator.GameboardCamera)) return;
        foreach (var camera in gameObject.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            string name = camera.gameObject.Name;
            string upper = name.ToUpperInvariant();
            // A part of the name is enough here, in any case: "BattleHudCamera" registers as the
            // HUD camera. If several match, the last one visited stays.
            if (upper.Contains("HUD")) ServiceLocator.HUDCamera = camera;
            else if (upper.Contains("GAMEBOARD")) ServiceLocator.GameboardCamera = camera;
            // These names must match exactly, case included.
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
        }
    }

    private static bool Alive(Camera? camera) => camera != null && camera.IsAlive;
}
