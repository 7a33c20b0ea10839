/*
 * Measures the rules engine by playing whole battles with no display. Setup loads the entity
 * templates, tuning and English texts once and publishes the first two through the static
 * ServiceLocator. Each battle then builds two new teams from those templates and a new engine with
 * a given seed, runs it to the end and returns the turn count. Nothing from one battle's teams is
 * handed to the next, and the cost of building them is part of the time measured.
 */
using BenchmarkDotNet.Attributes;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

namespace Kethrune.Bench;

/// <summary>
/// Battles run headless by the turn engine with the sample heroes: one 6-against-6 map battle to its end, and a
/// thousand seeded 3-against-3 battles. Budget: under 5 ms a battle.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private static readonly string[] Player =
        { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_3035_runewoodtroll_war_u1_1", "e_3042_rimeholmgoblin_kni_u2_1" };

    private static readonly string[] Foe =
        { "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_7009_runewoodhuman_arc_u2_1", "e_3049_olegmarshelf_clr_u2_1", "e_3056_havendwarf_wiz_u1_1", "e_3063_rimeholmhuman_war_r2_1" };

    private EngineHost _host = null!;
    private EntityTemplateManager _templates = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.m_logLevelDefault = GameLog.LOG_LEVEL_ERROR;
        _host = new EngineHost(new HeadlessBackend());
        _templates = new EntityTemplateManager(_host);
        ServiceLocator.EntityTemplates = _templates;
        // Stops here when the package does not load, so no figures are reported for battles
        // without templates.
        if (!_templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage()))
            throw new InvalidOperationException("the GameData package is missing; build the content first");
        var tuning = new GameTuningManager();
        tuning.init();
        ServiceLocator.GameTuningManager = tuning;
        // The battle names its abilities as it logs them; without the sheets every name is an error line.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Builds a team from the first count ids, so count may not exceed the array's six. Id 1
    /// becomes the player's team and any other id an NPC team.
    /// </summary>
    private BattleTeam Team(int id, string[] ids, int count)
    {
        var slots = new List<Slot>();
        for (int i = 0; i < count; i++)
        {
            var s = new Slot();
            // Slot indexes are odd: 1, 3, 5 for the front row and 7, 9, 11 for the back. A team of
            // three therefore stands wholly in front.
            s.loadFromEntity(_templates.createEntityByName(ids[i])!, new SlotConfiguration { SlotIndex = 2 * i + 1, RowPosition = i < 3 ? "FRONT" : "BACK" });
            // Fills in the template name only where loading left the slot without an entity id.
            s.EntityId ??= ids[i];
            s.RefillHp();
            slots.Add(s);
        }
        return new BattleTeam { TeamId = id, Type = id == 1 ? BattleTeam.TYPE_PLAYER : BattleTeam.TYPE_NPC, Squad = new Squad { Slots = slots } };
    }

    private int Battle(int size, int seed)
    {
        var engine = new BattleEngine
        {
            IsMapBattle = true, AutoBattle = true, Seed = seed,
            CurrentEncounter = new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 8, ManaInc = 1 },
        };
        engine.SimulateBattle(Team(1, Player, size), Team(2, Foe, size));
        engine.RunToEnd();
        return engine.m_turnNumber;
    }

    [Benchmark]
    public int SixAgainstSix() => Battle(6, 11);

    /// <summary>
    /// OperationsPerInvoke divides the measured time by 1000, so the figure is per battle; it must
    /// match the loop's bound. Seeds 0 to 999 repeat in each invocation, which keeps the work
    /// comparable.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int ThousandSeededBattles()
    {
        int turns = 0;
        for (int seed = 0; seed < 1000; seed++) turns += Battle(3, seed);
        return turns;
    }
}
