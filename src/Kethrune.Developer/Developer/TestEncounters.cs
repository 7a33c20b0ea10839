using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Shell;

namespace Kethrune.Developer;

/// <summary>
/// A developer's test battle: the squad at full health fights the foes the server made for the encounter, outside
/// any map run, and goes back to the town afterwards. Nothing of it is reported as a map battle.
/// </summary>
public sealed class TestEncounters(GameContext game) : ITestEncounters
{
    public const string BACKGROUND_OVERRIDE = "ValleyOfDesolationBattleScene1";
    private const string Section = "Developer";

    public bool BeginTestEncounter(string encounterTemplateId)
    {
        if (!DeveloperBuild.IsDeveloperBuild) return false;
        if (game.Deck?.Squad is not { Slots.Count: > 0 } squad)
        {
            GameLog.error("No squad to fight the test encounter " + encounterTemplateId + " with", Section);
            return false;
        }
        squad.RefillHp();
        GameConstants.BATTLE_SCENE_DEBUG = true;
        bool sent = game.Get<IAdminCalls>().CreateTestEncounter(encounterTemplateId, reply => onTestEncounterCreated(game, reply));
        if (!sent) GameConstants.BATTLE_SCENE_DEBUG = false;
        return sent;
    }

    /// <summary>The server's encounter ("encounter" → "data"): its node goes into the cross-scene state and the battle opens.</summary>
    public static void onTestEncounterCreated(GameContext game, Dictionary<string, object?>? reply)
    {
        var data = (reply?.GetValueOrDefault("encounter") as Dictionary<string, object?>)?.GetValueOrDefault("data") as Dictionary<string, object?>;
        var encounter = data == null ? null : MapEncounter.FromData(game, data);
        if (encounter == null || encounter.Squad.Slots.Count == 0)
        {
            GameLog.error("The test encounter came back without foes; no battle", Section);
            GameConstants.BATTLE_SCENE_DEBUG = false;
            return;
        }
        var node = new MapNode { Type = MapNode.NODE_TYPE_ENCOUNTER, Data = data, MapEncounter = encounter };
        var cross = game.CrossSceneState;
        cross.MapNodePlayerOn = node;
        cross.MapPrefabOverride = BACKGROUND_OVERRIDE;
        var request = MapBattle.Create(game, encounter, game.Deck?.Squad, null, null, _ => BackToTown(game));
        var scenes = game.SceneManager;
        if (request == null || scenes == null)
        {
            GameConstants.BATTLE_SCENE_DEBUG = false;
            return;
        }
        // A test battle belongs to no event.
        request.Engine.CurrentEvent = null;
        BattleScene.Pending = request;
        scenes.showScene(BattleScene.NAME);
    }

    // Later battles are real ones again: they report and pay as usual.
    private static void BackToTown(GameContext game)
    {
        GameConstants.BATTLE_SCENE_DEBUG = false;
        game.CrossSceneState.MapNodePlayerOn = null;
        game.CrossSceneState.MapPrefabOverride = null;
        game.Deck?.Squad.RefillHp();
        game.SceneManager?.showScene(ScreenNames.TownScene);
    }
}
