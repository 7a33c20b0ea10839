using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A time boost adds to what the server's clock has left, never to an untimed run, and at most its cap.</summary>
public sealed class TimeBoostClockTests
{
    [Theory]
    // seconds left at the start, seconds since, bonus, expected left
    [InlineData(100, 30, 15, 85)]
    [InlineData(100, 30, 0, 70)]
    [InlineData(100, 30, -5, 70)]
    [InlineData(10, 30, 15, 15)]          // run out by the clock, then given the bonus
    [InlineData(100, 0, 5000, 700)]       // capped
    public void TheBonusIsAddedToTheServersOwnTimeLeft(double start, double elapsed, double bonus, double expected)
    {
        var run = new JsonObject();
        MapRunClock.Start(run, start, 1_000_000);
        Assert.Equal(expected, MapRunClock.AddBonus(run, bonus, 1_000_000 + (long)(elapsed * 1000)), 6);
        Assert.Equal(expected, MapRunClock.Apply(run, 1_000_000 + (long)(elapsed * 1000)), 6);
    }

    [Fact]
    public void AnUntimedRunTakesNoBonus()
    {
        var run = new JsonObject();
        Assert.Equal(0, MapRunClock.AddBonus(run, 30, 5));
        Assert.False(MapRunClock.IsTimed(run));
    }
}
