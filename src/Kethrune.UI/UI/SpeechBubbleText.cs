/*
 * Switches the bubble on with a new line, eases its scale from a fixed start to the object's own
 * over two seconds, and lets the tween's completion switch it off again.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The coloured line shown for two seconds in a character's speech bubble; a new line restarts the two seconds.</summary>
public sealed class SpeechBubbleText : Behaviour
{
    [Slot] public TextMesh? speechText;
    private Vector3 _scale = Vector3.One;
    private bool _scaleKept;

    public void RenderText(string text, Color color)
    {
        if (!_scaleKept)
        {
            // Taken on the first call only: a later call can arrive mid-tween, and that passing
            // scale would become the new end size.
            _scale = transform.LocalScale;
            _scaleKept = true;
        }
        stopTweens();
        if (speechText != null)
        {
            speechText.Color = color;
            speechText.ShadowOffset = null;
            speechText.Text = text ?? "";
        }
        enable();
        transform.LocalScale = new Vector3(1, 1, 0);
        Tween.ScaleTo(gameObject, _scale, 2f).SetEase(Ease.OutExpo).OnComplete(disable);
    }

    public void enable() => gameObject.SetActive(true);
    public void disable() => gameObject.SetActive(false);
    public void stopTweens() => Tween.StopAll(gameObject);
}
