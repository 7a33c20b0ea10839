using BenchmarkDotNet.Attributes;
using Kethrune.App;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The battle scene playing six against six headless: twelve animated rigs, their health bars, the running attack or
/// ability sequence, fly-ups and splashes. The units take no damage, so the battle goes on for as long as the
/// benchmark runs. Budget: under 1 ms of CPU a frame and nothing allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class BattleSceneBenchmark
{
    private static readonly string[] Side =
    {
        "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9014_rimeholmhuman_war_c1_1",
        "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1", "e_3007_runewooddwarf_kni_c1_1",
    };

    private EngineHost _host = null!;
    private BattleScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.Start();
        _scene = Prepare(_host);
        // The scene's memory: the managed heap once the battle runs, and the process's peak so far.
        Console.WriteLine("// battle scene: managed heap " + GC.GetTotalMemory(true) / (1024 * 1024) + " MB, peak working set "
                          + System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024) + " MB");
    }

    /// <summary>
    /// The six-against-six battle on a started host, as the game shows it: the showcase's battle fixture (the
    /// shipped templates, tuning, common sprites and the English sheets the scene's texts come from), then 20 s of
    /// its intro and first turns.
    /// </summary>
    public static BattleScene Prepare(EngineHost host)
    {
        BuiltInResources.Root = RigBenchmark.FindContent();
        host.MakeCurrent();
        BattleScene? scene = null;
        var opened = ShowcaseCatalog.Open(host, "six against six", root =>
        {
            GameConstants.IMMORTAL_KOMBAT = true;
            BattleEngine.MAX_TURNS = int.MaxValue;
            BattleScene.Pending = SampleBattle.Create(3, Side, Side);
            var go = root.AddChild(BattleScene.NAME);
            scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
            scene.OnShow();
            return go;
        }, SampleBattle.Fixture, frames: 0);
        if (opened.Errors.Count > 0) throw new InvalidOperationException("the battle opened with errors: " + string.Join("; ", opened.Errors));
        for (int i = 0; i < 60 * 20; i++) host.Step();
        if (scene is not { IntroDone: true } || scene.Views.Count != 12) throw new InvalidOperationException("the battle did not start");
        return scene;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One whole headless frame of the battle.</summary>
    [Benchmark]
    public void BattleFrame() => _host.Step();
}
