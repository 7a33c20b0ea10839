/*
 * Measures stepping one engine host that Setup fills and Cleanup disposes. Each measured call
 * advances the same live scene, so sprite positions carry over from call to call. Setup's work
 * stays outside the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// One frame of 2,000 sprites that each move a little in Update, drawn through two cameras. "Engine" draws to a
/// backend that ignores the list; "Headless" includes the headless backend's copy of every command.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    private sealed class Drift : Behaviour
    {
        private float _t;
        protected override void Update()
        {
            // A fixed step per update, not elapsed time, keeps the motion the same however fast
            // frames run.
            _t += 0.01f;
            // Z is carried over so the depth given in Setup survives the move.
            transform.LocalPosition = new Vector3(MathF.Sin(_t) * 300, MathF.Cos(_t) * 200, transform.LocalPosition.Z);
        }
    }

    private EngineHost _host = null!;

    [Params(2000)]
    public int Objects;

    [Params("Engine", "Headless")]
    public string Backend = "Engine";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(Backend == "Engine" ? new DiscardingBackend() : new HeadlessBackend());
        _host.Start();
        _host.Sprites.Load(System.Text.Encoding.UTF8.GetBytes(
            """{ "name": "bench", "atlas": null, "sprites": { "dot": { "w": 16, "h": 16, "placeholder": { "color": "FF8800FF", "label": "dot" } } } }"""));
        var world = new GameObject(_host, "WorldCam").AddComponent<Camera>();
        // The two masks share no layer, so with 2,000 objects this camera covers 1,500 and the UI
        // one 500.
        world.CullingMask = 1 << Layers.Default;
        var ui = new GameObject(_host, "UiCam").AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = 1 << Layers.UI;
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject(_host, "S" + i) { Layer = i % 4 == 0 ? Layers.UI : Layers.Default };
            // Depths cycle through 0 to 16, so neighbours in creation order differ in Z.
            go.Transform.LocalPosition = new Vector3(0, 0, i % 17);
            go.AddComponent<SpriteRenderer>().SetSprite("bench", "dot");
            go.AddComponent<Drift>();
        }
        _host.Run(maxFrames: 3);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
