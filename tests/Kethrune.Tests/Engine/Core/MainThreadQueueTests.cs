using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheFrameLoopThread()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++) host.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ranOn);
        host.Step();
        Assert.Equal(new[] { mainThread, mainThread, mainThread }, ranOn.ToArray());
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextFrame()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var log = new List<int>();
        host.MainThread.Post(() => { log.Add(1); host.MainThread.Post(() => log.Add(2)); });
        host.Step();
        Assert.Equal(new[] { 1 }, log);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, log);
    }

    [Fact]
    public void AWaitForExpectedWorkReturnsWhenItIsPostedAndAtOnceWhenNoneIsExpected()
    {
        var queue = new MainThreadQueue();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(queue.WaitForExpected(TimeSpan.FromSeconds(30)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "nothing was expected, yet it waited");

        queue.Expect();
        var worker = new Thread(() =>
        {
            Thread.Sleep(50);
            queue.PostExpected(() => { });
        });
        worker.Start();
        watch.Restart();
        Assert.True(queue.WaitForExpected(TimeSpan.FromSeconds(30)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the posted reply did not end the wait");
        Assert.Equal(0, queue.Expected);
        worker.Join();
    }

    [Fact]
    public void ARequestSentThroughTheHostIsExpectedUntilItsReplyIsPosted()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        // Nothing listens there: the request fails fast, and its failure is the reply posted back.
        var request = HttpRequest.Get("http://127.0.0.1:9/");
        request.Send(host);
        Assert.True(host.MainThread.Expected == 1 || host.MainThread.Pending == 1);
        Assert.True(host.MainThread.WaitForExpected(TimeSpan.FromSeconds(30)));
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(0, host.MainThread.Expected);
    }
}
