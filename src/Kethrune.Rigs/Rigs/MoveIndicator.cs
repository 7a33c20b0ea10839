/*
 * Runs an endless ping-pong tween on the object's local y; startBouncing records the resting
 * height that stopBouncing later restores.
 */
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>Bobs its object's local y down and back for ever while bouncing.</summary>
public sealed class MoveIndicator : Behaviour, Kethrune.Rigs.IRigBouncer
{
    public float m_startY;
    public float bounceDist = 0.2f;
    public float bounceTime = 0.5f;
    public bool isBouncing { get; set; }

    public void startBouncing()
    {
        isBouncing = true;
        m_startY = transform.LocalPosition.Y;
        var tr = transform;
        // From a resting y of 1 the default distance moves it to 0.8 and back.
        Tween.Value(gameObject, m_startY, m_startY - bounceDist, bounceTime, y => tr.LocalPosition = tr.LocalPosition with { Y = y })
            .SetLoops(-1, LoopType.PingPong);
    }

    public void stopBouncing()
    {
        isBouncing = false;
        // Stopped before y is restored, so that no running tween writes over it.
        Tween.StopAll(gameObject);
        transform.LocalPosition = transform.LocalPosition with { Y = m_startY };
    }
}
