using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Opens one object template or one scene on its own, after a named sample fixture has set up what it shows, on a
/// stage with a camera that sees every layer. The showcase tool does it in a window; tests do it headless. Fixtures and
/// scenes are registered by name in each host, as templates are in the host's <see cref="ObjectTemplates"/>.
/// </summary>
public static class Showcase
{
    public const string StageName = "ShowcaseStage";

    /// <summary>One host's fixtures and scenes: a fixture or scene registered for one host is never seen by another.</summary>
    private sealed class Registry
    {
        public readonly Dictionary<string, Action<EngineHost>> Fixtures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<GameObject, GameObject>> Scenes = new(StringComparer.Ordinal);
    }

    private static Registry Of(EngineHost host) => host.Items.Get<Registry>();

    /// <summary>A fixture prepares the state a template or scene shows (a player, a roster, texts); it runs before it is built.</summary>
    public static void RegisterFixture(EngineHost host, string name, Action<EngineHost> setUp) => Of(host).Fixtures[name] = setUp;

    /// <summary>A scene builds its objects under the stage object it is given and returns its root.</summary>
    public static void RegisterScene(EngineHost host, string name, Func<GameObject, GameObject> build) => Of(host).Scenes[name] = build;

    public static IReadOnlyCollection<string> FixtureNames(EngineHost host) => Of(host).Fixtures.Keys.Order(StringComparer.Ordinal).ToArray();
    public static IReadOnlyCollection<string> SceneNames(EngineHost host) => Of(host).Scenes.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Builds the subject (a registered scene of that name, else the template) on a fresh stage, runs
    /// <paramref name="frames"/> frames, and reports. Errors are those the engine log took meanwhile.
    /// </summary>
    public static ShowcaseResult Open(EngineHost host, string subject, string? fixture = null, int frames = 2) =>
        Open(host, subject, null, fixture, frames);

    /// <summary>As <see cref="Open(EngineHost, string, string?, int)"/> with a builder of its own instead of a registered one.</summary>
    public static ShowcaseResult Open(EngineHost host, string subject, Func<GameObject, GameObject>? build, string? fixture = null, int frames = 2)
    {
        var errors = new List<string>();
        var previous = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) =>
        {
            if (level == EngineLogLevel.Error) lock (errors) errors.Add($"{section}: {message}");
            if (previous != null) previous(level, section, message);
            else if (level >= EngineLogLevel.Warn) Console.Error.WriteLine($"[{level.ToString().ToUpperInvariant()}] {section}: {message}");
        };
        GameObject? root = null;
        try
        {
            host.MakeCurrent();
            var stage = Stage(host);
            if (fixture != null)
            {
                Of(host).Fixtures.TryGetValue(fixture, out var setUp);
                if (setUp == null) EngineLog.Error("Showcase", $"no fixture named '{fixture}'");
                else setUp(host);
            }
            var scene = build;
            if (scene == null) Of(host).Scenes.TryGetValue(subject, out scene);
            if (scene != null) root = scene(stage);
            else if (ObjectTemplates.Has(subject)) root = ObjectTemplates.Instantiate(subject, stage);
            else EngineLog.Error("Showcase", $"no scene or template named '{subject}'");
            if (root != null) ParentAnchor.ApplyTree(root);
            for (int i = 0; i < frames; i++) host.Step();
        }
        catch (Exception ex)
        {
            EngineLog.Error("Showcase", $"opening '{subject}': {ex}");
        }
        finally
        {
            EngineLog.Sink = previous;
        }
        var empty = root is { IsAlive: true } ? TemplateSlots.Empty(root) : new List<string>();
        lock (errors) return new ShowcaseResult(subject, fixture, root, errors.ToArray(), empty);
    }

    /// <summary>The stage: a root with a camera over the whole screen that sees every layer. Made once a host.</summary>
    public static GameObject Stage(EngineHost host)
    {
        foreach (var r in host.Roots)
            if (r.Name == StageName && r.IsAlive) return r;
        var stage = new GameObject(host, StageName);
        var cam = stage.AddChild("StageCamera").AddComponent<Camera>();
        cam.OrthographicSize = host.DrawList.LogicalHeight / 2f;
        cam.CullingMask = Layers.Everything;
        cam.Depth = -100;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.FromBytes(0x1E, 0x22, 0x30);
        return stage;
    }

    /// <summary>
    /// Opens every template registered in a host after the fixture, in turn, each on a stage of its own host made by
    /// <paramref name="makeHost"/>.
    /// </summary>
    public static List<ShowcaseResult> OpenEveryTemplate(Func<EngineHost> makeHost, string? fixture = null, int frames = 2)
    {
        string[] names;
        using (var probe = makeHost())
        {
            probe.MakeCurrent();
            Action<EngineHost>? setUp = null;
            if (fixture != null) Of(probe).Fixtures.TryGetValue(fixture, out setUp);
            setUp?.Invoke(probe);
            names = ObjectTemplates.Names.Order(StringComparer.Ordinal).ToArray();
        }
        var results = new List<ShowcaseResult>();
        foreach (var name in names)
        {
            using var host = makeHost();
            results.Add(Open(host, name, fixture, frames));
        }
        return results;
    }
}
