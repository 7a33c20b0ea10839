namespace Kethrune.Bench;

/// <summary>
/// The machine's clock moved to the same time on the coming Wednesday (today, when it is one), so the sample events'
/// weekly runs, which last from Monday into Saturday, are running whenever a bench is started.
/// </summary>
public sealed class MidweekClock : TimeProvider
{
    private readonly TimeSpan _shift;

    public MidweekClock()
    {
        var now = System.GetUtcNow();
        _shift = TimeSpan.FromDays(((int)DayOfWeek.Wednesday - (int)now.DayOfWeek + 7) % 7);
    }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + _shift;
}
