namespace Kethrune.DevServer.Tests;

/// <summary>A dev server on a free port with its own data and content folders.</summary>
public sealed class TestServer : IDisposable
{
    public TempFolder Folder { get; } = new();
    public string DataDir { get; }
    public string ContentDir { get; }
    public DevServerHost Host { get; }
    public HttpClient Http { get; }

    public TestServer(Action<DevServerOptions>? configure = null)
    {
        DataDir = Folder.Sub("data");
        ContentDir = Folder.Sub("content");
        // An empty world unless a test asks for the residents.
        var options = new DevServerOptions { Port = 0, DataDir = DataDir, ContentDir = ContentDir, Residents = false };
        configure?.Invoke(options);
        Host = DevServerHost.Start(options);
        Http = new HttpClient { BaseAddress = Host.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
    }

    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
        Folder.Dispose();
    }
}
