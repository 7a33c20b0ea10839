/*
 * Attach puts one pulser on an object that has a sprite or a text, and Start records the object's
 * scale and begins the first tween. Forward grows the scale and, on completion, shrinks it and
 * calls itself again, so the loop is a chain of completions that ends when the component dies.
 * Stop ends the tweens, puts the recorded scale back and removes the component.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Pulses a sprite's or text's scale between two factors of its own scale for ever, until stopped.</summary>
public sealed class ScalePulser : Behaviour
{
    public int NumTimes = -1;
    public int loopCounter;
    public SpriteDrawable? Target;
    public GameTextMesh? TextTarget;
    public double Duration = 0.4;
    public float ScaleFactor = 1.1f;
    public float StartScaleFactor = 1f;
    public float OriginalScaleX = 1f, OriginalScaleY = 1f;

    public static ScalePulser? Attach(GameObject? obj) => Attach(obj, 1.1f, 0.4, 1f);

    public static ScalePulser? Attach(GameObject? obj, float amount, double duration, float startScale)
    {
        if (obj == null) return null;
        var sprite = obj.GetComponent<SpriteDrawable>();
        var text = obj.GetComponent<GameTextMesh>();
        if (sprite == null && text == null) return null;
        // An existing pulser is reused, so two never fight over one scale. Its Start does not run
        // again: the recorded scale stays, and the new factors and duration apply from the next
        // tween.
        var pulser = obj.GetComponent<ScalePulser>() ?? obj.AddComponent<ScalePulser>();
        pulser.Target = sprite;
        pulser.TextTarget = text;
        pulser.ScaleFactor = amount;
        pulser.StartScaleFactor = startScale;
        pulser.Duration = duration;
        return pulser;
    }

    public static void Stop(GameObject? obj) => obj?.GetComponent<ScalePulser>()?.Stop();

    protected override void Start()
    {
        var s = transform.LocalScale;
        OriginalScaleX = s.X;
        OriginalScaleY = s.Y;
        Forward();
    }

    /// <summary>
    /// With an x scale of 2 and factors 1 and 1.1, it goes from 2 to 2.2 and back, 0.4 seconds each
    /// way.
    /// </summary>
    private void Forward() =>
        Tween.Value(gameObject, OriginalScaleX * StartScaleFactor, OriginalScaleX * ScaleFactor, (float)Duration, Set)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                Tween.Value(gameObject, OriginalScaleX * ScaleFactor, OriginalScaleX * StartScaleFactor, (float)Duration, Set)
                    .OnComplete(() => { if (IsAlive) Forward(); });
            });

    /// <summary>
    /// Both axes get the value derived from the x scale; z is kept.
    /// </summary>
    private void Set(float v)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(v, v, s.Z);
    }

    public void Stop()
    {
        // The tweens must end before the scale is restored, or a running one would write over it.
        Tween.StopAll(gameObject);
        if (Target != null || TextTarget != null)
        {
            var s = transform.LocalScale;
            transform.LocalScale = new Vector3(OriginalScaleX, OriginalScaleY, s.Z);
            // A button pressed mid-pulse took the pulsed scale for its own; it comes back to the real one.
            GetComponent<GameButton>()?.RestAt(transform.LocalScale);
        }
        gameObject.RemoveComponent(this);
    }
}
