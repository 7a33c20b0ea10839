using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Bench;

/// <summary>
/// A full battle's twelve character views (six a side, facing each other, on different expressions) advanced and
/// drawn for one frame. Budget: under 0.5 ms and nothing allocated once warm.
/// </summary>
[MemoryDiagnoser]
public class CharacterViewBenchmark
{
    private static readonly string[] Skins =
        ["warrior_rimeholm", "knight_haven", "rogue_olegmarsh", "archer_runewood", "wizard_emberreach", "cleric_haven", "mage_emberreach"];
    private static readonly string[] Animations = ["idle", "attack", "walk", "abilcast", "abilcast3", "idlebreak", "hit", "victory"];

    private EngineHost _host = null!;
    private EngineHost _empty = null!;
    private readonly List<SkeletonRigController> _rigs = new();

    [GlobalSetup]
    public void Setup()
    {
        BuiltInResources.Root = RigBenchmark.FindContent();
        SpriteSkeletonDataAsset.ResetRigCache();
        _host = new EngineHost(new HeadlessBackend());
        _host.Start();
        var camera = new GameObject(_host, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 400f;
        var stage = new GameObject(_host, "Battle");
        var template = RigTemplate.LoadBuiltIn(RigPreview.HERO) ?? throw new InvalidOperationException("no hero rig in " + BuiltInResources.Root);
        var rigs = _rigs;
        _empty = new EngineHost(new HeadlessBackend());
        _empty.Start();
        new GameObject(_empty, "Camera").AddComponent<Camera>().OrthographicSize = 400f;
        _host.MakeCurrent();
        for (int i = 0; i < 12; i++)
        {
            int side = i < 6 ? -1 : 1;
            var container = stage.AddChild("Unit" + i);
            container.Transform.LocalPosition = new Vector3(side * (200 + i % 3 * 150), -200 + i % 6 / 3 * 220, 0);
            var rig = CharacterRig.Attach(container.AddChild("Rig"), template, Skins[i % Skins.Length], "1x");
            rig.rigScale = 4f * rig.rigScaleModifier;
            rig.rigDirection = -side;
            rig.loop = true;
            rig.currentAnimation = Animations[i % Animations.Length];
            rigs.Add(rig);
        }
        for (int i = 0; i < 30; i++) _host.Step();
        if (rigs.Any(r => r.skeleton == null)) throw new InvalidOperationException("a character view did not initialise");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    /// <summary>One whole headless frame: the twelve advanced, their meshes rebuilt and submitted for drawing.</summary>
    [Benchmark]
    public void TwelveViewsFrame() => _host.Step();

    /// <summary>The same frame without the views: what the frame loop itself costs.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step();

    /// <summary>The views' own work alone: advance, rebuild the mesh.</summary>
    [Benchmark]
    public int TwelveViewsAdvanced() => RigBenchmark.Advance(_rigs);
}
