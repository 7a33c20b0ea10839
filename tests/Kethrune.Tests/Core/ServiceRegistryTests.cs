/*
 * Checks how services are looked up, replaced and followed. A registry holds defaults, a
 * registered service hides the default for its type, and unregistering that same instance brings
 * the default back. GameServices works on the registry of the current host, so creating a host
 * changes which registry the static calls reach.
 */
using Kethrune.Player;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Core;

public sealed class ServiceRegistryTests
{
    /// <summary>
    /// A separate type, because Assert.IsType wants the exact type and would reject this subclass
    /// where NoHud is expected.
    /// </summary>
    private sealed class WiredHud : NoHud { }

    [Fact]
    public void CodeWithoutAHostReadsTheDefaultsAndARegisteredServiceUntilItGoes()
    {
        // Get falls back to the default, whereas Find reports null until a real service has been
        // registered.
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
        // The new host starts on its own defaults, although the service was never unregistered
        // from the first.
        using var second = new EngineHost(new HeadlessBackend());
        Assert.IsType<NoHud>(GameServices.Get<IHud>());
    }

    /// <summary>
    /// A type with no default behind it, so unregistering it leaves nothing and the follower gets
    /// null.
    /// </summary>
    private sealed record Marker(string Name);

    [Fact]
    public void AFollowerHearsEachServicePutInPlaceAndNullWhenNoneIsLeft()
    {
        var registry = new ServiceRegistry();
        var heard = new List<string?>();
        registry.Follow<IHud>(hud => heard.Add(hud?.GetType().Name));
        registry.Follow<Marker>(marker => heard.Add(marker?.Name ?? "none"));

        var wired = new WiredHud();
        registry.Register<IHud>(wired);
        registry.RegisterDefault<IHud>(new NoHud());       // a service is in place: nothing changes
        registry.Unregister<IHud>(new WiredHud());         // not the one in place: nothing changes
        registry.Unregister<IHud>(wired);
        var marker = new Marker("m");
        registry.Register(marker);
        registry.Unregister(marker);                       // no default behind it

        // The defaults go in place first, on the registry's first use.
        Assert.Equal(["NoHud", "WiredHud", "NoHud", "m", "none"], heard);
    }

    [Fact]
    public void TheCoreHelpersFollowTheRunningHostsRegistrationsOnly()
    {
        var first = new List<string>();
        var later = new List<string>();
        var apart = new List<string>();
        var other = new List<string>();
        using var otherHost = new EngineHost(new HeadlessBackend());
        // Taken while otherHost is the newest host; once the next one is created,
        // GameServices.Registry refers to that host's registry instead.
        var otherRegistry = GameServices.Registry;
        using var host = new EngineHost(new HeadlessBackend());

        GameServices.Register(new UrlOpener(first.Add));
        NativeComposer.Open("a:1");
        GameServices.Register(new UrlOpener(later.Add));
        // Neither a loose registry nor another host's may redirect NativeComposer, so "a:2" must
        // reach the opener registered last in the running host.
        new ServiceRegistry().Register(new UrlOpener(apart.Add));
        otherRegistry.Register(new UrlOpener(other.Add));
        NativeComposer.Open("a:2");

        Assert.Equal(["a:1"], first);
        Assert.Equal(["a:2"], later);
        Assert.Empty(apart);
        Assert.Empty(other);
    }
}
