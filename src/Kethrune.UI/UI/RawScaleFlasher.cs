using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Runs an object's local x and y scale to a target and back, after a delay, a number of times; optionally hides it at the end.</summary>
public class RawScaleFlasher : Behaviour
{
    public bool HideOnDone = true;
    public bool PlayBackwards = true;
    public int NumTimes = 1;
    public int loopCounter;
    public bool Step = true;
    public double NumSteps = 5;
    public double stepSize;
    public double lastScale;
    public GameObject? Target;
    public double Duration = 0.5;
    public double Delay;
    public float TargetScale = 1.2f;
    public float OriginalScale = 1f;
    public Ease EaseType = Ease.Linear;

    /// <summary>Whether a forward run may start: a count of 0 or less means for ever.</summary>
    protected virtual bool MayRun => NumTimes <= 0 || loopCounter < NumTimes;

    protected override void Start()
    {
        Target ??= gameObject;
        Forward();
    }

    private void Forward()
    {
        if (!MayRun)
        {
            Stop();
            return;
        }
        loopCounter++;
        stepSize = Math.Abs(OriginalScale - TargetScale) / NumSteps;
        var target = Target ?? gameObject;
        Tween.Value(target, OriginalScale, TargetScale, (float)Duration, SetScale).SetDelay((float)Delay).SetEase(EaseType)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                if (!PlayBackwards) { Stop(); return; }
                Tween.Value(target, TargetScale, OriginalScale, (float)Duration, SetScale).SetEase(EaseType).OnComplete(() => { if (IsAlive) Forward(); });
            });
    }

    protected virtual void SetScale(float value)
    {
        var target = Target ?? gameObject;
        var s = target.Transform.LocalScale;
        target.Transform.LocalScale = new Vector3(value, value, s.Z);
        lastScale = value;
    }

    public void Stop()
    {
        SetScale(OriginalScale);
        if (HideOnDone) (Target ?? gameObject).SetActive(false);
        gameObject.RemoveComponent(this);
    }
}
