using System.Text;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Scene-object utilities.</summary>
public static class GameObjectExtensions
{
    public static void ResetScale(this GameObject go) => go.Transform.LocalScale = System.Numerics.Vector3.One;

    /// <summary>Parents the child under the object, keeping its world position; the child takes the parent's layer.</summary>
    public static void AddChild(this GameObject parent, GameObject child)
    {
        if (child.Layer != parent.Layer) child.SetLayerRecursively(parent.Layer);
        child.SetParent(parent, keepWorldPosition: true);
    }

    /// <summary>Parents under the new parent at its origin, unit scale, on its layer.</summary>
    public static void AnchorTo(this GameObject go, GameObject newParent)
    {
        go.SetParent(newParent);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetLayerRecursively(newParent.Layer);
    }

    public static void AnchorTo(this GameObject go, Transform newParent) => go.AnchorTo(newParent.gameObject);

    public static List<GameObject> GetAllChildren(this GameObject go) => new(go.Children);

    /// <summary>Destroys every direct child; they go at the end of the frame.</summary>
    public static void DestroyAllChildren(this GameObject go)
    {
        foreach (var child in go.Children.ToArray()) child.Destroy();
    }

    /// <summary>Every loaded object without a parent; the argument only names the scene.</summary>
    public static List<GameObject> GetRootSceneGameObjects(this GameObject? go)
    {
        var host = go?.Host ?? EngineHost.Current;
        var list = new List<GameObject>();
        foreach (var r in host.Roots) if (!r.IsDestroyed) list.Add(r);
        return list;
    }

    public static string GetComponentNames(this GameObject go)
    {
        var sb = new StringBuilder();
        foreach (var c in go.Components) sb.Append(c.GetType().Name).Append(' ');
        return sb.ToString();
    }

    public static void DebugPrintChildren(this GameObject go)
    {
        var sb = new StringBuilder("GameObjectExtensions::DebugPrintChildren() : count = ");
        sb.Append(go.Children.Count).Append(" Children names: ");
        foreach (var c in go.Children) sb.Append(c.Name).Append(' ');
        GameLog.error(sb.ToString());
    }

    public static void DebugPrintComponents(this GameObject go) =>
        GameLog.info("GameObjectExtensions::DebugPrintComponents() : Printing Components for: " + go.GetComponentNames());
}
