/*
 * Checks that HttpLogTransport posts its fields as a URL-encoded form in the given order, using a
 * local HttpListener, and that an unusable address does not throw.
 */
using System.Net;
using System.Net.Sockets;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class HttpLogTransportTests
{
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task PostsTheFieldsAsAFormInOrder()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Starts waiting before the post, so the request finds a receiver.
        var received = listener.GetContextAsync();

        new HttpLogTransport().Post($"http://127.0.0.1:{port}/log", new List<KeyValuePair<string, string>>
        {
            new("messages", "4#!#x&y Net  |||"),
            new("screenname", "none"),
            new("deviceId", ""),
        });

        // Post hands back nothing to wait on, so the time limit turns a lost request into a failed
        // assertion instead of a hang.
        var done = await Task.WhenAny(received, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.Same(received, done);
        var ctx = await received;
        Assert.Equal("POST", ctx.Request.HttpMethod);
        Assert.Equal("/log", ctx.Request.Url!.AbsolutePath);
        Assert.StartsWith("application/x-www-form-urlencoded", ctx.Request.ContentType);
        string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
        // Blanks become plus signs, reserved characters percent codes, and an empty value keeps
        // its name.
        Assert.Equal("messages=4%23%21%23x%26y+Net++%7C%7C%7C&screenname=none&deviceId=", body);
        ctx.Response.StatusCode = 200;
        ctx.Response.Close();
    }

    [Fact]
    public void ABadAddressIsSkippedWithoutThrowing()
    {
        // A relative address cannot be posted to; the test passes if the call simply returns.
        new HttpLogTransport().Post("log", new List<KeyValuePair<string, string>> { new("messages", "m") });
    }
}
