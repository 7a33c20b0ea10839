using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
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
    private readonly List<(string Name, Func<GameObject, GameObject> Build)> _showcaseScenes = new();
    private readonly List<(string Name, Action<EngineHost> SetUp)> _showcaseFixtures = new();
    private readonly List<ShowcaseScreen> _showcaseScreens = new();
    private readonly List<Func<GameEvents, IDisposable>> _facts = new();

    /// <summary>Makes the scene of that name with the factory, in place of any registered before.</summary>
    public void Scene(string name, Func<GameObject, BaseScene?> factory) => _scenes.Add((name, factory));

    /// <summary>As <see cref="Scene(string, Func{GameObject, BaseScene?})"/>, handing the factory the host's services, so a screen takes what it needs in its constructor.</summary>
    public void Scene(string name, Func<GameObject, ServiceRegistry, BaseScene?> factory) =>
        _scenes.Add((name, go => factory(go, go.Host.Items.Get<ServiceRegistry>())));

    /// <summary>Registers the host's service of type T, made for each root scene over the default.</summary>
    public void Service<T>(Func<EngineHost, T> make) where T : class =>
        _rootSceneSetUps.Add(host => host.Items.Get<ServiceRegistry>().Register(make(host)));

    /// <summary>A scene the showcase can open: it builds under the stage object and returns its root.</summary>
    public void ShowcaseScene(string name, Func<GameObject, GameObject> build) => _showcaseScenes.Add((name, build));

    /// <summary>A named sample fixture of the showcase: what a template or scene shows, set up before it is built.</summary>
    public void ShowcaseFixture(string name, Action<EngineHost> setUp) => _showcaseFixtures.Add((name, setUp));

    /// <summary>Says which showcase scene, after which fixture, shows the registered scene or routed popup <paramref name="screen"/>.</summary>
    public void ShowcaseScreen(string screen, string showcaseScene, string fixture) => _showcaseScreens.Add(new ShowcaseScreen(screen, showcaseScene, fixture));

    /// <summary>The game's scenes and popups as the showcase shows them, by screen name.</summary>
    public IReadOnlyList<ShowcaseScreen> ShowcaseScreens => _showcaseScreens;

    /// <summary>The names of the scenes the modules registered.</summary>
    public IReadOnlyList<string> SceneNames => _scenes.Select(s => s.Name).Distinct().ToArray();

    public void Template(string name, Func<GameObject?, GameObject> builder) => _templates.Add((name, builder));

    public void ComponentKind(ComponentKind kind) => _componentKinds.Add(kind);

    /// <summary>Queues a start-up step at its place in <see cref="StartupOrder"/>.</summary>
    public void StartupStep(int order, Func<IDependencyAction> make)
    {
        foreach (var (known, _) in _startupSteps)
            if (known == order) throw new InvalidOperationException($"Two start-up steps at place {order}.");
        _startupSteps.Add((order, make));
    }

    /// <summary>Hears facts of type T on the host's bus from the time its root scene is built; a new root scene hears them afresh, never twice.</summary>
    public void OnFact<T>(Action<T> listener) where T : notnull => _facts.Add(events => events.Subscribe(listener));

    /// <summary>Runs <paramref name="setUp"/> each time the root scene is built, after its scenes are registered and before its objects are made.</summary>
    public void OnRootScene(Action<EngineHost> setUp) => _rootSceneSetUps.Add(setUp);

    public IReadOnlyList<ComponentKind> ComponentKinds => _componentKinds;

    /// <summary>The start-up steps in queue order.</summary>
    public IReadOnlyList<Func<IDependencyAction>> StartupSteps =>
        _startupSteps.OrderBy(s => s.Order).Select(s => s.Make).ToArray();

    /// <summary>Puts the templates and scenes in the host's registries and runs the root-scene set-ups.</summary>
    public void ApplyToRootScene(EngineHost host)
    {
        ApplyTemplates(host);
        var factories = host.Items.Get<SceneFactories>().Factories;
        foreach (var (name, factory) in _scenes) factories[name] = factory;
        host.Items.Get<ModuleFacts>().Hear(host.Items.Get<GameEvents>(), _facts);
        foreach (var setUp in _rootSceneSetUps) setUp(host);
    }

    /// <summary>Puts the templates in the host's registry (without a host: the one running on this thread, else the detached one).</summary>
    public void ApplyTemplates(EngineHost? host = null)
    {
        var registry = host?.Templates ?? HostItems.Current.Get<ObjectTemplateRegistry>();
        foreach (var (name, builder) in _templates) registry.Register(name, builder);
    }

    /// <summary>Puts the showcase scenes and fixtures in the host's showcase registry.</summary>
    public void ApplyToShowcase(EngineHost host)
    {
        foreach (var (name, build) in _showcaseScenes) Showcase.RegisterScene(host, name, build);
        foreach (var (name, setUp) in _showcaseFixtures) Showcase.RegisterFixture(host, name, setUp);
    }
}

/// <summary>A scene or popup of the game, and the showcase scene and fixture that show it.</summary>
public sealed record ShowcaseScreen(string Screen, string ShowcaseScene, string Fixture);

/// <summary>The modules' listeners on one host's bus, so a rebuilt root scene replaces them.</summary>
internal sealed class ModuleFacts
{
    private readonly List<IDisposable> _heard = new();

    public void Hear(GameEvents events, IEnumerable<Func<GameEvents, IDisposable>> listeners)
    {
        foreach (var old in _heard) old.Dispose();
        _heard.Clear();
        foreach (var listen in listeners) _heard.Add(listen(events));
    }
}

/// <summary>One host's scene factories by scene name, which the scene manager makes its scenes with.</summary>
public sealed class SceneFactories
{
    public readonly Dictionary<string, Func<GameObject, BaseScene?>> Factories = new(StringComparer.Ordinal);
}
