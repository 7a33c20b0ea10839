using Kethrune.Player;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Core;

public sealed class ServiceRegistryTests
{
    private sealed class WiredHud : NoHud { }

    [Fact]
    public void CodeWithoutAHostReadsTheDefaultsAndARegisteredServiceUntilItGoes()
    {
        Assert.IsType<NoHud>(GameServices.Get<IHud>());
        Assert.Null(GameServices.Find<IHud>());
        Assert.Contains("IHud", GameServices.Registry.OnDefault());

        var wired = new WiredHud();
        GameServices.Register<IHud>(wired);
        Assert.Same(wired, GameServices.Get<IHud>());
        Assert.Same(wired, GameServices.Find<IHud>());
        Assert.DoesNotContain("IHud", GameServices.Registry.OnDefault());

        GameServices.Registry.Unregister<IHud>(new WiredHud());   // not the one in place: it stays
        Assert.Same(wired, GameServices.Get<IHud>());
        GameServices.Registry.Unregister<IHud>(wired);
        Assert.IsType<NoHud>(GameServices.Get<IHud>());
        Assert.True(GameServices.Registry.IsOnDefault<IHud>());
    }

    [Fact]
    public void AServiceRegisteredInOneHostIsNotSeenByAnother()
    {
        var wired = new WiredHud();
        using (var first = new EngineHost(new HeadlessBackend()))
        {
            GameServices.Register<IHud>(wired);
            Assert.Same(wired, GameServices.Get<IHud>());
        }
        using var second = new EngineHost(new HeadlessBackend());
        Assert.IsType<NoHud>(GameServices.Get<IHud>());
    }
}
