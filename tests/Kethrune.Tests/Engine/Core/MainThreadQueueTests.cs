/*
 * Covers the queue that carries work from other threads to the frame loop, both alone and through
 * a host. Post adds an action that the next Step runs on the stepping thread. Expect announces a
 * reply that PostExpected later delivers, and WaitForExpected blocks only while one is owed.
 * WaitForWork ends on posted work or a Wake, which the last test uses to compare paced frames with
 * prompt ones.
 */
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
            // The thread id is read when the action runs, not when it is posted, so it shows who
            // drained the queue.
            for (int i = 0; i < 3; i++) host.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // Joining first means all three posts are in, so the empty list proves that posting alone
        // runs nothing.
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
        // The inner post lands while the queue is being drained. Leaving it for the next frame
        // keeps work that reposts itself from holding one frame forever.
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
        // With nothing owed the result is false without waiting. The 10 s bound is far below the
        // 30 s timeout, so a slow machine does not blur the two.
        Assert.False(queue.WaitForExpected(TimeSpan.FromSeconds(30)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "nothing was expected, yet it waited");

        // Must come before the wait, which would otherwise find nothing owed and return false at
        // once.
        queue.Expect();
        var worker = new Thread(() =>
        {
            // The delay gives the main thread time to be waiting already when the reply comes.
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
        // The request may fail before this line runs, so the reply is either still owed or already
        // queued.
        Assert.True(host.MainThread.Expected == 1 || host.MainThread.Pending == 1);
        Assert.True(host.MainThread.WaitForExpected(TimeSpan.FromSeconds(30)));
        // The wait only sees the reply arrive; it takes a step to run it and mark the request
        // done.
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(0, host.MainThread.Expected);
    }

    [Fact]
    public void AWaitForWorkEndsWhenWorkIsPostedOrAWakeIsAskedForAndOtherwiseAtItsTime()
    {
        var queue = new MainThreadQueue();
        Assert.False(queue.WaitForWork(TimeSpan.FromMilliseconds(5)));
        // Asked for before anyone waits, the wake is kept for the next wait.
        queue.Wake();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(queue.WaitForWork(TimeSpan.FromSeconds(30)));
        // The wake is spent by the wait it ended.
        Assert.False(queue.WaitForWork(TimeSpan.FromMilliseconds(5)));
        var worker = new Thread(() =>
        {
            Thread.Sleep(50);
            queue.Post(() => { });
        });
        worker.Start();
        Assert.True(queue.WaitForWork(TimeSpan.FromSeconds(30)));
        // The watch has run since before the first 30 s wait, so it bounds both long waits
        // together.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "neither the wake nor the posted work ended the wait");
        worker.Join();
    }

    // A real-time headless loop keeps to its frame rate, except while prompt frames are asked for (the start-up):
    // then a frame whose work is ready begins at once.
    [Fact]
    public void ARealTimeHeadlessFrameWithItsWorkReadyBeginsAtOnceOnlyWhilePromptFramesAreOn()
    {
        using var host = new EngineHost(new HeadlessBackend(realTime: true));
        host.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10; i++)
        {
            // Gives each frame ready work, which must not shorten it while PromptFrames is off.
            host.MainThread.Wake();
            host.Step();
        }
        // Ten frames at 60 a second take about 167 ms; the limit of 8.5 frames, about 142 ms,
        // leaves room for timer slack.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(8.5 / 60), $"10 paced frames took {watch.Elapsed.TotalMilliseconds} ms");

        host.MainThread.PromptFrames = true;
        watch.Restart();
        for (int i = 0; i < 120; i++)
        {
            host.MainThread.Wake();
            host.Step();
        }
        // Paced, 120 frames would take 2 s, so staying under 1.5 s shows that the pacing was
        // skipped.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"120 frames with their work ready took {watch.Elapsed.TotalMilliseconds} ms, as if paced");
    }
}
