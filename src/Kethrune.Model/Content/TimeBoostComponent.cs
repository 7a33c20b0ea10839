/*
 * Reads two bounds from template data and at once rolls a bonus between them, so a "BonusTime" in
 * that data is not read by InitializeComponent.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A time boost: a bonus of seconds drawn between two bounds.</summary>
public sealed class TimeBoostComponent : BaseComponent
{
    public float MinTime;
    public float MaxTime;
    public int BonusTime;

    public static readonly ComponentKind Kind = ComponentKind.For("TimeBoost", static () => new TimeBoostComponent())
        .Float("MinTime", c => c.MinTime, (c, v) => c.MinTime = v)
        .Float("MaxTime", c => c.MaxTime, (c, v) => c.MaxTime = v)
        .Int("BonusTime", c => c.BonusTime, (c, v) => c.BonusTime = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        MinTime = componentData.SafeGetFloat("MinTime", 0);
        MaxTime = componentData.SafeGetFloat("MaxTime", 0);
        BonusTime = RollTimeBoost();
    }

    /// <summary>Whole seconds between the bounds, both included.</summary>
    public int RollTimeBoost()
    {
        // Sorting lets the bounds come in either order; Math.Clamp would throw if the lower
        // exceeded the upper.
        float lo = Math.Min(MinTime, MaxTime), hi = Math.Max(MinTime, MaxTime);
        float value = lo + (float)GameRandom.Source.NextDouble() * (hi - lo);
        // The cast drops the fraction: bounds 5 and 10 with a draw of 0.5 give 7.5, returned as 7.
        return (int)Math.Clamp(value, lo, hi);
    }
}
