using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>
/// What the modules registered for one host, in the order they registered it. The host's registries read it: the
/// component kinds from their first use, the scenes and templates each time the root scene is built, the start-up
/// steps when the start-up is queued.
/// </summary>
public sealed class GameModuleContext
{
    private readonly List<(string Name, Func<GameObject, BaseScene?> Factory)> _scenes = new();
    private readonly List<(string Name, Func<GameObject?, GameObject> Builder)> _templates = new();
    private readonly List<ComponentKind> _componentKinds = new();
    private readonly List<(int Order, Func<IDependencyAction> Make)> _startupSteps = new();
    private readonly List<Action<EngineHost>> _rootSceneSetUps = new();

    /// <summary>Makes the scene of that name with the factory, in place of any registered before.</summary>
    public void Scene(string name, Func<GameObject, BaseScene?> factory) => _scenes.Add((name, factory));


    public void Template(string name, Func<GameObject?, GameObject> builder) => _templates.Add((name, builder));

    public void ComponentKind(ComponentKind kind) => _componentKinds.Add(kind);

    /// <summary>Queues a start-up step at its place in <see cref="StartupOrder"/>.</summary>
    public void StartupStep(int order, Func<IDependencyAction> make)
    {
        foreach (var (known, _) in _startupSteps)
            if (known == order) throw new InvalidOperationException($"Two start-up steps at place {order}.");
        _startupSteps.Add((order, make));
    }

    /// <summary>Runs <paramref name="setUp"/> each time the root scene is built, after its scenes are registered and before its objects are made.</summary>
    public void OnRootScene(Action<EngineHost> setUp) => _rootSceneSetUps.Add(setUp);

    public IReadOnlyList<ComponentKind> ComponentKinds => _componentKinds;

    /// <summary>The start-up steps in queue order.</summary>
    public IReadOnlyList<Func<IDependencyAction>> StartupSteps =>
        _startupSteps.OrderBy(s => s.Order).Select(s => s.Make).ToArray();

    /// <summary>Puts the templates and scenes in the host's registries and runs the root-scene set-ups.</summary>
    public void ApplyToRootScene(EngineHost host)
    {
        foreach (var (name, builder) in _templates) ObjectTemplates.Register(name, builder);
        foreach (var (name, factory) in _scenes) SceneManager.RegisterScene(name, factory);
        foreach (var setUp in _rootSceneSetUps) setUp(host);
    }
}
