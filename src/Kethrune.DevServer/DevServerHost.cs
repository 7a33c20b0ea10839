using System.Net;

namespace Kethrune.DevServer;

/// <summary>The local game and content server, started in-process or by its own program.</summary>
public sealed class DevServerHost : IDisposable
{
    private readonly WebApplication _app;

    public Uri BaseUrl { get; }
    public int Port { get; }
    /// <summary>The game server's address (batch, version, log ...).</summary>
    public Uri ApiUrl => new(BaseUrl, "api/");
    /// <summary>The content host's address (ping.txt, manifests, packages).</summary>
    public Uri ContentUrl => new(BaseUrl, "content/");
    public DevServerOptions Options { get; }

    private DevServerHost(WebApplication app, int port, DevServerOptions options)
    {
        _app = app;
        Port = port;
        Options = options;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
    }

    public static DevServerHost Start(DevServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        app.MapGet("/content/ping.txt", () => "OK");
        app.MapGet("/ping.txt", () => "OK");
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Urls.First();
        int port = new Uri(address).Port;
        return new DevServerHost(app, port, options);
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
