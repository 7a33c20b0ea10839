/*
 * Fills a host with 20 particle emitters once in Setup and times single host steps in Frame, which
 * depends on the particle count having levelled off before the first measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>One frame of 20 emitters keeping 100 particles each alive (2,000 in all), updated and drawn.</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new DiscardingBackend());
        new GameObject(_host, "Cam").AddComponent<Camera>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(_host, "Fx" + i);
            go.Transform.LocalPosition = new Vector3(-600 + i * 60, 0, 0);
            var e = go.AddComponent<ParticleEmitter>();
            // 100 a second, each living exactly 1 s, levels off at 100 alive; the 1.5 s simulated
            // below outlasts that lifetime, so the count is already level.
            e.Rate = 100;
            e.LifetimeMin = e.LifetimeMax = 1;
            e.SpeedMin = 20;
            e.SpeedMax = 80;
            e.Gravity = new Vector2(0, -50);
            e.EndSizeScale = 0.2f;
            e.Space = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            e.Seed(i + 1);
            e.Simulate(1.5f);
        }
        _host.Run(maxFrames: 120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
