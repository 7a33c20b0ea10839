/*
 * Loads the shipped content package into the template manager and checks that its pieces agree
 * with each other: templates with their index, events with their missions, abilities with their
 * effects, tutorial steps and chests with the localised texts. LoadSample fills the manager held
 * in _s and has to run before shipped templates are looked up. The tests of default records and of
 * broken packages use small hand-written JSON instead. Some tests ask for built entities, others
 * walk the raw PackageTemplates dictionaries, and the texts are read straight from the JSON sheets
 * found through RepoRoot.
 */
using Kethrune.Heroes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

public sealed class SampleGameDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test gets its own
    /// ContentTestState and Dispose releases it afterwards.
    /// </summary>
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Climbs from the folder the test binaries run in and returns the first folder that holds
    /// Kethrune.sln, so the result does not depend on the working directory. Past the drive root
    /// Parent is null, the loop ends and the method throws instead of returning null.
    /// ShownTemplateTextsTests relies on it too.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kethrune.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Asserts instead of returning a result, so a failed load stops the test here and not at a
    /// later lookup. The handler is attached before the load because the event must already have
    /// been raised when LoadFromPackage returns.
    /// </summary>
    private void LoadSample()
    {
        var package = EntityTemplateManager.FindShippedPackage();
        Assert.NotNull(package);
        bool raised = false;
        _s.Templates.onTemplatesLoaded += () => raised = true;
        Assert.True(_s.Templates.LoadFromPackage(package));
        Assert.True(raised && _s.Templates.TemplatesLoaded);
    }

    /// <summary>
    /// Builds every template, then works out the tag and region groups from the raw data and
    /// compares them with the shipped index. A template edit that was not carried over into the
    /// index fails here.
    /// </summary>
    [Fact]
    public void EveryTemplateBuildsWithoutErrorsAndTheIndexMatches()
    {
        // The capture opens before the load, so errors logged while loading count as well as those
        // logged by the lookups below.
        using var log = new GameLogCapture();
        LoadSample();
        var t = _s.Templates;
        foreach (var id in t.PackageTemplates.Keys) Assert.NotNull(t.getEntityTemplateByName(id));
        Assert.DoesNotContain("[ERROR]", log.Text);
        Assert.DoesNotContain("[FATAL]", log.Text);

        // The lists fill in the order PackageTemplates is enumerated. Lists are compared element
        // by element, so the index must hold its ids in that same order.
        var byTag = new Dictionary<string, List<string?>>();
        var byRegion = new Dictionary<string, List<string?>>();
        foreach (var (id, template) in t.PackageTemplates)
        {
            // A template without tags simply joins no group. The indexer assignment yields the new
            // list itself, so the first id of a tag lands in the list that was just stored.
            foreach (var tag in (List<object?>?)template.GetValueOrDefault("tags") ?? new List<object?>())
                (byTag.TryGetValue((string)tag!, out var l) ? l : byTag[(string)tag!] = new List<string?>()).Add(id);
            var region = template.GetSubtree("components").GetSubtree("Statistics").SafeGetString("Region", null);
            // A missing or empty region puts the template in no group, so the index must leave it
            // out as well.
            if (!string.IsNullOrEmpty(region)) (byRegion.TryGetValue(region, out var r) ? r : byRegion[region] = new List<string?>()).Add(id);
        }
        var index = t.Index!;
        // The count also covers templates that have neither tag nor region, which the two
        // groupings cannot see.
        Assert.Equal(t.PackageTemplates.Count, index.EntityCount);
        Assert.Equal(byTag, index.EntityTemplatesByTag);
        Assert.Equal(byRegion, index.EntityTemplatesByRegion);
    }

    [Fact]
    public void SampleHasTheHeroesCommandersAndCurrenciesTheGameNames()
    {
        LoadSample();
        var t = _s.Templates;
        var heroes = t.Index!.GetEntitiesByTag("hero");
        // Reduces the heroes to distinct (class, tier) pairs, so several heroes may share one. The
        // loops below then require all 5 × 6 = 30 combinations.
        var grid = heroes.Select(h => (h.GetStats()!.HeroClass, h.GetStats()!.Tier)).ToHashSet();
        // Classes by their names and affinities by theirs, as the game's class and affinity tables know them.
        foreach (var cls in new[] { "warrior", "knight", "archer", "cleric", "wizard" })
            for (int tier = 1; tier <= 6; tier++) Assert.Contains((cls, tier), grid);
        Assert.All(heroes.Concat(t.Index.GetEntitiesByTag("commander")),
            h => Assert.Contains(h.GetStats()!.Affinity, new[] { "red", "green", "blue", "black", "white" }));
        // The short code must stand between underscores in the hero's name: a cleric needs
        // "_clr_", as in e_5002_havenhuman_clr_r2_1.
        var codes = new Dictionary<string, string> { ["warrior"] = "war", ["knight"] = "kni", ["archer"] = "arc", ["cleric"] = "clr", ["wizard"] = "wiz" };
        Assert.All(heroes, h => Assert.Contains("_" + codes[h.GetStats()!.ClassType] + "_", h.Name));
        foreach (var level in new[] { 70, 50, 30, 1 })
        {
            // Joins a minimal stored record around the level, for 70 {"persistentData":
            // {"LevelUp": {"currentLevel": 70}}}. Only the existence of the returned template is
            // checked, not which one it is.
            var id = EntityTemplateManager.getReplacementTemplateId(ContentTestState.Obj("""{"persistentData": {"LevelUp": {"currentLevel": """ + level + "}}}"));
            Assert.NotNull(t.getEntityTemplateByName(id));
        }
        var commanders = t.Index.GetEntitiesByTag("commander");
        Assert.Equal(5, commanders.Count);
        Assert.All(commanders, c => Assert.True(c.isCommander() && c.GetStats()!.Rarity is >= 100 and <= 102));
        // The base template can be looked up like any other, but it must stay out of the "card"
        // tag.
        Assert.DoesNotContain(t.getEntityTemplateByName("e_hero_base")!, t.Index.GetEntitiesByTag("card"));
        // These ids are constants in the program, so renaming a currency template in the content
        // without changing its constant fails here.
        foreach (var id in new[] { ResourceComponent.RESOURCE_COINS, ResourceComponent.RESOURCE_GEMS, ResourceComponent.RESOURCE_ENERGY, ResourceComponent.RESOURCE_PVP_ENERGY,
                     ResourceComponent.RESOURCE_HONOR, ResourceComponent.RESOURCE_EMBERS, ResourceComponent.RESOURCE_PACK_CURRENCY_TIER_5, ResourceComponent.RESOURCE_REVIVESCROLL_R2 })
            Assert.NotNull(t.getEntityTemplateByName(id)!.GetComponent<ResourceComponent>());
        Assert.Equal(3, t.Index.GetEntitiesByTag("formation").Count);
    }

    [Fact]
    public void OnlyTheEventItsGearPackIsShownForHasRelevantGear()
    {
        LoadSample();
        bool Relevant(string id) => _s.Templates.getEntityTemplateByName(id)!.GetComponent<Kethrune.Events.EventsComponent>()!.HasRelevantGear;
        Assert.True(Relevant("e_events_marsh_resistance"));
        Assert.False(Relevant("e_events_sunken_vault"));
        Assert.False(Relevant("e_events_arena_clash"));
    }

    /// <summary>
    /// Follows the link both ways: the mission names its event, and that event must lead back to
    /// the mission. It then checks the requirement that opens the mission, its texts and its place
    /// on the map.
    /// </summary>
    [Fact]
    public void EveryEventMissionIsReachedByItsEventAndOpenOnlyWhileItRuns()
    {
        LoadSample();
        var events = _s.Templates.Index!.EntityTemplatesByTag["worldEvents"]
            .Select(id => _s.Templates.getEntityTemplateByName(id!)!.GetComponent<Kethrune.Events.EventsComponent>()!).ToList();
        var missions = _s.Templates.Index!.EntityTemplatesByTag["mission"]
            .Select(id => _s.Templates.getEntityTemplateByName(id!)!.GetComponent<Kethrune.Content.MissionComponent>()!)
            .Where(m => m.Type == Kethrune.Content.MissionComponent.EVENT_MISSION).ToList();
        Assert.NotEmpty(missions);
        // Returns the keys of one sheet and not their texts. A missing file throws and fails the
        // test.
        HashSet<string> Sheet(string lang, string sheet) => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "packages",
            "Localization-" + lang, sheet + ".json")))!.AsObject().Select(kv => kv.Key).ToHashSet();
        // Four key sets, two languages times two sheets. A mission's name must be a key in all of
        // them.
        var named = new[] { "EN", "DE" }.SelectMany(l => new[] { Sheet(l, "Missions"), Sheet(l, "Mission Descriptions") }).ToList();
        foreach (var m in missions)
        {
            // The link is the event's id, or the generic key of a generic event.
            Assert.False(string.IsNullOrEmpty(m.LinkedEvent), m.MissionName + " has no linked event");
            // SingleOrDefault gives null when nothing matches, which the next assertion reports
            // with the mission's name. It throws when two events match, so a link has to be
            // unambiguous.
            var ev = events.SingleOrDefault(e => e.GetEntityTemplateId() == m.LinkedEvent || e.IsGeneric && e.EventGenericKey == m.LinkedEvent);
            Assert.True(ev != null, m.MissionName + " links to no event: " + m.LinkedEvent);
            // An event may lead to a mission as its single linked mission or through its list;
            // either one is enough.
            Assert.True(ev!.LinkedMissionName == m.MissionName || ev.MissionList.Contains(m.MissionName), ev.GetEntityTemplateId() + " does not lead to " + m.MissionName);
            // Without an "Enabled" set the list is empty, so the next check fails as a plain
            // assertion and not on a null.
            var enabled = m.Requirements.GetRequirementSetByName("Enabled")?.Requirements ?? Array.Empty<Kethrune.Player.Requirement>();
            // Either requirement type will do, but it must count the very event the mission links
            // to and ask for at least 1. A requirement on some other event does not satisfy this.
            Assert.Contains(enabled, r => r.Type is "EventRequirement" or "GenericEventRequirement" && r.CounterName == m.LinkedEvent && r.Value >= 1);
            Assert.All(named, sheet => Assert.Contains(m.MissionName, sheet));
        }
        // Each event map is named and told in its details.
        var mapSheets = new[] { "EN", "DE" }.Select(l => Sheet(l, "Maps")).ToList();
        // Maps have no event link of their own here; they are picked by sharing a mission name
        // with one of the event missions.
        var eventMaps = _s.Templates.Index!.EntityTemplatesByTag["map"].Select(id => _s.Templates.getEntityTemplateByName(id!)!.GetComponent<Kethrune.Content.MapComponent>()!)
            .Where(map => missions.Any(m => m.MissionName == map.MissionName)).ToList();
        Assert.NotEmpty(eventMaps);
        foreach (var map in eventMaps)
            Assert.All(mapSheets, sheet => Assert.True(sheet.Contains(map.MapName) && sheet.Contains(map.MapName + "_description"), map.MapName + " has no name or description"));
        // Missions of events that may run together keep their flags apart; the assault's stand on its own map.
        Assert.All(missions.Where(m => m.LinkedEvent == "e_events_guild_assault"), m => Assert.True(m.PopUpMap, m.MissionName + " stands on the world map"));
        var onBoard = missions.Where(m => !m.PopUpMap).ToList();
        // The ordinal comparison keeps (a, b) and drops (b, a), so a pair is measured once and no
        // mission is measured against itself. Missions of the same event may stand closer than
        // 150.
        foreach (var pair in onBoard.SelectMany(a => onBoard.Where(b => string.CompareOrdinal(a.MissionName, b.MissionName) < 0 && a.LinkedEvent != b.LinkedEvent), (a, b) => (a, b)))
            Assert.True(System.Numerics.Vector2.Distance(pair.a.Position, pair.b.Position) >= 150, pair.a.MissionName + " stands on " + pair.b.MissionName);
    }

    /// <summary>
    /// Each manager is filled by its own init call, made after LoadSample so that the templates are
    /// already in place.
    /// </summary>
    [Fact]
    public void ManagersLoadFromTheSampleContent()
    {
        LoadSample();
        var tuning = new GameTuningManager();
        tuning.init();
        Assert.Equal(5, tuning.InitialHeroes.Count);
        // Each first commander under its class's code.
        Assert.All(tuning.InitialHeroes, kv =>
        {
            Assert.True(_s.Templates.getEntityTemplateByName(kv.Value!).isCommander());
            Assert.Contains("_" + kv.Key + "_", kv.Value);
        });
        var growth = new GrowthCurveManager();
        growth.init();
        // The curves hold every level up to the highest cap (200) and one past it.
        Assert.True(growth.getCurve("normal").MaxValue.Key >= 201);
        Assert.True(growth.GetXpRequiredForLevel(201) > 0);
        // The requirement must grow with the level; this samples the step from 9 to 10.
        Assert.True(growth.GetXpRequiredForLevel(10) > growth.GetXpRequiredForLevel(9));
        var guild = new GuildLevelCurveManager();
        guild.init();
        Assert.Equal(10, guild.GetNextRelicUnlock(8));
        var capture = new CaptureCurveManager();
        capture.init();
        Assert.Equal(7, capture.LoadedCurves.Count);
        var destroy = new DestroyCurveManager();
        destroy.init();
        Assert.Equal(7, destroy.LoadedCurves.Count);
        var titles = new PvpTitleCurveManager();
        titles.init();
        // Levels and rewards are held separately, so equal counts show that neither has an entry
        // too many.
        Assert.Equal(titles.TitleLevels.Count, titles.TitleRewards.Count);
        var resistance = _s.Templates.getEntityTemplateByName(ResistanceCurveComponent.MASTER_RESISTANCE_CURVE_NAME)!.GetComponent<ResistanceCurveComponent>()!;
        Assert.Equal(0f, resistance.CalculateResistance(0, ResistanceCurveComponent.NORMAL_CURVE_NAME));
    }

    [Fact]
    public void StoredRecordsRoundTrip()
    {
        LoadSample();
        var hero = _s.Templates.createEntityByName("e_5002_havenhuman_clr_r2_1")!;
        var data = hero.GetData()!;
        // EntityPersistentData.Create(null) gives level 1 and zeros for experience and ability
        // level, so the values set here cannot reappear by falling back to those defaults.
        data.LevelUp.currentLevel = 31;
        data.LevelUp.xpInLevel = 77;
        data.Stats.maxMagicIncrease = 4;
        data.Training.AbilityLevel = 2;
        data.GearState.RawEquipData["neck"] = "e_gear_neck_3";
        // Goes through text and back, so numbers and nested records are parsed again and no live
        // object is shared with the copy.
        var text = Json.Serialize(hero.GetComponent<KethruneGameObjectComponent>()!.ToPersistentRepresentation());
        var rebuilt = _s.Templates.loadEntityFromPersistentRepresentation(Json.ParseObject(text)!)!;
        Assert.Equal(hero.GetKethruneEntityId(), rebuilt.GetKethruneEntityId());
        Assert.Equal(Json.Serialize(data.Save()), Json.Serialize(rebuilt.GetData()!.Save()));
        // If Save left a field out, both texts above would lack it and still match, so one field
        // is read directly.
        Assert.Equal(2, rebuilt.GetData()!.Training.AbilityLevel);
    }

    [Fact]
    public void RecordsWithoutPersistentDataGetConstructionValues()
    {
        var data = EntityPersistentData.Create(null);
        Assert.Equal((1, 0, 0, 0, 0, 0), (data.LevelUp.currentLevel, data.LevelUp.xpInLevel, data.Stats.currentHp,
            data.Training.RankLevel, data.Training.AttributeLevel, data.Training.AbilityLevel));
        Assert.Empty(data.GearState.RawEquipData);
        // A section of the wrong type falls back to its defaults, so "LevelUp": 5 gives level 1.
        // The fraction 2.6 becomes 3. A training section that omits AbilityLevel gives 1, where no
        // record at all gives 0.
        var odd = EntityPersistentData.Create(ContentTestState.Obj("""{"LevelUp": 5, "training": {"RankLevel": 2.6}}"""));
        Assert.Equal((1, 3, 1), (odd.LevelUp.currentLevel, odd.Training.RankLevel, odd.Training.AbilityLevel));
    }

    [Fact]
    public void PackageWithoutItsIndexPanics()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var manager = new EntityTemplateManager(core.Host);
        using var log = new GameLogCapture();
        // The null stands for the absent index; the packages in the next test pass "{}" and so get
        // past this check.
        var package = ContentTestState.Package(null, ("templates/a.json", """[{"name": "e_a"}]"""));
        Assert.False(manager.LoadFromPackage(package));
        Assert.False(manager.TemplatesLoaded);
        Assert.True(core.Root.IsPanicked);
        Assert.Contains(EntityTemplateManager.MISSING_INDEX_ERROR, log.Text);
        // The locator is static, so the root is cleared for whatever runs next. This must follow
        // the use of core.Root, which throws once MainGame is null.
        ServiceLocator.MainGame = null;
    }

    [Fact]
    public void BrokenPackagesAreLoggedWithoutARootObject()
    {
        using var log = new GameLogCapture();
        Assert.False(_s.Templates.LoadFromPackage(null));
        Assert.Contains(EntityTemplateManager.MISSING_INDEX_ERROR, log.Text);
        // e_a inherits e_b and e_b inherits e_a, so resolving never finishes. The load has to stop
        // at its iteration limit and return false.
        var cyclic = ContentTestState.Package("{}", ("templates/a.json", """[{"name": "e_a", "inherits": "e_b"}, {"name": "e_b", "inherits": "e_a"}]"""));
        Assert.False(_s.Templates.LoadFromPackage(cyclic));
        Assert.Contains("MAX ITERATIONS HIT", log.Text);
        // Faults inside single files or templates do not fail the load. The file holding an object
        // instead of a list is logged, e_b with its Quantity of 0.5 yields null on lookup, and e_c
        // still builds.
        var odd = ContentTestState.Package("{}", ("templates/a.json", """{"name": "e_a"}"""), ("templates/b.json", """[{"name": "e_b", "components": {"Resource": {"Quantity": 0.5}}}, {"name": "e_c"}]"""));
        Assert.True(_s.Templates.LoadFromPackage(odd));
        Assert.Null(_s.Templates.getEntityTemplateByName("e_b", true));
        Assert.NotNull(_s.Templates.getEntityTemplateByName("e_c"));
        Assert.Contains("templates/a.json of GameData is not a list", log.Text);
        Assert.Contains("Template e_b cannot be built", log.Text);
    }

    [Fact]
    public void EveryEffectAShippedAbilityNamesIsOneTheBattleCanShow()
    {
        LoadSample();
        var abilities = _s.Templates.Index!.GetEntitiesByTag("ability").Select(a => (a.Name, Ability: a.GetComponent<Kethrune.Content.AbilityTemplateComponent>()!.Ability)).ToList();
        Assert.NotEmpty(abilities);
        // Empty effect slots are skipped, so without this count the test would pass even if no
        // ability named an effect.
        int named = 0;
        foreach (var (name, a) in abilities)
            foreach (var id in new[] { a.AttackVFX, a.HitVFX, a.MissVFX, a.DischargeVFX, a.TickVFX, a.ParticleVFX })
            {
                if (string.IsNullOrEmpty(id)) continue;
                named++;
                var fx = _s.Templates.getEntityTemplateByName(id)?.GetComponent<FxComponent>();
                // Comparing with true also covers null, so an unknown id and a template without
                // FxComponent both fail here with the ability's name.
                Assert.True(fx?.HasPrimaryEffect == true, name + " names " + id + ", which is no effect");
                Assert.True(Kethrune.Battle.Scene.FxSplash.Exists(fx!.PrimaryEffect!.Effect), name + ": " + fx.PrimaryEffect!.Effect);
                if (fx.HasSecondaryEffect) Assert.True(Kethrune.Battle.Scene.FxSplash.Exists(fx.SecondaryEffect!.Effect), name + ": " + fx.SecondaryEffect!.Effect);
            }
        // The volley and the bolt show the attack effects' two placings in a real fight.
        Assert.True(named >= 2);
    }
    /// <summary>
    /// Collects the narratives from the raw trigger data first, then checks each one's lines
    /// against every language's General sheet.
    /// </summary>
    [Fact]
    public void EveryNarrativeATutorialStepNamesExistsWithItsLinesInEveryLanguage()
    {
        LoadSample();
        var t = _s.Templates;
        var named = new List<(string step, string narrative)>();
        foreach (var (id, template) in t.PackageTemplates)
        {
            if (template.GetSubtree("components").GetValueOrDefault("TriggerEvents") is not Dictionary<string, object?> trigger) continue;
            foreach (var action in (trigger.GetValueOrDefault("TriggerActions") as List<object?> ?? new()).OfType<Dictionary<string, object?>>())
            {
                if (action.GetValueOrDefault("ActionType") as string != "PopNarrative") continue;
                // Takes the first entry that carries a narrative_id; the other reference entries
                // are ignored.
                string? narrative = (action.GetValueOrDefault("ReferenceData") as List<object?> ?? new()).OfType<Dictionary<string, object?>>()
                    .Select(d => d.GetValueOrDefault("narrative_id") as string).FirstOrDefault(n => n != null);
                // A step without a narrative is kept under an empty name instead of being dropped,
                // so the check below still covers it.
                named.Add((id + "/" + action.GetValueOrDefault("ActionName"), narrative ?? ""));
            }
        }
        Assert.True(named.Count >= 5, "the tutorial names fewer narratives than it has steps for");

        var languages = Directory.GetDirectories(Path.Combine(RepoRoot(), "content", "packages"), "Localization-*")
            .ToDictionary(Path.GetFileName, dir => Json.ParseObject(File.ReadAllText(Path.Combine(dir, "General.json")))!);
        // With no language folders the innermost loop would check nothing and pass.
        Assert.NotEmpty(languages);
        foreach (var (step, narrative) in named)
        {
            var component = t.getEntityTemplateByName(narrative, true)?.GetComponent<Kethrune.Content.NarrativeComponent>();
            Assert.True(component?.Lines is { Count: > 0 }, step + " names " + narrative + ", which has no lines");
            foreach (var line in component!.Lines!)
                foreach (var (language, texts) in languages)
                    Assert.True(texts.GetValueOrDefault(line) is string text && text.Trim().Length > 0, language + " has no text for " + line);
        }
    }
    /// <summary>
    /// What a map's chest holds is shown at the map's end by its name and its short line: every item a shipped chest
    /// gives has that line in every language, so no reward stands alone in its panel.
    /// </summary>
    [Fact]
    public void EveryItemAShippedChestGivesHasItsShortLineInEveryLanguage()
    {
        LoadSample();
        // A set, because many chests give the same item; the ordinal order makes the first
        // reported gap the same on every run.
        var items = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, template) in _s.Templates.PackageTemplates)
        {
            // Reads the raw layout and passes over templates that have no map or no layout.
            if (template.GetSubtree("components").GetValueOrDefault("Map") is not Dictionary<string, object?> map
                || map.GetValueOrDefault("Layout") is not Dictionary<string, object?> layout) continue;
            foreach (var node in (layout.GetValueOrDefault("Nodes") as List<object?> ?? new()).OfType<Dictionary<string, object?>>())
                if (node.GetValueOrDefault("type") as string == "loot")
                    foreach (var grant in (node.GetValueOrDefault("loot") as List<object?> ?? new()).OfType<Dictionary<string, object?>>())
                        if (grant.GetValueOrDefault("EntityTemplateId") is string id) items.Add(id);
        }
        // A known item proves the walk found chests; a changed layout key would otherwise leave
        // the set empty and the test passing.
        Assert.Contains("e_resource_coin", items);
        foreach (var language in Directory.GetDirectories(Path.Combine(RepoRoot(), "content", "packages"), "Localization-*"))
        {
            var texts = Json.ParseObject(File.ReadAllText(Path.Combine(language, "MarketItems.json")))!;
            // For e_resource_coin the key is entity_e_resource_coin_MarketShortDescription, and a
            // text of only spaces counts as missing.
            foreach (var id in items)
                Assert.True(texts.GetValueOrDefault("entity_" + id + "_MarketShortDescription") is string line && line.Trim().Length > 0,
                    Path.GetFileName(language) + " has no short line for " + id);
        }
    }
}
