/*
 * Runs a ParticleEmitter in a headless host, frame by frame, and checks how many particles are
 * alive and what they draw. Make builds the host, a camera and an emitter that waits to be told to
 * play; Seconds turns a time into host steps. The tests then read ParticleCount, or the vertices
 * of the draw command named "Sparks".
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// The setup runs before AddComponent, so the emitter has its values when it is attached. The
    /// caller disposes the host.
    /// </summary>
    private static (EngineHost Host, ParticleEmitter Emitter) Make(Action<ParticleEmitter> setup)
    {
        var host = new EngineHost(new HeadlessBackend());
        new GameObject(host, "Cam").AddComponent<Camera>();
        var e = new ParticleEmitter { PlayOnAwake = false };
        setup(e);
        new GameObject(host, "Sparks").AddComponent(e);
        e.Seed(7);
        return (host, e);
    }

    /// <summary>
    /// Steps 60 frames a second, rounded: 0.25 s is 15 frames, and 1 s on a fresh host is 61.
    /// </summary>
    private static void Seconds(EngineHost host, float s)
    {
        // The first frame of a host has no delta.
        int frames = (int)MathF.Round(s * 60) + (host.Time.FrameCount == 0 ? 1 : 0);
        for (int i = 0; i < frames; i++) host.Step();
    }

    [Theory]
    // rate, bursts (time:count), loop, seconds run -> particles alive (lives are long)
    [InlineData(10, "", true, 1, 10)]
    [InlineData(10, "0.5:5", true, 1, 15)]
    [InlineData(0, "0:3,0.5:4", true, 2.5, 17)]   // cycles at 0, 1, 2: 7 + 7 + 3
    [InlineData(10, "0:3", false, 3, 13)]         // one cycle only
    public void RateAndBursts(float rate, string bursts, bool loop, float seconds, int alive)
    {
        var (host, e) = Make(e =>
        {
            e.Rate = rate;
            e.Loop = loop;
            // A life of 100 s outlasts each run, so the live count equals the number emitted.
            e.LifetimeMin = e.LifetimeMax = 100;
            // "0:3,0.5:4" gives 3 particles at 0 s and 4 at 0.5 s; an empty string gives no burst.
            foreach (var b in bursts.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = b.Split(':');
                e.Bursts.Add(new ParticleBurst(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1])));
            }
        });
        using var _h = host;
        e.Play();
        Seconds(host, seconds);
        Assert.Equal(alive, e.ParticleCount);
        Assert.Equal(loop, e.IsPlaying);
    }

    [Fact]
    public void ParticlesLiveTheirLifeAndStopClearAndSimulateDoWhatTheySay()
    {
        var (host, e) = Make(e => { e.Rate = 20; e.LifetimeMin = e.LifetimeMax = 0.5f; });
        using var _h = host;
        e.Play();
        Seconds(host, 2);
        Assert.Equal(10, e.ParticleCount); // half a second of 20 a second
        e.Stop();
        Seconds(host, 0.25f);
        // Half of the 0.5 s life has passed since Stop, so about half of the ten remain; the range
        // leaves a particle either way.
        Assert.InRange(e.ParticleCount, 4, 6);
        Seconds(host, 0.3f);
        // 0.55 s after Stop is longer than a life, so no particle is left to keep the emitter
        // active.
        Assert.False(e.IsActive);

        e.Play();
        e.Simulate(3);
        Assert.Equal(10, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        e.MaxParticles = 4;
        // The burst is cut to MaxParticles: 4 of the 50 asked for.
        e.Burst(50);
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void SizeAndColourRunOverLifeAndAllParticlesAreOneMesh()
    {
        var (host, e) = Make(e =>
        {
            e.Rate = 0;
            e.SpeedMin = e.SpeedMax = 0;
            e.LifetimeMin = e.LifetimeMax = 1;
            e.StartSizeMin = e.StartSizeMax = 10;
            e.EndSizeScale = 3;
            e.StartColor = new Color(1, 0, 0, 1);
            e.EndColor = new Color(0, 0, 1, 0);
        });
        using var _h = host;
        // This uses up the frame without a delta, so the next call runs exactly 30 frames.
        host.Step();
        e.Burst(3);
        Seconds(host, 0.5f);
        host.Step(); // the frame drawn is the one after the last update
        var meshes = host.DrawList.Commands.Where(c => c.ObjectName == "Sparks").ToList();
        var mesh = Assert.Single(meshes);
        Assert.Equal(DrawKind.Mesh, mesh.Kind);
        // Three particles, each a quad of 4 vertices and 6 indices.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        var v = mesh.Vertices!;
        float t = 31f / 60; // 31 frames of age by the draw
        // The width runs from 10 to 30 over the life: at t = 31/60 it is about 20.33, and red has
        // fallen to about 0.48.
        Assert.Equal(10 + 20 * t, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(1 - t, v[0].Color.R, 3);
        Assert.Equal(new Vector2(640, 400), (v[0].Position + v[2].Position) / 2);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 100f)]
    public void WorldParticlesStayBehindAMovingEmitterAndLocalOnesGoWithIt(ParticleSpace space, float expectedX)
    {
        var (host, e) = Make(e => { e.Rate = 0; e.SpeedMin = e.SpeedMax = 0; e.Space = space; });
        using var _h = host;
        host.Step();
        e.Burst(1);
        e.transform.Position = new Vector3(100, 0, 0);
        host.Step();
        var v = host.DrawList.Commands.Single(c => c.ObjectName == "Sparks").Vertices!;
        // The emitter moved 100 after the burst: a world particle stays at x 640, a local one is
        // drawn at 740.
        Assert.Equal(640 + expectedX, (v[0].Position.X + v[2].Position.X) / 2, 3);
    }
}
