using System.Numerics;
using System.Text.RegularExpressions;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// One-shot or looping effect splashes made by name. The object template "Fx/" + name comes first: an effect rig
/// (<see cref="RiggedFxRigController"/>) plays its animation once and ends with it, any other template ends when its
/// particles have died. Without a template the name's own particle burst stands in. Either way a one-shot splash
/// removes itself (and the bone holder it hangs on) and then tells its target once. Names come from ability and effect
/// templates, so only plain names are accepted; an unknown or refused name makes no splash (logged once) and the
/// caller goes on without it.
/// </summary>
public sealed partial class FxSplash : Behaviour
{
    public const string BLOOD_HIT = "BloodHit", CRITICAL_HIT = "CriticalHit2", HEAL_SPARKLE = "HealSparkle", DISCHARGE = "Discharge", BUFF_GLOW = "BuffGlow",
        CAPTURE_BIND = "CaptureBind", CAPTURE_BREAK = "CaptureBreak";
    private const string Section = "Battle";

    public bool loop;
    public Action<FxSplash>? OnComplete;
    public ParticleEmitter? Emitter;
    /// <summary>The effect rig when the splash came from an effect rig template.</summary>
    public RiggedFxRigController? Rig;
    public string EffectName = "";
    private float m_age;
    /// <summary>How long an effect rig may go without a skeleton before the splash gives up and ends.</summary>
    public const float RIG_ARRIVAL_SECONDS = 1f;
    public const string TEMPLATE_PREFIX = "Fx/";

    /// <summary>The effects with a particle burst of their own, which stands in when no template is shipped.</summary>
    public static IEnumerable<string> Names => Looks.Keys;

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
        if (!PlainName().IsMatch(name))
        {
            if (WarnOnce.First(parent.Host, "FxSplash." + name)) GameLog.warn("No effect named '" + name + "'; it is skipped", Section);
            return null;
        }
        var fromTemplate = FromTemplate(parent, name, at, loop, onComplete);
        if (fromTemplate != null) return fromTemplate;
        if (!Looks.TryGetValue(name, out var look))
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

    // The shipped template of the effect: an effect rig ends with its animation, anything else with its particles.
    private static FxSplash? FromTemplate(GameObject parent, string name, Vector3 at, bool loop, Action<FxSplash>? onComplete)
    {
        string path = TEMPLATE_PREFIX + name;
        if (!ObjectTemplates.Has(path)) return null;
        var go = ObjectTemplates.Instantiate(path, parent);
        if (go == null) return null;
        if (go.Parent != parent) go.SetParent(parent);
        go.Transform.LocalPosition = at;
        var fx = go.AddComponent<FxSplash>();
        fx.loop = loop;
        fx.EffectName = name;
        fx.OnComplete = onComplete;
        fx.Rig = go.GetComponent<RiggedFxRigController>();
        if (fx.Rig != null)
        {
            var rig = fx.Rig;
            rig.loop = loop;
            rig.callbackTarget = null;
            rig.currentAnimation ??= rig.initialAnimation;
            if (!loop) rig.animationComplete = _ => fx.Finish();
        }
        else
        {
            fx.Emitter = FirstEmitter(go);
            if (fx.Emitter != null) fx.Emitter.Loop = loop;
        }
        return fx;
    }

    private static ParticleEmitter? FirstEmitter(GameObject go)
    {
        if (go.GetComponent<ParticleEmitter>() is { } own) return own;
        foreach (var child in go.Children)
            if (FirstEmitter(child) is { } found) return found;
        return null;
    }

    /// <summary>Washes the effect in a colour: the rig's tint, or the particles' start colour.</summary>
    public void Tint(Color colour)
    {
        if (Rig != null) Rig.TintColor = colour;
        else if (Emitter != null) Emitter.StartColor = colour;
    }

    public static bool Exists(string? name) => name != null && (Looks.ContainsKey(name) || PlainName().IsMatch(name) && ObjectTemplates.Has(TEMPLATE_PREFIX + name));

    public void Stop() => Finish();

    protected override void Update()
    {
        m_age += Host.Time.DeltaTime;
        if (Rig != null)
        {
            // A rig whose skeleton never arrives would hold its caller's callback for ever.
            if (Rig.skeleton == null && m_age > RIG_ARRIVAL_SECONDS)
            {
                GameLog.warn("Effect rig " + EffectName + " could not be shown; it is skipped", Section);
                Finish();
            }
            return;
        }
        if (loop) return;
        if (Emitter == null ? m_age > 0.05f : m_age > 0.05f && !Emitter.IsActive || m_age > 5f) Finish();
    }

    private void Finish()
    {
        if (!IsAlive) return;
        var told = OnComplete;
        OnComplete = null;
        if (Rig != null && Rig.IsAlive) Rig.Cleanup();
        else
        {
            // An effect hung on a bone takes its holder with it.
            var holder = gameObject.Parent;
            if (holder != null && holder.GetComponent<SkeletonRigChild>() != null) holder.Destroy();
            gameObject.Destroy();
        }
        told?.Invoke(this);
    }
}
