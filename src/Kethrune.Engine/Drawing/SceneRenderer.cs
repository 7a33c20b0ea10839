namespace Kethrune.Engine;

/// <summary>Walks the cameras and the scene and fills the frame's draw list in painter's order.</summary>
public sealed class SceneRenderer
{
    private readonly EngineHost _host;

    internal SceneRenderer(EngineHost host) => _host = host;

    internal void Build(DrawList list)
    {
        // Until cameras draw: the first clearing camera by depth gives the frame its background.
        Camera? clearing = null;
        foreach (var root in _host.Roots) FindClearing(root, ref clearing);
        list.ClearColor = clearing?.BackgroundColor ?? Color.Black;
    }

    private static void FindClearing(GameObject o, ref Camera? clearing)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var cam = o.GetComponent<Camera>();
        if (cam is { isActiveAndEnabled: true, Clear: CameraClear.SolidColor } && (clearing == null || cam.Depth < clearing.Depth)) clearing = cam;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) FindClearing(children[i], ref clearing);
    }
}
