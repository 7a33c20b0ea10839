namespace Kethrune.Engine;

/// <summary>Walks the cameras and the scene and fills the frame's draw list in painter's order.</summary>
public sealed class SceneRenderer
{
    private readonly EngineHost _host;

    internal SceneRenderer(EngineHost host) => _host = host;

    internal void Build(DrawList list) { }
}
