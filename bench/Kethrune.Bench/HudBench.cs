using BenchmarkDotNet.Attributes;
using Kethrune.App;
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
        ShowcaseCatalog.PrepareHost(_host);
        Kethrune.Engine.Showcase.Stage(_host);
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        GameConstants.LOCALIZATION_LOADED = true;
        var templates = new EntityTemplateManager(_host);
        ServiceLocator.EntityTemplates = templates;
        templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage());
        var time = new GameTime(() => _nowMs, () => 0);
        time.serverAbsoluteTimeInMilliseconds = _nowMs;
        time.updateTimers();
        ServiceLocator.time = time;
        _player = new GameObject(_host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = _player;
        _player._setResourceRaw(ResourceComponent.RESOURCE_COINS, 10_000);
        _player._setResourceRaw(ResourceComponent.RESOURCE_COIN_CAP, 250_000);
        _player._setResourceRaw(ResourceComponent.RESOURCE_ENERGY, 12);
        if (Case != "Empty")
        {
            var hud = ((GameHud)GameServices.Get<IHud>()).Hud!;
            hud.HUDEnabled = true;
            hud.CountdownClock!.gameObject.SetActive(true);
            hud.CountdownClock.StartCountdown(_nowMs + 3_600_000_000.0);
        }
        for (int i = 0; i < 3000; i++) Frame();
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
