using Kethrune.Dungeon;

namespace Kethrune.Tests.Dungeon;

/// <summary>The timed run's countdown: colours, bonus time, the pause and the end.</summary>
public sealed class DungeonCountdownTests
{
    [Theory]
    [InlineData(45.0, false, 600, "45.00S", false, null, false, false)]
    [InlineData(29.6, false, 600, "29.60S", true, null, false, true)] // rounds to 30: even, red, the pulse starts
    [InlineData(28.7, false, 600, "28.70S", false, null, false, false)] // rounds to 29: odd, white
    [InlineData(650.0, false, 600, "10M 0S", false, "+50S", false, false)]
    [InlineData(20.0, true, 600, "20.00S", true, null, true, false)] // paused: red, no pulse, the pause icon
    [InlineData(0.005, false, 600, "Ended", true, null, false, false)]
    public void TheCountdownShowsTheTimeLeft(double seconds, bool paused, double duration, string text, bool red, string? bonus, bool pauseIcon, bool pulse)
    {
        var shown = DungeonCountdownBehavior.Decide(TimeSpan.FromSeconds(seconds), paused, duration);
        Assert.Equal(text, shown.Countdown);
        Assert.Equal(red ? DungeonCountdownBehavior.Red : DungeonCountdownBehavior.White, shown.Color);
        Assert.Equal(bonus, shown.Bonus);
        Assert.Equal(pauseIcon, shown.PauseIcon);
        Assert.Equal(pulse, shown.StartPulse);
    }
}
