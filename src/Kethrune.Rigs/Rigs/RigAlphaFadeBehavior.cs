/*
 * Start reads the rig's alpha once, then tweens from it to the goal, writing each step into the
 * rig's colour; the component removes itself on completion, or at once without a live target.
 */
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Rigs;

/// <summary>Fades a character rig's opacity from what it is to <see cref="TargetAlpha"/> once, then removes itself.</summary>
public sealed class RigAlphaFadeBehavior : Behaviour
{
    public SpriteSkeletonRig? Target;
    public float OriginalAlpha;
    public float TargetAlpha;
    public double Duration;

    protected override void Start()
    {
        if (Target == null || !Target.IsAlive)
        {
            gameObject.RemoveComponent(this);
            return;
        }
        OriginalAlpha = Target.Color.A;
        Tween.Value(gameObject, OriginalAlpha, TargetAlpha, (float)Duration, a =>
            {
                // The rig may be gone before the tween ends, so each step checks it again; only
                // alpha is replaced, so a tint set meanwhile survives.
                if (Target != null && Target.IsAlive) Target.Color = Target.Color.WithAlpha(a);
            })
            .OnComplete(() => { if (IsAlive) gameObject.RemoveComponent(this); });
    }
}
