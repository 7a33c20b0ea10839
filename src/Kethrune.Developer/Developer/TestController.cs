using System.Diagnostics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Developer;

/// <summary>
/// The root of a developer's test scene. The program's own start-up has already built the services and run the
/// steps a test scene needs, so the controller checks them rather than running them twice; each frame the Space
/// key breaks into an attached debugger.
/// </summary>
public sealed class TestController : Behaviour
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    private const string Section = "Developer";

    /// <summary>The start-up steps a test scene stands on.</summary>
    public static readonly string[] Steps =
    [
        "EngineInitDependencyAction", "AssetPrefetchDependencyAction", "ServiceLocatorDependencyAction", "EntityTemplateDependencyAction",
        "GrowthCurveDependencyAction", "GameTuningDependencyAction", "ManifestLoadDependencyAction", "JSONCacheInitDependencyAction",
    ];

    public DependencyExecutor? m_dependencyExecutor;
    public Camera? HudCamera, GameBoardCamera;
    public bool isEditor;
    /// <summary>The steps the program's start-up has not finished; empty when the scene may run.</summary>
    public List<string> MissingSteps = new();

    protected override void Start()
    {
        GameConstants.SIMULATE_NETWORK_DELAY = false;
        isEditor = Debugger.IsAttached;
        foreach (var camera in CamerasOfTheRoot())
        {
            string name = camera.gameObject.Name.ToUpperInvariant();
            if (name.Contains("HUD", StringComparison.Ordinal)) HudCamera ??= camera;
            else if (name.Contains("GAMEBOARD", StringComparison.Ordinal)) GameBoardCamera ??= camera;
        }
        // The program's own executor ran the steps; the scene reads their states from it.
        m_dependencyExecutor = Context.MainGame?.MainDependencyExecutor;
        MissingSteps = Steps.Where(s => m_dependencyExecutor?.GetState(s) != DependencyExecutor.DEPENDENCY_COMPLETE).ToList();
        bool services = Context.ResourceCache != null && Context.SceneManager != null && Context.EntityTemplates != null;
        if (MissingSteps.Count > 0 || !services)
            GameLog.error("The test scene stands on start-up steps that did not run: " + string.Join(", ", MissingSteps) + (services ? "" : " (services missing)"), Section);
        else GameLog.info("The test scene's start-up steps ran with the program's start-up", Section);
    }

    private IEnumerable<Camera> CamerasOfTheRoot()
    {
        foreach (var root in Host.Roots)
            foreach (var camera in root.GetComponentsInChildren<Camera>())
                yield return camera;
    }

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.Space) && Debugger.IsAttached) Debugger.Break();
    }
}
