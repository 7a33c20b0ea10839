/*
 * Runs HttpConnectivityProbe against a local HttpListener. A 200, a 404, a refused connection and
 * a malformed address must each come back as an (ok, error) pair, without an exception.
 */
using System.Net;
using System.Net.Sockets;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class HttpConnectivityProbeTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read before Stop gives it up for the
        // listener.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task SuccessIsA2xxReplyAndAnythingElseIsAnError()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            // Answers exactly two requests, matching the two probes below; with more, awaiting the
            // task would not end.
            for (int i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/content/ping.txt" ? 200 : 404;
                ctx.Response.Close();
            }
        });

        var probe = new HttpConnectivityProbe();
        var up = await probe.Get($"http://127.0.0.1:{port}/content/ping.txt");
        var missing = await probe.Get($"http://127.0.0.1:{port}/content/nothing.txt");
        await serving;

        Assert.Equal((true, ""), up);
        Assert.False(missing.ok);
        Assert.StartsWith("404", missing.error);

        // With the listener stopped, the address that just succeeded now fails to connect.
        listener.Stop();
        var refused = await probe.Get($"http://127.0.0.1:{port}/content/ping.txt");
        Assert.False(refused.ok);
        Assert.NotEmpty(refused.error);

        var malformed = await probe.Get("not a url");
        Assert.False(malformed.ok);
    }
}
