/*
 * Maps each tag and each region to the ids of its templates, and turns those ids into template
 * objects on request. Ids enter through AddEntityTemplate, which EntityTemplateManager calls for
 * every template it registers, or in bulk through LoadFromJSON. The maps hold ids only, so each
 * query asks the manager for the objects, which may build and cache a template at that moment.
 * Sleep copies the maps into plain arrays and WakeUp merges those arrays back.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Which templates carry a tag, and which hero templates belong to a region.</summary>
public sealed class EntityTemplateIndex : Behaviour
{
    /// <summary>
    /// Raised once per accepted template in AddEntityTemplate, or taken from the JSON as given; it
    /// is not recomputed from the maps.
    /// </summary>
    public int EntityCount;
    /// <summary>
    /// Keys compare ordinally, so "Hero" and "hero" are two different tags.
    /// </summary>
    public Dictionary<string, List<string?>> EntityTemplatesByTag = new(StringComparer.Ordinal);
    public Dictionary<string, List<string?>> EntityTemplatesByRegion = new(StringComparer.Ordinal);
    public ListKeyValuePair[] StupidTagSerializationHack = Array.Empty<ListKeyValuePair>();
    public ListKeyValuePair[] StupidRegionSerializationHack = Array.Empty<ListKeyValuePair>();

    /// <summary>The manager that resolves ids; the registered one when unset.</summary>
    public EntityTemplateManager? Templates;

    /// <summary>
    /// Looked up on every use, so a manager assigned or registered after the index was created is
    /// still found.
    /// </summary>
    private EntityTemplateManager? Manager => Templates ?? ModelServices.Of(Host).EntityTemplates;

    public void AddEntityTemplate(GameObject entity)
    {
        // An object without this component has no template id to list, so it is neither counted
        // nor indexed.
        var root = entity.GetComponent<KethruneGameObjectComponent>();
        if (root == null) return;
        EntityCount += 1;
        foreach (var tag in root.Tags)
        {
            if (tag == null) continue;
            Append(EntityTemplatesByTag, tag, root.EntityTemplateId);
        }
        // A region comes only from the statistics component; a template with none, or with an
        // empty region, appears under its tags alone.
        var stats = entity.GetComponent<StatisticsComponent>();
        if (stats != null && !string.IsNullOrEmpty(stats.Region)) Append(EntityTemplatesByRegion, stats.Region, root.EntityTemplateId);
    }

    private static void Append(Dictionary<string, List<string?>> map, string key, string? id)
    {
        // The new list is stored in the map and in the local variable at once, so the Add below
        // reaches the stored list.
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string?>();
        list.Add(id);
    }

    public List<GameObject> GetEntitiesByTag(string tag) => GetEntitiesByTag(tag, false);

    /// <summary>
    /// An unknown tag or a missing manager gives an empty list, not null. The list is new on each
    /// call, but the objects in it are the manager's shared templates, not copies. With ids "a", ""
    /// and "b", where "b" is abstract, the result holds only "a" unless includeAbstract is set.
    /// </summary>
    public List<GameObject> GetEntitiesByTag(string tag, bool includeAbstract)
    {
        var result = new List<GameObject>();
        var manager = Manager;
        if (manager == null || !EntityTemplatesByTag.TryGetValue(tag, out var ids)) return result;
        foreach (var id in ids)
        {
            if (string.IsNullOrEmpty(id)) continue;
            var template = manager.getEntityTemplateByName(id);
            var root = template?.GetComponent<KethruneGameObjectComponent>();
            if (template == null || root == null) continue;
            if (root.IsAbstract && !includeAbstract) continue;
            result.Add(template);
        }
        return result;
    }

    /// <summary>
    /// Unlike the tag query, this one has no abstract filter, so abstract templates of the region
    /// are returned too.
    /// </summary>
    public List<GameObject> GetEntitiesByRegion(string region)
    {
        var result = new List<GameObject>();
        var manager = Manager;
        if (manager == null || !EntityTemplatesByRegion.TryGetValue(region, out var ids)) return result;
        foreach (var id in ids)
        {
            if (id == null) continue;
            var template = manager.getEntityTemplateByName(id);
            if (template?.GetComponent<KethruneGameObjectComponent>() != null) result.Add(template);
        }
        return result;
    }

    /// <summary>
    /// A copy of the keys, which also names regions whose id list is empty.
    /// </summary>
    public List<string> GetEntityRegions() => new(EntityTemplatesByRegion.Keys);

    public void Sleep()
    {
        StupidTagSerializationHack = EntityTemplatesByTag.Select(kv => new ListKeyValuePair(kv.Key, kv.Value)).ToArray();
        StupidRegionSerializationHack = EntityTemplatesByRegion.Select(kv => new ListKeyValuePair(kv.Key, kv.Value)).ToArray();
    }

    public void WakeUp()
    {
        // TryAdd keeps a list that is already in the map, so waking never overwrites loaded ids.
        // The ids are copied into a new list, so later additions do not reach the array's pair.
        foreach (var pair in StupidTagSerializationHack)
            EntityTemplatesByTag.TryAdd(pair.Key, new List<string?>(pair.Value));
        foreach (var pair in StupidRegionSerializationHack)
            EntityTemplatesByRegion.TryAdd(pair.Key, new List<string?>(pair.Value));
    }

    /// <summary>The index as JSON: {"EntityCount", "EntityTemplatesByTag", "EntityTemplatesByRegion"}.</summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["EntityCount"] = EntityCount,
        ["EntityTemplatesByTag"] = MapToJson(EntityTemplatesByTag),
        ["EntityTemplatesByRegion"] = MapToJson(EntityTemplatesByRegion),
    };

    private static Dictionary<string, object?> MapToJson(Dictionary<string, List<string?>> map)
    {
        var o = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The ids are widened to a list of objects because MapFromJson accepts only that list
        // type; a list of strings would read back as empty.
        foreach (var (k, v) in map) o[k] = v.Cast<object?>().ToList();
        return o;
    }

    /// <summary>A new index on a new inactive object "Index", filled from index JSON.</summary>
    public static EntityTemplateIndex LoadFromJSON(EngineHost host, Dictionary<string, object?> json, GameObject? parent = null)
    {
        var o = new GameObject(host, "Index", parent);
        o.SetActive(false);
        var index = o.AddComponent(new EntityTemplateIndex());
        index.EntityCount = json.SafeGetInt("EntityCount", 0);
        index.EntityTemplatesByTag = MapFromJson(json.GetSubtree("EntityTemplatesByTag"));
        index.EntityTemplatesByRegion = MapFromJson(json.GetSubtree("EntityTemplatesByRegion"));
        return index;
    }

    /// <summary>
    /// Tolerates malformed input: a missing subtree gives an empty map, a value that is not a list
    /// gives an empty list, and an element that is not a string becomes null, which both queries
    /// skip. For example, ["a", 5] is read as "a" and null.
    /// </summary>
    private static Dictionary<string, List<string?>> MapFromJson(Dictionary<string, object?>? json)
    {
        var map = new Dictionary<string, List<string?>>(StringComparer.Ordinal);
        if (json == null) return map;
        foreach (var (k, v) in json)
            map[k] = v is List<object?> list ? list.Select(e => e as string).ToList() : new List<string?>();
        return map;
    }
}
