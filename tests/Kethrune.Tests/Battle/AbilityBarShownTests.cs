using Kethrune.Rules;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The ability bar at the opening of a map fight and when auto battle is switched: shown once the commander has
/// some experience or a level past the first, and never while the computer plays.
/// </summary>
public sealed class AbilityBarShownTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>A map fight of a lone commander at the given level and experience against one goblin, opened.</summary>
    private BattleScene Opened(int level, int xp, bool auto = false)
    {
        var commander = _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK);
        var levels = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
        levels.CurrentLevel = level;
        levels.XpInLevel = xp;
        var goblin = _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1);
        var encounter = new MapEncounter { EncounterTemplateId = "e_encounter_patrol", Squad = new Squad { Slots = { goblin } } };
        var request = MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, new Squad { Slots = { commander } })!;
        request.Engine.AutoBattle = auto;
        GameModules.Context.ApplyToRootScene(_f.S.Host);
        var go = new GameObject(_f.S.Host, BattleScene.NAME);
        BattleScene.Pending = request;
        var scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.OnShow();
        for (int i = 0; i < 60 * 20 && scene.Engine is not { hasBegun: true }; i++) _f.S.Host.Step();
        Assert.True(scene.Engine!.hasBegun, "the fight did not open");
        Assert.Equal(level, levels.CurrentLevel);
        return scene;
    }

    [Theory]
    [InlineData(1, 0, false, false)] // a brand-new commander's first fight
    [InlineData(1, 4, false, true)]
    [InlineData(2, 0, false, true)]
    [InlineData(2, 0, true, false)]
    [InlineData(1, 0, true, false)]
    public void TheFightOpensWithTheBarOnlyForACommanderWhoHasFoughtAndWithoutAuto(int level, int xp, bool auto, bool shown)
    {
        var scene = Opened(level, xp, auto);
        Assert.Equal(shown, scene.AbilityBar!.gameObject.ActiveSelf);
        Assert.Equal(auto, GameState.Session.AutoBattleEnabled);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void AutoBattleSwitchedOffMidFightBringsTheBarBackByTheSameRule(int level, bool shownWithoutAuto)
    {
        var scene = Opened(level, 0);
        var bar = scene.AbilityBar!.gameObject;
        Assert.True(scene.Hud!.AutoBattle!.Entity.ActiveSelf, "the switch is offered outside the tutorial's fights");
        scene.OnAutoBattleButtonClicked();
        Assert.True(scene.AutoBattle);
        Assert.False(bar.ActiveSelf);
        scene.OnAutoBattleButtonClicked();
        Assert.False(scene.AutoBattle);
        Assert.Equal(shownWithoutAuto, bar.ActiveSelf);
        // Switched off by the game rather than by the player, the same.
        scene.OnAutoBattleButtonClicked();
        scene.DisableAutoBattle();
        Assert.Equal(shownWithoutAuto, bar.ActiveSelf);
    }
}
