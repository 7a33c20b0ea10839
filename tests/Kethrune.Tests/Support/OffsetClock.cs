namespace Kethrune.Tests;

/// <summary>The system clock moved on by an offset a test can change, for a server whose windows a test must outlast.</summary>
public sealed class OffsetClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}
