using BenchmarkDotNet.Attributes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Squads;
using Kethrune.Shell;

namespace Kethrune.Bench;

/// <summary>
/// The hero library with 300 heroes scrolled for 600 frames: the strip moves 37 units a frame, back and forth, so
/// chiclets leave the view and are laid out again for the heroes coming in. Reported per frame (600 operations per
/// invocation). Budget: 1 ms of main thread a frame.
/// </summary>
[MemoryDiagnoser]
public class LibraryScrollBench
{
    private const int Heroes = 300, Frames = 600;
    private static readonly string[] Classes = { "Warrior", "Mage", "Archer", "Knight", "Rogue", "Cleric" };
    private static readonly string[] Affinities = { "red", "green", "blue", "black", "white" };

    private EngineHost _host = null!;
    private LibraryPopup _library = null!;
    private float _step = 37;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.m_logLevelDefault = GameLog.LOG_LEVEL_ERROR;
        _host = new EngineHost(new DiscardingBackend());
        new GameObject(_host, "Cam").AddComponent<Camera>();
        var templates = new EntityTemplateManager(_host);
        ServiceLocator.EntityTemplates = templates;
        for (int i = 0; i < 30; i++)
            templates.LoadRuntimeEntity(Json.ParseObject("{\"name\": \"e_bench_hero_" + i + "\", \"tags\": [\"card\", \"hero\"], \"components\": {\"Statistics\": " +
                "{\"Rarity\": " + (11 + i % 5 * 10) + ", \"HeroClass\": \"" + Classes[i % Classes.Length] + "\", \"Affinity\": \"" + Affinities[i % Affinities.Length] +
                "\", \"MaxEvolve\": 3, \"CurEvolve\": " + (i % 3) + "}}}")!);
        var holder = new GameObject(_host, "Cards");
        holder.SetActive(false);
        var cards = new List<GameObject>();
        for (int i = 0; i < Heroes; i++)
        {
            var card = templates.createEntityByName("e_bench_hero_" + i % 30)!;
            card.SetParent(holder);
            cards.Add(card);
        }
        _library = LibraryPopup.Build(GameContext.Of(_host), new GameObject(_host, "Stage"));
        _library.SetChiclets(cards);
        // Warm: every chiclet built once, the whole strip passed through.
        for (int i = 0; i < 2000; i++) Frame();
    }

    private void Frame()
    {
        var panel = _library.Strip!.Panel;
        float next = panel.Offset + _step;
        if (next < 0 || next > panel.MaxOffset) _step = -_step;
        panel.ScrollTo(panel.Offset + _step, animate: false);
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ScrollSixHundredFrames()
    {
        for (int i = 0; i < Frames; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServiceLocator.EntityTemplates = null;
        _host.Dispose();
    }
}
