/*
 * Runs a text's fade as a chain of tweens that starts in Start, from colours the static factories
 * store on a fader added to the text's own object. One tween moves from OriginalColor to
 * TargetColor; when ping-ponging, a hold and the reverse tween follow. Either path ends in Finish.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Fades one text in or out, and back again when ping-ponging; removes itself (or the text's object) when done.</summary>
public sealed class TextFader : Behaviour
{
    public bool loop;
    public int NumTimes = 1;
    public int loopCounter;
    public TextMesh? Target;
    public double Duration;
    public double OpaqueDuration;
    public Color OriginalColor, TargetColor;
    public bool DestroyOnDone = true;
    public bool PingPong = true;

    public static TextFader? Attach(TextMesh? text, double duration, double hold, bool pingPong, bool fadeIn, bool destroyWhenDone)
    {
        if (text == null) return null;
        var c = text.Color;
        var f = text.gameObject.AddComponent<TextFader>();
        f.Target = text;
        // A fade in ends at full alpha whatever alpha the text had. The starting colour is applied
        // at once, so the text does not show at its old alpha before Start.
        f.OriginalColor = fadeIn ? c.WithAlpha(0) : c;
        text.Color = f.OriginalColor;
        f.TargetColor = c.WithAlpha(fadeIn ? 1 : 0);
        f.Duration = duration;
        f.OpaqueDuration = hold;
        f.PingPong = pingPong;
        f.DestroyOnDone = destroyWhenDone;
        return f;
    }

    /// <summary>From the text's colour to the same colour transparent; the text is untouched until the fader starts.</summary>
    public static TextFader? FadeOut(TextMesh? text, double duration, bool pingPong, bool destroyWhenDone)
    {
        if (text == null) return null;
        var c = text.Color;
        var f = text.gameObject.AddComponent<TextFader>();
        f.Target = text;
        f.OriginalColor = c;
        f.TargetColor = c.WithAlpha(0);
        f.Duration = duration;
        f.PingPong = pingPong;
        f.DestroyOnDone = destroyWhenDone;
        return f;
    }

    protected override void Start()
    {
        if (Target == null) return;
        var target = Target;
        Tween.Value(gameObject, 0, 1, (float)Duration, t => target.Color = Lerp(OriginalColor, TargetColor, t)).OnComplete(() =>
        {
            if (!PingPong)
            {
                Finish();
                return;
            }
            // This tween changes nothing and serves only as a timer for the hold. FadeOut leaves
            // the hold at 0, so there the way back follows directly.
            Tween.Value(gameObject, 0, 1, (float)OpaqueDuration, _ => { }).OnComplete(() =>
                Tween.Value(gameObject, 0, 1, (float)Duration, t => target.Color = Lerp(TargetColor, OriginalColor, t)).OnComplete(Finish));
        });
    }

    private void Finish()
    {
        // The fader sits on the text's object, so destroying that object takes the text with it.
        if (DestroyOnDone) gameObject.Destroy();
        else gameObject.RemoveComponent(this);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
