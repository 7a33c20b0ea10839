/*
 * Builds the content catalog, from JSON templates to template objects. The folder overload of Load
 * reads files into key and template pairs and hands them to the other overload, which runs
 * Flatten, MapEvolveIngredients, BuildResearchMappings and BuildEntities in that order, since the
 * later steps read the FlattenedEntities that the earlier ones filled or changed. BuildOne turns
 * one template into an inactive GameObject and enters it in EntityTemplates and Index. With
 * SkipGameObjects set, the objects exist only during the load: the index is written into
 * FlattenedEntities as JSON and the objects are destroyed.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>
/// Turns source templates (which may inherit) into flattened templates, adds the derived evolve and research
/// data, and builds every template entity with its index.
/// </summary>
public sealed class ContentCatalog
{
    /// <summary>
    /// Counts steps, not templates: a template costs one step each time it leaves the queue, so the
    /// limit must stay above the template count plus all returns to the queue.
    /// </summary>
    public const int MAX_ITERS = 50000;
    public const string MAX_ITERATIONS_HIT = "MAX ITERATIONS HIT";
    private const string Section = "ContentCatalog";

    public static readonly string[] ResearchFamilies = { "artifact", "cmd", "class", "alchemy", "summon" };

    public Dictionary<string, Dictionary<string, object?>> FlattenedEntities = new(StringComparer.Ordinal);
    public Dictionary<string, GameObject> EntityTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Ingredient id to the ids of the templates whose recipes use it, each listed once however
    /// many recipes name the ingredient.
    /// </summary>
    public Dictionary<string, List<string>> m_evolveForwardMap = new(StringComparer.Ordinal);
    public Dictionary<string, List<string>> m_researchForwardMap = new(StringComparer.Ordinal);
    public Dictionary<string, object?> m_currentResearchEntityMap = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, object?>> m_processedEntities = new(StringComparer.Ordinal);
    public bool SkipGameObjects;
    public List<GameObject> ToCleanUp = new();
    public EntityTemplateIndex? Index;

    /// <summary>
    /// Reads every source file of a folder: a file takes part when its name without its own extension is
    /// key + ".json"; encounter files only when they are base, trigger-event or narrative files.
    /// </summary>
    public static ContentCatalog Load(string folder, bool skipGameObjects, EngineHost host)
    {
        var sources = new List<KeyValuePair<string, Dictionary<string, object?>?>>();
        if (Directory.Exists(folder))
        {
            // Sorting makes the order independent of the file system. Order matters because
            // Flatten lets a later template replace an earlier one of the same name.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (!TakesPart(Path.GetFileNameWithoutExtension(file), out var key)) continue;
                string text;
                try { text = File.ReadAllText(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    GameLog.error("Could not read " + file + ": " + ex.Message, Section);
                    continue;
                }
                if (!Json.TryParse(text, out var value, out _))
                {
                    GameLog.error("Could not parse: entityName = " + key, Section);
                    sources.Add(new(key, null));
                    continue;
                }
                // A root that is not a JSON object becomes null here, and Flatten drops null
                // templates.
                sources.Add(new(key, value as Dictionary<string, object?>));
            }
        }
        else
        {
            GameLog.error("No template folder " + folder, Section);
        }
        return Load(sources, skipGameObjects, host);
    }

    /// <summary>Whether a resource name (without its own extension) is a source template, and its key.</summary>
    public static bool TakesPart(string resourceName, out string key)
    {
        key = "";
        var parts = resourceName.Split('.');
        // With the outer extension already gone, the file "sword.json.txt" arrives as "sword.json"
        // and gives the key "sword"; a plain "sword.json" arrives as "sword" and is refused, and
        // so is "a.b.json" with its three parts.
        if (parts.Length != 2 || parts[1] != "json") return false;
        if (resourceName.Contains("encounter", StringComparison.Ordinal) &&
            !resourceName.Contains("base", StringComparison.Ordinal) &&
            !resourceName.Contains("triggerevents", StringComparison.Ordinal) &&
            !resourceName.Contains("narrative", StringComparison.Ordinal))
            return false;
        key = parts[0];
        return true;
    }

    /// <summary>Builds the catalog from source templates already read; throws when inheritance cannot be resolved.</summary>
    public static ContentCatalog Load(IEnumerable<KeyValuePair<string, Dictionary<string, object?>?>> sources, bool skipGameObjects, EngineHost host)
    {
        var catalog = new ContentCatalog { SkipGameObjects = skipGameObjects };
        var indexObject = new GameObject(host, "Index");
        indexObject.SetActive(false);
        catalog.Index = indexObject.AddComponent(new EntityTemplateIndex());
        try
        {
            // The keys are dropped here: a template's id is its own "name" value, not its file
            // name.
            catalog.FlattenedEntities = Flatten(sources.Select(s => s.Value));
            catalog.MapEvolveIngredients();
            catalog.BuildResearchMappings(host);
            catalog.BuildEntities(host);
        }
        catch
        {
            catalog.CleanUp(indexObject);
            throw;
        }
        catalog.Index.Sleep();
        if (skipGameObjects)
        {
            // The JSON must be taken before CleanUp destroys the index object. "Index" is also the
            // id that ContentCatalogManager.LoadIndex asks for.
            catalog.FlattenedEntities["Index"] = catalog.Index.ToJson();
            catalog.CleanUp(indexObject);
        }
        return catalog;
    }

    /// <summary>
    /// EntityTemplates and Index are not cleared, so after a load with SkipGameObjects they still
    /// refer to destroyed objects and FlattenedEntities is the part to use.
    /// </summary>
    private void CleanUp(GameObject indexObject)
    {
        indexObject.Destroy();
        foreach (var o in ToCleanUp) o.Destroy();
        ToCleanUp.Clear();
    }

    /// <summary>
    /// Resolves inheritance: a template whose parent is not flattened yet goes to the back of the queue. After
    /// <see cref="MAX_ITERS"/> steps with templates still waiting (a missing parent or a cycle) it fails.
    /// </summary>
    public static Dictionary<string, Dictionary<string, object?>> Flatten(IEnumerable<Dictionary<string, object?>?> templates)
    {
        var flattened = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        var queue = new Queue<Dictionary<string, object?>?>(templates);
        GameLog.info("Processing " + queue.Count + " templates", Section);
        // Worked order for C inherits B, B inherits A, queued as C, B, A: C and B go back, A is
        // added, C goes back again, B is added, then C, six steps in all.
        for (int step = 0; step < MAX_ITERS && queue.Count > 0; step++)
        {
            var t = queue.Dequeue();
            if (t == null || !t.TryGetValue("name", out var nameValue) || nameValue == null) continue;
            string name = nameValue as string ?? Convert.ToString(nameValue, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            var parentName = t.TryGetValue("inherits", out var inh) ? inh as string : null;
            if (string.IsNullOrEmpty(parentName))
            {
                Add(flattened, name, t);
            }
            else if (flattened.TryGetValue(parentName, out var parent))
            {
                // The merge writes into t itself, so the source dictionary changes. The parent is
                // already flattened, so one merge brings in its whole ancestry.
                TemplateMerge.MergeParentInto(parent, t);
                Add(flattened, name, t);
            }
            else
            {
                queue.Enqueue(t);
            }
        }
        if (queue.Count > 0)
        {
            GameLog.warn("Max iterations hit , dumping queue contents", Section);
            foreach (var t in queue)
                GameLog.warn(EntityBuilder.Printable(t?.GetValueOrDefault("name") as string) + " was waiting", Section);
            throw new ContentCatalogException(MAX_ITERATIONS_HIT);
        }
        GameLog.debug("Finished processing total templates " + flattened.Count + " total entities", Section);
        return flattened;
    }

    private static void Add(Dictionary<string, Dictionary<string, object?>> flattened, string name, Dictionary<string, object?> t)
    {
        // If logging returns, the later template takes the id, while children merged before that
        // keep what they took from the earlier one.
        if (flattened.ContainsKey(name)) GameLog.fatal("Duplicate entry by name " + name, Section);
        flattened[name] = t;
    }

    private static Dictionary<string, object?>? ComponentData(Dictionary<string, object?> template, string kind) =>
        template.GetSubtree("components").GetSubtree(kind);

    private void MapEvolveIngredients()
    {
        // Only the outer dictionary is copied: RecipesIParticipateIn, written below, shows through
        // both maps, while entries added to FlattenedEntities later show only there.
        m_processedEntities = new Dictionary<string, Dictionary<string, object?>>(FlattenedEntities, StringComparer.Ordinal);
        foreach (var (id, template) in FlattenedEntities)
        {
            var evolve = ComponentData(template, "Evolve");
            if (evolve?.GetValueOrDefault("RecipesThatMakeMe") is not List<object?> recipes) continue;
            foreach (var recipe in recipes)
            {
                if (recipe is not List<object?> ingredients) continue;
                foreach (var ingredient in ingredients)
                {
                    if (ingredient is not string ing) continue;
                    if (!m_evolveForwardMap.TryGetValue(ing, out var users)) m_evolveForwardMap[ing] = users = new List<string>();
                    if (!users.Contains(id)) users.Add(id);
                }
            }
        }
        // A second pass is needed because a template's users may come later in the dictionary than
        // the template itself. Templates without Evolve data get no list.
        foreach (var (id, template) in FlattenedEntities)
        {
            if (!m_evolveForwardMap.TryGetValue(id, out var users)) continue;
            var evolve = ComponentData(template, "Evolve");
            if (evolve != null) evolve["RecipesIParticipateIn"] = users.Cast<object?>().ToList();
        }
    }

    /// <summary>The research family of a research template id, or null.</summary>
    public static string? ResearchFamily(string id)
    {
        if (id == "e_research_base") return null;
        // "e_research_cmd_speed_2" becomes "cmd_speed_2", is cut at index 3 and gives "cmd";
        // "e_research_alchemy" has no further underscore and is taken whole. A word outside
        // ResearchFamilies gives null.
        string rest = id.Replace("e_research_", "", StringComparison.Ordinal);
        int cut = rest.IndexOf('_');
        string word = cut >= 0 ? rest[..cut] : rest;
        return ResearchFamilies.Contains(word) ? word : null;
    }

    private void BuildResearchMappings(EngineHost host)
    {
        var families = ResearchFamilies.ToDictionary(f => f, _ => new List<object?>(), StringComparer.Ordinal);
        foreach (var (id, template) in FlattenedEntities)
        {
            if (ComponentData(template, "Research") == null) continue;
            var family = ResearchFamily(id);
            if (family != null) families[family].Add(id);
        }
        foreach (var family in ResearchFamilies)
        {
            string id = "e_mappings_research_" + family;
            var mapping = new Dictionary<string, object?>
            {
                ["name"] = id,
                ["components"] = new Dictionary<string, object?>
                {
                    ["EntityMappings"] = new Dictionary<string, object?> { ["entities"] = families[family] },
                },
            };
            BuildOne(host, id, mapping);
            // Done after the loop over FlattenedEntities above has ended, as adding to it there
            // would break the enumeration. BuildEntities then builds the mapping a second time and
            // replaces the object made here.
            if (SkipGameObjects) FlattenedEntities[id] = mapping;
        }
    }

    private void BuildEntities(EngineHost host)
    {
        foreach (var (id, template) in FlattenedEntities.ToArray()) BuildOne(host, id, template);
    }

    private void BuildOne(EngineHost host, string id, Dictionary<string, object?> template)
    {
        var o = new GameObject(host, id);
        o.SetActive(false);
        try
        {
            EntityBuilder.BuildTemplate(o, id, template, "Unable to resolve content component type ");
        }
        catch
        {
            // The object is not yet in EntityTemplates or ToCleanUp, so the clean-up in Load would
            // not reach it.
            o.Destroy();
            throw;
        }
        // A replaced object is destroyed at once unless ToCleanUp holds it; then CleanUp does it,
        // so it is not destroyed twice.
        if (EntityTemplates.TryGetValue(id, out var old) && old != o && !ToCleanUp.Contains(old)) old.Destroy();
        EntityTemplates[id] = o;
        Index!.AddEntityTemplate(o);
        if (SkipGameObjects) ToCleanUp.Add(o);
    }
}
