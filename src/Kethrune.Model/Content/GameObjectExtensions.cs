/*
 * Adds helpers to scene objects in three groups: parenting and child handling, access to entity
 * data, and debug output. The entity accessors go through Root, which finds the
 * KethruneGameObjectComponent, and they accept a null object or one that is not an entity,
 * answering null or false. Inherits goes further and follows parent names through the registered
 * template manager.
 */
using Kethrune.Core;
using Kethrune.Shell;
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>Entity accessors and scene-object utilities.</summary>
public static class GameObjectExtensions
{
    /// <summary>
    /// Only the local scale is reset; the scales of its parents still affect the size in the world.
    /// </summary>
    public static void ResetScale(this GameObject go) => go.Transform.LocalScale = System.Numerics.Vector3.One;

    /// <summary>Parents the child under the object, keeping its world position; the child takes the parent's layer.</summary>
    public static void AddChild(this GameObject parent, GameObject child)
    {
        // Only the child's own layer is compared. When it already matches, the layers of its
        // descendants are left as they are.
        if (child.Layer != parent.Layer) child.SetLayerRecursively(parent.Layer);
        child.SetParent(parent, keepWorldPosition: true);
    }

    /// <summary>Parents under the new parent at its origin, unit scale, on its layer.</summary>
    public static void AnchorTo(this GameObject go, GameObject newParent)
    {
        // Parenting comes first because the position and scale set next are relative to the new
        // parent. Rotation is not reset here.
        go.SetParent(newParent);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetLayerRecursively(newParent.Layer);
    }

    public static void AnchorTo(this GameObject go, Transform newParent) => go.AnchorTo(newParent.gameObject);

    /// <summary>
    /// A copy, so the caller can reparent or destroy children while looping over it.
    /// </summary>
    public static List<GameObject> GetAllChildren(this GameObject go) => new(go.Children);

    /// <summary>Destroys every direct child; they go at the end of the frame.</summary>
    public static void DestroyAllChildren(this GameObject go)
    {
        // Looping over an array copy keeps the enumeration valid if destroying a child changes the
        // Children list.
        foreach (var child in go.Children.ToArray()) child.Destroy();
    }

    /// <summary>Every loaded object without a parent; the argument only names the scene.</summary>
    public static List<GameObject> GetRootSceneGameObjects(this GameObject? go)
    {
        // A null object falls back to the current host. Roots may still hold destroyed objects, so
        // these are filtered out below.
        var host = go?.Host ?? EngineHost.Current;
        var list = new List<GameObject>();
        foreach (var r in host.Roots) if (!r.IsDestroyed) list.Add(r);
        return list;
    }

    public static string GetComponentNames(this GameObject go)
    {
        // Each name is followed by a space, so the result ends with one, as in "IconComponent
        // FxComponent ".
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
    private static KethruneGameObjectComponent? Root(GameObject? go) => go?.GetComponent<KethruneGameObjectComponent>();

    /// <summary>
    /// Carrying a KethruneGameObjectComponent is what makes an object an entity for these helpers.
    /// </summary>
    public static bool IsEntity(this GameObject? go) => Root(go) != null;

    public static string? GetEntityTemplateId(this GameObject? go) => Root(go)?.EntityTemplateId;

    public static string? GetKethruneEntityId(this GameObject? go) => Root(go)?.EntityId;

    /// <summary>
    /// Returns the stored value as it is; unlike the manager's GetStatsId, it does not fall back to
    /// the template id.
    /// </summary>
    public static string? GetStatsId(this GameObject? go) => Root(go)?.StatsId;

    /// <summary>The localisation id, or the template id when it has none.</summary>
    public static string? GetLocId(this GameObject? go)
    {
        var root = Root(go);
        // An empty LocId counts as none: with LocId "" and template id "a" the result is "a".
        // Without an entity component it is null.
        return string.IsNullOrEmpty(root?.LocId) ? root?.EntityTemplateId : root.LocId;
    }

    public static EntityPersistentData? GetData(this GameObject? go) => Root(go)?.Data;

    public static bool IsConsumable(this GameObject? go) => Root(go)?.HasTag(Tags.CONSUMABLE) ?? false;

    /// <summary>True when the name is one of the object's ancestors (its own template id is not compared).</summary>
    public static bool Inherits(this GameObject? go, string templateName)
    {
        // Names already visited, which ends the walk if templates inherit in a circle. If "a"
        // inherits "b" and "b" inherits "a", a search for "c" visits "b", then "a", and stops when
        // "b" returns.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var current = go;
        while (true)
        {
            var parent = Root(current)?.Inherits;
            if (string.IsNullOrEmpty(parent) || !seen.Add(parent)) return false;
            // The name is compared before the parent is resolved, so a direct parent matches even
            // if its template cannot be found. If "knight_1" inherits "knight" and that inherits
            // "hero", "hero" is found on the second round.
            if (parent == templateName) return true;
            // The lookup may build and cache the parent template. Passing true keeps a missing
            // parent from being logged; the walk then ends with false.
            current = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(parent, true);
            if (current == null) return false;
        }
    }

    /// <summary>Every entity component of the object, in component order.</summary>
    public static List<BaseComponent> GameComponents(this GameObject go) => go.GetComponents<BaseComponent>();

    /// <summary>
    /// The class constraint also admits interfaces, so this can ask for a capability as well as a
    /// concrete component.
    /// </summary>
    public static bool HasComponent<T>(this GameObject? go) where T : class => go?.GetComponent<T>() != null;

    public static StatisticsComponent? GetStats(this GameObject? go) => go?.GetComponent<StatisticsComponent>();

    /// <summary>
    /// False for a null object and for one without statistics, so callers need no check of their
    /// own.
    /// </summary>
    public static bool isCommander(this GameObject? go) => go.GetStats()?.IsCommander ?? false;

    public static void Describe(this GameObject? go)
    {
        var root = Root(go);
        if (go == null || root == null)
        {
            GameLog.debug("Not a content object");
            return;
        }
        GameLog.debug("===================================");
        GameLog.debug("Game Entity Object " + root.EntityId);
        GameLog.debug("===================================");
        GameLog.debug("Template " + root.EntityTemplateId);
        GameLog.debug("");
        GameLog.debug("Components");
        // Each component writes its own lines through its Describe method, between blank ones, in
        // component order.
        foreach (var c in go.GameComponents())
        {
            GameLog.debug("");
            c.Describe();
            GameLog.debug("");
        }
    }
}
