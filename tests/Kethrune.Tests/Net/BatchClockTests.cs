using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;

namespace Kethrune.Tests.Net;

/// <summary>The channels' clock: a fake one set for one game, and the game beside it that keeps the real one.</summary>
public sealed class BatchClockTests
{
    [Fact]
    public void AClockSetForOneGameMovesItsOwnChannelsAndNeverThoseOfAGameRunningBesideIt()
    {
        const double Ahead = 600_000;
        using var fakeSet = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        double own = 0, restartedOwn = 0;
        var fake = new Thread(() =>
        {
            // Set before the game exists, as a scenario sets it, and taken over by the host made next.
            BatchClock.ChannelClock = new ChannelClock(() => GameTime.SystemUtcMilliseconds() + Ahead);
            using var host = new EngineHost(new HeadlessBackend());
            own = new TransactionManager(ModelServices.Current).Clock();
            fakeSet.Set();
            done.Wait(TimeSpan.FromSeconds(30));
            // A restart builds new channels on the same host: they keep the clock.
            restartedOwn = new TransactionManager(ModelServices.Current).Clock();
        });
        fake.Start();
        Assert.True(fakeSet.Wait(TimeSpan.FromSeconds(30)));

        using (var beside = new EngineHost(new HeadlessBackend()))
        {
            double now = GameTime.SystemUtcMilliseconds();
            Assert.InRange(new TransactionManager(ModelServices.Current).Clock(), now - 60_000, now + 60_000);
            Assert.InRange(new ReadOnlyTransactionManager(ModelServices.Current).Clock(), now - 60_000, now + 60_000);
        }
        done.Set();
        fake.Join();
        double later = GameTime.SystemUtcMilliseconds();
        Assert.InRange(own, later + Ahead - 60_000, later + Ahead + 60_000);
        Assert.InRange(restartedOwn, later + Ahead - 60_000, later + Ahead + 60_000);
    }
}
