using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// One frame (update and draw list) of a busy scene on the headless backend: a camera and 2,000 objects,
/// each with a behaviour that moves it a little and a renderer that adds one quad.
/// Budget: under 0.5 ms a frame, so a real scene keeps most of its 1 ms CPU budget for game code.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public const int ObjectCount = 2000;

    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend());
        _host.RootSceneBuilder = host =>
        {
            var camera = new GameObject(host, "Camera").AddComponent<Camera>();
            camera.Clear = CameraClear.SolidColor;
            var root = new GameObject(host, "Field");
            for (int i = 0; i < ObjectCount; i++)
            {
                var o = root.AddChild("Mover" + i);
                o.Transform.LocalPosition = new Vector3(i % 50 * 24 - 600, i / 50 * 18 - 360, 0);
                o.AddComponent<Drift>().Phase = i * 0.1f;
                o.AddComponent<QuadRenderer>();
            }
        };
        _host.Start();
        _host.Step(); // Start callbacks out of the way
    }

    [Benchmark]
    public void Step() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
