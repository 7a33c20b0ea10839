/*
 * Builds short-lived effects out of sprites, particle emitters and tweens. Create adds one object
 * under the parent, fills it according to the name it is given, and starts a timer that destroys
 * the object with its children. Glow, Rays and Sparks are the building blocks: each adds a child
 * and starts it at once, but none removes it, so a direct caller has to own the clean-up.
 * RevealAnimationComponent does this, reusing Sparks and two of the colours for layers it shows
 * and hides itself.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;

namespace Kethrune.Heroes.Reveal;

/// <summary>
/// The reveal's painted effects, made by name: a soft glow, turning rays and a burst of sparks in the rarity's
/// colours. Each plays once and removes itself.
/// </summary>
public static class RevealEffects
{
    /// <summary>
    /// These strings are both the case labels in Create and the name given to the new object. A
    /// name that matches none of them exactly, case included, yields null.
    /// </summary>
    public const string MultiReveal = "Fx/UI-Anims/Elite10XCardReveal";
    public const string EpicFlip = "Fx/UI-Anims/Epic10XCardReveal";
    public const string LegendaryFlip = "Fx/UI-Anims/Legendary10XCardReveal";
    public const string Fireworks = "Fx/UI-Anims/CommanderRevealFireworks";
    public const string EpicLabelBurst = "Fx/UI-Anims/ChickletFireBurstEpic";
    public const string LegendaryLabelBurst = "Fx/UI-Anims/ChickletFireBurstLegendary";

    public static readonly Color EpicColor = Rgb(174, 60, 255), LegendaryColor = Rgb(255, 150, 20), MythicColor = Rgb(0, 235, 255);

    /// <summary>The effect named, under a parent; null for a name it does not know.</summary>
    public static GameObject? Create(GameObject parent, string name, Vector3 at)
    {
        // Must come before any sprite is made: Glow, Rays and Sparks use HeroCardArt without
        // calling Ensure themselves.
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        float life;
        switch (name)
        {
            case MultiReveal:
                // A shaft of light the tiles fall out of.
                var beam = HeroCardArt.Sprite(go, "Beam", "reveal_beam", Vector3.Zero, 260, 720);
                beam.Color = Rgb(190, 220, 255).WithAlpha(0);
                // Only the alpha changes, from 0 to a peak of 0.85 over 0.6 seconds; halfway
                // through the value range it is 0.425. Nothing fades the beam out again, so it
                // stays until the whole effect is destroyed.
                Tween.Value(go, 0, 1, 0.6f, a => beam.Color = beam.Color.WithAlpha(a * 0.85f));
                Glow(go, "Glow", new Vector3(0, -330, -1), 520, Rgb(170, 210, 255), 1.6f, 1.9f);
                Rays(go, new Vector3(0, -330, -2), 640, Rgb(200, 230, 255), 1.9f);
                Sparks(go, new Vector3(0, -330, -3), Rgb(220, 240, 255), 70, 420, 34, 1.6f, rate: 40, duration: 1.6f);
                // Outlasts the glow and rays, which both end at 1.9 seconds; whatever is still
                // showing at 2.2 goes with the object.
                life = 2.2f;
                break;
            case EpicFlip:
                Glow(go, "Glow", Vector3.Zero, 300, EpicColor, 1.3f, 0.9f);
                Rays(go, new Vector3(0, 0, -1), 360, EpicColor, 1.0f);
                Sparks(go, new Vector3(0, 0, -2), EpicColor, 40, 260, 22, 0.9f);
                life = 1.2f;
                break;
            case LegendaryFlip:
                Glow(go, "Glow", Vector3.Zero, 380, LegendaryColor, 1.5f, 1.2f);
                Rays(go, new Vector3(0, 0, -1), 460, LegendaryColor, 1.4f);
                Sparks(go, new Vector3(0, 0, -2), Rgb(255, 220, 120), 60, 340, 26, 1.1f);
                life = 1.5f;
                break;
            case Fireworks:
                // Three shells bursting one after the other around the card.
                Glow(go, "Glow", Vector3.Zero, 380, MythicColor, 1.5f, 1.2f);
                Rays(go, new Vector3(0, 0, -1), 460, Rgb(200, 255, 255), 1.4f);
                var shells = new[] { (new Vector3(0, 0, -2), Rgb(255, 255, 255)), (new Vector3(90, 60, -2), MythicColor), (new Vector3(-20, 110, -2), Rgb(255, 80, 220)) };
                for (int i = 0; i < shells.Length; i++)
                {
                    var sparks = Sparks(go, shells[i].Item1, shells[i].Item2, 45, 300, 20, 1.0f);
                    // Sparks has already added a burst at time zero. Without this Clear, each
                    // shell would also fire at the start and the stagger would be lost.
                    sparks.Bursts.Clear();
                    // The shells fire at 0, 0.25 and 0.5 seconds. Their sparks live at most 1.0
                    // second, so the last are gone by 1.5, inside the 1.9 allowed below.
                    sparks.Bursts.Add(new ParticleBurst(0.25f * i, 45));
                }
                life = 1.9f;
                break;
            case EpicLabelBurst:
            case LegendaryLabelBurst:
                var colour = name == EpicLabelBurst ? EpicColor : LegendaryColor;
                Glow(go, "Glow", Vector3.Zero, 200, colour, 1.4f, 0.7f);
                var flames = Sparks(go, new Vector3(0, 0, -1), colour, 30, 160, 24, 0.8f);
                // Replaces the full 360 spread set by Sparks with a narrower one around a single
                // direction.
                flames.Direction = 90;
                flames.Spread = 70;
                flames.Radius = 36;
                life = 1.0f;
                break;
            default:
                // The object was added before the name was checked, so it has to be removed again
                // here.
                go.Destroy();
                return null;
        }
        // Runs after the switch so that the children just added get the parent's layer too.
        go.SetLayerRecursively(parent.Layer);
        // The tween serves purely as a timer: its callback does nothing, and completion destroys
        // the object.
        Tween.Value(go, 0, 1, life, _ => { }).OnComplete(go.Destroy);
        return go;
    }

    /// <summary>A soft light that swells and fades.</summary>
    public static SpriteRenderer Glow(GameObject parent, string name, Vector3 at, float size, Color colour, float swell, float seconds)
    {
        var glow = HeroCardArt.Sprite(parent, name, "reveal_glow", at, size, size);
        glow.Color = colour;
        glow.gameObject.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        Tween.ScaleTo(glow.gameObject, swell, seconds).SetEase(Ease.OutQuad);
        // The delay and the fade add up to the full time, so the light vanishes just as the
        // swelling ends. For 1.2 seconds it holds for 0.48, then fades for 0.72.
        Tween.AlphaTo(glow, 0, seconds * 0.6f).SetDelay(seconds * 0.4f);
        return glow;
    }

    /// <summary>Rays turning slowly while they fade.</summary>
    public static SpriteRenderer Rays(GameObject parent, Vector3 at, float size, Color colour, float seconds)
    {
        var rays = HeroCardArt.Sprite(parent, "Rays", "reveal_rays", at, size, size);
        rays.Color = colour.WithAlpha(0.9f);
        Tween.RotateTo(rays.gameObject, 40, seconds);
        Tween.AlphaTo(rays, 0, seconds * 0.7f).SetDelay(seconds * 0.3f);
        return rays;
    }

    /// <summary>Sparks thrown out at once (or at a rate for a while), fading as they fly.</summary>
    public static ParticleEmitter Sparks(GameObject parent, Vector3 at, Color colour, int count, float speed, float size, float life, float rate = 0, float duration = 1)
    {
        // The count goes out as one burst at time zero, and a rate above zero adds more on top.
        // Speed, size and life are upper limits: a speed of 300 gives sparks between 105 and 300.
        var go = parent.AddChild("Sparks");
        go.Transform.LocalPosition = at;
        var e = go.AddComponent<ParticleEmitter>();
        e.SetSprite(HeroCardArt.Collection, "reveal_spark");
        e.PlayOnAwake = false;
        e.Loop = false;
        e.Duration = duration;
        e.Rate = rate;
        e.Bursts.Add(new ParticleBurst(0, count));
        e.SpeedMin = speed * 0.35f;
        e.SpeedMax = speed;
        e.Spread = 360;
        e.LifetimeMin = life * 0.6f;
        e.LifetimeMax = life;
        e.StartSizeMin = size * 0.6f;
        e.StartSizeMax = size;
        e.EndSizeScale = 0.3f;
        e.StartColor = colour;
        e.EndColor = colour.WithAlpha(0);
        e.Space = ParticleSpace.Local;
        // Starts before returning, so a caller that wants to play it later must stop it, as
        // RevealAnimationComponent does for its layers.
        e.Play();
        return e;
    }

    /// <summary>
    /// Turns 0 to 255 channels into 0 to 1. The float divisor matters, since integer division would
    /// turn every channel below 255 into 0.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
