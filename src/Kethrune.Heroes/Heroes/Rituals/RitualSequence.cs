using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// A ritual staged once it is done: the lights dim, beams stand over the heroes on their pedestals (a retirement's
/// clouds and falling sparks), the ritual's clip plays, then the heroes go (an evolution fills the hall with white and
/// the new hero stands in the light; a fortification's sacrifices flow into the recipient; a retirement's rise away),
/// a flash, and the lights come up on the result. The figures given are the sequence's to destroy. Each stage is kept
/// in <see cref="Steps"/> as it starts.
/// </summary>
public sealed class RitualSequence : Behaviour
{
    private readonly GameContext m_game;

    public RitualSequence(GameContext game) => m_game = game;

    public const float DimSeconds = 0.4f, GlowSeconds = 0.9f, FlashSeconds = 0.3f, FillSeconds = 0.35f;
    public const float DimAlpha = 0.6f;

    public readonly List<string> Steps = new();
    public bool Playing;
    public SolidRect? LightDimmer, LightFlash;
    private readonly List<GameObject> _effects = new();
    private readonly List<GameObject> _leaving = new();

    /// <summary>
    /// Stages <paramref name="ritual"/> ("evolve", "fortify", "retire") over the popup's pedestals. The figures leave;
    /// <paramref name="focus"/> is the pedestal the result stands on; <paramref name="atPeak"/> puts it there while the
    /// hall is white or flashing; <paramref name="done"/> runs once the lights are up again.
    /// </summary>
    public static RitualSequence Play(GameObject root, float width, float height, string ritual, string clip,
        IReadOnlyList<GameObject> leaving, HeroManagementTarget? focus, Action? atPeak, Action done, IReadOnlyList<HeroManagementTarget>? pedestals = null)
    {
        var seq = root.GetComponent<RitualSequence>() ?? root.AddComponent(new RitualSequence(GameContext.Of(root.Host)));
        seq.m_pedestals = pedestals?.ToList() ?? new List<HeroManagementTarget>();
        seq.Begin(width, height, ritual, clip, leaving, focus, atPeak, done);
        return seq;
    }

    private List<HeroManagementTarget> m_pedestals = new();

    // The pedestals the ritual's heroes stood on at its start: their lights play through the sequence.
    private List<HeroManagementTarget> m_lit = new();

    private void Begin(float width, float height, string ritual, string clip, IReadOnlyList<GameObject> leaving, HeroManagementTarget? focus, Action? atPeak, Action done)
    {
        Clean();
        Steps.Clear();
        Playing = true;
        LightDimmer ??= Overlay("LightDimmerSprite", width, height, new Color(0.02f, 0f, 0.06f, 0f), -4.5f);
        LightFlash ??= Overlay("LightFlashSprite", width, height, new Color(1f, 1f, 1f, 0f), -9f);
        _leaving.AddRange(leaving);
        m_lit = m_pedestals.Where(p => p.IsAlive && (p == focus || leaving.Any(f => f.IsAlive && f.Parent?.Parent == p.gameObject))).ToList();
        if (m_lit.Count == 0) m_lit = m_pedestals.Where(p => p.IsAlive).ToList();
        Step("lights-dim");
        DimLights(true, () =>
        {
            Step("pedestals");
            // Rising light and beams over every pedestal in the ritual; an evolution's pair stand in fire.
            foreach (var p in m_lit)
            {
                p.PlayUnderlightParticles();
                p.PlayBeams();
                p.PlayUnderlight();
                if (ritual == "evolve" && p != focus)
                {
                    p.PlayFireBaseLarge();
                    p.PlayFireBaseSmall();
                }
            }
            if (m_lit.Count == 0)
            {
                foreach (var figure in leaving) Effects(figure.Transform.Position, ritual);
                if (focus != null) Effects(focus.transform.Position, ritual);
            }
            else if (ritual == "retire") foreach (var p in m_lit) Clouds(p.transform.Position);
            Step("clip:" + clip);
            m_game.SoundManager?.PlayClip(clip);
            Tween.Value(gameObject, 0, 1, GlowSeconds, _ => { }).OnComplete(() => Transform(ritual, focus, atPeak, done));
        });
    }

    private void Transform(string ritual, HeroManagementTarget? focus, Action? atPeak, Action done)
    {
        if (!IsAlive) return;
        void Finish()
        {
            Step("lights-up");
            foreach (var p in m_lit.Where(p => p.IsAlive))
            {
                p.StopBeams();
                p.StopUnderlightParticles();
            }
            DimLights(false, () =>
            {
                foreach (var p in m_lit.Where(p => p.IsAlive)) p.StopAllEffects();
                m_lit.Clear();
                Clean();
                Playing = false;
                Step("done");
                done();
            });
        }
        if (ritual == "evolve")
        {
            // Lightning strikes the pair, the hall flickers three times, then everything goes white.
            Step("lightning");
            foreach (var figure in _leaving.Where(f => f.IsAlive)) Lightning(figure.Transform.Position);
            Flicker(Flashes, () =>
            {
                Step("fill-white");
                FillToWhite(true, () =>
                {
                    DropLeaving();
                    atPeak?.Invoke();
                    Burst(focus);
                    Step("result");
                    FillToWhite(false, Finish);
                });
            });
            return;
        }
        // The sacrifices flow into the recipient; the retired rise into the light.
        foreach (var figure in _leaving.Where(f => f.IsAlive))
        {
            var to = ritual == "fortify" && focus != null ? focus.transform.Position : figure.Transform.Position + new Vector3(0, 260, 0);
            Tween.MoveTo(figure, to, FlashSeconds * 2);
            Tween.ScaleTo(figure, 0.1f, FlashSeconds * 2);
        }
        Tween.Value(gameObject, 0, 1, FlashSeconds * 2, _ => { }).OnComplete(() =>
        {
            DropLeaving();
            Step("flash");
            Burst(focus);
            FlashLights(() =>
            {
                atPeak?.Invoke();
                Step("result");
                if (focus?.Figure != null) Tween.PunchScale(focus.Figure, new Vector3(0.2f, 0.2f, 0), 0.4f);
                Finish();
            });
        });
    }

    // The result's pedestal flares: a burst of light, the larger light and fire beneath it.
    private void Burst(HeroManagementTarget? focus)
    {
        if (focus is not { IsAlive: true }) return;
        Step("burst");
        focus.PlayLightExplosion();
        focus.PlayUnderlightLarger();
        focus.PlayFireBaseLarger();
    }

    /// <summary>Dims the hall (or brightens it) and calls back.</summary>
    public void DimLights(bool dim, Action? onComplete)
    {
        float from = LightDimmer?.Color.A ?? 0, to = dim ? DimAlpha : 0;
        Tween.Value(gameObject, from, to, DimSeconds, a => SetAlpha(LightDimmer, a)).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>One white flash: up and down again.</summary>
    public void FlashLights(Action? onComplete)
    {
        Tween.Value(gameObject, 0, 0.9f, FlashSeconds / 2, a => SetAlpha(LightFlash, a)).OnComplete(() =>
            Tween.Value(gameObject, 0.9f, 0, FlashSeconds / 2, a => SetAlpha(LightFlash, a)).OnComplete(() => onComplete?.Invoke()));
    }

    /// <summary>The flashes of the hall's lights before an evolution turns white.</summary>
    public const int Flashes = 3;

    private void Flicker(int left, Action onComplete)
    {
        if (!IsAlive) return;
        if (left <= 0) { onComplete(); return; }
        Step("flash");
        FlashLights(() => Flicker(left - 1, onComplete));
    }

    // A jagged bolt from above the hall down onto the figure, flickering while it lasts.
    private void Lightning(Vector3 at)
    {
        var bolt = gameObject.AddChild("Lightning");
        bolt.Transform.Position = at;
        var local = bolt.Transform.LocalPosition;
        bolt.Transform.LocalPosition = new Vector3(local.X, local.Y, -6f);
        const float segment = 70;
        var point = new Vector3(0, 300, 0);
        for (int i = 0; i < 5; i++)
        {
            float dx = (i % 2 == 0 ? 1 : -1) * (18 + 8 * (i % 3));
            var next = new Vector3(point.X + dx, point.Y - segment, 0);
            var go = bolt.AddChild("Segment" + i);
            go.Transform.LocalPosition = (point + next) / 2;
            go.Transform.LocalRotation = MathF.Atan2(next.Y - point.Y, next.X - point.X) * 180 / MathF.PI + 90;
            var rect = go.AddComponent<SolidRect>();
            rect.Width = 7;
            rect.Height = Vector3.Distance(point, next) + 4;
            rect.Color = new Color(0.8f, 0.95f, 1f, 0.95f);
            Tween.Value(go, 0.95f, 0.25f, FlashSeconds / 2, a => SetAlpha(rect, a)).Loops = Flashes * 2;
            point = next;
        }
        bolt.SetLayerRecursively(gameObject.Layer);
        _effects.Add(bolt);
    }

    /// <summary>Fills the screen with white, or clears it.</summary>
    public void FillToWhite(bool fill, Action? onComplete)
    {
        float from = LightFlash?.Color.A ?? 0, to = fill ? 1 : 0;
        Tween.Value(gameObject, from, to, FillSeconds, a => SetAlpha(LightFlash, a)).OnComplete(() => onComplete?.Invoke());
    }

    private void Step(string name)
    {
        Steps.Add(name);
        GameLog.debug("Ritual sequence: " + name, HeroManagementScene.Section);
    }

    private static void SetAlpha(SolidRect? rect, float alpha)
    {
        if (rect == null) return;
        var c = rect.Color;
        rect.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private SolidRect Overlay(string name, float width, float height, Color color, float z)
    {
        var go = gameObject.AddChild(name);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        var rect = go.AddComponent<SolidRect>();
        rect.Width = width;
        rect.Height = height;
        rect.Color = color;
        go.Layer = gameObject.Layer;
        return rect;
    }

    // A beam over the pedestal and sparks about it; a retirement adds its clouds and a shower of sparks.
    private void Effects(Vector3 at, string ritual)
    {
        var fx = gameObject.AddChild("PedestalEffect");
        fx.Transform.Position = at;
        var local = fx.Transform.LocalPosition;
        fx.Transform.LocalPosition = new Vector3(local.X, local.Y, -5f);
        var beam = HeroCardArt.Sprite(fx, "Beam", "ritual_beam", new Vector3(0, 60, 0), 120, 360);
        beam.Color = ritual switch
        {
            "evolve" => new Color(72 / 255f, 1f, 229 / 255f, 0.9f),
            "fortify" => new Color(1f, 0.45f, 1f, 0.9f),
            _ => new Color(1f, 242 / 255f, 0.6f, 0.9f),
        };
        Tween.AlphaTo(beam, 0.35f, GlowSeconds / 2).Loops = 2;
        var sparks = HeroCardArt.Sprite(fx, "Sparkles", "ritual_sparkles", new Vector3(0, 10, -1), 90, 90);
        Tween.PunchScale(sparks.gameObject, new Vector3(0.4f, 0.4f, 0), GlowSeconds);
        if (ritual == "retire") DriftClouds(fx);
        fx.SetLayerRecursively(gameObject.Layer);
        _effects.Add(fx);
    }

    // A figure goes with its look, which gives the figure's package back.
    private void DropLeaving()
    {
        foreach (var f in _leaving)
        {
            if (!f.IsAlive) continue;
            if (f.GetComponentInChildren<Kethrune.Rigs.SkeletonRigController>()?.Owner is AnimationComponent { IsAlive: true } look
                && ReferenceEquals(look.AnimationContainer, f)) look.ClearCharacterRig();
            else f.Destroy();
        }
        _leaving.Clear();
    }

    // A retirement's clouds drift over the pedestal and sparks fall from them.
    private void Clouds(Vector3 at)
    {
        var fx = gameObject.AddChild("PedestalClouds");
        fx.Transform.Position = at;
        var local = fx.Transform.LocalPosition;
        fx.Transform.LocalPosition = new Vector3(local.X, local.Y, -5f);
        DriftClouds(fx);
        fx.SetLayerRecursively(gameObject.Layer);
        _effects.Add(fx);
    }

    private void DriftClouds(GameObject fx)
    {
        var cloud = HeroCardArt.Sprite(fx, "Cloud", "ritual_cloud", new Vector3(-40, 170, -1), 160, 100);
        Tween.MoveLocalTo(cloud.gameObject, new Vector3(40, 170, -1), GlowSeconds);
        var shower = HeroCardArt.Sprite(fx, "BeamShower", "ritual_sparkles", new Vector3(0, 200, -1), 70, 70);
        Tween.MoveLocalTo(shower.gameObject, new Vector3(0, 0, -1), GlowSeconds);
    }

    private void Clean()
    {
        DropLeaving();
        foreach (var fx in _effects) if (fx.IsAlive) fx.Destroy();
        _effects.Clear();
    }
}
