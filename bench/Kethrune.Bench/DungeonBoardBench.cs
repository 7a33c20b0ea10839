using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Bench;

/// <summary>
/// One frame of the dungeon board in minimap mode while the player drags it: 400 cells (20 by 20) with their ground
/// tiles, a decoration on each and a pillar on every third, and ten foes' figures standing on their nodes. Budget:
/// under 1 ms and nothing allocated once warm. "Still" is the same board without a drag, to subtract.
/// </summary>
[MemoryDiagnoser]
public class DungeonBoardBench
{
    public sealed class WideBoard(GameContext game) : DungeonExplorerScene(game)
    {
        public override int scanRange => 20;
    }

    private EngineHost _host = null!;
    private WideBoard _scene = null!;
    private int _frame;

    [Params("Still", "Dragging")]
    public string Case = "Dragging";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.Start();
        _scene = Prepare(_host, Drag);
    }

    /// <summary>The board on a started host, its figures standing, after 600 frames of <paramref name="frame"/>.</summary>
    public static WideBoard Prepare(EngineHost host, Action<WideBoard> frame)
    {
        BuiltInResources.Root = RigBenchmark.FindContent();
        SpriteSkeletonDataAsset.ResetRigCache();
        host.MakeCurrent();
        new GameObject(host, "Camera").AddComponent<Camera>().OrthographicSize = 400f;
        var nodes = new List<object?>();
        var decorations = new List<object?>();
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 20; y++)
            {
                nodes.Add(new Dictionary<string, object?> { ["x"] = x, ["y"] = y, ["type"] = x == 0 && y == 0 ? "start" : "empty" });
                decorations.Add(new Dictionary<string, object?> { ["x"] = x, ["y"] = y, ["details"] = "deco_bones", ["renderLayer"] = 20 });
                if ((x + y) % 3 == 0) decorations.Add(new Dictionary<string, object?> { ["x"] = x, ["y"] = y, ["details"] = "deco_pillar", ["renderLayer"] = 40 });
            }
        var map = Map.loadFromServerObject(GameContext.Of(GameServices.Registry), new Dictionary<string, object?> { ["mapName"] = "e_map_bench", ["nodes"] = nodes, ["decorations"] = decorations })!;
        map.IsoSet = "dungeon:iso_crypt";
        var go = new GameObject(host, "DungeonExplorerScene");
        var scene = go.AddComponent(new WideBoard(GameContext.Of(host)));
        go.SetActive(true);
        scene.ShowMap(map);
        var template = RigTemplate.LoadBuiltIn(RigPreview.HERO) ?? throw new InvalidOperationException("no hero rig in " + BuiltInResources.Root);
        for (int i = 0; i < 10; i++)
        {
            var extra = scene.ChunkAt(2 * i, 19 - 2 * i)?.Extra ?? throw new InvalidOperationException("no cell for a figure");
            var rig = CharacterRig.Attach(extra.AddChild("Rig"), template, "warrior_rimeholm", "1x");
            rig.rigScale = DungeonExplorerScene.RigScale * rig.rigScaleModifier;
            rig.loop = true;
            rig.currentAnimation = "idle";
        }
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        for (int i = 0; i < 600; i++) frame(scene);
        int built = 0;
        foreach (var column in scene.terrainCache.Values) built += column.Count;
        if (built != 400) throw new InvalidOperationException("the board built " + built + " cells");
        return scene;
    }

    [Benchmark]
    public void Frame() => Drag(_scene);

    private void Drag(WideBoard scene)
    {
        if (Case == "Dragging") DragStep(scene, ref _frame);
        _host.Step();
    }

    /// <summary>Back and forth over 120 frames, so the board never leaves the area it has shown.</summary>
    public static void DragStep(WideBoard scene, ref int frame) =>
        scene.OnDrag(new Vector2(frame++ % 120 < 60 ? frame % 120 * 4 : (120 - frame % 120) * 4, 0));

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
