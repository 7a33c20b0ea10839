/*
 * Fades an object's sprite and text colours by tweening a 0 to 1 value and blending between an
 * original and a target colour. FadeIn and FadeOut attach and fill in a flasher; Start then calls
 * Begin, which runs the outward leg. With ping-pong, Back runs the return leg and calls Begin
 * again, so the two alternate until the count is used up. The tweens belong to the target object,
 * not to this component, so their callbacks check that the component is still alive.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Runs an object's colour (sprites and text) to a target and, with ping-pong, back: once per count, for ever with a
/// count of 0 or less. It starts on its first frame and removes itself when done.
/// </summary>
public sealed class AlphaFlasher : Behaviour
{
    public bool loop;
    public int NumTimes = 1;
    /// <summary>
    /// Outward legs begun so far, compared with NumTimes at the top of Begin.
    /// </summary>
    public int loopCounter;
    public GameObject? Target;
    public double Duration;
    public Color TargetColor = Color.White;
    public Color OriginalColor = Color.White;
    public Color OriginalColor2 = Color.White;
    public Color TargetColor2 = Color.White;
    public bool pingPong = true;
    public bool hasSecondColor;
    public bool IsDurationRandom;
    public double DurationRangeMin;
    public double DurationRangeMax = 1;
    public Ease EaseType = Ease.Linear;

    /// <summary>
    /// Runs from fully clear to fully opaque whatever the present alpha: an object at 0.4 starts
    /// again from 0. A gradient text has its second colour faded alongside.
    /// </summary>
    public static void FadeIn(GameObject? obj, double duration, bool loop)
    {
        if (obj == null) return;
        var c = ColourOf(obj);
        var f = obj.AddComponent<AlphaFlasher>();
        f.OriginalColor = c.WithAlpha(0f);
        f.TargetColor = c.WithAlpha(1f);
        f.pingPong = false;
        f.Duration = duration;
        f.loop = loop;
        if (obj.GetComponent<GameTextMesh>() is { useGradient: true } text)
        {
            f.OriginalColor2 = text.color2.WithAlpha(0f);
            f.TargetColor2 = text.color2.WithAlpha(1f);
            f.hasSecondColor = true;
        }
    }

    /// <summary>
    /// Starts from the present colour, so an object at alpha 0.4 fades from 0.4 to 0.
    /// </summary>
    public static void FadeOut(GameObject? obj, double duration, bool loop, bool pingPong)
    {
        if (obj == null) return;
        var c = ColourOf(obj);
        var f = obj.AddComponent<AlphaFlasher>();
        f.OriginalColor = c;
        f.TargetColor = c.WithAlpha(0f);
        f.pingPong = pingPong;
        f.Duration = duration;
        f.loop = loop;
    }

    // The sprite, then the text, then a clipped sprite; the last found wins.
    private static Color ColourOf(GameObject obj)
    {
        var c = Color.Black;
        if (obj.GetComponent<SpriteRenderer>() is { } s) c = s.Color;
        if (obj.GetComponent<GameTextMesh>() is { } t) c = t.color;
        if (obj.GetComponent<ClippedSprite>() is { } cs) c = cs.Color;
        return c;
    }

    protected override void Start()
    {
        // Start runs after the creator has set the fields, so a Target chosen by then is kept.
        Target ??= gameObject;
        Begin();
    }

    /// <summary>
    /// Starts the next pass, or ends when the count is spent. With NumTimes 2 and ping-pong it goes
    /// out, back, out, back, and the third call removes the component.
    /// </summary>
    public void Begin()
    {
        if (NumTimes > 0 && loopCounter >= NumTimes)
        {
            Stop();
            return;
        }
        loopCounter++;
        float d = NextDuration();
        var target = Target ?? gameObject;
        Tween.Value(target, 0f, 1f, d, e => Apply(Color.Lerp(OriginalColor, TargetColor, e), hasSecondColor ? Color.Lerp(OriginalColor2, TargetColor2, e) : null))
            .SetEase(EaseType)
            .OnComplete(() => { if (!IsAlive) return; if (pingPong) Back(); else Stop(); });
    }

    private void Back()
    {
        var target = Target ?? gameObject;
        Tween.Value(target, 0f, 1f, NextDuration(), e => Apply(Color.Lerp(TargetColor, OriginalColor, e), null))
            .SetEase(EaseType)
            .OnComplete(() => { if (IsAlive) Begin(); });
    }

    /// <summary>
    /// Stops every tween on the target, including ones started by other code, and puts the original
    /// colour back. The component stays attached and loopCounter keeps its value.
    /// </summary>
    public void Pause()
    {
        var target = Target ?? gameObject;
        Tween.StopAll(target);
        Apply(OriginalColor, null);
    }

    public void Clear()
    {
        Pause();
        gameObject.RemoveComponent(this);
    }

    public void Stop() => gameObject.RemoveComponent(this);

    /// <summary>
    /// Drawn anew for each leg, so with a random duration the way out and the way back can differ.
    /// A range of 0.5 to 2 with a draw of 0.5 gives 1.25.
    /// </summary>
    private float NextDuration() => (float)(IsDurationRandom
        ? DurationRangeMin + Random.Shared.NextDouble() * (DurationRangeMax - DurationRangeMin)
        : Duration);

    private void Apply(Color colour, Color? second)
    {
        var target = Target ?? gameObject;
        if (!target.IsAlive) return;
        foreach (var sprite in target.GetComponents<SpriteDrawable>()) sprite.Color = colour;
        if (target.GetComponent<GameTextMesh>() is { } text)
        {
            text.color = colour;
            if (second is { } c2) text.color2 = c2;
            text.Commit();
        }
    }
}
