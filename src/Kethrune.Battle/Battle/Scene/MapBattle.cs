using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Heroes;

namespace Kethrune.Battle.Scene;

/// <summary>The battle of a map encounter against the player's squad, as the dungeon hands it to the battle scene.</summary>
public static class MapBattle
{
    public const string CAPTURE_TUTORIAL_MAP = "e_map_FTUE_capture_tutorial";
    public const string MANA_CAPACITY = "e_resource_mana_capacity";

    /// <summary>
    /// The battle on the node the player stands on (or the encounter that replaces it), which brings the player back
    /// to the board once it is over, with its outcome kept for the board.
    /// </summary>
    public static BattleRequest? ForNode(GameContext game, MapNode? node, Map? map)
    {
        var encounter = game.CrossSceneState.OverrideEncounter as MapEncounter ?? node?.MapEncounter;
        string? key = node?.Key;
        if (encounter != null) game.Get<IAnalytics>().Count("Battle.Start", encounter.EncounterTemplateId);
        return Create(game, encounter, game.Deck?.Squad, map, node, e =>
        {
            if (key != null) MapManager.Instance.BattleOutcome = (key, e.PlayerWon);
            // The run's own scene: a timed run goes back to the timed board.
            game.SceneManager?.showMapScene();
        });
    }

    /// <summary>
    /// The encounter's battle, set up and not yet fought: null when there is no squad or no foe to fight.
    /// <paramref name="map"/> is the run the node belongs to (repeat encounters yield no captures).
    /// </summary>
    public static BattleRequest? Create(GameContext game, MapEncounter? encounter, Squad? squad, Map? map = null, MapNode? node = null, Action<BattleEngine>? finished = null)
    {
        if (squad == null || squad.Slots.Count == 0)
        {
            GameLog.error("No squad to fight the encounter with", "Battle");
            return null;
        }
        if (encounter == null || encounter.Squad.Slots.Count == 0)
        {
            GameLog.warn("The encounter has no foes to fight here", "Battle");
            return null;
        }
        var player = PlayerTeamOf(game, squad);
        var foe = FoeTeamOf(encounter.Squad);
        double capacity = game.Player?.GetResourceValue(MANA_CAPACITY) ?? 0;
        // The battle reports to the server itself; the walk onto the node is told first, so the step is charged first.
        var environment = new BattleEnvironment { HasMapNode = true };
        if (map != null) environment.FlushPendingMapNodes = () => map.TryFlushPendingMapNodes();
        // A battle the server did not count stays to be fought on its node, as the server keeps the run.
        if (map != null && node != null) environment.ReportRefused = () => RefusedMapBattle.Apply(game, map, node);
        // Captures are kept on the run and join the roster when it is won.
        if (map != null) environment.MapCapturedEnemies = map.CapturedEnemies;
        // The run's captures wait for room in the library as well.
        if (map != null) environment.IsRosterFull = () => game.Deck is { } deck && game.Player is { } p
            && deck.CardCount + map.CapturedEnemies.Count >= p.GetResourceValue(Kethrune.Player.Deck.LIBRARY_CAPACITY);
        if (capacity > 0) environment.PlayerManaCapacity = capacity;
        // A capture's items are spent here at once; the server takes them with the battle's report.
        environment.ConsumeItem = (item, _) => game.Player?.GrantResource(item, -1);
        var engine = new BattleEngine(null, environment)
        {
            IsMapBattle = true,
            IsFTUEBattle = IsFTUE(encounter.EncounterTemplateId),
            // The player plays a map battle: the HUD's switch hands it to the computer.
            AutoBattle = false,
            // The tutorial's round and end steps hang on a map battle's triggers.
            Triggers = new BattleTutorialTriggers(game),
            CaptureChanceOverride = CaptureOverride(encounter, map, node),
            ShowPlayerBuffAnimations = encounter.ShowPlayerBuffs,
            ShowEnemyBuffAnimations = encounter.ShowEnemyBuffs,
            CurrentEncounter = encounter.ToBattleEncounter(),
            // The server fights the same battle again from the same seed and the player's inputs.
            Seed = SeedOf(map, node),
        };
        if (node != null)
        {
            engine.ReportContext.NodeX = node.XPosition;
            engine.ReportContext.NodeY = node.YPosition;
        }
        return new BattleRequest
        {
            Engine = engine, PlayerTeam = player, FoeTeam = foe, IsBossFight = encounter.IsBossFight, IsAmbush = encounter.Ambush,
            PlayerBuff = encounter.PlayerBuff, PlayerPercentBuff = encounter.PlayerPercentBuff, GuestNpcs = encounter.GuestNpcs, Finished = finished,
            BackgroundName = GameConstants.BATTLE_SCENE_DEBUG ? null : MapSetting(game, map, "BattleBackground"),
            MusicName = GameConstants.BATTLE_SCENE_DEBUG ? BattleScene.DEBUG_BGM
                : !string.IsNullOrEmpty(encounter.EncounterMusicOveride) ? encounter.EncounterMusicOveride : MapSetting(game, map, "EncounterMusic"),
        };
    }

    /// <summary>The player's side: the squad under the account's name.</summary>
    public static BattleTeam PlayerTeamOf(GameContext game, Squad squad) => new()
    {
        TeamId = BattleTeam.PLAYER_TEAM_ID, Type = BattleTeam.TYPE_PLAYER, Squad = squad,
        PlayerId = game.Authentication?.AccountId, PlayerFirstName = game.Authentication?.AccountId, PlayerLastName = "", PlayerPicUrl = "",
    };

    /// <summary>An encounter's foes as a team of their own.</summary>
    public static BattleTeam FoeTeamOf(Squad squad) => new()
    {
        TeamId = BattleTeam.FOE_TEAM_ID, Type = BattleTeam.TYPE_NPC, Squad = squad,
        PlayerId = Guid.NewGuid().ToString(), PlayerFirstName = "NPC Encounter",
    };

    /// <summary>A text of the run's map template ("Map" component), or null.</summary>
    public static string? MapSetting(GameContext game, Map? map, string key) => map == null ? null : MapSetting(game, map.MapName, key);

    /// <summary>A text of a map template's "Map" component, or null.</summary>
    public static string? MapSetting(GameContext game, string mapName, string key)
    {
        var templates = game.EntityTemplates?.PackageTemplates;
        var components = templates?.GetValueOrDefault(mapName)?.GetValueOrDefault("components") as Dictionary<string, object?>;
        return (components?.GetValueOrDefault("Map") as Dictionary<string, object?>)?.GetValueOrDefault(key) as string;
    }

    /// <summary>The first-run tutorial's fights are those whose encounter template names it.</summary>
    public static bool IsFTUE(string? encounterTemplateId) =>
        !string.IsNullOrEmpty(encounterTemplateId) && encounterTemplateId.ToUpperInvariant().Contains("FTUE", StringComparison.Ordinal);

    /// <summary>−1 (each foe's own chance), or 0 when a foe met again on the same run can no longer be captured.</summary>
    /// <summary>The run's battle seed on the node (the count of battles begun there is already up by this one).</summary>
    public static int SeedOf(Map? map, MapNode? node)
    {
        if (map?.RunSeed is int run && node != null) return BattleSeeds.ForMapBattle(run, node.XPosition, node.YPosition, map.GetEncounterCount(node));
        // A board without a dealt seed (a showcase, a sample) has no server to answer to.
        return GameRandom.Source.Next();
    }

    public static int CaptureOverride(MapEncounter encounter, Map? map, MapNode? node)
    {
        if (encounter.PvP) return 0;
        if (map != null && node != null && map.GetEncounterCount(node) >= 2 && map.MapName != CAPTURE_TUTORIAL_MAP)
        {
            GameLog.warn("REPEAT ENCOUNTER, SETTING ENCOUNTER OVERRIDE TO 0", "Battle");
            return 0;
        }
        return -1;
    }
}
