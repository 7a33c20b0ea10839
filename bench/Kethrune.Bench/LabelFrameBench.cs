using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// One headless frame of 300 outlined labels (a long hero list) and 2,000 sprites half of which are off screen:
/// the engine's update, layout cache, culling and draw list. Budget: 0 B allocated per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class LabelFrameBench
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.RootSceneBuilder = host =>
        {
            var camera = new GameObject(host, "Camera").AddComponent<Camera>();
            camera.Clear = CameraClear.SolidColor;
            host.Sprites.Load(System.Text.Encoding.UTF8.GetBytes(
                """{ "name": "bench", "atlas": null, "sprites": { "dot": { "w": 16, "h": 16 } } }"""));
            var root = new GameObject(host, "List");
            for (int i = 0; i < 300; i++)
            {
                var go = root.AddChild("Label" + i);
                go.Transform.LocalPosition = new Vector3(-576 + i % 10 * 128, 387 - i / 10 * 26.6f, 0);
                var t = go.AddComponent<TextMesh>();
                t.Text = $"Hero {i} Lv {i % 60 + 1}";
                t.Size = 18;
                t.OutlineWidth = 2;
                t.ShadowOffset = new Vector2(1, 1);
            }
            for (int i = 0; i < 2000; i++)
            {
                var go = root.AddChild("Sprite" + i);
                // Every other one is below the screen, as in a scrolled list.
                go.Transform.LocalPosition = new Vector3(i % 40 * 32 - 624, (i % 2 == 0 ? 0 : -2000) - i / 80 * 16, 0);
                go.AddComponent<SpriteRenderer>().SetSprite("bench", "dot");
            }
        };
        _host.Start();
        for (int i = 0; i < 3; i++) _host.Step();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
