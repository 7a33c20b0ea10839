using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Bench;

/// <summary>
/// Fifty sample heroes (three skins, every animation) advanced and rebuilt into their meshes for one frame.
/// Budget: under 1 ms for the fifty ("AdvanceAndBuildMeshes"). "Frame" is the whole headless frame around them,
/// with the scene renderer turning each mesh into screen space.
/// </summary>
[MemoryDiagnoser]
public class RigBenchmark
{
    private const int Rigs = 50;
    private static readonly string[] Skins = ["knight", "rogue", "default"];
    private static readonly string[] Animations = ["idle", "walk", "attack", "hit", "death", "victory"];

    private EngineHost _host = null!;
    private readonly List<SpriteSkeletonRig> _rigs = new();

    [GlobalSetup]
    public void Setup()
    {
        BuiltInResources.Root = FindContent();
        SpriteSkeletonDataAsset.ResetRigCache();
        _host = new EngineHost(new HeadlessBackend());
        _host.Start();
        var camera = new GameObject(_host, "Camera").AddComponent<Camera>();
        camera.OrthographicSize = 400f;
        var stage = new GameObject(_host, "Stage");
        for (int i = 0; i < Rigs; i++)
        {
            var rig = RigPreview.Create(stage, new Vector3(-600 + i % 10 * 120, -350 + i / 10 * 150, 0), Skins[i % Skins.Length])
                      ?? throw new InvalidOperationException("the sample hero rig is not in " + BuiltInResources.Root);
            rig.currentAnimation = Animations[i % Animations.Length];
            rig.loop = true;
            _rigs.Add(rig);
        }
        for (int i = 0; i < 10; i++) _host.Step();
        if (_rigs.Any(r => r.skeleton == null)) throw new InvalidOperationException("a rig did not initialise");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int AdvanceAndBuildMeshes() => Advance(_rigs);

    /// <summary>Each rig advanced and its mesh rebuilt, as its frame does; the quads drawn.</summary>
    internal static int Advance(IReadOnlyList<SpriteSkeletonRig> rigs)
    {
        int quads = 0;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            rig.UpdateAnimation();
            rig.UpdateCache();
            rig.UpdateMesh();
            quads += rig.cachedQuadCount;
        }
        return quads;
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>The program's content folder beside the binaries, or the repository's built content.</summary>
    internal static string FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "Rigs"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "artifacts", "content");
            if (Directory.Exists(Path.Combine(built, "Rigs"))) return built;
        }
        throw new InvalidOperationException("no built content with rigs found; build the solution first");
    }
}
