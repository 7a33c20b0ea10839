using System.Diagnostics;
using Kethrune.Content;
using Kethrune.ContentBuild;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Content.Delivery;

/// <summary>
/// Content built from a small source, served by an in-process dev server, with a headless engine, a resource
/// cache and a disk cache of their own; the delivery statics point at that server while it lives.
/// </summary>
internal sealed class DeliveryFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kethrune-delivery-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "src");
    public string Built => Path.Combine(Root, "built");
    // Frames advance the clock only a little: waiting on loopback HTTP under load takes many frames, and must not add
    // up to the watchdog's half minute. Tests that mean a stall advance the clock themselves.
    public HeadlessBackend Backend { get; } = new() { FixedDelta = 0.001f };
    public EngineHost Host { get; }
    public RoutineHostBehaviour RoutineHost { get; }
    public DevServerHost? Server { get; private set; }
    public ResourceCache Cache { get; } = new();
    public DownloadCache DiskCache { get; }

    public DeliveryFixture(string version = "4.46.0")
    {
        Directory.CreateDirectory(Source);
        File.WriteAllText(Path.Combine(Source, "manifest.source.json"), "{ \"version\": \"" + version + "\" }");
        Host = new EngineHost(Backend);
        Host.Start();
        RoutineHost = new GameObject(Host, "Routines").AddComponent<RoutineHostBehaviour>();
        DiskCache = new DownloadCache(Path.Combine(Root, "disk"));
        Cache.init();
        Cache.DiskCache = DiskCache;
        Cache.RoutineHost = RoutineHost;
        ServiceLocator.ResourceCache = Cache;
    }

    /// <summary>Adds a package to the source: one JSON asset named after it, a listing and any extra text entries.</summary>
    public DeliveryFixture Package(string name, int version = 1, params string[] extraAssets)
    {
        string dir = Path.Combine(Source, "packages", name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "package.source.json"), "{ \"name\": \"" + name + "\", \"version\": " + version + " }");
        File.WriteAllText(Path.Combine(dir, name + ".json"), "{ \"v\": " + version + " }");
        foreach (var extra in extraAssets) File.WriteAllText(Path.Combine(dir, extra), "{}");
        File.WriteAllText(Path.Combine(dir, "__listing"), string.Join("\n", new[] { name + ".json" }.Concat(extraAssets)));
        return this;
    }

    /// <summary>Builds the content, starts the server and loads the built pinned manifest into the cache.</summary>
    public DeliveryFixture Start(bool loadManifest = true, Action<DevServerOptions>? configure = null)
    {
        ContentBuilder.Build(Source, Built, TextWriter.Null);
        var options = new DevServerOptions { Port = 0, DataDir = Path.Combine(Root, "data"), ContentDir = Built };
        configure?.Invoke(options);
        // The engine's main-thread context would capture the server's own continuations.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { Server = DevServerHost.Start(options); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
        GameConstants.BASE_SERVER_URL = Server.ApiUrl.ToString();
        GameConstants.CONTENT_HOST = Server.ContentUrl.ToString().TrimEnd('/');
        GameConstants.BASE_STATIC_URL = Server.ContentUrl.ToString();
        BuiltInResources.Root = Built;
        if (loadManifest) Cache.LoadAssetManifest(File.ReadAllText(Path.Combine(Built, DeliveryLayout.PinnedManifestPath)));
        return this;
    }

    /// <summary>Steps frames (with short real pauses for the HTTP workers) until the condition holds; false after the deadline.</summary>
    public bool PumpUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public AssetPackage? FetchBundle(string name, int size = 1)
    {
        AssetPackage? result = null;
        bool called = false;
        Cache.FetchAssetBundle(name, name, size, b => { result = b; called = true; });
        Assert.True(PumpUntil(() => called), "no callback for " + name);
        return result;
    }

    public void Dispose()
    {
        Host.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        Server?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
