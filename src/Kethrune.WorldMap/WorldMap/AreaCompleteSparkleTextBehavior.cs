/*
 * Runs a loop of timed flashes: BeginLoop notes the start time and clears the fired flags, and
 * Update passes the time since then to Fire, which switches on the sparkles that are due.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.WorldMap;

/// <summary>Three timed sparkles over an area-complete title; each shows once per loop and hides when its flash is over.</summary>
public sealed class AreaCompleteSparkleTextBehavior : Behaviour
{
    public const float FlashSeconds = 0.5f;
    public GameObject? TitleText;
    public GameObject? Sparkle1, Sparkle2, Sparkle3;
    public float DelaySparkle1 = 0.2f, DelaySparkle2 = 0.6f, DelaySparkle3 = 1.0f;
    public bool Sparkle1Fire, Sparkle2Fire, Sparkle3Fire;
    public float LoopTime = 2.5f;
    public bool loop = true;
    public float StartTime;
    /// <summary>How often each sparkle has fired, for the tests.</summary>
    public readonly int[] Fired = new int[3];

    protected override void Start() => BeginLoop();

    public void BeginLoop()
    {
        StartTime = Host.Time.Time;
        foreach (var s in new[] { Sparkle1, Sparkle2, Sparkle3 }) s?.SetActive(false);
        Sparkle1Fire = Sparkle2Fire = Sparkle3Fire = false;
    }

    protected override void Update()
    {
        float t = Host.Time.Time - StartTime;
        Fire(ref Sparkle1Fire, DelaySparkle1, Sparkle1, 0, t);
        Fire(ref Sparkle2Fire, DelaySparkle2, Sparkle2, 1, t);
        Fire(ref Sparkle3Fire, DelaySparkle3, Sparkle3, 2, t);
        // Checked after the three calls, so a long frame still counts due sparkles before the
        // flags are cleared.
        if (t > LoopTime && loop) BeginLoop();
    }

    private void Fire(ref bool fired, float delay, GameObject? sparkle, int index, float t)
    {
        // The delay must be strictly exceeded: at 0.2 a sparkle waits, at 0.21 it fires.
        if (fired || delay >= t) return;
        fired = true;
        Fired[index]++;
        // A missing sparkle has already been counted by now.
        if (sparkle == null) return;
        sparkle.SetActive(true);
        // The sparkle may be destroyed during the half second, hence the check.
        this.SetTimeout(FlashSeconds, () => { if (sparkle.IsAlive) sparkle.SetActive(false); });
    }
}
