using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Whether an object's drawing is inside the view of the camera that draws its layer.</summary>
public static class RendererVisibility
{
    public static bool IsSeen(GameObject go)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return false;
        var drawable = go.GetComponent<Renderer2D>();
        if (drawable == null || !drawable.Visible || !drawable.isActiveAndEnabled) return false;
        var host = go.Host;
        var cam = host.Renderer.CameraFor(go.Layer);
        if (cam == null || !cam.IsAlive || !cam.gameObject.ActiveInHierarchy) return false;
        int w = host.DrawList.LogicalWidth, h = host.DrawList.LogicalHeight;
        var at = cam.WorldToScreen(go.Transform.Position, w, h);
        return cam.ViewportContains(at, w, h);
    }
}
