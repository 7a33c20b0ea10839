using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// An object that answers a touch starting on it with <see cref="callbackMessage"/> to <see cref="callbackTarget"/>;
/// its hit area is a circle of radius 100 in place of any box.
/// </summary>
public sealed class ClickableBehavior : TouchStartListener
{
    public const float HitRadius = 100f;

    public GameObject? callbackTarget;
    public string callbackMessage = "";

    protected override void Start()
    {
        if (GetComponent<BoxCollider2D>() is { } box) gameObject.RemoveComponent(box);
        var circle = gameObject.AddComponent<CircleCollider2D>();
        circle.Radius = HitRadius;
    }

    protected override void OnTouchStart(GameObject? picked)
    {
        GameLog.debug("TOUCH", "ClickableBehavior");
        if (picked == null) return;
        GameLog.debug("picked " + picked.Name, "ClickableBehavior");
        if (picked != gameObject) return;
        GameLog.debug("MATCHED", "ClickableBehavior");
        if (callbackTarget != null && callbackTarget.IsAlive && callbackMessage.Length > 0) callbackTarget.SendMessage(callbackMessage, this);
    }
}
