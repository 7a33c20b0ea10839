using BenchmarkDotNet.Attributes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The six-against-six battle scene with a status text over every unit (renewed before each one fades, the stolen
/// coins with their icon among them) and both buff icon rows filled. Budget: under 1 ms of CPU a frame.
/// </summary>
[MemoryDiagnoser]
public class BattleStatusBenchmark
{
    private EngineHost _host = null!;
    private BattleScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.Start();
        _scene = BattleSceneBenchmark.Prepare(_host);
        var engine = _scene.Engine!;
        for (int i = 0; i < 8; i++)
        {
            engine.PlayerBuffIcons.Add(i % 2 == 0 ? "horde_screens:bonus_icon_attack" : "rally");
            engine.EnemyBuffIcons.Add(i % 2 == 0 ? "horde_screens:bonus_icon_attack_Enemy" : "rally_Enemy");
        }
        _scene.gameObject.AddComponent<BattleStatusShowcase>();
        for (int i = 0; i < 120; i++) _host.Step();
        if (_scene.Hud?.PlayerBuffIcons is not { iconCount: >= 8 }) throw new InvalidOperationException("the buff rows are not filled");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One whole headless frame of the battle with its statuses and buff rows.</summary>
    [Benchmark]
    public void BattleFrameWithStatuses() => _host.Step();
}
