namespace Kethrune.Tests;

/// <summary>The system clock moved on by an offset a test can change, for a server whose windows a test must outlast.</summary>
public sealed class OffsetClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;

    /// <summary>
    /// A clock that reads <paramref name="moment"/> now and runs on from there: the content's events run on a weekly
    /// schedule, so a test that needs certain events on the town's buttons pins the hour of the week it meets them at.
    /// </summary>
    public static OffsetClock At(DateTimeOffset moment) => new() { Offset = moment - System.GetUtcNow() };
}
