/*
 * Checks how requests get their final address and how routing moves between the Cloudflare base
 * and the direct base. The first tests call the address, description and deadline helpers alone,
 * with a fixed route clock and fixed ticks so that expected strings can be written out. The last
 * two send real requests to loopback servers, stepping an engine host by hand until a callback
 * fires. Routing, hooks and device preferences are static, so the state is reset before and after
 * a test.
 */
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.Tests.Engine.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Net;

public sealed class HttpRoutingTests : IDisposable
{
    private const long Start = 1_740_837_900;   // 2025-03-01 14:05 UTC
    /// <summary>
    /// The route clock reads this field through a lambda, so stored deadlines can be compared to
    /// the second.
    /// </summary>
    private long _now = Start;

    public HttpRoutingTests()
    {
        // The reset has to come first, so that the clock, bases and hooks set below it are the
        // ones the test runs with. The constant tick count is what turns up as the zzcb value in
        // the expected addresses.
        NetTestState.Reset();
        ApiRoute.RouteClock = new RouteClock(() => _now);
        ApiRoute.CloudflareBase = "https://cdn.example.test/api/";
        ApiRoute.DirectBase = "https://direct.example.test/api/";
        HTTPRequest.Hooks = HttpRequestHooks.Game with { Ticks = static () => 638_000_000_000_000_000 };
    }

    public void Dispose() => NetTestState.Reset();

    [Fact]
    public void AddressesGetTheirQueryAndCacheBuster()
    {
        // The address already has a query, so the parameter joins with an ampersand, its space
        // becomes %20, and the cache buster comes last.
        var get = new HTTPRequest("http://h/x?k=1");
        get.addParam("a", "b c");
        Assert.Equal("http://h/x?k=1&a=b%20c&zzcb=638000000000000000", get.CreateWWW(get.URL).Url);

        // With no query in the address the first addition opens one with a question mark, whether
        // that is a parameter or, as for /y, the cache buster.
        var plain = new HTTPRequest("http://h/x") { CacheBust = false };
        plain.addParam("a", "b");
        Assert.Equal("http://h/x?a=b", plain.CreateWWW(plain.URL).Url);
        Assert.Equal("http://h/y?zzcb=638000000000000000", new HTTPRequest("http://h/y").CreateWWW("http://h/y").Url);

        var post = new HTTPRequest("http://h/batch?v=2") { IsPost = true, Bytes = new ByteArray([1, 2]) };
        var www = post.CreateWWW(post.URL);
        Assert.Equal(("POST", "http://h/batch?v=2&zzcb=638000000000000000"), (www.Method, www.Url));
    }

    [Fact]
    public void AStatusErrorReachesTheErrorEventWordForWordWithThePinLeftOutOfTheLog()
    {
        using var log = new GameLogCapture();
        var request = new HTTPRequest("http://h/login?userPIN=1234&x=1");
        string? seen = null;
        request.OnError += r => seen = r.Error;
        request.Finish(new HttpResponse(503, [], new Dictionary<string, string>(), "503 Service Unavailable"));
        Assert.Equal("503 Service Unavailable", seen);
        // The digits are cut from the logged address but the userPIN key stays, so the log still
        // shows which parameters were sent.
        Assert.Contains("[HTTP FAIL] http://h/login?userPIN=&x=1 503 Service Unavailable", log.Text);
        Assert.DoesNotContain("1234", log.Text);
    }

    [Fact]
    public void RoutingHelpersDescribeAndSortFailures()
    {
        // The name is the last path segment without its query; a null address falls back to
        // "call".
        Assert.Equal("batch", ApiRoute.Describe("https://cdn.example.test/api/batch?zzcb=1"));
        Assert.Equal("call", ApiRoute.Describe(null));
        // Null means the server did answer, which a leading three-digit status shows, with or
        // without a reason after it. "5000 bytes" starts with the digits 500 but is no status, so
        // it counts as a network error.
        Assert.Null(ApiRoute.FailedBeforeAnswer("500 Internal Server Error"));
        Assert.Null(ApiRoute.FailedBeforeAnswer("404"));
        Assert.Equal("network error: timeout", ApiRoute.FailedBeforeAnswer("timeout"));
        Assert.Equal("network error: 5000 bytes", ApiRoute.FailedBeforeAnswer("5000 bytes"));
        // A 429 counts as the direct address refusing service, while a 500 is an ordinary server
        // error and gives no reason to leave that address.
        Assert.Equal("refused: 429 Too Many Requests", ApiRoute.DirectUnavailable("429 Too Many Requests"));
        Assert.Null(ApiRoute.DirectUnavailable("500 Internal Server Error"));
        Assert.Equal("2025-03-01 14:05 UTC", ApiRoute.Format(Start));
    }

    [Fact]
    public void AStoredDeadlineIsCappedAtSevenDaysAndAnExpiredOneIsLeftInTheStore()
    {
        // The stored value lies 30 days ahead, but the deadline read back is Start + 604,800
        // seconds, so a far-off value in the store cannot hold the direct route for longer than a
        // week.
        ServiceLocator.DevicePreferences.SetString(ApiRoute.DirectUntilKey, (Start + 30 * 86400).ToString());
        Assert.True(ApiRoute.Direct);
        Assert.Equal(Start + 7 * 86400, ApiRoute.DirectUntil);
        Assert.Equal("https://direct.example.test/api/batch?q=1", ApiRoute.Resolve("https://cdn.example.test/api/batch?q=1"));
        // Only the base is swapped, with path and query kept; an address outside the Cloudflare
        // base comes back unchanged.
        Assert.Equal("http://other/x", ApiRoute.Resolve("http://other/x"));

        // Drops the deadline already taken from the store, so the next read of Direct has to look
        // at the new value. The clock is set again because the test still needs its fixed time
        // after the reset.
        ApiRoute.Reset();
        ApiRoute.RouteClock = new RouteClock(() => _now);
        ServiceLocator.DevicePreferences.SetString(ApiRoute.DirectUntilKey, (Start - 1).ToString());
        Assert.False(ApiRoute.Direct);
        Assert.True(ServiceLocator.DevicePreferences.HasKey(ApiRoute.DirectUntilKey));
    }

    [Fact]
    public void SwitchingToTheDirectBaseIsStoredAndSwitchingBackDeletesIt()
    {
        using var log = new GameLogCapture();
        ApiRoute.SwitchToDirect("batch through Cloudflare failed (network error: reset)");
        // The stored text is the end time in seconds, not the duration: seven days from Start,
        // which the log line shows as 2025-03-08 14:05 UTC.
        Assert.Equal((Start + 604_800).ToString(), ServiceLocator.DevicePreferences.GetString(ApiRoute.DirectUntilKey));
        Assert.Contains("[ApiRoute] switched to https://direct.example.test/api/ until 2025-03-08 14:05 UTC after batch through Cloudflare failed (network error: reset)", log.Text);
        ApiRoute.SwitchBack("batch on the direct address failed (refused: 503)");
        Assert.False(ServiceLocator.DevicePreferences.HasKey(ApiRoute.DirectUntilKey));
        Assert.False(ApiRoute.Direct);
        Assert.Contains("[ApiRoute] back to https://cdn.example.test/api/ first after batch on the direct address failed (refused: 503)", log.Text);
    }

    [Fact]
    public void TheWatchReportsSilenceButNotAFrameGap()
    {
        double t = 0;
        long bytes = 0;
        // The watch takes a byte counter, a 10 s limit for a stalled answer, a 45 s limit for no
        // answer at all, and a clock.
        var watch = new ApiCallWatch(() => bytes, 10, 45, () => t);
        t = 3;   // one long frame: the application was in the background
        Assert.Null(watch.Check());
        t = 3.5;
        Assert.Null(watch.Check());
        // Ninety steps of 0.5 s on top of the earlier half second make 45.5 s of silence without
        // counting the long frame. Results inside the loop are dropped, so the Check after it must
        // still report the timeout although no more time has passed.
        for (int i = 0; i < 45 * 2; i++) { t += 0.5; watch.Check(); }
        Assert.Equal("no answer in 45 s", watch.Check());

        var stalled = new ApiCallWatch(() => bytes, 10, 45, () => t);
        bytes = 300;
        t += 0.5;
        Assert.Null(stalled.Check());
        // Once bytes have arrived the shorter limit applies: 21 steps of 0.5 s make 10.5 s without
        // a new byte, well short of the 45 s.
        for (int i = 0; i < 21; i++) { t += 0.5; stalled.Check(); }
        Assert.Equal("no data for 10 s after 300 bytes", stalled.Check());
    }

    [Fact]
    public void ACdnPostWithoutAnAnswerGoesToTheDirectBaseAndSwitchesTheRouting()
    {
        using var log = new GameLogCapture();
        // This stall runs in real time, while the 45 s limit is reached on the backend's clock in
        // about ninety quick frames, so the request is given up before "late" can arrive.
        using var cdn = new LoopbackHttpServer(_ => new LoopbackHttpServer.Reply(200, "OK", Encoding.UTF8.GetBytes("late"), StallBeforeHeaders: TimeSpan.FromSeconds(3)));
        using var direct = new LoopbackHttpServer(_ => new LoopbackHttpServer.Reply(200, "OK", Encoding.UTF8.GetBytes("direct answer")));
        ApiRoute.CloudflareBase = cdn.BaseUrl + "/api/";
        ApiRoute.DirectBase = direct.BaseUrl + "/api/";
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        host.Start();
        var runner = new GameObject(host, "Runner").AddComponent<RoutineOwner>();
        HTTPRequest.Hooks = HTTPRequest.Hooks with { RoutineHost = () => runner };

        var request = new HTTPRequest(ApiRoute.CloudflareBase + "batch") { IsPost = true, Bytes = new ByteArray([1, 2, 3]) };
        string? body = null;
        request.OnSuccess += r => body = r.ResponseBody;
        request.Perform();
        // Half a second a frame: a longer gap would count as the application being paused.
        for (int i = 0; i < 100 && !log.Contains("through Cloudflare failed"); i++)
        {
            backend.Advance(0.5);
            host.Step();
        }
        // The second answer crosses a real socket, so this wait is bounded by real time and the
        // frames only let the request notice it.
        var deadline = LocalServerGame.Deadline(10);
        while (body == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(2); }

        Assert.Equal("direct answer", body);
        Assert.Contains("[ApiRoute] batch through Cloudflare failed (no answer in 45 s); sending it to " + ApiRoute.DirectBase, log.Text);
        Assert.True(ApiRoute.Direct);
        // The resent request must keep its method and body, and Single also proves that the direct
        // server got it once.
        Assert.Equal("POST", direct.Received.Single().Method);
        Assert.StartsWith("/api/batch?zzcb=", direct.Received.Single().Target);
        Assert.Equal(new byte[] { 1, 2, 3 }, direct.Received.Single().Body);
    }

    [Fact]
    public void ADirectCallAnsweredWith503SwitchesBackAndStillFails()
    {
        using var direct = new LoopbackHttpServer(_ => new LoopbackHttpServer.Reply(503, "Service Unavailable", []));
        ApiRoute.DirectBase = direct.BaseUrl + "/api/";
        // Switching before Perform is what brings a request addressed to the Cloudflare base to
        // the loopback server.
        ApiRoute.SwitchToDirect("test");
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        host.Start();
        var runner = new GameObject(host, "Runner").AddComponent<RoutineOwner>();
        HTTPRequest.Hooks = HTTPRequest.Hooks with { RoutineHost = () => runner };

        var request = new HTTPRequest(ApiRoute.CloudflareBase + "readonlybatch") { IsPost = true, Bytes = new ByteArray([1]) };
        string? error = null;
        request.OnError += r => error = r.Error;
        request.Perform();
        var deadline = LocalServerGame.Deadline(10);
        while (error == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(2); }

        // The 503 counts as a refusal, so later calls try Cloudflare first again, while this one
        // ends in OnError with the direct server's own status.
        Assert.Equal("503 Service Unavailable", error);
        Assert.False(ApiRoute.Direct);
    }

    /// <summary>
    /// Needs no members: it is only the behaviour on the host that RoutineHost hands to the
    /// request.
    /// </summary>
    private sealed class RoutineOwner : Behaviour
    {
    }
}
