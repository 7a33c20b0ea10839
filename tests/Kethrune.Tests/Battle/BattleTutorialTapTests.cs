using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>
/// Taps while the tutorial's spotlight names a unit: only that unit takes one, and one that comes before the player's
/// turn can act is kept and played as soon as it can.
/// </summary>
public sealed class BattleTutorialTapTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>The first round's step of a tutorial fight: the spotlight on the foe, as the round begins.</summary>
    private sealed class SpotlightOnTheFoe(Func<GameObject?> foe) : ITutorial
    {
        public void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing)
        {
            if (template == Kethrune.Rules.BattleEngine.TRIGGER_START_ENCOUNTER_ROUND && TriggerAction.Text(data.GetValueOrDefault("round_id")) == "1")
                SpotlightMaskPopup.Instance!.Show(foe(), null);
        }

        public bool SpotlightVisible() => SpotlightMaskPopup.SpotLightVisible;
    }

    [Fact]
    public void UnderTheSpotlightOnlyTheNamedUnitTakesATapAndAnEarlyOneIsPlayedOnceTheTurnAllows()
    {
        var goblin = _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1);
        var commander = _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK);
        // The game's object layouts and services, the spotlight's among them.
        GameModules.Context.ApplyToRootScene(_f.S.Host);
        BattleScene? scene = null;
        GameServices.Register<ITutorial>(new SpotlightOnTheFoe(() => scene?.ViewOf(goblin)?.gameObject));
        var encounter = new MapEncounter { EncounterTemplateId = "e_encounter_ftue_1", Squad = new Squad { Slots = { goblin } } };
        var go = new GameObject(_f.S.Host, BattleScene.NAME);
        BattleScene.Pending = MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, new Squad { Slots = { commander } });
        scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.OnShow();
        for (int i = 0; i < 60 * 20 && !SpotlightMaskPopup.SpotLightVisible; i++) _f.S.Host.Step();
        var mask = SpotlightMaskPopup.ActiveInstance;
        Assert.NotNull(mask);
        Assert.Equal(goblin.TemplateId, mask.SpotlightTarget!.Name);
        var engine = scene.Engine!;
        var input = scene.Input!;
        Assert.Equal(engine.PlayerTeam, engine.CurrentTeam);
        // The round has begun and the player's unit is not yet up: a tap now comes early.
        Assert.False(input.CanProcessBattleCharacterTap());

        // A unit the spotlight does not name takes no tap, not even a kept one.
        scene.BattleCharacterTapEventCallback(commander);
        Assert.Null(input.m_PendingTutorialTap);
        scene.BattleCharacterTapEventCallback(goblin);
        Assert.Same(goblin, input.m_PendingTutorialTap);
        // A later early tap on it replaces the kept one, rather than queueing a second blow.
        scene.BattleCharacterTapEventCallback(goblin);
        Assert.Same(goblin, input.m_PendingTutorialTap);

        int hp = goblin.CurrentHp;
        for (int i = 0; i < 60 * 10 && (input.m_PendingTutorialTap != null || !scene.IsSequenceActive); i++) _f.S.Host.Step();
        Assert.Null(input.m_PendingTutorialTap);
        Assert.True(scene.IsSequenceActive, "the kept tap was not played");
        for (int i = 0; i < 60 * 10 && scene.IsSequenceActive; i++) _f.S.Host.Step();
        Assert.True(goblin.CurrentHp < hp, "the kept tap did not strike the goblin");
        // The kept tap is played without taking the spotlight down: the step is the player's own tap.
        Assert.Same(mask, SpotlightMaskPopup.ActiveInstance);

        for (int i = 0; i < 60 * 20 && !engine.hasEnded && !input.CanProcessBattleCharacterTap(); i++) _f.S.Host.Step();
        Assert.False(engine.hasEnded);
        scene.BattleCharacterTapEventCallback(goblin);
        Assert.Null(SpotlightMaskPopup.ActiveInstance);
        Assert.True(scene.IsSequenceActive);
    }
}
