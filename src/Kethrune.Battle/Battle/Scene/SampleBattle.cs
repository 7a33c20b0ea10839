/*
 * Builds a ready-to-play battle from fixed line-ups and registers it with the showcase. The
 * fixture prepares the host, the sprites and the English texts, then calls PrepareContent, which
 * puts the templates and tuning into ServiceLocator and makes sure there is a session. Create
 * turns two lists of template ids into teams and wraps them with a seeded engine in a
 * BattleRequest. Its units come from the templates in ServiceLocator, so PrepareContent has to run
 * first. The scene entry leaves the request in BattleScene.Pending before it shows the scene.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// A seeded map battle of the shipped content, three against three in auto battle, reporting to no server: what the
/// showcase plays until the dungeon hands battles over, and what the tests play both ways.
/// </summary>
public static class SampleBattle
{
    public const string Name = "SampleBattle";
    public const string Fixture = "battle";
    public const int DEFAULT_SEED = 7;

    /// <summary>
    /// Order matters: the first id of a line-up takes the front row and the rest the back.
    /// RaidPvpShowcase also picks entries by index, with the first player unit leading its rival
    /// squad.
    /// </summary>
    public static readonly string[] PlayerUnits = { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1" };
    public static readonly string[] FoeUnits = { "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1" };

    /// <summary>The showcase entry and its fixture: the shipped templates, tuning and English texts.</summary>
    public static void Register(GameModuleContext context)
    {
        context.ShowcaseFixture(Fixture, static host =>
        {
            ShowcaseHost.Prepare(host);
            UIResources.EnsureCommonSprites(host);
            LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
            Language.SwitchLanguage(LanguageCode.EN);
            GameConstants.LOCALIZATION_LOADED = true;
            PrepareContent(host);
        });
        context.ShowcaseScene(Name, static root =>
        {
            // Templates already in place are kept; loading happens only when there are none.
            if (ServiceLocator.EntityTemplates == null) PrepareContent(root.Host);
            var go = root.AddChild(BattleScene.NAME);
            BattleScene.Pending = Create();
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            return go;
        });
    }

    /// <summary>The shipped templates and the battle tuning, as the game's start-up leaves them.</summary>
    public static void PrepareContent(EngineHost host)
    {
        var templates = new EntityTemplateManager(host);
        if (!templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage()))
            GameLog.error("The shipped templates could not be read; the sample battle has no units", "Battle");
        // The manager is installed even after a failed load, so a failure shows up later as units
        // that Team skips.
        ServiceLocator.EntityTemplates = templates;
        var tuning = new GameTuningManager();
        tuning.init();
        ServiceLocator.GameTuningManager = tuning;
        GameState.Session ??= new Session();
    }

    /// <summary>The sample battle of <paramref name="seed"/>; <paramref name="playerUnits"/> and <paramref name="foeUnits"/> change its line-ups.</summary>
    public static BattleRequest Create(int seed = DEFAULT_SEED, IReadOnlyList<string>? playerUnits = null, IReadOnlyList<string>? foeUnits = null,
        Action<BattleEngine>? finished = null)
    {
        // Only a null line-up falls back to the default; an empty list gives a team without units.
        var player = Team(BattleTeam.PLAYER_TEAM_ID, playerUnits ?? PlayerUnits);
        var foe = Team(BattleTeam.FOE_TEAM_ID, foeUnits ?? FoeUnits);
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = true, Report = static (_, _) => { } })
        {
            IsMapBattle = true,
            AutoBattle = true,
            Seed = seed,
            CurrentEncounter = new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 6, ManaInc = 1 },
        };
        return new BattleRequest { Engine = engine, PlayerTeam = player, FoeTeam = foe, Finished = finished };
    }

    private static BattleTeam Team(int id, IReadOnlyList<string> templateIds)
    {
        var slots = new List<Slot>();
        for (int i = 0; i < templateIds.Count; i++)
        {
            // A missing manager or an unknown id both give null here, so the unit is left out with
            // a warning and the team comes out shorter.
            var entity = ServiceLocator.EntityTemplates?.createEntityByName(templateIds[i]);
            if (entity == null)
            {
                GameLog.warn("No template " + templateIds[i] + " for the sample battle", "Battle");
                continue;
            }
            var s = new Slot();
            // Three units get slot indexes 1, 3 and 5. A skipped unit leaves a gap, since the
            // index follows the list position, and if the first is skipped nobody stands in front.
            s.loadFromEntity(entity, new SlotConfiguration { SlotIndex = 1 + 2 * i, RowPosition = i == 0 ? Squad.ORIENTATION_FRONT : Squad.ORIENTATION_BACK });
            // An id the entity brought along is kept; otherwise the second unit's becomes its
            // template id plus "#3", which keeps repeated templates in one team apart.
            s.EntityId ??= templateIds[i] + "#" + (1 + 2 * i);
            s.RefillHp();
            slots.Add(s);
        }
        return new BattleTeam
        {
            TeamId = id,
            Type = id == BattleTeam.PLAYER_TEAM_ID ? BattleTeam.TYPE_PLAYER : BattleTeam.TYPE_NPC,
            Squad = new Squad { Slots = slots },
        };
    }
}
