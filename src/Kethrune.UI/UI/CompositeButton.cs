using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A button made of a whole object rather than one sprite: a touch that starts on it bumps it to 1.1 and back, then
/// sends <see cref="MessageName"/> to <see cref="MessageRecipient"/>.
/// </summary>
public sealed class CompositeButton : TouchStartListener
{
    public bool isScaling;
    public bool passSelfAsArg;
    public GameObject? MessageRecipient;
    public string MessageName = "";

    protected override void OnTouchStart(GameObject? picked)
    {
        if (picked != gameObject || isScaling) return;
        isScaling = true;
        Tween.ScaleTo(gameObject, new System.Numerics.Vector3(1.1f, 1.1f, gameObject.Transform.LocalScale.Z), 0.1f)
            .SetEase(Ease.Linear).OnComplete(CompositeButtonScaleBack);
    }

    public void CompositeButtonScaleBack()
    {
        if (!IsAlive) return;
        Tween.ScaleTo(gameObject, new System.Numerics.Vector3(1f, 1f, gameObject.Transform.LocalScale.Z), 0.1f)
            .SetEase(Ease.Linear).OnComplete(CompositeButtonScaleDone);
    }

    public void CompositeButtonScaleDone()
    {
        if (!IsAlive) return;
        if (MessageRecipient != null && MessageRecipient.IsAlive && MessageName.Length > 0)
            MessageRecipient.SendMessage(MessageName, passSelfAsArg ? gameObject : null);
        isScaling = false;
    }
}
