using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

/// <summary>A headless engine running either the real root scene or just a root object.</summary>
internal sealed class CoreHost : IDisposable
{
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    private CoreHost(Action<EngineHost> builder)
    {
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend) { RootSceneBuilder = builder };
        Host.Start();
    }

    /// <summary>The root scene as the program builds it.</summary>
    public static CoreHost WithRootScene() => new(RootScene.Build);

    /// <summary>Only "RootScreen" with a root object, no controller and no watchdog.</summary>
    public static CoreHost WithRootObjectOnly() => new(static h =>
    {
        GameModules.Context.ApplyTemplates(h);
        var root = new GameObject(h, "RootScreen");
        ObjectTemplates.Instantiate(MainGame.TEMPLATE_NAME, root);
    });

    public MainGame Root => ServiceLocator.MainGame ?? throw new InvalidOperationException("no root object");

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
