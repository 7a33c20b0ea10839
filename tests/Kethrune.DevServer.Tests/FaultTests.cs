/*
 * Runs a test server over HTTP and sets its fault switches between requests, checking what the
 * client sees and what the journal keeps. Stall and drop act on the content and api paths, while
 * ping.txt at the root still answers and serves as the control. Each test that needs a server
 * makes its own, so a switch set in one does not reach another.
 */
using System.Diagnostics;

namespace Kethrune.DevServer.Tests;

public class FaultTests
{
    [Fact]
    public async Task StallDelaysApiAndContentRepliesOnly()
    {
        using var server = new TestServer();
        server.Host.Faults.StallSeconds = 0.4;

        var watch = Stopwatch.StartNew();
        Assert.Equal("OK", await server.Http.GetStringAsync("content/ping.txt"));
        // The bound sits 50 ms under the 0.4 second stall, to leave slack for timer rounding.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.35), $"answered after {watch.Elapsed}");
        watch.Restart();
        using (var api = await server.Http.PostAsync("api/log", new StringContent("x")))
            Assert.Equal(200, (int)api.StatusCode);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.35), $"answered after {watch.Elapsed}");

        // A long stall outlasts a client's time-out; the root probe is not part of either contract.
        server.Host.Faults.StallSeconds = 60;
        using var impatient = new HttpClient { BaseAddress = server.Host.BaseUrl, Timeout = TimeSpan.FromSeconds(0.5) };
        // HttpClient reports its own time-out as TaskCanceledException; here 0.5 seconds run out
        // against a stall of 60.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetStringAsync("content/ping.txt"));
        Assert.Equal("OK", await server.Http.GetStringAsync("ping.txt"));

        server.Host.Faults.StallSeconds = 0;
        Assert.Equal("OK", await impatient.GetStringAsync("content/ping.txt"));
    }

    [Fact]
    public async Task StoppingTheServerEndsAStalledRequest()
    {
        var server = new TestServer();
        server.Host.Faults.StallSeconds = 120;
        var pending = server.Http.GetAsync("content/ping.txt");
        // Gives the request time to reach the stall; disposed at once, the server might stop
        // before it had arrived.
        await Task.Delay(200);
        var watch = Stopwatch.StartNew();
        server.Dispose();
        // 30 seconds is far below the 120 second stall, so passing means the stop cut the wait
        // short.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"stopped after {watch.Elapsed}");
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    [Fact]
    public async Task DropAbortsWithoutAReplyAndIsJournaled()
    {
        using var server = new TestServer();
        server.Host.Faults.DropConnection = true;

        await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.GetStringAsync("content/ping.txt"));
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.PostAsync("api/log", new StringContent("lost")));
        Assert.Equal("OK", await server.Http.GetStringAsync("ping.txt"));
        // The dropped log post stored no line, although the journal below still holds its body.
        Assert.Empty(server.Host.Database.ReadLogLines());

        server.Host.Faults.Reset();
        Assert.False(server.Host.Faults.DropConnection);
        Assert.Equal("OK", await server.Http.GetStringAsync("content/ping.txt"));

        var statuses = server.Host.Journal.Entries().Select(e => (e.Path, e.Status)).ToList();
        // Status 0 marks a dropped request, and entries stand in the order the requests were made.
        Assert.Equal([("/content/ping.txt", 0), ("/api/log", 0), ("/ping.txt", 200), ("/content/ping.txt", 200)], statuses);
        Assert.Equal("lost", server.Host.Journal.Entries("api/log")[0].Body);
    }

    [Fact]
    public void FaultSwitchesHoldTheirValues()
    {
        var faults = new DevServerFaults { BadHash = true, MissingResult = true, ErrorCode = 7, Maintenance = true };
        Assert.True(faults.BadHash && faults.MissingResult && faults.Maintenance);
        Assert.Equal(7, faults.ErrorCode);
        // NaN is refused by the setter itself, before any request could wait on it.
        Assert.Throws<ArgumentOutOfRangeException>(() => faults.StallSeconds = double.NaN);
        faults.Reset();
        Assert.False(faults.BadHash || faults.MissingResult || faults.Maintenance);
        Assert.Null(faults.ErrorCode);
    }
}
