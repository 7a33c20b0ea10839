/*
 * Times making a thousand hero cards in two ways, from a template by name and from stored records.
 * Setup registers one template and prepares the records once; each benchmark then fills a shared
 * list, which the cleanup destroys and empties after every iteration. The invocation count of one
 * matters here, as it puts a cleanup after each thousand and keeps objects from piling up.
 */
using BenchmarkDotNet.Attributes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

namespace Kethrune.Bench;

/// <summary>
/// Hero cards as the roster makes them: 1,000 entities created from a hero template, and 1,000 rebuilt from stored
/// records. Budget: under 20 ms for each thousand.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class EntityBenchmark
{
    private const int Count = 1000;
    /// <summary>
    /// Must match the name in the template's JSON in Setup; the stored records refer to it as well.
    /// </summary>
    private const string HeroId = "e_9014_rimeholmhuman_war_c1_1";

    private EngineHost _host = null!;
    private EntityTemplateManager _templates = null!;
    /// <summary>
    /// Sized for a full run, so the list's growth is not charged to the benchmark.
    /// </summary>
    private readonly List<GameObject> _made = new(Count);
    private readonly List<Dictionary<string, object?>> _records = new(Count);

    [GlobalSetup]
    public void Setup()
    {
        GameLog.m_logLevelDefault = GameLog.LOG_LEVEL_ERROR;
        _host = new EngineHost(new HeadlessBackend());
        _templates = new EntityTemplateManager(_host);
        // Shared by the whole process, so TearDown clears it again.
        ServiceLocator.EntityTemplates = _templates;
        _templates.LoadRuntimeEntity(Json.ParseObject("""
            {"name": "e_9014_rimeholmhuman_war_c1_1", "tags": ["card", "hero", "war", "common"],
             "components": {
               "Statistics": {"Rarity": 11, "HeroClass": "Warrior", "Race": "human", "Region": "rimeholm", "Affinity": "Frost",
                              "MaxCaptureChance": 45.0, "GrowthType": "normal", "BaseHitpoints": 90, "BaseAttack": 18, "BaseDefense": 22},
               "Action": {"Abilities": {"e_ability_war_strike": {"priority": 1}, "e_ability_war_art": {"priority": 2}},
                          "BasicAttack": {"AbilityName": "e_ability_basic_war"},
                          "AbilityLevels": {"1": {"1": "e_ability_war_strike"}, "2": {"locked": true}, "3": {"2": "e_ability_war_art"}}},
               "CharacterAudio": {"Select": "hero_select", "Attack": "hero_swing"},
               "Icon": {"Default": "heroes:e_9014_rimeholmhuman_war_c1_1"}}}
            """)!);
        // Looks the template up once here, so that first-time work on it falls outside the
        // measurement.
        _templates.getEntityTemplateByName(HeroId);
        // Records differ in id and level; levels run from 1 to 60 and repeat, so record 61 has
        // level 2.
        for (int i = 0; i < Count; i++)
            _records.Add(Json.ParseObject("{\"template_name\": \"" + HeroId + "\", \"id\": \"card-" + i + "\", \"persistentData\": " +
                                          "{\"LevelUp\": {\"currentLevel\": " + (1 + i % 60) + ", \"xpInLevel\": 12}, \"training\": {\"AbilityLevel\": 2}, " +
                                          "\"statistics\": {\"currentHp\": 80}, \"GearContainer\": {\"Slots\": {\"ring\": \"e_gear_ring_1\"}}}}")!);
    }

    [Benchmark]
    public int CreateFromTemplates()
    {
        for (int i = 0; i < Count; i++) _made.Add(_templates.createEntityByName(HeroId)!);
        return _made.Count;
    }

    [Benchmark]
    public int RebuildFromStoredRecords()
    {
        // The same records are read again in every iteration.
        foreach (var record in _records) _made.Add(_templates.loadEntityFromPersistentRepresentation(record)!);
        return _made.Count;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        foreach (var o in _made) o.Destroy();
        _made.Clear();
        // Steps the host once after the destruction, outside the measured time.
        _host.Step();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        ServiceLocator.EntityTemplates = null;
        _host.Dispose();
    }
}
