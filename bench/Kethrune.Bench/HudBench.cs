using Kethrune.Player;
using BenchmarkDotNet.Attributes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Bench;

/// <summary>
/// One frame of a host showing the HUD: four counters following the wallet, the energy line and the event clock
/// counting down, the twice-a-second refresh from the player model, and the HUD drawn. "Steady" only lets the clocks
/// run; "Counting" also grants gold every frame, so the gold counter is always counting (over a range it has shown
/// before, once warm). "Empty" is the same host without the HUD, to subtract.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private EngineHost _host = null!;
    private Kethrune.Player.Player _player = null!;
    private long _nowMs = 1_800_000_000_000;
    private int _frame;

    [Params("Empty", "Steady", "Counting")]
    public string Case = "Steady";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new DiscardingBackend());
        _host.MakeCurrent();
        _player = WidgetShowcase.Prepare(_host, () => _nowMs);
        Kethrune.Engine.Showcase.Stage(_host);
        if (Case != "Empty")
        {
            var hud = ((GameHud)GameServices.Get<IHud>()).Hud!;
            hud.HUDEnabled = true;
            hud.CountdownClock!.gameObject.SetActive(true);
            hud.CountdownClock.StartCountdown(_nowMs + 3_600_000_000.0);
        }
        // Warm past a whole regeneration period, so the energy line has made each of its texts once.
        for (int i = 0; i < 30_000; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _nowMs += 16;
        ServiceLocator.time!.updateTimers();
        if (Case == "Counting")
        {
            // Up 40 for 50 frames, then back down: the counter never rests, over values it has shown.
            _player.GrantResource(ResourceComponent.RESOURCE_COINS, _frame++ % 100 < 50 ? 40 : -40);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
