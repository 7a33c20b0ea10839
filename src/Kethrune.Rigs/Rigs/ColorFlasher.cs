using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Rigs;

/// <summary>
/// Runs a character rig's tint to a colour and back, a number of times, then gives the rig back its own tint and
/// removes itself. The rig's own tint is the one it had when the flasher started.
/// </summary>
public sealed class ColorFlasher : Behaviour
{
    public bool loop;
    public int NumTimes = 1;
    public int loopCounter;
    public SpriteSkeletonRig? Target;
    public double Duration;
    public Color TargetColor = Color.White;
    public Color OriginalColor = Color.White;
    private Color m_defaultColor = Color.White;

    protected override void Start()
    {
        if (Target != null) m_defaultColor = Target.Color;
        Begin();
    }

    private void Begin()
    {
        if (loopCounter >= NumTimes || Target == null || !Target.IsAlive)
        {
            Stop();
            return;
        }
        loopCounter++;
        var from = Target.Color;
        Tween.Value(gameObject, 0f, 1f, (float)Duration, e => Apply(Color.Lerp(from, TargetColor, e)))
            .OnComplete(() => { if (IsAlive) Back(); });
    }

    private void Back() =>
        Tween.Value(gameObject, 0f, 1f, (float)Duration, e => Apply(Color.Lerp(TargetColor, OriginalColor, e)))
            .OnComplete(() => { if (IsAlive) Begin(); });

    private void Apply(Color c)
    {
        if (Target != null && Target.IsAlive) Target.Color = c;
    }

    public void Stop()
    {
        if (Target != null && Target.IsAlive) Target.Color = m_defaultColor;
        gameObject.RemoveComponent(this);
    }
}
