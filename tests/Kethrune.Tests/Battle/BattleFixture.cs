/*
 * Gives a battle test its sample content, tuning and seeded random source, and builds the parts of
 * a battle on top of them: units, teams, abilities and a shown scene. The constructor writes to
 * static state that the rules and the scene share, so Dispose has to run after the test to clear
 * it. Unit and Ability work on the templates held in S, which is why the package is loaded first.
 */
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Tests.Content;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Battle;

/// <summary>The sample content and tuning loaded, the random source seeded, battle statics put back afterwards.</summary>
internal sealed class BattleFixture : IDisposable
{
    public ContentTestState S { get; } = new();
    public GameTuningManager Tuning { get; } = new();

    public BattleFixture(int seed = 1234)
    {
        Assert.True(S.Templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage()));
        Tuning.init();
        ServiceLocator.GameTuningManager = Tuning;
        GameRandom.Seed(seed);
        GameState.Session = new Session();
        // Cleared on the way in, because a reported win sets it and the fight-time message goes
        // out only for the first win of a session.
        GameState.HasBattledInSession = false;
    }

    public Slot Unit(string templateId, int slotIndex = 1, string row = "FRONT")
    {
        var entity = S.Templates.createEntityByName(templateId) ?? throw new InvalidOperationException("no template " + templateId);
        var s = new Slot();
        s.loadFromEntity(entity, new SlotConfiguration { SlotIndex = slotIndex, RowPosition = row });
        // Fills in an id only if loading left none, e.g. slot 3 gives the template id plus "#3".
        // Two units of one template in the same slot index would then share an id.
        s.EntityId ??= templateId + "#" + slotIndex;
        s.RefillHp();
        return s;
    }

    public static BattleTeam Team(int id, params Slot[] slots) => new()
    {
        TeamId = id,
        Type = id == BattleTeam.PLAYER_TEAM_ID ? BattleTeam.TYPE_PLAYER : BattleTeam.TYPE_NPC,
        Squad = new Squad { Slots = slots.ToList() },
    };

    /// <summary>A registered ability template and its component.</summary>
    public AbilityComponent Ability(string id, string componentJson)
    {
        // The component text is pasted in unescaped, so it must be a complete JSON value.
        S.Add("{\"name\": \"" + id + "\", \"tags\": [\"ability\"], \"components\": {\"Ability\": " + componentJson + "}}");
        return AbilityComponent.Lookup(id)!;
    }

    /// <summary>The battle scene shown with <paramref name="request"/> pending (null: whatever the cross-scene state asks for).</summary>
    public global::Kethrune.Battle.Scene.BattleScene ShowScene(global::Kethrune.Battle.Scene.BattleRequest? request)
    {
        var go = new Kethrune.Engine.GameObject(S.Host, global::Kethrune.Battle.Scene.BattleScene.NAME);
        // Set before the scene is created and shown, since the request reaches it through this
        // static and not as an argument.
        global::Kethrune.Battle.Scene.BattleScene.Pending = request;
        var scene = go.AddComponent(new global::Kethrune.Battle.Scene.BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.OnShow();
        return scene;
    }

    public void Dispose()
    {
        // What a shown battle scene reads or leaves behind.
        GameState.Deck = null;
        GameState.CrossSceneState = new CrossSceneState();
        ServiceLocator.GameTuningManager = null;
        GameState.Session = new Session();
        S.Dispose();
    }
}
