using Kethrune.Engine;

namespace Kethrune.Tests.Desktop;

/// <summary>One window a process: a second opened on another thread waits for the first to close; on the same thread it is refused.</summary>
public class WindowLeaseTests
{
    [Fact]
    public void ASecondWindowWaitsForTheFirstToCloseAndTheSameThreadIsRefused()
    {
        var first = WindowLease.Take();
        Assert.Throws<InvalidOperationException>(() => WindowLease.Take());

        var second = Task.Factory.StartNew(WindowLease.Take, TaskCreationOptions.LongRunning);
        Assert.False(second.Wait(TimeSpan.FromMilliseconds(300)), "a second window opened while the first was open");
        first.Dispose();
        first.Dispose();
        Assert.True(second.Wait(TimeSpan.FromSeconds(10)), "the second window did not open once the first closed");
        second.Result.Dispose();

        // Closed, the same thread opens one again.
        WindowLease.Take().Dispose();
    }
}
