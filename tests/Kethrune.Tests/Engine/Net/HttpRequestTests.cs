/*
 * Checks HttpRequest end to end against a real local server, from the escaping of queries and
 * forms to timeouts, aborts and failed connections. The server answers by path, and its /echo
 * reply spells out what arrived, so one string comparison covers method, target, headers and body.
 * Async tests await SendAsync, while those about threads use Send with an EngineHost and pump it
 * through StepUntil. Failures are expected as an Error on the response, not as exceptions.
 */
using System.Collections;
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Net;

/// <summary>
/// xUnit makes a new instance for each test, so a test has its own server and port, and Dispose
/// stops that server afterwards.
/// </summary>
public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// The longest a test waits for a request. It is shorter than the 30 second stall of /stall, so
    /// a request to that path can't pass by simply getting its late reply.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// 300,000 bytes whose values wrap at 256, for example index 37 gives 259 and so 3. The size
    /// makes the server send it in many chunks.
    /// </summary>
    private readonly byte[] _big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly LoopbackHttpServer _server;

    public HttpRequestTests()
    {
        // /echo is matched by prefix because the target carries the query string; the others must
        // match exactly. A header that wasn't sent prints as nothing, which is why expected texts
        // contain a bare "ct=" or "x=".
        _server = new LoopbackHttpServer(r => r.Target switch
        {
            var t when t.StartsWith("/echo") => new(200, "OK",
                Encoding.UTF8.GetBytes($"{r.Method} {t} ct={r.Headers.GetValueOrDefault("Content-Type")} " +
                                       $"x={r.Headers.GetValueOrDefault("X-Player")} body={r.BodyText}")),
            "/big" => new(200, "OK", _big, "application/octet-stream"),
            "/stall" => new(200, "OK", "late"u8.ToArray(), StallBeforeHeaders: TimeSpan.FromSeconds(30)),
            "/teapot" => new(418, "I'm a teapot", "short and stout"u8.ToArray()),
            _ => new(404, "Not Found", "nothing here"u8.ToArray()),
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The address already has a query, so AddQuery must join with "&amp;" and not a second "?".
    /// The value's own "&amp;", "=" and "/" are escaped to keep them from splitting it, and é
    /// becomes its two UTF-8 bytes, C3 A9.
    /// </summary>
    [Fact]
    public async Task GetWithEscapedQueryAndHeader()
    {
        var req = HttpRequest.Get(_server.BaseUrl + "/echo?fixed=1").AddQuery("q", "a b&c=d/é").AddHeader("X-Player", "p-42");
        var res = await req.SendAsync().WaitAsync(Limit);
        Assert.Null(res.Error);
        Assert.Equal(200, res.StatusCode);
        Assert.Equal("GET /echo?fixed=1&q=a%20b%26c%3Dd%2F%C3%A9 ct= x=p-42 body=", res.Text);
        // The server sends the header as X-Test, so this also checks that the name's case is
        // ignored.
        Assert.Equal("one", res.GetHeader("x-test"));
        Assert.True(req.IsDone);
        Assert.Same(res, req.Response);
    }

    /// <summary>
    /// A raw body keeps the content type it was given. Fields are form-encoded instead, where a
    /// space becomes "+" and not the %20 used in a query.
    /// </summary>
    [Fact]
    public async Task PostRawBodyAndFormFields()
    {
        var raw = await HttpRequest.Post(_server.BaseUrl + "/echo").SetBody("{\"a\":1}"u8.ToArray(), "application/json").SendAsync().WaitAsync(Limit);
        Assert.Equal("POST /echo ct=application/json x= body={\"a\":1}", raw.Text);

        var form = await HttpRequest.Post(_server.BaseUrl + "/echo").AddField("user", "Ann Lee").AddField("sig", "a&b=c").SendAsync().WaitAsync(Limit);
        Assert.Equal("POST /echo ct=application/x-www-form-urlencoded x= body=user=Ann+Lee&sig=a%26b%3Dc", form.Text);
    }

    [Fact]
    public async Task BodyStreamsWithProgress()
    {
        var req = HttpRequest.Get(_server.BaseUrl + "/big");
        var res = await req.SendAsync().WaitAsync(Limit);
        Assert.Equal(_big, res.Bytes);
        Assert.Equal(_big.Length, req.BytesReceived);
        Assert.Equal(_big.Length, req.ContentLength);
        Assert.Equal(1f, req.Progress);

        // A new request, since one can be sent only once. The body is 300 times the cap, and the
        // result is an error on the response.
        var capped = HttpRequest.Get(_server.BaseUrl + "/big");
        capped.MaxResponseBytes = 1000;
        Assert.Contains("larger", (await capped.SendAsync().WaitAsync(Limit)).Error);
    }

    /// <summary>
    /// An error status still counts as a reply: the status line becomes Error, and the body stays
    /// readable. TimedOut is false because the server did answer.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "404 Not Found", "nothing here")]
    [InlineData("/teapot", 418, "418 I'm a teapot", "short and stout")]
    public async Task ErrorStatusIsPrefixedAndKeepsTheBody(string path, int status, string error, string body)
    {
        var res = await HttpRequest.Get(_server.BaseUrl + path).SendAsync().WaitAsync(Limit);
        Assert.Equal(status, res.StatusCode);
        Assert.Equal(error, res.Error);
        Assert.Equal(body, res.Text);
        Assert.False(res.TimedOut);
    }

    /// <summary>
    /// With no reply the status code is 0, and the two flags tell a timeout from an abort.
    /// </summary>
    [Fact]
    public async Task TimeOutAndAbortEndWithoutAReply()
    {
        var slow = HttpRequest.Get(_server.BaseUrl + "/stall");
        slow.Timeout = TimeSpan.FromMilliseconds(300);
        var timedOut = await slow.SendAsync().WaitAsync(Limit);
        Assert.Equal((0, "timeout", true, false), (timedOut.StatusCode, timedOut.Error, timedOut.TimedOut, timedOut.Aborted));

        var aborted = HttpRequest.Get(_server.BaseUrl + "/stall");
        var pending = aborted.SendAsync();
        // Gives the request time to get under way, so that Abort meets one in flight.
        await Task.Delay(100);
        aborted.Abort();
        var res = await pending.WaitAsync(Limit);
        Assert.Equal((0, "aborted", false, true), (res.StatusCode, res.Error, res.TimedOut, res.Aborted));
    }

    [Fact]
    public async Task UnreachableOrMalformedAddressesReportAnErrorInsteadOfThrowing()
    {
        // Port 0 lets the system pick a free port. The listener is started just to learn its
        // number and then stopped, so nothing is listening there when the request comes.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var refused = await HttpRequest.Get($"http://127.0.0.1:{port}/").SendAsync().WaitAsync(Limit);
        Assert.Equal(0, refused.StatusCode);
        // The system words this message, so the test asks only that there is one.
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.False(refused.TimedOut);

        var malformed = await HttpRequest.Get("not a url").SendAsync().WaitAsync(Limit);
        Assert.Equal(0, malformed.StatusCode);
        Assert.NotNull(malformed.Error);

        var twice = HttpRequest.Get(_server.BaseUrl + "/echo");
        await twice.SendAsync().WaitAsync(Limit);
        // A second send answers with an error and doesn't go to the server again.
        Assert.Equal("request already sent", (await twice.SendAsync()).Error);
    }

    /// <summary>
    /// Hold makes requests to an address wait until the given task ends, whether it succeeds or
    /// fails. The server is really up all along, so an empty Received list proves that the gate
    /// held the request back.
    /// </summary>
    [Fact]
    public async Task ARequestToAServerStillStartingWaitsForItsStartWhateverTheOutcome()
    {
        var starting = new TaskCompletionSource();
        AddressGate.Hold(new Uri(_server.BaseUrl + "/"), starting.Task);
        var held = HttpRequest.Get(_server.BaseUrl + "/echo").SendAsync();
        await Task.Delay(150);
        Assert.False(held.IsCompleted);
        Assert.Empty(_server.Received);

        // A start that failed lets the request go and fail on its own terms, never hang.
        starting.SetException(new IOException("port taken"));
        var res = await held.WaitAsync(Limit);
        Assert.Equal(200, res.StatusCode);
        // The failed start must not leave the address blocked for later requests.
        var after = await HttpRequest.Get(_server.BaseUrl + "/echo").SendAsync().WaitAsync(Limit);
        Assert.Equal(200, after.StatusCode);
    }

    /// <summary>
    /// The test is synchronous, so one thread does all the stepping, and the callback has to arrive
    /// on it from inside a step.
    /// </summary>
    [Fact]
    public void CompletionRunsOnTheMainThread()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so it marks that the callback hasn't run yet.
        int callbackThread = -1;
        bool doneSeenInCallback = false;
        var req = HttpRequest.Get(_server.BaseUrl + "/echo");
        req.Send(host, res =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            doneSeenInCallback = req.IsDone && res.StatusCode == 200;
        });
        StepUntil(host, () => callbackThread != -1);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(doneSeenInCallback);
    }

    [Fact]
    public void RoutineCanWaitOnIsDone()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var waiter = new GameObject(host, "Waiter").AddComponent<RequestWaiter>();
        // Set after AddComponent, so the test relies on Start running in a later step; Fetch would
        // otherwise read an empty Url.
        waiter.Url = _server.BaseUrl + "/echo";
        StepUntil(host, () => waiter.Result != null);
        Assert.Equal(200, waiter.Result!.StatusCode);
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ResumedOnThread);
    }

    /// <summary>
    /// Steps the host on the calling thread until done is true, and fails the test after Limit so
    /// that a lost request can't hang the run. The short sleep leaves the network time to work
    /// between steps.
    /// </summary>
    private static void StepUntil(EngineHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the request");
            host.Step();
            Thread.Sleep(2);
        }
    }

    public sealed class RequestWaiter : Behaviour
    {
        public string Url = "";
        public HttpResponse? Result;
        public int ResumedOnThread;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            var req = HttpRequest.Get(Url);
            // Sent without a callback; the routine learns of the end by polling IsDone.
            req.Send(Host);
            yield return new WaitUntil(() => req.IsDone);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Result = req.Response;
        }
    }
}
