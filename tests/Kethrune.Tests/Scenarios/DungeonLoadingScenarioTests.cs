using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>The board waits for its packages, holds them while it shows and gives them back when it is left.</summary>
public sealed class DungeonLoadingScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-dungeon-load-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static DungeonExplorerScene Scene() =>
        Assert.IsType<DungeonExplorerScene>(ServiceLocator.SceneManager!.getScene(DungeonExplorerScene.NAME));

    [Fact]
    public void TheRunsPackagesLoadBeforeTheBoardAndAnUnlistedNameIsRefusedWithoutStoppingIt()
    {
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
        ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var scene = Scene();
        // Nothing is drawn before the reply and the packages are in.
        Assert.False(scene.Rendered);
        Assert.Null(scene.CurrentNode);
        LocalServerGame.StepUntil(host, () => scene.Rendered, 15);
        var gate = scene.LoadGate!;
        var names = gate.Requested.Select(r => r.Name).ToList();
        Assert.Contains("dungeon", names);
        Assert.Contains("Crypt-Background1", names);
        // The foes' rigs are fetched ahead, each once.
        var rigs = scene.CurrentMap!.Nodes.Where(n => n.MapEncounter != null)
            .SelectMany(n => n.MapEncounter!.Squad.Slots)
            .Select(s => s.EntityInstance?.GetComponent<Kethrune.Heroes.AnimationComponent>()?.AnimatedPrefabName)
            .OfType<string>().Distinct().ToList();
        Assert.NotEmpty(rigs);
        foreach (var rig in rigs) Assert.Single(names, rig);
        Assert.Empty(gate.Failed);
        var cache = ServiceLocator.ResourceCache!;
        Assert.True(cache.IsBundleLoaded("Crypt-Background1", "Crypt-Background1", 1));
        int held = cache.GetReferenceCount("Crypt-Background1");
        Assert.True(held >= 1);

        // Home keeps the run and gives the packages back.
        scene.OnHomeButtonClicked();
        Assert.Empty(gate.Held);
        Assert.Equal(held - 1, cache.GetReferenceCount("Crypt-Background1"));

        // The stored run names a tile set the manifest does not list (and one that is no plain name): both are
        // refused, nothing is fetched by them, and the board still opens with its own art.
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager!.ActiveScene == "TownScene", 10);
        var map = Kethrune.Dungeon.MapManager.Instance.CurrentMap!;
        map.IsoSet = "Nowhere-Iso:tiles";
        map.Nodes.First(n => n.MapEncounter != null).MapEncounter!.EncounterMusicOveride = "../../secrets:tune";
        ServiceLocator.SceneManager!.showMapScene();
        scene = Scene();
        LocalServerGame.StepUntil(host, () => scene.Rendered, 15);
        Assert.Contains("Nowhere-Iso", scene.LoadGate!.Failed);
        Assert.Contains("../../secrets", scene.LoadGate.Failed);
        Assert.False(cache.IsBundleLoaded("Nowhere-Iso", "Nowhere-Iso", 1));
        Assert.NotNull(scene.CurrentNode);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
