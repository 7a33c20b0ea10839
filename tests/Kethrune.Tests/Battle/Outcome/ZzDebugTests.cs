/*
 * Plays a sample battle until the scene finishes or 36,000 steps have passed, then hands the
 * winner, the victory state and up to thirty matching log lines to Assert.Fail, so the test's
 * failure message is its report.
 */
using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Battle.Outcome;

public sealed class ZzDebugTests : IDisposable
{
    private readonly BattleFixture _f = new(42);
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Debug()
    {
        using var log = new GameLogCapture();
        var go = new GameObject(_f.S.Host, "BattleScene");
        // Pending is set before the component is added, so the scene can find the battle when it
        // is shown.
        BattleScene.Pending = SampleBattle.Create(7);
        var scene = go.AddComponent<BattleScene>();
        scene.OnShow();
        for (int i = 0; i < 60 * 600 && !scene.Finished; i++) _f.S.Host.Step();
        var v = scene.Outcome.Victory;
        Assert.Fail($"won={scene.Engine!.PlayerWon} victory={(v == null ? "none" : v.Finished + " count " + v.CallbackCompleteCounter)}\n" + string.Join("\n", log.Text.Split('\n').Where(l => l.Contains("rror") || l.Contains("xception") || l.Contains("Victory")).Take(30)));
    }
}
