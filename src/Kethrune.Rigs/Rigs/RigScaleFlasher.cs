using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Pulses a character rig's scale from its original scale to a target and back, <see cref="NumTimes"/> times
/// (negative: until stopped); stopping restores the original scale and removes the behaviour.
/// </summary>
public sealed class RigScaleFlasher : Behaviour
{
    public int NumTimes = 1;
    public int loopCounter;
    public SkeletonRigController? Target;
    public double Duration = 0.1;
    public float TargetScale = 1f;
    public float OriginalScale = 1f;
    public Ease easeForward = Ease.Linear;
    public Ease easeBackward = Ease.Linear;
    private Tween? m_tween;
    private bool m_started;

    /// <summary>Starts the pulse; the look calls it once the fields are set.</summary>
    public void Begin()
    {
        if (m_started || Target == null) return;
        m_started = true;
        OriginalScale = Target.originalRigScale;
        RigScaleFlasherPlayForward();
    }

    protected override void Start() => Begin();

    public void RigScaleFlasherUpdateRigScale(float scale)
    {
        if (Target != null && Target.IsAlive) Target.rigScale = scale;
    }

    public void RigScaleFlasherPlayForward()
    {
        if (!IsAlive) return;
        if (NumTimes >= 0 && loopCounter >= NumTimes)
        {
            Stop();
            return;
        }
        loopCounter++;
        m_tween = Tween.Value(gameObject, OriginalScale, TargetScale, (float)Duration, RigScaleFlasherUpdateRigScale)
            .SetEase(easeForward).OnComplete(RigScaleFlasherPlayBackward);
    }

    public void RigScaleFlasherPlayBackward()
    {
        if (!IsAlive) return;
        m_tween = Tween.Value(gameObject, TargetScale, OriginalScale, (float)Duration, RigScaleFlasherUpdateRigScale)
            .SetEase(easeBackward).OnComplete(RigScaleFlasherPlayForward);
    }

    public void Stop()
    {
        m_tween?.Stop();
        m_tween = null;
        if (Target != null && Target.IsAlive) Target.rigScale = OriginalScale;
        if (IsAlive) gameObject.RemoveComponent(this);
    }
}
