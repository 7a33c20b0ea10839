/*
 * Steps a shown battle scene frame by frame to check the opening walk-in, the cell and walk-in of
 * a summoned minion, and the ring under the hero whose move it is. The scene tests show a sample
 * battle through the fixture, wait with StepUntil for a state to be reached, and then read
 * positions, bars and engine flags between frames. A visual change is often checked one step after
 * the state behind it, because the scene catches up on the next frame.
 */
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Tests.Battle;

/// <summary>How the units come on stage and when the fight opens.</summary>
public sealed class BattleIntroTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    public void Dispose() => _f.Dispose();
    private BattleScene? _scene;
    /// <summary>
    /// Tells how far the walk-in got when a wait fails; it is empty while no scene is stored in
    /// _scene.
    /// </summary>
    private string Dbg => _scene == null ? "" : $"(at {_scene.Now:0.00} s: {_scene.numActorsIntroduced}/{_scene.Views.Count} arrived, banner played {_scene.IntroTweenRendered})";

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame, and again
    /// after the loop, so one met on the last allowed step still passes. The condition runs many
    /// times and should change nothing.
    /// </summary>
    private void StepUntil(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) _f.S.Host.Step();
        Assert.True(done(), what + " " + Dbg);
    }

    [Fact]
    public void TheFightOpensOnlyOnceEveryUnitHasArrivedAndTheBannerHasPlayed()
    {
        var request = SampleBattle.Create();
        // A fallen hero lies at its place from the start and counts as arrived.
        var fallen = request.PlayerTeam.Slots[2];
        var scene = _f.ShowScene(request);
        StepUntil(() => scene.Engine != null, 5, "the battle was set up");
        // The hero falls after the set-up but before the wait for the walk-in, so that the intro
        // meets a unit that is already down.
        fallen.CurrentHp = 0;
        StepUntil(() => scene.IntroStarted, 60 * 10, "the walk-in began");
        var lying = scene.ViewOf(fallen)!;
        Assert.Equal(fallen.HomeX, lying.X);
        Assert.True(scene.numActorsIntroduced >= 1);
        // Both states last only for some frames, so the loop collects them with |= and they are
        // asserted after it.
        bool sawWalkers = false, sawBannerBeforeArrivals = false;
        while (!scene.IntroDone)
        {
            var walking = scene.Views.Where(v => v.Unit.RenderingIntroTween).ToList();
            sawWalkers |= walking.Count > 0;
            // Every unit comes from beyond its own side's edge.
            foreach (var v in walking) Assert.True(v.Unit.IsPlayerOwned ? v.X < v.Unit.HomeX : v.X > v.Unit.HomeX, v.Unit + " walks in from its side");
            sawBannerBeforeArrivals |= walking.Count > 0 && scene.Banner!.gameObject.ActiveSelf;
            // No health bar shows during the walk-in, and the engine has not started.
            Assert.All(scene.Views, v => Assert.False(v.HealthBar!.gameObject.ActiveSelf));
            Assert.False(scene.Engine!.hasBegun);
            _f.S.Host.Step();
            // Ends the loop by the scene's own clock: an intro that never finishes fails here at
            // 10 seconds instead of spinning for ever.
            Assert.True(scene.Now < 10, "the fight never opened");
        }
        Assert.True(sawWalkers);
        Assert.True(sawBannerBeforeArrivals, "the banner starts while units still walk");
        Assert.True(scene.IntroTweenRendered);
        Assert.Equal(scene.Views.Count, scene.numActorsIntroduced);
        Assert.All(scene.Views, v => Assert.Equal((v.Unit.HomeX, v.Unit.HomeY), (v.X, v.Y)));
        // The bars were asserted hidden up to the last frame of the intro, so they get one more
        // step to appear. The fallen hero's stays hidden.
        _f.S.Host.Step();
        Assert.All(scene.Views.Where(v => v.Unit.Alive), v => Assert.True(v.HealthBar!.gameObject.ActiveSelf));
        Assert.False(lying.HealthBar!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The expected pair is in the order of gridI and gridJ. The row (true, 3, 5) gives (1, 4), the
    /// same cell the summon test below finds for a player's squad of three.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3, 0, 3)]
    [InlineData(false, 1, 7, 0, 4)]
    [InlineData(true, 1, 3, 0, 3)]
    [InlineData(true, 2, 3, 4, 2)]
    [InlineData(true, 3, 5, 1, 4)]
    [InlineData(true, 4, 7, 1, 0)]
    [InlineData(true, 5, 1, 0, 1)]
    public void AMinionTakesTheCellItsSquadLeavesItAndStaysOnTheGrid(bool player, int squad, int gridSlot, int i, int j) =>
        Assert.Equal((i, j), BattleScene.MinionCell(player, squad, gridSlot));

    [Fact]
    public void ASummonedMinionWalksInWhileTheFoesWaitThenShowsItsBar()
    {
        var request = SampleBattle.Create();
        request.Engine.AutoBattle = false;
        var scene = _scene = _f.ShowScene(request);
        StepUntil(() => scene.Engine is { hasBegun: true }, 60 * 15, "the fight opened");
        var engine = scene.Engine!;
        engine.SpawnMinions("e_3007_runewooddwarf_kni_c1_1", 1, 1, engine.PlayerTeam!);
        // Relies on a spawned unit being added at the end of the actor list.
        var minion = engine.m_allActors[^1];
        _f.S.Host.Step();
        var view = scene.ViewOf(minion)!;
        Assert.True(view.X < minion.HomeX, "the minion comes from beyond the left edge");
        Assert.True(engine.CharsWalking);
        Assert.False(view.HealthBar!.gameObject.ActiveSelf);
        StepUntil(() => !engine.CharsWalking, 60 * 3, "the minion arrived");
        // Arrival and the bar are a frame apart, so the scene is stepped once more before the bar
        // is checked.
        _f.S.Host.Step();
        Assert.Equal(minion.HomeX, view.X);
        Assert.True(view.HealthBar!.gameObject.ActiveSelf);
        // A squad of three leaves it the cell (1, 4).
        Assert.Equal((1, 4), (minion.gridI, minion.gridJ));
    }

    [Fact]
    public void AMinionWhoseWalkAMoveCutsShortDoesNotHoldTheFoesForEver()
    {
        var request = SampleBattle.Create();
        request.Engine.AutoBattle = false;
        var scene = _scene = _f.ShowScene(request);
        StepUntil(() => scene.Engine is { hasBegun: true }, 60 * 15, "the fight opened");
        var engine = scene.Engine!;
        engine.SpawnMinions("e_3007_runewooddwarf_kni_c1_1", 1, 1, engine.FoeTeam!);
        _f.S.Host.Step();
        var view = scene.ViewOf(engine.m_allActors[^1])!;
        Assert.True(view.X > view.Unit.HomeX, "a foe's minion comes from beyond the right edge");
        // Stops the walk's tween halfway, so the unit does not reach its place by it. CharsWalking
        // must still drop within 180 steps, or the foes would wait without end.
        global::Kethrune.Engine.Tween.StopAll(view.gameObject);
        StepUntil(() => !engine.CharsWalking, 60 * 3, "the walk was given up");
    }

    [Fact]
    public void TheHeroWhoseMoveItIsStandsInTheRingAndNoOneElseDoes()
    {
        var request = SampleBattle.Create();
        request.Engine.AutoBattle = false;
        var scene = _scene = _f.ShowScene(request);
        var engine = request.Engine;
        // Waits for a settled moment: the fight is open, the player's team is to move, a unit is
        // highlighted and no sequence is playing. The larger budget leaves room for the intro and
        // for foes that move first.
        StepUntil(() => engine.hasBegun && engine.CurrentTeam == engine.PlayerTeam && engine.CurrentPlayerUnitHighlighted != null && !scene.IsSequenceActive,
            60 * 30, "the player's move came");
        _f.S.Host.Step();
        var active = scene.ViewOf(engine.CurrentPlayerUnitHighlighted)!;
        Assert.Same(active, scene.ActiveIndicatorOn);
        var ring = active.gameObject.Find(BattleScene.ACTIVE_INDICATOR);
        Assert.NotNull(ring);
        Assert.True(ring!.ActiveSelf);
        Assert.Single(scene.Views, v => v.gameObject.Find(BattleScene.ACTIVE_INDICATOR) is { ActiveSelf: true });
        // With the computer playing, no ring.
        scene.OnAutoBattleButtonClicked();
        _f.S.Host.Step();
        Assert.Null(scene.ActiveIndicatorOn);
        // The ring may be either destroyed or just hidden; IsAlive comes first so that a destroyed
        // object is not asked for its state.
        Assert.False(ring.IsAlive && ring.ActiveSelf);
    }
}
