using System.Numerics;
using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// One-shot or looping effect splashes made by name: a burst of particles that removes itself once its particles
/// have died and then tells its target. Names come from ability and effect templates, so only plain names are
/// accepted; an unknown or refused name makes no splash (logged once) and the caller goes on without it.
/// </summary>
public sealed partial class FxSplash : Behaviour
{
    public const string BLOOD_HIT = "BloodHit", CRITICAL_HIT = "CriticalHit2", HEAL_SPARKLE = "HealSparkle", DISCHARGE = "Discharge", BUFF_GLOW = "BuffGlow",
        CAPTURE_BIND = "CaptureBind", CAPTURE_BREAK = "CaptureBreak";
    private const string Section = "Battle";

    public bool loop;
    public Action<FxSplash>? OnComplete;
    public ParticleEmitter? Emitter;
    public string EffectName = "";
    private float m_age;

    private readonly record struct Look(Color Start, Color End, int Count, float Speed, float Size, float Life, float Gravity);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        [BLOOD_HIT] = new(new Color(0.95f, 0.15f, 0.1f, 1f), new Color(0.5f, 0f, 0f, 0f), 26, 220, 11, 0.45f, -600),
        [CRITICAL_HIT] = new(new Color(1f, 0.9f, 0.35f, 1f), new Color(1f, 0.35f, 0.1f, 0f), 40, 340, 16, 0.55f, -300),
        [HEAL_SPARKLE] = new(new Color(0.5f, 1f, 0.5f, 1f), new Color(0.2f, 0.9f, 0.8f, 0f), 24, 90, 12, 0.8f, 120),
        [DISCHARGE] = new(new Color(0.6f, 0.8f, 1f, 1f), new Color(0.3f, 0.3f, 1f, 0f), 30, 260, 12, 0.4f, 0),
        [BUFF_GLOW] = new(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.8f, 0.2f, 0f), 20, 70, 14, 0.9f, 160),
        // A capture draws in a violet swirl that settles; a broken one scatters grey shards outwards and down.
        [CAPTURE_BIND] = new(new Color(0.8f, 0.55f, 1f, 1f), new Color(1f, 0.9f, 0.5f, 0f), 36, 120, 15, 1.0f, 60),
        [CAPTURE_BREAK] = new(new Color(0.75f, 0.75f, 0.8f, 1f), new Color(0.35f, 0.3f, 0.4f, 0f), 28, 300, 10, 0.5f, -500),
    };

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex PlainName();

    /// <summary>The splash named, under <paramref name="parent"/> at <paramref name="at"/>; null when there is no such effect.</summary>
    public static FxSplash? Create(GameObject parent, string? name, Vector3 at, bool loop = false, Action<FxSplash>? onComplete = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!PlainName().IsMatch(name) || !Looks.TryGetValue(name, out var look))
        {
            if (WarnOnce.First(parent.Host, "FxSplash." + name)) GameLog.warn("No effect named '" + name + "'; it is skipped", Section);
            return null;
        }
        WidgetArt.Ensure(parent.Host);
        var go = parent.AddChild("Fx_" + name);
        go.Transform.LocalPosition = at;
        var e = go.AddComponent<ParticleEmitter>();
        e.SetSprite(WidgetArt.Collection, "sparkle");
        e.PlayOnAwake = false;
        e.Loop = loop;
        e.Rate = loop ? look.Count : 0;
        e.Duration = look.Life;
        e.SpeedMin = look.Speed * 0.4f;
        e.SpeedMax = look.Speed;
        e.LifetimeMin = look.Life * 0.6f;
        e.LifetimeMax = look.Life;
        e.StartSizeMin = look.Size * 0.6f;
        e.StartSizeMax = look.Size;
        e.EndSizeScale = 0.3f;
        e.StartColor = look.Start;
        e.EndColor = look.End;
        e.Gravity = new Vector2(0, look.Gravity);
        e.Space = ParticleSpace.Local;
        // A splash has its own sequence of draws: the battle's random source is never touched by what it shows.
        e.Seed(name.Length * 7919 + (int)at.X);
        e.Play();
        if (!loop) e.Burst(look.Count);
        var fx = go.AddComponent<FxSplash>();
        fx.loop = loop;
        fx.Emitter = e;
        fx.EffectName = name;
        fx.OnComplete = onComplete;
        return fx;
    }

    public static bool Exists(string? name) => name != null && Looks.ContainsKey(name);

    public void Stop() => Finish();

    protected override void Update()
    {
        if (loop || Emitter == null) return;
        m_age += Host.Time.DeltaTime;
        if (m_age > 0.05f && !Emitter.IsActive || m_age > 5f) Finish();
    }

    private void Finish()
    {
        if (!IsAlive) return;
        var told = OnComplete;
        OnComplete = null;
        gameObject.Destroy();
        told?.Invoke(this);
    }
}
