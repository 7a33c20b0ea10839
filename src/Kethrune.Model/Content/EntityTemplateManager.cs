using System.Globalization;
using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>
/// The registry of entity templates: loads them from the "GameData" package, builds the server's runtime
/// templates, hands out templates by id, new entities and entities rebuilt from stored records.
/// </summary>
public sealed class EntityTemplateManager
{
    public const string GAME_DATA_PACKAGE = "GameData";
    public const string INDEX_ENTRY = "EntityIndex.json";
    public const string TEMPLATE_FOLDER = "templates/";
    public const string MISSING_INDEX_ERROR =
        "Can't get base entity or entity index. Have you generated the entities yet? Kethrune -> Generate Entities";
    public const string MISSING_DATA_TITLE = "Game Data Missing";
    public const string MISSING_DATA_BODY = "The game's content could not be read. Please restart the game to fetch it again.";
    private const string Section = "EntityTemplateManager";

    public static readonly string[] SpecialResourceNames =
        { "event_currency", "event_rune", "secondary_currency", "event_key", "event_key_1", "event_key_2", "event_key_3", "event_key_4" };

    public bool TemplatesLoaded;
    public Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    public EntityTemplateIndex? Index;
    /// <summary>The template package; the resource cache hands it over once it exists.</summary>
    public AssetPackage? EntityTemplateBundle;
    public event TemplatesLoadedHandler? onTemplatesLoaded;

    private readonly EngineHost? m_host;
    private readonly Dictionary<string, Dictionary<string, object?>> m_packageTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> m_packageObjects = new(StringComparer.Ordinal);
    private GameObject? m_holder;

    public EntityTemplateManager(EngineHost? host = null) => m_host = host;

    private EngineHost Host => m_host ?? EngineHost.Current;

    /// <summary>The inactive object under which template entities live, out of the way of the scene.</summary>
    public GameObject Holder
    {
        get
        {
            if (m_holder == null || m_holder.IsDestroyed)
            {
                m_holder = new GameObject(Host, "EntityTemplates");
                m_holder.SetActive(false);
            }
            return m_holder;
        }
    }

    /// <summary>Flattened templates of the loaded package, by id.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, object?>> PackageTemplates => m_packageTemplates;

    /// <summary>Starts the load from the configured source and raises <see cref="onTemplatesLoaded"/> when done.</summary>
    public void loadTemplatesFromPrefab()
    {
        if (GameConstants.PARSE_ENTITY_TEMPLATES)
            GameLog.warn("Templates from the editor's scene catalog are not available here; using the template package", Section);
        if (GameConstants.USE_GZIP_GAMEDATA)
        {
            var catalog = new ContentCatalogManager();
            ModelServices.Of(Host).CatalogManager = catalog;
            catalog.Init(() =>
            {
                Index = catalog.LoadIndex(Host);
                if (Index != null)
                {
                    Index.Templates = this;
                    Index.gameObject.SetParent(Holder);
                }
                FinishLoad();
            });
            return;
        }
        ModelServices.Of(Host).Get<IPackageSource>().Fetch(GAME_DATA_PACKAGE, package => LoadFromPackage(package));
    }

    /// <summary>The newest "GameData" package in the content folder's packages, or null.</summary>
    public static AssetPackage? FindShippedPackage()
    {
        string folder = Path.Combine(BuiltInResources.Root, "packages");
        if (!Directory.Exists(folder)) return null;
        var pattern = new Regex("^" + GAME_DATA_PACKAGE + "-([0-9]{1,9})\\.pkg$");
        string? best = null;
        int bestVersion = -1;
        foreach (var file in Directory.GetFiles(folder))
        {
            var m = pattern.Match(Path.GetFileName(file));
            if (!m.Success) continue;
            int v = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (v > bestVersion) { bestVersion = v; best = file; }
        }
        return best == null ? null : AssetPackage.OpenFile(best);
    }

    /// <summary>
    /// Takes the templates of a "GameData" package: its "EntityIndex" and its template files. A missing package
    /// or index, or templates that cannot be resolved, end in a panic instead of a half-loaded game.
    /// </summary>
    public bool LoadFromPackage(AssetPackage? package)
    {
        EntityTemplateBundle = package;
        var indexText = package != null && package.Has(INDEX_ENTRY) ? package.GetText(INDEX_ENTRY) : null;
        var indexJson = indexText == null ? null : Json.ParseObject(indexText);
        if (package == null || indexJson == null)
        {
            FailLoad(MISSING_INDEX_ERROR);
            return false;
        }

        var sources = new List<Dictionary<string, object?>?>();
        foreach (var entry in package.Entries)
        {
            if (!entry.Name.StartsWith(TEMPLATE_FOLDER, StringComparison.Ordinal) || !entry.Name.EndsWith(".json", StringComparison.Ordinal)) continue;
            var parsed = Json.Parse(package.GetText(entry.Name));
            if (parsed is not List<object?> list)
            {
                GameLog.error("Template file " + entry.Name + " of " + package.Name + " is not a list of templates; skipped", Section);
                continue;
            }
            foreach (var t in list)
            {
                if (t is Dictionary<string, object?> template) sources.Add(template);
                else GameLog.error("Template file " + entry.Name + " holds an element that is not a template; skipped", Section);
            }
        }

        Dictionary<string, Dictionary<string, object?>> flattened;
        try { flattened = ContentCatalog.Flatten(sources); }
        catch (ContentCatalogException ex)
        {
            FailLoad("Templates of " + package.Name + " cannot be resolved: " + ex.Message);
            return false;
        }
        foreach (var (id, t) in flattened) m_packageTemplates[id] = t;

        Index = EntityTemplateIndex.LoadFromJSON(Host, indexJson, Holder);
        Index.gameObject.Name = "EntityIndex";
        Index.Templates = this;
        Index.WakeUp();
        FinishLoad();
        return true;
    }

    private void FinishLoad()
    {
        TemplatesLoaded = true;
        onTemplatesLoaded?.Invoke();
    }

    private void FailLoad(string reason)
    {
        GameLog.error(reason, Section);
        var main = ModelServices.Of(Host).Root;
        if (main != null) main.PanicExplicit(reason, MISSING_DATA_TITLE, MISSING_DATA_BODY);
    }

    /// <summary>The template entity of an id, built or copied and cached on first use; null when there is none.</summary>
    public GameObject? getEntityTemplateByName(string name, bool suppressError = false)
    {
        if (Templates.TryGetValue(name, out var cached)) return cached;
        var created = createEntityByName(name, suppressError);
        if (created == null)
        {
            if (!suppressError)
                GameLog.warn("Could not resolve entity template: " + EntityBuilder.Printable(name) + " out of: " + Templates.Count, Section);
            return null;
        }
        created.Name = name;
        created.SetParent(Holder);
        Templates[name] = created;
        return created;
    }

    /// <summary>A new inactive entity: a copy of the template with a new identity; null when there is no template.</summary>
    public GameObject? createEntityByName(string name, bool suppressError = false)
    {
        var source = SourceObject(name);
        if (source == null)
        {
            if (!suppressError) GameLog.error("Couldn't find an entity id'd by " + EntityBuilder.Printable(name), Section);
            return null;
        }
        GameObject copy;
        try
        {
            copy = EntityBuilder.Copy(source, name);
        }
        catch (Exception ex)
        {
            if (!suppressError) GameLog.error("Couldn't find an entity id'd by " + name, Section);
            GameLog.error("Found entity: " + name + ", but Instantiate() failed: " + ex.Message, Section);
            return null;
        }
        foreach (var c in copy.Components)
            if (c is KethruneGameObjectComponent root) root.OnNewEntity();
        foreach (var c in copy.Components)
            if (c is BaseComponent b and not KethruneGameObjectComponent) b.OnNewEntity();
        return copy;
    }

    private GameObject? SourceObject(string name)
    {
        if (GameConstants.USE_GZIP_GAMEDATA && !Templates.ContainsKey(name))
        {
            var raw = ModelServices.Of(Host).CatalogManager?.GetRawJSON(name);
            if (raw != null) LoadRuntimeEntity(raw);
        }
        if (Templates.TryGetValue(name, out var t)) return t;
        return PackageObject(name);
    }

    // The package's object for an id, built from its flattened template the first time it is asked for.
    private GameObject? PackageObject(string name)
    {
        if (m_packageObjects.TryGetValue(name, out var built)) return built;
        if (!m_packageTemplates.TryGetValue(name, out var template)) return null;
        var o = new GameObject(Host, name, Holder);
        o.SetActive(false);
        try
        {
            EntityBuilder.BuildTemplate(o, name, template, "Unable to resolve entity component type ");
        }
        catch (ComponentDataException ex)
        {
            GameLog.error("Template " + name + " cannot be built: " + ex.Message, Section);
            o.Destroy();
            m_packageTemplates.Remove(name);
            return null;
        }
        m_packageObjects[name] = o;
        return o;
    }

    /// <summary>A new entity of a stored record's template with the record attached; null without such a template.</summary>
    public GameObject? loadEntityFromPersistentRepresentation(Dictionary<string, object?> record)
    {
        var templateName = record.TryGetValue("template_name", out var n) ? n as string : null;
        if (templateName == null)
        {
            GameLog.error("Couldn't find an entity id'd by (none)", Section);
            return null;
        }
        var entity = createEntityByName(templateName);
        if (entity == null) return null;
        var root = entity.GetComponent<KethruneGameObjectComponent>()!;
        root.LoadPersistentData(record);
        foreach (var c in entity.Components)
            if (c is BaseComponent b) b.OnLoadedFromPersistentData();
        entity.Name = root.EntityId ?? "";
        return entity;
    }

    /// <summary>Rebuilds a stored card, falling back once to a hero of its level when its template is gone.</summary>
    public GameObject? loadEntityFromPersistentRepresentationOrReplacement(Dictionary<string, object?> record)
    {
        var entity = loadEntityFromPersistentRepresentation(record);
        if (entity != null) return entity;
        var replaced = new Dictionary<string, object?>(record, StringComparer.Ordinal) { ["template_name"] = getReplacementTemplateId(record) };
        return loadEntityFromPersistentRepresentation(replaced);
    }

    /// <summary>
    /// Builds a server template and registers it, replacing one of the same id. Data a component cannot take is
    /// logged and the template is not registered; false then.
    /// </summary>
    public bool LoadRuntimeEntity(Dictionary<string, object?> template)
    {
        if (!template.TryGetValue("name", out var nameValue) || nameValue == null) return false;
        string name = nameValue as string ?? Convert.ToString(nameValue, CultureInfo.InvariantCulture) ?? "";
        GameLog.warn("Loaded runtime entity " + EntityBuilder.Printable(name), Section);
        var o = new GameObject(Host, name, Holder);
        o.SetActive(false);
        try
        {
            EntityBuilder.BuildTemplate(o, name, template, "Unable to resolve runtime entity component type ");
        }
        catch (ComponentDataException ex)
        {
            GameLog.error("Runtime entity " + EntityBuilder.Printable(name) + " not loaded: " + ex.Message, Section);
            o.Destroy();
            return false;
        }
        var icon = o.GetComponent<IconComponent>();
        icon?.FillEmpty();
        Templates[name] = o;
        Index?.AddEntityTemplate(o);
        return true;
    }

    /// <summary>Each object of the list as a runtime template; returns how many were loaded.</summary>
    public int LoadRuntimeEntities(List<object?>? templates)
    {
        int loaded = 0;
        if (templates == null) return 0;
        foreach (var t in templates)
            if (t is Dictionary<string, object?> template && LoadRuntimeEntity(template)) loaded++;
        return loaded;
    }

    /// <summary>Each value of the "/live" reply as a runtime template; the keys are not used.</summary>
    public int LoadLiveContent(Dictionary<string, object?>? live)
    {
        int loaded = 0;
        if (live == null) return 0;
        foreach (var value in live.Values)
            if (value is Dictionary<string, object?> template && LoadRuntimeEntity(template)) loaded++;
        return loaded;
    }

    /// <summary>Builds a template on the given object and registers it; false (logged) when its data is refused.</summary>
    public bool initializeEntityTemplate(GameObject target, string id, Dictionary<string, object?> template)
    {
        try
        {
            EntityBuilder.BuildTemplate(target, id, template, "Unable to resolve entity component type ");
        }
        catch (ComponentDataException ex)
        {
            GameLog.error("Entity template " + EntityBuilder.Printable(id) + " not loaded: " + ex.Message, Section);
            return false;
        }
        AddEntityTemplate(target, id);
        return true;
    }

    public void AddEntityTemplate(GameObject entity, string id)
    {
        Templates[id] = entity;
        Index?.AddEntityTemplate(entity);
    }

    /// <summary>The template's statistics id, or the id itself.</summary>
    public string GetStatsId(string id)
    {
        var statsId = getEntityTemplateByName(id, true)?.GetComponent<KethruneGameObjectComponent>()?.StatsId;
        return string.IsNullOrEmpty(statsId) ? id : statsId;
    }

    /// <summary>A hero of about the stored card's level, for a card whose template is missing.</summary>
    public static string getReplacementTemplateId(Dictionary<string, object?> record)
    {
        var levelUp = record.GetSubtree("persistentData").GetSubtree("LevelUp");
        int level = levelUp != null && levelUp.ContainsKey("currentLevel") ? levelUp.SafeGetInt("currentLevel", 0) : 0;
        if (level > 69) return "e_1001_olegmarshgoblin_kni_l1_1";
        if (level > 49) return "e_5002_havenhuman_clr_r2_1";
        if (level > 29) return "e_7009_runewoodhuman_arc_u2_1";
        return "e_9014_rimeholmhuman_war_c1_1";
    }

    /// <summary>What a special resource name stands for while a generic event is active; other names unchanged.</summary>
    public string ConvertSpecialResource(string name)
    {
        int which = Array.IndexOf(SpecialResourceNames, name);
        if (which < 0) return name;
        var eventId = ModelServices.Of(Host).Get<IPlayerFacts>().ActiveGenericEvent();
        var ev = eventId == null ? null : FindEventCurrencies(getEntityTemplateByName(eventId, true));
        if (ev == null || !ev.IsGeneric) return ResourceComponent.RESOURCE_COINS;
        var (value, condition) = which switch
        {
            0 => (ev.EventCurrencyId, ev.EventCurrencyId),
            1 => (ev.EventPackCurrencyId, ev.EventPackCurrencyId),
            2 => (ev.SecondaryCurrency, ev.SecondaryCurrency),
            3 => (ev.EntryKey, ev.EntryKey),
            4 => (ev.EventKey1, ev.EventPackCurrencyId),
            5 => (ev.EventKey2, ev.EventPackCurrencyId),
            6 => (ev.EventKey3, ev.EventPackCurrencyId),
            _ => (ev.EventKey4, ev.EventPackCurrencyId),
        };
        return !string.IsNullOrEmpty(condition) && !string.IsNullOrEmpty(value) ? value : ResourceComponent.RESOURCE_COINS;
    }

    private static IGenericEventCurrencies? FindEventCurrencies(GameObject? template)
    {
        if (template == null) return null;
        foreach (var c in template.Components)
            if (c is IGenericEventCurrencies e) return e;
        return null;
    }

    /// <summary>
    /// The premium prices of one and ten units of an event pack currency: the reduced price in the event's last
    /// hours, else the conversion rate; ten units cost 100 times the whole part of 9 × price / 100.
    /// </summary>
    public static (double one, double ten) GetEventPackPrices(ResourceComponent currency, bool eventOver, long? eventEndMs, long nowMs)
    {
        double p = currency.PremiumConversionRate;
        if (!eventOver && eventEndMs.HasValue && currency.ReducedPriceStartHours >= 1)
        {
            long hoursLeft = (eventEndMs.Value - nowMs) / 3_600_000L;
            if (hoursLeft <= currency.ReducedPriceStartHours && currency.ReducedPrice > 0) p = currency.ReducedPrice;
        }
        float tenth = 9f * (float)p / 100f;
        return (p, 100.0 * MathF.Floor(tenth));
    }
}
