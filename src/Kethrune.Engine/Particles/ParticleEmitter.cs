using System.Buffers;
using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// A small particle emitter: a steady rate and bursts over a cycle of <see cref="Duration"/>, each particle with a life,
/// a speed in a cone, gravity, and a size and colour that run from start to end over its life. Particles are drawn with
/// the emitter's sprite (a solid square without one), all of them in one mesh command. Sizes and speeds are world units.
/// Its buffers are borrowed from a shared pool and given back when it is destroyed: effects made for a moment (a hit's
/// splash) then cost no new arrays once the first few have come and gone.
/// </summary>
public sealed class ParticleEmitter : SpriteDrawable
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, StartSize, EndSize;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private MeshVertex[] _vertices = Array.Empty<MeshVertex>();
    private int[] _indices = Array.Empty<int>();
    private int _count;
    private float _cycleTime;
    private float _rateCarry;
    private bool _playing;
    private uint _random = 0x9E3779B9u;

    /// <summary>Particles a second while playing.</summary>
    public float Rate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Seconds of one cycle: bursts repeat every cycle; without <see cref="Loop"/> emission stops after one.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 50f;
    public float SpeedMax { get; set; } = 50f;
    /// <summary>Direction of emission in degrees (0 along +x, 90 up) and the full width of the cone about it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float Radius { get; set; }
    public Vector2 Gravity { get; set; }
    public float StartSizeMin { get; set; } = 8f;
    public float StartSizeMax { get; set; } = 8f;
    /// <summary>End size as a multiple of the particle's start size.</summary>
    public float EndSizeScale { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    /// <summary>The most particles alive at once; further ones are not emitted.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Follow real time rather than the game's scaled time.</summary>
    public bool UnscaledTime { get; set; }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsActive => _playing || _count > 0;

    /// <summary>Seeds the emitter's own random numbers, for repeatable effects and tests.</summary>
    public void Seed(int seed) => _random = (uint)seed | 1u;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts emitting from the beginning of a cycle.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Runs the emitter ahead by <paramref name="seconds"/> in small steps, as if it had been playing.</summary>
    public void Simulate(float seconds, float step = 1f / 30f)
    {
        if (step <= 0) step = 1f / 30f;
        while (seconds > 0)
        {
            float dt = MathF.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    protected internal override void Update() => Advance(UnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime);

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!_playing) return;
        float from = _cycleTime, to = _cycleTime + dt;
        foreach (var b in Bursts)
            if (b.Time >= from && b.Time < to) Burst(b.Count);
        _rateCarry += Rate * dt;
        // The slack keeps a second of 10 a second from coming out as 9.99999 and so 9.
        int n = (int)(_rateCarry + 1e-4f);
        _rateCarry -= n;
        Burst(n);
        _cycleTime = to;
        if (Duration > 0 && _cycleTime >= Duration)
        {
            if (!Loop) { _playing = false; return; }
            _cycleTime -= Duration;
            // A burst at 0 belongs to the new cycle.
            foreach (var b in Bursts)
                if (b.Time < _cycleTime) Burst(b.Count);
        }
    }

    private void Age(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Grow(Math.Min(Math.Max(16, MaxParticles), Math.Max(64, _particles.Length * 2)));
        if (_count >= _particles.Length) return;
        float angle = (Direction + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Lerp(SpeedMin, SpeedMax, Next());
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (Radius > 0)
        {
            float a = Next() * MathF.Tau, r = Radius * MathF.Sqrt(Next());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var velocity = dir * speed;
        if (Space == ParticleSpace.World)
        {
            var m = transform.WorldMatrix;
            offset = new Vector2(m.M41, m.M42) + offset;
        }
        float size = Lerp(StartSizeMin, StartSizeMax, Next());
        _particles[_count++] = new Particle
        {
            Position = offset,
            Velocity = velocity,
            Life = MathF.Max(1e-3f, Lerp(LifetimeMin, LifetimeMax, Next())),
            StartSize = size,
            EndSize = size * EndSizeScale,
        };
    }

    public override void Emit(RenderContext context)
    {
        if (_count == 0) return;
        EnsureMesh(_count);
        var lookup = Lookup;
        var uv = new Vector4(0, 0, 1, 1);
        int texture = 0;
        if (lookup.HasArt)
        {
            var s = lookup.Sprite!;
            uv = AtlasUV(lookup, s.X, s.Y, s.Width, s.Height);
            texture = lookup.TextureId;
        }
        var world = transform.WorldMatrix;
        bool local = Space == ParticleSpace.Local;
        float ppu = context.PixelsPerUnit * (local ? transform.LossyScale.X : 1f);
        var tint = Color;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var centre = local ? context.LocalToScreen(world, p.Position.X, p.Position.Y) : context.WorldToScreen(new Vector3(p.Position, 0));
            float half = (p.StartSize + (p.EndSize - p.StartSize) * t) * ppu / 2;
            var color = Color.Lerp(StartColor, EndColor, t) * tint;
            int v = i * 4;
            _vertices[v] = new MeshVertex { Position = new(centre.X - half, centre.Y - half), UV = new(uv.X, uv.Y), Color = color };
            _vertices[v + 1] = new MeshVertex { Position = new(centre.X + half, centre.Y - half), UV = new(uv.Z, uv.Y), Color = color };
            _vertices[v + 2] = new MeshVertex { Position = new(centre.X + half, centre.Y + half), UV = new(uv.Z, uv.W), Color = color };
            _vertices[v + 3] = new MeshVertex { Position = new(centre.X - half, centre.Y + half), UV = new(uv.X, uv.W), Color = color };
        }
        var c = context.Add(this);
        c.Kind = DrawKind.Mesh;
        c.AssetName = SpriteName;
        c.TextureId = texture;
        c.Vertices = _vertices;
        c.VertexCount = _count * 4;
        c.Indices = _indices;
        c.IndexCount = _count * 6;
    }

    private void Grow(int size)
    {
        var next = ArrayPool<Particle>.Shared.Rent(size);
        Array.Copy(_particles, next, _count);
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = next;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        if (_vertices.Length > 0) ArrayPool<MeshVertex>.Shared.Return(_vertices);
        if (_indices.Length > 0) ArrayPool<int>.Shared.Return(_indices);
        _particles = Array.Empty<Particle>();
        _vertices = Array.Empty<MeshVertex>();
        _indices = Array.Empty<int>();
        _count = 0;
    }

    private void EnsureMesh(int particles)
    {
        if (_vertices.Length >= particles * 4 && _indices.Length >= particles * 6) return;
        int capacity = Math.Max(particles, _particles.Length);
        if (_vertices.Length > 0) ArrayPool<MeshVertex>.Shared.Return(_vertices);
        if (_indices.Length > 0) ArrayPool<int>.Shared.Return(_indices);
        _vertices = ArrayPool<MeshVertex>.Shared.Rent(capacity * 4);
        _indices = ArrayPool<int>.Shared.Rent(capacity * 6);
        capacity = Math.Min(_vertices.Length / 4, _indices.Length / 6);
        for (int i = 0; i < capacity; i++)
        {
            int v = i * 4, k = i * 6;
            _indices[k] = v; _indices[k + 1] = v + 1; _indices[k + 2] = v + 2;
            _indices[k + 3] = v; _indices[k + 4] = v + 2; _indices[k + 5] = v + 3;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>0 to 1 from a xorshift of the emitter's own.</summary>
    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
