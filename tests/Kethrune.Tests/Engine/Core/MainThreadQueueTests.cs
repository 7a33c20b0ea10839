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
}
