/*
 * Checks the battle scene's preload: what it queues, and how its watchdog deals with a part that
 * does not arrive. Each test shows a sample battle, steps the host until PreloadComplete, and then
 * reads the scene's lists, counters and clock. The two stall tests hold a gate shut by writing the
 * scene's own flags, and capture the log to see which gate the watchdog named.
 */
using Kethrune.Battle.Scene;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Battle;

/// <summary>What a battle makes ready before it shows, and the watchdog that keeps a stalled preload from holding it.</summary>
public sealed class BattlePreloadTests : IDisposable
{
    private readonly BattleFixture _f = new(5);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheQueueHoldsTheFixedObjectsThenEveryAbilitysIconEffectsAndEveryVoiceOnce()
    {
        var scene = _f.ShowScene(SampleBattle.Create());
        for (int i = 0; i < 60 && !scene.PreloadComplete; i++) _f.S.Host.Step();
        var loaded = scene.ResourcesLoaded;
        // The fixed objects must come first and in their declared order; the battle's own
        // resources follow.
        Assert.Equal(BattleScene.FixedPreloads, loaded.Take(BattleScene.FixedPreloads.Length));
        Assert.Equal(loaded.Count, loaded.Distinct().Count());
        // The shipped strikes share their hit effect and the heroes their voices: each is queued once.
        Assert.Contains("Fx/BloodHit", loaded);
        Assert.Contains("Fx/Discharge", loaded);
        Assert.Contains("war_strike", loaded);
        Assert.Contains("as_voice_warrior_swing", loaded);
        Assert.Contains("as_sfx_hit_slash_01", loaded);
        Assert.Empty(scene.ResourcesToLoad);
        Assert.False(scene.LoadingResources);
    }

    [Fact]
    public void ARigThatNeverComesIsReplacedAtTheWatchdogsFirstRunAndTheBattleStarts()
    {
        using var log = new GameLogCapture();
        var scene = _f.ShowScene(SampleBattle.Create());
        // The server's answer is late, so the first frame cannot start the battle.
        scene.syncEnsured = false;
        _f.S.Host.Step();
        // The answer is let through after one frame, which leaves the missing rig as the one thing
        // holding the preload.
        scene.syncEnsured = true;
        // One unit's rig never arrives.
        scene.LoadingCharacters = true;
        var stuck = scene.Views.First();
        // The rig is removed in three places, its flag, its reference and its child object, so
        // that nothing left over passes for an arrived rig.
        stuck.RigReady = false;
        stuck.Rig = null;
        foreach (var child in stuck.gameObject.Children.Where(c => c.Name == "Rig").ToList()) child.Destroy();
        for (int i = 0; i < 60 * 8 && !scene.PreloadComplete; i++) _f.S.Host.Step();
        Assert.True(scene.PreloadComplete);
        Assert.Equal(1, scene.preloadWatchdogAttempts);
        Assert.Contains("retained hard gate (attempt 1): characters=False, resources=True, background=True", log.Text);
        // A single watchdog run means the battle starts after one stall period, with half a second
        // to spare for frame steps.
        Assert.InRange(scene.Now, BattleScene.PRELOAD_STALL_SECONDS, BattleScene.PRELOAD_STALL_SECONDS + 0.5);
    }

    [Fact]
    public void AHardGateThatNeverOpensIsRetainedForSixRunsThenTheBattleGoesOnRatherThanHangForGood()
    {
        using var log = new GameLogCapture();
        var scene = _f.ShowScene(SampleBattle.Create());
        // The background flag is pushed back to false before each step until the watchdog has made
        // its last run. The limit of 2400 steps ends the loop if the preload still does not
        // complete.
        for (int i = 0; i < 60 * 40 && !scene.PreloadComplete; i++)
        {
            // The backdrop's package never arrives.
            if (scene.preloadWatchdogAttempts < BattleScene.PRELOAD_WATCHDOG_RUNS) scene.backgroundHasLoaded = false;
            _f.S.Host.Step();
        }
        Assert.True(scene.PreloadComplete);
        Assert.Equal(BattleScene.PRELOAD_WATCHDOG_RUNS, scene.preloadWatchdogAttempts);
        for (int attempt = 1; attempt <= BattleScene.PRELOAD_WATCHDOG_RUNS; attempt++)
            Assert.Contains("retained hard gate (attempt " + attempt + ")", log.Text);
        Assert.Contains("never completed", log.Text);
        // Six runs, one stall period apart. The 6 is written out here, so it has to follow
        // PRELOAD_WATCHDOG_RUNS if that changes.
        Assert.InRange(scene.Now, 6 * BattleScene.PRELOAD_STALL_SECONDS, 6 * BattleScene.PRELOAD_STALL_SECONDS + 0.5);
    }
}
